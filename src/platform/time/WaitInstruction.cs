namespace Darkroom.Platform;

/// <summary>What a timed task yields to wait.</summary>
public abstract class WaitInstruction { }
