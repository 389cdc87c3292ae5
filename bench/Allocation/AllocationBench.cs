using System.Numerics;
using System.Reflection;
using MallowDash.Bench.Simulation;
using MallowDash.Host;
using MallowDash.Platform;

namespace MallowDash.Bench.Allocation;

/// <summary>
/// Managed bytes allocated per frame during a race, after a warm-up, with the bot playing: the
/// whole frame first (median and mean over the frames measured), then the same frames taken apart
/// phase by phase in the engine's frame order, and the per-frame and late per-frame steps component
/// by component, so that whatever allocates can be named. The goal is 0.
/// Usage: allocation [level] [frames]   (default level 1, 600 measured frames after 3 s of racing)
/// </summary>
public static class AllocationBench
{
    private const float WarmUpSeconds = 3f;

    public static void Run(string[] args)
    {
        int level = args.Length > 0 && int.TryParse(args[0], out var l) && l > 0 ? l - 1 : 0;
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) && f > 0 ? f : 600;
        if (SimulationBench.CountLevels() == 0)
        {
            Console.WriteLine("Allocation bench: no game content is registered, nothing to run.");
            return;
        }

        var whole = new List<double>();
        var phases = new Dictionary<string, long>();
        var components = new Dictionary<string, long>();
        int measured = 0, profiled = 0;
        bool bricksMeasured = false;
        float raceStart = -1f;
        string state = "";
        SimulationBench.Race(level, seed: 7, (game, watcher) =>
        {
            if (game.Engine.AudioOutput is not SilentAudioOutput) game.Engine.AudioOutput = new SilentAudioOutput();
            if (!watcher.InRace || watcher.Current is { Outcome: not RaceOutcome.Undecided }) return;
            if (raceStart < 0f) raceStart = Time.time;
            if (Time.time - raceStart < WarmUpSeconds) return;
            if (!bricksMeasured)
            {
                // Once, before the frames are measured (it lays a few of the racers' bricks).
                bricksMeasured = true;
                MeasureBrickLaying(watcher);
            }
            if (measured < frames)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                game.Engine.Frame(SimulationBench.FrameSeconds);
                whole.Add(GC.GetAllocatedBytesForCurrentThread() - before);
                measured++;
                state = watcher.Player?.CharacterState.ToString() ?? "";
            }
            else if (profiled < frames)
            {
                ProfiledFrame(game.Engine, SimulationBench.FrameSeconds, phases, components);
                profiled++;
            }

        });

        Console.WriteLine($"Allocation bench: level {level + 1}, {measured} frames of 1/60 s after {WarmUpSeconds} s of racing (bot input, a silent audio output; last state {state})");
        if (measured == 0)
        {
            Console.WriteLine("  the race ended before the warm-up was over; nothing measured");
            return;
        }
        Console.WriteLine($"  whole frame: median {SimulationBench.Median(whole):F0} B, mean {whole.Average():F1} B per frame");
        Console.WriteLine($"  by phase, mean bytes per frame over {profiled} frames:");
        foreach (var (name, bytes) in phases.OrderByDescending(p => p.Value))
            Console.WriteLine($"    {name,-34} {(double)bytes / Math.Max(1, profiled),10:F1}");
        foreach (var (bytes, when) in Spikes.OrderByDescending(x => x.bytes).Take(5)) Console.WriteLine($"  the character allocated {bytes} B in a frame: {when}");
        Console.WriteLine($"  frames in which the character allocated: {Spikes.Count}");
        Console.WriteLine("  by component (Update and LateUpdate), mean bytes per frame:");
        foreach (var (name, bytes) in components.Where(p => p.Value > 0).OrderByDescending(p => p.Value))
            Console.WriteLine($"    {name,-34} {(double)bytes / Math.Max(1, profiled),10:F1}");
    }

    // What laying one brick costs, part by part, on bricks of the other lanes (racers lay theirs silently).
    private static void MeasureBrickLaying(RaceWatcher watcher)
    {
        if (watcher.Level is not { } level) return;
        var unlaid = level.GetComponentsInChildren<BridgeBrick>(includeInactive: true).Where(b => !b.IsActive).Take(12).ToList();
        if (unlaid.Count < 12) return;
        long Bytes(Action a)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            a();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var renderer = unlaid.Take(4).Sum(b => Bytes(() => { if (b.Renderer is not null) b.Renderer.enabled = true; })) / 4;
        var blocker = unlaid.Skip(4).Take(4).Sum(b => Bytes(() => b.Blocker?.SetActive(false))) / 4;
        var whole = unlaid.Skip(8).Take(4).Sum(b => Bytes(() => b.Activate(true))) / 4;
        if (watcher.Player is { } p)
        {
            var animator = p.GetComponentInChildren<Animator>(includeInactive: false);
            long Many(Action a) { a(); long b0 = GC.GetAllocatedBytesForCurrentThread(); for (int i = 0; i < 100; i++) a(); return (GC.GetAllocatedBytesForCurrentThread() - b0) / 100; }
            var down = -Vector3.UnitY;
            Console.WriteLine($"  per call on the character: SetBool {Many(() => animator?.SetBool("IsRunning", true))} B, SetLayerWeight {Many(() => animator?.SetLayerWeight(1, 1f))} B, " +
                $"trail emitting {Many(() => { if (p.trailRender is not null) p.trailRender.emitting = true; })} B, ground ray {Many(() => MallowDash.Platform.Physics.Raycast(p.transform.position, down, 1f, out _))} B, " +
                $"snow notification {Many(() => p.OnSnowAmountChanged.Raise())} B, MovePosition {Many(() => p.GetComponent<RigidBody>()!.MovePosition(p.transform.position))} B");
        }
        Console.WriteLine($"  laying a brick: showing its renderer {renderer} B, switching its blocker off {blocker} B, the whole Activate(true) with its sound {whole} B");
    }

    private static readonly FieldInfo UpdatesField = typeof(Lifecycle).GetField("updates", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly FieldInfo LateUpdatesField = typeof(Lifecycle).GetField("lateUpdates", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// One frame run as <see cref="Engine.Frame"/> runs it, step for step, with the bytes each step
    /// allocates added up (keep this in step with the engine's frame if it changes).
    /// </summary>
    private static void ProfiledFrame(Engine engine, float seconds, Dictionary<string, long> phases, Dictionary<string, long> components)
    {
        long mark = GC.GetAllocatedBytesForCurrentThread();
        void Phase(string name)
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            phases[name] = phases.GetValueOrDefault(name) + (now - mark);
            mark = GC.GetAllocatedBytesForCurrentThread();
        }

        Time.BeginFrame(seconds); Phase("1. time");
        engine.Input.Sample(); Phase("1. input (the bot)");
        engine.Scenes.ActivatePending(); Phase("2. scene activation");
        engine.Lifecycle.RunStarts(); Phase("3. Start");
        engine.Physics.Simulate(Time.deltaTime); Phase("4. physics and contacts");
        engine.Ui.DispatchPointerEvents(); Phase("5. UI pointer events");
        RunEach(engine, (List<Component>)UpdatesField.GetValue(engine.Lifecycle)!, late: false, components); Phase("6. Update");
        engine.Routines.ResumeAll(); Phase("7. routines");
        engine.TweenRunner.Advance(Time.deltaTime); Phase("7. tweens");
        RunEach(engine, (List<Component>)LateUpdatesField.GetValue(engine.Lifecycle)!, late: true, components); Phase("8. LateUpdate");
        engine.Lifecycle.FlushDestroys();
        engine.Scenes.RunEndOfFrameLoads();
        engine.Lifecycle.FlushDestroys(); Phase("9. destroys and loads");
        engine.Settings.Save(); Phase("9. settings save");
    }

    private static readonly List<(long bytes, string when)> Spikes = new();

    private static void RunEach(Engine engine, List<Component> list, bool late, Dictionary<string, long> components)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.live || !c.started) continue;
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (late) Lifecycle.Invoke(c, static x => x.LateUpdate());
            else Lifecycle.Invoke(c, static x => x.Update());
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0) continue;
            string key = $"{c.GetType().Name}.{(late ? "LateUpdate" : "Update")}";
            components[key] = components.GetValueOrDefault(key) + bytes;
            if (c is Player p && bytes > 0) Spikes.Add((bytes, $"{p.CharacterState} at z {p.transform.position.Z:0.0}, snow {p.snowBallObject?.transform.localScale.X:0.00}, carrying {p.PlacablesInInventory}"));
        }
    }
}

/// <summary>
/// An output that plays nothing and keeps nothing: the headless recording output keeps a list of
/// every sound for the tests, which grows, and that is not the game's allocation. A voice counts as
/// playing until its clip would have ended (looping ones until stopped).
/// </summary>
internal sealed class SilentAudioOutput : IAudioOutput
{
    private readonly Dictionary<AudioSource, float> endsAt = new();

    public float masterVolume { get; set; } = 1f;

    public void Play(AudioSource source, AudioClip clip, bool loop, float volume, float pitch) =>
        endsAt[source] = loop ? float.PositiveInfinity : Time.unscaledTime + clip.length / MathF.Max(pitch, 0.01f);

    public void Stop(AudioSource source) => endsAt[source] = 0f;

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume, float pitch) { }

    public void SetVolume(AudioSource source, float volume) { }

    public void SetPitch(AudioSource source, float pitch) { }

    public bool IsPlaying(AudioSource source) => endsAt.TryGetValue(source, out var end) && Time.unscaledTime < end;

    public void Update() { }
}
