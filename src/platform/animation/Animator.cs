namespace Darkroom.Platform;

/// <summary>
/// Named float, bool and int parameters that drive a model's pose. A float written with a damp
/// time approaches its value like a critically damped spring (the velocity is kept per
/// parameter), so a value that keeps being asked for is reached smoothly without overshoot.
/// </summary>
public sealed partial class Animator : Component
{
    /// <summary>Procedural figure recipe the parameters drive (e.g. "humanoid"), empty for none.</summary>
    public string figure = "";

    // Room for a figure's parameters from the start: the first time one is set in play makes no garbage.
    private const int Room = 16;
    private readonly Dictionary<string, float> _floats = new(Room);
    private readonly Dictionary<string, float> _velocities = new(Room);
    private readonly Dictionary<string, bool> _bools = new(Room);
    private readonly Dictionary<string, int> _ints = new(Room);
    private readonly HashSet<string> _triggers = new(Room);

    /// <summary>Playback speed of the driven pose (1 is normal).</summary>
    public float speed = 1f;

    /// <summary>Starting values: each sets the float, bool (not 0) and int (rounded) parameter of its name.</summary>
    public List<AnimatorParameter> parameters = new();

    protected internal override void OnCreate()
    {
        foreach (var p in parameters)
        {
            if (string.IsNullOrEmpty(p.name)) continue;
            SetFloat(p.name, p.value);
            SetBool(p.name, p.value != 0f);
            SetInteger(p.name, (int)MathF.Round(p.value));
        }
    }

    public void SetFloat(string name, float value)
    {
        _floats[name] = Finite(value);
        _velocities[name] = 0f;
    }

    /// <summary>Moves the parameter towards <paramref name="value"/>: after about dampTime seconds most of the gap is closed.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        value = Finite(value);
        if (dampTime <= 0f) { SetFloat(name, value); return; }
        float cur = GetFloat(name);
        _velocities.TryGetValue(name, out float vel);
        cur = MathUtil.SmoothDamp(cur, value, ref vel, dampTime, deltaTime);
        _floats[name] = cur;
        _velocities[name] = Finite(vel);
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;

    /// <summary>A one-frame signal: reads true once through <see cref="ConsumeTrigger"/>.</summary>
    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;
}
