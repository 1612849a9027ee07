namespace Darkroom.Platform;

/// <summary>
/// Makes the light on the same object flicker: a restless wobble around its intensity and, now
/// and then, a short drop-out. The pattern is a fixed function of time, so runs repeat.
/// </summary>
public sealed class LampFlicker : Component
{
    /// <summary>How far the wobble goes, as a fraction of the intensity.</summary>
    public float wobble = 0.25f;
    /// <summary>Wobbles per second.</summary>
    public float speed = 9f;
    /// <summary>Drop-outs per second, on average.</summary>
    public float dropoutsPerSecond = 0.6f;
    /// <summary>Length of one drop-out in seconds.</summary>
    public float dropoutLength = 0.09f;
    /// <summary>Intensity left during a drop-out, as a fraction.</summary>
    public float dropoutLevel = 0.08f;
    /// <summary>Emission of this material follows the light (the lamp's bulb); empty: none.</summary>
    [AssetName(AssetKind.Material)] public string bulbMaterial = "";

    [Runtime] private Light? _light;
    [Runtime] private float _base = -1f;
    [Runtime] private Color _bulbBase;
    [Runtime] private int _seed;
    [Runtime] private Material? _bulb;

    /// <summary>The factor applied to the intensity at the last frame (0..1+wobble).</summary>
    public float Factor { get; private set; } = 1f;

    protected internal override void OnCreate()
    {
        _light = GetComponent<Light>();
        if (_light != null && _base < 0) _base = _light.intensity;
        _seed = StableHash(Object.Path);
        _bulb = bulbMaterial.Length > 0 ? Assets.Get<Material>(bulbMaterial) : null;
        if (_bulb != null) _bulbBase = _bulb.emission;
    }

    protected internal override void OnFrame()
    {
        if (_light == null) return;
        Factor = At(Time.Now);
        _light.intensity = _base * Factor;
        if (_bulb != null) _bulb.emission = _bulbBase * Factor;
    }

    protected internal override void OnDisabled()
    {
        if (_light != null && _base >= 0) _light.intensity = _base;
    }

    /// <summary>The flicker factor at a time.</summary>
    public float At(float t)
    {
        float w = speed * t;
        float n = 0.6f * Smooth(w) + 0.4f * Smooth(w * 2.7f + 13.1f);
        float f = 1f + wobble * (n * 2f - 1f);
        if (dropoutsPerSecond > 0 && dropoutLength > 0)
        {
            float slot = MathF.Floor(t / dropoutLength);
            if (Hash((int)slot, _seed + 1) < dropoutsPerSecond * dropoutLength) f = dropoutLevel;
        }
        return MathF.Max(0f, f);
    }

    private float Smooth(float x)
    {
        int i = (int)MathF.Floor(x);
        float fr = x - i;
        fr = fr * fr * (3 - 2 * fr);
        float a = Hash(i, _seed), b = Hash(i + 1, _seed);
        return a + (b - a) * fr;
    }

    private static float Hash(int x, int seed)
    {
        uint h = (uint)(x * 374761393 + seed * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777215f;
    }

    private static int StableHash(string s)
    {
        int h = 17;
        foreach (char c in s) h = h * 31 + c;
        return h;
    }
}
