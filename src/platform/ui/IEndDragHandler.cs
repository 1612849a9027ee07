/*
 * Takes the end of a drag; EventTrigger passes it on as onEndDrag.
 */
namespace Darkroom.Platform;

public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
