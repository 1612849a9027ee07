/*
 * Takes drag motion: Slider reads the pointer's position, TouchLookArea its delta.
 */
namespace Darkroom.Platform;

public interface IDragHandler { void OnDrag(PointerEventData e); }
