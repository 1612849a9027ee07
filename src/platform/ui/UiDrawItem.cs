namespace Darkroom.Platform;

/// <summary>A graphic to draw (or hit) with its rectangle in screen pixels and the canvas scale it was laid out with.</summary>
public readonly record struct UiDrawItem(Graphic graphic, UiRect screenRect, float pixelScale);
