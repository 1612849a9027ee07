using System.Numerics;
using Darkroom.Platform;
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
}

/// <summary>
/// At scene start the static mesh renderers are merged per material into chunks of a spatial
/// grid, so a level is a few draw calls and the chunks behind the camera are not drawn at all.
/// </summary>
public sealed class StaticBatches
{
    /// <summary>Edge of a grid cell in metres.</summary>
    public const float CellSize = 8f;
    public const int MaxVertices = ushort.MaxValue;

    public readonly List<StaticChunk> Chunks = new();
    public readonly HashSet<MeshRenderer> Merged = new();

    /// <summary>Groups the static renderers of a scene into CPU meshes (no upload).</summary>
    public static List<(MeshData Data, Material Material, PColor Tint, int Layer)> Group(Scene scene, Func<string, Material> material, HashSet<MeshRenderer> merged)
    {
        var groups = new Dictionary<(Material, PColor, int, int, int, int), List<MeshData>>();
        var order = new List<(Material, PColor, int, int, int, int)>();
        foreach (var r in scene.FindAll<MeshRenderer>())
        {
            if (!r.isStatic || !r.Enabled) continue;
            var data = MeshRecipes.Build(r.mesh, r.Transform.LossyScale);
            if (data == null) continue;
            var t = r.Transform;
            var rigid = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            var p = t.Position;
            var mat = material(r.material);
            var key = (mat, r.tint, r.Object.Layer, (int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Y / CellSize), (int)MathF.Floor(p.Z / CellSize));
            if (!groups.TryGetValue(key, out var pieces))
            {
                groups[key] = pieces = new List<MeshData> { new MeshData() };
                order.Add(key);
            }
            if (pieces[^1].VertexCount + data.VertexCount > MaxVertices) pieces.Add(new MeshData());
            pieces[^1].Append(data, rigid);
            merged.Add(r);
        }
        var result = new List<(MeshData, Material, PColor, int)>();
        foreach (var key in order)
            foreach (var piece in groups[key])
                if (piece.VertexCount > 0) result.Add((piece, key.Item1, key.Item2, key.Item3));
        return result;
    }

    public static StaticBatches Build(Scene scene, GpuResources gpu, Func<string, Material> material)
    {
        var b = new StaticBatches();
        foreach (var (data, mat, tint, layer) in Group(scene, material, b.Merged))
        {
            var (min, max) = data.Bounds();
            b.Chunks.Add(new StaticChunk
            {
                Mesh = gpu.Upload(data, 0, data.Indices.Count), Min = min, Max = max,
                Material = mat, Tint = tint, Layer = layer, Triangles = data.TriangleCount,
            });
        }
        return b;
    }
}
