namespace Darkroom.Platform;

/// <summary>Marks a public field as run-time state: not copied and not settable from scene files.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeAttribute : Attribute { }
