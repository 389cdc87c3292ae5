/*
 * Checks the pendulum's swing over game time, its random phase, and the impulse it gives a
 * character that touches it. The swing tests drive the clock with frames of chosen length, the
 * first of them with no time at all. The hit is tested twice: as plain arithmetic through
 * TryGetHitImpulse, and through real contacts against a pendulum that is held still, so that the
 * swing adds nothing to the measured speed.
 */
namespace MallowDash.Game.Tests.Hazards;

using static HazardScene;

public class PendulumTests
{
    [Fact]
    public void Without_a_phase_it_stands_upright_at_time_0_and_at_45_degrees_at_a_tenth_of_pi()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        // The step of pi/10, about 0.314 s, has to count in full, so the cap on a frame's time is
        // raised well above it.
        Time.maximumDeltaTime = 1f;
        var pendulum = Prop<Pendulum>(new Vector3(2f, 5f, 0f), Maths.Euler(0f, 30f, 10f));
        pendulum.Difference = 0f;

        host.Step(1, 0f);
        Assert.Equal(0f, Time.time);
        Assert.True(Maths.Angle(Quaternion.Identity, pendulum.transform.rotation) < 0.01f, "the placed rotation was kept");

        host.Step(1, MathF.PI / 10f);
        // DeltaAngle folds angles into -180 to 180, so an Euler angle of 359.99 counts as -0.01
        // and not as a miss.
        var euler = pendulum.transform.eulerAngles;
        Assert.Equal(45f, euler.Z, 0.01f);
        Assert.Equal(0f, Maths.DeltaAngle(0f, euler.X), 0.01f);
        Assert.Equal(0f, Maths.DeltaAngle(0f, euler.Y), 0.01f);

        // And it never swings past 45° either way.
        for (int i = 0; i < 100; i++)
        {
            host.Step(1, 0.037f);
            Assert.InRange(Maths.DeltaAngle(0f, pendulum.transform.eulerAngles.Z), -45.01f, 45.01f);
        }
    }

    [Fact]
    public void Each_pendulum_draws_its_own_phase_between_0_and_2_seconds()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        GameRandom.Seed(5);
        // The phase is read with no frame stepped, so it must be drawn while the object is built.
        // The fixed seed keeps the draw the same from run to run.
        var phases = Enumerable.Range(0, 20).Select(i => Prop<Pendulum>(new Vector3(i * 4f, 0f, 0f)).Difference).ToList();
        Assert.All(phases, d => Assert.InRange(d, 0f, 2f));
        Assert.True(phases.Distinct().Count() > 15);
    }

    /// <summary>
    /// The distance from the pivot runs from 1 m to 30 m over the rows while the impulse stays at
    /// 10: only the direction comes from the contact.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0.3f, -2.5f, 0.1f)]
    [InlineData(-4f, -0.5f, 2f)]
    [InlineData(0f, -30f, 0f)]
    public void The_hit_impulse_has_the_size_of_hitForce_away_from_the_pivot(float x, float y, float z)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var pivot = new Vector3(1f, 4f, 0f);
        var pendulum = Prop<Pendulum>(pivot, configure: p => p.hitForce = 10f);
        var contact = pivot + new Vector3(x, y, z);

        Assert.True(pendulum.TryGetHitImpulse(contact, out var impulse));
        Assert.Equal(10f, impulse.Length(), 1e-4f);
        AssertNear(Vector3.Normalize(contact - pivot), Vector3.Normalize(impulse));

        // A contact exactly at the pivot has no direction to push in, so no impulse is reported.
        Assert.False(pendulum.TryGetHitImpulse(pivot, out _));
    }

    /// <summary>A pendulum held still (no swing) with its heavy end 3 m below the pivot, by a kinematic body.</summary>
    private static Pendulum StillPendulum(Vector3 pivot)
    {
        var pendulum = Prop<Pendulum>(pivot, configure: p =>
        {
            p.swingSpeed = 0f;
            var body = p.gameObject.AddComponent<RigidBody>();
            body.isKinematic = true;
            body.useGravity = false;
            // The sphere sits on a child without a body of its own, so it is part of the parent's
            // body and its contacts reach the pendulum there.
            var end = new GameObject("Weight");
            end.transform.SetParent(p.transform, worldPositionStays: false);
            end.transform.localPosition = new Vector3(0f, -3f, 0f);
            end.AddComponent<SphereCollider>().radius = 0.6f;
        });
        return pendulum;
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(8f)]
    public void A_character_running_into_the_weight_is_knocked_away_from_the_pivot(float runningSpeed)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var pivot = new Vector3(0f, 3f, 0f);
        StillPendulum(pivot);
        var mallow = Mallow(new Vector3(-3f, 0f, 0f), kinematic: false);
        var body = mallow.GetComponent<RigidBody>()!;
        host.Step(2);
        body.velocity = new Vector3(runningSpeed, 0f, 0f);

        host.StepUntil(() => body.velocity.X < 0f, 120, "the knock");
        var knock = body.velocity;
        // Hit on the weight's left side, 3 m below the pivot: the impulse (10 on a 1 kg body) points
        // down and to the left, whatever the running speed was (the contact itself stopped the run).
        var away = Vector3.Normalize(new Vector3(-0.5f, 0f, 0f) - pivot);
        // From the pivot to (-0.5, 0, 0) is (-0.5, -3, 0), 3.04 m long, so an impulse of 10 gives
        // about (-1.6, -9.9) m/s.
        Assert.True(knock.X < -1f && knock.Y < -5f, $"knocked at {knock}");
        Assert.Equal(10f, Vector3.Dot(knock, away), 0.5f);
        Assert.Equal(10f, knock.Length(), 0.5f);
    }

    [Fact]
    public void Contacts_with_anything_but_the_character_are_ignored()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        StillPendulum(new Vector3(0f, 3f, 0f));
        var crate = Body("Crate", new Vector3(-3f, 0f, 0f));
        host.Step(2);
        // The spheres touch after 2 m, one second at this speed, well within the 120 frames. The
        // limit of 3 m/s lies between the crate's own 2 and the 10 a knock would give.
        crate.velocity = new Vector3(2f, 0f, 0f);
        host.Step(120);
        Assert.True(crate.velocity.Length() < 3f, $"crate moving at {crate.velocity}");
    }
}
