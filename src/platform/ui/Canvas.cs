/*
 * Plain canvas data: a sorting number, 0 unless set, and a reference size of 1280×720 units.
 */
using System.Numerics;

namespace Darkroom.Platform;

public sealed class Canvas : Component
{
    public int sortingOrder;
    public Vector2 referenceResolution = new(1280, 720);
}
