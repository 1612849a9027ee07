/*
 * Pins down the conventions of MathUtil and of object transforms: the angle units and order, which
 * way is forward, and how interpolation is clamped. Rotations are compared by the angle between
 * them or by where they send a unit axis, not by their four components, since q and -q stand for
 * the same rotation. Each test is independent and needs no engine.
 */
using System.Numerics;

namespace Darkroom.Platform.Tests;

public class MathTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(0, 0, 45)]
    [InlineData(20, 120, 10)]
    [InlineData(330, 45, 300)]
    [InlineData(89, 10, 0)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        // The angles must come back in the same form they went in: 270 and 330 must not return as
        // -90 and -30. The case at 89 degrees comes close to the pole, where the split into three
        // angles becomes ill-conditioned.
        var back = MathUtil.ToEuler(MathUtil.Euler(x, y, z));
        Assert.True(MathUtil.Angle(MathUtil.Euler(x, y, z), MathUtil.Euler(back)) < 0.05f, $"{back}");
        Near(new Vector3(x, y, z), back, 0.05f);
    }

    [Fact]
    public void EulerFollowsTheGamesAxes()
    {
        // +90 about Y turns forward (+Z) to the right (+X); a negative x looks up; Z turns before X and Y.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, 90, 0)));
        // Turning forward up by 30 degrees gives it a height of sin 30 = 0.5.
        Assert.True(Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(-30, 0, 0)).Y > 0.49f);
        // In System.Numerics the right-hand factor of a quaternion product acts first, so this
        // turns about Z and then about X.
        var zThenX = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        Assert.True(MathUtil.Angle(zThenX, MathUtil.Euler(90, 0, 90)) < 0.01f);
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(1, 1, 1)]
    [InlineData(0, -1, 0.001f)]
    public void LookRotationPointsForwardAndKeepsUpUp(float x, float y, float z)
    {
        var f = Vector3.Normalize(new Vector3(x, y, z));
        var q = MathUtil.LookRotation(f, Vector3.UnitY);
        Near(f, Vector3.Transform(Vector3.UnitZ, q));
        var right = Vector3.Transform(Vector3.UnitX, q);
        // The right axis must stay level, also for the last case, which looks almost straight down
        // and leaves little of the up vector to work with.
        Assert.True(MathF.Abs(right.Y) < 1e-3f, $"right {right} tilts");
        Assert.True(Vector3.Transform(Vector3.UnitY, q).Y >= -1e-3f);
    }

    [Fact]
    public void RotateTowardsTurnsAtMostTheGivenAngle()
    {
        var from = Quaternion.Identity;
        var to = MathUtil.Euler(0, 100, 0);
        var step = MathUtil.RotateTowards(from, to, 30);
        Assert.Equal(30f, MathUtil.Angle(from, step), 2);
        Assert.Equal(70f, MathUtil.Angle(step, to), 2);
        // A limit of 200 is more than the 100 degrees to go, so the turn ends on the target and
        // does not overshoot.
        Assert.Equal(0f, MathUtil.Angle(to, MathUtil.RotateTowards(from, to, 200)), 2);
        Assert.Equal(0f, MathUtil.Angle(from, MathUtil.RotateTowards(from, to, 0)), 2);
    }

    [Fact]
    public void VectorSlerpTurnsTheDirectionAndChangesTheLengthLinearly()
    {
        var a = new Vector3(2, 0, 0);
        var b = new Vector3(0, 0, 4);
        var mid = MathUtil.Slerp(a, b, 0.5f);
        // Halfway, the length is (2 + 4) / 2 = 3 and the direction has turned by half of 90
        // degrees.
        Assert.Equal(3f, mid.Length(), 3);
        Assert.Equal(45f, MathUtil.Angle(a, mid), 2);
        // Factors outside 0 to 1 are clamped to the ends.
        Near(a, MathUtil.Slerp(a, b, -1));
        Near(b, MathUtil.Slerp(a, b, 2));
        // Opposite vectors still turn on the sphere instead of passing through zero.
        var opp = MathUtil.Slerp(new Vector3(1, 0, 0), new Vector3(-1, 0, 0), 0.5f);
        Assert.Equal(1f, opp.Length(), 3);
    }

    /// <summary>
    /// Length must not matter, as with (1, 1, 0) and (2, 2, 0), and a zero vector gives 0, not NaN.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0, 90)]
    [InlineData(1, 0, 0, -1, 0, 0, 180)]
    [InlineData(1, 1, 0, 2, 2, 0, 0)]
    [InlineData(0, 0, 0, 1, 0, 0, 0)]
    public void AngleBetweenVectors(float ax, float ay, float az, float bx, float by, float bz, float expected) =>
        Assert.Equal(expected, MathUtil.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 2);

    [Fact]
    public void AngleBetweenRotationsIgnoresTheQuaternionSign()
    {
        var q = MathUtil.Euler(0, 40, 0);
        Assert.Equal(40f, MathUtil.Angle(Quaternion.Identity, q), 2);
        Assert.Equal(40f, MathUtil.Angle(Quaternion.Identity, -q), 2);
        Assert.Equal(20f, MathUtil.Angle(Quaternion.Identity, MathUtil.Slerp(Quaternion.Identity, q, 0.5f)), 2);
        // The negated end is the same rotation, so the blend has to take the short way and still
        // land at 20 degrees.
        Assert.Equal(20f, MathUtil.Angle(Quaternion.Identity, MathUtil.Nlerp(Quaternion.Identity, -q, 0.5f)), 1);
    }

    [Fact]
    public void TransformsCombineWithTheirParents()
    {
        var parent = new SceneObject("P");
        var child = new SceneObject("C");
        child.SetParent(parent);
        parent.Transform.LocalPosition = new Vector3(1, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        // The parent's turn carries the child's (0, 0, 2) to (2, 0, 0), and its position adds 1
        // along X.
        Near(new Vector3(3, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        child.SetParent(null, keepWorldPose: true);
        Near(new Vector3(3, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        child.SetParent(parent, keepWorldPose: false);
        // With keepWorldPose false the local numbers are left alone: the (3, 0, 0) held while
        // detached is now read relative to the parent.
        Near(new Vector3(3, 0, 0), child.Transform.LocalPosition);
    }
}
