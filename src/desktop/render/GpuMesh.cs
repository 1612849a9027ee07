using System.Numerics;
using Raylib_cs;

namespace Darkroom.Desktop.Render;

/// <summary>A mesh on the graphics card with a bounding sphere in its own space.</summary>
public sealed class GpuMesh
{
    public Mesh Mesh;
    public Vector3 Center;
    public float Radius;
}
