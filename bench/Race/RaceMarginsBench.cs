using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using MallowDash.Bench.Simulation;
using MallowDash.Game.Autoplay;

namespace MallowDash.Bench.Race;

/// <summary>
/// Is every level a race for the people who will play it? Each level is played by seven players over
/// a few seeds, each through the input a person gives (keys or touches, see <see cref="ScriptedPlayers"/>):
/// good (the bot), keyboard, casual at three steering strengths, forward (holds Up) and idle (no
/// input). Levels past the hand-made list are level counts, played on the generated level the game
/// makes for them. One table per band of levels (1-4, 5-12, 13-24, 25-40, 41-60), then the targets,
/// each a row per band, and "targets met: N/M"; a missed target exits 1.
///
/// The targets, in every band: good wins every race, by 1-8 s; keyboard wins at least 90 %; casual
/// light wins at least 70 % and heavy at least 30 %; casual medium wins 50-85 % from band 5-12 on;
/// idle and forward lose every race and each shows its fail panel within 8 s of the last racer's
/// arrival; the snow and the bridge take at most 45 % of the good player's race on every level.
///
/// Usage: race-margins [seeds] [first-level last-level] [--threads N] [--players a,b,...] [--races FILE]
///          --races: every race as a line of FILE (level, player, seed, times, fall), to see by how much races are won or lost
///          seeds: a count (5: seeds 1-5) or a range (6-10, to check that tuning holds on other seeds);
///          levels: 1-60 by default; past the list's end a number is a level count of a generated level
///        race-margins trace LEVEL PLAYER SEED   (one race, the player's whereabouts twice a second)
///          PLAYER: good, keyboard, casual-light, casual-medium, casual-heavy, forward, idle, idleonpath
/// </summary>
public static class RaceMarginsBench
{
    public static readonly PlayerStyle[] Styles =
        [PlayerStyle.Good, PlayerStyle.Keyboard, PlayerStyle.CasualLight, PlayerStyle.CasualMedium, PlayerStyle.CasualHeavy, PlayerStyle.Forward, PlayerStyle.Idle];

    /// <summary>The bands the targets are judged over, by level number.</summary>
    public static readonly (int First, int Last)[] Bands = [(1, 4), (5, 12), (13, 24), (25, 40), (41, 60)];

    public const float SlowestPanelSeconds = 8f;
    public const float MostSnowAndBridge = 0.45f;

    public static void Run(string[] args)
    {
        int listed = SimulationBench.CountLevels();
        if (listed == 0)
        {
            Console.WriteLine("race-margins: no game content is registered, nothing to run.");
            return;
        }
        if (args.Length == 4 && args[0] == "trace")
        {
            Trace(int.Parse(args[1], CultureInfo.InvariantCulture), args[2], int.Parse(args[3], CultureInfo.InvariantCulture), listed);
            return;
        }

        var options = Options.Parse(args);
        var jobs = new List<(int Number, PlayerStyle Style, int Seed)>();
        for (int n = options.FirstLevel; n <= options.LastLevel; n++)
            foreach (var style in options.Players)
                for (int seed = options.FirstSeed; seed <= options.LastSeed; seed++) jobs.Add((n, style, seed));

        Console.WriteLine($"race-margins: levels {options.FirstLevel}-{options.LastLevel} ({listed} made by hand, the rest generated), seeds {options.FirstSeed}-{options.LastSeed}, "
            + $"{options.Players.Length} players, {jobs.Count} races on {options.Threads} threads; times in race seconds from the start signal");
        // The made levels first, one at a time, timed as the loading screen meets them; the races then find them made.
        var madeNotes = MadeLevelNotes.Make(options.FirstLevel, options.LastLevel, listed);
        var clock = Stopwatch.StartNew();
        var results = new ConcurrentBag<RaceTimes>();
        int done = 0;
        // Long races first (the generated levels are the longest), so the last thread is not left alone with one.
        var ordered = jobs.OrderByDescending(j => j.Number).ThenBy(j => j.Style).ToList();
        Parallel.ForEach(ordered, new ParallelOptions { MaxDegreeOfParallelism = options.Threads }, job =>
        {
            var run = RaceRun.PlayNumber(job.Number, listed, job.Style, job.Seed);
            results.Add(run);
            int now = Interlocked.Increment(ref done);
            if (now % 100 == 0 || now == ordered.Count)
                Console.Error.WriteLine($"race-margins: {now}/{ordered.Count} races, {clock.Elapsed.TotalSeconds:0} s");
        });

        if (options.RacesFile is { } file) WriteRaces(file, results);
        var rows = results.GroupBy(r => r.Level).OrderBy(g => g.Key).Select(g => new LevelRow(g.Key, g.ToList())).ToList();
        var targets = new List<TargetRow>();
        foreach (var (first, last) in Bands)
        {
            var band = rows.Where(r => r.Number >= first && r.Number <= last).ToList();
            if (band.Count == 0) continue;
            Console.WriteLine();
            Console.WriteLine($"### Levels {first}-{last}{(first > listed ? " (generated)" : last > listed ? " (generated past " + listed + ")" : "")}");
            Console.WriteLine();
            Console.WriteLine(LevelRow.Header);
            Console.WriteLine(LevelRow.Rule);
            foreach (var row in band) Console.WriteLine(row.Line());
            targets.AddRange(Targets.Check($"{first}-{last}", first, band));
        }
        Console.WriteLine();
        Console.WriteLine("### Targets");
        Console.WriteLine();
        Console.WriteLine("| Band | Target | Measured | |");
        Console.WriteLine("|---|---|---|---|");
        foreach (var t in targets) Console.WriteLine($"| {t.Band} | {t.Target} | {t.Measured} | {(t.Met ? "met" : "**missed**")} |");
        Console.WriteLine();
        foreach (var t in targets.Where(t => !t.Met && t.Details.Count > 0))
            Console.WriteLine($"{t.Band} {t.Target}: {string.Join("; ", t.Details.Take(12))}{(t.Details.Count > 12 ? $"; and {t.Details.Count - 12} more" : "")}");
        if (madeNotes.Count > 0) Console.WriteLine();
        foreach (var note in madeNotes) Console.WriteLine(note);
        int met = targets.Count(t => t.Met);
        Console.WriteLine($"races played in {clock.Elapsed.TotalSeconds:0} s");
        Console.WriteLine($"targets met: {met}/{targets.Count}");
        if (met < targets.Count) Environment.ExitCode = 1;
    }

    private static void WriteRaces(string file, IEnumerable<RaceTimes> results)
    {
        static string F(float? v) => v?.ToString("0.00", CultureInfo.InvariantCulture) ?? "";
        var lines = results.OrderBy(r => r.Level).ThenBy(r => r.Style).ThenBy(r => r.Seed)
            .Select(r => $"{r.Level + 1},{r.Style},{r.Seed},{F(r.Player)},{F(r.FirstRacer)},{F(r.Margin)},{F(r.OffBridge)},{r.Fall ?? ""}");
        File.WriteAllLines(file, ["level,player,seed,time,first_racer,margin,off_bridge,fall", .. lines]);
    }

    private static void Trace(int number, string playerName, int seed, int listed)
    {
        var style = ScriptedPlayers.Parse(playerName) ?? throw new ArgumentException($"race-margins: no player called '{playerName}'");
        var run = RaceRun.PlayNumber(number, listed, style, seed, Console.Out);
        if (number > listed)
        {
            var list = MallowDash.Content.Levels.LevelLibrary.Load().Levels;
            int index = MallowDash.Content.Levels.LevelProgression.IndexFor(number, listed);
            var made = MallowDash.Content.Levels.LevelProgression.Prepare(list, index, number).GetAwaiter().GetResult();
            Console.WriteLine($"{made.Name}: bridge {made.Bridge.Bricks} m, path {string.Join(", ", made.Path.Segments.Select(g => $"{g.Kind} {g.Length}{(g.Angle != 0 ? $" {g.Angle:+0;-0}°" : "")}{(g.Rise != 0 ? $" rise {g.Rise}" : "")}{(g.Width != 0 ? $" width {g.Width}" : "")}"))}");
            Console.WriteLine($"  gaps {string.Join(", ", made.Path.Gaps.Select(g => $"{g.At}+{g.Length} ({g.Pieces})"))}; hazards {string.Join(", ", made.Path.Hazards.Select(h => $"{h.Kind} {h.At}"))}");
        }
        Console.WriteLine($"player {run.Player?.ToString("0.0", CultureInfo.InvariantCulture) ?? run.Fall}, off the bridge at {run.OffBridge?.ToString("0.0", CultureInfo.InvariantCulture) ?? "-"}, "
            + $"fail panel at {run.FailPanel?.ToString("0.0", CultureInfo.InvariantCulture) ?? "-"}, racers {string.Join(", ", run.Racers.Select(r => r?.ToString("0.0", CultureInfo.InvariantCulture) ?? "-"))}");
    }

    private sealed class Options
    {
        public int FirstSeed = 1, LastSeed = 5, FirstLevel = 1, LastLevel = 60;
        public int Threads = Math.Clamp(Environment.ProcessorCount - 3, 1, 12);
        public PlayerStyle[] Players = Styles;
        public string? RacesFile;

        public static Options Parse(string[] args)
        {
            var o = new Options();
            var plain = new List<string>();
            for (int i = 0; i < args.Length; i++)
            {
                if (args[i] == "--threads" && i + 1 < args.Length) o.Threads = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture));
                else if (args[i] == "--races" && i + 1 < args.Length) o.RacesFile = args[++i];
                else if (args[i] == "--players" && i + 1 < args.Length)
                    o.Players = args[++i].Split(',').Select(n => ScriptedPlayers.Parse(n) ?? throw new ArgumentException($"race-margins: no player called '{n}'")).ToArray();
                else plain.Add(args[i]);
            }
            if (plain.Count > 0)
            {
                var seeds = plain[0].Split('-');
                if (seeds.Length == 2) (o.FirstSeed, o.LastSeed) = (int.Parse(seeds[0], CultureInfo.InvariantCulture), int.Parse(seeds[1], CultureInfo.InvariantCulture));
                else (o.FirstSeed, o.LastSeed) = (1, Math.Max(1, int.Parse(plain[0], CultureInfo.InvariantCulture)));
            }
            if (plain.Count > 2)
            {
                o.FirstLevel = Math.Max(1, int.Parse(plain[1], CultureInfo.InvariantCulture));
                o.LastLevel = Math.Max(o.FirstLevel, int.Parse(plain[2], CultureInfo.InvariantCulture));
            }
            return o;
        }
    }

    /// <summary>One level's races, all players and seeds.</summary>
    internal sealed class LevelRow(int level, List<RaceTimes> runs)
    {
        public readonly int Number = level + 1;
        public readonly List<RaceTimes> Runs = runs;

        public IEnumerable<RaceTimes> Of(PlayerStyle style) => Runs.Where(r => r.Style == style).OrderBy(r => r.Seed);

        public int Wins(PlayerStyle style) => Of(style).Count(r => r.Won);

        public int Count(PlayerStyle style) => Of(style).Count();

        public const string Header = "| Level | Good (margin) | Snow+bridge | Keyboard | Light | Medium | Heavy | Forward | Idle | Falls (kb/light/medium/heavy) |";
        public const string Rule = "|---|---|---|---|---|---|---|---|---|---|";

        public string Line()
        {
            var margins = Of(PlayerStyle.Good).Select(r => r.Margin).Where(x => x is not null).Select(x => x!.Value).ToList();
            var shares = Of(PlayerStyle.Good).Select(r => r.SnowAndBridgeShare).Where(x => x is not null).Select(x => x!.Value).ToList();
            string good = Count(PlayerStyle.Good) == 0 ? "-"
                : $"{Wins(PlayerStyle.Good)}/{Count(PlayerStyle.Good)} ({(margins.Count > 0 ? Range(margins, signed: true) : "-")})";
            string share = shares.Count > 0 ? $"{100f * shares.Average():0} %" : "-";
            return $"| {Number} | {good} | {share} | {Won(PlayerStyle.Keyboard)} | {Won(PlayerStyle.CasualLight)} | {Won(PlayerStyle.CasualMedium)} | {Won(PlayerStyle.CasualHeavy)} | "
                 + $"{Ending(PlayerStyle.Forward)} | {Ending(PlayerStyle.Idle)} | {Falls(PlayerStyle.Keyboard)} / {Falls(PlayerStyle.CasualLight)} / {Falls(PlayerStyle.CasualMedium)} / {Falls(PlayerStyle.CasualHeavy)} |";
        }

        private string Won(PlayerStyle style) => Count(style) == 0 ? "-" : $"{Wins(style)}/{Count(style)}";

        // Lost races, and the slowest fail panel after the last racer home (negative: before it, as after a fall).
        private string Ending(PlayerStyle style)
        {
            var runs = Of(style).ToList();
            if (runs.Count == 0) return "-";
            var after = runs.Select(PanelAfterLastRacer).ToList();
            string panel = after.Any(a => a is null) ? $"{after.Count(a => a is null)} no panel" : $"panel {after.Max()!.Value.ToString("+0.0;-0.0", CultureInfo.InvariantCulture)} s";
            return $"lost {runs.Count(r => !r.Won)}/{runs.Count}, {panel}";
        }

        private string Falls(PlayerStyle style)
        {
            var falls = Of(style).Where(r => r.Fall is not null && r.Fall != "beaten").GroupBy(r => r.Fall).Select(g => $"{g.Count()} {g.Key}").ToList();
            return Count(style) == 0 ? "-" : falls.Count == 0 ? "0" : string.Join(" ", falls);
        }
    }

    /// <summary>Seconds from the last racer's arrival to the fail panel; null when the panel never showed, or showed after a racer that never came home.</summary>
    public static float? PanelAfterLastRacer(RaceTimes run)
    {
        if (run.FailPanel is not { } panel) return null;
        if (run.LastRacer is { } last) return panel - last;
        // The panel came before every racer was home (a fall into the water): the race ended sooner still.
        return run.Fall is "timeout" or "beaten" or null ? null : -1f;
    }

    internal sealed record TargetRow(string Band, string Target, string Measured, bool Met, List<string> Details);

    /// <summary>The targets over one band's levels.</summary>
    internal static class Targets
    {
        public static IEnumerable<TargetRow> Check(string band, int first, List<LevelRow> rows)
        {
            var good = rows.SelectMany(r => r.Of(PlayerStyle.Good)).ToList();
            if (good.Count > 0)
            {
                var bad = good.Where(r => !r.Won || r.Margin is not { } m || m < 1f || m > 8f)
                    .Select(r => $"level {r.Level + 1} seed {r.Seed} {(r.Won ? $"by {r.Margin:+0.0;-0.0} s" : $"lost ({r.Fall ?? "beaten"})")}").ToList();
                var margins = good.Where(r => r.Margin is not null).Select(r => r.Margin!.Value).ToList();
                yield return new TargetRow(band, "good wins every race by 1-8 s",
                    $"won {good.Count(r => r.Won)}/{good.Count}, margins {(margins.Count > 0 ? Range(margins, signed: true) : "-")}", bad.Count == 0, bad);
            }
            foreach (var (style, name, low, high) in new[]
            {
                (PlayerStyle.Keyboard, "keyboard wins at least 90 %", 0.9f, 1f),
                (PlayerStyle.CasualLight, "casual light wins at least 70 %", 0.7f, 1f),
                (PlayerStyle.CasualMedium, "casual medium wins 50-85 %", 0.5f, 0.85f),
                (PlayerStyle.CasualHeavy, "casual heavy wins at least 30 %", 0.3f, 1f),
            })
            {
                if (style == PlayerStyle.CasualMedium && first < 5) continue;
                var runs = rows.SelectMany(r => r.Of(style)).ToList();
                if (runs.Count == 0) continue;
                float share = (float)runs.Count(r => r.Won) / runs.Count;
                var lostOn = rows.Where(r => r.Count(style) > r.Wins(style)).Select(r => $"level {r.Number} {r.Wins(style)}/{r.Count(style)}").ToList();
                bool met = share >= low - 1e-4f && share <= high + 1e-4f;
                yield return new TargetRow(band, name, $"won {runs.Count(r => r.Won)}/{runs.Count} ({100f * share:0} %)", met, met ? [] : lostOn);
            }
            foreach (var style in new[] { PlayerStyle.Forward, PlayerStyle.Idle })
            {
                var runs = rows.SelectMany(r => r.Of(style)).ToList();
                if (runs.Count == 0) continue;
                var bad = runs.Where(r => r.Won || PanelAfterLastRacer(r) is not { } a || a > SlowestPanelSeconds)
                    .Select(r => $"level {r.Level + 1} seed {r.Seed} {(r.Won ? "won" : PanelAfterLastRacer(r) is { } a ? $"panel {a:0.0} s after the last racer" : r.RacersAllFinished ? "no fail panel" : "a racer never came home")}").ToList();
                var after = runs.Select(PanelAfterLastRacer).Where(a => a is not null).Select(a => a!.Value).ToList();
                yield return new TargetRow(band, $"{ScriptedPlayers.Name(style)} loses, fail panel within {SlowestPanelSeconds:0} s of the last racer",
                    $"lost {runs.Count(r => !r.Won)}/{runs.Count}, panel {(after.Count > 0 ? $"at most {after.Max():+0.0;-0.0} s" : "never")} after the last racer", bad.Count == 0, bad);
            }
            var shares = rows.Select(r => (r.Number, share: r.Of(PlayerStyle.Good).Select(g => g.SnowAndBridgeShare).Where(x => x is not null).Select(x => x!.Value).DefaultIfEmpty(float.NaN).Average()))
                .Where(x => !float.IsNaN(x.share)).ToList();
            if (shares.Count > 0)
            {
                var over = shares.Where(x => x.share > MostSnowAndBridge).Select(x => $"level {x.Number} {100f * x.share:0} %").ToList();
                yield return new TargetRow(band, "snow and bridge at most 45 % of the good race, every level",
                    $"{100f * shares.Min(x => x.share):0}-{100f * shares.Max(x => x.share):0} %", over.Count == 0, over);
            }
        }
    }

    private static string Range(IEnumerable<float> values, bool signed = false)
    {
        var v = values.OrderBy(x => x).ToList();
        string F(float x) => (signed && x > 0 ? "+" : "") + x.ToString("0.0", CultureInfo.InvariantCulture);
        return v.Count == 1 || v[^1] - v[0] < 0.05f ? F(v[0]) : $"{F(v[0])} to {F(v[^1])}";
    }
}
