using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

/// <summary>What an enemy sees: the band of angles, the ray from its own origin, the sight distance.</summary>
public class EnemySightTests
{
    /// <summary>The player 4 m from the eyes at an angle off the head's forward direction (in the horizontal plane).</summary>
    [Theory]
    [InlineData(0f, 60f, 30f, true)]
    [InlineData(0f, 60f, 59.5f, true)]
    [InlineData(0f, 60f, 61f, false)]
    [InlineData(10f, 60f, 0f, false)]
    [InlineData(10f, 60f, 10.5f, true)]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(0f, 180f, 170f, true)]
    public void ThePlayerIsSeenOnlyWithinTheBandBothEndsIncluded(float low, float high, float angle, bool seen)
    {
        using var rig = new HuntRig();
        var e = rig.Enemy;
        e.enemyFOV = new Vector2(low, high);
        var eyes = rig.Player.Transform.Position - 4f * new Vector3(MathF.Sin(angle * MathUtil.Deg2Rad), 0, MathF.Cos(angle * MathUtil.Deg2Rad));
        HuntRig.Aim(e, eyes, Vector3.UnitZ);
        Assert.Equal(angle, MathUtil.Angle(rig.Player.Transform.Position - e.head!.Position, e.head.Forward), 2);
        Assert.Equal(seen, e.PlayerFOV());
        rig.Step();
        Assert.Equal(seen, e.seePlayer);
    }

    [Fact]
    public void AWallAFarPlayerAndTheirOwnChildColliderAllHideThePlayer()
    {
        SceneObject wall = null!, shield = null!;
        using var rig = new HuntRig(design: (r, s) =>
        {
            wall = HuntRig.Wall(s, new Vector3(0, 1.5f, 3), new Vector3(4, 3, 0.3f));
            // A collider on a child of the player is not the player.
            shield = s.CreateObject("Shield", r.Player.Object);
            shield.Layer = Layers.Player;
            shield.Transform.LocalPosition = new Vector3(0, 0, 1.2f);
            shield.AddComponent<BoxCollider>().size = new Vector3(3, 3, 0.2f);
            shield.SetActive(false);
        });
        var e = rig.Enemy;
        var p = rig.Player.Transform.Position;
        HuntRig.Aim(e, p + new Vector3(0, 0, 6), -Vector3.UnitZ);
        Assert.True(e.PlayerFOV());
        Assert.False(e.PlayerRaycast());

        wall.SetActive(false);
        Assert.True(e.PlayerRaycast());
        e.seeDistance = 5.9f;
        Assert.False(e.PlayerRaycast());
        e.seeDistance = 6.1f;
        Assert.True(e.PlayerRaycast());

        shield.SetActive(true);
        Assert.False(e.PlayerRaycast());
    }

    [Fact]
    public void TheRayStartsAtTheFeetNotAtTheEyes()
    {
        // A low block hides the player from the enemy's origin while its eyes look straight over it.
        using var rig = new HuntRig(design: (r, s) => HuntRig.Wall(s, new Vector3(0, 0.25f, 3), new Vector3(4, 0.5f, 0.3f)));
        var e = rig.Enemy;
        var p = rig.Player.Transform.Position;
        e.Transform.Position = new Vector3(p.X, 0, p.Z + 4);
        e.head!.Position = new Vector3(p.X, 1.7f, p.Z + 4);
        e.head.Rotation = MathUtil.LookRotation(-Vector3.UnitZ);
        Assert.True(e.PlayerFOV());
        Assert.False(e.PlayerRaycast());
        Assert.False(Physics.Raycast(e.head.Position, p - e.head.Position, out var hit, 10f, e.searchLayers) && hit.collider.Object != rig.Player.Object);
    }
}
