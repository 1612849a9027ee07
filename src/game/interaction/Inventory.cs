using System.Globalization;
using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// The player's slot inventory: one slot per kind of item, made when the first of the kind is
/// taken and removed when the last is used. Eye pills never take a slot; they go to the pill
/// count. It sits on the level controller's object beside the item database.
/// </summary>
public sealed class Inventory : Component
{
    [Runtime] public GameControll? m_gameControll;
    public ItemsDatabase? m_itemsDatabase;
    public SceneObject? m_slotsContent;
    public SceneObject? m_slotPrefab;
    public List<Slot> m_slots = new();
    [AssetName(AssetKind.Picture)] public string m_emptySprite = "";

    [Runtime] private Interact? _interact;
    [Runtime] private int _keysShownVersion = -1;
    [Runtime] private bool _keysShownPad;

    protected override void OnCreate()
    {
        ItemArt.RegisterAll();
        m_gameControll = GetComponent<GameControll>();
        m_itemsDatabase = GetComponent<ItemsDatabase>();
        _interact = Scene!.Find<Interact>();
        RefreshSlotKeys();
    }

    /// <summary>The number keys: key n uses the item of slot n on what the crosshair points at.</summary>
    protected override void OnFrame()
    {
        if (m_gameControll != null && m_gameControll.m_mobileTouchInput) return;
        var input = Engine.Current.Input;
        if (input.Bindings.Version != _keysShownVersion || input.PadInUse != _keysShownPad) RefreshSlotKeys();
        int n = Math.Min(m_slots.Count, Bindings.SlotButtons.Length);
        for (int i = 0; i < n; i++)
        {
            if (!Input.GetButtonDown(Bindings.SlotButtons[i])) continue;
            var slot = m_slots[i];
            if (slot != null && slot.m_itemID >= 0) _interact?.DropItemCheck(slot.m_itemID);
            return;
        }
    }

    public void AddItem(int id, int cnt)
    {
        if (id == 0)
        {
            m_gameControll?.AddEyePills(1);
            return;
        }
        int at = GetSlotWithSameItem(id);
        Slot? slot;
        if (at < 0)
        {
            slot = NewSlot();
            if (slot == null) return;
            slot.m_itemID = id;
            slot.m_itemCount = cnt;
            m_slots.Add(slot);
            RefreshSlotKeys();
        }
        else
        {
            slot = m_slots[at];
            slot.m_itemCount += cnt;
        }
        PrepareSlot(slot);
    }

    public void RemoveItem(int itemID, int removeCount)
    {
        int at = GetSlotWithSameItem(itemID);
        if (at < 0) return;
        var slot = m_slots[at];
        slot.m_itemCount -= removeCount;
        m_gameControll?.ShowTip(itemID, 4);
        if (slot.m_itemCount > 0)
        {
            PrepareSlot(slot);
            return;
        }
        Scene?.Destroy(slot.Object);
        m_slots.RemoveAt(at);
        RefreshSlotKeys();
    }

    public int GetSlotWithSameItem(int id)
    {
        for (int i = 0; i < m_slots.Count; i++)
            if (m_slots[i] != null && m_slots[i].m_itemID == id) return i;
        return -1;
    }

    /// <summary>A slot made from the template in the bar; none (with a log line) when the scene gives no template.</summary>
    private Slot? NewSlot()
    {
        if (m_slotPrefab == null)
        {
            Log.Warn($"{Object.Path}: the inventory has no slot template; the item is not shown");
            return null;
        }
        var copy = Scene!.Instantiate(m_slotPrefab, m_slotsContent ?? Object);
        copy.SetActive(true);
        var slot = copy.GetComponent<Slot>();
        if (slot == null)
        {
            Log.Warn($"{m_slotPrefab.Path}: the slot template carries no Slot");
            Scene.Destroy(copy);
        }
        return slot;
    }

    private void PrepareSlot(Slot slot)
    {
        if (slot.m_itemID == -1)
        {
            slot.m_itemCount = 0;
            if (slot.m_countText != null) slot.m_countText.text = "";
            if (slot.m_icon != null) slot.m_icon.sprite = m_emptySprite;
            return;
        }
        int record = m_itemsDatabase?.GetItemInDatabaseByID(slot.m_itemID) ?? -1;
        if (record < 0) return;
        if (slot.m_icon != null) slot.m_icon.sprite = m_itemsDatabase!.Items[record].m_itemIcon;
        if (slot.m_countText != null) slot.m_countText.text = slot.m_itemCount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Each slot shows the key that uses it as bound now (the pad's button while the pad is in
    /// use); slots without a key of their own show none.
    /// </summary>
    private void RefreshSlotKeys()
    {
        if (!Engine.HasCurrent) return;
        var input = Engine.Current.Input;
        _keysShownVersion = input.Bindings.Version;
        _keysShownPad = input.PadInUse;
        for (int i = 0; i < m_slots.Count; i++)
        {
            var label = m_slots[i]?.m_keyText;
            if (label == null) continue;
            var controls = i < Bindings.SlotButtons.Length ? input.Bindings.Of(Bindings.SlotButtons[i], _keysShownPad) : Array.Empty<Control>();
            label.text = controls.Count > 0 ? controls[0].Label : "";
        }
    }
}
