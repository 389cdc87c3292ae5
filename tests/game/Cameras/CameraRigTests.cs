/*
 * Tests the follow rig and the third-person rig as plain objects, without the controller that
 * normally chooses between them. Build creates a target and a camera that carries a RigDriver; a
 * test then assigns one rig to the driver and steps the host. The driver runs the follow rig in
 * Update and the third-person rig in LateUpdate, skipping whichever is null. Many tests use a
 * speed of 1000 so that the camera reaches its goal in one frame and only the goal itself is under
 * test.
 */
namespace MallowDash.Game.Tests.Cameras;

/// <summary>The two rig records on their own, stepped by a small driver the way the controller steps them.</summary>
public class CameraRigTests
{
    private sealed class RigDriver : Behaviour
    {
        /// <summary>
        /// Null until a test assigns a rig after Build, so creating the scene alone moves nothing.
        /// </summary>
        public CameraFollow? Follow;
        public ThirdPersonCameraController? ThirdPerson;

        protected override void Update() => Follow?.Update();

        protected override void LateUpdate() => ThirdPerson?.Update();
    }

    /// <summary>
    /// The driver is added to the camera object itself. The target starts unrotated, and tests that
    /// need a heading set it before stepping.
    /// </summary>
    private static (Transform camera, Transform target, RigDriver driver) Build(Vector3 cameraAt, Vector3 targetAt)
    {
        // Filled in by the callback, which has to run before Build returns for the tuple below to
        // hold real objects.
        Transform camera = null!, target = null!;
        RigDriver driver = null!;
        EngineHost.Build(() =>
        {
            target = new GameObject("Mallow").transform;
            target.position = targetAt;
            var go = new GameObject("Game camera");
            go.transform.position = cameraAt;
            camera = go.transform;
            driver = go.AddComponent<RigDriver>();
        });
        return (camera, target, driver);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Follow_rig_keeps_a_world_offset_and_turns_as_its_look_flags_say(bool lookAtTarget, bool followRotation)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        // With the default offset (0, 3, -5) the goal is (5, 0, 5) + (0, 3, -5) = (5, 3, 0).
        var (camera, target, driver) = Build(new Vector3(1f, 2f, 3f), new Vector3(5f, 0f, 5f));
        var placed = Maths.Euler(10f, 20f, 0f);
        camera.rotation = placed;
        // If the offset turned with this 90° heading, the camera would end at (0, 3, 5) instead,
        // so the position check tells the two apart.
        target.rotation = Maths.Euler(0f, 90f, 0f);
        // At 1000 units a second a frame covers about 16.7, more than the 5.1 to the goal.
        driver.Follow = new CameraFollow { target = target, transform = camera, lookAtTarget = lookAtTarget, followRotation = followRotation, MoveSpeed = 1000f };

        // The second frame begins with the camera already on its goal, so the expected look
        // rotation can be computed from the final position.
        host.Step(2);

        // The offset does not turn with the target.
        AssertNear(new Vector3(5f, 3f, 0f), camera.position);
        // Looking at the target wins when both flags are set; with neither, the rotation given
        // beforehand must survive.
        var expected = lookAtTarget ? Maths.LookRotation(target.position - camera.position, Vector3.UnitY)
            : followRotation ? target.rotation
            : placed;
        Assert.True(Maths.Angle(expected, camera.rotation) < 0.01f, $"rotation off by {Maths.Angle(expected, camera.rotation)}°");
    }

    [Fact]
    public void Follow_rig_approaches_at_exactly_its_speed_and_stops_on_the_goal()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        // The start differs from the goal only in Z, by 20 units, which at 10/60 a frame takes 120
        // frames.
        var (camera, target, driver) = Build(new Vector3(0f, 3f, -25f), Vector3.Zero);
        driver.Follow = new CameraFollow { target = target, transform = camera };
        var goal = new Vector3(0f, 3f, -5f);
        float limit = 10f / 60f;

        float previous = Vector3.Distance(camera.position, goal);
        int frames = 0;
        // The cap ends the loop if the rig never arrives, and the checks after it then fail.
        while (previous > 0f && frames < 200)
        {
            host.Step(1);
            frames++;
            float now = Vector3.Distance(camera.position, goal);
            // Each frame takes off the full limit, except the last, which stops at zero instead of
            // passing the goal.
            Assert.Equal(MathF.Max(previous - limit, 0f), now, 1e-3f);
            // The camera comes from the negative side, so a Z above -5 would mean it went past.
            Assert.True(camera.position.Z <= goal.Z, "overshot the goal");
            previous = now;
        }
        Assert.Equal(goal, camera.position);
        // One frame of slack either way for rounding summed over 120 steps.
        Assert.InRange(frames, 119, 121);
        host.Step(10);
        Assert.Equal(goal, camera.position);
    }

    [Fact]
    public void Follow_rig_without_a_target_warns_every_frame_and_stays_put()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var sink = Log.Capture();
        try
        {
            var (camera, _, driver) = Build(new Vector3(1f, 2f, 3f), Vector3.Zero);
            driver.Follow = new CameraFollow { transform = camera };
            host.Step(3);
            Assert.Equal(3, sink.Count("CameraFollow: Target is not set!", LogLevel.Warning));
            Assert.Equal(new Vector3(1f, 2f, 3f), camera.position);
        }
        finally
        {
            sink.Dispose();
        }
    }

    [Fact]
    public void Third_person_rig_turns_the_short_way_when_the_target_turns_by_350_degrees()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var (camera, target, driver) = Build(new Vector3(0f, 5f, -10f), Vector3.Zero);
        // Begins at the default distance of 10 and height of 5 and already faces the target, so
        // the only later change is the target's turn.
        camera.LookAt(target.position);
        driver.ThirdPerson = new ThirdPersonCameraController { m_Transform = camera, FollowTarget = target, MoveSpeed = 1000f };
        host.Step(1);
        Assert.Equal(0f, Maths.DeltaAngle(0f, camera.eulerAngles.Y), 0.01f);

        // A heading of 350° equals -10°, so the short way is 10° backwards, not 350° forwards.
        target.Rotate(Vector3.UnitY, 350f);
        host.Step(1);
        // One frame eases 3/60 of the 10° the short way round.
        Assert.Equal(-0.5f, Maths.DeltaAngle(0f, camera.eulerAngles.Y), 0.01f);

        float previous = -0.5f;
        for (int i = 0; i < 300; i++)
        {
            host.Step(1);
            float heading = Maths.DeltaAngle(0f, camera.eulerAngles.Y);
            // The heading may only go on towards -10° and not beyond it; a turn the long way would
            // leave this range at once.
            Assert.InRange(heading, -10.001f, previous + 0.001f);
            previous = heading;
        }
        // With 5% of the rest removed per frame, 10 × 0.95^301 degrees remain, far below the
        // tolerance.
        Assert.Equal(-10f, previous, 0.05f);
    }

    [Theory]
    [InlineData(1f)]      // default speed: the camera goes 1 m of the way
    [InlineData(1000f)]   // fast enough to land on the goal
    public void A_long_frame_snaps_heading_and_height_but_the_move_stays_limited_by_speed(float moveSpeed)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        // Without this the engine would shorten the one-second frame and the damping weights would
        // stay below 1.
        Time.maximumDeltaTime = 2f;
        var start = new Vector3(0f, 0f, -10f);
        var (camera, target, driver) = Build(start, Vector3.Zero);
        target.rotation = Maths.Euler(0f, 90f, 0f);
        driver.ThirdPerson = new ThirdPersonCameraController { m_Transform = camera, FollowTarget = target, MoveSpeed = moveSpeed };

        host.Step(1, 1f);

        // Weights 3 × 1 and 2 × 1 clamp to 1: the goal is straight behind the target's heading, 5 m up.
        var goal = new Vector3(-10f, 5f, 0f);
        // Start and goal are exactly 15 units apart: a speed of 1 covers 1 of them, a speed of
        // 1000 lands on the goal.
        AssertNear(Maths.MoveTowards(start, goal, moveSpeed * 1f), camera.position);
        // The target is at the origin, so the direction to it is the negated camera position.
        Assert.True(Vector3.Distance(camera.forward, Vector3.Normalize(-camera.position)) < 1e-4f, "not looking at the target");
    }

    [Fact]
    public void Third_person_rig_ignores_the_target_pitch_and_roll()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        Time.maximumDeltaTime = 2f;
        // Two rigs in one host, from the same start, so the only difference between them is the
        // tilt of their targets.
        var (levelCamera, levelTarget, levelDriver) = Build(new Vector3(3f, 0f, -8f), new Vector3(1f, 1f, 1f));
        var (tiltedCamera, tiltedTarget, tiltedDriver) = Build(new Vector3(3f, 0f, -8f), new Vector3(1f, 1f, 1f));
        levelTarget.rotation = Maths.Euler(0f, 120f, 0f);
        // Same heading of 120° as the level target, with 30° of pitch and 25° of roll added.
        tiltedTarget.rotation = Maths.Euler(30f, 120f, 25f);
        levelDriver.ThirdPerson = new ThirdPersonCameraController { m_Transform = levelCamera, FollowTarget = levelTarget, MoveSpeed = 1000f };
        tiltedDriver.ThirdPerson = new ThirdPersonCameraController { m_Transform = tiltedCamera, FollowTarget = tiltedTarget, MoveSpeed = 1000f };

        host.Step(3, 1f);

        AssertNear(levelCamera.position, tiltedCamera.position);
        Assert.True(Maths.Angle(levelCamera.rotation, tiltedCamera.rotation) < 0.01f);
    }

    [Fact]
    public void Third_person_rig_without_a_target_does_nothing_silently()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var sink = Log.Capture();
        try
        {
            var (camera, _, driver) = Build(new Vector3(1f, 2f, 3f), Vector3.Zero);
            driver.ThirdPerson = new ThirdPersonCameraController { m_Transform = camera };
            host.Step(3);
            // Unlike the follow rig, this one must log nothing at any level.
            Assert.Empty(sink.Entries);
            Assert.Equal(new Vector3(1f, 2f, 3f), camera.position);
        }
        finally
        {
            sink.Dispose();
        }
    }

    [Fact]
    public void New_rig_records_carry_their_defaults()
    {
        var follow = new CameraFollow();
        // Other tests build rigs without setting these values and compute their goals and step
        // lengths from them.
        Assert.Equal(new Vector3(0f, 3f, -5f), follow.offset);
        Assert.True(follow.lookAtTarget);
        Assert.True(follow.followRotation);
        Assert.Equal(10f, follow.MoveSpeed);

        var third = new ThirdPersonCameraController();
        Assert.Equal((10f, 5f, 2f, 3f, 1f), (third.Distance, third.Height, third.HeightDamping, third.RotationDamping, third.MoveSpeed));
    }
}
