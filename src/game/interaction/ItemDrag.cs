using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// A slot's icon that can be dragged out of the bar and let go over the world, which uses the
/// slot's item on the object under the pointer.
/// </summary>
public sealed class ItemDrag : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [Runtime] public GameControll? m_gameControll;
    [Runtime] public Interact? m_interactScript;
    [Runtime] public Slot? m_mySlot;
    [Runtime] public SceneObject? m_parent;
    public SceneObject? m_newParent;

    protected override void OnCreate()
    {
        m_parent = Object.Parent;
        m_interactScript = Scene!.Find<Interact>();
        m_mySlot = GetComponentInParent<Slot>();
        m_gameControll = Scene.Find<GameControll>();
        m_newParent = m_gameControll?.gameControllPanel;
    }

    public void OnBeginDrag(PointerEventData e) { }

    /// <summary>The icon follows the finger or the pointer, above the bar.</summary>
    public void OnDrag(PointerEventData e)
    {
        if (m_newParent != null && Object.Parent != m_newParent) Object.SetParent(m_newParent);
        var rect = GetComponent<RectTransform>();
        if (rect == null) return;
        bool touch = m_gameControll != null && m_gameControll.m_mobileTouchInput;
        Vector2 at = touch ? (Input.TouchCount > 0 ? Input.GetTouch(0).Position : rect.screenPosition) : Input.MousePosition;
        rect.screenPosition = at;
    }

    /// <summary>Let go: the item is tried on what is under the pointer, then the icon goes back into its slot.</summary>
    public void OnEndDrag(PointerEventData e)
    {
        if (m_mySlot != null) m_interactScript?.DropItemCheck(m_mySlot.m_itemID);
        if (m_parent != null && !m_parent.Destroyed) Object.SetParent(m_parent);
        Transform.LocalPosition = Vector3.Zero;
    }
}
