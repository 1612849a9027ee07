/*
 * Drives a small level through HandRig to check what the player's hand takes, what the slot bar
 * holds and what using an item does to the world. A test places its objects in the design
 * callback, starts play, then sends taps, keys, drags or touches and reads the slots, the tip text
 * and the hand's state. Input takes effect in a stepped frame, and some results, such as an
 * emptied slot disappearing, come one frame later, so the Step calls between an action and its
 * check matter. InventoryTests follows items from pick-up to use, and DispatchTests checks which
 * object a press reaches.
 */
using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

/// <summary>Items taken into the slot bar and used on the world.</summary>
public class InventoryTests
{
    /// <summary>
    /// Copies the list, so a slot added or removed in a later frame does not change an array that
    /// is already being checked.
    /// </summary>
    private static Slot[] Slots(HandRig h) => h.Inventory.m_slots.ToArray();

    [Fact]
    public void AnEyePillRaisesThePillCountAndTakesNoSlot()
    {
        using var h = new HandRig(design: x => x.Pickup("Pill", id: 0, count: 3));
        h.StartPlaying();
        // Read before the tap, because the check further down is relative to whatever count the
        // level starts with.
        int pills = h.Gc.m_eyesCount;
        h.Tap(Bindings.Interact);
        Assert.True(h.Hand.m_takeItem);
        while (h.Hand.m_itemTakeState == 0) h.Step();
        // The loop above stops in the first frame where the take state leaves 0, so the tip must
        // already be up while the hand is still busy.
        Assert.Equal("You take a Eye Pill", h.Tip);
        h.WaitHandEmpty();
        Assert.Equal(pills + 1, h.Gc.m_eyesCount);     // one pill, whatever the pick-up holds
        Assert.Empty(h.Inventory.m_slots);
        // Searches the whole scene and not only the inventory's list, so a slot object that was
        // shown but never listed would fail here as well.
        Assert.DoesNotContain(h.Level.Scene.FindAll<Slot>(), s => s.Object.ActiveInHierarchy);
    }

    [Fact]
    public void KeysStackInOneSlotAndUsingThemOnTheirLockEmptiesIt()
    {
        InteractObject locker = null!;
        int opened = 0;
        using var h = new HandRig(design: x =>
        {
            // The distances set the order of the test: all four objects stand in one line, each
            // tap takes the nearest one left, and only after both keys (1.2, 1.8) and the fuse
            // (2.4) are gone does the ray reach the locker at 2.9.
            x.Pickup("Key A", id: 1, distance: 1.2f);
            x.Pickup("Key B", id: 1, distance: 1.8f);
            x.Pickup("Fuse", id: 2, distance: 2.4f);
            locker = x.Useable("Locker", wants: 1, distance: 2.9f);
            locker.Interact_Event.AddListener(() => opened++);
        });
        h.StartPlaying();

        h.Tap(Bindings.Interact);
        h.WaitHandEmpty();
        h.Step();
        // Kept for the rest of the test: the second key must raise the count of this slot instead
        // of adding another, and this slot's object must be the one destroyed at zero.
        var slot = Assert.Single(Slots(h));
        Assert.Equal((1, 1, "1"), (slot.m_itemID, slot.m_itemCount, slot.m_countText!.text));
        Assert.Equal("key-icon", slot.m_icon!.sprite);
        Assert.Equal("1", slot.m_keyText!.text);
        Assert.Same(h.Bar, slot.Object.Parent);

        h.Tap(Bindings.Interact);
        h.WaitHandEmpty();
        h.Step();
        Assert.Equal("2", Assert.Single(Slots(h)).m_countText!.text);

        h.Tap(Bindings.Interact);
        h.WaitHandEmpty();
        h.Step();
        Assert.Equal(new[] { 1, 2 }, Slots(h).Select(s => s.m_itemID));
        // Item ids and key labels only happen to agree here. The label follows the slot's place in
        // the bar, which shows below when the fuse, id 2, is labelled 1.
        Assert.Equal(new[] { "1", "2" }, Slots(h).Select(s => s.m_keyText!.text));

        // A plain tap on the locker names what it wants.
        h.Tap(Bindings.Interact);
        Assert.Equal("You need a Key", h.Tip);
        Assert.Equal(0, opened);

        // The number key of the slot uses a key on what the crosshair points at.
        h.Tap(Bindings.SlotButtons[0]);
        // Two keys are held, so the count goes 2, 1, 0 over two uses while opened goes 0, 1, 2.
        Assert.Equal(1, opened);
        Assert.Equal("Used a Key", h.Tip);
        Assert.Equal("1", slot.m_countText.text);

        h.Step();
        h.Tap(Bindings.SlotButtons[0]);
        Assert.Equal(2, opened);
        // The last key is spent in the tap's frame, but the slot is only removed in the one after,
        // so the checks below need this step.
        h.Step();
        Assert.True(slot.Object.Destroyed);            // gone at zero
        var fuse = Assert.Single(Slots(h));
        Assert.Equal(2, fuse.m_itemID);
        Assert.Equal("1", fuse.m_keyText!.text);        // the next slot moves up to key 1

        // Key 1 is now the fuse: the locker wants a key, and nothing is used up.
        h.Step();
        h.Tap(Bindings.SlotButtons[0]);
        Assert.Equal(2, opened);
        Assert.Equal("You need a Key", h.Tip);
        // A wrong item costs nothing: the fuse is still there and the locker's event has not fired
        // a third time.
        Assert.Equal(1, fuse.m_itemCount);
    }

    [Fact]
    public void AOneTimeObjectWorksOnceYetTheRightItemIsStillTakenAfterwards()
    {
        InteractObject box = null!;
        int fired = 0;
        using var h = new HandRig(design: x =>
        {
            box = x.Useable("Box", wants: 1, oneTime: true);
            box.Interact_Event.AddListener(() => fired++);
        });
        h.StartPlaying();
        // Puts three keys straight into the inventory without a pick-up, enough to tell a use that
        // costs a key from one that does not.
        h.Inventory.AddItem(1, 3);
        // Called with the item id, as if that item's slot had been used; the box is what the ray
        // in front of the player hits.
        h.Hand.DropItemCheck(1);
        Assert.Equal((1, true), (fired, box.m_used));
        h.Hand.DropItemCheck(1);
        Assert.Equal(1, fired);
        // 3 - 1 - 1 = 1: the second use fires no event, yet it takes a key and shows the tip like
        // the first.
        Assert.Equal(1, h.Inventory.m_slots[0].m_itemCount);
        Assert.Equal("Used a Key", h.Tip);

        // Used up: a plain tap no longer asks for the key.
        h.Level.TipText.text = "";
        // The tip was blanked just before, so any text found after this tap would have to come
        // from the tap itself.
        h.Tap(Bindings.Interact);
        Assert.Equal("", h.Tip);
    }

    [Fact]
    public void DraggingASlotOntoTheWorldUsesItWhereItIsLetGo()
    {
        int fired = 0;
        using var h = new HandRig(design: x => x.Useable("Locker", wants: 1).Interact_Event.AddListener(() => fired++));
        h.StartPlaying();
        h.Inventory.AddItem(1, 1);
        h.Step();
        var slot = h.Inventory.m_slots[0];
        var icon = slot.m_icon!.Object;
        var drag = icon.GetComponent<ItemDrag>()!;
        // While it is dragged, the icon hangs under this panel instead of its slot; the parent
        // check after the moves relies on it.
        Assert.Same(h.Level.ControlsPanel, drag.m_newParent);

        // Tab frees the pointer; the mouse drags the icon from the bar to the locker in the middle.
        h.Level.Keys.Press(Bindings.FreePointer);
        // The key is already down when the component is added, so the next step is the one that
        // frees the cursor. The player must stay unlocked, or the item could not be used.
        h.Player.Object.AddComponent<CursorLock>();
        h.Step();
        Assert.False(Cursor.Locked);
        Assert.False(h.Player.locked);
        // Taken from the icon itself, so the press lands on it wherever the bar places the slot.
        var start = icon.GetComponent<RectTransform>()!.screenPosition;
        h.Level.Keys.Pointer = start;
        h.Level.Keys.SetMouse(0, true);
        h.Step();
        var middle = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        // Ten moves of one frame each, from a tenth of the way to all of it. The last has i / 10f
        // = 1, which puts the pointer exactly on the middle, so the position can be compared
        // without a tolerance.
        for (int i = 1; i <= 10; i++)
        {
            h.Level.Keys.Pointer = Vector2.Lerp(start, middle, i / 10f);
            h.Step();
        }
        Assert.Same(h.Level.ControlsPanel, icon.Parent);
        Assert.Equal(middle, icon.GetComponent<RectTransform>()!.screenPosition);
        h.Level.Keys.SetMouse(0, false);
        // The frame of the release both uses the item and puts the icon back. Its parent has to be
        // checked now, since the next step destroys the slot.
        h.Step();
        Assert.Equal(1, fired);
        Assert.Same(slot.Object, icon.Parent);            // back in its slot, which vanishes with the last key
        Assert.Equal(Vector3.Zero, icon.Transform.LocalPosition);
        h.Step();
        Assert.Empty(h.Inventory.m_slots);
        Assert.True(slot.Object.Destroyed);
        h.Level.Keys.Release(Bindings.FreePointer);
    }

    [Fact]
    public void ASlotShowsTheKeyThatUsesItAsBoundNowAndThePadsTriggerWhileThePadIsUsed()
    {
        int fired = 0;
        // removeItem is false so that the single key survives its use; otherwise the slot would be
        // gone before the pad's trigger is tried.
        using var h = new HandRig(design: x => x.Useable("Locker", wants: 1, removeItem: false).Interact_Event.AddListener(() => fired++));
        h.StartPlaying();
        h.Inventory.AddItem(1, 1);
        // The label object is held, not its text, so each later read shows what the slot displays
        // at that moment.
        var label = h.Inventory.m_slots[0].m_keyText!;
        Assert.Equal("1", label.text);

        var input = h.Level.Engine.Input;
        // The binding changes at once, but the label is only compared after a step, because the
        // slot rewrites its text during a frame.
        Assert.Equal(InputBindings.Change.Done, input.Bindings.Set(Bindings.SlotButtons[0], 0, Control.Of(Key.F), pad: false, out _));
        h.Step();
        Assert.Equal("F", label.text);
        h.Level.Keys.SetKey(Key.F, true);
        h.Step();
        h.Level.Keys.SetKey(Key.F, false);
        Assert.Equal(1, fired);
        h.Step();

        // The pad's right trigger uses the first slot too, and the slot says so while the pad is in use.
        input.PadConnected = true;
        h.Level.Keys.SetPad(PadButton.RightTrigger, true);
        h.Step();
        h.Level.Keys.SetPad(PadButton.RightTrigger, false);
        Assert.Equal(2, fired);
        // The trigger is up again by now, and the label must still name the pad's control.
        h.Step();
        Assert.Equal("RT", label.text);
    }

    [Fact]
    public void AnItemMissingFromTheDatabaseStillGetsASlotAndAnEmptyName()
    {
        using var h = new HandRig(design: x => x.Pickup("Odd", id: 42));
        h.StartPlaying();
        h.Tap(Bindings.Interact);
        h.WaitHandEmpty();
        // The name part is empty for an unknown id, which leaves the sentence ending in a space.
        Assert.Equal("You take a ", h.Tip);
        var slot = Assert.Single(h.Inventory.m_slots);
        Assert.Equal(42, slot.m_itemID);
        Assert.Equal("", slot.m_countText!.text);         // as the template shows it
        h.Inventory.RemoveItem(7, 1);                      // not held: nothing
        Assert.Single(h.Inventory.m_slots);
        // Removal goes by the id and count kept in the slot, so it works without a database entry,
        // and the slot disappears one frame later as for known items.
        h.Inventory.RemoveItem(42, 1);
        Assert.Equal("Used a ", h.Tip);
        h.Step();
        Assert.Empty(h.Inventory.m_slots);
    }
}

/// <summary>How a tap or a press reaches objects, and what it leaves alone.</summary>
public class DispatchTests
{
    [Fact]
    public void APageAndAnItemOnOneObjectStartOnlyTheItem()
    {
        Item both = null!;
        using var h = new HandRig(design: x =>
        {
            both = x.Pickup("Both", id: 1);
            var p = both.Object.AddComponent<PicturePaper>();
            p.m_readSound = new AudioClip?[] { LevelRig.Clip("paper") };
        });
        h.StartPlaying();
        h.Tap(Bindings.Interact);
        // Both flags are read right after the one tap: the item wins, and the page on the same
        // object must not start in the same press.
        Assert.True(h.Hand.m_takeItem);
        Assert.False(h.Hand.m_readPaper);
    }

    [Theory]
    [InlineData("out of reach")]
    [InlineData("other layer")]
    [InlineData("other tag")]
    [InlineData("player held")]
    public void NothingOutsideTheRayTestIsTaken(string why)
    {
        using var h = new HandRig(design: x =>
        {
            // Each case breaks one condition and leaves the others met. 3.5 is beyond the hand's
            // reach, while the other cases use 1.5, which is well inside it.
            var page = x.Page("Page", effectType.Null, distance: why == "out of reach" ? 3.5f : 1.5f);
            if (why == "other layer") page.Object.Layer = Layers.Default;
            if (why == "other tag") page.Object.Tag = "Interact";
        });
        h.StartPlaying();
        if (why == "player held") h.Gc.PauseGame();
        h.Tap(Bindings.Interact);
        // Runs the ray test again by a direct call, so the result does not rest only on the tap
        // being ignored.
        h.Hand.DropItemCheck(-1);
        Assert.False(h.Hand.m_readPaper);
    }

    [Fact]
    public void APressOverTheHudCastsNoRayAndHoldsTheSequenceForThatFrame()
    {
        PicturePaper page = null!;
        using var h = new HandRig(design: x =>
        {
            page = x.Page("Page", effectType.Null);
            x.Page("Second", effectType.Null, distance: 2.5f);
            var panel = x.Level.ControlsPanel.Scene!.CreateObject("Panel", x.Level.ControlsPanel);
            var rt = panel.AddComponent<RectTransform>();
            // Anchors from 0 to 0.2 with no extra size make the panel cover a fifth of its
            // parent's width and height in one corner. The pointer at (20, 20) falls on it, the
            // middle of the screen does not.
            rt.anchorMin = new Vector2(0, 0);
            rt.anchorMax = new Vector2(0.2f, 0.2f);
            rt.sizeDelta = Vector2.Zero;
            panel.AddComponent<Image>();
        });
        h.StartPlaying();
        // Only the panel in the corner is HUD under the pointer.
        foreach (var g in h.Level.Scene.FindAll<Graphic>()) g.raycastTarget = g.Object.Name == "Panel";
        Cursor.Locked = false;
        h.Level.Keys.Pointer = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        h.Tap(Bindings.Interact);
        Assert.Same(page, h.Hand.m_paper);
        h.Step(3);
        // The page is moving towards the hand, so its position tells whether the sequence ran:
        // equal after the tap over the panel means it was held for that frame, different after the
        // next step means it went on.
        var at = page.Transform.Position;
        h.Level.Keys.Pointer = new Vector2(20, 20);       // over the panel
        h.Tap(Bindings.Interact);
        Assert.Equal(at, page.Transform.Position);
        h.Step();
        Assert.NotEqual(at, page.Transform.Position);
    }

    [Fact]
    public void TwoNewFingersInOneFrameDispatchBothButOnlyTheFirstPageIsTaken()
    {
        PicturePaper left = null!, right = null!;
        int used = 0;
        using var h = new HandRig(design: x =>
        {
            x.Gc.m_mobileTouchInput = true;
            left = x.Page("Left", effectType.Null, side: -0.4f);
            right = x.Page("Right", effectType.Null, side: 0.4f);
            var u = x.Useable("Switch", wants: -1, distance: 1.4f);
            // Lowered so that the switch does not share a screen position with either page and
            // each finger has its own target.
            u.Object.Transform.Position += new Vector3(0, -0.5f, 0);
            u.Interact_Event.AddListener(() => used++);
        });
        h.StartPlaying();
        var cam = Camera.main!;
        // Projects an object's position to the screen, so that a touch there casts its ray through
        // that object.
        Vector2 On(SceneObject o) { var p = cam.WorldToScreenPoint(o.Transform.Position); return new Vector2(p.X, p.Y); }
        var sw = h.Level.Scene.FindObject("Switch")!;
        h.Level.Keys.SetTouches(new Touch(0, On(left.Object), Vector2.Zero, TouchPhase.Began),
            new Touch(1, On(right.Object), Vector2.Zero, TouchPhase.Began),
            new Touch(2, On(sw), Vector2.Zero, TouchPhase.Began));
        h.Step();
        // Touches are handled in the order given. The left page fills the hand, the right one is
        // then refused and stays unparented, but the third touch still works the switch, because
        // using an object does not need an empty hand.
        Assert.Same(left, h.Hand.m_paper);
        Assert.Null(right.Object.Parent);
        Assert.Equal(1, used);

        // A finger that stays down is no new tap.
        h.Level.Keys.SetTouches(new Touch(2, On(sw), Vector2.Zero, TouchPhase.Stationary));
        h.Step();
        Assert.Equal(1, used);
    }

    [Fact]
    public void TheCrosshairMarksWhatTheHandCanTakeOrUse()
    {
        PicturePaper page = null!;
        using var h = new HandRig(design: x => page = x.Page("Page", effectType.Null));
        h.StartPlaying();
        // The crosshair's flag, colour and size are brought up to date during a frame, so one has
        // to run before they are read.
        h.Step();
        Assert.True(h.Hand.m_pointsAtUsable);
        Assert.Equal(h.Hand.m_crosshairActiveColor, h.Crosshair.color);
        Assert.Equal(new Vector2(12, 12), h.Crosshair.GetComponent<RectTransform>()!.sizeDelta);
        h.Tap(Bindings.Interact);
        h.Step();
        Assert.False(h.Hand.m_pointsAtUsable);          // it is in the hand now
        Assert.Equal(h.Hand.m_crosshairColor, h.Crosshair.color);
    }

    [Fact]
    public void HoldingTheFreePointerKeyStopsLookingButDoesNotHoldThePlayer()
    {
        using var h = new HandRig();
        h.Player.Object.AddComponent<CursorLock>();
        h.StartPlaying();
        h.Step();
        Assert.True(Cursor.Locked);
        // Holds the player's full rotation, which serves for comparison because only the
        // horizontal mouse axis is moved.
        var yaw = h.Player.Transform.Rotation;
        h.Level.Keys.Press(Bindings.FreePointer);
        // The axis stays at 30 until the end of the test. The held key alone keeps the view still,
        // and the same input turns the player once the key is released.
        h.Level.Keys.SetAxis(Bindings.MouseX, 30f);
        h.Step(5);
        Assert.Equal(yaw, h.Player.Transform.Rotation);
        Assert.False(Cursor.Locked);
        Assert.False(h.Player.locked);
        h.Level.Keys.Release(Bindings.FreePointer);
        h.Step(2);
        Assert.NotEqual(yaw, h.Player.Transform.Rotation);
        Assert.True(Cursor.Locked);
        h.Level.Keys.SetAxis(Bindings.MouseX, 0f);
    }
}
