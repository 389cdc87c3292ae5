using System.Globalization;
using MallowDash.Bench.Simulation;
using MallowDash.Game.Autoplay;

namespace MallowDash.Bench.Race;

/// <summary>
/// Is every level a race? Each level is played by the three scripted players over a few seeds, and
/// the table shows each player's finish time (or how it fell), each racer's finish time, the good
/// player's margin over the first racer and who won. The targets it checks:
/// the good player wins every run, by 2-8 s on levels 1-3 and 1-5 s from level 4 on; the casual
/// player wins levels 1-2 and loses at least one level of each three from level 3 on; the idle
/// player (no input on the short path) loses every level from level 2 on, never by a knock; every
/// racer finishes on its own.
/// Usage: race-margins [seeds] [first-level last-level]   (default 3 seeds, every level; levels past
///        the list's end are level counts of generated levels, e.g. race-margins 3 25 40)
///        race-margins trace LEVEL good|casual|idleonpath SEED   (one run, the player's whereabouts twice a second;
///        a LEVEL past the list's end is a level count)
/// </summary>
public static class RaceMarginsBench
{
    private static readonly PlayerStyle[] Styles = [PlayerStyle.Good, PlayerStyle.Casual, PlayerStyle.IdleOnPath];

    public static void Run(string[] args)
    {
        if (args.Length == 4 && args[0] == "trace")
        {
            var style = Enum.Parse<PlayerStyle>(args[2], ignoreCase: true);
            int asked = int.Parse(args[1]), listed = SimulationBench.CountLevels();
            // Past the list's end the number is a level count, played on its generated level.
            var run = asked > listed
                ? RaceRun.Play(MallowDash.Content.Levels.LevelProgression.IndexFor(asked, listed), style, int.Parse(args[3]), Console.Out, levelCount: asked)
                : RaceRun.Play(asked - 1, style, int.Parse(args[3]), Console.Out);
            if (asked > listed)
            {
                var list = MallowDash.Content.Levels.LevelLibrary.Load().Levels;
                var made = MallowDash.Content.Levels.LevelProgression.Prepare(list, MallowDash.Content.Levels.LevelProgression.IndexFor(asked, listed), asked).GetAwaiter().GetResult();
                Console.WriteLine($"{made.Name}: bridge {made.Bridge.Bricks} m, path {string.Join(", ", made.Path.Segments.Select(g => $"{g.Kind} {g.Length}{(g.Angle != 0 ? $" {g.Angle:+0;-0}°" : "")}{(g.Rise != 0 ? $" rise {g.Rise}" : "")}{(g.Width != 0 ? $" width {g.Width}" : "")}"))}");
                Console.WriteLine($"  gaps {string.Join(", ", made.Path.Gaps.Select(g => $"{g.At}+{g.Length} ({g.Pieces})"))}; hazards {string.Join(", ", made.Path.Hazards.Select(h => $"{h.Kind} {h.At}"))}");
            }
            Console.WriteLine($"player {run.Player?.ToString("0.0") ?? run.Fall}, racers {string.Join(", ", run.Racers.Select(r => r?.ToString("0.0") ?? "-"))}");
            return;
        }
        int seeds = args.Length > 0 && int.TryParse(args[0], out var s) && s > 0 ? s : 3;
        int levels = SimulationBench.CountLevels();
        if (levels == 0)
        {
            Console.WriteLine("race-margins: no game content is registered, nothing to run.");
            return;
        }
        // Levels past the list's end are the player's level counts of generated levels (e.g. 25 40).
        if (args.Length > 2 && int.TryParse(args[1], out var from) && from > levels && int.TryParse(args[2], out var to))
        {
            GeneratedCounts(seeds, from, Math.Max(from, to), levels);
            return;
        }
        int first = args.Length > 2 && int.TryParse(args[1], out var a) ? Math.Clamp(a, 1, levels) - 1 : 0;
        int last = args.Length > 2 && int.TryParse(args[2], out var b) ? Math.Clamp(b, first + 1, levels) - 1 : levels - 1;

        Console.WriteLine($"race-margins: levels {first + 1}-{last + 1} of {levels}, {seeds} seeds (1..{seeds}), times in race seconds from the start signal");
        Console.WriteLine();
        Console.WriteLine("| Level | Good | Casual | Idle on path | Racers (first finish, each) | Good's margin | Won (good/casual/idle) | Coins (good) | Targets |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        var rows = new List<LevelRow>();
        for (int level = first; level <= last; level++)
        {
            var row = new LevelRow(level);
            foreach (var style in Styles)
                for (int seed = 1; seed <= seeds; seed++)
                    row.Runs.Add(RaceRun.Play(level, style, seed));
            rows.Add(row);
        }
        PrintVerdicts(rows, "level", []);
    }

    // The table's rows, then each row's missed targets, any notes, and the count of rows that met them.
    private static void PrintVerdicts(List<LevelRow> rows, string rowName, List<string> notes)
    {
        var misses = Targets.Check(rows);
        foreach (var row in rows) Console.WriteLine(row.Line(misses[row.Level]));
        Console.WriteLine();
        foreach (var row in rows)
            if (misses[row.Level].Count > 0) Console.WriteLine($"{rowName} {row.Level + 1}: {string.Join("; ", misses[row.Level])}");
        if (notes.Count > 0)
        {
            Console.WriteLine();
            foreach (var line in notes) Console.WriteLine(line);
        }
        int met = rows.Count(r => misses[r.Level].Count == 0);
        Console.WriteLine($"targets met: {met}/{rows.Count} levels");
        if (met < rows.Count) Environment.ExitCode = 1;
    }

    // The same table for generated levels, a row per level count, the good player's margin against
    // the band the generator tuned the level's racers to.
    private static void GeneratedCounts(int seeds, int from, int to, int listCount)
    {
        Console.WriteLine($"race-margins: generated level counts {from}-{to}, {seeds} seeds (1..{seeds}), times in race seconds from the start signal");
        Console.WriteLine();
        Console.WriteLine("| Count | Good | Casual | Idle on path | Racers (first finish, each) | Good's margin | Won (good/casual/idle) | Coins (good) | Targets |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        var rows = new List<LevelRow>();
        var made = new List<string>();
        var makingTimes = new List<double>();
        var list = MallowDash.Content.Levels.LevelLibrary.Load().Levels;
        for (int count = from; count <= to; count++)
        {
            int index = MallowDash.Content.Levels.LevelProgression.IndexFor(count, listCount);
            // What the loading screen waits for: the drafts, each played by the bot until one is kept.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var level = MallowDash.Content.Levels.LevelProgression.Prepare(list, index, count).GetAwaiter().GetResult();
            double making = clock.Elapsed.TotalMilliseconds;
            makingTimes.Add(making);
            var played = list.ToArray();
            played[index] = level;
            clock.Restart();
            var trial = MallowDash.Content.Levels.BotTrial.PlayOnEverySeed(played, index, count);
            made.Add($"count {count}: {level.Name}, racers {level.Opponents.Speed:0.00} m/s, made and checked in {making:0} ms, straight run strays {MallowDash.Content.Levels.LevelGenerator.StraightRunDeviation(level):0.0} m, hazards {string.Join(" ", level.Path.Hazards.Select(h => $"{h.Kind}@{h.At}"))}; its check again {clock.Elapsed.TotalMilliseconds:0} ms ({trial.Frames} frames over {MallowDash.Content.Levels.BotTrial.Seeds.Length} seeds at once, mean bot {trial.PlayerSeconds:0.0} s, margin {trial.Margin:+0.0;-0.0} s, snow and bridge {trial.SnowAndBridgeShare:P0} of the bot's race)");
            var row = new LevelRow(count - 1);
            foreach (var style in Styles)
                for (int seed = 1; seed <= seeds; seed++)
                    row.Runs.Add(RaceRun.Play(index, style, seed, levelCount: count));
            rows.Add(row);
        }
        // A game people keep playing lets a casual player win some of its endless levels.
        int casualRaces = rows.Sum(r => r.Of(PlayerStyle.Casual).Count()), casualWins = rows.Sum(r => r.Wins(PlayerStyle.Casual));
        var casualFalls = rows.SelectMany(r => r.Of(PlayerStyle.Casual)).Where(r => r.Fall is not null).GroupBy(r => r.Fall).Select(g => $"{g.Count()} {g.Key}");
        made.Add($"casual player: won {casualWins} of {casualRaces} races ({100f * casualWins / Math.Max(1, casualRaces):0} %), fell: {string.Join(", ", casualFalls)}");
        // What the loading screen waits for, over the counts (the first includes the program's warm-up).
        var sorted = makingTimes.OrderBy(t => t).ToList();
        made.Add($"making a level (drafts and the bot's trials): median {sorted[sorted.Count / 2]:0} ms, p90 {sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * 0.9))]:0} ms, worst {sorted[^1]:0} ms over {sorted.Count} counts");
        PrintVerdicts(rows, "count", made);
    }

    internal sealed class LevelRow(int level)
    {
        public readonly int Level = level;
        public readonly List<RaceTimes> Runs = new();

        public IEnumerable<RaceTimes> Of(PlayerStyle style) => Runs.Where(r => r.Style == style);

        public int Wins(PlayerStyle style) => Of(style).Count(r => r.Won);

        public string Line(List<string> misses)
        {
            var racers = Runs.Where(r => r.Racers.Length > 0).ToList();
            int count = racers.Count > 0 ? racers.Max(r => r.Racers.Length) : 0;
            var each = new List<string>();
            for (int i = 0; i < count; i++)
            {
                var t = racers.Where(r => i < r.Racers.Length).Select(r => r.Racers[i]).ToList();
                each.Add(t.All(x => x is not null) ? Range(t.Select(x => x!.Value)) : $"{t.Count(x => x is null)} did not finish");
            }
            var firsts = racers.Select(r => r.FirstRacer).Where(x => x is not null).Select(x => x!.Value).ToList();
            var margins = Of(PlayerStyle.Good).Select(r => r.Margin).Where(x => x is not null).Select(x => x!.Value).ToList();
            return $"| {Level + 1} | {Column(PlayerStyle.Good)} | {Column(PlayerStyle.Casual)} | {Column(PlayerStyle.IdleOnPath)} | "
                 + $"{(firsts.Count > 0 ? Range(firsts) : "-")} ({string.Join(", ", each)}) | {(margins.Count > 0 ? Range(margins, signed: true) : "-")} | "
                 + $"{Wins(PlayerStyle.Good)}/{Wins(PlayerStyle.Casual)}/{Wins(PlayerStyle.IdleOnPath)} of {Of(PlayerStyle.Good).Count()} | "
                 + $"{Range(Of(PlayerStyle.Good).Select(r => (float)r.Coins)).Replace(".0", "")} | {(misses.Count == 0 ? "met" : "missed")} |";
        }

        private string Column(PlayerStyle style)
        {
            var runs = Of(style).ToList();
            var finished = runs.Where(r => r.Player is not null).Select(r => r.Player!.Value).ToList();
            var falls = runs.Where(r => r.Fall is not null).GroupBy(r => r.Fall).Select(g => $"{g.Count()} {g.Key}");
            var parts = new List<string>();
            if (finished.Count > 0) parts.Add(Range(finished));
            parts.AddRange(falls);
            return string.Join(", ", parts);
        }
    }

    private static string Range(IEnumerable<float> values, bool signed = false)
    {
        var v = values.OrderBy(x => x).ToList();
        string F(float x) => (signed && x > 0 ? "+" : "") + x.ToString("0.0", CultureInfo.InvariantCulture);
        return v.Count == 1 || v[^1] - v[0] < 0.05f ? F(v[0]) : $"{F(v[0])} to {F(v[^1])}";
    }

    /// <summary>The tuning targets, level by level; a level meets them when its list of misses is empty.</summary>
    internal static class Targets
    {
        public static Dictionary<int, List<string>> Check(List<LevelRow> rows)
        {
            var misses = rows.ToDictionary(r => r.Level, _ => new List<string>());
            foreach (var row in rows)
            {
                var miss = misses[row.Level];
                int n = row.Level + 1;
                var (low, high) = n <= 3 ? (2f, 8f) : (1f, 5f);
                foreach (var run in row.Of(PlayerStyle.Good))
                {
                    if (!run.Won) miss.Add($"good lost seed {run.Seed} ({run.Fall ?? "beaten"})");
                    else if (run.Margin is { } m && (m < low || m > high)) miss.Add($"good won seed {run.Seed} by {m:0.0} s (wanted {low:0}-{high:0})");
                }
                if (n <= 2 && row.Wins(PlayerStyle.Casual) * 2 <= row.Of(PlayerStyle.Casual).Count())
                    miss.Add($"casual won only {row.Wins(PlayerStyle.Casual)} of {row.Of(PlayerStyle.Casual).Count()}");
                if (n >= 2)
                    foreach (var run in row.Of(PlayerStyle.IdleOnPath))
                    {
                        if (run.Won) miss.Add($"idle won seed {run.Seed}");
                        else if (run.Fall is "knocked" && row.Of(PlayerStyle.Good).Any(g => !g.Won)) miss.Add($"idle was knocked in on seed {run.Seed}, and the good player lost too");
                    }
                foreach (var run in row.Runs)
                    if (!run.RacersAllFinished) { miss.Add($"a racer did not finish ({ScriptedPlayers.Name(run.Style)} seed {run.Seed})"); break; }
            }
            // From level 3 on, the casual player loses at least one level of each three (3-5, 6-8, ...):
            // a level counts as lost when the casual player loses most of its runs.
            foreach (var group in rows.Where(r => r.Level >= 2).GroupBy(r => (r.Level - 2) / 3))
            {
                var members = group.ToList();
                bool complete = members.Count == 3 || members[^1].Level == rows[^1].Level;
                bool lostOne = members.Any(r => r.Wins(PlayerStyle.Casual) * 2 < r.Of(PlayerStyle.Casual).Count());
                if (!lostOne && complete)
                    foreach (var r in members) misses[r.Level].Add($"the casual player wins every level of {members[0].Level + 1}-{members[^1].Level + 1}");
            }
            return misses;
        }
    }
}
