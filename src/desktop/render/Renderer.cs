using System.Numerics;
using Darkroom.Platform;
using Raylib_cs;
using Camera = Darkroom.Platform.Camera;
using Material = Darkroom.Platform.Material;
using RColor = Raylib_cs.Color;
using Shader = Raylib_cs.Shader;

namespace Darkroom.Desktop.Render;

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
    private readonly LitProgram?[] _lit = new LitProgram?[2 * ProgramsPerSpot];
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
        _litVs = ReadShaderFile("lit.vert");
        _litFs = ReadShaderFile("lit.frag");
        // The fewest and the most lamps, with and without the flashlight, are built now, so a shader
        // that cannot be built is told at the start; the rest when a scene with lamps is first drawn.
        bool litOk = _litVs != null && _litFs != null;
        foreach (int i in new[] { 0, MaxPointLights, ProgramsPerSpot, ProgramsPerSpot + MaxPointLights })
            litOk = litOk && CompileLit(i);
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
    private readonly string? _litVs, _litFs;

    /// <summary>Builds the lit program for a number of point lights and the flashlight or not; false when it cannot be built.</summary>
    private bool CompileLit(int index)
    {
        int n = index % ProgramsPerSpot, spot = index / ProgramsPerSpot;
        var fs = WithDefine(WithDefine(_litFs!, "POINT_LIGHTS", n), "SPOT_LIGHT", spot);
        var v = GpuResources.Compile(_litVs!, fs, $"lit.frag ({n} point lights{(spot == 1 ? ", spot" : "")})");
        if (v == null) return false;
        _lit[index] = new LitProgram(v.Value);
        return true;
    }

    /// <summary>
    /// The lit program for a number of point lights and the flashlight or not, built the first time
    /// it is asked for; one that cannot be built is drawn with the program without point lights.
    /// </summary>
    private LitProgram Lit(int index)
    {
        if (_lit[index] == null && !CompileLit(index))
            _lit[index] = _lit[index < ProgramsPerSpot ? 0 : ProgramsPerSpot];
        return _lit[index]!;
    }

    /// <summary>Builds every lit program not built yet (when a scene with lamps is first drawn, not mid-play).</summary>
    private void CompileAllLit()
    {
        for (int i = 0; i < _lit.Length; i++) Lit(i);
    }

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
        if (scene != _batchedScene) Rebatch(scene);
        else if (MergedObjectLeft()) _static!.RebuildLeft(scene, _gpu, ResolveMaterial);
        if (scene.StructureVersion != _warmedStructure) Warm(scene);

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
        bool direct = plain && !quality.Smoothing && !effects;
        if (direct)
        {
            foreach (var cam in screenCams) DrawCamera(cam, null, width, height, lights, settings, quality, examineOverlay: true);
            return;
        }

        // Otherwise into an image that post effects work on; without smoothing the last effect
        // writes into the window itself, saving a copy.
        int rw = Math.Max(16, width), rh = Math.Max(16, height);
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

    /// <summary>A merged static object was hidden, disabled or destroyed: its chunks must be made again without it.</summary>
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
        if (_batchedScene != scene) _warmedStructure = -1;
        _batchedScene = scene;
        _static = StaticBatches.Upload(scene, _gpu, ResolveMaterial);
        Log.Info($"render: {scene.Name}: {_static.Merged.Count} static renderers merged into {_static.Chunks.Count} chunks, {_static.Occluders.Count} occluders");
    }

    /// <summary>
    /// Makes the textures and meshes of everything the scene may show, hidden or not (a page the
    /// spawner placed, an item in its box, an enemy's body built as it wakes), when it enters the
    /// scene rather than on the frame it first comes into view: a texture painted or a mesh built
    /// then holds that frame up. The merged walls and floors have theirs made with their chunks.
    /// </summary>
    private void Warm(Scene scene)
    {
        _warmedStructure = scene.StructureVersion;
        int drawn = 0;
        foreach (var o in scene.AllObjects())
            foreach (var c in o.Components)
            {
                if (c is not MeshRenderer r || _static!.Merged.Contains(r)) continue;
                drawn++;
                _gpu.Texture(ResolveMaterial(r.material).texture);
                // A mesh of changing size, or one whose size is not steady yet, is drawn from the unit mesh.
                _gpu.Mesh(r.mesh, Vector3.One, true, out _);
                if (!r.resizes) _gpu.Mesh(r.mesh, r.Transform.LossyScale, true, out _);
            }
        // Room for every renderer's last size, so one first seen late (a page laid out, a body shown) does not grow the table.
        _lastScale.EnsureCapacity(drawn);
        // Room in the draw lists for everything the scene could show at once, and for its lamps and
        // cameras: a view that takes in more than any before grows none of them mid-play.
        int most = drawn + _static!.Chunks.Count;
        _opaque.EnsureCapacity(most); _blended.EnsureCapacity(most); _examine.EnsureCapacity(most);
        _occluderOrder.EnsureCapacity(_static.Occluders.Count);
        int lights = 0, cameras = 0;
        foreach (var o in scene.AllObjects())
            foreach (var c in o.Components)
                if (c is Light) lights++;
                else if (c is Camera) cameras++;
        _near.EnsureCapacity(lights); _lights.EnsureCapacity(lights);
        if (lights > 0) CompileAllLit();
        _cameras.EnsureCapacity(cameras); _screenCams.EnsureCapacity(cameras);
    }

    private int _warmedStructure = -1;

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
            // A program that stands in for one that could not be built is unloaded once.
            foreach (var p in _lit.Where(p => p != null).Distinct()) Raylib.UnloadShader(p!.Shader);
            Raylib.UnloadShader(_sky); Raylib.UnloadShader(_present); Raylib.UnloadShader(_blit);
        }
    }
}
