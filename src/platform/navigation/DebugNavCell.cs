/*
 * Carries one walkable cell from NavDebug.Cells; Blocked marks an obstacle on it.
 */
using System.Numerics;

namespace Darkroom.Platform;

public readonly record struct DebugNavCell(Vector3 Center, bool Blocked);
