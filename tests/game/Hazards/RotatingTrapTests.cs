/*
 * Checks the push of the turning trap, its bound, the forecast of where the bar will be, and the
 * random start of the turn. Most push tests skip the contact: they fix the trap's yaw with
 * TrapAtYaw, call Push directly and read the change in velocity through PushOf. Two others go
 * through the physics, one with a wall to be tunnelled through and one with a bar that sweeps into
 * bodies. The order in TrapAtYaw matters to all of its users, because the trap takes its starting
 * turn in its first frame and a yaw set earlier would not last.
 */
namespace MallowDash.Game.Tests.Hazards;

using static HazardScene;

public class RotatingTrapTests
{
    /// <summary>A trap turned to <paramref name="yaw"/> after its random starting turn (taken in a frame of no time).</summary>
    private static RotatingTrap TrapAtYaw(EngineHost host, float yaw, Vector3? at = null)
    {
        // The default spot is 20 m from the origin, where the tests put the body, so only the
        // explicit push moves it.
        var trap = Prop<RotatingTrap>(at ?? new Vector3(0f, 0f, 20f));
        host.Step(1, 0f);
        trap.transform.rotation = Maths.Euler(0f, yaw, 0f);
        return trap;
    }

    /// <summary>The speed change of a push on a body of 1 kg (the impulse itself).</summary>
    private static Vector3 PushOf(RotatingTrap trap, RigidBody body)
    {
        // Taking the difference lets a second push be measured on a body still moving from the
        // first. For another mass the result is the impulse divided by that mass.
        var before = body.velocity;
        trap.Push(body);
        return body.velocity - before;
    }

    /// <summary>
    /// At a yaw of 225 degrees, tan(90 - 225) = tan(-135) = 1, which gives 12 sideways; beyond 180
    /// degrees the forward part turns from -12 to +12. At 135 degrees the tangent is -1 and the
    /// forward part is still -12.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f, -12f)]
    [InlineData(270f, 0f, 12f)]
    [InlineData(45f, 12f, -12f)]
    [InlineData(135f, -12f, -12f)]
    [InlineData(225f, 12f, 12f)]
    [InlineData(315f, -12f, 12f)]
    public void The_push_is_twelve_times_the_tangent_of_90_minus_the_yaw_sideways_and_twelve_forward_or_back(float yaw, float x, float z)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var trap = TrapAtYaw(host, yaw);
        var body = Body("Mallow", Vector3.Zero, tag: "Player");
        host.Step(1, 0f);

        // Twice: the sign flip of the forward part is undone after each push.
        AssertNear(new Vector3(x, 0f, z), PushOf(trap, body), 1e-3f);
        AssertNear(new Vector3(x, 0f, z), PushOf(trap, body), 1e-3f);
    }

    [Fact]
    public void A_heavier_body_gets_the_same_impulse_and_so_less_speed()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var trap = TrapAtYaw(host, 45f);
        var body = Body("Mallow", Vector3.Zero, tag: "Player", mass: 4f);
        host.Step(1, 0f);
        // An impulse of 12 on 4 kg is 3 m/s along each of the two axes.
        AssertNear(new Vector3(3f, 0f, -3f), PushOf(trap, body), 1e-3f);
    }

    // Near a yaw of 0° or 180° the tangent grows without bound; a push of thousands of metres per
    // second would carry the character through any wall. It is bounded, its direction kept.
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.01f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(179.99f, 1f)]
    [InlineData(180f, 1f)]
    [InlineData(359.99f, 1f)]
    [InlineData(1f, 5f)]
    public void A_push_that_would_break_the_physics_is_bounded_in_size_and_keeps_its_direction(float yaw, float mass)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var trap = TrapAtYaw(host, yaw);
        var body = Body("Mallow", Vector3.Zero, tag: "Player", mass: mass);
        host.Step(1, 0f);

        // The yaw is read back from the rotation instead of reusing the parameter: close to 0 or
        // 180 degrees the tangent is so steep that a tiny rounding in the rotation changes the
        // expected direction.
        float trapYaw = trap.transform.eulerAngles.Y;
        float forward = trapYaw <= 180f ? -1f : 1f;
        var unbounded = new Vector3(MathF.Tan((90f - trapYaw) * 0.017453292f), 0f, forward) * 12f;
        var push = PushOf(trap, body);

        Assert.True(float.IsFinite(push.X) && float.IsFinite(push.Z), $"push {push}");
        // Guards the rows themselves. At 1 degree the impulse is about 12 * 57.3 = 687, which is
        // still 137 m/s on 5 kg, far over the bound; a row below it would test nothing.
        Assert.True(unbounded.Length() / mass > RotatingTrap.MaxPushSpeed, "this row should need the bound");
        Assert.Equal(RotatingTrap.MaxPushSpeed, push.Length(), 1e-3f);
        Assert.True(DegreesBetween(unbounded, push) < 0.001, $"direction changed: {unbounded} became {push}");
    }

    // In doubles and through the cross product: float acos cannot resolve small angles between huge vectors.
    private static double DegreesBetween(Vector3 a, Vector3 b)
    {
        double ax = a.X, ay = a.Y, az = a.Z, bx = b.X, by = b.Y, bz = b.Z;
        double cx = ay * bz - az * by, cy = az * bx - ax * bz, cz = ax * by - ay * bx;
        double cross = Math.Sqrt(cx * cx + cy * cy + cz * cz);
        double dot = ax * bx + ay * by + az * bz;
        // Both arguments carry the product of the two lengths, so neither vector needs
        // normalising. A zero vector gives 0 degrees, which is why the caller checks the size of
        // the push first.
        return Math.Atan2(cross, dot) * 180.0 / Math.PI;
    }

    [Fact]
    public void Infinite_parts_leave_only_their_axes_as_the_direction_and_NaN_pushes_nothing()
    {
        // Next to an infinite part the finite 12 counts for nothing, so the direction is pure x,
        // at the bound of 20 m/s for 1 kg.
        Assert.True(RotatingTrap.TryBoundImpulse(new Vector3(float.PositiveInfinity, 0f, 12f), 1f, out var sideways));
        AssertNear(new Vector3(20f, 0f, 0f), sideways);

        // The bound is on speed, so the impulse allowed grows with the mass: 20 m/s on 2 kg is 40,
        // shared equally by two infinite parts.
        Assert.True(RotatingTrap.TryBoundImpulse(new Vector3(float.NegativeInfinity, 0f, float.NegativeInfinity), 2f, out var diagonal));
        AssertNear(Vector3.Normalize(new Vector3(-1f, 0f, -1f)) * 40f, diagonal);

        // This push is 17.0 m/s on 1 kg, under the bound, and has to come back exactly as it went
        // in.
        Assert.True(RotatingTrap.TryBoundImpulse(new Vector3(12f, 0f, -12f), 1f, out var designed));
        Assert.Equal(new Vector3(12f, 0f, -12f), designed);

        Assert.False(RotatingTrap.TryBoundImpulse(new Vector3(float.NaN, 0f, 12f), 1f, out _));

        using var host = new EngineHost(rethrowExceptions: true);
        var sink = Log.Capture();
        try
        {
            var trap = TrapAtYaw(host, 90f);
            var body = Body("Mallow", Vector3.Zero, tag: "Player");
            host.Step(1, 0f);
            // Called directly because a NaN direction has to be handed in; the yaw of 90 degrees
            // would give Push a proper one.
            trap.PushRigidbody(body, new Vector3(float.NaN, 0f, 1f), 12f);
            Assert.Equal(Vector3.Zero, body.velocity);
            Assert.Equal(1, sink.Count("RotatingTrap: push has no direction; skipped.", LogLevel.Warning));
        }
        finally
        {
            // Released in a finally block so that a failed assertion does not leave the log
            // captured for later tests.
            sink.Dispose();
        }
    }

    [Fact]
    public void A_character_pushed_at_a_yaw_of_1_degree_stays_on_its_side_of_a_wall()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        // The same push twice, side by side: once through the trap, once raw (687 m/s).
        Wall(new Vector3(0f, 0f, 0f), new Vector3(0.2f, 3f, 6f));
        Wall(new Vector3(0f, 0f, 10f), new Vector3(0.2f, 3f, 6f));
        // Both bodies start 0.9 m from the near face of their wall. At 687 m/s a body covers more
        // than 11 m in a sixtieth of a second and can skip a wall 0.2 m thick; at 20 m/s it covers
        // 0.33 m, less than its own width of 0.8 m, and meets it.
        var bounded = Body("Pushed by the trap", new Vector3(-1f, 0f, 0f), tag: "Player");
        var raw = Body("Pushed raw", new Vector3(-1f, 0f, 10f), tag: "Player");
        var trap = TrapAtYaw(host, 1f);
        host.Step(2);

        float trapYaw = trap.transform.eulerAngles.Y;
        trap.Push(bounded);
        // The trap's formula worked out by hand without the bound, from the same yaw read back
        // above.
        raw.AddForce(new Vector3(MathF.Tan((90f - trapYaw) * 0.017453292f), 0f, -1f) * 12f, ForceMode.Impulse);
        host.Step(60);

        Assert.True(bounded.position.X < 0f, $"the trap's push carried the body through the wall to {bounded.position}");
        // Proves that the scene can tunnel at all; without it the first assertion could pass with
        // no bound in place.
        Assert.True(raw.position.X > 0.1f, $"the raw push was expected to tunnel, the body is at {raw.position}");
    }

    // The bar as the levels build it: 3 m long, 0.35 m thick, its middle 0.75 m over the ground, so
    // its top is 0.925 m up; it lies along x now and turns 50 degrees a second.
    [Theory]
    [InlineData(0f, 0f, 0f, false)]     // standing at the post
    [InlineData(0f, 0.8f, 0f, false)]   // feet below the bar's top
    [InlineData(0f, 1.1f, 0f, true)]    // feet above it, mid-jump
    [InlineData(2.5f, 0f, 0f, true)]    // past the bar's tip
    [InlineData(0f, 0f, 1.8f, true)]    // beside the bar, now
    [InlineData(0f, 0f, 1.8f, false, 1.8f)] // beside the bar, once it has turned 90 degrees
    public void The_bar_is_foreseen_where_its_turn_takes_it_and_feet_above_it_pass(float x, float feet, float z, bool clear, float secondsAhead = 0f)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var trap = Prop<RotatingTrap>(Vector3.Zero, configure: t =>
        {
            var bar = new GameObject("Bar");
            bar.transform.SetParent(t.transform, worldPositionStays: false);
            bar.transform.localPosition = new Vector3(0f, 0.75f, 0f);
            bar.AddComponent<BoxCollider>().size = new Vector3(3f, 0.35f, 0.35f);
        });
        host.Step(1, 0f);
        // Clears the random starting turn, which would otherwise leave the bar 50 degrees off the
        // x axis in some runs.
        trap.transform.rotation = Quaternion.Identity;

        // Only the sign matters: below zero the bar and the body overlap. In the last row 1.8 s at
        // 50 degrees a second is 90 degrees, so the bar then points along z and ends at 1.5 m. The
        // body's middle at 1.8 m is past that tip, yet the gap must be negative, so it has to take
        // the body's width into account.
        float gap = trap.ClearanceAt(new Vector3(x, feet, z), feet, secondsAhead);
        Assert.True(clear ? gap > 0f : gap < 0f, $"gap {gap:F2} m for a body at ({x}, {z}) with its feet {feet} m up, {secondsAhead} s ahead");
    }

    [Fact]
    public void The_turning_bar_knocks_a_body_tagged_Player_and_only_that()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        RotatingTrap Bar(Vector3 at) => Prop<RotatingTrap>(at, configure: t =>
        {
            var body = t.gameObject.AddComponent<RigidBody>();
            body.isKinematic = true;
            body.useGravity = false;
            var bar = new GameObject("Bar");
            bar.transform.SetParent(t.transform, worldPositionStays: false);
            bar.AddComponent<BoxCollider>().size = new Vector3(4f, 0.5f, 0.3f);
        });
        Bar(new Vector3(0f, 0f, 0f));
        Bar(new Vector3(0f, 0f, 20f));
        // The body stands 1.7 m from the post, inside the bar's reach of 2 m. Both ends of the bar
        // sweep that spot, so one passes within half a turn: 180 / 50 = 3.6 s, or 216 frames. The
        // 300 frames here and the 240 for the crate both cover that.
        var player = Body("Mallow", new Vector3(1.2f, 0f, 1.2f), tag: "Player");
        var crate = Body("Crate", new Vector3(1.2f, 0f, 21.2f));

        host.StepUntil(() => player.velocity.Length() > 10f, 300, "the bar to knock the character");
        float crateFastest = 0f;
        for (int i = 0; i < 240; i++)
        {
            host.Step(1);
            crateFastest = MathF.Max(crateFastest, crate.velocity.Length());
        }
        // At 1.7 m from the post the bar itself moves at about 1.5 m/s, so plain contact keeps the
        // crate slow, whereas the trap's push gives at least 12 m/s to 1 kg.
        Assert.True(crateFastest < 5f, $"the crate reached {crateFastest} m/s");
        Assert.True(crateFastest > 0f, "the bar never reached the crate");
    }

    [Fact]
    public void About_half_of_the_traps_start_a_full_second_of_turn_ahead_and_then_turn_steadily()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        GameRandom.Seed(3);
        var traps = Enumerable.Range(0, 200).Select(i => Prop<RotatingTrap>(new Vector3(i * 5f, 0f, 0f))).ToList();
        // A frame of no time applies the starting turn alone, with none of the steady turning
        // mixed in.
        host.Step(1, 0f);

        var starts = traps.Select(t => MathF.Round(t.transform.eulerAngles.Y, 2)).ToList();
        Assert.All(starts, yaw => Assert.True(yaw == 0f || yaw == 50f, $"started at {yaw}"));
        // An even chance over 200 traps gives 100 on average with a spread of about 7, so the
        // range is some four spreads wide to either side.
        Assert.InRange(starts.Count(yaw => yaw == 50f), 70, 130);

        var first = traps[0];
        float before = first.transform.eulerAngles.Y;
        host.Step(60);
        // Sixty frames are one second, hence 50 degrees; DeltaAngle keeps the result right if the
        // yaw wraps past 360.
        Assert.Equal(50f, Maths.DeltaAngle(before, first.transform.eulerAngles.Y), 0.05f);
    }
}
