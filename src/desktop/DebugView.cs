using System.Numerics;
using Darkroom.Desktop.Render;
using Darkroom.Platform;
using Raylib_cs;
using Camera = Darkroom.Platform.Camera;
using RColor = Raylib_cs.Color;

namespace Darkroom.Desktop;

/// <summary>F3: collider outlines in the world and frame figures in the corner.</summary>
public sealed class DebugView
{
    private readonly Renderer _renderer;

    public DebugView(Renderer renderer)
    {
        _renderer = renderer;
        renderer.DebugDraw = DrawWorld;
    }

    public bool Visible { get; set; }

    private void DrawWorld(Camera cam)
    {
        if (!Visible || cam.Scene is not { } scene) return;
        foreach (var c in scene.FindAll<Collider>())
        {
            if (!c.Enabled) continue;
            var color = c.isTrigger ? new RColor(255, 200, 0, 255) : c.attachedRigidbody != null ? new RColor(80, 160, 255, 255) : new RColor(0, 255, 120, 255);
            var t = c.Transform;
            switch (c)
            {
                case BoxCollider b: Box(t.LocalToWorld, b.center, b.size, color); break;
                case SphereCollider s: Box(t.LocalToWorld, s.center, new Vector3(s.radius * 2), color); break;
                case CapsuleCollider k:
                    var size = k.direction switch
                    {
                        0 => new Vector3(k.height, k.radius * 2, k.radius * 2),
                        2 => new Vector3(k.radius * 2, k.radius * 2, k.height),
                        _ => new Vector3(k.radius * 2, k.height, k.radius * 2),
                    };
                    Box(t.LocalToWorld, k.center, size, color);
                    break;
            }
        }
    }

    private static void Box(Matrix4x4 world, Vector3 center, Vector3 size, RColor color)
    {
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var corner = center + size * 0.5f * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            p[i] = Vector3.Transform(corner, world);
        }
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) Raylib.DrawLine3D(p[i], p[i | bit], color);
    }

    public void DrawOverlay(Scene? scene)
    {
        if (!Visible) return;
        var text = $"{Raylib.GetFPS()} fps  {_renderer.DrawCalls} draws  {_renderer.Triangles} tris  {_renderer.OcclusionCulled} hidden  quality {QualitySettings.Level}  {scene?.Name}";
        Raylib.DrawRectangle(8, 8, Raylib.MeasureText(text, 20) + 16, 30, new RColor(0, 0, 0, 170));
        Raylib.DrawText(text, 16, 13, 20, RColor.RayWhite);
    }
}
