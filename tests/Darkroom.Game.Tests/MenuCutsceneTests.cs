/*
 * Checks the timing of the menu's flying pictures on a scene built in code. Make wires a
 * MainMenuCutscene to a number of clip players, and Flights steps the engine and records the
 * moment m_playing turns true. The tests compare those moments with the flight time, the seeded
 * random pauses and a stopped clock.
 */
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

public class MenuCutsceneTests
{
    /// <summary>
    /// The engine and the test's own GameRandom share this seed, so the test can predict the
    /// pauses.
    /// </summary>
    private const int Seed = 4242;
    /// <summary>
    /// A power of two is exact in binary, so adding up frames brings no rounding drift into the
    /// time comparisons.
    /// </summary>
    private const float Dt = 1 / 64f;

    private static (Engine e, MainMenuCutscene cut) Make(int pictures, float flyTime)
    {
        var e = new Engine(new EngineOptions { Seed = Seed });
        var s = new Scene("Menu");
        var cut = s.CreateObject("Cutscene").AddComponent<MainMenuCutscene>();
        cut.m_flyAnim = "Fly";
        cut.m_idleAnim = "Idle";
        cut.m_flyTime = flyTime;
        cut.m_pictures = Enumerable.Range(0, pictures).Select(i =>
        {
            // The Fly clip lasts 1.5 s while the tests use a flight time of 2 s, so the measured
            // gaps show that m_flyTime sets the pace.
            var p = s.CreateObject("Picture" + i).AddComponent<ClipPlayer>();
            p.clips.Add(new AnimClip { name = "Fly", length = 1.5f });
            p.clips.Add(new AnimClip { name = "Idle", length = 1f, loop = true });
            return p;
        }).ToArray();
        e.Scenes.Open(s);
        return (e, cut);
    }

    /// <summary>Steps for a span of scaled time and returns each flight start: (time, picture index).</summary>
    private static List<(float t, int picture)> Flights(Engine e, MainMenuCutscene cut, float seconds)
    {
        var starts = new List<(float, int)>();
        // Starting from the current state keeps a flight already under way from being counted as a
        // new one.
        bool was = cut.m_playing;
        // The count uses the unscaled step, so the loop also ends when the clock is stopped: 9 s
        // gives 576 frames.
        int frames = (int)(seconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            e.Step(Dt);
            if (cut.m_playing && !was)
            {
                starts.Add((Time.Now, cut.m_pictureID));
                Assert.True(cut.m_pictures[cut.m_pictureID].IsPlaying("Fly"));
            }
            was = cut.m_playing;
        }
        return starts;
    }

    [Fact]
    public void ASinglePictureFliesAgainRightAfterEachFlight()
    {
        var (e, cut) = Make(1, 2f);
        var starts = Flights(e, cut, 9f);
        Assert.Equal(5, starts.Count);
        for (int i = 1; i < starts.Count; i++)
        {
            Assert.Equal(0, starts[i].picture);
            // The two spare frames allow for the end of one flight and the start of the next being
            // noticed on separate frames.
            Assert.InRange(starts[i].t - starts[i - 1].t, 2f, 2f + 2 * Dt);
        }
    }

    [Fact]
    public void ThreePicturesPauseAWholeRandomNumberOfSecondsBetweenFlights()
    {
        var (e, cut) = Make(3, 2f);
        var draws = new GameRandom(Seed);
        // Drawn in the order in which the cutscene draws them. With p1 = 3 and p2 = 1 the starts
        // are expected at 0, 5, 8 and 10 s.
        float p1 = draws.Range(1, 6), p2 = draws.Range(1, 6);

        // Long enough for three flights with two pauses of 5 s, plus one second to see the fourth
        // start.
        var starts = Flights(e, cut, 2 + 5 + 2 + 5 + 2 + 1);

        Assert.True(starts.Count >= 4);
        Assert.Equal(new[] { 0, 1, 2, 0 }, starts.Take(4).Select(s => s.picture));
        float t0 = starts[0].t;
        // There is no pause between the last picture and the first, so the fourth start comes just
        // 2 s after the third.
        var expected = new[] { 0f, 2 + p1, 4 + p1 + p2, 6 + p1 + p2 };
        for (int i = 0; i < 4; i++)
            Assert.InRange(starts[i].t - t0, expected[i], expected[i] + 3 * Dt);
    }

    [Fact]
    public void AStoppedClockFreezesTheCutscene()
    {
        var (e, cut) = Make(2, 2f);
        e.Step(Dt);
        Assert.True(cut.m_playing);
        Time.Scale = 0f;
        Assert.Empty(Flights(e, cut, 60f));
        // An empty list alone would also fit a flight that had ended, so the picture and the
        // playing state are checked too.
        Assert.Equal((0, true), (cut.m_pictureID, cut.m_playing));
        Time.Scale = 1f;
        // 200 frames are 3.125 s, enough to finish the 2 s flight but too short for a second one
        // to end.
        e.Run(200, Dt);
        Assert.Equal(1, cut.m_pictureID);
    }
}
