using System.Numerics;

namespace Darkroom.Platform;

internal enum TileKind { Empty, Floor, Wall, Stairs }

/// <summary>The way a flight of stairs climbs: north is +Z (towards row 0), east is +X.</summary>
internal enum StairDirection { North, East, South, West }

/// <summary>
/// One legend entry. <paramref name="Floor"/> false leaves a floor tile without its slab and
/// ground (the top of a stairwell); stairs climb <paramref name="Rise"/> metres towards
/// <paramref name="Direction"/> over their run of tiles.
/// </summary>
internal sealed record Tile(TileKind Kind, string FloorMaterial, string WallMaterial, string CeilingMaterial, float? CeilingHeight, bool Ceiling,
    bool Floor = true, StairDirection Direction = StairDirection.North, float Rise = 0f);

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
        foreach (var (key, r) in Rectangles(row0, col0, row1, col1, t => t.Kind == TileKind.Floor && t.Floor ? "floor|0|" + t.FloorMaterial : null))
            AddLook(o, looks, key, r, top);

        // What the chunk is made of, whatever the materials: the ground under every tile, the
        // walls, and the ceiling over floors and walls alike (nothing can reach a wall's top from
        // inside), so a maze of walls keeps one ground box and one ceiling box per chunk.
        foreach (var (_, r) in Rectangles(row0, col0, row1, col1, t => t.Kind == TileKind.Empty || !t.Floor ? null : ""))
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

    /// <summary>Height of one step at most: a flight gets as many steps as that needs.</summary>
    public const float MaxRiser = 0.2f;
    /// <summary>Thickness of the sloped slab the feet walk on, under the steps' nosings.</summary>
    private const float RampThickness = 0.3f;

    /// <summary>A flight of stairs: tiles R0..R1, C0..C1 of one stairs legend entry, climbing along its direction.</summary>
    public readonly record struct Flight(Tile Tile, int R0, int C0, int R1, int C1);

    /// <summary>
    /// The flights of the map: each unbroken line of tiles of one stairs entry along its
    /// direction is one flight, and side-by-side lines that start and end together are one wide flight.
    /// </summary>
    public List<Flight> Flights()
    {
        var lines = new List<Flight>();
        var done = new bool[_rows, _cols];
        for (int row = 0; row < _rows; row++)
            for (int col = 0; col < _cols; col++)
            {
                if (done[row, col] || _grid[row, col] is not { Kind: TileKind.Stairs } t) continue;
                bool alongRows = t.Direction is StairDirection.North or StairDirection.South;
                int r1 = row, c1 = col;
                if (alongRows) while (r1 + 1 < _rows && ReferenceEquals(_grid[r1 + 1, col], t)) r1++;
                else while (c1 + 1 < _cols && ReferenceEquals(_grid[row, c1 + 1], t)) c1++;
                for (int r = row; r <= r1; r++) for (int c = col; c <= c1; c++) done[r, c] = true;
                lines.Add(new Flight(t, row, col, r1, c1));
            }
        // Lines are found row by row, left to right: a neighbour that matches comes later in the list.
        var flights = new List<Flight>();
        foreach (var l in lines)
        {
            bool alongRows = l.Tile.Direction is StairDirection.North or StairDirection.South;
            int i = flights.FindIndex(f => ReferenceEquals(f.Tile, l.Tile) && (alongRows
                ? f.R0 == l.R0 && f.R1 == l.R1 && f.C1 + 1 == l.C0
                : f.C0 == l.C0 && f.C1 == l.C1 && f.R1 + 1 == l.R0));
            if (i < 0) flights.Add(l);
            else flights[i] = flights[i] with { R1 = l.R1, C1 = l.C1 };
        }
        return flights;
    }

    /// <summary>How far a flight runs along its direction, in metres.</summary>
    public float Run(Flight f) => (f.Tile.Direction is StairDirection.North or StairDirection.South ? f.R1 - f.R0 + 1 : f.C1 - f.C0 + 1) * _cell;

    /// <summary>
    /// The object of one flight: steps to look at (solid down to the ground), and to walk on a
    /// sloped slab through the steps' back edges with the steps' lower part filled under it, so
    /// feet, the eyes and enemies' paths glide up instead of jolting from step to step.
    /// </summary>
    public SceneObject BuildFlight(Flight f, string name)
    {
        var t = f.Tile;
        float run = Run(f), rise = t.Rise;
        int steps = Math.Max(1, (int)MathF.Ceiling(rise / MaxRiser - 1e-4f));
        float riser = rise / steps, tread = run / steps;
        var (min, max) = Extent((f.R0, f.C0, f.R1, f.C1), 0, 0);
        // Along: the unit vector up the flight; start: where the flight's bottom edge is, across its width.
        var along = t.Direction switch
        {
            StairDirection.North => Vector3.UnitZ, StairDirection.South => -Vector3.UnitZ,
            StairDirection.East => Vector3.UnitX, _ => -Vector3.UnitX,
        };
        float start = t.Direction switch
        {
            StairDirection.North => min.Z, StairDirection.South => max.Z,
            StairDirection.East => min.X, _ => max.X,
        };
        float sign = along.X + along.Z;
        Bounds Slice(float u0, float u1, float y0, float y1)
        {
            // The box between u0 and u1 metres up the flight, across its whole width.
            float p0 = start + sign * u0, p1 = start + sign * u1;
            float lo = MathF.Min(p0, p1), hi = MathF.Max(p0, p1);
            return along.X != 0
                ? new Bounds(new Vector3(lo, y0, min.Z), new Vector3(hi, y1, max.Z))
                : new Bounds(new Vector3(min.X, y0, lo), new Vector3(max.X, y1, hi));
        }

        var o = new SceneObject(name);
        var look = o.AddComponent<BoxBatch>();
        look.material = t.FloorMaterial;
        for (int i = 0; i < steps; i++)
            look.boxes.Add(Slice(i * tread, (i + 1) * tread, -SceneFileLoader.SlabThickness, (i + 1) * riser));
        if (steps > 1)
        {
            var fill = o.AddComponent<BoxBatchCollider>();
            for (int i = 1; i < steps; i++) fill.boxes.Add(Slice(i * tread, (i + 1) * tread, -SceneFileLoader.SlabThickness, i * riser));
        }

        // The slab's top face runs from the bottom edge at the floor to the top edge at the rise.
        float slope = MathF.Sqrt(run * run + rise * rise);
        var forward = (along * run + Vector3.UnitY * rise) / slope;
        var up = (Vector3.UnitY * run - along * rise) / slope;
        var side = Vector3.Cross(up, forward);
        float width = along.X != 0 ? max.Z - min.Z : max.X - min.X;
        var mid = Slice(0, run, 0, 0).Center + Vector3.UnitY * (rise * 0.5f) - up * (RampThickness * 0.5f);
        var ramp = new SceneObject("Ramp");
        ramp.Transform.LocalPosition = mid;
        ramp.Transform.LocalRotation = Quaternion.CreateFromRotationMatrix(new Matrix4x4(
            side.X, side.Y, side.Z, 0, up.X, up.Y, up.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1));
        ramp.AddComponent<BoxCollider>().size = new Vector3(width, RampThickness, slope);
        o.AddChildInternal(ramp);
        return o;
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
            // A wall is drawn through the slabs it stands between, so a storey stacked on this
            // one shows no seam where its floor meets the ceiling below.
            "wall" => (-SceneFileLoader.SlabThickness, top),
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
