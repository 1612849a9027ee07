using System.Numerics;

namespace Darkroom.Platform;

// Rendering data: plain state the desktop renderer reads. Nothing here draws.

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
