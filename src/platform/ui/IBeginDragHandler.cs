/*
 * Takes the start of a drag; EventTrigger passes it on as onBeginDrag.
 */
namespace Darkroom.Platform;

public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
