/*
 * Owns the textures cameras draw into and every full-screen draw around the world pass. Target
 * creates or resizes a texture by name, and RunPostEffects then passes the picture between two of
 * them. An effect's OnRenderImage comes back through Blit, which raises _blitted, and that flag
 * decides whether the picture moved to the other image. Present draws the finished image with the
 * brightness and gamma settings to whatever target is bound. Uniform locations, compiled effect
 * shaders and image wrappers are cached, so the loop asks the driver for each once.
 */
using System.Numerics;
using Darkroom.Platform;
using Raylib_cs;
using Camera = Darkroom.Platform.Camera;
using Material = Darkroom.Platform.Material;
using RColor = Raylib_cs.Color;
using Shader = Raylib_cs.Shader;
using PShader = Darkroom.Platform.Shader;

namespace Darkroom.Desktop.Render;

// Render textures, the sky, post effects and presenting the image.
public sealed unsafe partial class Renderer
{
    private readonly Dictionary<string, RenderTexture2D> _targets = new();
    /// <summary>
    /// Wrappers handed to effects, by framebuffer id; an entry must go when its target is unloaded.
    /// </summary>
    private readonly Dictionary<uint, RenderImage> _images = new();
    /// <summary>
    /// A null value is remembered too, so a shader that gave no program is not compiled again every
    /// frame.
    /// </summary>
    private readonly Dictionary<PShader, Shader?> _effectShaders = new();
    private readonly Dictionary<(uint, string), int> _uniformLocs = new();
    /// <summary>
    /// Lowered before each effect and raised by Blit once it has drawn.
    /// </summary>
    private bool _blitted;

    /// <summary>The prefix of a UI image's sprite that shows a camera's render texture: "rt:NAME".</summary>
    public const string TargetSpritePrefix = "rt:";

    /// <summary>
    /// The renderer that last asked for a target, which lets UI code look textures up without
    /// holding a renderer.
    /// </summary>
    private static Renderer? _current;

    /// <summary>
    /// The texture a camera renders into, by the name in its targetTexture (for UI images whose
    /// sprite is "rt:NAME"). Render textures are stored upside down: draw them with a negative
    /// source height.
    /// </summary>
    public static bool TryGetTargetTexture(string name, out Texture2D texture)
    {
        texture = default;
        // Fails until some renderer has called Target. Look the texture up again for each draw: a
        // size change unloads it, and a kept copy would name a dead texture.
        if (_current == null || !_current._targets.TryGetValue(name, out var rt)) return false;
        texture = rt.Texture;
        return true;
    }

    private RenderTexture2D Target(string name, int w, int h)
    {
        _current = this;
        if (_targets.TryGetValue(name, out var rt))
        {
            if (rt.Texture.Width == w && rt.Texture.Height == h) return rt;
            // The driver may hand the freed id to a new target, which would then find this wrapper
            // with the old size and handle.
            _images.Remove(rt.Id);
            Raylib.UnloadRenderTexture(rt);
        }
        rt = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        _targets[name] = rt;
        return rt;
    }

    private RenderImage Image(RenderTexture2D rt)
    {
        if (!_images.TryGetValue(rt.Id, out var img))
            _images[rt.Id] = img = new RenderImage { Width = rt.Texture.Width, Height = rt.Texture.Height, Handle = rt };
        return img;
    }

    private static void Clear(RenderTexture2D rt)
    {
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(RColor.Black);
        Raylib.EndTextureMode();
    }

    // ---- sky ----

    private static int SkyKind(string? sky) => sky switch { "NightSky" => 0, "Overcast" => 1, "BloodMoon" => 3, _ => 2 };

    private void DrawSky(Camera cam, int w, int h, float aspect, int kind)
    {
        var t = cam.Transform;
        Set(_sky, "camRight", t.Right); Set(_sky, "camUp", t.Up); Set(_sky, "camForward", t.Forward);
        // Half the view's height at distance one: a field of view of 90 degrees gives tan(45°) =
        // 1.
        Set(_sky, "tanHalfFov", MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad));
        Set(_sky, "aspect", aspect);
        Set(_sky, "resolution", new Vector2(w, h));
        Set(_sky, "time", Engine.HasCurrent ? Time.UnscaledNow : 0f);
        Raylib.SetShaderValue(_sky, Loc(_sky, "skyKind"), kind, ShaderUniformDataType.Int);
        // The quad is drawn whichever way it winds. Culling must come back on, because the blended
        // draws that follow in DrawCamera do not enable it themselves.
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(_skyQuad, _skyMaterial, System.Numerics.Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
    }

    private void Set(Shader s, string name, float v) => Raylib.SetShaderValue(s, Loc(s, name), v, ShaderUniformDataType.Float);
    private void Set(Shader s, string name, Vector2 v) => Raylib.SetShaderValue(s, Loc(s, name), v, ShaderUniformDataType.Vec2);
    private void Set(Shader s, string name, Vector3 v) => Raylib.SetShaderValue(s, Loc(s, name), v, ShaderUniformDataType.Vec3);

    // ---- post effects ----

    /// <summary>Marks the window as the destination of a blit.</summary>
    private sealed class WindowTarget { public static readonly WindowTarget Instance = new(); }

    private RenderImage? _screenImage;

    private RenderImage ScreenImage(int w, int h)
    {
        // The handle is the marker object instead of a render texture, which is how Blit
        // recognises the window.
        if (_screenImage == null || _screenImage.Width != w || _screenImage.Height != h)
            _screenImage = new RenderImage { Width = w, Height = h, Handle = WindowTarget.Instance };
        return _screenImage;
    }

    private readonly List<PostEffect> _effects = new();

    /// <summary>
    /// Runs the camera's post effects in order, ping-ponging two images; returns the one holding
    /// the result. With a window image the last effect draws into the window (onScreen).
    /// </summary>
    private RenderTexture2D RunPostEffects(Camera cam, RenderTexture2D image, RenderTexture2D spare, RenderImage? window, out bool onScreen)
    {
        // Stays false when the last effect throws before drawing or draws nothing, so the caller
        // still has to present the returned image. When true, the picture is already in the window
        // and the returned image is only the last effect's input.
        onScreen = false;
        _effects.Clear();
        // Read straight off the object's components: this runs for every camera every frame.
        foreach (var c in cam.Object.Components) if (c is PostEffect fx && fx.IsActiveAndEnabled) _effects.Add(fx);
        for (int i = 0; i < _effects.Count; i++)
        {
            var fx = _effects[i];
            // With three effects and a window, the first draws A into B, the second B into A, and
            // the third A into the window. Without a window the third draws A into B, and B is
            // returned.
            bool toWindow = window != null && i == _effects.Count - 1;
            _blitted = false;
            // A failing effect is logged and the chain goes on with the next.
            try { fx.OnRenderImage(Image(image), toWindow ? window! : Image(spare)); }
            catch (Exception ex) { Log.Error($"post effect {fx} failed: {ex.GetType().Name}: {ex.Message}"); }
            // An effect that drew nothing leaves the picture as it was.
            if (!_blitted) continue;
            if (toWindow) { onScreen = true; break; }
            (image, spare) = (spare, image);
        }
        return image;
    }

    /// <summary>Executes <see cref="Graphics.Blit"/>: a full-screen copy through the material's shader.</summary>
    private void Blit(RenderImage source, RenderImage destination, Material material, int pass)
    {
        // Returning early leaves _blitted false, so the effect counts as having drawn nothing.
        if (source.Handle is not RenderTexture2D src) return;
        bool toWindow = destination.Handle == WindowTarget.Instance;
        if (!toWindow && destination.Handle is not RenderTexture2D) return;
        int dw = destination.Width, dh = destination.Height;
        var shader = material.Shader != null ? EffectShader(material.Shader) : null;
        // Without a usable effect shader the picture is copied plainly, so the chain still
        // advances.
        var s = shader ?? _blit;
        for (var floats = material.Floats(); floats.MoveNext();)
            Raylib.SetShaderValue(s, Loc(s, floats.Current.Key), floats.Current.Value, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, Loc(s, "_Time"), Engine.HasCurrent ? Time.Now : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, Loc(s, "_Resolution"), new Vector2(dw, dh), ShaderUniformDataType.Vec2);
        // For the window no texture is bound: the draw lands in the current target, so none may be
        // open here.
        if (!toWindow) Raylib.BeginTextureMode((RenderTexture2D)destination.Handle!);
        Raylib.BeginShaderMode(s);
        DrawImage(src.Texture, dw, dh);
        Raylib.EndShaderMode();
        if (!toWindow) Raylib.EndTextureMode();
        _blitted = true;
    }

    private int Loc(Shader s, string name)
    {
        // A name the shader lacks is cached as -1, and setting a uniform there does nothing.
        if (!_uniformLocs.TryGetValue((s.Id, name), out var loc)) _uniformLocs[(s.Id, name)] = loc = Raylib.GetShaderLocation(s, name);
        return loc;
    }

    private Shader? EffectShader(PShader shader)
    {
        if (_effectShaders.TryGetValue(shader, out var s)) return s;
        s = _blitVertex != null && shader.Source.Length > 0 ? GpuResources.Compile(_blitVertex, shader.Source, shader.Name) : null;
        _effectShaders[shader] = s;
        return s;
    }

    private void Copy(RenderTexture2D from, RenderTexture2D to)
    {
        // The two textures must differ, since a target cannot be sampled while it is drawn into.
        // Different sizes are scaled to fit.
        Raylib.BeginTextureMode(to);
        Raylib.BeginShaderMode(_blit);
        DrawImage(from.Texture, to.Texture.Width, to.Texture.Height);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Draws a render texture over the whole target (render textures are upside down).</summary>
    private static void DrawImage(Texture2D tex, int w, int h) =>
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, RColor.White);

    private void Present(RenderTexture2D image, int width, int height, bool smoothing)
    {
        // The step to the neighbouring pixel in texture coordinates, taken from the image's size
        // and not the window's: 0.001 for 1000 pixels.
        Raylib.SetShaderValue(_present, Loc(_present, "texelSize"), new Vector2(1f / image.Texture.Width, 1f / image.Texture.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_present, Loc(_present, "smoothing"), smoothing ? 1 : 0, ShaderUniformDataType.Int);
        Set(_present, "lift", PictureCurve.Lift(PlayerSettings.BrightnessOffset));
        Set(_present, "invGamma", 1f / PlayerSettings.GammaValue);
        Raylib.BeginShaderMode(_present);
        DrawImage(image.Texture, width, height);
        Raylib.EndShaderMode();
    }
}
