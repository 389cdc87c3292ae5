/*
 * Runs particle emitters and trails through an EngineHost and checks how many particles or points
 * are alive after a given number of steps. Each test fixes the settings that matter first, then
 * emits, moves or switches the object, and reads the count back. The expected numbers rest on
 * lifetimes measured against the host's step, so a different step length would call for different
 * step counts.
 */
using System.Numerics;
using MallowDash.Platform;

namespace MallowDash.Platform.Tests.Rendering;

public class EffectsTests
{
    [Fact]
    public void A_burst_lives_its_lifetime_falls_under_gravity_and_is_capped()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var go = new GameObject("sparkles");
        go.transform.position = new Vector3(0, 2, 0);
        var fx = go.AddComponent<ParticleEmitter>();
        // Equal limits take the chance out: all particles live 0.5 s and start at rest, so only
        // gravity moves them.
        fx.minLifetime = fx.maxLifetime = 0.5f;
        fx.minSpeed = fx.maxSpeed = 0f;
        fx.gravity = new Vector3(0, -10, 0);
        fx.maxParticles = 12;
        host.Step();

        fx.Emit(10);
        Assert.Equal(10, fx.particleCount);
        // Asks for 20 in all, but the cap of 12 leaves room for just two more.
        fx.Emit(10);
        Assert.Equal(12, fx.particleCount);
        host.Step(15);
        Assert.Equal(12, fx.particleCount);
        foreach (var p in fx.Particles)
        {
            Assert.True(p.position.Y < 2f, "particles fall");
            Assert.True(fx.SizeOf(p) < fx.startSize);
        }
        // Makes 31 steps since the burst. At 60 steps a second the first check falls at 0.25 s,
        // inside the lifetime, and this one at 0.52 s, past it.
        host.Step(16);
        Assert.Equal(0, fx.particleCount);
    }

    [Fact]
    public void Screen_bursts_start_at_their_screen_position_and_run_while_paused_if_asked()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var fx = new GameObject("coin burst").AddComponent<ParticleEmitter>();
        fx.screenSpace = true;
        fx.screenPosition = new Vector2(900, 1700);
        fx.minSpeed = fx.maxSpeed = 300f;
        fx.useUnscaledTime = true;
        host.Step();
        fx.Emit(5);
        foreach (var p in fx.Particles)
        {
            Assert.Equal(900f, p.position.X, 3);
            Assert.Equal(1700f, p.position.Y, 3);
            Assert.Equal(0f, p.position.Z);
        }
        Time.timeScale = 0f;
        // Scaled time stands still here, so any movement must come from unscaled time.
        host.Step(3);
        Assert.All(fx.Particles.ToArray(), p => Assert.NotEqual(new Vector2(900, 1700), new Vector2(p.position.X, p.position.Y)));
        Time.timeScale = 1f;
    }

    [Fact]
    public void Switching_the_object_off_clears_particles_and_a_celebration_bursts_when_shown()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var go = new GameObject("confetti");
        // Off before the component is added, so the emitter is first enabled with burstOnEnable
        // already set.
        go.SetActive(false);
        var fx = go.AddComponent<ParticleEmitter>();
        fx.burstOnEnable = 40;
        fx.palette = [Color.FromHex("#ff8fab"), Color.FromHex("#ffd166")];
        Assert.Equal(0, fx.particleCount);
        go.SetActive(true);
        Assert.Equal(40, fx.particleCount);
        go.SetActive(false);
        Assert.Equal(0, fx.particleCount);
    }

    [Fact]
    public void A_trail_grows_while_emitting_and_fades_out_when_switched_off()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var ball = new GameObject("snowball");
        var trail = ball.AddComponent<TrailEffect>();
        trail.time = 0.5f;
        // Half the 0.2 moved in each step, so every step goes far enough for a new point.
        trail.minVertexDistance = 0.1f;
        for (int i = 0; i < 20; i++)
        {
            ball.transform.position += new Vector3(0, 0, 0.2f);
            host.Step();
        }
        int grown = trail.positionCount;
        Assert.InRange(grown, 15, 20);
        Assert.Equal(ball.transform.position, trail.GetPosition(trail.positionCount - 1));

        // Standing still adds nothing.
        host.Step();
        int still = trail.positionCount;
        // Fewer is allowed, because points may run out of time meanwhile.
        Assert.True(still <= grown);

        trail.emitting = false;
        // The ball keeps moving, so reaching zero shows that no points are added and the old ones
        // age away.
        for (int i = 0; i < 40; i++)
        {
            ball.transform.position += new Vector3(0, 0, 0.2f);
            host.Step();
        }
        Assert.Equal(0, trail.positionCount);

        trail.emitting = true;
        ball.transform.position += new Vector3(0, 0, 0.2f);
        host.Step();
        // One point only: the new trail is not joined to the old.
        Assert.Equal(1, trail.positionCount);
    }
}
