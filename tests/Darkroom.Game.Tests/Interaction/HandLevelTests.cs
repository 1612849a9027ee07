using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

/// <summary>The hand in the real levels, played through input scripts as a player would.</summary>
public class HandLevelTests
{
    private const string Skip = "+2 click HUD/Cutscene/Skip\n+75 log playing\n";
    private const string Eyes = "Player/Head/Eyes";

    /// <summary>The level, its story skipped, with the enemies asleep so nothing interrupts the reading.</summary>
    private static (LoopRun Run, GameControll Gc, Interact Hand) Start(string level)
    {
        var run = new LoopRun(level);
        run.Play($"wait-scene {level}\n" + Skip);
        var gc = run.Find<GameControll>();
        foreach (var e in gc.enemy) e.Object.SetActive(false);
        return (run, gc, run.Find<Interact>());
    }

    /// <summary>
    /// Stands a step away from a thing and looks at it, as a player walks up to a page on a desk
    /// or on the floor; the first of a few places around it from which the crosshair marks it.
    /// </summary>
    private static void StandWithin(LoopRun run, Interact hand, SceneObject thing)
    {
        var at = thing.Transform.Position;
        foreach (var (dx, dz) in new[] { (1.1f, 0f), (-1.1f, 0f), (0f, 1.1f), (0f, -1.1f), (0.8f, 0.8f), (-0.8f, 0.8f), (0.8f, -0.8f), (-0.8f, -0.8f) })
        {
            var spot = at + new Vector3(dx, 0, dz);
            bool faced = run.TryPlay(FormattableString.Invariant($"place-player {spot.X:0.00},{spot.Y:0.00},{spot.Z:0.00}\n+2 look-at {thing.Path} 600\n+1 log aimed\n"), out _);
            if (faced && hand.m_pointsAtUsable && AimedAt(hand) == thing) return;
        }
        Assert.Fail($"{thing.Path} cannot be reached from any place around it (the hand reaches {AimedAt(hand)?.Path ?? "nothing"})");
    }

    /// <summary>What the hand's ray through the middle of the screen reaches now.</summary>
    private static SceneObject? AimedAt(Interact hand)
    {
        var ray = Camera.main!.ScreenPointToRay(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        return Physics.Raycast(ray, out var hit, hand.rayDistance, hand.interactLayers) ? hit.Object : null;
    }

    [Fact]
    public void EveryPageOfLevel1FliesInTakesEffectIsCountedAndThenTheExitWins()
    {
        var (run, gc, hand) = Start("Level1");
        using var _ = run;
        var kinds = new HashSet<effectType>();
        for (int n = 1; n <= 8; n++)
        {
            var next = run.Scene.FindAll<PicturePaper>().Where(p => p.Object.ActiveInHierarchy)
                .OrderBy(p => Vector3.Distance(p.Transform.Position, gc.player!.Transform.Position)).First();
            StandWithin(run, hand, next.Object);
            run.Play($"+1 key Interact\n+1 expect-field {Eyes} Interact.m_readPaper true\n");
            var page = hand.m_paper!;
            Assert.Same(next, page);
            kinds.Add(page.m_pictureEffectType);
            int pills = gc.m_eyesCount;
            run.Play($"wait-field {Eyes} Interact.m_readState 1 600\n");

            // On arrival the page's effect (or, for a random page, the one drawn) holds, and no other.
            var drawn = gc.m_currentEffect;
            Assert.True(drawn is not (effectType.Random or effectType.RandomBad));
            if (page.m_pictureEffectType is not (effectType.Random or effectType.RandomBad)) Assert.Equal(page.m_pictureEffectType, drawn);
            Assert.Equal(drawn == effectType.UnlimitedStamina, gc.player!.m_unlimitedStamina);
            Assert.Equal(drawn == effectType.AddEyePills ? pills + 1 : pills, gc.m_eyesCount);
            Assert.All(gc.enemy, e => Assert.Equal(drawn == effectType.EnemyAlwaysSeePlayer, e.alwaysSeePlayer));
            if (drawn == effectType.EnemyCall)
                Assert.All(gc.enemy, e => Assert.Equal(gc.player.Transform.Position, e.lastSawPoint));
            Assert.Equal($"{n - 1}/8", gc.m_currentPapersCountText!.text);

            run.Play($"wait-field {Eyes} Interact.m_readState 2 600\nwait-field {Eyes} Interact.m_readPaper false 600\n" +
                     $"+1 expect-text HUD/Controls/PictureCount \"{n}/8\"\n");
            Assert.True(page.Object.Destroyed);
            Assert.Same(page.m_pictureIconUI, gc.m_nextPicture);
        }
        Assert.Equal(7, kinds.Count);                       // every kind of page, Null among them
        run.Play("+30 log counted\n");
        Assert.Same(gc.m_nextPicture, gc.m_currentPicture!.picture);  // the counter's clip showed the last icon

        // Up the corridor to just before the exit, then on into it.
        run.Play("walk-to 40.3,0,12 4000\n+0 look-at Exit/Sign 300\n+0 axis Vertical 1\nwait-active HUD/Win 600\n+0 axis Vertical 0\n+10 click HUD/Win/Continue\nwait-scene Loading\n" +
                 "+0 expect-pref ReturnFromGame 1\n+0 expect-pref CollectedPictures 8\n+0 expect-pref PLUS_XP 2000\n");
    }

    [Fact]
    public void KeysFillOneSlotThatTheLockersUseUpAndAPillTakesNoSlot()
    {
        var (run, gc, hand) = Start("Level1");
        using var _ = run;
        const string archive = "KeysAndLockers/ArchiveLocker", storage = "KeysAndLockers/StorageLocker";
        const string count = "HUD/Controls/Inventory/SlotTemplate/Count";

        // Without a key the locker names what it wants.
        StandWithin(run, hand, run.Object($"{archive}/Hinge/Door"));
        run.Play("+1 key Interact\n+1 expect-text HUD/Controls/Hint \"You need a Key\"\n");
        StandWithin(run, hand, run.Object("KeysAndLockers/DeskKey"));
        run.Play("+1 key Interact\n" +
                 $"wait-field {Eyes} Interact.m_itemTakeState 1 300\n+0 expect-text HUD/Controls/Hint \"You take a Key\"\n" +
                 $"wait-field {Eyes} Interact.m_takeItem false 300\n+1 expect-text {count} \"1\"\n" +
                 "+0 expect-text HUD/Controls/Inventory/SlotTemplate/Key \"1\"\n");
        StandWithin(run, hand, run.Object("KeysAndLockers/BenchKey"));
        run.Play($"+1 key Interact\n+1 expect-field {Eyes} Interact.m_takeItem true\n" +
                 $"wait-field {Eyes} Interact.m_takeItem false 300\n+1 expect-text {count} \"2\"\n");
        Assert.Single(gc.inventory!.m_slots);

        // Key 1 uses the slot on what the crosshair points at: the locker opens, one key stays in it.
        StandWithin(run, hand, run.Object($"{archive}/Hinge/Door"));
        run.Play("+1 tap 1\n" +
                 $"+1 expect-field {archive}/Hinge/Door InteractObject.m_used true\n+0 expect-text {count} \"1\"\n" +
                 "+0 expect-text HUD/Controls/Hint \"Used a Key\"\n");

        // The pill inside goes to the pill count, not into a slot.
        int pills = gc.m_eyesCount;
        run.Play($"+60 look-at {archive}/Pill 600\n+1 key Interact\n+1 expect-field {Eyes} Interact.m_takeItem true\n" +
                 $"wait-field {Eyes} Interact.m_takeItem false 300\n");
        Assert.Equal(pills + 1, gc.m_eyesCount);
        Assert.Equal(new[] { 1 }, gc.inventory.m_slots.Select(s => s.m_itemID));

        // The last key opens the other locker and its slot goes.
        var slot = gc.inventory.m_slots[0];
        run.Play($"walk-to {storage}/Hinge/Door 3000\n+2 look-at {storage}/Hinge/Door 600\n+1 tap 1\n+2 expect-field {storage}/Hinge/Door InteractObject.m_used true\n");
        Assert.Empty(gc.inventory.m_slots);
        Assert.True(slot.Object.Destroyed);
        Assert.Equal("Used a Key", gc.m_TipText!.text);
    }

    [Fact]
    public void Level2sKeyOpensTheCellarLockerAndItsSlotGoes()
    {
        var (run, gc, hand) = Start("Level2");
        using var _ = run;
        StandWithin(run, hand, run.Object("KeysAndLockers/WorkbenchKey"));
        run.Play($"+1 key Interact\n+1 expect-field {Eyes} Interact.m_takeItem true\nwait-field {Eyes} Interact.m_takeItem false 300\n" +
                 "+1 expect-text HUD/Controls/Inventory/SlotTemplate/Count \"1\"\n");
        var slot = Assert.Single(gc.inventory!.m_slots);
        run.Play("walk-to 19.6,0,10.2 3000\n");
        StandWithin(run, hand, run.Object("KeysAndLockers/CellarLocker/Hinge/Door"));
        run.Play("+1 tap 1\n+2 expect-field KeysAndLockers/CellarLocker/Hinge/Door InteractObject.m_used true\n");
        Assert.Empty(gc.inventory.m_slots);
        Assert.True(slot.Object.Destroyed);
    }

    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    public void EverySpawnPlaceCanBeReachedByTheHand(string level)
    {
        var (run, _, hand) = Start(level);
        using var __ = run;
        var page = run.Scene.FindAll<PicturePaper>().First(p => p.Object.ActiveInHierarchy).Object;
        var pill = run.Scene.FindAll<Item>().First(i => i.itemID == 0 && i.Object.Parent?.GetComponent<ItemSpawnPlace>() != null).Object;
        // One page and one pill go round the places; the other copies step aside.
        foreach (var p in run.Scene.FindAll<PicturePaper>()) if (p.Object != page) p.Object.SetActive(false);
        foreach (var i in run.Scene.FindAll<Item>()) if (i.itemID == 0 && i.Object != pill) i.Object.SetActive(false);
        foreach (var place in run.Scene.FindAll<ItemSpawnPlace>())
        {
            var thing = place.m_paperSpawnPoint ? page : place.m_eyePillsSpawnPoint ? pill : null;
            if (thing == null) continue;
            thing.SetParent(place.Object, keepWorldPose: false);
            thing.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            thing.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            StandWithin(run, hand, thing);
        }
    }

    /// <summary>The page road of the content folder, played headless as the window plays it: keys, mouse motion and a Tab drag.</summary>
    [Fact]
    public void ThePageRoadScriptPlaysWithKeyboardAndMouse() =>
        Assert.Equal(0, GameContent.PlayScript("page-road.txt", "Level1", seed: 4));
}
