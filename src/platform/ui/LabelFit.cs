namespace Darkroom.Platform;

/// <summary>
/// How a label that carries its key (<see cref="Text.fitInside"/>) is fitted inside its
/// rectangle: on one line if it fits; else, with room for another line, the key ("  [Left Shift]")
/// goes under the caption; what is still too wide or too tall is drawn smaller. A share of the
/// width is kept clear at the edges, for the button's border or ring.
/// </summary>
public static class LabelFit
{
    public const float WidthShare = 0.8f, LineHeight = 1.15f, SmallestSize = 4f;

    /// <summary>The text as drawn (perhaps broken onto two lines) and its size; <paramref name="measure"/> gives a line's width at a size.</summary>
    public static (string Text, float Size) Fit<T>(string text, float size, float width, float height, T state, Func<T, string, float, float> measure)
    {
        float room = width * WidthShare, lineH = size * LineHeight;
        int split = text.IndexOf("  ", StringComparison.Ordinal);
        if (Widest(text, size, state, measure, out int lines) > room && split > 0 && height >= (lines + 1) * lineH)
            text = text[..split] + "\n" + text[(split + 2)..];
        float k = 1f, widest = Widest(text, size, state, measure, out lines);
        if (widest > room) k = room / widest;
        if (lines * lineH > height) k = MathF.Min(k, height / (lines * lineH));
        return (text, MathF.Max(SmallestSize, size * k));
    }

    private static float Widest<T>(string text, float size, T state, Func<T, string, float, float> measure, out int lines)
    {
        float widest = 0f;
        lines = 0;
        foreach (var line in text.Split('\n'))
        {
            widest = MathF.Max(widest, measure(state, line, size));
            lines++;
        }
        return widest;
    }
}
