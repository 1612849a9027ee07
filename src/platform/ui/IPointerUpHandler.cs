/*
 * Takes a release: Button lowers its press count, TouchLookArea frees its finger and zeroes its
 * axes.
 */
namespace Darkroom.Platform;

public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
