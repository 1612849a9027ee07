namespace Darkroom.Platform;

/// <summary>Base of everything the UI draws.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    /// <summary>Whether the pointer can hit it.</summary>
    public bool raycastTarget = true;
}
