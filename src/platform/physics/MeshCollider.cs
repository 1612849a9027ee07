namespace Darkroom.Platform;

/// <summary>A static triangle mesh collider.</summary>
public sealed class MeshCollider : Collider
{
    /// <summary>Name of a mesh recipe (see the renderer's meshes) or empty to use the object's mesh.</summary>
    public string mesh = "";
}
