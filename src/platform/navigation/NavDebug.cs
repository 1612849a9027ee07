using System.Numerics;

namespace Darkroom.Platform;

/// <summary>Read-only navigation data for the debug view (F3).</summary>
public static class NavDebug
{
    public static float CellSize(Scene scene) => scene.TryService<NavWorld>()?.Grid.CellSize ?? 0f;

    /// <summary>The walkable cells (centre on the floor), with those an obstacle blocks marked.</summary>
    public static List<DebugNavCell> Cells(Scene scene)
    {
        var list = new List<DebugNavCell>();
        var nav = scene.TryService<NavWorld>();
        if (nav == null || !nav.IsBaked) return list;
        var g = nav.Grid;
        for (int n = 0; n < g.NodeCount; n++)
            if (g.Walkable[n]) list.Add(new DebugNavCell(g.NodePosition(n), g.Blocked[n] != 0));
        return list;
    }

    /// <summary>The agents that have a path, with its corners.</summary>
    public static List<DebugNavPath> Paths(Scene scene)
    {
        var list = new List<DebugNavPath>();
        var nav = scene.TryService<NavWorld>();
        if (nav == null) return list;
        foreach (var a in nav.Agents)
            if (a.hasPath) list.Add(new DebugNavPath(a, a.Corners.ToArray()));
        return list;
    }
}
