using System.Numerics;
using Darkroom.Platform;
using Raylib_cs;
using Camera = Darkroom.Platform.Camera;
using Material = Darkroom.Platform.Material;
using PColor = Darkroom.Platform.Color;

namespace Darkroom.Desktop.Render;

// One camera: its target, sky, world pass, the examined layer and its post effects.
public sealed unsafe partial class Renderer
{
    // ---- one camera ----

    /// <summary>One thing to draw: a merged chunk or a renderer's mesh, with its world bounds.</summary>
    private readonly record struct DrawItem(float Dist, StaticChunk? Chunk, MeshRenderer? Renderer, GpuMesh? Mesh, Matrix4x4 Model, Material Mat, Vector3 Min, Vector3 Max);

    private readonly List<DrawItem> _opaque = new();

    /// <summary>
    /// The order of the opaque draws: what stands in the rooms first, nearest first, then the
    /// rooms' shells. Most of the picture is wall and floor, and a floor drawn before the desk and
    /// the rug on it is shaded twice where they lie: drawn after, those pixels fail the depth test
    /// and cost nearly nothing. (What stands behind a wall is mostly culled already.)
    /// </summary>
    private static readonly Comparison<DrawItem> FrontToBack = (a, b) =>
    {
        bool sa = a.Chunk?.Key.Shell == true, sb = b.Chunk?.Key.Shell == true;
        return sa != sb ? sa.CompareTo(sb) : a.Dist.CompareTo(b.Dist);
    };
    private readonly List<DrawItem> _blended = new();
    private readonly List<DrawItem> _examine = new();

    private void DrawCamera(Camera cam, RenderTexture2D? target, int w, int h, List<Light> lights, RenderSettings? settings,
        QualityPreset quality, bool examineOverlay)
    {
        var t = cam.Transform;
        var pos = t.Position; var rot = t.Rotation;
        float aspect = (float)w / h;
        float near = MathF.Max(0.01f, cam.nearClipPlane), far = MathF.Max(near + 0.1f, cam.farClipPlane);
        float fogDensity = settings?.fogDensity ?? 0.08f;
        var fogColor = settings?.fogColor ?? PColor.Black;
        // Beyond this distance the fog has swallowed everything (less than one step of 255).
        float fogEnd = fogDensity > 1e-4f ? 2.36f / fogDensity : float.MaxValue;
        float cullFar = MathF.Min(far, fogColor.r + fogColor.g + fogColor.b < 0.004f ? fogEnd : far);
        var view = GlSpace.View(pos, rot);
        var proj = GlSpace.Perspective(cam.fieldOfView, aspect, near, far);
        var frustum = Frustum.From(view * GlSpace.Perspective(cam.fieldOfView, aspect, near, MathF.Max(near + 0.1f, cullFar)));

        if (target is { } rt) Raylib.BeginTextureMode(rt);
        else Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Color:
                Raylib.ClearBackground(ColorBytes.ToRaylib(cam.backgroundColor));
                break;
            case CameraClearFlags.DepthOnly:
                ClearDepth();
                break;
        }

        PrepareOcclusion(cam, pos, rot, aspect, near, cullFar, frustum);
        Collect(cam, pos, frustum, examineOverlay);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(GlSpace.ToRaylib(proj));
        Rlgl.SetMatrixModelView(GlSpace.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        SetCameraUniforms(pos, frustum, lights, settings, quality);

        _viewProj = view * proj;
        _opaque.Sort(FrontToBack);
        // Opaque surfaces need no blending: it would read back every pixel it writes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        ForgetBindings();
        foreach (var d in _opaque) Draw(d);
        EndForwardDraws();
        if (cam.useSky && cam.clearFlags == CameraClearFlags.Color) DrawSkyWhereOpen(cam, w, h, aspect, SkyKind(settings?.skybox));
        Rlgl.EnableColorBlend();
        _blended.Sort((a, b) => b.Dist.CompareTo(a.Dist));
        foreach (var d in _blended) Draw(d);
        EndForwardDraws();
        if (_examine.Count > 0)
        {
            ClearDepth();
            Rlgl.SetMatrixProjection(GlSpace.ToRaylib(proj));
            Rlgl.SetMatrixModelView(GlSpace.ToRaylib(view));
            Rlgl.EnableDepthTest();
            _examine.Sort((a, b) => a.Dist.CompareTo(b.Dist));
            foreach (var d in _examine) Draw(d);
            EndForwardDraws();
        }
        DebugDraw?.Invoke(cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        if (target != null) Raylib.EndTextureMode();
    }

    /// <summary>Indoors the walls hide most of the sky (or all of it): it is drawn only over the part of the view they leave open.</summary>
    private void DrawSkyWhereOpen(Camera cam, int w, int h, float aspect, int kind)
    {
        if (!_useOcclusion) { DrawSky(cam, w, h, aspect, kind); return; }
        if (!_occlusion.UncoveredBounds(out float x0, out float y0, out float x1, out float y1)) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        int sx = (int)MathF.Floor(x0 * w), sy = (int)MathF.Floor(y0 * h);
        Rlgl.Scissor(sx, sy, (int)MathF.Ceiling(x1 * w) - sx, (int)MathF.Ceiling(y1 * h) - sy);
        DrawSky(cam, w, h, aspect, kind);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    private static bool HasPostEffects(Camera cam)
    {
        foreach (var c in cam.Object.Components) if (c is PostEffect fx && fx.IsActiveAndEnabled) return true;
        return false;
    }

    private static MeshData FullViewQuad()
    {
        var q = new MeshData();
        int a = q.AddVertex(new Vector3(-1, -1, 0), Vector3.UnitZ, Vector2.Zero), b = q.AddVertex(new Vector3(1, -1, 0), Vector3.UnitZ, Vector2.UnitX);
        int c = q.AddVertex(new Vector3(1, 1, 0), Vector3.UnitZ, Vector2.One), d = q.AddVertex(new Vector3(-1, 1, 0), Vector3.UnitZ, Vector2.UnitY);
        q.Indices.AddRange(new[] { a, b, c, a, c, d });
        return q;
    }

    /// <summary>Extra drawing in the world space of each camera (the debug view).</summary>
    public Action<Camera>? DebugDraw { get; set; }

    /// <summary>Clears only the depth buffer of the bound target.</summary>
    private static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }
}
