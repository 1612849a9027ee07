using System.Numerics;
using Darkroom.Platform;
using Raylib_cs;
using Shader = Raylib_cs.Shader;

namespace Darkroom.Desktop.Render;

// The lights of a camera pass: which lamps each draw is shaded with.
public sealed unsafe partial class Renderer
{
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
        var pass = _pass = Lit(index);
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

    private static float SpotHalfAngle(Light spot) => Math.Clamp(spot.spotAngle, 1f, 179f) * 0.5f * MathUtil.Deg2Rad;

    private void SetVec3(string name, Vector3 v) => Raylib.SetShaderValue(_pass.Shader, _pass[name], v, ShaderUniformDataType.Vec3);
}
