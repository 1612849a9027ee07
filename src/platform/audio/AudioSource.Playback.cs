using System.Numerics;

namespace Darkroom.Platform;

public sealed partial class AudioSource
{
    private Mixer.Voice? _voice;
    private int _voiceUse;
    private bool _paused;

    /// <summary>Playing: its clip or a one-shot is sounding and not paused.</summary>
    public bool isPlaying => Mixer.Current is { } m && m.AnyPlaying(this);

    /// <summary>Plays the clip from the start (a clip that is playing starts over).</summary>
    public void Play()
    {
        var m = Mixer.Current;
        if (m == null || clip == null || !IsActiveAndEnabled) return;
        // The voice of the last Play, unless it ended and now carries another sound.
        if (_voice != null && _voice.Use == _voiceUse) _voice.Done = true;
        _paused = false;
        m.SetPaused(this, false);
        _voice = m.Start(clip, 1f, loop, this, oneShot: false, Vector3.Zero, 0f);
        _voiceUse = _voice.Use;
    }

    public void Stop()
    {
        Mixer.Current?.StopAll(this);
        _voice = null;
        _paused = false;
    }

    public void Pause()
    {
        _paused = true;
        Mixer.Current?.SetPaused(this, true);
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        Mixer.Current?.SetPaused(this, false);
    }

    /// <summary>Plays a clip once on top of whatever the source plays, at the source's volume times volumeScale.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        var m = Mixer.Current;
        if (m == null || oneShot == null || !IsActiveAndEnabled) return;
        var v = m.Start(oneShot, Mixer.Volume01(volumeScale), false, this, oneShot: true, Vector3.Zero, 0f);
        if (_paused) v.Paused = true;
    }

    protected internal override void OnEnabled()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisabled() => Stop();
    protected internal override void OnDestroyed() => Stop();
}
