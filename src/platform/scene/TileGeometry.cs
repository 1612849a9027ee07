using System.Numerics;

namespace Darkroom.Platform;

internal enum TileKind { Empty, Floor, Wall }

internal sealed record Tile(TileKind Kind, string FloorMaterial, string WallMaterial, string CeilingMaterial, float? CeilingHeight, bool Ceiling);

/// <summary>
/// The boxes of a tile map, a chunk at a time. Neighbouring tiles that make the same box are
/// merged into rectangles (greedily: as wide as they go, then as deep), so a room is a box of
/// floor, a box of ceiling and a few walls whatever its size. Each chunk is one object: its
/// colliders are the merged boxes of the solid it is made of, its looks one batch per material.
/// </summary>
internal sealed class TileGeometry
{
    private readonly Tile?[,] _grid;
    private readonly float _cell, _height;
    private readonly int _rows, _cols;

    public TileGeometry(Tile?[,] grid, float cell, float height)
    {
        _grid = grid;
        _cell = cell;
        _height = height;
        _rows = grid.GetLength(0);
        _cols = grid.GetLength(1);
    }

    /// <summary>The object of the chunk whose first tile is (row, col); null when it holds nothing.</summary>
    public SceneObject? Chunk(int row0, int col0, int size, string name)
    {
        int row1 = Math.Min(_rows, row0 + size) - 1, col1 = Math.Min(_cols, col0 + size) - 1;
        float top = _height + SceneFileLoader.SlabThickness;
        var looks = new Dictionary<string, BoxBatch>(StringComparer.Ordinal);
        var o = new SceneObject(name);

        // What the chunk looks like: walls, floor slabs and ceilings (a low one reaches up to the
        // normal ceiling's top, so nothing shows above a low passage), each by its material.
        foreach (var (key, r) in Rectangles(row0, col0, row1, col1, t => t.Kind switch
                 {
                     TileKind.Wall => "wall|0|" + t.WallMaterial,
                     TileKind.Floor when t.Ceiling => "ceiling|" + Key(t.CeilingHeight ?? _height) + "|" + t.CeilingMaterial,
                     _ => null,
                 }))
            AddLook(o, looks, key, r, top);
        foreach (var (key, r) in Rectangles(row0, col0, row1, col1, t => t.Kind == TileKind.Floor ? "floor|0|" + t.FloorMaterial : null))
            AddLook(o, looks, key, r, top);

        // What the chunk is made of, whatever the materials: the ground under every tile, the
        // walls, and the ceiling over floors and walls alike (nothing can reach a wall's top from
        // inside), so a maze of walls keeps one ground box and one ceiling box per chunk.
        foreach (var (_, r) in Rectangles(row0, col0, row1, col1, t => t.Kind == TileKind.Empty ? null : ""))
            AddCollider(o, r, -SceneFileLoader.SlabThickness, 0f);
        foreach (var (_, r) in Rectangles(row0, col0, row1, col1, t => t.Kind == TileKind.Wall ? "" : null))
            AddCollider(o, r, 0f, _height);
        foreach (var (key, r) in Rectangles(row0, col0, row1, col1, t => t.Kind switch
                 {
                     TileKind.Wall => Key(_height),
                     TileKind.Floor when t.Ceiling => Key(t.CeilingHeight ?? _height),
                     _ => null,
                 }))
            AddCollider(o, r, float.Parse(key, System.Globalization.CultureInfo.InvariantCulture), top);

        return o.Components.Count == 0 ? null : o;
    }

    private static string Key(float y) => y.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    private void AddLook(SceneObject o, Dictionary<string, BoxBatch> looks, string key, (int R0, int C0, int R1, int C1) r, float top)
    {
        var parts = key.Split('|', 3);
        string group = parts[0] + "|" + parts[2];
        if (!looks.TryGetValue(group, out var batch))
        {
            looks[group] = batch = new BoxBatch { material = parts[2] };
            o.AddComponent(batch);
        }
        var (y0, y1) = parts[0] switch
        {
            "wall" => (0f, _height),
            "floor" => (-SceneFileLoader.SlabThickness, 0f),
            _ => (float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), top),
        };
        var (min, max) = Extent(r, y0, y1);
        batch.boxes.Add(new Bounds(min, max));
    }

    private void AddCollider(SceneObject o, (int R0, int C0, int R1, int C1) r, float y0, float y1)
    {
        var (min, max) = Extent(r, y0, y1);
        var solid = o.GetComponent<BoxBatchCollider>() ?? o.AddComponent<BoxBatchCollider>();
        solid.boxes.Add(new Bounds(min, max));
    }

    /// <summary>The box over tiles r.R0..R1, r.C0..C1 between two heights, in the map's space (row 0 is the far end).</summary>
    private (Vector3 Min, Vector3 Max) Extent((int R0, int C0, int R1, int C1) r, float y0, float y1)
    {
        float half = _cell * 0.5f;
        return (new Vector3(r.C0 * _cell - half, y0, (_rows - 1 - r.R1) * _cell - half),
                new Vector3(r.C1 * _cell + half, y1, (_rows - 1 - r.R0) * _cell + half));
    }

    /// <summary>Greedy rectangles of tiles with the same non-null key inside a chunk.</summary>
    private IEnumerable<(string Key, (int R0, int C0, int R1, int C1) Rect)> Rectangles(int row0, int col0, int row1, int col1, Func<Tile, string?> keyOf)
    {
        int h = row1 - row0 + 1, w = col1 - col0 + 1;
        var keys = new string?[h, w];
        for (int r = 0; r < h; r++)
            for (int c = 0; c < w; c++)
                keys[r, c] = _grid[row0 + r, col0 + c] is { } t ? keyOf(t) : null;
        var result = new List<(string, (int, int, int, int))>();
        for (int r = 0; r < h; r++)
            for (int c = 0; c < w; c++)
            {
                var k = keys[r, c];
                if (k == null) continue;
                int c1 = c;
                while (c1 + 1 < w && keys[r, c1 + 1] == k) c1++;
                int r1 = r;
                while (r1 + 1 < h && RowMatches(keys, r1 + 1, c, c1, k)) r1++;
                for (int rr = r; rr <= r1; rr++)
                    for (int cc = c; cc <= c1; cc++) keys[rr, cc] = null;
                result.Add((k, (row0 + r, col0 + c, row0 + r1, col0 + c1)));
            }
        return result;
    }

    private static bool RowMatches(string?[,] keys, int r, int c0, int c1, string k)
    {
        for (int c = c0; c <= c1; c++)
            if (keys[r, c] != k) return false;
        return true;
    }
}
