using System.Numerics;

namespace Darkroom.Platform;

/// <summary>
/// Our mixer: every playing sound is a voice; voices are summed into one stereo stream at
/// 44.1 kHz. A positional voice is quieter with distance from the listener — full volume within
/// minDistance, then (minDistance / d) × (maxDistance − d) / (maxDistance − minDistance), silent
/// from maxDistance on — and panned by its direction from the listener (never fully out of one ear).
/// The listener is an <see cref="AudioListenerPoint"/> if the scene has one, else the main camera.
/// With an audio device the device pulls samples through <see cref="Render"/>; without one the
/// voices still move on with real time, so sounds end when they would have ended.
/// </summary>
public sealed class Mixer : IEngineSystem
{
    public const int SampleRate = 44100;
    /// <summary>How far a fully panned voice is turned down in the far ear (0: silent there).</summary>
    private const float PanDepth = 0.8f;

    /// <summary>One sound playing; every field is set by <see cref="Start"/>, which may hand out a voice whose sound ended.</summary>
    internal sealed class Voice
    {
        /// <summary>Counts the sounds this voice has carried: a source that kept a voice knows it still has its own.</summary>
        public int Use;
        public AudioClip Clip = null!;
        public double Pos;
        public float Volume;
        public bool Loop;
        public AudioSource? Source;
        public bool OneShot;
        public Vector3 Position;
        public float SpatialBlend, MinDistance, MaxDistance, Pitch;
        public bool Paused, Done;
        public float GainL, GainR, CurL, CurR;
        public SoundBus Bus;
    }

    private readonly List<Voice> _voices = new();
    // Voices whose sound ended, kept for the next sounds (a source that still holds one tells by its Use).
    private readonly Stack<Voice> _spareVoices = new();

    /// <summary>Voices made with the mixer: a level's sounds start and end without making garbage.</summary>
    private const int VoicesMadeAhead = 64;

    public Mixer()
    {
        _voices.Capacity = VoicesMadeAhead;
        for (int i = 0; i < VoicesMadeAhead; i++) _spareVoices.Push(new Voice());
    }
    /// <summary>The player's level of each bus, read once a frame from the settings.</summary>
    private readonly float[] _busGain = { 1f, 1f, 1f };
    private Vector3 _listenerPos;
    private Quaternion _listenerRot = Quaternion.Identity;
    private bool _hasListener;

    public FramePhase Phase => FramePhase.Audio;

    /// <summary>The running engine's mixer (null without an engine).</summary>
    public static Mixer? Current
    {
        get
        {
            var e = Engine.CurrentOrNull;
            if (e == null) return null;
            return e.MixerCache ??= e.GetSystem<Mixer>();
        }
    }

    /// <summary>Set while an audio device pulls the samples; otherwise voices advance with frame time.</summary>
    public bool DeviceDriven { get; set; }

    public int VoiceCount
    {
        get
        {
            int n = 0;
            foreach (var v in _voices) if (!v.Done) n++;
            return n;
        }
    }

    /// <summary>Whether a sound of this clip plays at a point of the world (within a centimetre), as one-shots at a place do.</summary>
    public bool IsPlayingAt(AudioClip clip, Vector3 position)
    {
        foreach (var v in _voices)
            if (!v.Done && v.Clip == clip && v.Source == null && Vector3.DistanceSquared(v.Position, position) < 1e-4f) return true;
        return false;
    }

    internal Voice Start(AudioClip clip, float volume, bool loop, AudioSource? source, bool oneShot, Vector3 position, float spatialBlend)
    {
        var v = _spareVoices.Count > 0 ? _spareVoices.Pop() : new Voice();
        v.Use++;
        (v.Clip, v.Pos, v.Volume, v.Loop, v.Source, v.OneShot, v.Position, v.SpatialBlend) = (clip, 0, volume, loop, source, oneShot, position, spatialBlend);
        (v.MinDistance, v.MaxDistance, v.Pitch, v.Paused, v.Done, v.Bus) = (1f, 25f, 1f, false, false, SynthRecipes.BusOf(clip.AssetName));
        if (source != null) CopyFromSource(v, source);
        if (v.SpatialBlend > 0f && Engine.HasCurrent && Engine.Current.ActiveScene is { } scene) FindListener(scene);
        UpdateGains(v);
        v.CurL = v.GainL; v.CurR = v.GainR;
        _voices.Add(v);
        return v;
    }

    private static void CopyFromSource(Voice v, AudioSource s)
    {
        if (s.Object != null) v.Position = s.Transform.Position;
        v.SpatialBlend = Math.Clamp(s.spatialBlend, 0f, 1f);
        v.MinDistance = s.minDistance;
        v.MaxDistance = s.maxDistance;
        v.Pitch = s.pitch;
        if (!v.OneShot) v.Loop = s.loop;
    }

    /// <summary>Once a frame: voices follow their sources and the listener; without a device they advance.</summary>
    public void Run(Scene scene, float deltaTime)
    {
        for (int b = 0; b < _busGain.Length; b++) _busGain[b] = PlayerSettings.Volume(SoundBuses.Key((SoundBus)b));
        FindListener(scene);
        foreach (var v in _voices)
        {
            if (v.Done) continue;
            if (v.Source != null)
            {
                if (v.Source.IsDestroyed) { v.Done = true; continue; }
                CopyFromSource(v, v.Source);
            }
            UpdateGains(v);
        }
        if (!DeviceDriven && !AudioListener.pause)
        {
            double frames = Engine.Current.Clock.UnscaledDeltaTime * (double)SampleRate;
            foreach (var v in _voices) if (!v.Done && !v.Paused) Advance(v, frames * Step(v));
        }
        RemoveEnded();
    }

    private void RemoveEnded()
    {
        int kept = 0;
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (!v.Done) { _voices[kept++] = v; continue; }
            v.Source = null;
            _spareVoices.Push(v);
        }
        _voices.RemoveRange(kept, _voices.Count - kept);
    }

    private void FindListener(Scene scene)
    {
        Transform? t = scene.Find<AudioListenerPoint>()?.Transform ?? Camera.main?.Transform;
        _hasListener = t != null;
        if (t != null) { _listenerPos = t.Position; _listenerRot = t.Rotation; }
    }

    private void UpdateGains(Voice v)
    {
        float gain = v.Volume * (v.Source?.volume ?? 1f) * AudioListener.volume * _busGain[(int)v.Bus];
        float pan = 0f;
        if (v.SpatialBlend > 0f && _hasListener)
        {
            var d = v.Position - _listenerPos;
            float dist = d.Length();
            float att = Attenuation(dist, v.MinDistance, v.MaxDistance);
            gain *= 1f + (att - 1f) * v.SpatialBlend;
            if (dist > 1e-4f)
            {
                var local = Vector3.Transform(d / dist, Quaternion.Inverse(_listenerRot));
                pan = Math.Clamp(local.X, -1f, 1f) * v.SpatialBlend * PanDepth;
            }
        }
        v.GainL = gain * MathF.Min(1f, 1f - pan);
        v.GainR = gain * MathF.Min(1f, 1f + pan);
    }

    /// <summary>A volume a caller gave, within 0..1 (not a number: silent).</summary>
    internal static float Volume01(float volume) => Math.Clamp(float.IsNaN(volume) ? 0 : volume, 0f, 1f);

    /// <summary>Loudness at a distance: 1 within min, falling to 0 at max.</summary>
    public static float Attenuation(float distance, float min, float max)
    {
        min = MathF.Max(0.01f, min);
        if (distance <= min) return 1f;
        if (max <= min || distance >= max) return 0f;
        return min / distance * (max - distance) / (max - min);
    }

    private static double Step(Voice v) => v.Clip.SampleRate / (double)SampleRate * Math.Max(0.01f, v.Pitch);

    private static void Advance(Voice v, double frames)
    {
        int len = v.Clip.Samples.Length / Math.Max(1, v.Clip.Channels);
        if (len == 0) { v.Done = true; return; }
        v.Pos += frames;
        if (v.Pos >= len)
        {
            if (v.Loop) v.Pos %= len;
            else v.Done = true;
        }
    }

    /// <summary>Mixes the next frames into an interleaved stereo buffer (left, right, left, ...), values within −1..1.</summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        if (frames == 0 || AudioListener.pause) return;
        foreach (var v in _voices)
        {
            if (v.Done || v.Paused) continue;
            MixVoice(v, stereo, frames);
        }
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
        RemoveEnded();
    }

    private static void MixVoice(Voice v, Span<float> output, int frames)
    {
        var s = v.Clip.Samples;
        int ch = Math.Max(1, v.Clip.Channels);
        int len = s.Length / ch;
        if (len == 0) { v.Done = true; return; }
        double step = Step(v);
        double pos = v.Pos;
        float l0 = v.CurL, r0 = v.CurR;
        float dl = (v.GainL - l0) / frames, dr = (v.GainR - r0) / frames;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= len)
            {
                if (!v.Loop) { v.Done = true; break; }
                pos %= len;
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1 < len ? i0 + 1 : (v.Loop ? 0 : i0);
            float left, right;
            if (ch == 1)
            {
                left = right = s[i0] + (s[i1] - s[i0]) * frac;
            }
            else
            {
                left = s[i0 * ch] + (s[i1 * ch] - s[i0 * ch]) * frac;
                right = s[i0 * ch + 1] + (s[i1 * ch + 1] - s[i0 * ch + 1]) * frac;
            }
            output[2 * f] += left * (l0 + dl * f);
            output[2 * f + 1] += right * (r0 + dr * f);
            pos += step;
        }
        v.Pos = pos;
        v.CurL = v.GainL;
        v.CurR = v.GainR;
        if (!v.Loop && v.Pos >= len) v.Done = true;
    }

    internal void StopAll(AudioSource source)
    {
        foreach (var v in _voices) if (v.Source == source) v.Done = true;
    }

    internal void SetPaused(AudioSource source, bool paused)
    {
        foreach (var v in _voices) if (v.Source == source && !v.Done) v.Paused = paused;
    }

    internal bool AnyPlaying(AudioSource source)
    {
        foreach (var v in _voices) if (v.Source == source && !v.Done && !v.Paused) return true;
        return false;
    }

    /// <summary>
    /// The sounds playing now, for captions: the clip's name, where it comes from (null: heard
    /// the same everywhere), how loud it reaches the listener before the master volume and the
    /// player's levels, and the seconds left (infinity for a loop).
    /// </summary>
    public void Playing(List<PlayingSound> into)
    {
        into.Clear();
        foreach (var v in _voices)
        {
            if (v.Done || v.Paused) continue;
            float gain = v.Volume * (v.Source?.volume ?? 1f);
            Vector3? from = null;
            if (v.SpatialBlend > 0.5f && _hasListener)
            {
                from = v.Position;
                gain *= Attenuation((v.Position - _listenerPos).Length(), v.MinDistance, v.MaxDistance);
            }
            int len = v.Clip.Samples.Length / Math.Max(1, v.Clip.Channels);
            float left = v.Loop ? float.PositiveInfinity : (float)((len - v.Pos) / Math.Max(1e-6, v.Clip.SampleRate * Math.Max(0.01f, v.Pitch)));
            into.Add(new PlayingSound(v, v.Clip.AssetName, from, gain, MathF.Max(0f, left)));
        }
    }

    /// <summary>The listener's place and turn (where sounds are heard from); false when the scene has none.</summary>
    public bool Listener(out Vector3 position, out Quaternion rotation)
    {
        position = _listenerPos;
        rotation = _listenerRot;
        return _hasListener;
    }

    /// <summary>Stops every voice (a new run, tests).</summary>
    public void Clear() => _voices.Clear();
}

internal static partial class PlatformSystems
{
    static partial void InstallAudio(Engine engine)
    {
        SynthRecipes.RegisterAll();
        engine.AddSystem(new Mixer());
    }
}
