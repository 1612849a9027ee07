/*
 * Pairs an agent with its corners, which NavDebug.Paths copies against replanning.
 */
using System.Numerics;

namespace Darkroom.Platform;

public readonly record struct DebugNavPath(NavAgent Agent, IReadOnlyList<Vector3> Corners);
