/*
 * Takes a press: Button counts it, Slider moves to it, TouchLookArea claims the finger.
 */
namespace Darkroom.Platform;

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
