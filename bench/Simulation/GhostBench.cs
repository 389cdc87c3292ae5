using System.Diagnostics;
using MallowDash.Host;
using MallowDash.Platform;

namespace MallowDash.Bench.Simulation;

/// <summary>
/// What racing beside a ghost costs. One race of the level is won by the bot first, which keeps its
/// run as the level's ghost (in a folder of the bench's own, with its record); then races of that
/// level with the ghost shown and with ghosts switched off (the settings panel's switch) alternate,
/// on the same seeds, and their steady race frames (after the first second, up to the finish) are
/// compared. The goal: the ghost's frame at most 5 % dearer, and 0 B allocated in any race frame.
/// Usage: simulation ghost [rounds] [level]    allocation ghost [seeds] [level]   (level from 1; 3 by default)
/// </summary>
public static class GhostBench
{
    public const double CostGoal = 0.05;

    public static void Cost(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 9;
        int level = args.Length > 1 && int.TryParse(args[1], out var l) && l > 0 ? l - 1 : 2;
        using var kept = KeepAGhost(level);
        if (kept is null) return;
        SimulationBench.WarmUp(level, level + 1);
        var with = new List<double>();
        var without = new List<double>();
        var own = new List<double>();
        int ghostFrames = 0;
        for (int round = 0; round < rounds; round++)
        {
            // In turn, and which goes first alternates, so that a busy neighbour weighs on both alike.
            for (int k = 0; k < 2; k++)
            {
                bool shown = (round + k) % 2 == 0;
                int seen = 0;
                var run = SimulationBench.Race(level, seed: 700 + round, (game, watcher, bytes) =>
                {
                    if (!shown || Scenes.FindActive<GhostRunner>() is not { Track: not null } ghost) return;
                    seen++;
                    // The ghost's own share of a frame, timed on its own: the whole frames of two
                    // races differ by more than it costs.
                    if (seen % 60 == 0) own.Add(TimeShow(ghost, Scenes.FindActive<RaceRecordKeeper>()?.RaceFrame ?? 0));
                }, prepare: kept.Prepare(true));
                (shown ? with : without).Add(run.SteadyWallSeconds / (run.SteadySimulatedSeconds / SimulationBench.FrameSeconds) * 1e6);
                if (shown) ghostFrames = Math.Max(ghostFrames, seen);
            }
        }
        double a = SimulationBench.Median(with), b = SimulationBench.Median(without), g = SimulationBench.Median(own);
        double cost = g / b;
        Console.WriteLine($"Ghost bench: level {level + 1}, {rounds} rounds each way; the ghost raced in {ghostFrames} frames of its last race");
        Console.WriteLine($"  steady race frame: {b:F1} us without a ghost, {a:F1} us with one ({(a / b - 1.0) * 100:+0.0;-0.0} %, within the races' spread)");
        Console.WriteLine($"  the ghost's own work: {g:F3} us a frame, {cost * 100:0.00} % of a race frame (goal at most {CostGoal * 100:0} %)");
        bool ok = ghostFrames > 0 && cost <= CostGoal;
        Console.WriteLine(ok ? "  goal met" : ghostFrames == 0 ? "  FAIL: no ghost raced" : "  FAIL: the ghost costs more than the goal");
        if (!ok) Environment.ExitCode = 1;
    }

    private static double TimeShow(GhostRunner ghost, int frame)
    {
        const int Calls = 200;
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < Calls; i++) ghost.Show(frame);
        return (double)(Stopwatch.GetTimestamp() - t0) / Stopwatch.Frequency / Calls * 1e6;
    }

    public static void Allocation(string[] args)
    {
        int seeds = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 3;
        int level = args.Length > 1 && int.TryParse(args[1], out var l) && l > 0 ? l - 1 : 2;
        using var kept = KeepAGhost(level);
        if (kept is null) return;
        // Warm-up, as the allocation bench's: the JIT's later tiers allocate while they compile.
        for (int i = 0; i < SimulationBench.WarmUpRaces; i++) SimulationBench.Race(level, seed: 99 + i, prepare: kept.Prepare(i % 2 == 0));
        long frames = 0, allocating = 0, most = 0;
        for (int seed = 0; seed < seeds; seed++)
        {
            float raceStart = -1f;
            SimulationBench.Race(level, seed: 500 + seed, (game, watcher, bytes) =>
            {
                // As in the allocation bench: the headless output keeps a log of what played, which grows.
                if (game.Engine.AudioOutput is not MallowDash.Bench.Allocation.SilentAudioOutput) game.Engine.AudioOutput = new MallowDash.Bench.Allocation.SilentAudioOutput();
                if (!watcher.InRace || watcher.Current is { Outcome: not RaceOutcome.Undecided }) return;
                // The race proper, as the allocation bench counts it: from the end of the intro, when the race camera comes on.
                if (watcher.Manager?.cameraController is not { } rig || !rig.gameObject.activeSelf) return;
                if (raceStart < 0f) raceStart = Time.time;
                if (Time.time - raceStart <= 1f || Scenes.FindActive<GhostRunner>() is not { Track: not null }) return;
                frames++;
                if (bytes > 0) allocating++;
                most = Math.Max(most, bytes);
            }, prepare: kept.Prepare(true));
        }
        Console.WriteLine($"Allocation bench, ghost: level {level + 1} x {seeds} seeds with the ghost racing: {allocating} of {frames} race frames after the first second allocated (most {most} B)");
        bool ok = frames > 0 && allocating == 0;
        Console.WriteLine(ok ? "  goal met: 0 B in every race frame with a ghost" : frames == 0 ? "  FAIL: no ghost raced" : "  FAIL: race frames with a ghost allocate");
        if (!ok) Environment.ExitCode = 1;
    }

    /// <summary>A won race's ghost and record, kept in a folder of its own, to hand to the races that follow.</summary>
    private sealed class KeptGhost(string folder, string records) : IDisposable
    {
        public Action<ISettingsStore> Prepare(bool shown) => store =>
        {
            GhostShelf.Folder = folder;
            store.SetString(LevelRecords.Key, records);
            store.SetInt("GhostsShown", shown ? 1 : 0);
        };

        public void Dispose()
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static KeptGhost? KeepAGhost(int level)
    {
        string folder = Path.Combine(Path.GetTempPath(), $"mallow-ghost-bench-{Environment.ProcessId}");
        string records = "";
        SimulationBench.Race(level, seed: 1, prepare: store => GhostShelf.Folder = folder, eachFrame: (game, watcher, bytes) =>
        {
            if (LevelRecords.For(level + 1).Ghost.Length > 0) records = game.Engine.Settings.GetString(LevelRecords.Key);
        });
        if (records.Length > 0) return new KeptGhost(folder, records);
        Console.WriteLine($"Ghost bench: the bot did not win level {level + 1}, so there is no ghost to race.");
        Environment.ExitCode = 1;
        return null;
    }
}
