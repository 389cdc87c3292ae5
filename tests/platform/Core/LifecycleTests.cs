/*
 * Pins down when the engine calls a component's methods and when objects, waits and scenes begin
 * and end. Small private behaviours write each call to a shared list, set flags or subscribe to a
 * static notification; a test builds them under its own host, steps frames and compares what was
 * left behind. The list and the notification outlive each engine, so a test that reads the list
 * clears it first, and the subscriber count has to return to zero by the end of a test.
 */
using MallowDash.Platform;

namespace MallowDash.Platform.Tests.Core;

public class LifecycleTests
{
    private static readonly List<string> Calls = new();

    /// <summary>
    /// Each entry is the call and the concrete type's name, such as "Awake Zero", so an empty
    /// subclass is enough to get its own tag.
    /// </summary>
    private abstract class Recorder : Behaviour
    {
        private string Tag => GetType().Name;
        protected internal override void Awake() => Calls.Add($"Awake {Tag}");
        protected internal override void OnEnable() => Calls.Add($"OnEnable {Tag}");
        protected internal override void Start() => Calls.Add($"Start {Tag}");
        protected internal override void Update() => Calls.Add($"Update {Tag}");
        protected internal override void LateUpdate() => Calls.Add($"LateUpdate {Tag}");
        protected internal override void OnDisable() => Calls.Add($"OnDisable {Tag}");
    }

    /// <summary>
    /// Lower numbers run first. Zero carries no attribute and is expected between -10 and 1, which
    /// pins the default order at 0.
    /// </summary>
    [ExecutionOrder(1)] private sealed class Plus1 : Recorder;
    private sealed class Zero : Recorder;
    [ExecutionOrder(-10)] private sealed class Minus10 : Recorder;
    [ExecutionOrder(-900)] private sealed class Minus900 : Recorder;

    [Fact]
    public void Execution_order_holds_for_every_kind_of_call()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        Calls.Clear();
        // The components are added in exactly the reverse of the expected order and over two
        // objects, so neither adding order nor object order can pass by luck. The build holds back
        // waking until all four exist; without it each could wake as it is added.
        EngineHost.Build(() =>
        {
            var a = new GameObject("a");
            a.AddComponent<Plus1>();
            a.AddComponent<Zero>();
            var b = new GameObject("b");
            b.AddComponent<Minus10>();
            b.AddComponent<Minus900>();
        });
        host.Step();
        string[] order = ["Minus900", "Minus10", "Zero", "Plus1"];
        // Calls are compared one kind at a time, so only the order within a kind counts, not how
        // the kinds interleave.
        foreach (var kind in new[] { "Awake", "Start", "Update", "LateUpdate" })
            Assert.Equal(order.Select(o => $"{kind} {o}"), Calls.Where(c => c.StartsWith(kind + " ")));
    }

    [Fact]
    public void Object_created_inactive_wakes_at_first_activation_only()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        Calls.Clear();
        var go = new GameObject("late");
        go.SetActive(false);
        go.AddComponent<Zero>();
        host.Step();
        Assert.Empty(Calls);
        go.SetActive(true);
        go.SetActive(false);
        go.SetActive(true);
        // Two activations give one Awake but two OnEnable. Start is missing because no frame is
        // stepped after the object is shown.
        Assert.Equal(["Awake Zero", "OnEnable Zero", "OnDisable Zero", "OnEnable Zero"], Calls);
    }

    private sealed class SelfDestroyer : Behaviour
    {
        protected internal override void Update() => Destroy(gameObject);
    }

    private sealed class Finder : Behaviour
    {
        public bool sawItThisFrame;
        /// <summary>
        /// LateUpdate runs after the victim's Update has asked for destruction in the same frame,
        /// so it sees whether the object can still be found. The field is overwritten each frame
        /// and holds only the latest answer.
        /// </summary>
        protected internal override void LateUpdate() => sawItThisFrame = Scenes.FindActive<SelfDestroyer>() is not null;
    }

    [Fact]
    public void Destroyed_object_is_found_until_the_end_of_the_frame()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var victim = new GameObject("victim");
        victim.AddComponent<SelfDestroyer>();
        var finder = new GameObject("finder").AddComponent<Finder>();
        host.Step();
        Assert.True(finder.sawItThisFrame);
        Assert.True(victim.IsDestroyed);
        host.Step();
        Assert.False(finder.sawItThisFrame);
    }

    /// <summary>
    /// Both waits last one second and begin in the same Start, so only the clock they follow can
    /// set them apart.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public bool scaledDone, realtimeDone;
        protected internal override void Start()
        {
            StartCoroutine(Scaled());
            StartCoroutine(Realtime());
        }
        private System.Collections.IEnumerator Scaled() { yield return new WaitForSeconds(1f); scaledDone = true; }
        private System.Collections.IEnumerator Realtime() { yield return new WaitForSecondsRealtime(1f); realtimeDone = true; }
    }

    [Fact]
    public void Scaled_wait_stops_with_time_scale_zero_while_realtime_wait_goes_on()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var w = new GameObject("w").AddComponent<Waiter>();
        // Set before the first frame, so the scaled wait gets no time at all during the 90 frames,
        // while the real-time wait finishes in them.
        Time.timeScale = 0f;
        host.Step(90);
        Assert.True(w.realtimeDone);
        Assert.False(w.scaledDone);
        Time.timeScale = 1f;
        // With the scale back at 1 the scaled wait still has its whole second to go, which these
        // 61 frames have to cover.
        host.Step(61);
        Assert.True(w.scaledDone);
    }

    [Fact]
    public void Async_load_held_back_reports_progress_and_switches_only_when_allowed()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        Scenes.Register("First", () => new GameObject("first"));
        // The 60 frames stepped below outlast this half second, so from then on only the
        // activation flag holds the load back. Progress rests at 0.9 until the flag is set, and
        // the next frame completes the switch.
        Scenes.Register("Second", () => new GameObject("second").AddComponent<Zero>(), minimumLoadSeconds: 0.5f);
        host.LoadScene("First");
        var kept = new GameObject("kept");
        Scenes.KeepAcrossLoads(kept);
        var op = Scenes.LoadSceneAsync("Second");
        op.allowSceneActivation = false;
        host.Step(60);
        Assert.Equal(0.9f, op.progress, 3);
        Assert.False(op.isDone);
        Assert.Equal("First", Scenes.activeScene.name);
        op.allowSceneActivation = true;
        host.Step();
        Assert.True(op.isDone);
        Assert.Equal("Second", Scenes.activeScene.name);
        Assert.False(kept.IsDestroyed);
        Assert.NotNull(Scenes.FindActive<Zero>());
    }

    [Fact]
    public async Task A_scene_built_ahead_on_a_worker_wakes_only_when_loaded_and_is_built_once()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        // Counts runs of the scene's builder: it must still be 1 after the load, which shows that
        // the load takes the scene already built instead of building another.
        int builds = 0;
        Scenes.Register("Menu", () =>
        {
            builds++;
            new GameObject("menu").AddComponent<Zero>();
        });
        Calls.Clear();
        await host.BuildSceneAhead("Menu");
        Assert.Empty(Calls);
        Assert.Null(Scenes.FindActive<Zero>());

        host.LoadScene("Menu");
        Assert.Equal(1, builds);
        Assert.Equal("Menu", Scenes.activeScene.name);
        // Awake and OnEnable come within the load itself, before any frame; Start waits for the
        // next step.
        Assert.Equal(["Awake Zero", "OnEnable Zero"], Calls);
        host.Step();
        Assert.Contains("Start Zero", Calls);
    }

    [Fact]
    public async Task A_scene_built_ahead_but_not_loaded_never_wakes()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        Scenes.Register("Menu", () => new GameObject("menu").AddComponent<Zero>());
        Scenes.Register("Other", () => new GameObject("other"));
        Calls.Clear();
        await host.BuildSceneAhead("Menu");
        host.LoadScene("Other");
        host.Step(2);
        Assert.Equal("Other", Scenes.activeScene.name);
        Assert.Empty(Calls);

        // An engine that ends while a scene is being built ahead waits for it and takes it down.
        host.Dispose();
        // The first host has to be disposed before this one is made, since a flow holds one engine
        // at a time.
        var ending = new EngineHost(rethrowExceptions: true);
        Scenes.Register("Menu", () => new GameObject("menu").AddComponent<Subscriber>());
        // Deliberately not awaited, so the build may still be going when the engine is disposed.
        // The task being complete straight afterwards shows that Dispose waited for it.
        var building = ending.BuildSceneAhead("Menu");
        ending.Dispose();
        Assert.True(building.IsCompleted);
        Assert.Equal(0, Subscriber.Outside.Count);
    }

    /// <summary>
    /// Its subscription is held by a static, so a component that is never disabled would stay
    /// counted after its engine has gone.
    /// </summary>
    private sealed class Subscriber : Behaviour
    {
        public static readonly Notification Outside = new();
        protected internal override void OnEnable() => Outside.Add(Ping);
        protected internal override void OnDisable() => Outside.Remove(Ping);
        private void Ping() { }
    }

    /// <summary>Statics outlive engines: an engine that ends must let its components unsubscribe.</summary>
    [Fact]
    public void Ending_the_engine_disables_and_destroys_every_object_kept_ones_too()
    {
        var host = new EngineHost(rethrowExceptions: true);
        new GameObject("plain").AddComponent<Subscriber>();
        var kept = new GameObject("kept");
        kept.AddComponent<Subscriber>();
        Scenes.KeepAcrossLoads(kept);
        host.Step();
        // Without this check the zero below would prove nothing, as it would also hold if neither
        // object had ever subscribed.
        Assert.Equal(2, Subscriber.Outside.Count);
        host.Dispose();
        Assert.Equal(0, Subscriber.Outside.Count);
        Assert.True(kept.IsDestroyed);
    }
}
