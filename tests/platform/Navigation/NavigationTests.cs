/*
 * Runs NavAgents over surfaces laid out in code and checks both the planned path and the movement
 * along it. SetDestination answers within the call, so the tiles an agent needs must be laid
 * before it; host.Step or StepUntil then moves the agent frame by frame. Times are worked out at
 * 60 frames a second and the 4 m/s that the Agent helper sets. Conditions given to StepUntil often
 * carry assertions too, so a wrong turn fails where it happens and not only at the end.
 */
using System.Numerics;
using MallowDash.Platform;
using MallowDash.Platform.Tests.Physics;

namespace MallowDash.Platform.Tests.Navigation;

public class NavigationTests
{
    /// <summary>An L: a 2 m wide leg north along z from 0 to 12, then a leg east along x to 12.</summary>
    private static NavSurface LShape(bool splitEastLeg = false)
    {
        var go = new GameObject("surface");
        var surface = go.AddComponent<NavSurface>();
        // AddRectangle takes a centre and full widths along x and z, so half of each width lies on
        // either side of the centre.
        surface.AddRectangle(new Vector3(1f, 0f, 5f), new Vector2(2f, 10f));        // x 0..2, z 0..10
        if (splitEastLeg)
        {
            // The corner tile's east edge meets two half-width tiles: a T-junction.
            surface.AddRectangle(new Vector3(1f, 0f, 11f), new Vector2(2f, 2f));    // x 0..2, z 10..12
            // Each half-width tile touches only part of the corner tile's edge, so joining tiles
            // only where whole edges coincide would cut the L in two.
            surface.AddRectangle(new Vector3(7f, 0f, 10.5f), new Vector2(10f, 1f)); // x 2..12, z 10..11
            surface.AddRectangle(new Vector3(7f, 0f, 11.5f), new Vector2(10f, 1f)); // x 2..12, z 11..12
        }
        else
        {
            surface.AddRectangle(new Vector3(6f, 0f, 11f), new Vector2(12f, 2f));   // x 0..12, z 10..12
        }
        return surface;
    }

    /// <summary>
    /// The union of the two legs, widened by 1 cm so that rounding at an edge does not count as
    /// leaving the surface.
    /// </summary>
    private static bool OnL(Vector3 p) =>
        (p.X >= -0.01f && p.X <= 2.01f && p.Z >= -0.01f && p.Z <= 12.01f) ||
        (p.X >= -0.01f && p.X <= 12.01f && p.Z >= 9.99f && p.Z <= 12.01f);

    private static NavAgent Agent(string name, Vector3 position, float stoppingDistance = 0.5f)
    {
        var go = new GameObject(name);
        // Placed before NavAgent is added, so the component begins life at its starting point and
        // not at the origin.
        go.transform.position = position;
        var agent = go.AddComponent<NavAgent>();
        agent.speed = 4f;
        agent.stoppingDistance = stoppingDistance;
        return agent;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Agent_goes_round_the_corner_of_an_L_and_stops_within_its_stopping_distance(bool tJunction)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        LShape(tJunction);
        var agent = Agent("racer", new Vector3(1f, 0f, 1f));
        host.Step();
        Assert.True(agent.SetDestination(new Vector3(11f, 3f, 11f))); // above the surface: snapped down
        Assert.False(agent.pathPending);
        Assert.True(agent.hasPath);
        Assert.True(agent.pathComplete);
        Assert.Equal(0f, agent.destination.Y, 3);
        // Start, the inner corner, the end: the funnel cuts straight to the corner.
        Assert.Equal(3, agent.pathCorners.Count);
        // The inner corner of the L, where the north leg's east edge meets the south edge of the
        // east leg.
        Assert.Equal(2f, agent.pathCorners[1].X, 2);
        Assert.Equal(10f, agent.pathCorners[1].Z, 2);
        float planned = agent.remainingDistance;
        // Both legs are 1 m by 9 m diagonals: (1, 1) to (2, 10) and (2, 10) to (11, 11), each √82
        // ≈ 9.055 m, about 18.11 m in all. The lower bound allows 0.2 m less.
        Assert.InRange(planned, 9.05f + 9.05f - 0.2f, 9.06f + 9.06f);

        int frames = 0;
        try
        {
            frames = host.StepUntil(() =>
        {
            Assert.True(OnL(agent.transform.position), $"left the surface at {agent.transform.position}");
            // Distance alone would be met while the agent is still moving, and the stop position
            // read afterwards would then change.
            return agent.remainingDistance <= agent.stoppingDistance && agent.velocity == Vector3.Zero;
        }, 600, "the agent to arrive");
        }
        catch (TimeoutException e) { Assert.Fail($"{e.Message} {agent.transform.position} {agent.remainingDistance} {agent.velocity}"); }
        // About 18.1 m at 4 m/s is 4.5 s at full speed; up to 2 s more is allowed for speeding up
        // and stopping.
        Assert.InRange(frames / 60f, planned / agent.speed, planned / agent.speed + 2f);
        var stop = agent.transform.position;
        // It should halt about 0.5 m short of the target, neither well inside that distance nor
        // beyond it.
        Assert.InRange(Vector3.Distance(stop, new Vector3(11f, 0f, 11f)), 0.4f, 0.51f);
        host.Step(60);
        // Exact equality over another second rules out any creeping after arrival; the path is
        // kept all the same.
        Assert.Equal(stop, agent.transform.position);
        Assert.True(agent.hasPath);
        Assert.False(agent.pathPending);
        // It faces where it went: east.
        Assert.True(Vector3.Dot(agent.transform.forward, Vector3.UnitX) > 0.95f, $"facing {agent.transform.forward}");
    }

    [Fact]
    public void Agent_accelerates_and_never_exceeds_its_speed()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        LShape();
        var agent = Agent("racer", new Vector3(1f, 0f, 0.5f), 0f);
        agent.acceleration = 4f;
        agent.SetDestination(new Vector3(1f, 0f, 9.5f));
        host.Step(15); // a quarter second: at most 1 m/s so far
        // 0.25 s at 4 m/s² gives 1 m/s; the range leaves room for a frame's difference.
        Assert.InRange(agent.velocity.Length(), 0.9f, 1.05f);
        float top = 0f;
        host.StepUntil(() =>
        {
            // Sampled in the condition, so the top speed covers the run and not just its end.
            // Reaching 4 m/s takes 1 s and 2 m, which the 9 m run easily allows.
            top = MathF.Max(top, agent.velocity.Length());
            return agent.remainingDistance <= 1e-3f;
        }, 600, "arrival");
        Assert.InRange(top, 3.9f, 4.001f);
        Assert.Equal(9.5f, agent.transform.position.Z, 2);
    }

    [Fact]
    public void Area_mask_keeps_an_agent_to_its_own_lane()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var surface = new GameObject("lanes").AddComponent<NavSurface>();
        surface.AddRectangle(new Vector3(0f, 0f, 0f), new Vector2(6f, 2f), area: 0);   // start strip z -1..1
        surface.AddRectangle(new Vector3(-2f, 0f, 6f), new Vector2(2f, 10f), area: 1); // west lane
        surface.AddRectangle(new Vector3(2f, 0f, 6f), new Vector2(2f, 10f), area: 2);  // east lane
        surface.AddRectangle(new Vector3(0f, 0f, 12f), new Vector2(6f, 2f), area: 0);  // finish strip
        var agent = Agent("racer", new Vector3(-2f, 0f, 0f), 0.2f);
        // Bits 0 and 2 admit the two strips and the east lane and leave out area 1. Start and
        // target both have x = -2, so without the mask the straight way would lead through the
        // west lane.
        agent.areaMask = (1 << 0) | (1 << 2);
        agent.SetDestination(new Vector3(-2f, 0f, 12f));
        Assert.True(agent.pathComplete);
        host.StepUntil(() =>
        {
            var p = agent.transform.position;
            // Between the strips, from z = 1 to 11, the agent must be in the east lane, whose x
            // runs from 1 to 3. The 1 cm at either end lets it still be on a strip.
            Assert.False(p.Z > 1.01f && p.Z < 10.99f && p.X < 0.5f, $"in the west lane at {p}");
            return agent.remainingDistance <= agent.stoppingDistance && agent.velocity == Vector3.Zero;
        }, 900, "arrival by the east lane");
    }

    [Fact]
    public void Unreachable_target_gives_a_path_to_the_nearest_reachable_point()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var surface = new GameObject("islands").AddComponent<NavSurface>();
        surface.AddRectangle(Vector3.Zero, new Vector2(4f, 4f));
        surface.AddRectangle(new Vector3(10f, 0f, 0f), new Vector2(4f, 4f));
        var agent = Agent("racer", new Vector3(-1f, 0f, 0f), 0f);
        // True means that a path was found, not that it reaches the target; pathComplete tells the
        // two apart.
        Assert.True(agent.SetDestination(new Vector3(10f, 0f, 0f)));
        Assert.False(agent.pathComplete);
        // The islands cover x from -2 to 2 and from 8 to 12, so the point nearest the target on
        // the agent's own island is its east edge at x = 2.
        Assert.Equal(new Vector3(2f, 0f, 0f), agent.destination);
        host.Step(120);
        Assert.Equal(2f, agent.transform.position.X, 2);
    }

    [Fact]
    public void Agent_off_every_surface_gets_no_path_and_reset_or_stop_halts_it()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var lonely = Agent("lonely", Vector3.Zero);
        // No surface exists yet, so there is nothing to plan on. The L is laid only after this
        // check.
        Assert.False(lonely.SetDestination(new Vector3(5f, 0f, 5f)));
        Assert.False(lonely.hasPath);

        LShape();
        var agent = Agent("racer", new Vector3(1f, 0f, 1f));
        agent.SetDestination(new Vector3(1f, 0f, 9f));
        host.Step(30);
        agent.isStopped = true;
        var held = agent.transform.position;
        host.Step(30);
        // The position was taken right after isStopped was set, so equality means it halts at once
        // without coasting.
        Assert.Equal(held, agent.transform.position);
        agent.isStopped = false;
        host.Step(10);
        // Moving on with no new SetDestination shows that isStopped only pauses and keeps the
        // path, whereas ResetPath drops it.
        Assert.True(agent.transform.position.Z > held.Z);
        agent.ResetPath();
        held = agent.transform.position;
        host.Step(30);
        Assert.Equal(held, agent.transform.position);
        Assert.False(agent.hasPath);

        Assert.True(agent.Warp(new Vector3(11f, 2f, 11f)));
        // Warp puts the agent on the surface below the given point, so the height of 2 becomes 0.
        Assert.Equal(new Vector3(11f, 0f, 11f), agent.transform.position);
    }

    [Fact]
    public void Agent_follows_a_ramp_up_to_a_higher_tile()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var surface = new GameObject("ramp").AddComponent<NavSurface>();
        surface.AddRectangle(new Vector3(0f, 0f, 0f), new Vector2(2f, 2f));
        // Rises 2 m over the 4 m from z = 1 to z = 5, and its lower and upper edges meet those of
        // the two flat tiles.
        surface.AddQuad(new Vector3(-1f, 0f, 1f), new Vector3(-1f, 2f, 5f), new Vector3(1f, 2f, 5f), new Vector3(1f, 0f, 1f));
        surface.AddRectangle(new Vector3(0f, 2f, 6f), new Vector2(2f, 2f));
        var agent = Agent("racer", Vector3.Zero, 0f);
        agent.SetDestination(new Vector3(0f, 2f, 6f));
        host.StepUntil(() =>
        {
            var p = agent.transform.position;
            // The slope is 2 / 4 = 0.5, so at z = 3 the height must be 1. Only the ramp is
            // checked, as the flat tiles have heights of their own.
            if (p.Z is > 1f and < 5f) Assert.Equal((p.Z - 1f) * 0.5f, p.Y, 2); // on the ramp's slope
            return agent.remainingDistance < 1e-3f;
        }, 600, "the top of the ramp");
        Assert.Equal(2f, agent.transform.position.Y, 3);
    }

    [Fact]
    public void Racers_sent_to_the_same_point_do_not_end_on_top_of_each_other()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var surface = new GameObject("field").AddComponent<NavSurface>();
        surface.AddRectangle(Vector3.Zero, new Vector2(20f, 20f));
        var agents = new List<NavAgent>();
        for (int i = 0; i < 4; i++)
        {
            // Starts are 4 m apart, at x = -6, -2, 2 and 6, so any crowding comes from the shared
            // target.
            var a = Agent($"racer{i}", new Vector3(-6f + i * 4f, 0f, -8f), 0.3f);
            a.radius = 0.5f;
            agents.Add(a);
        }
        foreach (var a in agents) a.SetDestination(new Vector3(0f, 0f, 6f));
        // Runs a fixed 10 s instead of waiting for arrival, since four racers cannot all stand on
        // one point.
        host.Step(600);
        for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
            {
                float d = Vector3.Distance(agents[i].transform.position, agents[j].transform.position);
                // Two racers of radius 0.5 touch at 1 m, so the limit of 0.7 allows some overlap
                // but not standing on one another.
                Assert.True(d > 0.7f, $"racers {i} and {j} only {d} m apart");
            }
    }

    [Fact]
    public void Agent_with_a_kinematic_body_walks_through_triggers_that_notice_it()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        LShape();
        // The trigger spans the full width of the leg, so the agent cannot reach z = 9 without
        // passing through it.
        var zone = PhysicsScene.StaticBox("zone", new Vector3(1f, 0.5f, 5f), new Vector3(2f, 1f, 1f), trigger: true);
        var log = zone.gameObject.AddComponent<ContactRecorder>();
        var agent = Agent("racer", new Vector3(1f, 0f, 1f), 0f);
        agent.gameObject.AddComponent<CapsuleCollider>().center = new Vector3(0f, 1f, 0f);
        var rb = agent.gameObject.AddComponent<RigidBody>();
        // Kinematic, so that the agent and not the physics moves the body; the height of 0 checked
        // below would show it falling.
        rb.isKinematic = true;
        agent.SetDestination(new Vector3(1f, 0f, 9f));
        host.Step(240);
        Assert.Equal(9f, agent.transform.position.Z, 2);
        Assert.Equal(0f, agent.transform.position.Y, 3);
        // Exactly one of each: a contact lost and found again on the way through would count
        // twice.
        Assert.Equal(1, log.Count("Enter racer"));
        Assert.Equal(1, log.Count("Exit racer"));
    }

    [Theory]
    [InlineData(0.03f, true)]  // tiles laid with a small gap still join
    [InlineData(0.3f, false)]  // a real gap does not
    public void Tiles_join_across_small_gaps_only(float gap, bool joined)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var surface = new GameObject("tiles").AddComponent<NavSurface>();
        surface.AddRectangle(new Vector3(0f, 0f, 0f), new Vector2(2f, 2f));
        // The first tile ends at x = 1 and this one starts at 1 + gap. The target below moves by
        // the same gap, so it stays 0.5 m inside the second tile's far edge.
        surface.AddRectangle(new Vector3(2f + gap, 0f, 0f), new Vector2(2f, 2f));
        var corners = new List<Vector3>();
        Assert.Equal(joined, surface.CalculatePath(new Vector3(-0.5f, 0f, 0f), new Vector3(2.5f + gap, 0f, 0f), corners));
    }
}
