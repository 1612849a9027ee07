/*
 * Ways to fill an image; a Slider turns None into Horizontal on its fill image.
 */
namespace Darkroom.Platform;

public enum FillMethod { None, Horizontal, Vertical, Radial }
