/*
 * Plays the hand's sequences on a HandRig and checks the game state after them. A page goes
 * through m_readState 0 while it flies in, 1 while it rests at the eyes and 2 while it flies out;
 * its effect is applied on arrival and it is counted when it is put away. The first class follows
 * that path, including a pause, a thing destroyed in the hand and a second page. The second class
 * checks what each effect changes, first through pages and then by calling SetEffect directly.
 * Values to compare against, such as the pill count, are read before the tap.
 */
using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

/// <summary>The hand: the ray, the dispatch, and the page and item sequences.</summary>
public class PageSequenceTests
{
    [Fact]
    public void APageFliesInTakesEffectOnArrivalRestsThenFliesOutAndCounts()
    {
        // Filled by the design callback while the rig is built, so it is set before the first use
        // below.
        PicturePaper page = null!;
        using var h = new HandRig(design: x => page = x.Page("Page", effectType.UnlimitedStamina));
        h.StartPlaying();
        var examine = h.Hand.m_examineTransform!;

        h.Tap(Bindings.Interact);
        Assert.True(h.Hand.m_readPaper);
        Assert.Same(page, h.Hand.m_paper);
        Assert.Same(examine.Object, page.Object.Parent);
        // This is Print, a grandchild of the page that was given no layer of its own, so the layer
        // change has to reach down the whole tree.
        Assert.Equal(12, page.Object.Children[0].Children[0].Layer);   // drawn over the world
        Assert.False(page.GetComponent<BoxCollider>()!.Enabled);       // never blocks the player holding it
        Assert.False(h.Player.m_unlimitedStamina);                     // not before it arrives

        // The cap of 300 frames keeps a page that does not arrive from hanging the test; the state
        // check after the loop then fails.
        int frames = 0;
        float lastDistance = float.MaxValue;
        while (h.Hand.m_readState == 0 && frames++ < 300)
        {
            h.Step();
            float d = Vector3.Distance(page.Transform.Position, examine.Position);
            // The arrival frame is left out because the state has already changed there; its
            // position is checked exactly below. The first frame passes against float.MaxValue.
            if (h.Hand.m_readState == 0) Assert.True(d < lastDistance, "the page closes in every frame");
            lastDistance = d;
        }
        Assert.Equal(1, h.Hand.m_readState);
        Assert.Equal(examine.Position, page.Transform.Position);
        Assert.True(h.Player.m_unlimitedStamina);
        Assert.Equal(effectType.UnlimitedStamina, h.Gc.m_currentEffect);
        Assert.Equal("0/8", h.Level.PapersText.text);

        // It rests for the show time, also while the player looks around.
        h.Advance(0.9f);
        Assert.Equal(1, h.Hand.m_readState);
        // 0.9 + 0.15 = 1.05 s, just past the rig's show time of 1 s, so the flight out has begun.
        h.Advance(0.15f);
        Assert.Equal(2, h.Hand.m_readState);
        var screen = h.Hand.m_paperScreenTransform!;
        // The rig rolls this point by 0.7 radians away from the examine pose, so there is an angle
        // left to shrink in the next frame.
        float angle = MathUtil.Angle(page.Transform.Rotation, screen.Rotation);
        h.Step();
        Assert.True(MathUtil.Angle(page.Transform.Rotation, screen.Rotation) < angle, "the page turns towards the counter");
        Assert.Equal("0/8", h.Level.PapersText.text);          // counted only once it is put away

        h.WaitHandEmpty();
        // One more frame after the hand lets go, before the destroyed page and the counter's text
        // are read.
        h.Step();
        Assert.True(page.Object.Destroyed);
        Assert.Equal("1/8", h.Level.PapersText.text);
        Assert.Equal(1, h.Gc.m_currenPicturestCount);
        Assert.Same(h.Icon, h.Gc.m_nextPicture);
    }

    /// <summary>
    /// PauseGame is a toggle: the first and third calls pause, the second and fourth resume. A call
    /// added or dropped in between turns the rest of the test around.
    /// </summary>
    [Fact]
    public void PauseHoldsTheFlightAndTheRest()
    {
        PicturePaper page = null!;
        using var h = new HandRig(design: x => page = x.Page("Page", effectType.Null));
        h.StartPlaying();
        h.Tap(Bindings.Interact);
        h.Gc.PauseGame();
        // Read after the pause has begun, so any movement during the 120 frames shows up as a
        // difference.
        var at = page.Transform.Position;
        h.Step(120);
        Assert.Equal(at, page.Transform.Position);
        h.Gc.PauseGame();
        while (h.Hand.m_readState == 0) h.Step();
        h.Gc.PauseGame();
        h.Step(120);                                  // two seconds, twice the rest
        Assert.Equal(1, h.Hand.m_readState);
        h.Gc.PauseGame();
        h.WaitHandEmpty();
        Assert.Equal(1, h.Gc.m_currenPicturestCount);
    }

    /// <summary>
    /// The key at 1.5 covers the page at 2.5 on the same ray. Once the key is destroyed the same
    /// look reaches the page, and taking it shows that the hand is free again.
    /// </summary>
    [Fact]
    public void AThingTakenOutOfTheHandBySomethingElseFreesTheHand()
    {
        Item key = null!;
        PicturePaper page = null!;
        using var h = new HandRig(design: x =>
        {
            key = x.Pickup("Key", id: 1);
            page = x.Page("Page", effectType.Null, distance: 2.5f);
        });
        h.StartPlaying();
        h.Tap(Bindings.Interact);
        Assert.True(h.Hand.m_takeItem);
        h.Scene.Destroy(key.Object);
        h.Step(2);
        Assert.False(h.Hand.m_takeItem);
        // The destroyed key must not be handed over either, so no slot appears.
        Assert.Empty(h.Inventory.m_slots);
        h.Tap(Bindings.Interact);
        Assert.Same(page, h.Hand.m_paper);
    }

    /// <summary>
    /// The first page hides the second until it has been taken, so two taps without moving read
    /// them in order.
    /// </summary>
    [Fact]
    public void ASecondPageUndoesTheLastingEffectOfTheFirst()
    {
        PicturePaper first = null!, second = null!;
        using var h = new HandRig(design: x =>
        {
            first = x.Page("First", effectType.EnemyAlwaysSeePlayer);
            second = x.Page("Second", effectType.Null, distance: 2.5f);
        });
        h.StartPlaying();
        h.Tap(Bindings.Interact);
        h.WaitHandEmpty();
        Assert.All(h.Gc.enemy, e => Assert.True(e.alwaysSeePlayer));
        // Sets values that differ from the expected ones, so the checks below pass only if undoing
        // the first effect really resets them: wpID goes from 3 to -1 and searchPlayer from true
        // to false.
        foreach (var e in h.Gc.enemy) { e.wpID = 3; e.searchPlayer = true; }

        h.Step();
        h.Tap(Bindings.Interact);
        Assert.Same(second, h.Hand.m_paper);
        h.WaitHandEmpty();
        // Assert.All passes on an empty list, so the count makes sure that the checks below look
        // at two enemies.
        Assert.Equal(2, h.Gc.enemy.Count);
        Assert.All(h.Gc.enemy, e =>
        {
            Assert.False(e.alwaysSeePlayer);
            Assert.False(e.searchPlayer);     // back to the patrol
            Assert.Equal(-1, e.wpID);
        });
        Assert.Equal(effectType.Null, h.Gc.m_currentEffect);
        Assert.Equal("2/8", h.Level.PapersText.text);
    }
}

/// <summary>What each kind of page does when it reaches the eyes.</summary>
public class PageEffectTests
{
    /// <summary>
    /// Checks what must not happen along with what must: every value is compared with whether its
    /// own effect was drawn. With 2 pills before, AddEyePills expects 3 and the other effects
    /// expect 2; for Null nothing may change. The pill count and the position must be taken before
    /// the page is read.
    /// </summary>
    private static void AssertApplied(HandRig h, effectType drawn, int pillsBefore, Vector3 playerAt)
    {
        Assert.Equal(drawn == effectType.UnlimitedStamina, h.Player.m_unlimitedStamina);
        Assert.Equal(drawn == effectType.AddEyePills ? pillsBefore + 1 : pillsBefore, h.Gc.m_eyesCount);
        Assert.All(h.Gc.enemy, e =>
        {
            Assert.Equal(drawn == effectType.EnemyAlwaysSeePlayer, e.alwaysSeePlayer);
            Assert.Equal(drawn == effectType.EnemyCall, e.searchPlayer);
            if (drawn == effectType.EnemyCall) Assert.Equal(playerAt, e.lastSawPoint);
        });
    }

    [Theory]
    [InlineData(effectType.Null)]
    [InlineData(effectType.EnemyCall)]
    [InlineData(effectType.EnemyAlwaysSeePlayer)]
    [InlineData(effectType.UnlimitedStamina)]
    [InlineData(effectType.AddEyePills)]
    public void EachPageKindAppliesItsEffectWhenRead(effectType kind)
    {
        using var h = new HandRig(design: x => x.Page("Page", kind));
        h.StartPlaying();
        int pills = h.Gc.m_eyesCount;
        // Compared exactly with the enemies' lastSawPoint, so the player has to stand still until
        // the page has been read.
        var at = h.Player.Transform.Position;
        h.Tap(Bindings.Interact);
        h.WaitHandEmpty();
        Assert.Equal(kind, h.Gc.m_currentEffect);
        AssertApplied(h, kind, pills, at);
    }

    [Theory]
    [InlineData(effectType.Random, new[] { effectType.AddEyePills, effectType.EnemyAlwaysSeePlayer, effectType.EnemyCall, effectType.UnlimitedStamina })]
    [InlineData(effectType.RandomBad, new[] { effectType.EnemyAlwaysSeePlayer, effectType.EnemyCall })]
    public void ARandomPageDrawsEachOutcomeAndKeepsTheDrawnEffect(effectType kind, effectType[] outcomes)
    {
        var seen = new HashSet<effectType>();
        // Each seed gets a fresh rig, and together the twelve must produce every listed outcome.
        // Changing how many random numbers are drawn before the page arrives shifts the results
        // and may leave an outcome unseen.
        for (int seed = 1; seed <= 12; seed++)
        {
            using var h = new HandRig(seed: seed, design: x => x.Page("Page", kind));
            h.StartPlaying();
            int pills = h.Gc.m_eyesCount;
            var at = h.Player.Transform.Position;
            h.Tap(Bindings.Interact);
            h.WaitHandEmpty();
            var drawn = h.Gc.m_currentEffect;
            // Random and RandomBad are not among the outcomes, so this also shows that the drawn
            // effect is stored in place of the page's own kind.
            Assert.Contains(drawn, outcomes);
            AssertApplied(h, drawn, pills, at);
            seen.Add(drawn);
        }
        // A HashSet promises no order, so both sides are sorted before they are compared.
        Assert.Equal(outcomes.OrderBy(o => o), seen.OrderBy(o => o));
    }

    [Fact]
    public void TheSameSeedDrawsTheSameRandomEffect()
    {
        // The using inside this local function disposes the first rig before the second is built,
        // so the two draws do not overlap.
        effectType Draw()
        {
            using var h = new HandRig(seed: 5, design: x => x.Page("Page", effectType.Random));
            h.StartPlaying();
            h.Tap(Bindings.Interact);
            h.WaitHandEmpty();
            return h.Gc.m_currentEffect;
        }
        Assert.Equal(Draw(), Draw());
    }

    [Fact]
    public void RepeatedLastingEffectsAreUndoneAndSetAgain()
    {
        using var h = new HandRig();
        h.StartPlaying();
        h.Gc.SetEffect(effectType.UnlimitedStamina);
        // Setting the same effect again undoes it first, so it must end up on and not off.
        h.Gc.SetEffect(effectType.UnlimitedStamina);
        Assert.True(h.Player.m_unlimitedStamina);

        h.Gc.SetEffect(effectType.EnemyAlwaysSeePlayer);
        Assert.False(h.Player.m_unlimitedStamina);
        // searchPlayer is cleared when the effect is undone. Finding it false after the repeat
        // shows that the second call was not skipped as a duplicate.
        foreach (var e in h.Gc.enemy) e.searchPlayer = true;
        h.Gc.SetEffect(effectType.EnemyAlwaysSeePlayer);
        Assert.All(h.Gc.enemy, e => Assert.True(e.alwaysSeePlayer && !e.searchPlayer));

        // A call is not heard by an enemy that sees the player.
        h.Gc.enemy[0].seePlayer = true;
        h.Gc.SetEffect(effectType.EnemyCall);
        Assert.False(h.Gc.enemy[0].searchPlayer);
        Assert.True(h.Gc.enemy[1].searchPlayer);
        // Undoing the earlier effect also covers enemy 0, although that enemy ignores the call
        // itself.
        Assert.All(h.Gc.enemy, e => Assert.False(e.alwaysSeePlayer));
    }
}
