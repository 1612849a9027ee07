using System.Numerics;

namespace Darkroom.Platform;

/// <summary>
/// Plays named clips: keyframe tracks are interpolated linearly and written to the targets every
/// frame; events call a method by name on the player's object once per pass. Transform tracks of
/// clips that cross-fade are blended by their weights (and with the pose the object already had
/// while the weights add up to less than one); the other tracks follow the strongest clip.
/// </summary>
public sealed partial class ClipPlayer : Component
{
    public List<AnimClip> clips = new();
    /// <summary>Clip played when the object is created (empty: none).</summary>
    public string playAutomatically = "";

    private sealed class State
    {
        public AnimClip Clip = null!;
        public float Time;
        public float Weight = 1f, FadeTarget = 1f, FadeRate;
        public bool NewPass = true;
        public bool Ended;
    }

    private struct Accum
    {
        public Vector4 Sum;
        public Quaternion Rot;
        public float Weight, Strongest;
        public Vector4 StrongestValue;
    }

    private readonly List<State> _states = new();
    private readonly Dictionary<string, float> _speeds = new();
    private readonly Dictionary<ClipTrack, SceneObject?> _targets = new();
    private readonly Dictionary<(SceneObject, string), Accum> _accum = new();
    private readonly List<(string Method, object? Arg)> _firing = new();
    private readonly HashSet<string> _warned = new();
    private readonly HashSet<ClipTrack> _warnedTracks = new();

    public AnimClip? GetClip(string name)
    {
        foreach (var c in clips) if (c.name == name) return c;
        return null;
    }

    /// <summary>Plays the clip named by <see cref="playAutomatically"/>.</summary>
    public bool Play() => playAutomatically.Length > 0 && Play(playAutomatically);

    /// <summary>Plays a clip, stopping the others. A clip that is already playing goes on where it is.</summary>
    public bool Play(string name)
    {
        var clip = Find(name);
        if (clip == null) return false;
        var st = StateOf(clip);
        _states.Clear();
        st ??= Fresh(clip, 1f);
        st.Weight = st.FadeTarget = 1f;
        st.FadeRate = 0f;
        _states.Add(st);
        return true;
    }

    /// <summary>Fades a clip in over <paramref name="fadeLength"/> seconds while the others fade out.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f)
    {
        var clip = Find(name);
        if (clip == null) return;
        if (fadeLength <= 0f || _states.Count == 0) { Play(name); return; }
        var st = StateOf(clip);
        if (st == null)
        {
            // A clip that ended this frame is still listed: it starts again as the same state.
            bool listed = _states.Contains(_stateOf.GetValueOrDefault(clip)!);
            st = Fresh(clip, 0f);
            if (!listed) _states.Add(st);
        }
        st.FadeTarget = 1f;
        st.FadeRate = 1f / fadeLength;
        foreach (var o in _states)
        {
            if (o == st) continue;
            o.FadeTarget = 0f;
            o.FadeRate = 1f / fadeLength;
        }
    }

    public bool IsPlaying(string name)
    {
        foreach (var s in _states) if (s.Clip.name == name && !s.Ended) return true;
        return false;
    }

    public bool isPlaying
    {
        get
        {
            foreach (var s in _states) if (!s.Ended) return true;
            return false;
        }
    }

    /// <summary>The clip's length in seconds at normal speed (0 for an unknown clip).</summary>
    public float GetLength(string name) => GetClip(name)?.Duration ?? 0f;

    /// <summary>Playback speed of a clip (1 is normal); kept when the clip is played again.</summary>
    public void SetSpeed(string name, float speed) => _speeds[name] = float.IsNaN(speed) ? 1f : MathF.Max(0f, speed);
    public float GetSpeed(string name) => _speeds.TryGetValue(name, out var s) ? s : 1f;

    /// <summary>Seconds into the current pass of a playing clip (0 when it is not playing).</summary>
    public float GetTime(string name)
    {
        foreach (var s in _states) if (s.Clip.name == name) return s.Time;
        return 0f;
    }

    public void Stop() => _states.Clear();

    public void Stop(string name) => _states.RemoveAll(s => s.Clip.name == name);

    protected internal override void OnEnabled()
    {
        if (playAutomatically.Length > 0) Play(playAutomatically);
    }

    protected internal override void OnDisabled() => _states.Clear();

    private AnimClip? Find(string name)
    {
        var clip = GetClip(name);
        if (clip == null && _warned.Add(name)) Log.Warn($"{Object?.Path}: no clip named '{name}'");
        return clip;
    }

    /// <summary>
    /// Makes ahead what playing the clips needs (their states, their targets, room for their pose
    /// and speeds) and binds their events' calls, so the first swing of a door makes no garbage.
    /// </summary>
    internal void Prepare()
    {
        int tracks = 0;
        foreach (var clip in clips)
        {
            if (!_stateOf.ContainsKey(clip)) _stateOf[clip] = new State { Clip = clip };
            // A target missing now is told about when the clip first plays, as before.
            foreach (var track in clip.tracks)
                if (Object != null && (track.target.Length == 0 || Object.Find(track.target) != null)) Target(track);
            tracks += clip.tracks.Count;
            _firing.EnsureCapacity(clip.events.Count);
            foreach (var e in clip.events)
                if (Object != null)
                    foreach (var c in Object.Components) MethodInvoker.Prepare(c, e.method, e.arg);
        }
        _states.EnsureCapacity(clips.Count);
        _accum.EnsureCapacity(tracks);
        _speeds.EnsureCapacity(clips.Count);
    }

    // One state for each clip, made the first time it plays and started again after.
    private readonly Dictionary<AnimClip, State> _stateOf = new();

    private State Fresh(AnimClip clip, float weight)
    {
        if (!_stateOf.TryGetValue(clip, out var st)) _stateOf[clip] = st = new State { Clip = clip };
        st.Time = 0f;
        st.Weight = weight;
        st.FadeTarget = 1f;
        st.FadeRate = 0f;
        st.NewPass = true;
        st.Ended = false;
        return st;
    }

    private State? StateOf(AnimClip clip)
    {
        foreach (var s in _states) if (s.Clip == clip && !s.Ended) return s;
        return null;
    }

    /// <summary>Moves every playing clip on by dt seconds (times its speed) and writes the pose.</summary>
    internal void Advance(float dt)
    {
        if (_states.Count == 0) return;
        _firing.Clear();
        // The states are walked as they are: only writing the pose (an object shown or hidden)
        // and the event methods run other code, and both come after the last walk.
        if (dt > 0f)
        {
            foreach (var st in _states)
            {
                float len = st.Clip.Duration;
                float step = dt * GetSpeed(st.Clip.name);
                bool main = st.FadeTarget > 0f;
                if (st.Clip.loop && len > 0f)
                {
                    float t = st.Time + step;
                    int guard = 0;
                    while (t >= len && guard++ < 64)
                    {
                        if (main) CollectEvents(st, st.Time, len);
                        t -= len;
                        st.Time = 0f;
                        st.NewPass = true;
                    }
                    if (main) CollectEvents(st, st.Time, t);
                    st.Time = t;
                }
                else
                {
                    float t = MathF.Min(st.Time + step, len);
                    if (main) CollectEvents(st, st.Time, t);
                    st.Time = t;
                    if (t >= len) st.Ended = true;
                }
                if (st.FadeRate > 0f)
                {
                    st.Weight = st.FadeTarget > st.Weight
                        ? MathF.Min(st.FadeTarget, st.Weight + st.FadeRate * dt)
                        : MathF.Max(st.FadeTarget, st.Weight - st.FadeRate * dt);
                    if (st.Weight == st.FadeTarget) st.FadeRate = 0f;
                }
            }
        }
        ApplyPose();
        _states.RemoveAll(s => s.Ended || (s.FadeTarget == 0f && s.Weight <= 0f));
        foreach (var (method, arg) in _firing)
        {
            if (Object == null || Object.Destroyed) break;
            if (!Object.SendMessage(method, arg)) Log.Warn($"{Object.Path}: clip event '{method}' found no method");
        }
    }

    /// <summary>Events in (from, to], and the one at "from" itself on the first step of a pass.</summary>
    private void CollectEvents(State st, float from, float to)
    {
        foreach (var e in st.Clip.events)
            if ((e.time > from || (st.NewPass && e.time >= from)) && e.time <= to) _firing.Add((e.method, e.arg));
        st.NewPass = false;
    }

    private void ApplyPose()
    {
        _accum.Clear();
        foreach (var st in _states)
        {
            if (st.Weight <= 0f) continue;
            foreach (var track in st.Clip.tracks)
            {
                var target = Target(track);
                if (target == null || track.keys.Count == 0) continue;
                var v = Sample(track, st.Time);
                var key = (target, track.property);
                _accum.TryGetValue(key, out var a);
                float w = st.Weight;
                if (track.property == "rotation")
                {
                    var q = MathUtil.Euler(v.X, v.Y, v.Z);
                    a.Rot = a.Weight == 0f ? q : MathUtil.Nlerp(a.Rot, q, w / (a.Weight + w));
                }
                a.Sum += v * w;
                a.Weight += w;
                if (w > a.Strongest) { a.Strongest = w; a.StrongestValue = v; }
                _accum[key] = a;
            }
        }
        foreach (var ((target, property), a) in _accum) Write(target, property, a);
    }

    private static void Write(SceneObject o, string property, Accum a)
    {
        var tr = o.Transform;
        // Below a total weight of one the pose the object had makes up the rest.
        float w = a.Weight;
        float rest = MathF.Max(0f, 1f - w);
        Vector4 avg = a.Sum / MathF.Max(w, 1f);
        switch (property)
        {
            case "position":
                tr.LocalPosition = Xyz(avg) + tr.LocalPosition * rest;
                break;
            case "scale":
                tr.LocalScale = Xyz(avg) + tr.LocalScale * rest;
                break;
            case "rotation":
                tr.LocalRotation = rest > 0f ? MathUtil.Nlerp(tr.LocalRotation, a.Rot, w) : a.Rot;
                break;
            case "color":
            {
                var v = a.StrongestValue;
                var g = o.GetComponent<Graphic>();
                if (g != null) g.color = new Color(v.X, v.Y, v.Z, v.W);
                else if (o.GetComponent<MeshRenderer>() is { } mr) mr.tint = new Color(v.X, v.Y, v.Z, v.W);
                break;
            }
            case "alpha":
            {
                var g = o.GetComponent<Graphic>();
                if (g != null) g.color = g.color.WithAlpha(avg.X + g.color.a * rest);
                break;
            }
            case "fill":
                if (o.GetComponent<Image>() is { } img) img.fillAmount = avg.X + img.fillAmount * rest;
                break;
            case "active":
                o.SetActive(a.StrongestValue.X >= 0.5f);
                break;
        }
    }

    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    private SceneObject? Target(ClipTrack track)
    {
        if (_targets.TryGetValue(track, out var o) && o != null && !o.Destroyed) return o;
        track.keys.Sort((x, y) => x.t.CompareTo(y.t));
        o = track.target.Length == 0 ? Object : Object.Find(track.target);
        // A missing target is looked for again each frame (it may be made later), and told once.
        if (o == null && _warnedTracks.Add(track)) Log.Warn($"{Object.Path}: clip track target '{track.target}' not found");
        _targets[track] = o;
        return o;
    }

    /// <summary>The track's value at time t: linear between keys, held before the first and after the last; the active flag steps.</summary>
    internal static Vector4 Sample(ClipTrack track, float t)
    {
        var keys = track.keys;
        bool step = track.property == "active";
        Keyframe a = keys[0];
        if (t <= a.t || keys.Count == 1) return Value(a, track.property);
        for (int i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (t < b.t)
            {
                if (step) return Value(a, track.property);
                float span = b.t - a.t;
                float u = span > 1e-9f ? (t - a.t) / span : 1f;
                return Vector4.Lerp(Value(a, track.property), Value(b, track.property), u);
            }
            a = b;
        }
        return Value(a, track.property);
    }

    private static Vector4 Value(Keyframe k, string property)
    {
        var v = k.v;
        float G(int i, float d) => i < v.Length ? v[i] : d;
        return property switch
        {
            "color" => new Vector4(G(0, 1), G(1, 1), G(2, 1), G(3, 1)),
            "scale" => new Vector4(G(0, 1), G(1, G(0, 1)), G(2, G(0, 1)), 0),
            _ => new Vector4(G(0, 0), G(1, 0), G(2, 0), G(3, 0)),
        };
    }
}
