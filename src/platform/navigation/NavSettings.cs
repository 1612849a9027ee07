namespace Darkroom.Platform;

/// <summary>What the bake needs to know about the agents that walk the grid.</summary>
public readonly record struct NavSettings(float CellSize = 0.2f, float AgentHeight = 1.8f, float AgentRadius = 0.35f, float StepHeight = 0.4f, int IgnoreLayers = 0)
{
    public static NavSettings Default => new(0.2f, 1.8f, 0.35f, 0.4f);
}
