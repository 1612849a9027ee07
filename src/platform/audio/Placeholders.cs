using System.Numerics;

namespace Darkroom.Platform;

// Placeholder bodies: the mixer implementation replaces this file.
public sealed partial class AudioSource
{
    [Runtime] private bool _playing;
    public bool isPlaying => _playing;
    public void Play() { _playing = clip != null; }
    public void Stop() { _playing = false; }
    public void Pause() { _playing = false; }
    public void UnPause() { _playing = clip != null; }
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f) { }
}

public static class Audio
{
    /// <summary>Plays a clip once at a world position.</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f) { }
}
