/*
 * Keeps playback state and parameters by name, without advancing time or sampling keys. In
 * ClipPlayer, Play records the name of a clip it can find, the playing queries read that name, and
 * Stop empties it. Animator keeps floats, bools and integers in separate dictionaries, so one name
 * can hold a value of each type.
 */
namespace Darkroom.Platform;

// Placeholder bodies: the animation implementation replaces this file.
public sealed partial class ClipPlayer
{
    [Runtime] private string _current = "";
    [Runtime] private readonly Dictionary<string, float> _speeds = new();

    public AnimClip? GetClip(string name) => clips.Find(c => c.name == name);
    public bool Play(string name) { if (GetClip(name) == null) return false; _current = name; return true; }
    /// <summary>
    /// Switches at once whatever fadeLength is; an unknown name leaves the current clip as it was.
    /// </summary>
    public void CrossFade(string name, float fadeLength = 0.3f) => Play(name);
    public bool IsPlaying(string name) => _current == name;
    public bool isPlaying => _current.Length > 0;
    public float GetLength(string name) => GetClip(name)?.length ?? 0f;
    public void SetSpeed(string name, float speed) => _speeds[name] = speed;
    /// <summary>
    /// SetSpeed accepts names without a clip; a speed never set reads as 1.
    /// </summary>
    public float GetSpeed(string name) => _speeds.TryGetValue(name, out var s) ? s : 1f;
    public void Stop() => _current = "";
}

public sealed partial class Animator
{
    [Runtime] private readonly Dictionary<string, float> _floats = new();
    [Runtime] private readonly Dictionary<string, bool> _bools = new();
    [Runtime] private readonly Dictionary<string, int> _ints = new();

    public void SetFloat(string name, float value) => _floats[name] = value;
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;
}
