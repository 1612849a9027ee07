/*
 * Checks how CharacterMover moves a capsule through a physics scene: standing, falling, sliding
 * along walls, climbing steps, crouching and stopping at thin walls. Room builds a floor, any
 * extra boxes and a player, then opens the scene; Walk alternates engine steps with SimpleMove
 * calls. The expected positions are worked out from box faces and the capsule's radius, with a few
 * centimetres allowed for the gap the mover keeps. SimpleMove takes a speed and brings gravity
 * with it, whereas Move takes a displacement and returns what was touched.
 */
using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Platform.Tests;

public class MoverTests
{
    /// <summary>
    /// The extra geometry is added before the scene is opened. The capsule's centre lies half its
    /// height above the object's position, so that position is at the feet; the player starts 5 cm
    /// above the floor.
    /// </summary>
    private static (PhysicsFixture f, CharacterMover m) Room(Action<PhysicsFixture>? build = null)
    {
        var f = new PhysicsFixture();
        f.Floor();
        build?.Invoke(f);
        var o = f.Scene.CreateObject("player");
        o.Layer = Layers.Player;
        o.Transform.Position = new Vector3(0, 0.05f, 0);
        var m = o.AddComponent<CharacterMover>();
        m.height = 1.8f; m.radius = 0.4f; m.center = new Vector3(0, 0.9f, 0);
        f.Open();
        return (f, m);
    }

    private static void Walk(PhysicsFixture f, CharacterMover m, Vector3 v, int frames)
    {
        // The step comes first, so that the move uses the time of the frame just begun.
        for (int i = 0; i < frames; i++) { f.Engine.Step(1 / 60f); m.SimpleMove(v); }
    }

    [Fact]
    public void Stands_on_the_floor_without_jitter_and_is_grounded()
    {
        var (f, m) = Room();
        // Lets the small drop from the start height settle before the resting height is taken as
        // the reference.
        Walk(f, m, Vector3.Zero, 30);
        float y = m.Transform.Position.Y;
        Assert.InRange(y, 0f, 0.05f);
        Assert.True(m.isGrounded);
        for (int i = 0; i < 60; i++)
        {
            Walk(f, m, Vector3.Zero, 1);
            Assert.Equal(y, m.Transform.Position.Y, 4);
            Assert.True(m.isGrounded);
            Assert.True(m.velocity.Length() < 1e-3f);
        }
    }

    [Fact]
    public void Walks_away_when_placed_exactly_on_the_floor()
    {
        // A capsule whose bottom touches the floor with no gap at all used to stick fast.
        var (f, m) = Room();
        m.Transform.Position = Vector3.Zero;
        Walk(f, m, new Vector3(0, 0, 2), 60);
        Assert.InRange(m.Transform.Position.Z, 1.8f, 2.1f);
        Assert.True(m.isGrounded);
    }

    [Fact]
    public void Falls_with_gravity_and_reports_its_velocity()
    {
        var (f, m) = Room();
        m.Transform.Position = new Vector3(0, 5, 0);
        Walk(f, m, Vector3.Zero, 10);
        Assert.False(m.isGrounded);
        Assert.InRange(m.velocity.Y, -2f, -1.2f); // g * 10/60 s
        Walk(f, m, new Vector3(3, 0, 0), 120);
        Assert.True(m.isGrounded);
        // After the landing, the fall speed is gone from the reported velocity and the walking
        // speed alone remains.
        Assert.Equal(3f, m.velocity.X, 2);
        Assert.Equal(0f, m.velocity.Y, 2);
    }

    [Fact]
    public void Wall_stops_a_straight_walk_and_a_slanted_one_slides()
    {
        var (f, m) = Room(f => f.Box("wall", new Vector3(0, 1.5f, 3), new Vector3(20, 3, 0.2f)));
        Walk(f, m, new Vector3(0, 0, 4), 90);
        // The near face of the wall is at 3 - 0.1 = 2.9, so the capsule's centre stops at 2.5 or
        // up to 5 cm before it. Unhindered, 90 frames at 4 m/s would cover 6 m.
        Assert.InRange(m.Transform.Position.Z, 2.9f - 0.4f - 0.05f, 2.9f - 0.4f);
        // The velocity reports the movement achieved, not the one asked for.
        Assert.True(m.velocity.Length() < 0.05f);
        Walk(f, m, new Vector3(2, 0, 2), 60);
        Assert.InRange(m.Transform.Position.X, 1.8f, 2.05f); // slides along at the sideways part of the speed
        Assert.Equal(2f, m.velocity.X, 1);
        Assert.True(m.Transform.Position.Z < 2.5f);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.5f, false)]
    public void Steps_up_small_steps_only(float stepHeight, bool climbs)
    {
        // The step starts at z = 2 with its top at stepHeight. A blocked capsule therefore ends
        // near 2 - 0.4 = 1.6, and one that climbs passes 2.5 and stands on the top.
        var (f, m) = Room(f => f.Box("step", new Vector3(0, stepHeight / 2, 4), new Vector3(4, stepHeight, 4)));
        m.stepOffset = 0.3f;
        Walk(f, m, new Vector3(0, 0, 3), 90);
        if (climbs)
        {
            Assert.True(m.Transform.Position.Z > 2.5f, $"at {m.Transform.Position} {m.isGrounded}");
            Assert.Equal(stepHeight, m.Transform.Position.Y, 1);
            Assert.True(m.isGrounded);
        }
        else Assert.InRange(m.Transform.Position.Z, 1.5f, 1.61f);
    }

    [Theory]
    [InlineData(10f, 1 / 60f)]
    [InlineData(10f, 0.1f)]
    [InlineData(40f, 0.1f)]
    public void Never_tunnels_through_a_thin_wall(float speed, float dt)
    {
        // The wall is 5 cm thick, while the fastest case moves 40 × 0.1 = 4 m in a frame; testing
        // the end position alone would miss it.
        var (f, m) = Room(f => f.Box("wall", new Vector3(0, 1.5f, 2), new Vector3(20, 3, 0.05f)));
        for (int i = 0; i < 60; i++) { f.Engine.Step(dt); m.SimpleMove(new Vector3(0, 0, speed)); }
        Assert.True(m.Transform.Position.Z < 2f - 0.4f, $"at {m.Transform.Position}");
    }

    [Fact]
    public void Crouch_resize_keeps_the_feet_and_frees_headroom()
    {
        var (f, m) = Room(f => f.Box("low ceiling", new Vector3(0, 2.0f, 3), new Vector3(4, 0.5f, 4)));
        Walk(f, m, Vector3.Zero, 10);
        float feet = m.Transform.Position.Y;
        // Under a 1.75 m opening a standing 1.8 m capsule is stopped, a crouched one goes through.
        Walk(f, m, new Vector3(0, 0, 3), 60);
        Assert.True(m.Transform.Position.Z < 1.2f, $"standing got to {m.Transform.Position}");
        const float normal = 1.8f, crouch = 1.0f;
        // Height and centre have to change together: the centre drops to 0.9 - 0.4 = 0.5, half the
        // new height, so the bottom of the capsule stays at the feet.
        m.height = crouch; m.center = new Vector3(0, normal / 2 - (normal - crouch) / 2, 0);
        Walk(f, m, new Vector3(0, 0, 3), 60);
        Assert.True(m.Transform.Position.Z > 3f, $"crouching got to {m.Transform.Position}");
        Assert.Equal(feet, m.Transform.Position.Y, 2);
        // Probes for headroom from the feet upwards. The mask leaves out the player's layer, as
        // the cast starts inside the player's own capsule. The distance is that travelled by the
        // sphere's centre: 1.75 - 0.4 = 1.35.
        Assert.True(Physics.SphereCast(m.Transform.Position + m.center - new Vector3(0, m.height / 2, 0), m.radius, Vector3.UnitY, out var up, 10, ~(1 << Layers.Player)));
        Assert.InRange(up.distance, 1.75f - 0.4f - 0.05f, 1.75f - 0.4f + 0.05f);
    }

    /// <summary>
    /// A crouched 1 m capsule walks under a crawl's low ceiling that clears its head, although
    /// the step up it tries on the way would lift it into the ceiling's edge.
    /// </summary>
    [Theory]
    [InlineData(1.2f, true)]
    [InlineData(1.25f, true)]
    [InlineData(1.1f, true)]
    [InlineData(0.98f, false)]
    public void A_crouched_capsule_walks_into_a_crawl_that_clears_its_head(float ceiling, bool enters)
    {
        // The box is 2 m high and centred 1 m above the given value, so its underside is exactly
        // at that height; it begins at z = 2.
        var (f, m) = Room(f => f.Box("crawl ceiling", new Vector3(0, ceiling + 1f, 4), new Vector3(4, 2f, 4)));
        const float normal = 1.8f, crouch = 1.0f;
        m.height = crouch; m.center = new Vector3(0, normal / 2 - (normal - crouch) / 2, 0);
        Walk(f, m, Vector3.Zero, 10);
        float feet = m.Transform.Position.Y;
        // Two seconds at 2 m/s give 4 m of free walking, enough to pass the 3.5 asked for below.
        Walk(f, m, new Vector3(0, 0, 2), 120);
        var p = m.Transform.Position;
        if (enters)
        {
            Assert.True(p.Z > 3.5f, $"stopped at the crawl's mouth at {p}");
            // The feet must be back at floor level, so a step up tried on the way must not leave
            // the capsule raised.
            Assert.Equal(feet, p.Y, 2);
        }
        else Assert.True(p.Z < 2f, $"got under a ceiling lower than itself, to {p}");
    }

    [Fact]
    public void Move_by_displacement_returns_what_it_touched()
    {
        var (f, m) = Room(f => f.Box("wall", new Vector3(0, 1.5f, 1), new Vector3(4, 3, 0.2f)));
        f.Engine.Step(1 / 60f);
        // Brings the capsule down from its 5 cm start, so the next move begins on the floor.
        m.Move(new Vector3(0, -0.1f, 0));
        // One move can touch several things: the small downward part meets the floor and the 2 m
        // forward part the wall, whose face at 0.9 stops the centre near 0.5.
        var flags = m.Move(new Vector3(0, -0.01f, 2f));
        Assert.True(flags.HasFlag(MoveFlags.Sides));
        Assert.True(flags.HasFlag(MoveFlags.Below));
        Assert.InRange(m.Transform.Position.Z, 0.4f, 0.5f);
    }
}
