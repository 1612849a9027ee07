/*
 * Plays named clips at points around a listener and reads which captions are shown, with what
 * direction and how strongly. xUnit creates the class anew for each test, so the constructor gives
 * every test its own engine, scene and listener, and Dispose shuts that engine down. Play starts a
 * sound and steps one frame, because the captions are gathered while the engine steps.
 */
using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

public sealed class CaptionTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { Seed = 3 });
    private readonly Captions _captions;
    private readonly SceneObject _ears;

    public CaptionTests()
    {
        var scene = new Scene("Captions");
        _ears = scene.CreateObject("Ears");
        _ears.AddComponent<AudioListenerPoint>();
        _captions = scene.CreateObject("Level").AddComponent<Captions>();
        _engine.Scenes.Open(scene);
        // Switched on for every test here; with 0 no caption appears, as the last part of the
        // fading test shows.
        _engine.Settings.SetInt(PlayerSettings.Captions, 1);
    }

    public void Dispose() => _engine.Shutdown();

    /// <summary>
    /// The samples are silent, so the caption comes from the clip's name, and the length of the
    /// array only sets how long it plays: 0.5 s gives 22050 samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(44100 * seconds)]);

    private string[] Play(string clip, Vector3 at, float seconds = 0.3f)
    {
        Audio.PlayClipAtPoint(Clip(clip, seconds), at);
        _engine.Step(1f / 60f);
        return _captions.Shown.Select(c => c.Caption).ToArray();
    }

    [Theory]
    [InlineData(-5, 0, 0, "[slow footsteps \u2014 left]")]
    [InlineData(5, 0, 0, "[slow footsteps \u2014 right]")]
    [InlineData(0, 0, -5, "[slow footsteps \u2014 behind]")]
    [InlineData(-4, 0, -4, "[slow footsteps \u2014 behind, left]")]
    [InlineData(0, 0, 5, "[slow footsteps \u2014 ahead]")]
    public void A_caption_names_where_the_sound_is_from_the_view(float x, float y, float z, string expected)
    {
        // The listener sits unturned at the origin and looks along positive z, so negative x is
        // left and negative z is behind. At (-4, 0, -4) both parts apply, and the front or back
        // word comes first.
        Assert.Equal(new[] { expected }, Play("enemyStep2", new Vector3(x, y, z)));
    }

    [Fact]
    public void The_direction_turns_with_the_listener()
    {
        // Turned to face the sound's side: what was on the left is now ahead.
        _ears.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
        // The quarter turn about the vertical axis swings the view from positive z to negative x,
        // straight at the sound.
        var left = Play("enemyBreath", new Vector3(-5, 0, 0));
        Assert.Equal(new[] { "[rasping breath \u2014 ahead]" }, left);
        // A caption held after its sound keeps the place it came from, not the way it was said.
        _engine.Run(40);
        _ears.Transform.Rotation = Quaternion.Identity;
        _engine.Step(1f / 60f);
        Assert.Equal(new[] { "[rasping breath \u2014 left]" }, _captions.Shown.Select(c => c.Caption));
    }

    [Fact]
    public void Captions_show_while_the_sound_plays_then_fade_and_only_when_switched_on()
    {
        Play("doorCreak", new Vector3(0, 0, 3), seconds: 0.5f);
        var shown = Assert.Single(_captions.Shown);
        Assert.Equal("[a door creaks \u2014 ahead]", shown.Caption);
        _engine.Run(60 + 40);   // the sound ends, the caption holds, then fades
        var fading = Assert.Single(_captions.Shown);
        // Compared with the alpha read when the sound started: at least 0.1 lower, but not yet
        // gone.
        Assert.InRange(fading.Alpha, 0.01f, shown.Alpha - 0.1f);
        _engine.Run(40);
        Assert.Empty(_captions.Shown);

        // Unknown and inaudible sounds, and captions switched off, show nothing.
        Assert.Empty(Play("someoneElsesClip", new Vector3(0, 0, 3)));
        // The name is known, so only the distance of 80 keeps this one silent.
        Assert.Empty(Play("thud", new Vector3(0, 0, 80)));
        _engine.Settings.SetInt(PlayerSettings.Captions, 0);
        // Near enough to be heard this time, which leaves the setting as the only reason for no
        // caption.
        Assert.Empty(Play("thud", new Vector3(0, 0, 3)));
    }

    [Fact]
    public void Every_sound_of_the_game_has_a_caption()
    {
        // Goes through the recipe names themselves, so a sound added without a caption fails here
        // and is named in the message.
        foreach (var name in SynthRecipes.Names)
            Assert.False(string.IsNullOrWhiteSpace(SynthRecipes.CaptionOf(name)), $"no caption for {name}");
        Assert.Null(SynthRecipes.CaptionOf("someoneElsesClip"));
    }
}
