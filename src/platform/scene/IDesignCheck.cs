namespace Darkroom.Platform;

/// <summary>A component that can tell a designer, before play, what in its scene keeps it from working.</summary>
public interface IDesignCheck
{
    void CheckDesign(DesignReport report);
}
