/*
 * Pins down the conventions of the maths helpers and of the transform hierarchy: angles in
 * degrees, z as forward, x as right, and turns that take the short way round. Only the hierarchy
 * test needs an EngineHost; the others call Maths directly.
 */
using System.Numerics;
using MallowDash.Platform;

namespace MallowDash.Platform.Tests.Core;

public class TransformAndMathsTests
{
    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, 200f, 10f)]
    [InlineData(350f, 10f, 300f)]
    [InlineData(0f, 359.5f, 0f)]
    public void Euler_angles_round_trip_within_0_to_360(float x, float y, float z)
    {
        var euler = Maths.ToEuler(Maths.Euler(x, y, z));
        Assert.InRange(euler.X, 0f, 360f);
        Assert.InRange(euler.Y, 0f, 360f);
        // Compares the rotations and not the three numbers, since different Euler angles can
        // describe the same rotation.
        Assert.True(Maths.Angle(Maths.Euler(euler), Maths.Euler(x, y, z)) < 0.05f);
    }

    [Fact]
    public void Positive_yaw_turns_forward_towards_right()
    {
        var forward = Vector3.Transform(Vector3.UnitZ, Maths.Euler(0f, 90f, 0f));
        Assert.True(Vector3.Distance(forward, Vector3.UnitX) < 1e-5f);
    }

    [Fact]
    public void Child_follows_parent_and_keeps_world_pose_when_reparented()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var parent = new GameObject("parent").transform;
        var child = new GameObject("child").transform;
        child.SetParent(parent, worldPositionStays: false);
        child.localPosition = new Vector3(0, 0, 2);
        parent.position = new Vector3(1, 0, 0);
        parent.rotation = Maths.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        // The local (0, 0, 2) is doubled by the scale to (0, 0, 4), turned by the yaw to (4, 0, 0)
        // and moved by the parent's position to (5, 0, 0).
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), child.position) < 1e-4f);

        child.SetParent(null, worldPositionStays: true);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), child.position) < 1e-4f);
        // Without the parent, the child must carry the scale of 2 itself to look unchanged.
        Assert.True(Vector3.Distance(new Vector3(2, 2, 2), child.localScale) < 1e-4f);
    }

    [Fact]
    public void Look_rotation_and_rotate_towards_take_the_short_way()
    {
        var from = Maths.Euler(0, 10, 0);
        var to = Maths.Euler(0, 350, 0);
        var step = Maths.RotateTowards(from, to, 5f);
        // From 10 to 350 the short way is 20 degrees down through 0, so a 5 degree step lands on
        // 5; the long way would give 15.
        Assert.Equal(5f, Maths.ToEuler(step).Y, 2);
        Assert.Equal(-10f, Maths.DeltaAngle(5f, 355f), 3);
        // From 5 to 345 is -20 the short way; half of that gives -5, which wraps to 355.
        Assert.Equal(355f, Maths.WrapDegrees(Maths.LerpAngle(5f, 345f, 0.5f)), 3);
    }

    /// <summary>
    /// The value climbs to length and falls back, repeating every 2 × length: 1.5 gives 2 - 1.5 =
    /// 0.5, and 2.25 is 0.25 into the next round.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(1.5f, 1f, 0.5f)]
    [InlineData(2.25f, 1f, 0.25f)]
    public void Ping_pong_bounces(float t, float length, float expected) =>
        Assert.Equal(expected, Maths.PingPong(t, length), 4);

    [Fact]
    public void Move_towards_never_overshoots()
    {
        Assert.Equal(new Vector3(1, 0, 0), Maths.MoveTowards(Vector3.Zero, new Vector3(10, 0, 0), 1f));
        // The target is nearer than the step of 1, so the result is the target itself.
        Assert.Equal(new Vector3(0.5f, 0, 0), Maths.MoveTowards(Vector3.Zero, new Vector3(0.5f, 0, 0), 1f));
        Assert.True(Maths.IsApproximatelyZero(new Vector3(1e-6f, 0, 0)));
        Assert.False(Maths.IsApproximatelyZero(new Vector3(1e-4f, 0, 0)));
    }
}
