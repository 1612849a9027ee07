/*
 * Puts a working hand on a level rig so that tests can take pages and items without a real level.
 * The constructor hands Fit to the LevelRig as its design step; Fit wires the ray, the flight
 * targets, the crosshair, the inventory and the item records, then runs the test's own design
 * callback. That callback places objects through Page, Pickup and Useable, which build on Thing.
 * After that a test calls StartPlaying, presses buttons with Tap and lets frames pass with Step,
 * Advance or WaitHandEmpty. Dispose must run at the end, because the rig changes the shared cursor
 * state.
 */
using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

/// <summary>
/// The level rig with the hand fitted: the interaction ray on the player's eyes (tagged main
/// camera), the examine and screen points in front of them, a crosshair, and an inventory bar
/// with a slot template. Things to take or use are put straight ahead of the eyes.
/// </summary>
internal sealed class HandRig : IDisposable
{
    /// <summary>
    /// Shared by the hand's interactTag and by Thing's default, so a thing made with another tag
    /// does not match the hand.
    /// </summary>
    public const string Tag = "Pickup";
    /// <summary>
    /// The hand's ray mask holds just this layer, so a thing made on another layer is outside what
    /// the ray looks for.
    /// </summary>
    public const int PickupLayer = 3;

    /// <summary>
    /// Set first inside Fit, while the LevelRig is still being built, and then again with the same
    /// rig when its constructor returns.
    /// </summary>
    public LevelRig Level { get; private set; } = null!;
    public Interact Hand = null!;
    public Image Crosshair = null!;
    public SceneObject Bar = null!;
    public Picture Icon = new("page-icon", 4, 4);

    /// <summary>
    /// The design callback has run by the time this returns, so variables a test assigns in it can
    /// be used straight away.
    /// </summary>
    public HandRig(int enemies = 2, Action<HandRig>? design = null, int seed = 11)
    {
        // Both enemies hunt, so page effects reach more than one.
        Level = new LevelRig(enemies, store: p => p.SetInt(PrefKeys.EnemyMode, 1), design: r => Fit(r, design));
        // Reseeding after the build starts the random sequence at a known point, whatever the
        // build itself drew; tests that depend on a random page rely on this.
        Level.Engine.Random.Reseed(seed);
    }

    public GameControll Gc => Level.Gc;
    public Inventory Inventory => Level.Gc.inventory!;
    public PlayerController Player => Level.Player;
    public Scene Scene => Level.Scene;

    /// <summary>
    /// Order matters here: the level comes first, the wiring next and the test's design last.
    /// </summary>
    private void Fit(LevelRig r, Action<HandRig>? design)
    {
        // Page, Pickup and Useable read Level, and the design callback calls them before the
        // constructor has assigned it, so it has to be set here.
        Level = r;
        var eyes = r.Player.cameraTransform!.Object;
        var level = eyes.Scene!;
        eyes.Tag = "MainCamera";
        Hand = eyes.AddComponent<Interact>();
        // Things stand 1.5 away by default and 2.5 when a test puts one behind another, so both
        // are within this reach of 3.
        Hand.rayDistance = 3f;
        Hand.interactLayers = Layers.Mask(PickupLayer);
        Hand.interactTag = Tag;
        Hand.m_moveSpeed = 6f;
        // Tests count on these times: a page still rests after 0.9 s and has left after 1.05 s,
        // and an item rests half as long.
        Hand.m_paperShowTime = 1f;
        Hand.m_itemShowTime = 0.5f;
        // The three points are children of the eyes, so a held thing's targets move and turn with
        // the view.
        Hand.m_examineTransform = Point(level, eyes, "Examine", new Vector3(0, 0, 0.5f));
        Hand.m_paperScreenTransform = Point(level, eyes, "PaperScreen", new Vector3(-0.4f, 0.25f, 0.5f));
        Hand.m_itemScreenTransform = Point(level, eyes, "ItemScreen", new Vector3(0, -0.3f, 0.5f));
        // Turned away from the examine pose, so the flights out take a while.
        Hand.m_paperScreenTransform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, 0, 0.7f);
        Hand.m_itemScreenTransform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0, 0);

        var ui = r.ControlsPanel.Parent!;
        var cross = level.CreateObject("Crosshair", r.ControlsPanel);
        cross.AddComponent<RectTransform>().sizeDelta = new Vector2(4, 4);
        Crosshair = cross.AddComponent<Image>();
        Crosshair.raycastTarget = false;
        Hand.m_crosshair = Crosshair;

        Bar = level.CreateObject("Bar", r.ControlsPanel);
        var barRect = Bar.AddComponent<RectTransform>();
        // With both anchors on one point, sizeDelta is the whole size of the bar, 400 by 60.
        barRect.anchorMin = barRect.anchorMax = new Vector2(0.5f, 0f);
        barRect.sizeDelta = new Vector2(400, 60);
        Bar.AddComponent<HorizontalLayout>();
        var template = level.CreateObject("SlotTemplate", ui);
        // The template stays inactive and outside the bar, so the layout does not count it as a
        // slot; the inventory gets it below as its slot prefab.
        template.SetActive(false);
        template.AddComponent<RectTransform>().sizeDelta = new Vector2(56, 56);
        var slot = template.AddComponent<Slot>();
        var icon = level.CreateObject("Icon", template);
        icon.AddComponent<RectTransform>().sizeDelta = new Vector2(48, 48);
        slot.m_icon = icon.AddComponent<Image>();
        icon.AddComponent<ItemDrag>();
        slot.m_countText = level.CreateObject("Count", template).AddComponent<Text>();
        slot.m_keyText = level.CreateObject("Key", template).AddComponent<Text>();
        var inv = r.Gc.Object.GetComponent<Inventory>()!;
        inv.m_slotPrefab = template;
        inv.m_slotsContent = Bar;
        inv.m_emptySprite = "empty";
        var db = r.Gc.Object.GetComponent<ItemsDatabase>()!;
        // Needs the level rig to have filled record 1 already. An id is expected to equal its
        // place in the list, so Fuse with id 2 has to land at index 2.
        db.Items[1].m_itemIcon = "key-icon";
        db.Items.Add(new Database { name = "Fuse", id = 2, m_itemIcon = "fuse-icon" });
        r.Gc.m_currentPicture = level.CreateObject("PictureIcon", r.ControlsPanel).AddComponent<Image>();
        // Runs last, so a test can override what was wired above as well as add objects.
        design?.Invoke(this);
    }

    private static Transform Point(Scene scene, SceneObject eyes, string name, Vector3 local)
    {
        var o = scene.CreateObject(name, eyes);
        o.Transform.LocalPosition = local;
        return o.Transform;
    }

    /// <summary>A tagged box straight ahead of the eyes (up to <paramref name="side"/> to the right), at a distance.</summary>
    public SceneObject Thing(string name, float distance = 1.5f, float side = 0f, int layer = PickupLayer, string tag = Tag)
    {
        var scene = Level.Player.Object.Scene!;
        var o = scene.CreateObject(name);
        o.Tag = tag;
        o.Layer = layer;
        var eye = Level.Player.cameraTransform!.Position;
        // The offsets run along the world's axes, not along the view, so the thing is ahead of the
        // eyes as long as the player faces +Z when this is called.
        o.Transform.Position = new Vector3(eye.X + side, eye.Y, eye.Z + distance);
        o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.3f, 0f);
        // The face is 0.3 wide, so a side offset well above 0.15 takes the box off the middle of
        // the view.
        o.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.05f);
        return o;
    }

    /// <summary>
    /// Print sits two levels below the page on purpose: the sequence test reads its layer through
    /// Children[0].Children[0], so keep this nesting.
    /// </summary>
    public PicturePaper Page(string name, effectType effect, float distance = 1.5f, float side = 0f)
    {
        var o = Thing(name, distance, side);
        var visual = Level.Player.Object.Scene!.CreateObject("Visual", o);
        Level.Player.Object.Scene!.CreateObject("Print", visual);
        var p = o.AddComponent<PicturePaper>();
        p.m_pictureEffectType = effect;
        p.m_pictureIconUI = Icon;
        p.m_readSound = new AudioClip?[] { LevelRig.Clip("paper") };
        return p;
    }

    /// <summary>
    /// The id points into the item records: 1 is the key and 2 the fuse added in Fit.
    /// </summary>
    public Item Pickup(string name, int id, int count = 1, float distance = 1.5f, float side = 0f)
    {
        var item = Thing(name, distance, side).AddComponent<Item>();
        item.itemID = id;
        item.itemCount = count;
        return item;
    }

    /// <summary>
    /// The wanted id is compared with item ids, so it takes the same numbers as Pickup.
    /// </summary>
    public InteractObject Useable(string name, int wants, bool removeItem = true, bool oneTime = false, float distance = 1.5f)
    {
        var u = Thing(name, distance).AddComponent<InteractObject>();
        u.m_itemToInteractId = wants;
        u.m_removeItemAfterUse = removeItem;
        u.m_useOneTime = oneTime;
        return u;
    }

    public void Step(int frames = 1) => Level.Step(frames);
    public void Tap(string button) => Level.Tap(button);
    public void Advance(float seconds) => Level.Advance(seconds);

    /// <summary>Skips the story, then sets the mouse as captured (as the desktop holds it while playing).</summary>
    public void StartPlaying()
    {
        Level.StartPlaying();
        Cursor.Locked = true;
    }

    /// <summary>Steps until the hand has nothing in it (or a time limit runs out).</summary>
    public void WaitHandEmpty(float limit = 10f)
    {
        // The limit is in seconds of the engine's clock, not real time, so a slow machine does not
        // change the outcome.
        double end = Level.Engine.Clock.Time + limit;
        while ((Hand.m_readPaper || Hand.m_takeItem) && Level.Engine.Clock.Time < end) Level.Step();
        // Running out of time fails the test here, so code after this call can rely on an empty
        // hand.
        Assert.False(Hand.m_readPaper || Hand.m_takeItem, "the hand still holds something");
    }

    public string Tip => Level.TipText.text;

    public void Dispose()
    {
        // Cursor.Locked is static and would otherwise stay set for the next test.
        Cursor.Locked = false;
        Level.Dispose();
    }
}
