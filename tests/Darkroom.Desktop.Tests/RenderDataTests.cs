using System.Numerics;
using Darkroom.Desktop.Render;
using Darkroom.Platform;

namespace Darkroom.Desktop.Tests;

/// <summary>The renderer's data work, without a window: meshes, textures, merging, culling.</summary>
public class RenderDataTests
{
    public static TheoryData<string> Recipes => new(MeshRecipes.Names);

    /// <summary>Every triangle of every mesh faces out: counter-clockwise on screen when seen from outside.</summary>
    [Theory]
    [MemberData(nameof(Recipes))]
    public void Meshes_face_outwards_with_unit_normals_and_metre_sized_bounds(string recipe)
    {
        var scale = new Vector3(2f, 3f, 0.5f);
        var m = MeshRecipes.Build(recipe, scale)!;
        Assert.True(m.TriangleCount > 0);
        var (min, max) = m.Bounds();
        var center = (min + max) * 0.5f;
        int checkedFaces = 0;
        for (int i = 0; i < m.Indices.Count; i += 3)
        {
            var a = m.Positions[m.Indices[i]]; var b = m.Positions[m.Indices[i + 1]]; var c = m.Positions[m.Indices[i + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            if (cross.LengthSquared() < 1e-10f) continue;
            var faceCenter = (a + b + c) / 3f;
            // Left-handed world: the geometric cross product of a front face points into the solid.
            if (recipe is not ("plane" or "quad")) Assert.True(Vector3.Dot(cross, faceCenter - center) < 0, $"{recipe}: triangle {i / 3} faces inwards");
            checkedFaces++;
        }
        Assert.True(checkedFaces > 0);
        foreach (var n in m.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
        var expected = recipe switch
        {
            "plane" => new Vector3(2f, 0f, 0.5f),
            "quad" => new Vector3(2f, 3f, 0f),
            "cylinder" or "capsule" => new Vector3(2f, 6f, 0.5f),
            _ => scale,
        };
        Assert.True(Vector3.Distance(max - min, expected) < 0.02f, $"{recipe}: size {max - min}, expected {expected}");
    }

    [Fact]
    public void Plane_faces_up_and_quad_faces_a_camera_looking_forward()
    {
        // A camera looking along +Z sees a quad's front; a camera looking down sees a plane's front.
        static float Facing(MeshData m) { var a = m.Positions[m.Indices[0]]; return Vector3.Cross(m.Positions[m.Indices[1]] - a, m.Positions[m.Indices[2]] - a) is var c ? c.Y + c.Z : 0; }
        Assert.True(Facing(MeshRecipes.Build("plane", Vector3.One)!) < 0);
        Assert.True(Facing(MeshRecipes.Build("quad", Vector3.One)!) > 0);
        Assert.Null(MeshRecipes.Build("teapot", Vector3.One));
    }

    [Fact]
    public void Textures_are_made_for_every_recipe_tile_and_differ()
    {
        var seen = new HashSet<string>();
        foreach (var name in TextureRecipes.Names)
        {
            var p = TextureRecipes.Build(name, 64)!;
            Assert.Equal((64, 64), (p.Width, p.Height));
            var distinct = new HashSet<int>();
            for (int i = 0; i < p.Pixels.Length; i += 4) distinct.Add(p.Pixels[i] << 16 | p.Pixels[i + 1] << 8 | p.Pixels[i + 2]);
            Assert.True(distinct.Count > 8, $"{name} is nearly flat");
            // Seamless: the step across the wrap (last column to first) is no larger than the steps inside.
            double wrap = 0, inside = 0;
            for (int y = 0; y < 64; y++)
            {
                wrap += Math.Abs(p.Pixels[(y * 64 + 63) * 4] - p.Pixels[(y * 64) * 4]);
                inside += Math.Abs(p.Pixels[(y * 64 + 31) * 4] - p.Pixels[(y * 64 + 32) * 4]);
            }
            Assert.True(wrap <= inside * 2.5 + 64, $"{name} shows a seam: {wrap} across the edge, {inside} inside");
            Assert.True(seen.Add(Convert.ToBase64String(p.Pixels)), $"{name} looks like another recipe");
        }
        Assert.Null(TextureRecipes.Build("marble"));
    }

    private static Scene SceneWith(Action<Scene> build)
    {
        _ = new Engine();
        var s = new Scene("t");
        build(s);
        return s;
    }

    private static SceneObject Box(Scene s, Vector3 pos, Vector3 scale, string material = "m", bool isStatic = true, Vector3 euler = default)
    {
        var o = s.CreateObject("b");
        o.Transform.LocalPosition = pos; o.Transform.LocalScale = scale; o.Transform.LocalEulerAngles = euler;
        var r = o.AddComponent<MeshRenderer>(); r.mesh = "box"; r.material = material; r.isStatic = isStatic;
        return o;
    }

    [Fact]
    public void Static_geometry_merges_per_material_and_cell_and_never_exceeds_16_bit_indices()
    {
        var a = new Platform.Material("a"); var b = new Platform.Material("b");
        var scene = SceneWith(s =>
        {
            // 3000 spheres in one cell: far more than 65 535 vertices together.
            for (int i = 0; i < 3000; i++)
            {
                var o = s.CreateObject("s"); o.Transform.LocalPosition = new Vector3(1 + i % 10 * 0.3f, 1, 1 + i / 10 % 10 * 0.3f);
                var r = o.AddComponent<MeshRenderer>(); r.mesh = "sphere"; r.material = "a"; r.isStatic = true;
            }
            Box(s, new Vector3(2, 1, 2), Vector3.One, "b");
            Box(s, new Vector3(2, 1, 2), Vector3.One, "b", isStatic: false);
        });
        var merged = new HashSet<Component>();
        var g = StaticBatches.Build(scene, n => n == "a" ? a : b, merged);
        Assert.Equal(3001, merged.Count);
        var spheres = g.Pieces.Where(p => p.Material == a).ToList();
        Assert.True(spheres.Count >= 2, "the spheres were not split");
        Assert.All(g.Pieces, p => Assert.InRange(p.Data.VertexCount, 1, StaticBatches.MaxVertices));
        Assert.Equal(3000 * MeshRecipes.Build("sphere", Vector3.One)!.TriangleCount, spheres.Sum(p => p.Data.TriangleCount));
        Assert.Single(g.Pieces, p => p.Material == b);
    }

    [Fact]
    public void A_static_object_that_leaves_is_built_again_only_in_the_chunks_it_was_in()
    {
        var m = new Platform.Material("m");
        SceneObject lamp = null!;
        var scene = SceneWith(s =>
        {
            Box(s, new Vector3(2, 1, 2), Vector3.One);                 // a crate in the first cell
            lamp = Box(s, new Vector3(3, 1, 2), new Vector3(0.2f, 0.2f, 0.2f));
            Box(s, new Vector3(40, 1.5f, 2), new Vector3(4, 3, 0.2f)); // a wall far away: an occluder
        });
        var keysOf = new Dictionary<Component, HashSet<ChunkKey>>();
        var all = StaticBatches.Build(scene, _ => m, new HashSet<Component>(), keysOf: keysOf);
        Assert.Equal(2, all.Pieces.Count);
        var dirty = keysOf[lamp.GetComponent<MeshRenderer>()!];

        lamp.SetActive(false);
        var merged = new HashSet<Component>();
        var again = StaticBatches.Build(scene, _ => m, merged, dirty.Contains);
        // The first cell without the lamp; the far wall is not built again but is still an occluder.
        var piece = Assert.Single(again.Pieces);
        Assert.Equal(12, piece.Data.TriangleCount);
        Assert.Equal(2, merged.Count);
        Assert.Equal(all.Occluders, again.Occluders);
    }

    [Fact]
    public void A_static_object_that_an_event_shows_or_hides_is_drawn_on_its_own()
    {
        var m = new Platform.Material("m");
        SceneObject lamps = null!, crate = null!;
        var scene = SceneWith(s =>
        {
            crate = Box(s, new Vector3(2, 1, 2), Vector3.One);
            lamps = s.CreateObject("Lamps");
            var lamp = Box(s, new Vector3(3, 1, 2), new Vector3(0.2f, 0.2f, 0.2f));
            lamp.SetParent(lamps);
            // A switch that puts the lamps out: the lamp under them may leave in play.
            s.CreateObject("Switch").AddComponent<Button>().onClick.Add(lamps, "", "SetActive", false);
        });
        var merged = new HashSet<Component>();
        var g = StaticBatches.Build(scene, _ => m, merged);
        Assert.Equal(new Component[] { crate.GetComponent<MeshRenderer>()! }, merged);
        Assert.Equal(12, Assert.Single(g.Pieces).Data.TriangleCount);
    }

    [Fact]
    public void A_static_object_shown_after_merging_is_in_the_chunks_built_when_another_leaves()
    {
        var m = new Platform.Material("m");
        SceneObject lamp = null!, shelf = null!;
        var scene = SceneWith(s =>
        {
            Box(s, new Vector3(2, 1, 2), Vector3.One);
            lamp = Box(s, new Vector3(3, 1, 2), new Vector3(0.2f, 0.2f, 0.2f));
            shelf = Box(s, new Vector3(40, 1, 2), Vector3.One);        // far away, hidden at the start
            shelf.SetActive(false);
        });
        var b = new StaticBatches();
        var first = b.Merge(scene, _ => m);
        Assert.Single(first.Pieces);

        lamp.SetActive(false);
        shelf.SetActive(true);
        var again = b.BuildLeft(scene, _ => m, out var replaced);
        var shelfRenderer = shelf.GetComponent<MeshRenderer>()!;
        // Counted as merged, so it is not drawn on its own: its chunk must have been built.
        Assert.Contains(shelfRenderer, b.Merged);
        Assert.Contains(again.Pieces, p => p.Data.Bounds().Min.X >= 39f);
        Assert.All(first.Pieces, p => Assert.True(replaced(p.Key)));
        Assert.DoesNotContain(lamp.GetComponent<MeshRenderer>()!, b.Merged);
    }

    [Fact]
    public void In_a_large_level_a_camera_looks_only_at_the_occluders_around_it()
    {
        // Pillars every 6 m over 240 m, as in a maze of walls.
        var b = new StaticBatches();
        for (int x = 0; x < 40; x++)
            for (int z = 0; z < 40; z++)
                b.Occluders.Add((new Vector3(x * 6, 0, z * 6), new Vector3(x * 6 + 2, 3, z * 6 + 2), 0));
        b.IndexOccluders();
        var at = new Vector3(100, 1.5f, 100);
        var near = new List<int>();
        Assert.True(b.OccludersNear(at, 30, near));
        Assert.Equal(near.Count, near.Distinct().Count());
        // Every occluder within reach is among them, and far fewer than all.
        for (int i = 0; i < b.Occluders.Count; i++)
        {
            var (min, max, _) = b.Occluders[i];
            if (Vector3.Distance(at, Vector3.Clamp(at, min, max)) <= 30) Assert.Contains(i, near);
        }
        Assert.InRange(near.Count, 1, b.Occluders.Count / 4);
        // A reach that covers the level asks for all of them.
        Assert.False(b.OccludersNear(at, 500, near));
    }

    [Fact]
    public void The_tile_maps_shell_is_merged_apart_from_what_stands_in_the_room()
    {
        // A floor and walls of the tile map, and a desk and a crate of the same wood in the same
        // cell: the room's shell is drawn after what stands in it, so it must be a chunk of its own.
        var wood = new Platform.Material("wood");
        var scene = SceneWith(s =>
        {
            var map = s.CreateObject("map").AddComponent<BoxBatch>();
            map.material = "wood";
            map.boxes.Add(new Bounds(new Vector3(0, 0, 0), new Vector3(6, 0.1f, 6)));
            map.boxes.Add(new Bounds(new Vector3(0, 0, 0), new Vector3(0.2f, 3, 6)));
            Box(s, new Vector3(3, 0.4f, 3), new Vector3(1.4f, 0.8f, 1), "wood");  // big enough to hide things: still no shell
            Box(s, new Vector3(4, 0.2f, 4), new Vector3(0.4f, 0.4f, 0.4f), "wood");
        });
        var g = StaticBatches.Build(scene, _ => wood, new HashSet<Component>());
        var shell = Assert.Single(g.Pieces, p => p.Key.Shell);
        var rest = Assert.Single(g.Pieces, p => !p.Key.Shell);
        Assert.Equal(2 * 12, shell.Data.TriangleCount);
        Assert.Equal(2 * 12, rest.Data.TriangleCount);
        Assert.True(rest.Data.Bounds().Max.X < 5f, "the floor went in with the desk");
        // The desk hides things as well as a wall does.
        Assert.Equal(3, g.Occluders.Count);
    }

    [Fact]
    public void A_long_straight_wall_is_cut_at_the_grid_and_becomes_an_occluder()
    {
        var m = new Platform.Material("m");
        var scene = SceneWith(s =>
        {
            Box(s, new Vector3(15, 1.5f, 0.1f), new Vector3(30, 3, 0.2f));                 // along X, 30 m
            Box(s, new Vector3(0.1f, 1.5f, 15), new Vector3(30, 3, 0.2f), euler: new Vector3(0, 90, 0)); // turned a quarter
            Box(s, new Vector3(40, 0.5f, 40), new Vector3(1, 1, 1), euler: new Vector3(0, 30, 0)); // not straight: kept whole
        });
        var g = StaticBatches.Build(scene, _ => m, new HashSet<Component>());
        Assert.Equal(2, g.Occluders.Count);
        Assert.Contains(g.Occluders, o => Vector3.Distance(o.Max - o.Min, new Vector3(0.2f, 3, 30)) < 1e-3f);
        var pieces = g.Pieces.Select(p => p.Data.Bounds()).ToList();
        // Each 30 m wall is cut into one piece per grid cell it crosses.
        Assert.True(pieces.Count >= 2 * (int)MathF.Ceiling(30f / StaticBatches.CellSize), $"{pieces.Count} chunks");
        Assert.All(pieces, p => Assert.True(p.Max.X - p.Min.X <= StaticBatches.CellSize + 1e-3f || p.Max.Z - p.Min.Z <= StaticBatches.CellSize + 1e-3f));
        // Cut pieces continue the wall's texture: coordinates come from world positions.
        var all = g.Pieces.SelectMany(p => p.Data.Uvs).ToList();
        Assert.Contains(all, uv => MathF.Abs(uv.X - 30f) < 1e-3f);
    }

    [Fact]
    public void Occlusion_hides_only_what_is_wholly_behind_a_wall()
    {
        var occ = new OcclusionBuffer();
        occ.Begin(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.05f);
        occ.AddOccluder(new Vector3(-3, -2, 4.9f), new Vector3(3, 2, 5.1f)); // a wall 5 m ahead, 6 m wide
        Assert.False(occ.IsVisible(new Vector3(-0.5f, -0.5f, 8), new Vector3(0.5f, 0.5f, 9)));   // behind it
        Assert.True(occ.IsVisible(new Vector3(-0.5f, -0.5f, 2), new Vector3(0.5f, 0.5f, 3)));    // in front of it
        Assert.True(occ.IsVisible(new Vector3(2.8f, -0.5f, 8), new Vector3(6f, 0.5f, 9)));       // peeks past its edge
        Assert.True(occ.IsVisible(new Vector3(-1, -1, -2), new Vector3(1, 1, 0.5f)));            // reaches behind the camera
        Assert.True(occ.IsVisible(new Vector3(-0.5f, 4f, 8), new Vector3(0.5f, 5f, 9)));         // seen over the top of the wall

        // A doorway: two wall halves with a 1 m gap; what stands in the gap stays visible.
        occ.Begin(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.05f);
        occ.AddOccluder(new Vector3(-4, -2, 4.9f), new Vector3(-0.5f, 2, 5.1f));
        occ.AddOccluder(new Vector3(0.5f, -2, 4.9f), new Vector3(4, 2, 5.1f));
        Assert.True(occ.IsVisible(new Vector3(-0.2f, -0.2f, 10), new Vector3(0.2f, 0.2f, 10.5f)));
        Assert.False(occ.IsVisible(new Vector3(-3f, -0.2f, 10), new Vector3(-2f, 0.2f, 10.5f)));
    }

    [Fact]
    public void The_view_mirrors_z_once_so_right_stays_right_and_ahead_is_in_view()
    {
        var pos = new Vector3(1, 2, 3);
        var rot = MathUtil.Euler(0, 90, 0); // looking along +X; +Z is now on the left
        var vp = GlSpace.View(pos, rot) * GlSpace.Perspective(60, 16f / 9f, 0.1f, 100f);
        Vector3 Ndc(Vector3 w) { var c = Vector4.Transform(new Vector4(w, 1), vp); return new Vector3(c.X, c.Y, c.Z) / c.W; }
        var ahead = Ndc(pos + new Vector3(10, 0, 0));
        Assert.True(MathF.Abs(ahead.X) < 1e-4f && ahead.Z is > -1 and < 1, $"ahead at {ahead}");
        Assert.True(Ndc(pos + new Vector3(10, 0, -2)).X > 0, "the camera's right (world −Z) is not on the right of the screen");
        Assert.True(Ndc(pos + new Vector3(10, 2, 0)).Y > 0, "up is not up");
        var f = Frustum.From(vp);
        Assert.True(f.Intersects(pos + new Vector3(10, 0, 0), 0.5f));
        Assert.False(f.Intersects(pos - new Vector3(10, 0, 0), 0.5f));
        Assert.False(f.Intersects(pos + new Vector3(200, 0, 0) - new Vector3(0.5f), pos + new Vector3(200, 0, 0) + new Vector3(0.5f)));
    }

    /// <summary>A colour reaches the window as the nearest bytes, clamped; the world, the UI and the debug view share the conversion.</summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.7f, 179)]          // 178.5: truncating gave 178
    [InlineData(0.999f, 255)]        // 254.7: truncating gave 254
    [InlineData(0.5f, 128)]
    [InlineData(1.5f, 255)]
    [InlineData(-0.2f, 0)]
    [InlineData(float.NaN, 0)]
    public void Colour_channels_round_to_the_nearest_byte(float channel, int expected)
    {
        var c = ColorBytes.ToRaylib(new Color(channel, channel, channel, channel));
        Assert.Equal(new[] { expected, expected, expected, expected }, new int[] { c.R, c.G, c.B, c.A });
    }
}
