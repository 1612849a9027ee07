namespace Darkroom.Platform;

/// <summary>Data that knows how to copy itself with references remapped (scene events).</summary>
public interface ICloneableData
{
    object CloneRemapped(Func<object?, object?> remap);
}
