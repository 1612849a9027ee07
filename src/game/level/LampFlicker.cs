using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// A tired ceiling lamp: a faint hum in its brightness and, now and then, a burst of flicker.
/// Runs on scaled time, so it holds still while the game is paused.
/// </summary>
public sealed class LampFlicker : Component
{
    /// <summary>The light to drive; the one on this object when empty.</summary>
    public Light? lamp;
    /// <summary>The lamp's glowing shade, dimmed with the light (optional).</summary>
    public MeshRenderer? bulb;
    /// <summary>Brightness during a flicker's dark moments, as a share of the lamp's own.</summary>
    public float minIntensity = 0.15f;
    /// <summary>Flicker bursts per second, on average.</summary>
    public float flickerChance = 0.3f;
    /// <summary>Average length of a burst in seconds.</summary>
    public float burstLength = 0.5f;
    /// <summary>Depth of the steady hum, as a share of the lamp's brightness.</summary>
    public float hum = 0.06f;

    [Runtime] private float _baseIntensity;
    [Runtime] private Color _baseTint;
    [Runtime] private float _burstLeft;
    [Runtime] private float _phase;

    protected override void OnCreate()
    {
        lamp ??= GetComponent<Light>();
        if (lamp != null) _baseIntensity = lamp.intensity;
        if (bulb != null) _baseTint = bulb.tint;
        _phase = GameRandom.Shared.Range(0f, 10f);
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f || lamp == null) return;
        var random = GameRandom.Shared;
        _phase += dt;
        float level;
        if (_burstLeft > 0f)
        {
            _burstLeft -= dt;
            level = random.Value < 0.55f ? minIntensity : random.Range(0.6f, 1f);
        }
        else
        {
            if (random.Value < flickerChance * dt) _burstLeft = burstLength * random.Range(0.4f, 1.6f);
            level = 1f - hum * (0.5f + 0.5f * MathF.Sin(_phase * 13f) * MathF.Sin(_phase * 3.1f));
        }
        lamp.intensity = _baseIntensity * level;
        if (bulb != null) bulb.tint = new Color(_baseTint.r * level, _baseTint.g * level, _baseTint.b * level, _baseTint.a);
    }
}
