/*
 * Runs a level's opening text and its hint line frame by frame and checks their timing. The text
 * is typed one character at a time; SkipCutscene shows the rest at once and starts a one-second
 * ending, after which the panel closes, the player is freed and play begins. The hint tests first
 * go through StartPlaying, then call ShowTip with an item and a kind. Timing checks stop just
 * before and just after the moment expected, as the clock moves in whole frames.
 */
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

public class CutsceneTests
{
    /// <summary>Steps frame by frame and records the scaled time at which the typed text grew.</summary>
    private static List<double> TypingTimes(LevelRig rig, int frames)
    {
        var times = new List<double>();
        // Starts from the text already shown, so only characters typed during this call are
        // recorded.
        int length = rig.CutsceneText.text.Length;
        for (int i = 0; i < frames; i++)
        {
            rig.Step();
            int now = rig.CutsceneText.text.Length;
            Assert.True(now - length <= 1, "at most one character a frame");
            if (now > length) times.Add(rig.Engine.Clock.Time);
            length = now;
        }
        return times;
    }

    [Fact]
    public void ThreeCharactersAreTypedAboutOneDelayApartThenNothingHappens()
    {
        using var rig = new LevelRig(design: r => r.Gc.m_cutsceneText = "Abc");
        var times = TypingTimes(rig, 120);
        Assert.Equal(3, times.Count);
        // A character can only appear on a frame, so the gap may exceed the 0.1 s delay by up to
        // two frames but never fall below it; 1e-6 allows for rounding.
        for (int i = 1; i < 3; i++)
            Assert.InRange(times[i] - times[i - 1], 0.1 - 1e-6, 0.1 + 2 * LevelRig.Dt + 1e-6);
        Assert.Equal("Abc", rig.CutsceneText.text);
        // Finished typing is not the start of play: the ended flag is set, yet the panel stays,
        // the player is locked and the enemies are inactive.
        Assert.True(rig.Gc.m_cutsceneEnded);
        Assert.True(rig.CutscenePanel.ActiveSelf);
        Assert.True(rig.Player.locked);
        Assert.All(rig.Enemies, e => Assert.False(e.Object.ActiveSelf));
    }

    [Fact]
    public void LettersAndSpacesHaveTheirOwnTypingSounds()
    {
        // Letters sound for a second, the space for a twentieth: which clip played shows in what is still sounding.
        using var rig = new LevelRig(design: r =>
        {
            r.Gc.m_cutsceneText = "a b";
            r.Gc.m_printSound = new AudioClip?[] { new("type1", new float[44100]), new("type2", new float[44100]) };
            r.Gc.m_printSpaceSound = new AudioClip("typeSpace", new float[2205]);
        });
        var mixer = Mixer.Current!;
        var sounding = new List<int>();
        int typed = 0;
        for (int i = 0; i < 30 && typed < 3; i++)
        {
            rig.Step();
            if (rig.CutsceneText.text.Length > typed) { typed++; sounding.Add(mixer.VoiceCount); }
        }
        // The first letter sounds alone. The space joins it, making 2. By the next letter, 0.1 s
        // later, the 0.05 s space has ended while the first letter still sounds, so it is 2 again.
        Assert.Equal(new[] { 1, 2, 2 }, sounding);
    }

    [Fact]
    public void HoldingInteractRemovesTheDelay()
    {
        using var rig = new LevelRig(design: r => r.Gc.m_cutsceneText = "Hold on tight");
        rig.Keys.Press(Bindings.Interact);
        var times = TypingTimes(rig, 40);
        // The text has 13 characters including its spaces, and all fit in the 40 frames because
        // the gaps shrink to one or two frames.
        Assert.Equal(13, times.Count);
        for (int i = 1; i < times.Count; i++)
            Assert.InRange(times[i] - times[i - 1], LevelRig.Dt - 1e-6, 2 * LevelRig.Dt + 1e-6);
    }

    [Fact]
    public void TouchModeLetsATouchBringTheNextCharacterAtOnce()
    {
        // Interact is not read in touch mode.
        using var held = new LevelRig(design: r => { r.Gc.m_cutsceneText = "Touch me"; r.Gc.m_mobileTouchInput = true; });
        held.Keys.Press(Bindings.Interact);
        held.Step(3);
        // Three frames would be enough for a second character if the held key counted, as the test
        // above shows.
        Assert.Equal("T", held.CutsceneText.text);

        using var rig = new LevelRig(design: r => { r.Gc.m_cutsceneText = "Touch me"; r.Gc.m_mobileTouchInput = true; });
        rig.Keys.SetTouches(new Touch(0, new(100, 100), default, TouchPhase.Began));
        rig.Step();
        // Lifted after one frame, so the second character comes from that single touch and not
        // from a finger held down.
        rig.Keys.SetTouches();
        Assert.Equal("T", rig.CutsceneText.text);
        rig.Step(2);
        Assert.Equal("To", rig.CutsceneText.text);
        // The regular delay started with the touch still ends on its own time and lets one through early.
        rig.Advance(0.1f);
        Assert.Equal("Tou", rig.CutsceneText.text);
    }

    [Fact]
    public void SkipHalfWayShowsTheTextAndOneSecondLaterPlayBegins()
    {
        using var rig = new LevelRig(store: p => p.SetInt(PrefKeys.EnemyMode, 1), design: r => r.Gc.m_cutsceneText = "A long story of a dark house.");
        rig.Step(20);
        // Makes sure the skip really comes part way: some text is out, but not the whole of it.
        Assert.InRange(rig.CutsceneText.text.Length, 1, 10);
        rig.Gc.SkipCutscene();
        Assert.Equal("A long story of a dark house.", rig.CutsceneText.text);
        // The flag is set at once, a second before the panel closes, so it marks the end of the
        // text and not the start of play.
        Assert.True(rig.Gc.m_cutsceneEnded);

        rig.Advance(0.95f);
        Assert.Equal("A long story of a dark house.", rig.CutsceneText.text);
        Assert.True(rig.CutscenePanel.ActiveSelf);
        Assert.True(rig.Player.locked);
        Assert.False(rig.Fade.IsPlaying("FadeOut"));

        // 0.95 + 0.1 = 1.05 s since the skip, just past the second.
        rig.Advance(0.1f);
        Assert.True(rig.Fade.IsPlaying("FadeOut"));
        Assert.False(rig.CutscenePanel.ActiveSelf);
        Assert.False(rig.Player.locked);
        Assert.All(rig.Enemies, e => Assert.True(e.Object.ActiveSelf));
    }

    [Fact]
    public void APauseDuringTheEndingDelaysIt()
    {
        using var rig = new LevelRig();
        rig.Step();
        rig.Gc.SkipCutscene();
        rig.Advance(0.5f);
        rig.Tap(Bindings.Pause);
        // These frames are paused and do not count: 0.5 + 0.4 = 0.9 s leaves the panel open, and
        // 0.15 s more closes it.
        rig.Step(120);
        Assert.True(rig.CutscenePanel.ActiveSelf);
        rig.Tap(Bindings.Pause);
        rig.Advance(0.4f);
        Assert.True(rig.CutscenePanel.ActiveSelf);
        rig.Advance(0.15f);
        Assert.False(rig.CutscenePanel.ActiveSelf);
    }

    [Fact]
    public void SkippingAgainDuringTheEndingRestartsTheSecond()
    {
        using var rig = new LevelRig();
        rig.Step();
        rig.Gc.SkipCutscene();
        rig.Advance(0.8f);
        rig.Gc.SkipCutscene();
        rig.Advance(0.8f);
        // 1.6 s after the first skip but only 0.8 s after the second, so the panel would be closed
        // if the first ending still ran. It closes at 0.8 + 0.25 = 1.05 s.
        Assert.True(rig.CutscenePanel.ActiveSelf);
        rig.Advance(0.25f);
        Assert.False(rig.CutscenePanel.ActiveSelf);
    }

    /// <summary>
    /// Each row is item id, kind and expected text. Kinds 0, 4 and 6 put the item's name in the
    /// text; the others ignore the item, so -1 is passed.
    /// </summary>
    public static TheoryData<int, int, string> Tips => new()
    {
        { 1, 0, "You need a Key" },
        { -1, 1, "Door is jamned!" },
        { -1, 3, "I need to find all pictures before leave this place!" },
        { 1, 4, "Used a Key" },
        { -1, 5, "No Power!" },
        { 1, 6, "You take a Key" },
    };

    [Theory]
    [MemberData(nameof(Tips))]
    public void TipTexts(int item, int kind, string text)
    {
        using var rig = new LevelRig();
        rig.StartPlaying();
        rig.Gc.ShowTip(item, kind);
        Assert.True(rig.TipText.Object.ActiveSelf);
        Assert.Equal(text, rig.TipText.text);
    }

    [Fact]
    public void ANewTipReplacesTheOldOneAndKeepsItsOwnTime()
    {
        using var rig = new LevelRig();
        rig.StartPlaying();
        rig.Gc.ShowTip(-1, 1);
        rig.Advance(1f);
        rig.Gc.ShowTip(-1, 5);
        Assert.Equal("No Power!", rig.TipText.text);
        // 3.9 s after the first tip and 2.9 s after the second: the first tip's three seconds must
        // not hide the new text. At 3.05 s the second one's own time is over.
        rig.Advance(2.9f);
        Assert.Equal("No Power!", rig.TipText.text);
        rig.Advance(0.15f);
        Assert.False(rig.TipText.Object.ActiveSelf);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(9)]
    [InlineData(-1)]
    public void OtherCodesLeaveTheHintAndItsTimerAlone(int kind)
    {
        using var rig = new LevelRig();
        rig.StartPlaying();
        rig.Gc.ShowTip(-1, 1);
        rig.Advance(2f);
        rig.Gc.ShowTip(1, kind);
        Assert.Equal("Door is jamned!", rig.TipText.text);
        // 2 + 1.05 = 3.05 s after the real tip. Had the ignored code restarted the timer, only
        // 1.05 s would have passed and the text would still be showing.
        rig.Advance(1.05f);
        Assert.False(rig.TipText.Object.ActiveSelf);
    }
}
