using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// The level's patrol points: its children, in order. Enemies never choose the first child as a
/// target, so it can mark a spot (a room's doorway, the enemies' start) without being walked to.
/// The radius and colour only draw the points in the debug view. Whether the enemies can get to
/// the points is part of the level's own check.
/// </summary>
public sealed class WayPoints : Component
{
    public float m_sphereDrawRadius = 0.3f;
    public Color m_color = new(1f, 0.3f, 0.2f);
}
