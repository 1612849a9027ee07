namespace Darkroom.Platform;

public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 24f;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool bold;
    /// <summary>Kept on its lines and made smaller until it fits inside its rectangle, clear of
    /// the edges (a button's label with its key), instead of running over the button.</summary>
    public bool fitInside;
}
