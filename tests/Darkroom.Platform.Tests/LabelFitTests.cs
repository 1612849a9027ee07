namespace Darkroom.Platform.Tests;

/// <summary>A button's label with its key fitted inside the button, with a font of 0.5 em per character.</summary>
public sealed class LabelFitTests
{
    private static (string Text, float Size) Fit(string text, float size, float width, float height) =>
        LabelFit.Fit(text, size, width, height, 0, static (_, line, at) => line.Length * at * 0.5f);

    public static TheoryData<string, float, float, string, float> Cases => new()
    {
        // "EYES  [Q]" is 9 characters, 90 px at 20: it fits a 200 px button as it is.
        { "EYES  [Q]", 200, 50, "EYES  [Q]", 20 },
        // Too wide for a round button with room for two lines: the key goes under the caption.
        { "RUN  [Left Shift]", 160, 110, "RUN\n[Left Shift]", 20 },
        // Too wide and too low for two lines: smaller, on one line, within 80 % of the width.
        { "CANCEL  [Backspace]", 150, 30, "CANCEL  [Backspace]", 150 * 0.8f / 19 / 0.5f },
        // Two lines and still too wide: the longer line sets the size.
        { "PAUSE  [Right Ctrl]", 80, 60, "PAUSE\n[Right Ctrl]", 80 * 0.8f / 12 / 0.5f },
        // A caption of one word with no key is only made smaller.
        { "ACCESSIBILITY", 100, 100, "ACCESSIBILITY", 100 * 0.8f / 13 / 0.5f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_label_and_its_key_stay_inside_the_button(string text, float width, float height, string shown, float size)
    {
        var (t, s) = Fit(text, 20f, width, height);
        Assert.Equal(shown, t);
        Assert.Equal(size, s, 3);
        foreach (var line in t.Split('\n')) Assert.True(line.Length * s * 0.5f <= width * LabelFit.WidthShare + 0.01f, line);
        Assert.True(t.Split('\n').Length * s * LabelFit.LineHeight <= height + 0.01f);
    }
}
