using System.Numerics;

namespace Darkroom.Platform;

/// <summary>
/// Triangles in memory: positions, normals, texture coordinates (in metres of surface, so a
/// material's tiling is "repeats per metre") and indices. The renderer uploads these.
/// Front faces wind counter-clockwise as seen by the camera.
/// </summary>
public sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<int> Indices = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        Positions.Add(p); Normals.Add(n); Uvs.Add(uv);
        return Positions.Count - 1;
    }

    /// <summary>Adds a triangle wound so that its front is on the side its vertex normals point to.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var pa = Positions[a];
        var cross = Vector3.Cross(Positions[b] - pa, Positions[c] - pa);
        var n = Normals[a] + Normals[b] + Normals[c];
        // Our world is left-handed: a triangle that is counter-clockwise on screen has its
        // geometric cross product pointing away from the viewer, against the outward normal.
        if (Vector3.Dot(cross, n) > 0) (b, c) = (c, b);
        Indices.Add(a); Indices.Add(b); Indices.Add(c);
    }

    public void AddQuad(int a, int b, int c, int d) { AddTriangle(a, b, c); AddTriangle(a, c, d); }

    /// <summary>Axis-aligned bounds of the positions (zero when empty).</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Positions.Count == 0) return (Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }

    /// <summary>Appends another mesh moved by a rigid transform (rotation and translation, no scale).</summary>
    public void Append(MeshData other, Matrix4x4 rigid)
    {
        int start = Positions.Count;
        for (int i = 0; i < other.Positions.Count; i++)
        {
            Positions.Add(Vector3.Transform(other.Positions[i], rigid));
            Normals.Add(Vector3.Normalize(Vector3.TransformNormal(other.Normals[i], rigid)));
            Uvs.Add(other.Uvs[i]);
        }
        foreach (var i in other.Indices) Indices.Add(start + i);
    }
}
