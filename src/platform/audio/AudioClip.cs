/*
 * Holds a sound's sample array, by reference and not copied, with the rate and channel count
 * needed to read it.
 */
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
    /// <summary>
    /// Seconds; Samples counts all channels, so 88200 stereo samples at 44100 give 88200 / (44100 *
    /// 2) = 1.
    /// </summary>
    public float Length => Samples.Length / (float)(SampleRate * Channels);
}
