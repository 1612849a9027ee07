using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// The player's hand. A tap (touch mode) or the "Interact" button casts a ray from the eyes; a
/// tagged object within reach is handed to one dispatch that lets every interactive part of it
/// react. Taking a page or an item flies it in front of the eyes, rests it there, then flies it
/// to the HUD, where the page is counted and the item stored. An inventory item let go over the
/// world goes through the same dispatch with its id.
/// </summary>
public sealed class Interact : Component, IDesignCheck
{
    public GameControll? m_gameController;
    public float rayDistance;
    public int interactLayers;
    public string interactTag = "";
    [Runtime] public PlayerController? player;
    public Transform? m_examineTransform;
    public Transform? m_paperScreenTransform;
    public Transform? m_itemScreenTransform;
    public float m_moveSpeed;
    public float m_paperShowTime;
    public float m_itemShowTime;
    [Runtime] public bool m_readPaper;
    [Runtime] public bool m_takeItem;
    [Runtime] public PicturePaper? m_paper;
    [Runtime] public Item? m_item;
    [Runtime] public int m_readState;
    [Runtime] public int m_itemTakeState;

    /// <summary>The crosshair; it shows when the hand would reach something it can take or use.</summary>
    public Image? m_crosshair;
    public Color m_crosshairColor = new(0.9f, 0.9f, 0.85f, 0.6f);
    public Color m_crosshairActiveColor = new(1f, 0.85f, 0.45f, 1f);
    public float m_crosshairSize = 4f;
    public float m_crosshairActiveSize = 12f;
    /// <summary>Picture of the crosshair over something usable (empty: the plain square, grown).</summary>
    [AssetName(AssetKind.Picture)] public string m_crosshairActiveSprite = "";
    /// <summary>Whether the crosshair is over something to take or use (run-time).</summary>
    [Runtime] public bool m_pointsAtUsable;

    // When the page or item in front of the eyes has rested long enough, on the level's scaled
    // clock. The hand lives on the player's camera, which the surveillance views switch off (and
    // with it every frame and timed task of the hand): a rest kept on the clock goes on through
    // a view, as the level does, and still stops with it when the game is paused.
    private float _restEnds;

    protected override void OnCreate() => ItemArt.RegisterAll();

    protected override void OnFirstFrame()
    {
        m_gameController = Scene!.Find<GameControll>();
        player = m_gameController?.player;
    }

    protected override void OnFrame()
    {
        if (player == null || !player.locked)
        {
            if (!AimAndCast()) return;
        }
        if (m_readPaper) ReadPaper();
        if (m_takeItem) TakingItem();
        ShowCrosshair();
    }

    private bool TouchMode => m_gameController != null && m_gameController.m_mobileTouchInput;

    /// <summary>
    /// Casts for this frame's taps or press. False when the press went to the HUD: the rest of
    /// the frame's step is skipped then.
    /// </summary>
    private bool AimAndCast()
    {
        if (TouchMode)
        {
            for (int i = 0; i < Input.TouchCount; i++)
            {
                var touch = Input.GetTouch(i);
                if (touch.Phase != TouchPhase.Began || UI.IsPointerOverUI(touch.FingerId)) continue;
                var hit = CastAt(touch.Position);
                if (hit != null) CheckRaycastedObject(hit, -1);
            }
            return true;
        }
        if (!Input.GetButtonDown(Bindings.Interact)) return true;
        if (UI.IsPointerOverUI()) return false;
        var target = CastAt(PointerPoint());
        if (target != null) CheckRaycastedObject(target, -1);
        return true;
    }

    /// <summary>
    /// Where the hand aims with the mouse: the pointer while it is free (Tab held, panels), the
    /// middle of the screen, under the crosshair, while the mouse is captured for looking around.
    /// </summary>
    public static Vector2 PointerPoint() =>
        Cursor.Locked ? new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f) : Input.MousePosition;

    /// <summary>The tagged object that a ray from the main camera through a screen point reaches, or null.</summary>
    private SceneObject? CastAt(Vector2 screen)
    {
        var cam = Camera.main;
        if (cam == null) return null;
        if (!Physics.Raycast(cam.ScreenPointToRay(screen), out var hit, rayDistance, interactLayers)) return null;
        var target = hit.Object;
        return target.CompareTag(interactTag) ? target : null;
    }

    /// <summary>Uses inventory item <paramref name="id"/> on the object under the finger or pointer (a slot let go over the world).</summary>
    public void DropItemCheck(int id)
    {
        if (player != null && player.locked) return;
        Vector2 at;
        if (TouchMode)
        {
            if (Input.TouchCount == 0) return;
            at = Input.GetTouch(0).Position;
        }
        else at = PointerPoint();
        var target = CastAt(at);
        if (target != null) CheckRaycastedObject(target, id);
    }

    // ---- the dispatch ----

    /// <summary>Every interactive part of the object reacts, in a fixed order; several may react to one tap.</summary>
    private void CheckRaycastedObject(SceneObject target, int dragID)
    {
        var gc = m_gameController;

        var useable = target.GetComponent<InteractObject>();
        if (useable != null)
        {
            int id = useable.m_itemToInteractId;
            if (id == -1) useable.Interact();
            else if (id == dragID)
            {
                useable.Interact();
                // Taken even when a one-time object was already used up.
                if (useable.m_removeItemAfterUse) gc?.inventory?.RemoveItem(id, 1);
            }
            else if (!(useable.m_used && useable.m_useOneTime)) gc?.ShowTip(id, 0);
        }

        var item = target.GetComponent<Item>();
        if (item != null && !m_takeItem && !m_readPaper)
        {
            Audio.PlayClipAtPoint(item.pickupSound, Transform.Position);
            m_takeItem = true;
            m_item = item;
            TakeInHand(target);
        }

        if (target.GetComponent<SecurityComputer>() != null) gc?.SetSecurityCameras();

        var paper = target.GetComponent<PicturePaper>();
        if (paper != null && !m_readPaper && !m_takeItem)
        {
            paper.ShowPaper();
            Audio.PlayClipAtPoint(paper.m_pickupSound, Transform.Position);
            m_readPaper = true;
            m_paper = paper;
            TakeInHand(target);
        }

        CheckDoors(target, dragID);
    }

    /// <summary>The doors' part of the dispatch: hinged doors open or close, automatic doors unlock with their key.</summary>
    private void CheckDoors(SceneObject target, int dragID)
    {
        target.GetComponent<Door>()?.Interact();

        var auto = target.GetComponent<AutomaticDoor>();
        if (auto == null) return;
        var gc = m_gameController;
        if (auto.m_jamned) gc?.ShowTip(-1, 1);                 // "Door is jamned!"
        else if (auto.m_locked)
        {
            if (auto.m_keyId == dragID)
            {
                gc?.inventory?.RemoveItem(auto.m_keyId, 1);
                auto.Unlock();
            }
            else gc?.ShowTip(auto.m_keyId, 0);                 // "You need a" and the key's name
        }
        else if (auto.m_needPower) gc?.ShowTip(-1, 5);         // "No Power!"
    }

    /// <summary>
    /// The taken object follows the examine point, keeping where it is for now. Its colliders are
    /// switched off while it is in the hand, so it never blocks the player who holds it.
    /// </summary>
    private void TakeInHand(SceneObject target)
    {
        if (m_examineTransform != null) target.SetParent(m_examineTransform.Object);
        foreach (var c in target.GetComponentsInChildren<Collider>(includeInactive: true)) c.Enabled = false;
    }

    // ---- the examine sequences ----

    /// <summary>One frame of the flight of an object towards a point; the distance and angle left afterwards.</summary>
    private (float Distance, float Angle) Fly(Transform o, Transform target)
    {
        float t = Math.Clamp(m_moveSpeed * Time.DeltaTime, 0f, 1f);
        o.Position = MathUtil.Slerp(o.Position, target.Position, t);
        o.Rotation = MathUtil.Slerp(o.Rotation, target.Rotation, t);
        return (Vector3.Distance(o.Position, target.Position), MathUtil.Angle(o.Rotation, target.Rotation));
    }

    /// <summary>One frame of the flight in; on arrival the object is put exactly at the examine point.</summary>
    private bool FlyIn(Transform o)
    {
        var (d, a) = Fly(o, m_examineTransform!);
        if (d > 0.5f || a > 0.5f) return false;
        o.SetPositionAndRotation(m_examineTransform!.Position, m_examineTransform.Rotation);
        return true;
    }

    /// <summary>One frame of the flight out to a point on the screen; true once it is there.</summary>
    private bool FlyOut(Transform o, Transform? target)
    {
        if (target == null) return false;
        var (d, a) = Fly(o, target);
        return d <= 1f && a <= 1f;
    }

    private static bool Gone(Component? c) => c == null || c.IsDestroyed || c.Object.Destroyed;

    /// <summary>The page: in to the eyes (where its effect takes hold), a rest, then out to the counter.</summary>
    private void ReadPaper()
    {
        if (Gone(m_paper))
        {
            // Taken out of the hand by something else: the hand is free again.
            m_readPaper = false;
            m_readState = 0;
            m_paper = null;
            return;
        }
        if (m_examineTransform == null) return;
        var page = m_paper!;
        if (m_readState == 0 && FlyIn(page.Transform))
        {
            m_readState = 1;
            page.ReadPaper();
            BeginRest(m_paperShowTime);
            m_gameController?.SetEffect(page.m_pictureEffectType);
        }
        if (m_readState == 1 && Rested()) m_readState = 2;
        if (m_readState == 2 && FlyOut(page.Transform, m_paperScreenTransform))
        {
            if (m_gameController != null) m_gameController.m_nextPicture = page.m_pictureIconUI;
            m_readPaper = false;
            m_readState = 0;
            Scene!.Destroy(page.Object);
            m_paper = null;
            m_gameController?.AddPaperPicture();
        }
    }

    /// <summary>The item: in to the eyes (with its "You take a" hint), a rest, then out into the inventory.</summary>
    private void TakingItem()
    {
        if (Gone(m_item))
        {
            m_takeItem = false;
            m_itemTakeState = 0;
            m_item = null;
            return;
        }
        if (m_examineTransform == null) return;
        var item = m_item!;
        if (m_itemTakeState == 0 && FlyIn(item.Transform))
        {
            m_itemTakeState = 1;
            m_gameController?.ShowTip(item.itemID, 6);
            BeginRest(m_itemShowTime);
        }
        if (m_itemTakeState == 1 && Rested()) m_itemTakeState = 2;
        if (m_itemTakeState == 2 && FlyOut(item.Transform, m_itemScreenTransform))
        {
            m_itemTakeState = 0;
            m_gameController?.inventory?.AddItem(item.itemID, item.itemCount);
            m_takeItem = false;
            Scene!.Destroy(item.Object);
            m_item = null;
        }
    }

    private void BeginRest(float seconds) => _restEnds = Time.Now + seconds;

    private bool Rested() => Time.Now >= _restEnds;

    // ---- the crosshair ----

    /// <summary>The crosshair grows into a ring over something the hand can take or use.</summary>
    private void ShowCrosshair()
    {
        if (m_crosshair == null) return;
        // With the pointer free the hand aims where the pointer is; the crosshair steps aside.
        m_crosshair.Enabled = TouchMode || Cursor.Locked;
        bool usable = !TouchMode && (player == null || !player.locked) && IsUsable(CastAt(PointerPoint()));
        m_pointsAtUsable = usable;
        m_crosshair.color = usable ? m_crosshairActiveColor : m_crosshairColor;
        m_crosshair.sprite = usable ? m_crosshairActiveSprite : "";
        var rect = m_crosshair.GetComponent<RectTransform>();
        if (rect != null)
        {
            float size = usable ? m_crosshairActiveSize : m_crosshairSize;
            rect.sizeDelta = new Vector2(size, size);
        }
    }

    private static bool IsUsable(SceneObject? target) =>
        target != null && (target.GetComponent<Item>() != null || target.GetComponent<PicturePaper>() != null ||
                           target.GetComponent<InteractObject>() != null || target.GetComponent<SecurityComputer>() != null ||
                           target.GetComponent<Door>() != null || target.GetComponent<AutomaticDoor>() is { m_jamned: true } or { m_locked: true } or { m_needPower: true });

    // ---- what validate tells the level designer ----

    public void CheckDesign(DesignReport report)
    {
        if (m_examineTransform == null) report.Error(Object, "m_examineTransform is not set: nothing taken can be shown");
        if (m_paperScreenTransform == null) report.Error(Object, "m_paperScreenTransform is not set: a page would never be put away and counted");
        if (m_itemScreenTransform == null) report.Error(Object, "m_itemScreenTransform is not set: an item would never reach the inventory");
        if (interactTag.Length == 0)
        {
            report.Error(Object, "interactTag is empty: the hand reaches nothing");
            return;
        }
        foreach (var o in Scene!.AllObjects())
            if (o.CompareTag(interactTag)) return;
        report.Error(Object, $"interactTag \"{interactTag}\" is carried by no object of the level: the hand reaches nothing");
    }
}
