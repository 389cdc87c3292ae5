using System.Numerics;
using System.Reflection;
using MallowDash.Bench.Simulation;
using MallowDash.Host;
using MallowDash.Platform;

namespace MallowDash.Bench.Allocation;

/// <summary>
/// Managed bytes allocated per frame over whole races, on every level (its bridge, its short path
/// and the finish), in three seeds, with the bot playing and a silent audio output. A race starts
/// when the intro ends (the racers are switched on then, which wakes them); its first second is
/// left out, and every race frame after it, up to the frame that decides the race, must allocate
/// nothing: the bench exits non-zero when one does, naming the frames. The intro, and the deciding
/// frame with the four seconds after it (the win burst, the carried pieces flying off, the panels),
/// are reported beside it.
/// Usage: allocation [seeds]            (default 3)
///        allocation detail [level]     the frames of one level taken apart phase by phase and
///                                      component by component, to name what allocates
/// </summary>
public static class AllocationBench
{
    private const float FirstSecond = 1f;
    private const float AfterFinish = 4f;

    private sealed class Window(string name)
    {
        public readonly string Name = name;
        public readonly List<long> Bytes = new();
        public readonly List<(long bytes, string when)> Worst = new();

        public void Add(long bytes, Func<string> when)
        {
            Bytes.Add(bytes);
            if (bytes > 0) Worst.Add((bytes, when()));
        }

        public int Allocating => Bytes.Count(b => b > 0);

        public string Summary()
        {
            if (Bytes.Count == 0) return $"{Name}: no frames";
            var sorted = Bytes.OrderBy(b => b).ToArray();
            long p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
            return $"{Name}: {Bytes.Count} frames, {Allocating} allocating; mean {Bytes.Average():F1} B, p99 {p99} B, max {sorted[^1]} B";
        }
    }

    public static void Run(string[] args)
    {
        int levels = SimulationBench.CountLevels();
        if (levels == 0)
        {
            Console.WriteLine("Allocation bench: no game content is registered, nothing to run.");
            return;
        }
        if (args.Length > 0 && args[0] == "ghost")
        {
            GhostBench.Allocation(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "detail")
        {
            Detail(args.Length > 1 && int.TryParse(args[1], out var l) && l > 0 ? l - 1 : 0);
            return;
        }
        int seeds = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 3;
        for (int level = 0; level < levels; level++) SimulationBench.Race(level, seed: 99);   // warm-up: first builds, JIT

        Console.WriteLine($"Allocation bench: {levels} levels x {seeds} seeds, managed bytes per frame of 1/60 s (bot input, silent audio)");
        int failing = 0;
        long raceFrames = 0, raceAllocating = 0;
        for (int level = 0; level < levels; level++)
            for (int seed = 0; seed < seeds; seed++)
            {
                var race = new Window("race after its first second");
                var intro = new Window("intro");
                var after = new Window($"the finish and {AfterFinish} s after");
                float raceStart = -1f;
                bool counting = false;
                var run = SimulationBench.Race(level, seed: 500 + seed, (game, watcher, frameBytes) =>
                {
                    if (game.Engine.AudioOutput is not SilentAudioOutput) game.Engine.AudioOutput = new SilentAudioOutput();
                    counting = false;
                    if (!watcher.InRace || watcher.Manager is not { } manager) return;
                    string When() => Describe(watcher, raceStart);
                    if (watcher.Current is { Outcome: not RaceOutcome.Undecided })
                    {
                        after.Add(frameBytes, When);   // from the deciding frame on: the win or the loss plays out
                        return;
                    }
                    bool racing = manager.cameraController is { } rig && rig.gameObject.activeSelf;
                    if (!racing) { intro.Add(frameBytes, When); return; }
                    if (raceStart < 0f) raceStart = Time.time;
                    if (Time.time - raceStart <= FirstSecond) return;
                    counting = true;
                    race.Add(frameBytes, () => When() + " in " + LastFrameParts());
                    if (frameBytes > 0) AddUp();
                }, afterDecided: AfterFinish, frame: (engine, seconds) =>
                {
                    lastPhases.Clear();
                    lastComponents.Clear();
                    if (counting) CountedRaceFrame(engine, seconds);
                    else ProfiledFrame(engine, seconds, lastPhases, lastComponents);
                });
                raceFrames += race.Bytes.Count;
                raceAllocating += race.Allocating;
                if (race.Allocating > 0) failing++;
                Console.WriteLine($"  level {level + 1} seed {seed + 1} ({run.Outcome}): {race.Summary()}");
                foreach (var (b, when) in race.Worst.OrderByDescending(w => w.bytes).Take(3)) Console.WriteLine($"      {b} B at {when}");
                Console.WriteLine($"      beside it: {intro.Summary()}; {after.Summary()}");
            }
        Console.WriteLine($"  all races: {raceAllocating} of {raceFrames} race frames after the first second allocated; {failing} races with an allocating frame");
        if (totals.Count > 0)
        {
            Console.WriteLine("  where those frames allocated (frames, bytes in all; a component's bytes are within its phase's):");
            foreach (var (name, (frames, bytes)) in totals.OrderByDescending(t => t.Value.bytes))
                Console.WriteLine($"    {name,-34} {frames,6} frames {bytes,10} B");
        }
        Console.WriteLine(failing == 0 ? "  goal met: 0 B in every race frame after the first second" : "  FAIL: race frames after the first second allocate");
        if (failing > 0) Environment.ExitCode = 1;
    }

    // Its own method, so that an allocation trace of the bench can keep just the counted frames' stacks.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void CountedRaceFrame(Engine engine, float seconds) => ProfiledFrame(engine, seconds, lastPhases, lastComponents);

    private static readonly Dictionary<string, long> lastPhases = new(), lastComponents = new();
    private static readonly Dictionary<string, (int frames, long bytes)> totals = new();

    private static void AddUp()
    {
        foreach (var (name, bytes) in lastPhases.Concat(lastComponents))
        {
            if (bytes <= 0) continue;
            var (f, b) = totals.GetValueOrDefault(name);
            totals[name] = (f + 1, b + bytes);
        }
    }

    private static string LastFrameParts() =>
        string.Join(", ", lastPhases.Where(p => p.Value > 0).Select(p => $"{p.Key} {p.Value}")
            .Concat(lastComponents.Where(p => p.Value > 0).Select(p => $"{p.Key} {p.Value}")));

    private static string Describe(RaceWatcher watcher, float raceStart)
    {
        var p = watcher.Player;
        float t = raceStart < 0f ? 0f : Time.time - raceStart;
        return p is null ? $"{t:F2} s into the race"
            : $"{t:F2} s into the race, {p.CharacterState} at z {p.transform.position.Z:0.0}, carrying {p.PlacablesInInventory}";
    }

    /// <summary>One level's frames after its first second, phase by phase and component by component.</summary>
    private static void Detail(int level)
    {
        var phases = new Dictionary<string, long>();
        var components = new Dictionary<string, long>();
        int profiled = 0;
        bool bricksMeasured = false;
        float sceneStart = -1f;
        SimulationBench.Race(level, seed: 7, (game, watcher, _) =>
        {
            if (game.Engine.AudioOutput is not SilentAudioOutput) game.Engine.AudioOutput = new SilentAudioOutput();
            if (!watcher.InRace || watcher.Current is { Outcome: not RaceOutcome.Undecided }) return;
            if (sceneStart < 0f) sceneStart = Time.time;
            if (Time.time - sceneStart <= FirstSecond + 4f) return;
            if (!bricksMeasured)
            {
                bricksMeasured = true;
                MeasureBrickLaying(watcher);
            }
            // An extra frame, taken apart; the race goes on from it.
            ProfiledFrame(game.Engine, SimulationBench.FrameSeconds, phases, components);
            profiled++;
        });

        Console.WriteLine($"Allocation detail: level {level + 1}, {profiled} profiled frames of 1/60 s");
        Console.WriteLine($"  by phase, mean bytes per frame:");
        foreach (var (name, bytes) in phases.OrderByDescending(p => p.Value))
            Console.WriteLine($"    {name,-34} {(double)bytes / Math.Max(1, profiled),10:F1}");
        foreach (var (bytes, when) in Spikes.OrderByDescending(x => x.bytes).Take(5)) Console.WriteLine($"  the character allocated {bytes} B in a frame: {when}");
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

        engine.Clock.BeginFrame(seconds); Phase("1. time");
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
        if (!engine.HoldSettingsWrites) engine.Settings.Save(); Phase("9. settings save");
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
