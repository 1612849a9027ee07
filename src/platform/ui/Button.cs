namespace Darkroom.Platform;

/// <summary>
/// A pressable control. Its look tints the graphics of its own object: normal, highlighted while
/// the mouse is over it, pressed while held, disabled while not interactable. The click event
/// fires when a press is let go over the same button.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool interactable = true;
    public SceneEvent onClick = new();
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.9f, 0.9f, 0.9f);
    public Color pressedColor = new(0.7f, 0.7f, 0.7f);
    public Color disabledColor = new(0.5f, 0.5f, 0.5f, 0.5f);

    internal bool Hovered;
    private int _presses;

    public bool IsHovered => Hovered;
    public bool IsPressed => _presses > 0;

    /// <summary>The tint its graphics are drawn with now.</summary>
    public Color CurrentTint => !interactable ? disabledColor : _presses > 0 ? pressedColor : Hovered ? highlightedColor : normalColor;

    public void OnPointerDown(PointerEventData e) { if (interactable) _presses++; }
    public void OnPointerUp(PointerEventData e) { if (_presses > 0) _presses--; }

    public void OnPointerClick(PointerEventData e)
    {
        if (interactable && IsActiveAndEnabled) onClick.Invoke();
    }

    protected internal override void OnDisabled() { _presses = 0; Hovered = false; }
}
