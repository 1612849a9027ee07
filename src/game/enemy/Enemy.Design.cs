using System.Globalization;
using Darkroom.Platform;

namespace Darkroom.Game;

// What validate tells a level designer about an enemy before the level is played.
public sealed partial class Enemy
{
    public void CheckDesign(DesignReport report)
    {
        var o = Object;
        var scene = Scene!;
        if (GetComponent<NavAgent>() == null) report.Error(o, "the enemy has no NavAgent: it will stand still");
        if (GetComponent<Animator>() == null) report.Error(o, "the enemy has no Animator: it will stand still");
        if (GetComponent<AudioSource>() == null) report.Error(o, "the enemy has no AudioSource: it will stand still");
        if (head == null) report.Error(o, "the enemy has no head: it will stand still");
        if (playerLookSpeed <= 0f) report.Error(o, "playerLookSpeed must be greater than 0, or a catch never ends");

        var container = scene.Find<WayPoints>();
        if (container == null) report.Error(o, "the level has no WayPoints container: the enemy will not patrol");
        else if (container.Object.Children.Count < 2)
            report.Error(o, $"the WayPoints container {container.Object.Path} has {container.Object.Children.Count} point(s); an enemy patrols only with two or more (the first is never a target)");

        var player = scene.Find<PlayerController>();
        if (player == null)
        {
            report.Error(o, "the level has no player: the enemy will stand still");
            return;
        }
        CheckKillReach(report, player);

        // The difficulty gives an enemy its speed only when the level controller comes first.
        var controller = scene.Find<GameControll>();
        if (controller != null && IndexInScene(scene, this) < IndexInScene(scene, controller))
            report.Warn(o, $"comes before {controller.Object.Path} in the scene: the difficulty's walking speed will not reach its agent");
    }

    /// <summary>
    /// The catch is measured from the enemy's feet to the player's origin, which stands above
    /// the player's own feet; the chase stops short of the player by the agent's stopping
    /// distance, and the two bodies keep their radii apart.
    /// </summary>
    private void CheckKillReach(DesignReport report, PlayerController player)
    {
        var mover = player.GetComponent<CharacterMover>();
        float rise = mover != null ? mover.height * 0.5f - mover.center.Y : 0f;
        var agentHere = GetComponent<NavAgent>();
        float apart = agentHere == null ? 0f : MathF.Max(agentHere.stoppingDistance, agentHere.radius + (mover?.radius ?? 0f));
        if (killDistance <= rise)
        {
            report.Warn(Object, $"killDistance {F(killDistance)} can never be reached: the player's origin stands {F(rise)} m above the enemy's feet");
            return;
        }
        float across = MathF.Sqrt(killDistance * killDistance - rise * rise);
        if (across < apart)
            report.Warn(Object, $"killDistance {F(killDistance)} reaches only {F(across)} m across at the player's height {F(rise)} m, but the enemy stops {F(apart)} m from the player");
    }

    private static int IndexInScene(Scene scene, Component c)
    {
        var all = scene.Ordered();
        for (int i = 0; i < all.Count; i++) if (all[i] == c) return i;
        return -1;
    }

    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
