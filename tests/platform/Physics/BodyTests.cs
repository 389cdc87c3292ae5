/*
 * Runs small physics scenes in a private EngineHost and checks where bodies end up and how fast
 * they move. A test opens the host, builds objects with the PhysicsScene helpers, advances time
 * with host.Step and then reads transform, velocity or the engine's step count. The host comes
 * before the objects and is disposed when the method returns. Rendered frames and fixed physics
 * steps are separate clocks: the expected counts below imply 0.02 s per fixed step, and tests set
 * FrameSeconds where the ratio matters. Most expected numbers are plain mechanics with a tolerance
 * for whole steps or contact softness.
 */
using System.Numerics;
using MallowDash.Platform;
using static MallowDash.Platform.Tests.Physics.PhysicsScene;

namespace MallowDash.Platform.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void Dropped_box_comes_to_rest_on_the_floor()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        Floor();
        var box = DynamicBox("crate", new Vector3(0f, 3f, 0f));
        // Half a second of free fall covers about 1.2 m, so the box is near 1.8 m and still in the
        // air when the first assert runs.
        host.Step(30);
        Assert.True(box.transform.position.Y < 2.5f, "the box falls");
        host.Step(150);
        // A unit box on a floor at 0 has its centre at 0.5; the range leaves 3 cm for sinking into
        // the contact and 1 cm above.
        Assert.InRange(box.transform.position.Y, 0.47f, 0.51f);
        Assert.True(box.velocity.Length() < 0.05f, $"at rest, not {box.velocity}");
        Assert.InRange(box.transform.position.X, -0.01f, 0.01f);
    }

    [Fact]
    public void Impulse_and_velocity_change_act_at_once_and_scale_with_mass()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var light = Ball("light", new Vector3(0f, 10f, 0f));
        var heavy = Ball("heavy", new Vector3(5f, 10f, 0f));
        heavy.mass = 4f;
        host.Step();
        // Any speed gained from gravity during the step is cleared, so the asserts below read the
        // impulse alone.
        light.velocity = Vector3.Zero;
        heavy.velocity = Vector3.Zero;
        light.AddForce(new Vector3(0f, 8f, 0f), ForceMode.Impulse);
        heavy.AddForce(new Vector3(0f, 8f, 0f), ForceMode.Impulse);
        // The velocity is read with no step in between, which is what proves the immediate effect:
        // 8 / 1 kg = 8 m/s here and 8 / 4 kg = 2 m/s for the heavy ball.
        Assert.Equal(8f, light.velocity.Y, 4);
        Assert.Equal(2f, heavy.velocity.Y, 4);
        // VelocityChange skips the division by mass, so the 4 kg ball gains the full 3 m/s.
        heavy.AddForce(new Vector3(3f, 0f, 0f), ForceMode.VelocityChange);
        Assert.Equal(3f, heavy.velocity.X, 4);
        host.Step(3);
        Assert.True(light.transform.position.Y > 10f, "the impulse lifts the body");
    }

    [Theory]
    [InlineData(ForceMode.Force, 2f, 10f, 5f)]        // 10 N on 2 kg for one step: 5 m/s² x 0.02 s
    [InlineData(ForceMode.Acceleration, 2f, 10f, 10f)] // mass does not matter
    public void Force_and_acceleration_act_for_the_next_step(ForceMode mode, float mass, float push, float acceleration)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        // Frames as long as a fixed step make one host.Step equal one physics step, so a push acts
        // for exactly 0.02 s.
        host.FrameSeconds = 0.02f;
        var ball = Ball("ball", Vector3.Zero);
        ball.useGravity = false;
        ball.mass = mass;
        host.Step();
        ball.AddForce(new Vector3(push, 0f, 0f), mode);
        host.Step();
        Assert.Equal(acceleration * 0.02f, ball.velocity.X, 4);
        // Without a new AddForce the speed must hold for five more steps; a force that stayed
        // queued would make it grow with each of them.
        host.Step(5);
        Assert.Equal(acceleration * 0.02f, ball.velocity.X, 4); // not re-applied
    }

    [Fact]
    public void Velocity_set_every_frame_moves_at_that_speed_while_gravity_pulls()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var ball = Ball("runner", new Vector3(0f, 100f, 0f));
        host.Step();
        var start = ball.transform.position;
        // Distance is compared with fixed time, not frame time, because the body moves in whole
        // physics steps and the last frame can end part way between two.
        var startTime = Time.fixedTime;
        for (int i = 0; i < 60; i++)
        {
            // The current Y speed is passed back in so that setting the run speed does not wipe
            // out what gravity has built up.
            ball.velocity = new Vector3(3f, ball.velocity.Y, 0f);
            host.Step();
        }
        float seconds = Time.fixedTime - startTime;
        Assert.Equal(3f * seconds, ball.transform.position.X - start.X, 2);
        // About one second of gravity gives -9.81 m/s; the 0.25 slack is a little more than the
        // 0.196 m/s that a single step adds.
        Assert.InRange(ball.velocity.Y, -9.81f * seconds - 0.25f, -9.81f * seconds + 0.25f);
        Assert.True(ball.transform.position.Y < start.Y - 4f);
    }

    [Fact]
    public void Gravity_switch_and_kinematic_switch()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var floating = Ball("floating", new Vector3(0f, 5f, 0f));
        floating.useGravity = false;
        var frozen = Ball("frozen", new Vector3(3f, 5f, 0f));
        host.Step(30);
        Assert.Equal(5f, floating.transform.position.Y, 4);
        Assert.True(frozen.transform.position.Y < 4.5f);
        frozen.isKinematic = true;
        var held = frozen.transform.position;
        host.Step(30);
        // Exact equality is intended: a kinematic body must not drift at all, even though it was
        // falling when it was switched.
        Assert.Equal(held, frozen.transform.position);
        frozen.AddForce(Vector3.UnitY * 100f, ForceMode.Impulse); // kinematic bodies ignore forces
        host.Step(5);
        Assert.Equal(held, frozen.transform.position);
        // The body has to fall from here. Had the impulse been kept while it was kinematic, it
        // would now shoot upwards instead.
        frozen.isKinematic = false;
        host.Step(10);
        Assert.True(frozen.transform.position.Y < held.Y);
    }

    [Fact]
    public void Character_with_frozen_rotation_never_tips_over_when_shoved_high()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        Floor();
        // The kerb spans x from 1.05 to 1.35 and is 0.3 m high, so it catches the capsule near its
        // feet, where a free body would be tripped.
        StaticBox("kerb", new Vector3(1.2f, 0.15f, 0f), new Vector3(0.3f, 0.3f, 4f));
        var character = Character("hero", Vector3.Zero);
        host.Step(10);
        // 600 / 70 kg is about 8.6 m/s towards the kerb.
        character.AddForce(new Vector3(600f, 0f, 0f), ForceMode.Impulse);
        float maxTilt = 0f;
        for (int i = 0; i < 180; i++)
        {
            host.Step();
            // The largest tilt over the run is kept, so a body that tips and rights itself again
            // still fails.
            maxTilt = MathF.Max(maxTilt, Maths.Angle(Vector3.UnitY, character.transform.up));
        }
        Assert.True(maxTilt < 0.01f, $"tilted {maxTilt} degrees");
    }

    [Fact]
    public void Kinematic_body_pushes_a_dynamic_one()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        Floor();
        var crate = DynamicBox("crate", new Vector3(2f, 0.5f, 0f));
        // Its underside is at 0.1, clear of the floor, so the pusher touches nothing but the
        // crate.
        var pusher = DynamicBox("pusher", new Vector3(0f, 0.6f, 0f), size: new Vector3(1f, 1f, 1f));
        pusher.isKinematic = true;
        host.Step(10);
        for (int i = 0; i < 90; i++)
        {
            // Ninety moves of 2/60 m ask for 3 m in all. The pusher's front face goes from 0.5 to
            // about 3.5, which puts the crate's centre near 4; the assert asks for 3.2.
            pusher.MovePosition(pusher.transform.position + new Vector3(2f / 60f, 0f, 0f));
            host.Step();
        }
        Assert.True(crate.transform.position.X > 3.2f, $"crate at {crate.transform.position}");
    }

    [Fact]
    public void No_steps_while_time_stands_still()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var ball = Ball("ball", new Vector3(0f, 5f, 0f));
        host.Step(5);
        var steps = host.Engine.Physics.StepCount;
        var y = ball.transform.position.Y;
        Time.timeScale = 0f;
        host.Step(60);
        Assert.Equal(steps, host.Engine.Physics.StepCount);
        Assert.Equal(y, ball.transform.position.Y);
        Time.timeScale = 1f;
        // Six frames of 1/60 s are 0.1 s, or five steps of 0.02 s. An exact count also shows that
        // the sixty paused frames are not caught up afterwards.
        host.Step(6);
        Assert.Equal(steps + 5, host.Engine.Physics.StepCount);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Fixed_steps_follow_scaled_time_at_any_frame_rate(int fps)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        host.FrameSeconds = 1f / fps;
        host.Step(fps * 2);
        // Two seconds hold 100 steps of 0.02 s; 99 is accepted because summed frame times can fall
        // just short of the last one.
        Assert.InRange(host.Engine.Physics.StepCount, 99, 100);
        Time.timeScale = 0.5f;
        var before = host.Engine.Physics.StepCount;
        host.Step(fps * 2);
        // At half time scale the same two seconds of frames are worth one second, so about 50
        // steps.
        Assert.InRange(host.Engine.Physics.StepCount - before, 49, 51);
    }

    /// <summary>The character in the bridge race walks by MovePosition each frame: the speed must not depend on the frame rate.</summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Character_moved_by_MovePosition_every_frame_reaches_its_speed(int fps)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        host.FrameSeconds = 1f / fps;
        Floor();
        var character = Character("hero", new Vector3(0f, 0f, -10f));
        // Half a second of standing lets the contact with the floor settle before the speed is
        // measured.
        host.Step(fps / 2);
        const float speed = 6f;
        float startZ = character.transform.position.Z;
        float startTime = Time.time;
        for (int i = 0; i < fps * 2; i++)
        {
            var t = character.transform;
            // The target is one frame's travel from the present position. At 144 fps nearly three
            // such moves fall within one physics step, while at 30 fps a frame spans more than one
            // step, and both must add up to the same speed.
            character.MovePosition(t.position + t.forward * speed * Time.deltaTime);
            host.Step();
        }
        float measured = (character.transform.position.Z - startZ) / (Time.time - startTime);
        Assert.InRange(measured, speed * 0.97f, speed * 1.02f);
        Assert.InRange(character.transform.position.Y, -0.05f, 0.05f); // stays on the ground
    }

    /// <summary>A knock while walking must die away: the walk hides the ground's friction from the body.</summary>
    [Fact]
    public void A_knock_while_walking_by_MovePosition_slides_briefly_then_stops()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        Floor();
        var character = Character("hero", new Vector3(0f, 0f, -10f));
        host.Step(30);
        // The knock is along X while the walk is along Z, so the sideways slide can be measured on
        // its own.
        character.AddForce(new Vector3(5f, 0f, 0f), ForceMode.VelocityChange);
        float startX = character.transform.position.X;
        for (int i = 0; i < 120; i++)
        {
            var t = character.transform;
            character.MovePosition(t.position + t.forward * 3f * Time.deltaTime);
            host.Step();
        }
        // At 5 m/s for two seconds an undamped body would travel 10 m; the lower limit makes sure
        // that the knock is not swallowed at once either.
        Assert.InRange(character.transform.position.X - startX, 0.3f, 1.5f); // a short slide, not 10 m
        Assert.InRange(MathF.Abs(character.velocity.X), 0f, 0.05f);
    }

    [Fact]
    public void MovePosition_stops_at_a_wall_and_keeps_gravity()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        Floor();
        StaticBox("wall", new Vector3(0f, 1f, 3f), new Vector3(4f, 2f, 0.4f));
        var character = Character("hero", Vector3.Zero);
        host.Step(10);
        for (int i = 0; i < 120; i++)
        {
            // The moves add up to 10 m, so the character keeps pressing against the wall long
            // after it arrives.
            character.MovePosition(character.transform.position + Vector3.UnitZ * 5f / 60f);
            host.Step();
        }
        Assert.InRange(character.transform.position.Z, 2.3f, 2.45f); // wall face at 2.8, radius 0.4
        Assert.True(character.velocity.Length() < 0.5f, $"no bounce: {character.velocity}");

        // Walking off a ledge: the drive does not hold it up.
        character.transform.position = new Vector3(0f, 0f, -30f);
        // The floor is 40 m wide and ends at z = -20, so at z = -30 there is nothing below. The
        // moves carry no downward part, and the fall must come from gravity alone.
        host.Step(2);
        for (int i = 0; i < 60; i++)
        {
            character.MovePosition(character.transform.position + Vector3.UnitX * 5f / 60f);
            host.Step();
        }
        host.Step(60);
        Assert.True(character.transform.position.Y < -3f, $"fell: {character.transform.position}");
    }

    [Fact]
    public void Jump_impulse_still_lifts_a_character_driven_by_MovePosition()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        Floor();
        var character = Character("hero", Vector3.Zero);
        // The helper's 70 kg would turn this impulse into less than 0.1 m/s; with 1 kg it is a 6
        // m/s jump.
        character.mass = 1f;
        host.Step(10);
        character.AddForce(Vector3.UnitY * 6f, ForceMode.Impulse);
        float top = 0f;
        for (int i = 0; i < 120; i++)
        {
            character.MovePosition(character.transform.position + Vector3.UnitZ * 4f / 60f);
            host.Step();
            top = MathF.Max(top, character.transform.position.Y);
        }
        Assert.InRange(top, 1.5f, 2f); // v²/2g = 1.83
        Assert.InRange(character.transform.position.Y, -0.05f, 0.05f);
        // 120 moves of 4/60 m make 8 m, including those made in the air, so the jump must not cost
        // forward travel.
        Assert.InRange(character.transform.position.Z, 7.7f, 8.1f);
    }

    [Fact]
    public void Renderer_pose_is_interpolated_between_steps_for_free_bodies_only()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        // A 0.02 s step lasts 2.88 of these frames, so many frames fall between two steps and need
        // a blended pose.
        host.FrameSeconds = 1f / 144f;
        var ball = Ball("ball", new Vector3(0f, 50f, 0f));
        var walker = Character("walker", new Vector3(5f, 50f, 0f));
        host.Step(30);
        var physics = host.Engine.Physics;
        int checkedFrames = 0;
        for (int i = 0; i < 20; i++)
        {
            // A move in every frame is what marks the walker as driven; the ball is left to the
            // simulation.
            walker.MovePosition(walker.transform.position + Vector3.UnitX * 0.01f);
            host.Step();
            Assert.False(walker.TryGetInterpolatedPose(out _, out _)); // its transform is the pose to draw
            Assert.True(ball.TryGetInterpolatedPose(out var pose, out _));
            float alpha = physics.InterpolationAlpha;
            var expected = Vector3.Lerp(ball.previousPosition, ball.currentPosition, alpha);
            Assert.Equal(expected, pose);
            // The lower bound is the current position because the ball is falling and the newer
            // step lies below the older one.
            Assert.InRange(pose.Y, ball.currentPosition.Y, ball.previousPosition.Y); // falling: between the two steps
            checkedFrames++;
        }
        Assert.Equal(20, checkedFrames);
    }

    [Fact]
    public void Deactivated_body_leaves_the_world_and_resumes_when_activated()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        // The floor is far below, out of reach of both the ball and the 5 m rays.
        Floor(-100f);
        var ball = Ball("ball", new Vector3(0f, 10f, 0f));
        ball.useGravity = false;
        host.Step();
        ball.velocity = new Vector3(2f, 0f, 0f);
        host.Step(30);
        ball.gameObject.SetActive(false);
        var held = ball.transform.position;
        host.Step(30);
        Assert.Equal(held, ball.transform.position);
        // Either the ray finds nothing or it finds some other object. Triggers are included to
        // make the search as wide as possible, and hit is examined after a successful cast.
        Assert.False(MallowDash.Platform.Physics.Raycast(held + Vector3.UnitY * 3f, -Vector3.UnitY, 5f, out var hit, hitTriggers: true)
            && hit.collider.gameObject == ball.gameObject);
        ball.gameObject.SetActive(true);
        // Read before any step, so the velocity must have survived the inactive time rather than
        // been rebuilt by the simulation.
        Assert.Equal(2f, ball.velocity.X, 3);
        host.Step(30);
        // Half a second at 2 m/s is 1 m; the margin covers a step or two of 0.04 m.
        Assert.InRange(ball.transform.position.X - held.X, 0.9f, 1.1f);
        Assert.True(MallowDash.Platform.Physics.Raycast(ball.transform.position + Vector3.UnitY * 3f, -Vector3.UnitY, 5f, out hit));
        Assert.Same(ball.gameObject, hit.collider.gameObject);
    }

    [Fact]
    public void Colliders_left_without_their_body_stay_as_static_geometry()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var ball = Ball("ball", new Vector3(0f, 10f, 0f));
        host.Step(10);
        // This destroys the body component, not its GameObject, so the collider stays in the scene
        // and the transform can still be read through ball.
        EngineObject.Destroy(ball);
        host.Step();
        var held = ball.transform.position;
        host.Step(30);
        Assert.Equal(held, ball.transform.position);
        Assert.True(MallowDash.Platform.Physics.Raycast(held + Vector3.UnitY * 3f, -Vector3.UnitY, 5f, out var hit));
        // The ray still hits the collider, but it no longer belongs to a body.
        Assert.Null(hit.rigidbody);
    }

    [Fact]
    public void Collider_grows_with_its_object_scaled_by_code()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var block = StaticBox("block", Vector3.Zero, Vector3.One);
        // The unit block reaches x = 0.5, so a ray at 0.9 misses it; at double width it reaches
        // 1.0 and the ray hits.
        var origin = new Vector3(0.9f, 3f, 0f);
        Assert.False(MallowDash.Platform.Physics.Raycast(origin, -Vector3.UnitY, 5f, out _));
        block.transform.localScale = new Vector3(2f, 1f, 1f);
        host.Step(2);
        Assert.True(MallowDash.Platform.Physics.Raycast(origin, -Vector3.UnitY, 5f, out var hit));
        // From y = 3 down to the top face at 0.5, which the scale along X leaves unchanged.
        Assert.Equal(2.5f, hit.distance, 3);
    }

    /// <summary>
    /// Runs a fresh world with six tilted, overhanging crates that fall onto each other, a scene
    /// where small differences in contact order would spread. The positions are copied into an
    /// array before the host is disposed.
    /// </summary>
    private static Vector3[] Tumble()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        Floor();
        var crates = new List<RigidBody>();
        for (int i = 0; i < 6; i++)
        {
            var crate = DynamicBox($"crate{i}", new Vector3(i * 0.3f, 1f + i * 1.1f, i * 0.2f));
            crate.transform.rotation = Maths.Euler(i * 10f, i * 7f, 0f);
            crates.Add(crate);
        }
        host.Step(120);
        return crates.Select(c => c.transform.position).ToArray();
    }

    [Fact]
    public void The_same_scene_run_twice_ends_the_same()
    {
        // The comparison has no tolerance: both runs must give the same floats for all six crates,
        // so anything that depends on hash order, threads or leftover state would show up here.
        Assert.Equal(Tumble(), Tumble());
    }
}
