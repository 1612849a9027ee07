using System.Numerics;
using Darkroom.Platform;
using Raylib_cs;
using Camera = Darkroom.Platform.Camera;
using Material = Darkroom.Platform.Material;
using PColor = Darkroom.Platform.Color;
using RColor = Raylib_cs.Color;
using Shader = Raylib_cs.Shader;

namespace Darkroom.Desktop.Render;

/// <summary>What a quality level changes: 0 draws with two lamps, 1 with four, 2 with eight and
/// edge smoothing. Low and medium draw straight into the window: an offscreen image at a lower
/// resolution and the pass that presents it cost more than the pixels they save.</summary>
public readonly record struct QualityPreset(float RenderScale, int PointLights, bool Smoothing)
{
    public static QualityPreset For(int level) => level switch
    {
        <= 0 => new QualityPreset(1f, 2, false),
        1 => new QualityPreset(1f, 4, false),
        _ => new QualityPreset(1f, 8, true),
    };
}

/// <summary>
/// Turns the open scene into pixels: the active cameras by depth (texture cameras first, so the
/// screens that show them are current), each drawing the objects on its culling mask with the
/// forward shader, the examine layer over the world, the camera's post effects, then the image
/// presented to the window. Call between BeginDrawing and EndDrawing; the UI draws after it.
/// </summary>
public sealed unsafe partial class Renderer : IDisposable
{
    private readonly string _contentRoot;
    private readonly GpuResources _gpu;
    public const int MaxPointLights = 8;
    // Builds of the forward shader: index n for n point lights, n + ProgramsPerSpot with the spot light too.
    private const int ProgramsPerSpot = MaxPointLights + 1;
    private readonly LitProgram[] _lit = new LitProgram[2 * ProgramsPerSpot];
    private LitProgram _pass = null!;
    private Shader _sky, _present, _blit;
    private Raylib_cs.Material _skyMaterial;
    private Mesh _skyQuad;

    private Scene? _batchedScene;
    private StaticBatches? _static;
    private readonly Dictionary<string, Material?> _materialCache = new();
    private Material _fallback = new(RenderAssets.DefaultMaterial);

    public bool Ready { get; }

    /// <summary>Draw calls and triangles of the last frame.</summary>
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }

    public Renderer(string contentRoot)
    {
        _contentRoot = contentRoot;
        _gpu = new GpuResources();
        var litVs = ReadShaderFile("lit.vert");
        var litFs = ReadShaderFile("lit.frag");
        bool litOk = litVs != null && litFs != null;
        for (int i = 0; i < _lit.Length && litOk; i++)
        {
            int n = i % ProgramsPerSpot, spot = i / ProgramsPerSpot;
            var fs = WithDefine(WithDefine(litFs!, "POINT_LIGHTS", n), "SPOT_LIGHT", spot);
            var v = GpuResources.Compile(litVs!, fs, $"lit.frag ({n} point lights{(spot == 1 ? ", spot" : "")})");
            if (v == null) { litOk = false; break; }
            _lit[i] = new LitProgram(v.Value);
        }
        var sky = GpuResources.LoadShader(contentRoot, "sky.vert", "sky.frag");
        var present = GpuResources.LoadShader(contentRoot, "post.vert", "present.frag");
        _blitVertex = ReadShaderFile("post.vert");
        var blit = _blitVertex != null ? GpuResources.Compile(_blitVertex, PassThroughFragment, "copy") : null;
        Ready = litOk && sky != null && present != null && blit != null;
        if (!Ready) return;
        _sky = sky!.Value; _present = present!.Value; _blit = blit!.Value;
        _skyMaterial = Raylib.LoadMaterialDefault();
        _skyMaterial.Shader = _sky;
        _skyQuad = _gpu.Upload(FullViewQuad(), 0, 6);
        Graphics.BlitHandler = Blit;
    }

    private string? _blitVertex;

    /// <summary>A build of the forward shader for one number of point lights, with its uniform
    /// locations and the values last sent to it.</summary>
    private sealed class LitProgram
    {
        public readonly Shader Shader;
        private readonly Dictionary<string, int> _locs = new();
        public readonly int Mvp, MatModel, MatNormal, ColDiffuse, Emission, Tiling, PointPos, PointColor, PointInvRange;
        public Vector4 LastColor = new(float.NaN);
        public Vector3 LastEmission = new(float.NaN);
        public float LastTiling = float.NaN;
        public Matrix4x4 LastModel;
        public int ModelStamp = -1, LightsStamp = -1;
        /// <summary>The point lights last sent (their count and which ones), for this pass.</summary>
        public readonly Light?[] LastLights = new Light?[MaxPointLights];
        public int LastLightCount = -1;

        public LitProgram(Shader shader)
        {
            Shader = shader;
            Mvp = this["mvp"]; MatModel = this["matModel"]; MatNormal = this["matNormal"];
            ColDiffuse = this["colDiffuse"]; Emission = this["emission"]; Tiling = this["tiling"];
            PointPos = this["pointPos"]; PointColor = this["pointColor"]; PointInvRange = this["pointInvRange"];
            int texture0 = this["texture0"];
            if (texture0 >= 0) Raylib.SetShaderValue(shader, texture0, 0, ShaderUniformDataType.Sampler2D);
        }

        public int this[string name]
        {
            get
            {
                if (!_locs.TryGetValue(name, out var l)) _locs[name] = l = Raylib.GetShaderLocation(Shader, name);
                return l;
            }
        }

        // Setters for the bound program that skip values it already holds.
        public void Set(int loc, ref float last, float v)
        {
            if (loc < 0 || last == v) return;
            last = v;
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
        }

        public void Set(int loc, ref Vector3 last, Vector3 v)
        {
            if (loc < 0 || last == v) return;
            last = v;
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
        }

        public void Set(int loc, ref Vector4 last, Vector4 v)
        {
            if (loc < 0 || last == v) return;
            last = v;
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    private static string WithDefine(string source, string name, int value)
    {
        int eol = source.IndexOf('\n');
        return eol < 0 ? source : source[..(eol + 1)] + $"#define {name} {value}\n" + source[(eol + 1)..];
    }

    private string? ReadShaderFile(string file) => GpuResources.ReadShader(_contentRoot, file);

    private const string PassThroughFragment = @"#version 330
in vec2 fragTexCoord; in vec4 fragColor; uniform sampler2D texture0; out vec4 finalColor;
void main() { finalColor = texture(texture0, fragTexCoord); }";

    // ---- the frame ----

    /// <summary>Draws the scene into a window of the given size. With the screen covered (by an
    /// opaque UI panel) only the cameras that draw into textures run.</summary>
    public void Render(Scene? scene, int width, int height, bool screenCovered = false)
    {
        DrawCalls = 0; Triangles = 0; OcclusionCulled = 0;
        if (!Ready || scene == null || width <= 0 || height <= 0) { Raylib.ClearBackground(RColor.Black); return; }
        if (scene != _batchedScene || MergedObjectLeft()) Rebatch(scene);

        var quality = QualityPreset.For(QualitySettings.Level);
        // Cameras by depth (scene order among equals), the lights that shine.
        var cameras = _cameras;
        cameras.Clear();
        foreach (var c in scene.FindAll<Camera>())
        {
            if (!c.Enabled) continue;
            int at = cameras.Count;
            while (at > 0 && cameras[at - 1].depth > c.depth) at--;
            cameras.Insert(at, c);
        }
        var lights = _lights;
        lights.Clear();
        foreach (var l in scene.FindAll<Light>()) if (l.Enabled && l.intensity > 0) lights.Add(l);
        var settings = scene.Find<RenderSettings>();

        foreach (var cam in cameras)
        {
            if (cam.targetTexture.Length == 0) continue;
            int w = Math.Clamp(cam.targetWidth, 16, 4096), h = Math.Clamp(cam.targetHeight, 16, 4096);
            var target = Target(cam.targetTexture, w, h);
            if (!_tempNames.TryGetValue(cam.targetTexture, out var tempName)) _tempNames[cam.targetTexture] = tempName = "~temp:" + cam.targetTexture;
            var temp = Target(tempName, w, h);
            DrawCamera(cam, target, w, h, lights, settings, quality, examineOverlay: false);
            var result = RunPostEffects(cam, target, temp, null, out _);
            if (result.Id != target.Id) Copy(result, target);
        }

        var screenCams = _screenCams;
        screenCams.Clear();
        bool effects = false;
        foreach (var c in cameras)
            if (c.targetTexture.Length == 0) { screenCams.Add(c); effects |= HasPostEffects(c); }
        if (screenCams.Count == 0 || screenCovered) { Raylib.ClearBackground(RColor.Black); return; }
        if (screenCams[0].clearFlags != CameraClearFlags.Color) Raylib.ClearBackground(RColor.Black);

        // With nothing to do afterwards the cameras draw straight into the window.
        // The player's brightness and gamma are applied as the image is presented.
        bool plain = PictureCurve.IsIdentity;
        bool direct = plain && quality.RenderScale >= 1f && !quality.Smoothing && !effects;
        if (direct)
        {
            foreach (var cam in screenCams) DrawCamera(cam, null, width, height, lights, settings, quality, examineOverlay: true);
            return;
        }

        // Otherwise into an image (at the quality's scale) that post effects work on; without
        // smoothing the last effect writes into the window itself, saving a copy.
        int rw = Math.Max(16, (int)(width * quality.RenderScale)), rh = Math.Max(16, (int)(height * quality.RenderScale));
        var image = Target("~world", rw, rh);
        var spare = Target("~spare", rw, rh);
        if (screenCams[0].clearFlags != CameraClearFlags.Color) Clear(image);
        bool onScreen = false;
        for (int i = 0; i < screenCams.Count; i++)
        {
            var cam = screenCams[i];
            DrawCamera(cam, image, rw, rh, lights, settings, quality, examineOverlay: true);
            bool last = i == screenCams.Count - 1;
            var result = RunPostEffects(cam, image, spare, last && !quality.Smoothing && plain ? ScreenImage(width, height) : null, out onScreen);
            if (result.Id != image.Id) (image, spare) = (result, image);
        }
        if (!onScreen) Present(image, width, height, quality.Smoothing);
    }

    private readonly List<Camera> _cameras = new(), _screenCams = new();
    private readonly List<Light> _lights = new();
    private readonly Dictionary<string, string> _tempNames = new();

    /// <summary>A merged static object was hidden, disabled or destroyed: the merged geometry must be made again without it.</summary>
    private bool MergedObjectLeft()
    {
        foreach (var r in _static!.Merged)
            if (!r.IsActiveAndEnabled) return true;
        return false;
    }

    private void Rebatch(Scene scene)
    {
        if (_static != null) _gpu.Free(_static.Chunks.Select(c => c.Mesh));
        _materialCache.Clear();
        _lastScale.Clear();
        _batchedScene = scene;
        _static = StaticBatches.Upload(scene, _gpu, ResolveMaterial);
        Log.Info($"render: {scene.Name}: {_static.Merged.Count} static renderers merged into {_static.Chunks.Count} chunks, {_static.Occluders.Count} occluders");
    }

    /// <summary>A material by name: the scene's or a built-in one; the default material when unknown.</summary>
    private Material ResolveMaterial(string name)
    {
        if (_materialCache.TryGetValue(name, out var m)) return m ?? Fallback();
        m = MaterialLookup?.Invoke(name) ?? Assets.Get<Material>(name);
        if (m == null) Log.Warn($"no material named '{name}': the default material is used");
        _materialCache[name] = m;
        return m ?? Fallback();
    }

    private Material Fallback() => _fallback = Assets.Get<Material>(RenderAssets.DefaultMaterial) ?? _fallback;

    /// <summary>Where scene materials are found (set by the host when the scene keeps its own table).</summary>
    public Func<string, Material?>? MaterialLookup { get; set; }

    // ---- one camera ----

    /// <summary>One thing to draw: a merged chunk or a renderer's mesh, with its world bounds.</summary>
    private readonly record struct DrawItem(float Dist, StaticChunk? Chunk, MeshRenderer? Renderer, GpuMesh? Mesh, Matrix4x4 Model, Material Mat, Vector3 Min, Vector3 Max);

    private readonly List<DrawItem> _opaque = new();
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
                Raylib.ClearBackground(ToRl(cam.backgroundColor));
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
        _opaque.Sort((a, b) => a.Dist.CompareTo(b.Dist));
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
        foreach (var fx in cam.Object.GetComponents<PostEffect>()) if (fx.IsActiveAndEnabled) return true;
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

    private readonly OcclusionBuffer _occlusion = new();
    private readonly List<(float, int)> _occluderOrder = new();
    private readonly List<int> _occluderCandidates = new();
    private bool _useOcclusion;
    /// <summary>Most occluders drawn per camera, nearest first.</summary>
    public const int MaxOccluders = 400;

    /// <summary>Culled by walls in the last frame (chunks and renderers), for the debug view.</summary>
    public int OcclusionCulled { get; private set; }

    private void PrepareOcclusion(Camera cam, Vector3 pos, Quaternion rot, float aspect, float near, float cullFar, Frustum frustum)
    {
        var occluders = _static!.Occluders;
        _useOcclusion = occluders.Count > 0;
        if (!_useOcclusion) return;
        _occlusion.Begin(pos, rot, cam.fieldOfView, aspect, near);
        _occluderOrder.Clear();
        float far2 = cullFar * cullFar;
        var around = _static.OccludersNear(pos, cullFar, _occluderCandidates) ? _occluderCandidates : null;
        int count = around?.Count ?? occluders.Count;
        for (int k = 0; k < count; k++)
        {
            int i = around?[k] ?? k;
            var (min, max, layer) = occluders[i];
            // A wall the camera does not draw hides nothing from it.
            if ((cam.cullingMask & (1 << layer)) == 0) continue;
            float d = Vector3.DistanceSquared(pos, Vector3.Clamp(pos, min, max));
            if (d > far2 || !frustum.Intersects(min, max)) continue;
            _occluderOrder.Add((d, i));
        }
        _occluderOrder.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        int n = Math.Min(_occluderOrder.Count, MaxOccluders);
        for (int i = 0; i < n; i++)
        {
            var (min, max, _) = occluders[_occluderOrder[i].Item2];
            _occlusion.AddOccluder(min, max);
        }
    }

    private bool Occluded(Vector3 min, Vector3 max)
    {
        if (!_useOcclusion || _occlusion.IsVisible(min, max)) return false;
        OcclusionCulled++;
        return true;
    }

    private void Collect(Camera cam, Vector3 camPos, Frustum frustum, bool examineOverlay)
    {
        _opaque.Clear(); _blended.Clear(); _examine.Clear();
        int mask = cam.cullingMask;
        foreach (var c in _static!.Chunks)
        {
            if ((mask & (1 << c.Layer)) == 0 || !frustum.Intersects(c.Min, c.Max)) continue;
            if (c.Layer == Layers.Examine && !examineOverlay) continue;
            if (c.Layer != Layers.Examine && Occluded(c.Min, c.Max)) continue;
            var d = Vector3.DistanceSquared(camPos, Vector3.Clamp(camPos, c.Min, c.Max));
            if (d == 0f) d = ShellOrder(camPos, c.Min, c.Max);
            var item = new DrawItem(d, c, null, null, Matrix4x4.Identity, c.Material, c.Min, c.Max);
            Route(item, c.Layer, c.Material.color.a * c.Tint.a);
        }
        var renderers = _batchedScene!.FindAll<MeshRenderer>();
        foreach (var r in renderers)
        {
            if (!r.Enabled || _static.Merged.Contains(r)) continue;
            int layer = r.Object.Layer;
            if ((mask & (1 << layer)) == 0) continue;
            if (layer == Layers.Examine && !examineOverlay) continue;
            var t = r.Transform;
            // A mesh is built at an object's size only once that size holds still for a frame.
            var scale = t.LossyScale;
            bool steady = _lastScale.TryGetValue(r, out var previous) && previous == scale;
            _lastScale[r] = scale;
            var mesh = _gpu.Mesh(r.mesh, scale, steady, out bool baked);
            if (mesh == null) continue;
            var model = baked
                ? Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position)
                : t.LocalToWorld;
            var center = Vector3.Transform(mesh.Center, model);
            float radius = mesh.Radius * (baked ? 1f : MaxAbs(scale));
            if (!frustum.Intersects(center, radius)) continue;
            if (layer != Layers.Examine && Occluded(center - new Vector3(radius), center + new Vector3(radius))) continue;
            var mat = ResolveMaterial(r.material);
            var item = new DrawItem(Vector3.DistanceSquared(camPos, center), null, r, mesh, model, mat, center - new Vector3(radius), center + new Vector3(radius));
            Route(item, layer, mat.color.a * r.tint.a);
        }
    }

    private readonly Dictionary<MeshRenderer, Vector3> _lastScale = new();

    private void Route(DrawItem item, int layer, float alpha)
    {
        if (layer == Layers.Examine) _examine.Add(item);
        else if (alpha < 0.999f) _blended.Add(item);
        else _opaque.Add(item);
    }

    /// <summary>
    /// The sort distance of a chunk around the camera (the shell of the room it stands in): the
    /// nearest of its far faces, so the things standing in the room are drawn before it and the
    /// shell's pixels behind them fail the depth test instead of being lit.
    /// </summary>
    public static float ShellOrder(Vector3 camPos, Vector3 min, Vector3 max)
    {
        var far = Vector3.Max(camPos - min, max - camPos);
        float d = MathF.Min(far.X, MathF.Min(far.Y, far.Z));
        return d * d;
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    // What the forward pass last sent to the graphics driver. Every call that reaches the driver
    // costs time on a software rasteriser, so a draw sends only what differs from the one before;
    // raylib's own mesh drawing would bind and unbind program, texture and arrays each time.
    private uint _boundProgram, _boundTexture;
    private Matrix4x4 _viewProj;

    /// <summary>Forgets what is bound (something else drew in between).</summary>
    private void ForgetBindings() { _boundProgram = 0; _boundTexture = 0; }

    private void Bind(LitProgram p)
    {
        if (_boundProgram == p.Shader.Id) return;
        Rlgl.EnableShader(p.Shader.Id);
        _boundProgram = p.Shader.Id;
    }

    private void Draw(DrawItem d)
    {
        UseLightsFor(d.Min, d.Max);
        var p = _pass;
        var m = d.Mat;
        var c = m.color * (d.Chunk != null ? d.Chunk.Tint : d.Renderer!.tint);
        var tex = _gpu.Texture(m.texture);
        if (tex.Id != _boundTexture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(tex.Id);
            _boundTexture = tex.Id;
        }
        // The colour goes through bytes, as the material colour always has.
        var rc = ToRl(c);
        p.Set(p.ColDiffuse, ref p.LastColor, new Vector4(rc.R, rc.G, rc.B, rc.A) / 255f);
        p.Set(p.Emission, ref p.LastEmission, new Vector3(m.emission.r, m.emission.g, m.emission.b));
        p.Set(p.Tiling, ref p.LastTiling, m.tiling <= 0 ? 1f : m.tiling);
        if (p.ModelStamp != _passStamp || p.LastModel != d.Model)
        {
            p.ModelStamp = _passStamp;
            p.LastModel = d.Model;
            Rlgl.SetUniformMatrix(p.Mvp, GlSpace.ToRaylib(d.Model * _viewProj));
            if (p.MatModel >= 0) Rlgl.SetUniformMatrix(p.MatModel, GlSpace.ToRaylib(d.Model));
            if (p.MatNormal >= 0)
            {
                // Normals go through the inverse transpose of the model matrix.
                Matrix4x4.Invert(d.Model, out var inv);
                Rlgl.SetUniformMatrix(p.MatNormal, inv);
            }
        }
        var mesh = d.Chunk != null ? d.Chunk.Mesh : d.Mesh!.Mesh;
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        DrawCalls++;
        Triangles += mesh.TriangleCount;
    }

    /// <summary>Leaves the driver as raylib's own drawing expects it after the forward pass.</summary>
    private void EndForwardDraws()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        ForgetBindings();
    }

    private readonly Vector3[] _pointPos = new Vector3[MaxPointLights];
    private readonly Vector3[] _pointColor = new Vector3[MaxPointLights];
    private readonly float[] _pointInvRange = new float[MaxPointLights];

    // The lights of a camera pass: the point lights in view, nearest first, and the nearest spot.
    // Each draw gets only the lights whose reach touches its bounds, and the program built for
    // that many, so most of a level is shaded with one or two lamps at most.
    private readonly List<(float, Light)> _near = new();
    private Light? _spot;
    private int _maxPerDraw, _passStamp;
    private readonly int[] _programStamp = new int[2 * ProgramsPerSpot];
    private Vector3 _camPos;
    private RenderSettings? _settings;

    private void SetCameraUniforms(Vector3 camPos, Frustum frustum, List<Light> lights, RenderSettings? settings, QualityPreset quality)
    {
        _spot = null; float spotDist = float.MaxValue;
        _near.Clear();
        foreach (var l in lights)
        {
            var p = l.Transform.Position;
            float dist = Vector3.Distance(camPos, p);
            if (l.type == LightType.Spot) { if (dist < spotDist) { _spot = l; spotDist = dist; } continue; }
            if (!frustum.Intersects(p, l.range)) continue;
            _near.Add((dist, l));
        }
        _near.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        _maxPerDraw = Math.Min(MaxPointLights, quality.PointLights);
        if (_spot is { } s)
        {
            _spotPos = s.Transform.Position;
            _spotAxis = Vector3.Normalize(s.Transform.Forward);
            _spotRange = s.range;
            float half = SpotHalfAngle(s);
            _spotSin = MathF.Sin(half); _spotCos = MathF.Cos(half);
        }
        _camPos = camPos;
        _settings = settings;
        _passStamp++;
    }

    /// <summary>Chooses the program and point lights for something within the given bounds.</summary>
    private void UseLightsFor(Vector3 min, Vector3 max)
    {
        int n = 0;
        foreach (var (_, l) in _near)
        {
            if (n == _maxPerDraw) break;
            var p = l.Transform.Position;
            if (Vector3.DistanceSquared(p, Vector3.Clamp(p, min, max)) > l.range * l.range) continue;
            _pointPos[n] = p;
            _pointColor[n] = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;
            _pointInvRange[n] = 1f / MathF.Max(0.01f, l.range);
            _drawLights[n] = l;
            n++;
        }
        int index = n + (SpotReaches(min, max) ? ProgramsPerSpot : 0);
        var pass = _pass = _lit[index];
        Bind(pass);
        if (_programStamp[index] != _passStamp) { _programStamp[index] = _passStamp; SetPassUniforms(); }
        if (n == 0) return;
        // Neighbouring draws mostly share their lamps: send them only when the set changed.
        bool same = pass.LightsStamp == _passStamp && pass.LastLightCount == n;
        for (int i = 0; i < n && same; i++) same = pass.LastLights[i] == _drawLights[i];
        if (same) return;
        pass.LightsStamp = _passStamp;
        pass.LastLightCount = n;
        Array.Copy(_drawLights, pass.LastLights, n);
        fixed (Vector3* pos = _pointPos) Rlgl.SetUniform(pass.PointPos, pos, (int)ShaderUniformDataType.Vec3, n);
        fixed (Vector3* col = _pointColor) Rlgl.SetUniform(pass.PointColor, col, (int)ShaderUniformDataType.Vec3, n);
        fixed (float* inv = _pointInvRange) Rlgl.SetUniform(pass.PointInvRange, inv, (int)ShaderUniformDataType.Float, n);
    }

    private readonly Light?[] _drawLights = new Light?[MaxPointLights];

    // The spot light's cone for this pass: apex, axis, reach and the sine and cosine of its half angle.
    private Vector3 _spotPos, _spotAxis;
    private float _spotRange, _spotSin, _spotCos;

    /// <summary>Whether the spot light can reach something within the bounds; if not, it is shaded by a program without it.</summary>
    private bool SpotReaches(Vector3 min, Vector3 max) =>
        _spot != null && ConeTouchesSphere(_spotPos, _spotAxis, _spotSin, _spotCos, _spotRange, (min + max) * 0.5f, Vector3.Distance(min, max) * 0.5f);

    /// <summary>
    /// Whether a light cone (apex, unit axis, sine and cosine of its half angle, reach) can touch
    /// a sphere. Conservative: a sphere just behind the apex may count as touched, a sphere the
    /// cone reaches never counts as missed.
    /// </summary>
    public static bool ConeTouchesSphere(Vector3 apex, Vector3 axis, float sin, float cos, float range, Vector3 center, float radius)
    {
        var v = center - apex;
        if (v.LengthSquared() > (range + radius) * (range + radius)) return false;
        float along = Vector3.Dot(v, axis);
        float across = (v - along * axis).Length();
        // The distance from the centre to the cone's side (negative inside the cone).
        return across * cos - along * sin <= radius;
    }

    /// <summary>The values shared by every draw of the pass, set once per program and pass.</summary>
    private void SetPassUniforms()
    {
        var s = _pass.Shader;
        var amb = _settings?.ambientLight ?? new PColor(0.03f, 0.03f, 0.04f);
        var fog = _settings?.fogColor ?? PColor.Black;
        float density = _settings?.fogDensity ?? 0.08f;
        SetVec3("viewPos", _camPos);
        SetVec3("ambient", new Vector3(amb.r, amb.g, amb.b));
        SetVec3("fogColor", new Vector3(fog.r, fog.g, fog.b));
        // exp(-(density × distance)²) written as exp2(-distance² × this).
        Raylib.SetShaderValue(s, _pass["fogDensity"], density * density * 1.442695f, ShaderUniformDataType.Float);
        if (_spot is { } spot)
        {
            SetVec3("spotPos", spot.Transform.Position);
            SetVec3("spotDir", spot.Transform.Forward);
            SetVec3("spotColor", new Vector3(spot.color.r, spot.color.g, spot.color.b) * spot.intensity);
            Raylib.SetShaderValue(s, _pass["spotInvRange"], 1f / MathF.Max(0.01f, spot.range), ShaderUniformDataType.Float);
            float half = SpotHalfAngle(spot);
            float cosOuter = MathF.Cos(half), cosInner = MathF.Cos(half * 0.55f);
            Raylib.SetShaderValue(s, _pass["spotCosOuter"], cosOuter, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(s, _pass["spotInvCone"], 1f / MathF.Max(1e-4f, cosInner - cosOuter), ShaderUniformDataType.Float);
        }
        else SetVec3("spotColor", Vector3.Zero);
    }

    private static float SpotHalfAngle(Light spot) => Math.Clamp(spot.spotAngle, 1f, 179f) * 0.5f * MathUtil.Deg2Rad;

    private void SetVec3(string name, Vector3 v) => Raylib.SetShaderValue(_pass.Shader, _pass[name], v, ShaderUniformDataType.Vec3);

    public static RColor ToRl(PColor c) => ColorBytes.ToRaylib(c);

    /// <summary>Clears only the depth buffer of the bound target.</summary>
    private static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    public void Dispose()
    {
        Graphics.BlitHandler = null;
        if (_static != null) _gpu.Free(_static.Chunks.Select(c => c.Mesh));
        foreach (var t in _targets.Values) Raylib.UnloadRenderTexture(t);
        _targets.Clear();
        foreach (var s in _effectShaders.Values) if (s.HasValue) Raylib.UnloadShader(s.Value);
        _effectShaders.Clear();
        _gpu.Dispose();
        if (Ready)
        {
            foreach (var p in _lit) Raylib.UnloadShader(p.Shader);
            Raylib.UnloadShader(_sky); Raylib.UnloadShader(_present); Raylib.UnloadShader(_blit);
        }
    }
}

