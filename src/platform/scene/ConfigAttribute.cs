namespace Darkroom.Platform;

/// <summary>Marks a private field as configuration: it is copied by Instantiate and may be set from scene files.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ConfigAttribute : Attribute { }
