using System.Numerics;
using Darkroom.Platform;
using Raylib_cs;
using Material = Darkroom.Platform.Material;
using PColor = Darkroom.Platform.Color;

namespace Darkroom.Desktop.Render;

/// <summary>
/// At scene start the static mesh renderers are merged per material into chunks of a spatial
/// grid, so a level is a few draw calls and the chunks behind the camera or behind walls are not
/// drawn at all. Straight boxes (walls, floors) are cut at the grid lines so that a long wall
/// does not make one chunk as long as the level; they also serve as occluders.
/// </summary>
public sealed class StaticBatches
{
    /// <summary>Edge of a grid cell in metres: a room or two, as each draw costs more than drawing a little more than is seen.</summary>
    public const float CellSize = 12f;
    public const int MaxVertices = ushort.MaxValue;
    /// <summary>A box is an occluder when two of its sides are at least this long (metres).</summary>
    public const float OccluderSide = 0.9f;

    public readonly List<StaticChunk> Chunks = new();
    public HashSet<Component> Merged { get; private set; } = new();
    /// <summary>World boxes of the big straight static boxes.</summary>
    public readonly List<(Vector3 Min, Vector3 Max, int Layer)> Occluders = new();
    /// <summary>The chunks each merged renderer went into.</summary>
    private Dictionary<Component, HashSet<ChunkKey>> _keysOf = new();

    public sealed class Group
    {
        public readonly List<(MeshData Data, Material Material, PColor Tint, int Layer, ChunkKey Key)> Pieces = new();
        public readonly List<(Vector3 Min, Vector3 Max, int Layer)> Occluders = new();
    }

    /// <summary>
    /// Groups the static renderers of a scene into CPU meshes (no upload). With <paramref name="want"/>
    /// only the chunks it accepts are built (every renderer is still counted as merged, and every
    /// occluder is collected); <paramref name="keysOf"/> learns which chunks each renderer went into.
    /// </summary>
    public static Group Build(Scene scene, Func<string, Material> material, HashSet<Component> merged,
        Func<ChunkKey, bool>? want = null, Dictionary<Component, HashSet<ChunkKey>>? keysOf = null)
    {
        var groups = new Dictionary<ChunkKey, List<MeshData>>();
        var order = new List<ChunkKey>();
        var result = new Group();
        // A renderer that an event shows or hides is drawn on its own: were it merged, its leaving
        // would build its chunks again in the middle of play. (Box batches are only ever merged.)
        var switched = SceneEvent.SwitchedObjects(scene);
        bool Switched(SceneObject o)
        {
            for (var x = o; x != null; x = x.Parent) if (switched.Contains(x)) return true;
            return false;
        }

        List<MeshData>? Bucket(Component owner, Material mat, PColor tint, int layer, Vector3 at, bool shell = false)
        {
            var key = new ChunkKey(mat, tint, layer, Cell(at.X), Cell(at.Y), Cell(at.Z), shell);
            if (keysOf != null)
            {
                if (!keysOf.TryGetValue(owner, out var keys)) keysOf[owner] = keys = new HashSet<ChunkKey>();
                keys.Add(key);
            }
            if (want != null && !want(key)) return null;
            if (!groups.TryGetValue(key, out var pieces))
            {
                groups[key] = pieces = new List<MeshData> { new MeshData() };
                order.Add(key);
            }
            return pieces;
        }

        void AddStraightBox(Component owner, Vector3 min, Vector3 max, Material mat, PColor tint, int layer, bool shell)
        {
            var size = max - min;
            bool occluder = (size.X >= OccluderSide ? 1 : 0) + (size.Y >= OccluderSide ? 1 : 0) + (size.Z >= OccluderSide ? 1 : 0) >= 2
                && tint.a >= 0.999f && mat.color.a >= 0.999f && layer != Layers.Examine;
            if (occluder) result.Occluders.Add((min, max, layer));
            foreach (var (pmin, pmax) in CutAtGrid(min, max))
            {
                var pieces = Bucket(owner, mat, tint, layer, (pmin + pmax) * 0.5f, shell && occluder);
                if (pieces == null) continue;
                if (pieces[^1].VertexCount + 24 > MaxVertices) pieces.Add(new MeshData());
                MeshRecipes.AddWorldBox(pieces[^1], pmin, pmax);
            }
        }

        foreach (var b in scene.FindAll<BoxBatch>())
        {
            if (!b.Enabled) continue;
            var mat = material(b.material);
            var m = b.Transform.LocalToWorld;
            merged.Add(b);
            foreach (var box in b.boxes)
            {
                Vector3 p = Vector3.Transform(box.Min, m), q = Vector3.Transform(box.Max, m);
                AddStraightBox(b, Vector3.Min(p, q), Vector3.Max(p, q), mat, b.tint, b.Object.Layer, shell: true);
            }
        }

        foreach (var r in scene.FindAll<MeshRenderer>())
        {
            if (!r.isStatic || !r.Enabled || !MeshRecipes.Exists(r.mesh) || Switched(r.Object)) continue;
            var t = r.Transform;
            var mat = material(r.material);
            merged.Add(r);
            if (r.mesh == "box" && StraightBox(t, out var min, out var max))
            {
                AddStraightBox(r, min, max, mat, r.tint, r.Object.Layer, shell: false);
                continue;
            }
            var list = Bucket(r, mat, r.tint, r.Object.Layer, t.Position);
            if (list == null) continue;
            var data = MeshRecipes.Build(r.mesh, t.LossyScale)!;
            var rigid = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            if (list[^1].VertexCount + data.VertexCount > MaxVertices) list.Add(new MeshData());
            list[^1].Append(data, rigid);
        }
        foreach (var key in order)
            foreach (var piece in groups[key])
                if (piece.VertexCount > 0) result.Pieces.Add((piece, key.Material, key.Tint, key.Layer, key));
        return result;
    }

    private static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    /// <summary>Whether a box's world pose is axis-aligned (turned by whole quarter turns at most); gives its world corners.</summary>
    public static bool StraightBox(Darkroom.Platform.Transform t, out Vector3 min, out Vector3 max)
    {
        var m = Matrix4x4.CreateFromQuaternion(t.Rotation);
        min = max = default;
        float[] e = { m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33 };
        foreach (var v in e)
            if (MathF.Abs(v) > 1e-4f && MathF.Abs(MathF.Abs(v) - 1f) > 1e-4f) return false;
        var half = Vector3.Abs(Vector3.TransformNormal(t.LossyScale * 0.5f, m));
        min = t.Position - half;
        max = t.Position + half;
        return true;
    }

    /// <summary>Cuts a box at the grid lines of X and Z.</summary>
    public static IEnumerable<(Vector3 Min, Vector3 Max)> CutAtGrid(Vector3 min, Vector3 max)
    {
        foreach (var (x0, x1) in Cuts(min.X, max.X))
            foreach (var (z0, z1) in Cuts(min.Z, max.Z))
                yield return (new Vector3(x0, min.Y, z0), new Vector3(x1, max.Y, z1));
    }

    private static IEnumerable<(float, float)> Cuts(float a, float b)
    {
        float start = a;
        for (float line = (MathF.Floor(a / CellSize) + 1) * CellSize; line < b - 1e-3f; line += CellSize)
        {
            if (line - start > 1e-3f) { yield return (start, line); start = line; }
        }
        yield return (start, b);
    }

    // Occluders by grid cell, so a camera in a large level looks only at the walls around it.
    private readonly Dictionary<(int X, int Z), List<int>> _occluderCells = new();
    private int[] _occluderSeen = Array.Empty<int>();
    private int _occluderStamp;

    public void IndexOccluders()
    {
        _occluderCells.Clear();
        _occluderSeen = new int[Occluders.Count];
        for (int i = 0; i < Occluders.Count; i++)
        {
            var (min, max, _) = Occluders[i];
            for (int x = Cell(min.X); x <= Cell(max.X); x++)
                for (int z = Cell(min.Z); z <= Cell(max.Z); z++)
                {
                    if (!_occluderCells.TryGetValue((x, z), out var list)) _occluderCells[(x, z)] = list = new List<int>();
                    list.Add(i);
                }
        }
    }

    /// <summary>
    /// The occluders in the grid cells within <paramref name="radius"/> of a point, each once; false
    /// (and nothing added) when that square holds most of the level anyway and all should be looked at.
    /// </summary>
    public bool OccludersNear(Vector3 at, float radius, List<int> into)
    {
        into.Clear();
        int x0 = Cell(at.X - radius), x1 = Cell(at.X + radius), z0 = Cell(at.Z - radius), z1 = Cell(at.Z + radius);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) * 2 >= _occluderCells.Count) return false;
        int stamp = ++_occluderStamp;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                if (_occluderCells.TryGetValue((x, z), out var list))
                    foreach (var i in list)
                        if (_occluderSeen[i] != stamp) { _occluderSeen[i] = stamp; into.Add(i); }
        return true;
    }

    public static StaticBatches Upload(Scene scene, GpuResources gpu, Func<string, Material> material)
    {
        var b = new StaticBatches();
        b.Take(b.Merge(scene, material), gpu);
        return b;
    }

    /// <summary>Groups the static renderers of a scene as this one's merged renderers (no upload).</summary>
    public Group Merge(Scene scene, Func<string, Material> material) => Build(scene, material, Merged, keysOf: _keysOf);

    /// <summary>
    /// Builds again only the chunks that held a merged renderer which has since been hidden,
    /// disabled or destroyed (a lamp knocked down), so the rest of the level keeps its meshes.
    /// </summary>
    public void RebuildLeft(Scene scene, GpuResources gpu, Func<string, Material> material)
    {
        var g = BuildLeft(scene, material, out var replaced);
        var gone = Chunks.Where(c => replaced(c.Key)).Select(c => c.Mesh).ToList();
        Chunks.RemoveAll(c => replaced(c.Key));
        gpu.Free(gone);
        Take(g, gpu);
    }

    /// <summary>
    /// The pieces of the chunks to build again since merged renderers left (no upload), and which
    /// chunks they replace; the renderers merged now are taken as this one's.
    /// </summary>
    public Group BuildLeft(Scene scene, Func<string, Material> material, out Func<ChunkKey, bool> replaced)
    {
        var dirty = new HashSet<ChunkKey>();
        foreach (var c in Merged)
            if (!c.IsActiveAndEnabled && _keysOf.TryGetValue(c, out var keys)) dirty.UnionWith(keys);
        var merged = new HashSet<Component>();
        var keysOf = new Dictionary<Component, HashSet<ChunkKey>>();
        replaced = dirty.Contains;
        var g = Build(scene, material, merged, replaced, keysOf);
        // A static renderer that came in since (shown, or made) would count as merged with no chunk
        // built for it, and vanish: then every chunk is built again.
        if (!merged.IsSubsetOf(Merged))
        {
            merged.Clear();
            keysOf.Clear();
            replaced = static _ => true;
            g = Build(scene, material, merged, keysOf: keysOf);
        }
        (Merged, _keysOf) = (merged, keysOf);
        return g;
    }

    /// <summary>Uploads built pieces as chunks and takes the occluders in place of the ones before.</summary>
    private void Take(Group g, GpuResources gpu)
    {
        Occluders.Clear();
        Occluders.AddRange(g.Occluders);
        IndexOccluders();
        foreach (var (data, mat, tint, layer, key) in g.Pieces)
        {
            // Its texture is painted with it: a room first looked into would paint its floor then.
            gpu.Texture(mat.texture);
            var (min, max) = data.Bounds();
            Chunks.Add(new StaticChunk
            {
                Mesh = gpu.Upload(data, 0, data.Indices.Count), Min = min, Max = max,
                Material = mat, Tint = tint, Layer = layer, Triangles = data.TriangleCount, Key = key,
            });
        }
    }
}

/// <summary>
/// What a chunk holds: one material and tint, one layer, one cell of the grid; and either the
/// shell of the rooms (the tile map's walls, floors and ceilings, which hide what is behind them
/// and stand behind what is in the rooms) or the rest.
/// </summary>
public readonly record struct ChunkKey(Material Material, PColor Tint, int Layer, int X, int Y, int Z, bool Shell = false);
