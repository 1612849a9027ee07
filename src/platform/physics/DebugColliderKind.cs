namespace Darkroom.Platform;

/// <summary>What a collider looks like in the debug view.</summary>
public enum DebugColliderKind { Static, Kinematic, Dynamic, Trigger, Mover }
