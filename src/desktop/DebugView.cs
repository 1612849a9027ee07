/*
 * Draws diagnostics over the running game in two passes gated by one switch, Visible. Constructing
 * it hooks the world pass into the renderer's DebugDraw, which supplies the camera; the text bar
 * is a separate call that the frame loop makes after the UI, so it lies on top. The world pass
 * asks for its colliders, cells and paths anew on each call and keeps none, so it follows the
 * scene as it changes.
 */
using System.Numerics;
using Darkroom.Desktop.Render;
using Darkroom.Platform;
using Raylib_cs;
using Camera = Darkroom.Platform.Camera;
using RColor = Raylib_cs.Color;

namespace Darkroom.Desktop;

/// <summary>F3: colliders, walkable cells, patrol points and agents' paths in the world, and frame figures in the corner.</summary>
public sealed class DebugView
{
    private readonly Renderer _renderer;

    public DebugView(Renderer renderer)
    {
        _renderer = renderer;
        renderer.DebugDraw = DrawWorld;
    }

    public bool Visible { get; set; }

    /// <summary>Walkable cells are shown this far around the camera (metres).</summary>
    public const float CellRadius = 12f;

    private void DrawWorld(Camera cam)
    {
        if (!Visible || cam.Scene is not { } scene) return;
        foreach (var c in PhysicsDebug.Colliders(scene))
        {
            var color = c.Kind switch
            {
                DebugColliderKind.Trigger => new RColor(255, 200, 0, 255),
                DebugColliderKind.Dynamic => new RColor(80, 160, 255, 255),
                DebugColliderKind.Kinematic => new RColor(200, 120, 255, 255),
                DebugColliderKind.Mover => new RColor(255, 90, 90, 255),
                _ => new RColor(0, 255, 120, 255),
            };
            Box(c.Bounds.Center, c.Bounds.Size, color);
        }
        var eye = cam.Transform.Position;
        // Each arm is 0.35 of a cell, so a 0.2 m cell gets a cross 0.14 m wide, clear of its
        // neighbours; the 2 cm minimum keeps tiny cells visible.
        float half = MathF.Max(0.02f, NavDebug.CellSize(scene) * 0.35f);
        foreach (var cell in NavDebug.Cells(scene))
        {
            // Compared squared (144) to spare a root per cell; height counts too, so distant
            // floors drop out.
            if (Vector3.DistanceSquared(cell.Center, eye) > CellRadius * CellRadius) continue;
            var p = cell.Center + new Vector3(0, 0.02f, 0);
            var color = cell.Blocked ? new RColor(255, 60, 60, 255) : new RColor(60, 140, 255, 255);
            Raylib.DrawLine3D(p - new Vector3(half, 0, 0), p + new Vector3(half, 0, 0), color);
            Raylib.DrawLine3D(p - new Vector3(0, 0, half), p + new Vector3(0, 0, half), color);
        }
        // The level's patrol points, as the designer set their size and colour.
        foreach (var route in scene.FindAll<Darkroom.Game.WayPoints>())
        {
            var c = route.m_color;
            var color = ColorBytes.ToRaylib(c);
            float radius = MathF.Max(0.02f, route.m_sphereDrawRadius);
            foreach (var point in route.Object.Children)
                Raylib.DrawSphereWires(point.Transform.Position, radius, 6, 8, color);
        }
        foreach (var path in NavDebug.Paths(scene))
        {
            var from = path.Agent.Transform.Position + new Vector3(0, 0.1f, 0);
            foreach (var corner in path.Corners)
            {
                var to = corner + new Vector3(0, 0.1f, 0);
                Raylib.DrawLine3D(from, to, new RColor(255, 255, 255, 255));
                from = to;
            }
        }
    }


    private static void Box(Vector3 center, Vector3 size, RColor color)
    {
        Span<Vector3> p = stackalloc Vector3[8];
        // Bits 0, 1 and 2 of i choose the side on x, y and z: corner 5 (binary 101) is +x, -y, +z.
        for (int i = 0; i < 8; i++)
            p[i] = center + size * 0.5f * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
        // Corners whose numbers differ in one bit share an edge. Drawing from the end with that
        // bit clear gives each of the 12 edges once: corner 0 goes to 1, 2 and 4, corner 7 to
        // none.
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) Raylib.DrawLine3D(p[i], p[i | bit], color);
    }

    public void DrawOverlay(Scene? scene)
    {
        if (!Visible) return;
        var text = $"{Raylib.GetFPS()} fps  {_renderer.DrawCalls} draws  {_renderer.Triangles} tris  {_renderer.OcclusionCulled} hidden  quality {QualitySettings.Level}  {scene?.Name}";
        // A bar 30 pixels high placed 38 up leaves 8 below it, like its left margin.
        int y = Raylib.GetScreenHeight() - 38;
        Raylib.DrawRectangle(8, y, Raylib.MeasureText(text, 20) + 16, 30, new RColor(0, 0, 0, 170));
        Raylib.DrawText(text, 16, y + 5, 20, RColor.RayWhite);
    }
}
