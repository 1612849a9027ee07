/*
 * Carries the details of one pointer event to the handler interfaces.
 */
using System.Numerics;

namespace Darkroom.Platform;

public sealed class PointerEventData
{
    /// <summary>
    /// TouchLookArea follows one finger by this id and reserves int.MinValue for none.
    /// </summary>
    public int pointerId;
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Camera? pressEventCamera;
    public SceneObject? pointerPress;
    public bool dragging;
}
