/*
 * Spacing and paddings of a row, held as plain numbers that are 0 until set.
 */
namespace Darkroom.Platform;

public sealed class HorizontalLayout : Component
{
    public float spacing;
    public float paddingLeft, paddingRight, paddingTop, paddingBottom;
}
