using System.Diagnostics;
using MallowDash.Content.Autoplay;
using MallowDash.Host;
using MallowDash.Platform;

namespace MallowDash.Bench.Simulation;

/// <summary>
/// The whole game headless, a full level per run with the bot at the controls, from the loading
/// screen to the end of the race: simulated seconds per wall-clock second. Frames of 1/60 s, as the
/// window runs them. Prints the median over the runs, and each level's figure.
/// Usage: simulation [rounds]   (default 3 rounds over every level)
/// </summary>
public static class SimulationBench
{
    public const float FrameSeconds = 1f / 60f;
    public const float MaxGameSeconds = 180f;

    public static void Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 3;
        int levels = CountLevels();
        if (levels == 0)
        {
            Console.WriteLine("Simulation bench: no game content is registered, nothing to run.");
            return;
        }
        Race(0, seed: 99);  // warm-up: the JIT and the content's first builds
        var ratios = new List<double>();
        Console.WriteLine($"Simulation bench: {levels} levels x {rounds} rounds, bot input, {1f / FrameSeconds:0} frames per simulated second");
        for (int level = 0; level < levels; level++)
        {
            var perLevel = new List<double>();
            RaceRun last = default;
            for (int round = 0; round < rounds; round++)
            {
                last = Race(level, seed: 1000 + round);
                perLevel.Add(last.SimulatedSeconds / last.WallSeconds);
            }
            ratios.AddRange(perLevel);
            Console.WriteLine($"  level {level + 1}: median {Median(perLevel):F1} simulated s per wall s ({last.SimulatedSeconds:F1} s of play, {last.Outcome})");
        }
        Console.WriteLine($"  all levels: median {Median(ratios):F1} simulated s per wall s");
    }

    public readonly record struct RaceRun(double SimulatedSeconds, double WallSeconds, RaceOutcome Outcome, int Frames);

    /// <summary>Plays one level from the loading screen until the race is decided (or three minutes of game time).</summary>
    public static RaceRun Race(int level, int seed, Action<HeadlessGame, RaceWatcher>? eachFrame = null)
    {
        var store = new MemorySettingsStore();
        store.SetInt("LevelNumber", level);
        using var game = new HeadlessGame(store);
        using var watcher = new RaceWatcher();
        Input.source = new AutoplayBot { TapPanels = false };
        game.Start(seed, GameData.Scenes.GameLoading);
        long started = Stopwatch.GetTimestamp();
        int frames = 0;
        float raceStart = -1f;
        while (Time.time < MaxGameSeconds + 30f)
        {
            game.Engine.Frame(FrameSeconds);
            frames++;
            watcher.AfterFrame();
            if (watcher.InRace && raceStart < 0f) raceStart = Time.time;
            eachFrame?.Invoke(game, watcher);
            if (watcher.Current is { Outcome: not RaceOutcome.Undecided }) break;
            if (raceStart >= 0f && Time.time - raceStart > MaxGameSeconds) break;
        }
        double wall = Stopwatch.GetElapsedTime(started).TotalSeconds;
        return new RaceRun(frames * FrameSeconds, wall, watcher.Current?.Outcome ?? RaceOutcome.Undecided, frames);
    }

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
