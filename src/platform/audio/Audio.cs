using System.Numerics;

namespace Darkroom.Platform;

public static class Audio
{
    /// <summary>Plays a clip once at a world position (fully positional, heard from 1 to 25 m).</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        var m = Mixer.Current;
        if (m == null || clip == null) return;
        m.Start(clip, Mixer.Volume01(volume), false, null, oneShot: true, position, 1f);
    }

    /// <summary>Plays a clip at the listener, the same in both ears.</summary>
    public static void PlayClip(AudioClip? clip, float volume = 1f)
    {
        var m = Mixer.Current;
        if (m == null || clip == null) return;
        m.Start(clip, Mixer.Volume01(volume), false, null, oneShot: true, Vector3.Zero, 0f);
    }
}
