using System.Numerics;

namespace Darkroom.Desktop.Render;

/// <summary>
/// The one place where the game's left-handed space (Y up, +Z forward) meets OpenGL's
/// right-handed space (−Z forward): the view transform mirrors Z. Everything else (lighting,
/// culling, meshes) stays in the game's own space.
/// </summary>
public static class GlSpace
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>World to OpenGL eye space for a camera at a pose (row-vector matrices).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var pose = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(pose, out var worldToCamera);
        return worldToCamera * MirrorZ;
    }

    /// <summary>OpenGL perspective projection (depth −1..1), row-vector form.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        var m = new Matrix4x4();
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (near - far);
        m.M34 = -1f;
        m.M43 = 2f * far * near / (near - far);
        return m;
    }

    /// <summary>Raylib reads matrices in the transposed (column-vector) layout.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);
}
