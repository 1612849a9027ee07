namespace Darkroom.Platform;

/// <summary>Points in the frame at which engine systems run (see <see cref="Engine.Step"/>).</summary>
public enum FramePhase
{
    /// <summary>After devices are polled, before any component runs: UI pointer events.</summary>
    Pointer,
    /// <summary>After timed tasks: the fixed physics steps and their contacts.</summary>
    Physics,
    /// <summary>Navigation agents move.</summary>
    Navigation,
    /// <summary>Clips, animators and figures advance.</summary>
    Animation,
    /// <summary>The mixer advances.</summary>
    Audio,
    /// <summary>After late frame and destruction, before the preference flush.</summary>
    EndOfFrame,
}
