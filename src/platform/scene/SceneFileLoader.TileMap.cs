/*
 * Turns the JSON of one or more tile maps into scene objects, in steps that the caller drives by
 * enumerating BuildTileMap. All fields are read first, then the legend becomes a table from
 * character to Tile, the rows are checked against the size limits and laid out as a grid, and
 * TileGeometry makes chunks and stairs from that grid. The finished root joins the scene as the
 * very last step, so a walk abandoned halfway leaves no partial map there. Wrong input is reported
 * with its JSON path and mostly replaced by a default, so that one load can report many mistakes.
 * The tile count is shared by the maps a loader builds.
 */
using System.Numerics;
using System.Text.Json;

namespace Darkroom.Platform;

// The tile-map block: rows of characters with a legend, expanded into floor, wall and ceiling boxes.
public sealed partial class SceneFileLoader
{
    /// <summary>Thickness of floor and ceiling slabs, in metres.</summary>
    public const float SlabThickness = 0.1f;

    /// <summary>Rows, and tiles in a row, that one tile map may have.</summary>
    public const int MaxTileMapSide = 128;
    /// <summary>Tiles that all the tile maps of one scene may have together.</summary>
    public const int MaxTileCells = MaxTileMapSide * MaxTileMapSide;
    /// <summary>Edge of a chunk in tiles: each chunk is one object with its merged boxes.</summary>
    public const int TileChunk = 16;

    /// <summary>Steepest flight of stairs a tile map may have, in degrees (a mover climbs slopes up to 45°).</summary>
    public const float MaxStairSlope = 40f;

    /// <summary>
    /// Running total over the maps this loader has built. A map that breaks the total stays
    /// counted, so the maps after it are refused as well.
    /// </summary>
    private int _tileCells;

    /// <summary>
    /// Counts rows in the unit BuildTileMap adds to _units: an array of two maps with 20 and 5 rows
    /// gives 25. Anything without a rows array counts as 0 here and is left for BuildTileMap to
    /// report.
    /// </summary>
    private static int CountRows(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Array) return e.EnumerateArray().Sum(CountRows);
        return e.ValueKind == JsonValueKind.Object && e.TryGetProperty("rows", out var rows) && rows.ValueKind == JsonValueKind.Array ? rows.GetArrayLength() : 0;
    }

    /// <summary>Builds one tile map (or each of an array of them); yields after each row.</summary>
    private IEnumerable<int> BuildTileMap(JsonElement e, Ctx ctx, string path, Scene scene)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            // The index goes into the path, so errors in the second map of an array read
            // "path[1]...". The inner steps are passed on one by one, which keeps the yields as
            // fine as for a single map.
            int i = 0;
            foreach (var m in e.EnumerateArray())
                foreach (var r in BuildTileMap(m, ctx, $"{path}[{i++}]", scene)) yield return r;
            yield break;
        }
        if (e.ValueKind != JsonValueKind.Object) { Expected(ctx, path, "a tile map object (cell, height, legend, rows)", e); yield break; }

        // These values stand when a field is absent or refused, since a refused field reports its
        // error and leaves the variable alone. Of two fields with the same name, the later one
        // wins.
        string name = "TileMap";
        float cell = 2f, height = 3f;
        var origin = Vector3.Zero;
        string floorMat = "floor", wallMat = "wall", ceilingMat = "ceiling";
        // Kept as raw JSON until the loop is over: the legend needs the materials and the height,
        // which may be written after it.
        JsonElement legendJson = default, rowsJson = default;
        foreach (var p in e.EnumerateObject())
        {
            var ppath = $"{path}.{p.Name}";
            switch (p.Name)
            {
                case "name":
                    // A slash separates the steps of an object path, so a name containing one
                    // could not be found by its path.
                    if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString()!.Length > 0 && !p.Value.GetString()!.Contains('/')) name = p.Value.GetString()!;
                    else Expected(ctx, ppath, "a name without '/'", p.Value);
                    break;
                case "cell": cell = PositiveNumber(p.Value, ctx, ppath, cell); break;
                case "height": height = PositiveNumber(p.Value, ctx, ppath, height); break;
                case "origin":
                    if (ReadVector(p.Value, 3, ctx, ppath) is { } o) origin = new Vector3(o[0], o[1], o[2]);
                    break;
                case "materials":
                    if (p.Value.ValueKind != JsonValueKind.Object) { Expected(ctx, ppath, "an object { floor, wall, ceiling } of material names", p.Value); break; }
                    foreach (var m in p.Value.EnumerateObject())
                    {
                        if (m.Value.ValueKind != JsonValueKind.String) { Expected(ctx, $"{ppath}.{m.Name}", "a material name", m.Value); continue; }
                        // Checked for the three known names alone, so that a misspelt key gives
                        // one error about the key and not a second about its material.
                        if (m.Name is "floor" or "wall" or "ceiling") KnownAsset(AssetKind.Material, m.Value.GetString()!, ctx, $"{ppath}.{m.Name}");
                        switch (m.Name)
                        {
                            case "floor": floorMat = m.Value.GetString()!; break;
                            case "wall": wallMat = m.Value.GetString()!; break;
                            case "ceiling": ceilingMat = m.Value.GetString()!; break;
                            default: Error(ctx, $"{ppath}.{m.Name}", "unknown field (expected floor, wall or ceiling)"); break;
                        }
                    }
                    break;
                case "legend": legendJson = p.Value; break;
                case "rows": rowsJson = p.Value; break;
                default: Error(ctx, ppath, "unknown field of a tile map (expected name, cell, height, origin, materials, legend or rows)"); break;
            }
        }

        var legend = ReadLegend(legendJson, ctx, path + ".legend", floorMat, wallMat, ceilingMat, height);
        // Rows that were never given have the kind Undefined and end here too. The legend has been
        // read by then, so its own errors are reported in the same load.
        if (rowsJson.ValueKind != JsonValueKind.Array) { Expected(ctx, path + ".rows", "an array of strings, one per row", rowsJson); yield break; }

        var rows = new List<string>();
        int ri = 0;
        foreach (var r in rowsJson.EnumerateArray())
        {
            // A bad row is kept as an empty one. Dropping it would move the following rows up,
            // shifting the geometry and the row numbers in later errors.
            if (r.ValueKind == JsonValueKind.String) rows.Add(r.GetString()!);
            else { Expected(ctx, $"{path}.rows[{ri}]", "a string of tiles", r); rows.Add(""); }
            ri++;
        }

        // Tested before the grid is allocated. Max cannot meet an empty list in the message,
        // because either half of the condition needs at least one row.
        if (rows.Count > MaxTileMapSide || rows.Any(r => r.Length > MaxTileMapSide))
        {
            Error(ctx, path + ".rows", $"the tile map is {rows.Count} rows by {rows.Max(r => r.Length)} tiles; a tile map may have at most {MaxTileMapSide} rows of at most {MaxTileMapSide} tiles");
            yield break;
        }
        // Counts the characters really written, not the rectangle around them: rows of 3 and 5
        // characters add 8. One map of 128 by 128 uses the whole allowance of 16384.
        _tileCells += rows.Sum(r => r.Length);
        if (_tileCells > MaxTileCells)
        {
            Error(ctx, path + ".rows", $"the tile maps of the scene have {_tileCells} tiles together; at most {MaxTileCells} are allowed");
            yield break;
        }

        // Rows may differ in length. The grid is as wide as the longest, and cells past the end of
        // a shorter row stay null; the test for zero rows is needed because Max throws on an empty
        // list.
        int rowCount = rows.Count, colCount = rows.Count == 0 ? 0 : rows.Max(r => r.Length);
        var grid = new Tile?[rowCount, colCount];
        for (int row = 0; row < rowCount; row++)
            for (int col = 0; col < rows[row].Length; col++)
            {
                char ch = rows[row][col];
                // An unknown character leaves its cell null and the walk goes on, so every such
                // tile is reported with its row and column, both counted from 0.
                if (legend.TryGetValue(ch, out var t)) grid[row, col] = t;
                else Error(ctx, $"{path}.rows[{row}]", $"tile '{ch}' at column {col} is not in the legend");
            }

        var root = new SceneObject(name);
        root.Transform.LocalPosition = origin;
        var geometry = new TileGeometry(grid, cell, height);
        // A map of 20 rows by 40 columns is cut at rows 0 and 16 and at columns 0, 16 and 32,
        // which makes six chunks at most. A chunk that comes back null gets no object.
        for (int r0 = 0; r0 < rowCount; r0 += TileChunk)
        {
            for (int c0 = 0; c0 < colCount; c0 += TileChunk)
            {
                var chunk = geometry.Chunk(r0, c0, TileChunk, $"Chunk r{r0} c{c0}");
                if (chunk != null) root.AddChildInternal(chunk);
            }
            // Adds the rows this pass covered, with the last pass cut to what is left: 16 and then
            // 4 for a map of 20 rows, which matches CountRows.
            _units += Math.Min(TileChunk, rowCount - r0);
            yield return r0;
        }
        // Flights are taken from the whole grid after the chunks, not chunk by chunk. One that is
        // too steep is reported and left out, while the rest of the map is still built.
        foreach (var f in geometry.Flights())
        {
            float run = geometry.Run(f);
            // The angle is the arctangent of rise over run. With the default height of 3 the rise
            // is 3.2: over a run of 4 that is about 38.7° and passes, over a run of 2 it is about
            // 58° and is refused. The small margin in the test below keeps a flight right at the
            // limit from failing on rounding.
            float slope = MathF.Atan2(f.Tile.Rise, run) * MathUtil.Rad2Deg;
            if (slope > MaxStairSlope + 0.05f)
            {
                Error(ctx, $"{path}.rows[{f.R0}]", $"the stairs at column {f.C0} rise {f.Tile.Rise:0.##} m over {run:0.##} m, {slope:0}° steep; at most {MaxStairSlope:0}° can be climbed: give the flight more tiles");
                continue;
            }
            root.AddChildInternal(geometry.BuildFlight(f, $"Stairs r{f.R0} c{f.C0}"));
        }
        scene.Add(root);
    }

    /// <summary>
    /// Makes one Tile for each single-character key, filling what a tile leaves out from the map's
    /// materials and height. A repeated key replaces the earlier tile. A legend that is missing or
    /// not an object gives an empty table, so the tiles in the rows are then reported as unknown
    /// too.
    /// </summary>
    private Dictionary<char, Tile> ReadLegend(JsonElement e, Ctx ctx, string path, string floorMat, string wallMat, string ceilingMat, float height)
    {
        var legend = new Dictionary<char, Tile>();
        if (e.ValueKind != JsonValueKind.Object) { Expected(ctx, path, "an object of character: tile", e); return legend; }
        foreach (var p in e.EnumerateObject())
        {
            var lpath = $"{path}.{p.Name}";
            // Rows are matched char by char, so a key must be exactly one UTF-16 unit; a symbol
            // that takes two, such as an emoji, is refused.
            if (p.Name.Length != 1) { Error(ctx, lpath, "expected a single character as the key"); continue; }
            // In the short form the value itself is the kind, as in "#": "wall".
            var kindJson = p.Value;
            string? floor = null, wall = null, ceiling = null;
            float? ceilingHeight = null, rise = null;
            bool hasCeiling = true, hasFloor = true;
            StairDirection? direction = null;
            if (p.Value.ValueKind == JsonValueKind.Object)
            {
                // In the long form the kind must come from a "kind" field. Clearing it here makes
                // a missing one show up as Undefined, which the error below words as "nothing".
                kindJson = default;
                foreach (var f in p.Value.EnumerateObject())
                {
                    var fpath = $"{lpath}.{f.Name}";
                    switch (f.Name)
                    {
                        case "kind": kindJson = f.Value; break;
                        case "floorMaterial": floor = MaterialOf(f.Value, ctx, fpath); break;
                        case "wallMaterial": wall = MaterialOf(f.Value, ctx, fpath); break;
                        case "ceilingMaterial": ceiling = MaterialOf(f.Value, ctx, fpath); break;
                        case "ceiling":
                            if (f.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) hasCeiling = f.Value.GetBoolean();
                            else Expected(ctx, fpath, "true or false", f.Value);
                            break;
                        case "floor":
                            if (f.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) hasFloor = f.Value.GetBoolean();
                            else Expected(ctx, fpath, "true or false", f.Value);
                            break;
                        case "direction":
                            // A value that is not a string is turned into null first, so it takes
                            // the same error path as an unknown word. The tile then falls back to
                            // north.
                            direction = (f.Value.ValueKind == JsonValueKind.String ? f.Value.GetString() : null) switch
                            {
                                "north" => StairDirection.North, "east" => StairDirection.East,
                                "south" => StairDirection.South, "west" => StairDirection.West,
                                _ => null,
                            };
                            if (direction == null) Expected(ctx, fpath, "\"north\", \"east\", \"south\" or \"west\" (the way up)", f.Value);
                            break;
                        case "rise": rise = PositiveNumber(f.Value, ctx, fpath, height + 2 * SlabThickness); break;
                        case "ceilingHeight":
                            // A refused number falls back to the full height, which passes the
                            // next test, so it is reported once. A number above the map's height
                            // leaves the ceiling height null.
                            float chv = PositiveNumber(f.Value, ctx, fpath, height);
                            if (chv > height) Error(ctx, fpath, $"expected a height up to the map's height {height}, found {Found(f.Value)}");
                            else ceilingHeight = chv;
                            break;
                        default: Error(ctx, fpath, "unknown field of a tile (expected kind, floorMaterial, wallMaterial, ceilingMaterial, ceilingHeight, ceiling, floor, direction or rise)"); break;
                    }
                }
            }
            TileKind kind;
            switch (kindJson.ValueKind == JsonValueKind.String ? kindJson.GetString() : null)
            {
                case "wall": kind = TileKind.Wall; break;
                case "floor": kind = TileKind.Floor; break;
                case "empty": kind = TileKind.Empty; break;
                case "stairs": kind = TileKind.Stairs; break;
                default:
                    Error(ctx, p.Value.ValueKind == JsonValueKind.Object ? lpath + ".kind" : lpath,
                        $"expected \"wall\", \"floor\", \"stairs\" or \"empty\", found {(kindJson.ValueKind == JsonValueKind.Undefined ? "nothing" : Found(kindJson))}");
                    kind = TileKind.Empty; // reported once here, not again in every row
                    break;
            }
            // A direction that is written but not understood was reported at its own path above.
            if (kind == TileKind.Stairs && p.Value.ValueKind != JsonValueKind.Object)
                Error(ctx, lpath, "stairs are an object with a \"direction\" (the way up) and optionally a \"rise\"");
            else if (kind == TileKind.Stairs && !p.Value.TryGetProperty("direction", out _))
                Error(ctx, lpath, "stairs need a \"direction\": the way up, \"north\", \"east\", \"south\" or \"west\"");
            // Stairs climb to the floor of a storey stacked right on this one unless told otherwise,
            // and are open above: the storey over them leaves its floor out there.
            legend[p.Name[0]] = new Tile(kind, floor ?? floorMat, wall ?? wallMat, ceiling ?? ceilingMat, ceilingHeight, hasCeiling && kind != TileKind.Stairs,
                hasFloor, direction ?? StairDirection.North, rise ?? height + 2 * SlabThickness);
        }
        return legend;
    }

    /// <summary>
    /// Gives null just for a value that is not a string, and the caller then uses the map's
    /// material. An unknown name is reported but still returned.
    /// </summary>
    private string? MaterialOf(JsonElement e, Ctx ctx, string path)
    {
        if (e.ValueKind != JsonValueKind.String) { Expected(ctx, path, "a material name", e); return null; }
        KnownAsset(AssetKind.Material, e.GetString()!, ctx, path);
        return e.GetString();
    }

    /// <summary>
    /// Returns the fallback after reporting anything but a finite number above 0. The test is made
    /// on the float: 1e39 becomes infinity and 1e-50 rounds to 0, so both are refused.
    /// </summary>
    private float PositiveNumber(JsonElement e, Ctx ctx, string path, float fallback)
    {
        if (e.ValueKind == JsonValueKind.Number && e.GetSingle() > 0 && float.IsFinite(e.GetSingle())) return e.GetSingle();
        Expected(ctx, path, "a number above 0 that a float can hold", e);
        return fallback;
    }
}
