namespace Darkroom.Platform;

/// <summary>A string that names a scene of the content index; empty names none.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneNameAttribute : Attribute { }
