using System.Diagnostics;
using MallowDash.Content.Levels;
using MallowDash.Game.Autoplay;
using MallowDash.Game.Frontend;
using MallowDash.Host;
using MallowDash.Platform;

namespace MallowDash.Bench.Making;

/// <summary>
/// What making a level costs a player who meets it for the first time: every count of the range
/// made afresh, one after another (the drafts and the bot's trials of each, nothing kept from an
/// earlier making), with the median, p90 and worst against the goals (worst at most 400 ms, p90 at
/// most 200 ms), and the load average the figures were taken under.
/// With "flow", the bot plays levels through the real menus, panels and loading screens in real
/// time (a frame every 1/60 s of the wall clock, as the window runs), from the main menu at the
/// first made level on, and the bench counts the frames a loading screen held its full bar waiting
/// for its level (goal: none).
/// Exits non-zero when a goal is missed.
/// Usage: making [first-last] [--levels FILE]  |  making flow [levels]
/// (--levels writes each count's level, one line a count, to compare which level a count gets)
/// </summary>
public static class MakingBench
{
    public const double WorstGoalMs = 400, P90GoalMs = 200;
    public const float FrameSeconds = 1f / 60f;

    public static void Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "flow")
        {
            Flow(args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 3);
            return;
        }
        int first = 25, last = 124;
        string? levelsFile = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--levels" && i + 1 < args.Length) levelsFile = args[++i];
            else if (args[i].Split('-') is [var a, var b] && int.TryParse(a, out var f) && int.TryParse(b, out var l)) (first, last) = (f, Math.Max(f, l));
        }
        var list = LevelLibrary.Load().Levels;
        if (list.Count == 0)
        {
            Console.WriteLine("Making bench: no level files, nothing to make.");
            return;
        }
        first = Math.Max(first, list.Count + 1);
        Console.WriteLine($"Making bench: counts {first}-{last}, each made afresh (drafts and bot trials, nothing kept), load average {LoadAverage()}");
        // One untimed making, past the range, so the JIT has compiled what making runs.
        LevelProgression.MakeAfresh(list, LevelProgression.IndexFor(last + 1, list.Count), last + 1);

        var times = new List<double>();
        var lines = new List<string>();
        for (int count = first; count <= last; count++)
        {
            int index = LevelProgression.IndexFor(count, list.Count);
            long from = Stopwatch.GetTimestamp();
            var level = LevelProgression.MakeAfresh(list, index, count);
            times.Add(Stopwatch.GetElapsedTime(from).TotalMilliseconds);
            lines.Add($"{count}: {Describe(level)}");
        }
        if (levelsFile is not null) File.WriteAllLines(levelsFile, lines);
        var sorted = times.OrderBy(t => t).ToList();
        double median = sorted[sorted.Count / 2], p90 = sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * 0.9))], worst = sorted[^1];
        int slowest = first + times.IndexOf(worst);
        Console.WriteLine($"  making a level: median {median:0} ms, p90 {p90:0} ms (goal {P90GoalMs:0}), worst {worst:0} ms at count {slowest} (goal {WorstGoalMs:0}), over {times.Count} counts; load average {LoadAverage()}");
        bool ok = p90 <= P90GoalMs && worst <= WorstGoalMs;
        Console.WriteLine(ok ? "  goals met" : "  FAIL: a goal is missed");
        if (!ok) Environment.ExitCode = 1;
    }

    /// <summary>
    /// The bot plays <paramref name="levels"/> levels from the main menu on, at the first made level,
    /// in real time, tapping through the panels; each loading screen's hold on its full bar is counted.
    /// </summary>
    private static void Flow(int levels)
    {
        var list = LevelLibrary.Load().Levels;
        int count = list.Count + 1;
        var store = new MemorySettingsStore();
        store.SetInt("LevelCount", count);
        store.SetInt("LevelNumber", LevelProgression.IndexFor(count, list.Count));
        LevelProgression.ForgetMadeLevels();
        using var game = new HeadlessGame(store);
        Input.source = new AutoplayBot();
        game.Start(1, GameData.Scenes.MainMenu);
        Console.WriteLine($"Making bench, flow: {levels} levels from count {count} on, through the menu, panels and loading screens, in real time; load average {LoadAverage()}");
        int left = 0, screens = 0, held = 0, heldFrames = 0;
        double heldMs = 0;
        string scene = Scenes.activeScene.name;
        LoadingScreen? seen = null;
        long start = Stopwatch.GetTimestamp();
        long frameTicks = (long)(Stopwatch.Frequency * (double)FrameSeconds);
        for (long frame = 1; left < levels && frame < 60L * 60 * 30; frame++)
        {
            game.Step(1, FrameSeconds);
            if (Scenes.FindActive<LoadingScreen>() is { } loading && loading != seen)
            {
                seen = loading;
                screens++;
            }
            if (seen is { HeldFullBar: true } s && s.HeldMilliseconds > 0 && !countedHold.Contains(s))
            {
                countedHold.Add(s);
                held++;
                heldMs += s.HeldMilliseconds;
                heldFrames += (int)Math.Ceiling(s.HeldMilliseconds / (FrameSeconds * 1000));
                Console.WriteLine($"  a loading screen held its full bar {s.HeldMilliseconds:0} ms at level count {UserData.LevelCount}");
            }
            string now = Scenes.activeScene.name;
            if (now != scene && scene == GameSceneBuilder.SceneName)
            {
                left++;
                Console.WriteLine($"  level {left} left at {Stopwatch.GetElapsedTime(start).TotalSeconds:0} s (now level count {UserData.LevelCount})");
            }
            scene = now;
            // Real time: the next frame waits for its moment on the wall clock.
            long due = start + frame * frameTicks;
            while (Stopwatch.GetTimestamp() < due) Thread.Sleep(Math.Max(0, (int)((due - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency) - 1));
        }
        Input.source = null;
        LevelProgression.WaitForLevelsBeingMade();
        Console.WriteLine($"  {screens} loading screens, {held} held their full bar, {heldFrames} frames held ({heldMs:0} ms) (goal 0); load average {LoadAverage()}");
        bool ok = held == 0 && left == levels;
        if (left < levels) Console.WriteLine($"  FAIL: only {left} of {levels} levels were played");
        Console.WriteLine(ok ? "  goal met" : "  FAIL: a goal is missed");
        if (!ok) Environment.ExitCode = 1;
    }

    private static readonly HashSet<LoadingScreen> countedHold = new(ReferenceEqualityComparer.Instance);

    /// <summary>A made level in one line: enough to tell whether a count got the same level as before.</summary>
    public static string Describe(LevelDefinition level)
    {
        var path = level.Path;
        return $"\"{level.Name}\" field {level.Start.Length} snow {level.Start.Snow.Count} bridge {level.Bridge.Bricks} path {path.Length} "
            + $"[{string.Join(" ", path.Segments.Select(s => $"{s.Kind}:{s.Length:0.##}"))}] gaps [{string.Join(" ", path.Gaps.Select(g => $"{g.At:0.##}/{g.Offset:0.##}"))}] "
            + $"hazards [{string.Join(" ", path.Hazards.Select(h => $"{h.Kind}@{h.At:0.##}"))}] racers {level.Opponents.Count} at {level.Opponents.Speed:0.00} wander {level.Opponents.WanderSeed}";
    }

    public static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}
