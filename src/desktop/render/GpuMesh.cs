using System.Numerics;
using System.Runtime.InteropServices;
using Darkroom.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Shader = Raylib_cs.Shader;

namespace Darkroom.Desktop.Render;

/// <summary>A mesh on the graphics card with a bounding sphere in its own space.</summary>
public sealed class GpuMesh
{
    public Mesh Mesh;
    public Vector3 Center;
    public float Radius;
}
