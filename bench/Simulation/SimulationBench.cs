using System.Diagnostics;
using MallowDash.Game.Autoplay;
using MallowDash.Host;
using MallowDash.Platform;

namespace MallowDash.Bench.Simulation;

/// <summary>
/// The whole game headless, a full level per run with the bot at the controls, from the loading
/// screen to the end of the race, in frames of 1/60 s as the window runs them. Every level is raced
/// once untimed first (and a range of few levels more than once), so the JIT has compiled and
/// tiered up what a race runs. Then the rounds go
/// over the levels in turn (level 1, 2, ... then again), so that a noisy neighbour spreads over all
/// of them, and each run reports two figures in simulated seconds per wall second:
/// - steady state: the race's frames after its first second (no scene loads, no level build);
/// - total: every frame from the loading screen on, the level's start and build included, and for a
///   made level its making (the drafts and the bot's trials), paid afresh in every round as a player
///   who meets the level pays it: nothing made in the warm-up or an earlier round is kept.
/// Prints each level's medians and the medians over the rounds of the whole set of levels, against
/// the goals (steady state at least 600x on every level, total at least 300x), and exits non-zero
/// when a goal is missed.
/// Usage: simulation [rounds] [first-level last-level]   (default 5 rounds, every level; levels from 1,
/// and a last level past the list's end plays the generated levels that follow it)
/// </summary>
public static class SimulationBench
{
    public const float FrameSeconds = 1f / 60f;
    public const float MaxGameSeconds = 180f;
    public const double SteadyGoal = 600, TotalGoal = 300;

    public static void Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "ghost")
        {
            GhostBench.Cost(args[1..]);
            return;
        }
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 5;
        int listed = CountLevels();
        if (listed == 0)
        {
            Console.WriteLine("Simulation bench: no game content is registered, nothing to run.");
            return;
        }
        int first = args.Length > 2 && int.TryParse(args[1], out var a) ? Math.Max(a, 1) - 1 : 0;
        int levels = args.Length > 2 && int.TryParse(args[2], out var b) ? Math.Max(b, first + 1) : listed;
        WarmUp(first, levels);

        var steady = new List<double>[levels];
        var total = new List<double>[levels];
        var lastRun = new RaceRun[levels];
        var allTotal = new List<double>();
        for (int level = first; level < levels; level++) { steady[level] = new(); total[level] = new(); }
        Console.WriteLine($"Simulation bench: levels {first + 1}-{levels} of {listed} listed x {rounds} rounds (interleaved), bot input, {1f / FrameSeconds:0} frames per simulated second, after one untimed race of every level; made levels made afresh in every race");
        for (int round = 0; round < rounds; round++)
        {
            double simulated = 0, wall = 0;
            for (int level = first; level < levels; level++)
            {
                // Untimed: the levels kept so far (and the next one, made ahead while the last race ran) are forgotten.
                LevelProgression.ForgetMadeLevels();
                var run = Race(level, seed: 1000 + round);
                steady[level].Add(run.SteadySimulatedSeconds / run.SteadyWallSeconds);
                total[level].Add(run.SimulatedSeconds / run.WallSeconds);
                simulated += run.SimulatedSeconds;
                wall += run.WallSeconds;
                lastRun[level] = run;
            }
            allTotal.Add(simulated / wall);
        }

        bool ok = true;
        double worstSteady = double.MaxValue;
        for (int level = first; level < levels; level++)
        {
            double s = Median(steady[level]), t = Median(total[level]);
            worstSteady = Math.Min(worstSteady, s);
            var run = lastRun[level];
            Console.WriteLine($"  level {level + 1}: steady state {s,6:F0}x, total {t,6:F0}x  ({run.SimulatedSeconds:F1} s of play, level start {run.StartWallSeconds * 1000:F0} ms, {run.Outcome})");
            ok &= s >= SteadyGoal;
        }
        double all = Median(allTotal);
        ok &= all >= TotalGoal;
        Console.WriteLine($"  slowest level's steady state {worstSteady:F0}x (goal {SteadyGoal:F0}x); all levels, total including level starts {all:F0}x (goal {TotalGoal:F0}x)");
        Console.WriteLine(ok ? "  goals met" : "  FAIL: a goal is missed");
        if (!ok) Environment.ExitCode = 1;
    }

    /// <param name="SimulatedSeconds">Every frame, the loading screen included.</param>
    /// <param name="WallSeconds">Wall time of all those frames.</param>
    /// <param name="SteadySimulatedSeconds">The race's frames after its first second.</param>
    /// <param name="SteadyWallSeconds">Wall time of those frames.</param>
    /// <param name="StartWallSeconds">Wall time from the first frame to the game scene's first frame.</param>
    public readonly record struct RaceRun(double SimulatedSeconds, double WallSeconds, double SteadySimulatedSeconds,
        double SteadyWallSeconds, double StartWallSeconds, RaceOutcome Outcome, int Frames);

    /// <summary>
    /// Plays one level from the loading screen until the race is decided (or three minutes of game
    /// time), and <paramref name="afterDecided"/> seconds more. <paramref name="eachFrame"/> runs after
    /// every frame, outside the timed part, with the managed bytes the frame allocated; <paramref name="frame"/>,
    /// when given, runs each frame instead of the engine's own (a frame taken apart, in the same order).
    /// </summary>
    /// <param name="prepare">Runs once the game is made, before its first frame, with its store (a ghost to race, say).</param>
    public static RaceRun Race(int level, int seed, Action<HeadlessGame, RaceWatcher, long>? eachFrame = null, float afterDecided = 0f,
        Action<Engine, float>? frame = null, Action<ISettingsStore>? prepare = null)
    {
        var store = new MemorySettingsStore();
        // The player's count of levels decides what is played: past the list, a generated level.
        UserData.StoreLevel(store, level + 1, ListedLevels);
        using var game = new HeadlessGame(store);
        prepare?.Invoke(store);
        using var watcher = new RaceWatcher();
        Input.source = new AutoplayBot { TapPanels = false };
        long wallTicks = 0, steadyTicks = 0, startTicks = 0;
        int frames = 0, steadyFrames = 0;
        float raceStart = -1f, decidedAt = -1f;
        long t0 = Stopwatch.GetTimestamp();
        game.Start(seed, GameData.Scenes.GameLoading);
        wallTicks += Stopwatch.GetTimestamp() - t0;
        while (Time.time < MaxGameSeconds + 30f)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long before = Stopwatch.GetTimestamp();
            if (frame is null) game.Engine.Frame(FrameSeconds);
            else frame(game.Engine, FrameSeconds);
            long spent = Stopwatch.GetTimestamp() - before;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            wallTicks += spent;
            frames++;
            watcher.AfterFrame();
            if (watcher.InRace && raceStart < 0f)
            {
                raceStart = Time.time;
                startTicks = wallTicks;
            }
            if (raceStart >= 0f && Time.time - raceStart > 1f)
            {
                steadyTicks += spent;
                steadyFrames++;
            }
            eachFrame?.Invoke(game, watcher, bytes);
            if (watcher.Current is { Outcome: not RaceOutcome.Undecided } && decidedAt < 0f) decidedAt = Time.time;
            if (decidedAt >= 0f && Time.time - decidedAt >= afterDecided) break;
            if (raceStart >= 0f && Time.time - raceStart > MaxGameSeconds) break;
        }
        double Seconds(long ticks) => (double)ticks / Stopwatch.Frequency;
        return new RaceRun(frames * FrameSeconds, Seconds(wallTicks), steadyFrames * FrameSeconds, Seconds(steadyTicks),
            Seconds(startTicks), watcher.Current?.Outcome ?? RaceOutcome.Undecided, frames);
    }

    /// <summary>
    /// Untimed races of every level in the range, and more in turn up to <see cref="WarmUpRaces"/>,
    /// so that a short range warms the JIT's tiers as far as the whole list does.
    /// </summary>
    public static void WarmUp(int first, int end)
    {
        int count = end - first;
        for (int i = 0; i < Math.Max(count, WarmUpRaces); i++) Race(first + i % count, seed: 99);
    }

    public const int WarmUpRaces = 12;

    private static int listedLevels = -1;

    /// <summary>How many levels the game's list holds, counted once.</summary>
    internal static int ListedLevels => listedLevels >= 0 ? listedLevels : listedLevels = CountLevels();

    /// <summary>How many levels the game scene holds (0 without content).</summary>
    public static int CountLevels()
    {
        using var game = new HeadlessGame();
        if (!game.HasContent) return 0;
        game.Start(1, GameData.Scenes.GameLoading);
        for (int i = 0; i < 600; i++)
        {
            game.Engine.Frame(FrameSeconds);
            if (Scenes.FindActive<GameManager>() is { } manager) return manager.levels.Count;
        }
        return 0;
    }

    public static double Median(IReadOnlyList<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.OrderBy(v => v).ToArray();
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) * 0.5;
    }
}
