using System.Numerics;

namespace Darkroom.Platform;

/// <summary>One finger on the screen. Positions are screen pixels, origin bottom-left, y up.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
