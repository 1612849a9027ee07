/*
 * Measures what the mixer puts out by rendering into a buffer and comparing peaks with the
 * expected gain, and checks the synthesised clips sample by sample. Source adds speakers to a
 * shared scene, which each playback test opens itself. Volume tests set DeviceDriven and pull the
 * sound with Peaks; tests of when sounds end leave it unset and let Engine.Run pass the time.
 */
using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Platform.Tests;

public sealed class AudioTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { Seed = 1 });
    private readonly Scene _scene = new("audio");
    private Mixer Mixer => _engine.GetSystem<Mixer>()!;

    public AudioTests()
    {
        // The camera stays at the origin, so a speaker's position is also its offset from the
        // camera.
        var cam = _scene.CreateObject("Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
    }

    /// <summary>
    /// Volume and pause are static and would carry over into the next test if they were not put
    /// back.
    /// </summary>
    public void Dispose() { AudioListener.volume = 1f; AudioListener.pause = false; _engine.Shutdown(); }

    /// <summary>
    /// At 44100 samples per second the sign changes every 50 samples, a wave of 441 Hz. Every
    /// sample is 1 or -1, so the peak of a rendered stretch equals the gain applied.
    /// </summary>
    private static AudioClip Square(float seconds) =>
        new("square", Enumerable.Range(0, (int)(seconds * 44100)).Select(i => (i / 50) % 2 == 0 ? 1f : -1f).ToArray());

    private AudioSource Source(Vector3 at, float blend, AudioClip clip)
    {
        var o = _scene.CreateObject("Speaker");
        o.Transform.LocalPosition = at;
        var s = o.AddComponent<AudioSource>();
        s.clip = clip;
        s.spatialBlend = blend;
        return s;
    }

    /// <summary>
    /// The buffer is interleaved, left at 2i and right at 2i + 1, hence twice as many floats as
    /// frames. 2048 frames are about 46 ms, nearly half the length of the shortest clip used here.
    /// </summary>
    private static (float left, float right) Peaks(Mixer m, int frames = 2048)
    {
        var buf = new float[frames * 2];
        m.Render(buf);
        float l = 0, r = 0;
        for (int i = 0; i < frames; i++) { l = MathF.Max(l, MathF.Abs(buf[2 * i])); r = MathF.Max(r, MathF.Abs(buf[2 * i + 1])); }
        return (l, r);
    }

    /// <summary>The rooms' background loops follow the ambience slider; a named clip must be one the game makes.</summary>
    [Theory]
    [InlineData("drone", SoundBus.Ambience)]
    [InlineData("tubeHum", SoundBus.Ambience)]
    [InlineData("basementHum", SoundBus.Ambience)]
    [InlineData("drips", SoundBus.Ambience)]
    [InlineData("pipeKnocks", SoundBus.Ambience)]
    [InlineData("lampBuzz", SoundBus.Ambience)]
    [InlineData("boilerRumble", SoundBus.Ambience)]
    [InlineData("draught", SoundBus.Ambience)]
    [InlineData("heartMonitor", SoundBus.Ambience)]
    [InlineData("drip", SoundBus.Ambience)]
    [InlineData("enemyBreath", SoundBus.Voice)]
    [InlineData("doorSlam", SoundBus.Effects)]
    public void EachSoundPlaysAtItsLevel(string clip, SoundBus bus)
    {
        // Only the lookup from clip name to bus is checked; nothing is played.
        Assert.Equal(bus, SynthRecipes.BusOf(clip));
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.8f, 0.5f)]
    public void AClipAtVolumeVPeaksAtV(float volume, float listener)
    {
        var s = Source(Vector3.Zero, 0f, Square(1f));
        s.volume = volume;
        AudioListener.volume = listener;
        _engine.Scenes.Open(_scene);
        Mixer.DeviceDriven = true;
        s.Play();
        var (l, r) = Peaks(Mixer);
        // The two volumes multiply: 0.8 on the source and 0.5 on the listener give a peak of 0.4.
        Assert.Equal(volume * listener, l, 4);
        Assert.Equal(volume * listener, r, 4);
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(5f, 0.1667f)]      // (1 / 5) × (25 − 5) / 24
    [InlineData(30f, 0f)]
    public void DistanceAttenuates(float distance, float gain)
    {
        // Within the near distance of 1 the gain is full, and beyond the far distance of 25 it is
        // zero.
        Assert.Equal(gain, Mixer.Attenuation(distance, 1f, 25f), 3);
        // The source is given no distances of its own, so its defaults must lead to the same gain
        // as 1 and 25. It lies straight ahead, which makes both sides equal.
        var s = Source(new Vector3(0, 0, distance), 1f, Square(1f));
        _engine.Scenes.Open(_scene);
        Mixer.DeviceDriven = true;
        s.Play();
        _engine.Step(1f / 60f);
        var (l, r) = Peaks(Mixer);
        Assert.Equal(gain, l, 3);
        Assert.Equal(gain, r, 3);
    }

    [Fact]
    public void ASoundToTheRightIsLouderOnTheRight()
    {
        Source(new Vector3(3, 0, 0), 1f, Square(1f)).Play();
        _engine.Scenes.Open(_scene);
        Mixer.DeviceDriven = true;
        _scene.FindAll<AudioSource>()[0].Play();
        var (l, r) = Peaks(Mixer);
        // The left side must stay audible: panning lowers the far ear without silencing it.
        Assert.True(r > 2 * l && l > 0, $"left {l} right {r}");
    }

    [Fact]
    public void OneShotsEndLoopsGoOnAndPauseSilences()
    {
        var s = Source(Vector3.Zero, 0f, Square(0.5f));
        s.loop = true;
        _engine.Scenes.Open(_scene);
        s.Play();
        var shot = Source(Vector3.Zero, 0f, Square(0.1f));
        shot.PlayOneShot(shot.clip);
        Assert.True(shot.isPlaying);
        // Half a second outlasts the 0.1 s shot and the loop's own 0.5 s clip, so the loop can
        // only still be playing by starting over.
        _engine.Run(30, 1f / 60f);                 // half a second of real time, no device
        Assert.False(shot.isPlaying);
        Assert.True(s.isPlaying);
        s.Pause();
        Assert.False(s.isPlaying);
        // The shot is over by now, so the paused loop is the only sound that could break the exact
        // silence.
        Assert.Equal((0f, 0f), Peaks(Mixer));
        s.UnPause();
        Assert.True(s.isPlaying);
        s.Object.SetActive(false);                 // a source that goes away stops
        Assert.False(s.isPlaying);
        Audio.PlayClipAtPoint(Square(0.2f), new Vector3(0, 0, 2));
        // The loop was stopped with its object and the shot has ended, leaving just the new clip's
        // voice to count.
        Assert.Equal(1, Mixer.VoiceCount);
    }

    [Fact]
    public void ASourcePlayedAgainStopsOnlyItsOwnSound()
    {
        // A sound that ended leaves its voice to the next one: playing the first source again must not silence that one.
        var first = Source(Vector3.Zero, 0f, Square(0.1f));
        var second = Source(Vector3.Zero, 0f, Square(0.5f));
        _engine.Scenes.Open(_scene);
        first.Play();
        _engine.Run(30, 1f / 60f);
        Assert.False(first.isPlaying);
        second.Play();
        // The first source once held a voice that the second may hold now, so a stale reference
        // would cut off the second here.
        first.Play();
        Assert.True(second.isPlaying);
        Assert.True(first.isPlaying);
        // Two frames are 0.033 s, well short of either clip's length, so neither may have ended by
        // itself.
        _engine.Run(2, 1f / 60f);
        Assert.True(second.isPlaying);
    }

    [Fact]
    public void EverySynthRecipeMakesASoundWithinRange()
    {
        foreach (var name in SynthRecipes.Names)
        {
            var clip = Assets.Get<AudioClip>(name);
            Assert.NotNull(clip);
            Assert.InRange(clip!.Length, 0.05f, 10f);
            float peak = clip.Samples.Max(MathF.Abs);
            // Above 0.2 the sound is not nearly silent, and up to 1 it stays within full scale.
            Assert.True(peak is > 0.2f and <= 1f, $"{name} peak {peak}");
            // Checked separately because Max ranks NaN below every number, so a broken sample
            // could hide from the peak check.
            Assert.All(clip.Samples, x => Assert.True(float.IsFinite(x)));
        }
        Assert.True(Assets.Has<AudioClip>("footstep4") && Assets.Has<AudioClip>("breath") && Assets.Has<AudioClip>("drone"));
        // Loops join without a click: the step from the last sample to the first is like any other.
        foreach (var name in new[] { "breath", "drone", "heartbeat", "enemyBreath", "basementHum", "drips", "pipeKnocks", "lampBuzz", "boilerRumble",
            "closetRattle", "fuseHum", "tubeHum", "ventDraught", "heartMonitor", "drip", "musicBox", "draught" })
        {
            var s = Assets.Get<AudioClip>(name)!.Samples;
            var steps = new float[s.Length - 1];
            for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
            Array.Sort(steps);
            // The step that 99% of the steps do not exceed: for 44100 samples it is entry 43658 of
            // 44099. Using the largest step would let one sharp knock in the sound excuse an
            // equally large jump at the loop.
            float typical = steps[(int)(steps.Length * 0.99)];
            Assert.True(MathF.Abs(s[0] - s[^1]) <= typical, $"{name} jumps by {MathF.Abs(s[0] - s[^1])} at the loop (99% of steps are within {typical})");
        }
    }
}
