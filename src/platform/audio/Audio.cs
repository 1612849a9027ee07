using System.Numerics;

namespace Darkroom.Platform;

/// <summary>Sound samples in memory (mono or interleaved stereo, -1..1).</summary>
public sealed class AudioClip : IAsset
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        AssetName = name; Samples = samples; SampleRate = sampleRate; Channels = channels;
    }
    public string AssetName { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public float Length => Samples.Length / (float)(SampleRate * Channels);
}

/// <summary>The listener volume (0..1) and pause of the current engine.</summary>
public static class AudioListener
{
    public static float volume { get => Engine.CurrentOrNull?.ListenerVolume ?? 1f; set => Engine.Current.ListenerVolume = value; }
    public static bool pause { get => Engine.CurrentOrNull?.ListenerPaused ?? false; set => Engine.Current.ListenerPaused = value; }
}

/// <summary>Plays clips from its object's position.</summary>
public sealed partial class AudioSource : Component
{
    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake;
    public float pitch = 1f;
    /// <summary>0: heard the same everywhere; 1: fully positional.</summary>
    public float spatialBlend;
    public float minDistance = 1f;
    public float maxDistance = 25f;
    [Config] private float _volume = 1f;

    /// <summary>0..1; values outside are kept within.</summary>
    public float volume { get => _volume; set => _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }
}
