/*
 * Turns each pointer and drag callback of its object into a scene event of its own, invoked at
 * once within the callback. It keeps no state between calls, so a press, drag or click is passed
 * on as it arrives.
 */
namespace Darkroom.Platform;

/// <summary>Scene events fired by the pointer events of its object (on-screen hold buttons and the like).</summary>
public sealed class EventTrigger : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public SceneEvent onPointerDown = new();
    public SceneEvent onPointerUp = new();
    public SceneEvent onPointerClick = new();
    public SceneEvent onBeginDrag = new();
    public SceneEvent onDrag = new();
    public SceneEvent onEndDrag = new();

    /// <summary>
    /// The pointer data is dropped here and below: a listener is not told which finger or position
    /// caused the call.
    /// </summary>
    public void OnPointerDown(PointerEventData e) => onPointerDown.Invoke();
    public void OnPointerUp(PointerEventData e) => onPointerUp.Invoke();
    public void OnPointerClick(PointerEventData e) => onPointerClick.Invoke();
    public void OnBeginDrag(PointerEventData e) => onBeginDrag.Invoke();
    public void OnDrag(PointerEventData e) => onDrag.Invoke();
    public void OnEndDrag(PointerEventData e) => onEndDrag.Invoke();
}
