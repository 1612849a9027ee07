namespace Darkroom.Platform;

/// <summary>
/// Static axis-aligned boxes that collide as one piece of level geometry (a tile map's chunk):
/// one body in the physics world however many boxes it holds.
/// </summary>
public sealed class BoxBatchCollider : Collider
{
    /// <summary>The boxes, in the object's space.</summary>
    public List<Bounds> boxes = new();
}
