/*
 * One box for the debug view; a batch collider yields several.
 */
namespace Darkroom.Platform;

public readonly record struct DebugCollider(Bounds Bounds, DebugColliderKind Kind, Collider Collider);
