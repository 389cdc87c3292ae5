using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using MallowDash.Bench.Race;
using MallowDash.Bench.Simulation;
using MallowDash.Game.Autoplay;
using MallowDash.Host;
using MallowDash.Platform;

namespace MallowDash.Bench.Allocation;

/// <summary>
/// Managed bytes allocated by the whole engine frame the desktop runs (<see cref="Engine.Frame"/>:
/// input, physics, UI pointer events and focus, every component with its HUD text, routines and
/// tweens), frame by frame, for every player kind the race margins are measured with, acting through
/// its keys or touches, on the hand-made levels and the made ones, over ten seeds. A level's first
/// second after the start signal is left out; every frame after it, through the race, its decision
/// and the panels after it (until a tap on a panel leaves the level), must allocate nothing: the
/// bench exits non-zero when one does, naming the frames. Races run side by side, each on its own thread, counted with that thread's bytes.
/// Usage: allocation [seeds] [first-level last-level] [--players a,b] [--threads N]   (default 10 seeds, levels 1-40)
///        allocation detail [level] [player] [seed] [cold]   one race's frames taken apart phase by
///                                                    phase and component by component, to name what
///                                                    allocates (after a warm-up race of the level, or cold)
/// </summary>
public static class AllocationBench
{
    private const float FirstSecond = 1f;

    private sealed record Frame(long Bytes, float At, RaceRun.RaceMoment Moment, string What);

    private sealed class RaceBytes(int number, PlayerStyle style, int seed)
    {
        public readonly int Number = number;
        public readonly PlayerStyle Style = style;
        public readonly int Seed = seed;
        public readonly int[] Frames = new int[3], Allocating = new int[3];
        public readonly long[] Bytes = new long[3];
        public readonly List<Frame> Seen = new();

        public int AllFrames => Frames.Sum();
        public int AllAllocating => Allocating.Sum();

        public void Add(long bytes, float at, RaceRun.RaceMoment moment, Func<string> what)
        {
            int m = (int)moment;
            Frames[m]++;
            if (bytes <= 0) return;
            Allocating[m]++;
            Bytes[m] += bytes;
            // The first few and the largest few.
            if (Seen.Count < 4) Seen.Add(new Frame(bytes, at, moment, what()));
            else if (bytes > Seen.Skip(2).Min(f => f.Bytes))
            {
                Seen.Remove(Seen.Skip(2).MinBy(f => f.Bytes)!);
                Seen.Add(new Frame(bytes, at, moment, what()));
            }
        }
    }

    public static void Run(string[] args)
    {
        int listed = SimulationBench.CountLevels();
        if (listed == 0)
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
            int level = args.Length > 1 && int.TryParse(args[1], out var l) && l > 0 ? l : 1;
            var style = args.Length > 2 ? ScriptedPlayers.Parse(args[2]) ?? throw new ArgumentException($"allocation: no player called '{args[2]}'") : PlayerStyle.Good;
            int seed = args.Length > 3 && int.TryParse(args[3], out var s) ? s : 1;
            Detail(level, listed, style, seed, cold: args.Contains("cold"));
            return;
        }

        int seeds = 10, first = 1, last = 40, threads = Math.Clamp(Environment.ProcessorCount - 3, 1, 12);
        var players = RaceMarginsBench.Styles;
        var plain = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--threads" && i + 1 < args.Length) threads = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture));
            else if (args[i] == "--players" && i + 1 < args.Length)
                players = args[++i].Split(',').Select(n => ScriptedPlayers.Parse(n) ?? throw new ArgumentException($"allocation: no player called '{n}'")).ToArray();
            else plain.Add(args[i]);
        }
        if (plain.Count > 0) seeds = Math.Max(1, int.Parse(plain[0], CultureInfo.InvariantCulture));
        if (plain.Count > 2) (first, last) = (Math.Max(1, int.Parse(plain[1], CultureInfo.InvariantCulture)), int.Parse(plain[2], CultureInfo.InvariantCulture));

        var jobs = new List<(int Number, PlayerStyle Style, int Seed)>();
        for (int n = first; n <= last; n++)
            foreach (var style in players)
                for (int seed = 1; seed <= seeds; seed++) jobs.Add((n, style, seed));
        Console.WriteLine($"Allocation bench: levels {first}-{last} ({listed} made by hand, the rest made), {players.Length} players, {seeds} seeds, {jobs.Count} races on {threads} threads; "
            + "managed bytes of each whole engine frame of 1/60 s, from the first second after the start signal through the decision and 4 s after it");
        MadeLevelNotes.Make(first, last, listed);   // made once, as the loading screen makes them; the races find them made
        // Every thread's first race pays its code's first use; one race of each kind first.
        Parallel.ForEach(players, new ParallelOptions { MaxDegreeOfParallelism = threads }, style => RaceRun.PlayNumber(1, listed, style, 99));

        var clock = Stopwatch.StartNew();
        var results = new ConcurrentBag<RaceBytes>();
        int done = 0;
        var ordered = jobs.OrderByDescending(j => j.Number).ThenBy(j => j.Style).ToList();
        Parallel.ForEach(ordered, new ParallelOptions { MaxDegreeOfParallelism = threads }, job =>
        {
            var race = new RaceBytes(job.Number, job.Style, job.Seed);
            bool left = false;
            RaceRun.PlayNumber(job.Number, listed, job.Style, job.Seed, watch: (bytes, at, moment, times, player) =>
            {
                // A tap on the panel may leave the level (the next one, home): the new scene's loading is not this race's.
                if (player is null || player.IsDestroyed) left = true;
                if (at > FirstSecond && !left) race.Add(bytes, at, moment, () => Describe(times, player!));
            });
            results.Add(race);
            int now = Interlocked.Increment(ref done);
            if (now % 200 == 0 || now == ordered.Count) Console.Error.WriteLine($"allocation: {now}/{ordered.Count} races, {clock.Elapsed.TotalSeconds:0} s");
        });

        var all = results.ToList();
        Console.WriteLine();
        Console.WriteLine("Frames allocating of frames counted: racing (from 1 s after the start to the decision), the deciding frame (the player home or the race lost), the 4 s after it");
        Console.WriteLine();
        Console.WriteLine("| Player | Levels | Races | Racing | Deciding | After | Races with one | Bytes in all | Largest frame |");
        Console.WriteLine("|---|---|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var style in players)
            foreach (var (from, to) in new[] { (first, Math.Min(last, listed)), (Math.Max(first, listed + 1), last) })
            {
                var band = all.Where(r => r.Style == style && r.Number >= from && r.Number <= to).ToList();
                if (band.Count == 0) continue;
                string Cell(int m) => $"{band.Sum(r => r.Allocating[m])} / {band.Sum(r => r.Frames[m])}";
                long largest = band.SelectMany(r => r.Seen).Select(f => f.Bytes).DefaultIfEmpty(0).Max();
                Console.WriteLine($"| {ScriptedPlayers.Name(style)} | {from}-{to} | {band.Count} | {Cell(0)} | {Cell(1)} | {Cell(2)} | {band.Count(r => r.AllAllocating > 0)} | {band.Sum(r => r.Bytes.Sum())} | {largest} |");
            }
        var failing = all.Where(r => r.AllAllocating > 0).OrderBy(r => r.Number).ThenBy(r => r.Style).ThenBy(r => r.Seed).ToList();
        if (failing.Count > 0)
        {
            Console.WriteLine();
            Console.WriteLine("Frames that allocated, the first and the largest of a race (race seconds from the start signal; `allocation detail LEVEL PLAYER SEED` takes a race apart):");
            // Every level and player once, then the rest counted.
            var shown = failing.GroupBy(r => (r.Number, r.Style)).Select(g => g.First()).ToList();
            foreach (var r in shown)
            {
                Console.WriteLine($"  level {r.Number} {ScriptedPlayers.Name(r.Style)} seed {r.Seed}: {r.AllAllocating} of {r.AllFrames} frames, {r.Bytes.Sum()} B");
                foreach (var f in r.Seen.OrderBy(f => f.At)) Console.WriteLine($"      {f.Bytes} B at {f.At:F2} s ({f.Moment.ToString().ToLowerInvariant()}), {f.What}");
            }
            if (failing.Count > shown.Count) Console.WriteLine($"  and {failing.Count - shown.Count} more races of those levels and players");
        }
        long frames = all.Sum(r => r.AllFrames), allocating = all.Sum(r => r.AllAllocating);
        Console.WriteLine();
        Console.WriteLine($"all races: {allocating} of {frames} frames after the first second allocated, in {failing.Count} of {all.Count} races "
            + $"(racing {all.Sum(r => r.Allocating[0])}, deciding {all.Sum(r => r.Allocating[1])}, after {all.Sum(r => r.Allocating[2])}; {clock.Elapsed.TotalSeconds:0} s)");
        Console.WriteLine(failing.Count == 0 ? "goal met: 0 B in every frame after the first second" : "FAIL: frames after the first second allocate");
        if (failing.Count > 0) Environment.ExitCode = 1;
    }

    private static string Describe(RaceTimes times, Player? p)
    {
        string state = times.Player is not null ? "home" : times.FailPanel is not null ? "fail panel up" : times.FirstRacer is not null ? "a racer home" : "racing";
        return p is null || p.IsDestroyed ? state
            : $"{state}, {p.CharacterState} at z {p.transform.position.Z:0.0}, carrying {p.PlacablesInInventory}";
    }

    // Its own method, so that an allocation trace of the bench can keep just the counted frames' stacks.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void CountedRaceFrame(Engine engine, float seconds) => ProfiledFrame(engine, seconds, lastPhases, lastComponents);

    private static readonly Dictionary<string, long> lastPhases = new(), lastComponents = new();
    private static string LastFrameParts() =>
        string.Join(", ", lastPhases.Where(p => p.Value > 0).Select(p => $"{p.Key} {p.Value}")
            .Concat(lastComponents.Where(p => p.Value > 0).Select(p => $"{p.Key} {p.Value}")));

    /// <summary>One race's frames after its first second, phase by phase and component by component.</summary>
    private static void Detail(int number, int listed, PlayerStyle style, int seed, bool cold)
    {
        var phases = new Dictionary<string, long>();
        var components = new Dictionary<string, long>();
        var frameParts = new List<string>();
        int profiled = 0;
        bool counting = false;
        using var ticks = new AllocationTicks();
        if (!cold) RaceRun.PlayNumber(number, listed, style, 99);   // the code's first use (cold: the race meets it)
        RaceRun.PlayNumber(number, listed, style, seed, watch: (bytes, at, moment, times, player) =>
        {
            counting = at > FirstSecond;
            if (!counting) return;
            profiled++;
            if (bytes > 0 && frameParts.Count < 40)
                frameParts.Add($"{bytes} B at {at:F2} s ({moment.ToString().ToLowerInvariant()}), {Describe(times, player)}: " + LastFrameParts());
        }, runFrame: (engine, seconds) =>
        {
            lastPhases.Clear();
            lastComponents.Clear();
            if (counting) CountedRaceFrame(engine, seconds);
            else ProfiledFrame(engine, seconds, lastPhases, lastComponents);
            if (!counting) return;
            foreach (var (k, v) in lastPhases) phases[k] = phases.GetValueOrDefault(k) + v;
            foreach (var (k, v) in lastComponents) components[k] = components.GetValueOrDefault(k) + v;
        });

        Console.WriteLine($"Allocation detail: level {number}, {ScriptedPlayers.Name(style)} seed {seed}, {profiled} frames of 1/60 s after the first second");
        Console.WriteLine("  by phase, bytes in all:");
        foreach (var (name, bytes) in phases.Where(p => p.Value > 0).OrderByDescending(p => p.Value))
            Console.WriteLine($"    {name,-34} {bytes,10}");
        Console.WriteLine("  by component (Update and LateUpdate), bytes in all:");
        foreach (var (name, bytes) in components.Where(p => p.Value > 0).OrderByDescending(p => p.Value))
            Console.WriteLine($"    {name,-34} {bytes,10}");
        Console.WriteLine("  the frames that allocated:");
        foreach (var f in frameParts) Console.WriteLine($"    {f}");
        Console.WriteLine("  the runtime's allocation samples over the whole run (one each ~100 KB; a large object is named by its own):");
        foreach (var (type, (count, bytes)) in ticks.Samples.OrderByDescending(t => t.Value.bytes).Take(15))
            Console.WriteLine($"    {type,-60} {count,4} samples {bytes,10} B");
    }

    /// <summary>The runtime's allocation ticks by type name: what the large allocations were.</summary>
    private sealed class AllocationTicks : System.Diagnostics.Tracing.EventListener
    {
        public readonly ConcurrentDictionary<string, (int count, long bytes)> Samples = new();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName != "GCAllocationTick_V4" || e.Payload is null || e.PayloadNames is null) return;
            int t = e.PayloadNames.IndexOf("TypeName"), a = e.PayloadNames.IndexOf("AllocationAmount64");
            if (t < 0 || a < 0) return;
            string type = e.Payload[t] as string ?? "?";
            long bytes = Convert.ToInt64(e.Payload[a], CultureInfo.InvariantCulture);
            Samples.AddOrUpdate(type, (1, bytes), (_, v) => (v.count + 1, v.bytes + bytes));
        }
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
        engine.Ui.Focus.Navigate(); Phase("5. UI focus");
        RunEach(engine, (List<Component>)UpdatesField.GetValue(engine.Lifecycle)!, late: false, components); Phase("6. Update");
        engine.Routines.ResumeAll(); Phase("7. routines");
        engine.TweenRunner.Advance(Time.deltaTime); Phase("7. tweens");
        RunEach(engine, (List<Component>)LateUpdatesField.GetValue(engine.Lifecycle)!, late: true, components); Phase("8. LateUpdate");
        engine.Lifecycle.FlushDestroys();
        engine.Scenes.RunEndOfFrameLoads();
        engine.Lifecycle.FlushDestroys(); Phase("9. destroys and loads");
        if (!engine.HoldSettingsWrites) engine.Settings.Save(); Phase("9. settings save");
    }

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
    // Room for every voice of a level, so that the output's own table never grows in a counted frame.
    private readonly Dictionary<AudioSource, float> endsAt = new(4096);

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
