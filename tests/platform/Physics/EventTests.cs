/*
 * Checks which contact callbacks objects receive, how often and in what order. ContactRecorder
 * components turn callbacks into lines such as "Enter ball", and the tests count those lines after
 * stepping the host. Crossing supplies the scene that several tests share, a ball passing through
 * a trigger zone, while two small behaviours act from inside the engine's own calls: one switches
 * its object off in a callback and the other drives a pendulum. Recorders must be attached before
 * the steps whose events they are to log.
 */
using System.Numerics;
using MallowDash.Platform;
using static MallowDash.Platform.Tests.Physics.PhysicsScene;

namespace MallowDash.Platform.Tests.Physics;

public class EventTests
{
    /// <summary>A kinematic ball that crosses a 2 m trigger box at x = 0 at 5 m/s, moved by its velocity.</summary>
    private static (RigidBody ball, ContactRecorder ballLog, ContactRecorder zoneLog) Crossing()
    {
        // The zone spans -1 to 1 and the ball's radius is 0.25, so they overlap while the ball's
        // centre is between -1.25 and 1.25. Starting at -3, the ball has 1.75 m to go, about 0.35
        // s.
        var zone = StaticBox("zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        var zoneLog = zone.gameObject.AddComponent<ContactRecorder>();
        var ball = Ball("ball", new Vector3(-3f, 0f, 0f), radius: 0.25f, kinematic: true);
        var ballLog = ball.gameObject.AddComponent<ContactRecorder>();
        ball.velocity = new Vector3(5f, 0f, 0f);
        return (ball, ballLog, zoneLog);
    }

    [Fact]
    public void Body_passing_through_a_trigger_gets_enter_once_stay_each_step_inside_and_exit_once()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        // One frame per physics step, so the count of frames spent inside can be compared with the
        // count of Stay events.
        host.FrameSeconds = 0.02f;
        var (ball, ballLog, zoneLog) = Crossing();
        int inside = 0;
        for (int i = 0; i < 100; i++)
        {
            host.Step();
            float x = ball.transform.position.X;
            // The overlap is worked out from geometry, independently of the engine's events. At
            // 0.1 m per step the ball is inside for about 25 steps, giving one Enter and about 24
            // Stays.
            if (x > -1.25f && x < 1.25f) inside++;
        }
        Assert.Equal(1, zoneLog.Count("Enter ball"));
        Assert.Equal(1, zoneLog.Count("Exit ball"));
        Assert.Equal(inside - 1, zoneLog.Count("Stay ball")); // the step that enters reports Enter, not Stay
        // Both sides must hear the same events in the same order; the logs differ just in the name
        // of the other object.
        Assert.Equal(zoneLog.Events.Select(e => e.Replace("ball", "zone")), ballLog.Events);
        Assert.Equal("Enter ball", zoneLog.Events[0]);
        Assert.Equal("Exit ball", zoneLog.Events[^1]);

        // Back through: a fresh Enter.
        ball.velocity = new Vector3(-5f, 0f, 0f);
        // The ball had reached about x = 7, and 10 m of return travel takes it through the whole
        // zone again.
        host.Step(100);
        Assert.Equal(2, zoneLog.Count("Enter ball"));
        Assert.Equal(2, zoneLog.Count("Exit ball"));
    }

    [Fact]
    public void Sphere_trigger_spun_by_code_stays_still_geometry_and_still_sees_a_body_pass()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        host.FrameSeconds = 0.02f;
        var coin = new GameObject("coin");
        var sphere = coin.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = 1f;
        var coinLog = coin.AddComponent<ContactRecorder>();
        var ball = Ball("ball", new Vector3(-3f, 0f, 0f), radius: 0.25f, kinematic: true);
        ball.velocity = new Vector3(5f, 0f, 0f);
        for (int i = 0; i < 100; i++)
        {
            // The coin has no body and its transform changes in every frame, yet the turn leaves
            // the sphere's shape and place as they were. It must not restart the contact, which
            // would show as extra Enter or Exit lines.
            coin.transform.Rotate(Vector3.UnitY, 9f, Space.Self);
            host.Step();
        }
        Assert.False(sphere.promotedToKinematic, "a sphere turning about its centre never has to move in the world");
        Assert.Equal(1, coinLog.Count("Enter ball"));
        Assert.Equal(1, coinLog.Count("Exit ball"));
    }

    [Fact]
    public void Object_with_two_trigger_colliders_reports_each_pair()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var (_, ballLog, zoneLog) = Crossing();
        // The small sphere sits inside the box on the same object, so the ball meets two colliders
        // that share the name "zone". Events are per collider pair and not merged per object,
        // hence two of each.
        var second = zoneLog.gameObject.AddComponent<SphereCollider>();
        second.isTrigger = true;
        second.radius = 0.5f;
        host.Step(120);
        Assert.Equal(2, zoneLog.Count("Enter ball"));
        Assert.Equal(2, zoneLog.Count("Exit ball"));
        Assert.Equal(2, ballLog.Count("Enter zone"));
    }

    [Fact]
    public void Trigger_pairs_need_a_rigid_body_on_one_side()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var zone = StaticBox("zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        var log = zone.gameObject.AddComponent<ContactRecorder>();
        // This wall overlaps the zone from the start, and the mover below is carried 6 m right
        // through it. Neither has a rigid body, so both the resting and the moving case must stay
        // silent.
        StaticBox("wall", new Vector3(0.5f, 0f, 0f), Vector3.One);
        var mover = StaticBox("mover", new Vector3(-3f, 0f, 0f), Vector3.One);
        for (int i = 0; i < 60; i++)
        {
            mover.transform.position += new Vector3(0.1f, 0f, 0f);
            host.Step();
        }
        Assert.Empty(log.Events);
    }

    [Fact]
    public void Deactivated_or_destroyed_while_inside_gets_no_more_callbacks_and_the_zone_hears_exit()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        host.FrameSeconds = 0.02f;
        var (ball, ballLog, zoneLog) = Crossing();
        // Waiting for a few Stay events makes sure the ball is well inside; the limit of 100
        // frames stops the test from running on if it never gets there.
        host.StepUntil(() => zoneLog.Count("Stay") > 2, 100, "the ball inside the zone");
        ball.gameObject.SetActive(false);
        // Counted after the switch-off, so what is checked is that nothing arrives from here on.
        int ballEvents = ballLog.Events.Count;
        host.Step(5);
        Assert.Equal(ballEvents, ballLog.Events.Count);
        Assert.Equal(1, zoneLog.Count("Exit ball"));
        Assert.Equal("Exit ball", zoneLog.Events[^1]);

        ball.gameObject.SetActive(true); // back where it was, still inside, still moving
        // Being active again inside the zone counts as a new entry, although the ball never
        // crossed the edge.
        host.Step();
        Assert.Equal(2, zoneLog.Count("Enter ball"));
        Assert.True(ball.velocity.X > 4.9f);

        // The ball is still inside, so destroying the whole object must end the contact with an
        // Exit for the zone, just as switching it off did.
        EngineObject.Destroy(ball.gameObject);
        host.Step(10);
        Assert.Equal(2, zoneLog.Count("Exit ball"));
        Assert.Equal("Exit ball", zoneLog.Events[^1]);
    }

    /// <summary>
    /// Counts all three trigger callbacks in one number, so a total of 1 means that no Stay or Exit
    /// followed the Enter in which the object switched itself off.
    /// </summary>
    private sealed class DeactivateOnEnter : Behaviour
    {
        public int Calls;
        protected internal override void OnTriggerEnter(Collider other)
        {
            Calls++;
            gameObject.SetActive(false); // a collected coin
        }
        protected internal override void OnTriggerStay(Collider other) => Calls++;
        protected internal override void OnTriggerExit(Collider other) => Calls++;
    }

    [Fact]
    public void Coin_switched_off_in_its_own_enter_gets_nothing_more()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var coin = StaticBox("coin", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        var handler = coin.gameObject.AddComponent<DeactivateOnEnter>();
        var (ball, ballLog, _) = Crossing();
        // Moved before the first step, so the ball starts 2 m from the coin with its velocity
        // unchanged. The zone from Crossing is present too, which is why the counts below name the
        // coin.
        ball.transform.position = new Vector3(-2f, 0f, 0f);
        host.Step(120);
        Assert.Equal(1, handler.Calls);
        Assert.Equal(1, ballLog.Count("Enter coin"));
        // The ball stays active, so it still hears the contact end, even though the coin itself is
        // told nothing.
        Assert.Equal(1, ballLog.Count("Exit coin"));
    }

    private sealed class Swing : Behaviour
    {
        protected internal override void Update()
        {
            // The swing follows the clock: it passes the lowest point at 0.79 s, when the cosine
            // is 0, and reaches +45 degrees at 1.57 s.
            float angle = -MathF.Cos(Time.time * 2f) * 45f; // starts raised at -45 degrees
            GetComponent<RigidBody>()!.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f));
        }
    }

    [Fact]
    public void Kinematic_pendulum_hitting_a_body_reports_collision_with_a_contact_point_to_both()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        Floor();
        // A pivot at 4 m with a 3.5 m arm whose bob sweeps through x = 0 at the bottom.
        var pendulum = new GameObject("pendulum");
        pendulum.transform.position = new Vector3(0f, 4f, 0f);
        // Matches the first angle that Swing produces, so the kinematic body does not jump on its
        // first update and hit something with a false speed.
        pendulum.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 4f);
        var arm = new GameObject("bob");
        arm.transform.SetParent(pendulum.transform, false);
        // At the lowest point the bob's centre is at 4 - 3.5 = 0.5 m and its box covers heights
        // 0.2 to 0.8, level with the lower half of the character.
        arm.transform.localPosition = new Vector3(0f, -3.5f, 0f);
        arm.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.6f, 0.6f);
        // The body is on the pivot while the collider is on its child, so the pivot's body carries
        // the bob along.
        var rb = pendulum.AddComponent<RigidBody>();
        rb.isKinematic = true;
        pendulum.AddComponent<Swing>();
        var pendulumLog = pendulum.AddComponent<ContactRecorder>();
        var bobLog = arm.AddComponent<ContactRecorder>();
        var target = Character("hero", new Vector3(0f, 0f, 0f));
        var targetLog = target.gameObject.AddComponent<ContactRecorder>();

        // The character sees the other side as "bob", the collider's object, not "pendulum", the
        // body's object. Stepping stops at the first hit, so the counts of 1 below cover that
        // single contact.
        host.StepUntil(() => targetLog.Count("Collision bob") > 0, 300, "the pendulum to hit the character");
        Assert.Equal(1, bobLog.Count("Collision hero"));
        Assert.Equal(1, pendulumLog.Count("Collision hero")); // the body's object hears it too
        var point = targetLog.CollisionPoints[^1];
        Assert.InRange(point.Y, 0.2f, 1.2f);
        Assert.InRange(MathF.Abs(point.X), 0f, 1f);
        // Both sides are given the same contact point, not one computed separately for each.
        Assert.Equal(point, bobLog.CollisionPoints[^1]);
        host.Step(30);
        Assert.True(MathF.Abs(target.transform.position.X) > 0.2f, $"the hit pushed the character: {target.transform.position}");
    }

    [Fact]
    public void Static_trap_turned_by_code_pushes_and_reports_collision()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        Floor();
        // The bar reaches 2.5 m each way at heights 0.3 to 0.7, and the crate, about 1.9 m from
        // the centre, is in its path. It has no rigid body, so the turning has to come from its
        // transform.
        var trap = StaticBox("trap", new Vector3(0f, 0.5f, 0f), new Vector3(5f, 0.4f, 0.4f));
        var trapLog = trap.gameObject.AddComponent<ContactRecorder>();
        var ball = DynamicBox("crate", new Vector3(1.5f, 0.5f, 1.2f), size: new Vector3(0.5f, 0.5f, 0.5f));
        var crateLog = ball.gameObject.AddComponent<ContactRecorder>();
        host.Step(10);
        // Whatever was logged before the turning starts is dropped, so the counts below belong to
        // the sweep.
        crateLog.Events.Clear();
        trapLog.Events.Clear();
        for (int i = 0; i < 60; i++)
        {
            // Sixty turns of 3 degrees make half a revolution, enough for the two arms to sweep
            // the full circle between them.
            trap.transform.Rotate(new Vector3(0f, 3f, 0f));
            host.Step();
        }
        Assert.True(crateLog.Count("Collision trap") >= 1);
        Assert.True(trapLog.Count("Collision crate") >= 1);
        Assert.True(ball.transform.position.Length() > 1.6f, $"pushed out to {ball.transform.position}");
    }

    [Fact]
    public void Character_turned_by_code_every_frame_enters_a_resting_contact_once()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var floor = Floor();
        var floorLog = floor.gameObject.AddComponent<ContactRecorder>();
        var character = Character("hero", new Vector3(0f, 0.5f, 0f));
        var heroLog = character.gameObject.AddComponent<ContactRecorder>();
        for (int i = 0; i < 120; i++)
        {
            // The pose is written in every frame, both in the air and on the ground. If that
            // rebuilt the contact with the floor, a second "Collision floor" would be logged.
            character.transform.Rotate(new Vector3(0f, 3f, 0f));
            host.Step();
        }
        Assert.Equal(1, heroLog.Count("Collision floor"));
        Assert.Equal(1, floorLog.Count("Collision hero"));
        Assert.Equal(0f, Maths.Angle(Vector3.UnitY, character.transform.up), 2);
    }
}
