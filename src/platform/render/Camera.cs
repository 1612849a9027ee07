using System.Numerics;

namespace Darkroom.Platform;

// Rendering data: plain state the desktop renderer reads. Nothing here draws.

public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float d) => origin + direction * d;
}

/// <summary>The size of the window's drawing area in pixels (headless, or with no engine: 1280×720): the current engine's.</summary>
public static class Screen
{
    public static int Width { get => Engine.CurrentOrNull?.ScreenWidth ?? 1280; set => Engine.Current.ScreenWidth = value; }
    public static int Height { get => Engine.CurrentOrNull?.ScreenHeight ?? 720; set => Engine.Current.ScreenHeight = value; }
}

/// <summary>The current engine's quality level.</summary>
public static class QualitySettings
{
    public static readonly string[] Names = { "Low", "Medium", "High" };
    /// <summary>Medium by default: full resolution without edge smoothing.</summary>
    public static int Level { get => Engine.CurrentOrNull?.QualityLevel ?? 1; set => Engine.Current.QualityLevel = value; }
    public static void SetQualityLevel(int index) => Level = index;
}

public sealed class Camera : Component
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.05f;
    public float farClipPlane = 100f;
    public float depth;
    public int cullingMask = Layers.Everything;
    /// <summary>Name of a render texture to draw into; empty: the screen.</summary>
    public string targetTexture = "";
    public Color backgroundColor = Color.Black;
    /// <summary>Clear with the scene's sky instead of the background colour.</summary>
    public bool useSky;
    /// <summary>What the camera clears before it draws (a camera drawn over another clears depth only).</summary>
    public CameraClearFlags clearFlags = CameraClearFlags.Color;
    /// <summary>Size in pixels of the render texture named by <see cref="targetTexture"/>.</summary>
    public int targetWidth = 640;
    public int targetHeight = 360;

    /// <summary>The enabled camera tagged "MainCamera" on an active object.</summary>
    public static Camera? main
    {
        get
        {
            var s = Engine.HasCurrent ? Engine.Current.ActiveScene : null;
            if (s == null) return null;
            foreach (var c in s.Ordered())
                if (c is Camera cam && !c.IsDestroyed && c.Enabled && c.Object.Tag == "MainCamera" && c.Object.ActiveInHierarchy) return cam;
            return null;
        }
    }

    public float Aspect => Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 16f / 9f;

    /// <summary>The ray from the camera through a screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float ndcX = screen.X / Math.Max(1, Screen.Width) * 2f - 1f;
        float ndcY = screen.Y / Math.Max(1, Screen.Height) * 2f - 1f;
        float tan = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        var local = new Vector3(ndcX * tan * Aspect, ndcY * tan, 1f);
        var dir = Vector3.Normalize(Transform.TransformDirection(local));
        return new Ray(Transform.Position, dir);
    }

    /// <summary>Screen pixels (origin bottom-left) and depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var l = Transform.InverseTransformPoint(world);
        float tan = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        if (MathF.Abs(l.Z) < 1e-6f) return new Vector3(0, 0, l.Z);
        float x = l.X / (l.Z * tan * Aspect), y = l.Y / (l.Z * tan);
        return new Vector3((x + 1f) * 0.5f * Screen.Width, (y + 1f) * 0.5f * Screen.Height, l.Z);
    }
}

public enum CameraClearFlags { Color, DepthOnly, Nothing }

public enum LightType { Spot, Point }

public sealed class Light : Component
{
    public LightType type = LightType.Point;
    /// <summary>The same as <see cref="type"/>, under a name scene files can use ("type" names the component there).</summary>
    public LightType lightType { get => type; set => type = value; }
    public Color color = Color.White;
    public float intensity = 1f;
    public float range = 10f;
    /// <summary>Full cone angle in degrees (spot lights).</summary>
    public float spotAngle = 50f;
}

/// <summary>Draws a procedural mesh with a material.</summary>
public sealed class MeshRenderer : Component
{
    /// <summary>Mesh recipe: box, plane, quad, cylinder, sphere, capsule.</summary>
    [AssetName(AssetKind.Mesh)] public string mesh = "box";
    /// <summary>Name of a material of the scene or a built-in one.</summary>
    [AssetName(AssetKind.Material)] public string material = "default";
    /// <summary>Static geometry is merged per material at scene start.</summary>
    public bool isStatic;
    public Color tint = Color.White;
}

/// <summary>
/// Static axis-aligned boxes of one material, drawn merged with the rest of the static geometry
/// (a tile map's walls, floors or ceilings of one chunk).
/// </summary>
public sealed class BoxBatch : Component
{
    [AssetName(AssetKind.Material)] public string material = "default";
    public Color tint = Color.White;
    /// <summary>The boxes, in the object's space.</summary>
    public List<Bounds> boxes = new();
}

/// <summary>A surface look: colour, a procedural texture recipe, emission.</summary>
public sealed class Material : IAsset
{
    public Material(string name) { AssetName = name; }
    public Material(Shader shader) { AssetName = "shader:" + shader.Name; Shader = shader; }
    public string AssetName { get; }
    public Color color = Color.White;
    /// <summary>Texture recipe: concrete, plaster, wood, tiles, paper, metal (or empty).</summary>
    [AssetName(AssetKind.Texture)] public string texture = "";
    /// <summary>Texture repeats per metre.</summary>
    public float tiling = 1f;
    public Color emission = Color.Black;
    public Shader? Shader { get; }
    private readonly Dictionary<string, float> _floats = new();
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public bool Destroyed { get; private set; }
    public void Destroy() => Destroyed = true;
}

/// <summary>A GLSL fragment program from content/shaders, by name.</summary>
public sealed class Shader : IAsset
{
    public Shader(string name, string source) { Name = name; Source = source; }
    public string Name { get; }
    public string Source { get; }
    public string AssetName => Name;
}

/// <summary>A camera's image, handed to post effects.</summary>
public sealed class RenderImage
{
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>Renderer-side handle.</summary>
    public object? Handle { get; init; }
}

/// <summary>A full-screen effect run after its camera renders.</summary>
public abstract class PostEffect : Component
{
    /// <summary>Called by the renderer with the camera's image; draw into destination with <see cref="Graphics.Blit"/>.</summary>
    public abstract void OnRenderImage(RenderImage source, RenderImage destination);
}

/// <summary>Draw commands that post effects issue; the renderer executes them.</summary>
public static class Graphics
{
    /// <summary>The current engine's: set by the renderer that draws it.</summary>
    public static Action<RenderImage, RenderImage, Material, int>? BlitHandler { get => Engine.CurrentOrNull?.BlitHandler; set => Engine.Current.BlitHandler = value; }

    /// <summary>Full-screen copy of source into destination through a material pass.</summary>
    public static void Blit(RenderImage source, RenderImage destination, Material material, int pass = 0) =>
        BlitHandler?.Invoke(source, destination, material, pass);
}

/// <summary>Scene-wide look: sky, ambient light and fog.</summary>
public sealed class RenderSettings : Component
{
    /// <summary>Sky material name: one of the procedural skies ("NightSky", "Overcast", "Void", "BloodMoon").</summary>
    public string skybox = "Void";
    public Color ambientLight = new(0.03f, 0.03f, 0.04f);
    public Color fogColor = Color.Black;
    public float fogDensity = 0.08f;

    public static RenderSettings? Current => Engine.HasCurrent ? Engine.Current.ActiveScene?.Find<RenderSettings>() : null;

    /// <summary>Makes a material the open scene's sky (a scene without settings gets them).</summary>
    public static void SetSkybox(Material? sky)
    {
        if (sky == null || !Engine.HasCurrent || Engine.Current.ActiveScene is not { } scene) return;
        var settings = scene.Find<RenderSettings>() ?? scene.CreateObject("RenderSettings").AddComponent<RenderSettings>();
        settings.skybox = sky.AssetName;
    }
}
