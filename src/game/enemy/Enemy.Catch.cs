using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game;

// The catch: the player is locked, pulled to the hold point and turned to look the enemy in the
// face; once the view is on the enemy's head the kill plays and the level ends on the game-over panel.
public sealed partial class Enemy
{
    /// <summary>The view is on the enemy's face when it is within this many degrees of the head.</summary>
    private const float FaceAngle = 4f;

    /// <summary>
    /// Runs every frame the enemy sees the player. Tries the catch, then turns and pulls while
    /// caught, then keeps the two facing each other through the kill; a block that moves the
    /// sequence on lets the next one run in the same frame.
    /// </summary>
    public void KillPlayer()
    {
        var p = player;
        if (p == null) return;
        if (killState == 0)
        {
            if (!p.lockedByDying && Vector3.Distance(Transform.Position, p.Transform.Position) <= killDistance)
            {
                if (agent != null) agent.Enabled = false;
                p.locked = true;
                p.CatchPlayer(1);
                killState = 1;
                AS?.PlayOneShot(catchSound);
            }
        }
        if (killState == 1)
        {
            var look = FollowCatch(p);
            var cam = p.cameraTransform;
            if (cam == null || MathUtil.Angle(cam.Rotation, look) <= FaceAngle)
            {
                AS?.PlayOneShot(killSound);
                var toPlayer = Flat(p.Transform.Position - Transform.Position);
                if (toPlayer != Vector3.Zero) Transform.Rotation = MathUtil.LookRotation(toPlayer);
                if (playerKillPos != null) p.Transform.Position = playerKillPos.Position;
                if (toPlayer != Vector3.Zero) p.Transform.Rotation = MathUtil.LookRotation(-toPlayer);
                if (cam != null && head != null) cam.Rotation = MathUtil.LookRotation(head.Position - cam.Position);
                animator?.SetBool("KillPlayer", true);
                killState = 2;
                p.CatchPlayer(2);
            }
        }
        if (killState == 2) FollowCatch(p);
    }

    /// <summary>
    /// One frame of the hold: the camera turns toward the enemy's head, the player is pulled to
    /// the hold point, and enemy and player turn to face each other. Returns the rotation that
    /// looks at the head, measured before anything moved.
    /// </summary>
    private Quaternion FollowCatch(PlayerController p)
    {
        float dt = Time.DeltaTime;
        float turn = playerLookSpeed * dt;
        var cam = p.cameraTransform;
        var look = Quaternion.Identity;
        if (cam != null && head != null)
        {
            look = MathUtil.LookRotation(head.Position - cam.Position);
            cam.Rotation = MathUtil.RotateTowards(cam.Rotation, look, turn);
        }
        var body = p.Transform;
        // Set directly, without the mover: the enemy holds the player where it wants them.
        if (playerKillPos != null)
            body.Position = MathUtil.Slerp(body.Position, playerKillPos.Position, MathF.Min(10f * dt, 1f));
        var d = Flat(body.Position - Transform.Position);
        if (d != Vector3.Zero)
        {
            Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, MathUtil.LookRotation(d), turn);
            body.Rotation = MathUtil.RotateTowards(body.Rotation, MathUtil.LookRotation(-d), turn);
        }
        return look;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
