/*
 * Checks that the running engine belongs to a flow of control and not to the process. Each test
 * sends its work through one helper that starts a task with no inherited context, builds its hosts
 * there, and hands results or caught exceptions back to be asserted. The tests go from no engine
 * at all, through hosts that follow one another or run side by side, to objects used under an
 * engine that did not make them.
 */
using MallowDash.Platform;

namespace MallowDash.Platform.Tests.Core;

/// <summary>
/// Each flow of control runs its own engine: two games stepped side by side on two threads keep their
/// own clock, generator, content records and log, and a flow without an engine gets a clear error.
/// </summary>
public class EngineFlowTests
{
    /// <summary>
    /// Suppressing the flow keeps the caller's execution context out of the new task, so an engine
    /// current in the caller is not seen there. The method is not async on purpose: the suppression
    /// has to be undone on the thread that set it, which the using does as soon as the task is
    /// queued.
    /// </summary>
    private static Task<T> InAFlowOfItsOwn<T>(Func<T> run)
    {
        using (ExecutionContext.SuppressFlow()) return Task.Run(run);
    }

    [Fact]
    public async Task Without_a_running_engine_asking_for_one_is_an_error_and_makes_none()
    {
        var (running, error, after) = await InAFlowOfItsOwn(() =>
        {
            bool before = Engine.IsRunning;
            // Reading the clock is what asks for an engine here. Whether one is running is noted
            // before and after, so a getter that quietly made an engine would show up in the last
            // value.
            var e = Record.Exception(() => Time.deltaTime);
            return (before, e, Engine.IsRunning);
        });
        Assert.False(running);
        Assert.IsType<InvalidOperationException>(error);
        Assert.Contains("EngineHost", error!.Message);
        Assert.False(after);
    }

    [Fact]
    public async Task The_engine_asked_for_is_always_the_one_of_the_flow_as_engines_come_and_go()
    {
        await InAFlowOfItsOwn(() =>
        {
            var first = new EngineHost();
            var a = Engine.Current;
            Assert.Same(a, Engine.Current);
            first.Dispose();
            Assert.Throws<InvalidOperationException>(() => Engine.Current);
            using var second = new EngineHost();
            var b = Engine.Current;
            Assert.NotSame(a, b);
            Assert.Same(b, Task.Run(() => Engine.Current).Result);   // a task started here goes on in this flow
            Assert.Same(b, second.Engine);
            return 0;
        });
    }

    [Fact]
    public async Task Two_engines_stepped_side_by_side_keep_their_own_clock_generator_records_and_log()
    {
        // The result tuple is read before the usings end, while the engine and the log capture are
        // still live.
        static (float time, int seed, string? record, int lines, int frames) Play(float frame, int seed, string record)
        {
            using var log = Log.Capture();
            using var host = new EngineHost(rethrowExceptions: true);
            GameRandom.Seed(seed);
            Resources.Register("Record", () => record);
            for (int i = 0; i < 200; i++)
            {
                host.Step(1, frame);
                Log.Info(record);
                // Giving up the thread every tenth frame makes it likelier that the two runs
                // interleave.
                if (i % 10 == 0) Thread.Yield();
            }
            return (Time.time, GameRandom.CurrentSeed, Resources.Load<string>("Record"), log.Count(record), Time.frameCount);
        }

        // Both runs start before either is awaited; awaiting the first at once would play them one
        // after the other.
        var slowRun = InAFlowOfItsOwn(() => Play(0.01f, 1, "slow"));
        var fastRun = InAFlowOfItsOwn(() => Play(0.02f, 2, "fast"));
        var slow = await slowRun;
        var fast = await fastRun;

        // 200 frames of 0.01 s make 2 s, and 200 of 0.02 s make 4 s; the margin allows for float
        // rounding in the sum.
        Assert.InRange(slow.time, 1.99f, 2.01f);
        Assert.InRange(fast.time, 3.99f, 4.01f);
        Assert.Equal((1, "slow", 200, 200), (slow.seed, slow.record, slow.lines, slow.frames));
        Assert.Equal((2, "fast", 200, 200), (fast.seed, fast.record, fast.lines, fast.frames));
    }
    [Fact]
    public async Task A_second_host_in_the_same_flow_is_refused_and_the_first_plays_on()
    {
        await InAFlowOfItsOwn(() =>
        {
            using var first = new EngineHost(rethrowExceptions: true);
            var ball = new GameObject("Ball");
            var error = Record.Exception(() => new EngineHost());
            Assert.IsType<InvalidOperationException>(error);
            Assert.Contains("already runs here", error!.Message);
            Assert.Same(first.Engine, Engine.Current);
            // Three more frames on the first host show that the refused constructor neither
            // replaced nor ended its engine.
            first.Step(3);
            Assert.False(ball.IsDestroyed);
            Assert.Equal(3, Time.frameCount);
            return 0;
        });
    }

    [Fact]
    public async Task A_disposed_engine_refuses_frames_and_its_objects_refuse_the_next_engine()
    {
        await InAFlowOfItsOwn(() =>
        {
            var first = new EngineHost(rethrowExceptions: true);
            var leftOver = new GameObject("Left over");
            first.Dispose();
            Assert.Throws<ObjectDisposedException>(() => first.Step());
            Assert.True(first.Engine.IsDisposed);

            using var second = new EngineHost(rethrowExceptions: true);
            // A second engine is current by now, yet the object still answers to the disposed one
            // that made it.
            Assert.Throws<ObjectDisposedException>(() => leftOver.AddComponent<Probe>());
            Assert.Throws<ObjectDisposedException>(() => leftOver.SetActive(false));
            // What the running engine made is untouched by all of that.
            var fresh = new GameObject("Fresh");
            fresh.AddComponent<Probe>();
            second.Step();
            Assert.Equal(1, Probe.Started);
            return 0;
        });
    }

    [Fact]
    public async Task An_object_of_another_running_engine_is_refused()
    {
        var (foreign, gate) = (new TaskCompletionSource<GameObject>(), new TaskCompletionSource());
        var other = InAFlowOfItsOwn(() =>
        {
            using var host = new EngineHost(rethrowExceptions: true);
            foreign.SetResult(new GameObject("Theirs"));
            // Holds the other engine open until the error is recorded. If it ended earlier, the
            // object would be refused as disposed, a different exception from the one expected.
            gate.Task.Wait();
            return 0;
        });
        var error = await InAFlowOfItsOwn(() =>
        {
            using var host = new EngineHost(rethrowExceptions: true);
            return Record.Exception(() => foreign.Task.Result.AddComponent<Probe>());
        });
        // Must come before awaiting the other flow, which is blocked on this gate.
        gate.SetResult();
        await other;
        Assert.IsType<InvalidOperationException>(error);
        Assert.Contains("another engine", error!.Message);
    }

    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Counted per thread, so a probe started on another thread does not add to the number a
        /// test reads.
        /// </summary>
        [ThreadStatic] public static int Started;

        protected internal override void Start() => Started++;
    }
}
