using System.Numerics;
using Raylib_cs;
using Material = Darkroom.Platform.Material;
using PColor = Darkroom.Platform.Color;

namespace Darkroom.Desktop.Render;

/// <summary>One merged piece of static geometry: one material, one spatial cell, at most 65 535 vertices.</summary>
public sealed class StaticChunk
{
    public Mesh Mesh;
    public Vector3 Min, Max;
    public Material Material = null!;
    public PColor Tint;
    public int Layer;
    public int Triangles;
    public ChunkKey Key;
}
