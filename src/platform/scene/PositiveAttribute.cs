namespace Darkroom.Platform;

/// <summary>A number, or every part of a vector, that a scene file must give above zero (a size, a radius, a height).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class PositiveAttribute : Attribute { }
