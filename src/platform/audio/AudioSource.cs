namespace Darkroom.Platform;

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
