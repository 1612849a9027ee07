/*
 * Takes a click; Button invokes onClick from it only while interactable, active and enabled.
 */
namespace Darkroom.Platform;

public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
