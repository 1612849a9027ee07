using System.Globalization;
using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// The level's patrol points: its children, in order. Enemies never choose the first child as a
/// target, so it can mark a spot (a room's doorway, the enemies' start) without being walked to.
/// The radius and colour only draw the points in the debug view.
/// </summary>
public sealed class WayPoints : Component, IDesignCheck
{
    public float m_sphereDrawRadius = 0.3f;
    public Color m_color = new(1f, 0.3f, 0.2f);

    /// <summary>
    /// An enemy arrives at a point when it comes within its agent's stopping distance of it in all
    /// three directions: a point off the walkable floor, or higher above it than that, holds the
    /// enemy that chose it there for good.
    /// </summary>
    public void CheckDesign(DesignReport report)
    {
        var scene = Scene!;
        float reach = float.MaxValue;
        foreach (var o in scene.AllObjects())
            if (o.GetComponent<Enemy>() != null && o.GetComponent<NavAgent>() is { } agent) reach = MathF.Min(reach, agent.stoppingDistance);
        if (reach == float.MaxValue) return;
        var grid = scene.Service<NavWorld>().Grid;
        var points = Object.Children;
        for (int i = 1; i < points.Count; i++)
        {
            var p = points[i].Transform.Position;
            int node = grid.NodeAt(p);
            if (node < 0)
            {
                int near = grid.Nearest(p);
                string where = near < 0 ? "" : " (the nearest floor is at " + V(grid.NodePosition(near)) + ")";
                report.Warn(points[i], "the waypoint is not over the walkable floor" + where + ": an enemy that picks it will never get there");
                continue;
            }
            float above = p.Y - grid.NodePosition(node).Y;
            if (MathF.Abs(above) > reach)
                report.Warn(points[i], $"the waypoint stands {F(above)} m off the floor, more than the stopping distance {F(reach)}: an enemy that picks it will never arrive");
        }
    }

    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
    private static string V(System.Numerics.Vector3 v) => F(v.X) + ", " + F(v.Y) + ", " + F(v.Z);
}
