/*
 * Checks that a renderer parented to a physics body is drawn from the body's interpolated pose
 * rather than from its last stepped transform. A ball falls for 40 short frames, and each frame
 * the matrix from InterpolatedPoses is compared with the pose RenderRegistry reports for the body.
 */
using System.Numerics;
using MallowDash.Desktop.Rendering;
using MallowDash.Platform;

namespace MallowDash.Desktop.Tests.Rendering;

public class InterpolatedPoseTests
{
    [Fact]
    public void A_renderer_riding_a_falling_body_is_drawn_at_the_interpolated_pose()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        host.FrameSeconds = 1f / 144f;   // several frames per physics step, so poses fall between steps
        var ball = new GameObject("ball");
        ball.transform.position = new Vector3(0, 10, 0);
        ball.AddComponent<SphereCollider>();
        var body = ball.AddComponent<RigidBody>();
        var face = new GameObject("face");
        face.transform.SetParent(ball.transform, false);
        // The offset from the ball's centre makes the result depend on the body's rotation as well
        // as its position.
        face.transform.localPosition = new Vector3(0, 0, 0.5f);
        var poses = new InterpolatedPoses();
        int between = 0;
        for (int f = 1; f <= 40; f++)
        {
            host.Step();
            poses.BeginFrame(f);
            var drawn = poses.WorldMatrix(face.transform).Translation;
            if (RenderRegistry.TryGetInterpolatedPose(body, out var p, out var q))
            {
                // The expected point is worked out independently: the local offset turned by the
                // interpolated rotation, then moved by the interpolated position.
                var expected = p + Vector3.Transform(new Vector3(0, 0, 0.5f), q);
                Assert.Equal(expected.Y, drawn.Y, 4);
                Assert.Equal(expected.Z, drawn.Z, 4);
                if (MathF.Abs(drawn.Y - face.transform.position.Y) > 1e-5f) between++;
            }
            else Assert.Equal(face.transform.position, drawn);
        }
        // Without this check the loop could pass with every drawn pose equal to the stepped one,
        // proving nothing about interpolation.
        Assert.True(between > 0, "some frames were drawn between physics steps");
    }
}
