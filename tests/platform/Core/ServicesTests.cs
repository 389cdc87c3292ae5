/*
 * Exercises the platform's small services: the notification and callback lists, the console log
 * sink, the seeded random numbers, the tweens and the logging of exceptions thrown in components.
 * Each test builds what it needs; the random, tween and exception tests first open an EngineHost,
 * because those services are reached through statics rather than through an instance. Time is
 * driven by hand, by a clock lambda for the sink and by host.Step for frames, so no test waits for
 * real seconds.
 */
using MallowDash.Platform;

namespace MallowDash.Platform.Tests.Core;

public class ServicesTests
{
    [Fact]
    public void Notification_raises_in_order_and_removes_by_value()
    {
        // A is added twice, so the first raise gives 1, 2, 1. Removal matches by equality and
        // takes the last A, leaving 1, 2; taking the first would leave 2, 1. Raising an empty
        // Notification must simply do nothing.
        var n = new Notification();
        var calls = new List<int>();
        void A() => calls.Add(1);
        void B() => calls.Add(2);
        n += A;
        n += B;
        n += A;
        n.Raise();
        n -= A;
        n.Raise();
        new Notification().Raise();
        Assert.Equal([1, 2, 1, 1, 2], calls);
    }

    [Fact]
    public void Content_listeners_survive_remove_all_listeners()
    {
        var list = new CallbackList();
        var calls = new List<string>();
        list.AddPersistentListener(() => calls.Add("content"));
        list.AddListener(() => calls.Add("code"));
        list.Invoke();
        list.RemoveAllListeners();
        list.Invoke();
        Assert.Equal(["content", "code", "content"], calls);
    }

    // Two lines that come in turns every frame never make a run of repeats, so a fold of
    // consecutive lines alone let them flood the console (about 111 lines a second on the fail panel).
    [Fact]
    public void Console_sink_folds_a_text_seen_within_the_last_seconds_even_between_other_lines()
    {
        // Each text comes 360 times, on every second frame. The first is printed at once, the next
        // 149 are held back, and the one five seconds on is printed with that count. Twice round
        // makes 1 + 149 + 1 + 149 + 1 = 301, so 59 are left for Flush to report, after the Info
        // line that was written before it.
        var text = new StringWriter();
        double now = 0;
        var sink = new ConsoleLogSink(text, clock: () => now);
        for (int frame = 0; frame < 60 * 12; frame++)     // 12 seconds at 60 frames a second
        {
            now = frame / 60.0;
            sink.Write(new LogEntry(LogLevel.Error, frame % 2 == 0 ? "Invalid State" : "Invalis State", null));
        }
        sink.Write(new LogEntry(LogLevel.Info, "Jumppp", null));
        sink.Flush();
        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        Assert.Equal([
            "ERROR Invalid State", "ERROR Invalis State",
            "ERROR Invalid State    (and 149 more times in 5 s)", "ERROR Invalis State    (and 149 more times in 5 s)",
            "ERROR Invalid State    (and 149 more times in 5 s)", "ERROR Invalis State    (and 149 more times in 5 s)",
            "INFO  Jumppp",
            "ERROR Invalid State    (repeated 59 more times)", "ERROR Invalis State    (repeated 59 more times)",
        ], lines);
    }

    [Fact]
    public void Random_ranges_include_float_ends_exclude_int_max_and_repeat_by_seed()
    {
        using var host = new EngineHost();
        // Seeding again with 7 must replay the same 100 draws. Those draws must also cover 0, 1
        // and 2 but not 3, as the int maximum is excluded; equal ends give that value back.
        GameRandom.Seed(7);
        var first = Enumerable.Range(0, 100).Select(_ => GameRandom.Range(0, 3)).ToArray();
        GameRandom.Seed(7);
        Assert.Equal(first, Enumerable.Range(0, 100).Select(_ => GameRandom.Range(0, 3)));
        Assert.Equal([0, 1, 2], first.Distinct().Order());
        Assert.Equal(4, GameRandom.Range(4, 4));
        for (int i = 0; i < 1000; i++) Assert.InRange(GameRandom.Range(-1f, 1f), -1f, 1f);
        Assert.Equal(2f, GameRandom.Range(2f, 2f));
    }

    [Fact]
    public void Tween_moves_height_after_delay_and_skips_the_callback_of_a_destroyed_object()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        // Ten steps make 0.5 s, just the delay, so mover is still at 0. Ten more put it halfway
        // through its one second, at 1 of 2. The doomed object has no delay, so it is destroyed in
        // mid-tween.
        host.FrameSeconds = 0.05f;
        var mover = new GameObject("mover");
        var doomed = new GameObject("doomed");
        int done = 0, doomedDone = 0;
        Tweens.MoveY(mover, 2f, 1f).SetDelay(0.5f).SetOnComplete(() => done++);
        Tweens.MoveY(doomed, 2f, 1f).SetOnComplete(() => doomedDone++);
        host.Step(10);
        Assert.Equal(0f, mover.transform.position.Y, 4);
        EngineObject.Destroy(doomed);
        host.Step(10);
        Assert.Equal(1f, mover.transform.position.Y, 3);
        host.Step(12); // float frame sums land a hair short of 1.5 s after exactly 30 frames
        Assert.Equal(2f, mover.transform.position.Y, 4);
        Assert.Equal(1, done);
        Assert.Equal(0, doomedDone);
    }

    [Fact]
    public void Exception_in_a_component_is_logged_and_the_frame_goes_on()
    {
        // Without rethrowExceptions the host logs what a component throws. Both components sit on
        // one object, so three frames must give three errors and still three updates of the
        // counter.
        using var host = new EngineHost();
        var sink = Log.Capture();
        try
        {
            var go = new GameObject("bad");
            go.AddComponent<Thrower>();
            var counter = go.AddComponent<Counter>();
            host.Step(3);
            Assert.Equal(3, counter.updates);
            Assert.Equal(3, sink.Entries.Count(e => e.Level == LogLevel.Error));
        }
        finally
        {
            // Runs even when an assertion fails, and before the using declaration closes the host.
            sink.Dispose();
        }
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class Counter : Behaviour
    {
        public int updates;
        protected internal override void Update() => updates++;
    }
}
