using System.Globalization;
using MallowDash.Bench.Simulation;
using MallowDash.Game.Autoplay;
using MallowDash.Host;
using MallowDash.Platform;

namespace MallowDash.Bench.Race;

/// <summary>
/// How the race's place readout behaves in real races: every level played by the good and the casual
/// scripted player over a few seeds, counting what the HUD would show. For each level: the place a
/// second after the racers are let go (the field is still on the start area), the pass banners up and
/// down, and how many of the "passed a rival" banners came as a rival walked back past the player
/// toward the snow (a rival ahead of the player a second before the banner, behind it at the banner,
/// and come back half a metre or more meanwhile: judged from the progress alone, so the count means
/// the same whatever rule the standings announce by). The goals: the place reads 1st a second in,
/// in every race, and no "passed a rival" banner comes of a rival walking back; missing either exits 1.
/// Usage: race-standings [seeds] [first-level last-level]   (default 2 seeds, every level)
///        race-standings trace LEVEL good|casual-medium SEED       (one race: the place and everyone's metres along the course twice a second)
/// </summary>
public static class RaceStandingsBench
{
    private const float FrameSeconds = 1f / 60f;
    private const float MaxRaceSeconds = 150f;
    private static readonly PlayerStyle[] Styles = [PlayerStyle.Good, PlayerStyle.CasualMedium];

    private sealed class Tally
    {
        public readonly List<int> StartPlaces = new();
        public int Up, Down, UpOnTurnBack, Races;
    }

    public static void Run(string[] args)
    {
        if (args.Length == 4 && args[0] == "trace")
        {
            Play(int.Parse(args[1], CultureInfo.InvariantCulture) - 1, ScriptedPlayers.Parse(args[2]) ?? throw new ArgumentException($"no player {args[2]}"), int.Parse(args[3], CultureInfo.InvariantCulture), new Tally(), Console.Out);
            return;
        }
        int seeds = args.Length > 0 && int.TryParse(args[0], out var s) && s > 0 ? s : 2;
        int levels = SimulationBench.CountLevels();
        if (levels == 0)
        {
            Console.WriteLine("race-standings: no game content is registered, nothing to run.");
            return;
        }
        int first = args.Length > 2 && int.TryParse(args[1], out var a) ? Math.Clamp(a, 1, levels) - 1 : 0;
        int last = args.Length > 2 && int.TryParse(args[2], out var b) ? Math.Clamp(b, first + 1, levels) - 1 : levels - 1;
        Console.WriteLine($"race-standings: levels {first + 1}-{last + 1} of {levels}, good and casual player, {seeds} seeds");
        Console.WriteLine();
        Console.WriteLine("| Level | Place 1 s in | Banners up | of which a rival walking back | Banners down |");
        Console.WriteLine("|---|---|---|---|---|");
        var total = new Tally();
        for (int level = first; level <= last; level++)
        {
            var tally = new Tally();
            foreach (var style in Styles)
                for (int seed = 1; seed <= seeds; seed++) Play(level, style, seed, tally);
            Console.WriteLine(Row((level + 1).ToString(CultureInfo.InvariantCulture), tally));
            total.StartPlaces.AddRange(tally.StartPlaces);
            total.Up += tally.Up;
            total.Down += tally.Down;
            total.UpOnTurnBack += tally.UpOnTurnBack;
            total.Races += tally.Races;
        }
        Console.WriteLine(Row("all", total));
        Console.WriteLine();
        int offStart = total.StartPlaces.Count(p => p != 1);
        bool met = offStart == 0 && total.UpOnTurnBack == 0;
        Console.WriteLine($"goals: 1st a second in every race ({offStart} of {total.Races} races read otherwise), no pass banner of a rival walking back ({total.UpOnTurnBack}): {(met ? "met" : "missed")}");
        if (!met) Environment.ExitCode = 1;
    }

    private static string Row(string level, Tally t)
    {
        var places = t.StartPlaces.GroupBy(p => p).OrderBy(g => g.Key).Select(g => $"{g.Count()}× {RaceStandings.Ordinal(g.Key)}");
        return $"| {level} | {string.Join(", ", places)} | {t.Up} | {t.UpOnTurnBack} | {t.Down} |";
    }

    private static void Play(int level, PlayerStyle style, int seed, Tally tally, TextWriter? trace = null)
    {
        var store = new MemorySettingsStore();
        UserData.StoreLevel(store, level + 1, SimulationBench.ListedLevels);
        using var game = new HeadlessGame(store);
        Input.source = ScriptedPlayers.Create(style, seed);
        game.Start(seed, GameData.Scenes.GameLoading);
        RaceStandings? standings = null;
        Level? played = null;
        Action<bool>? onPassed = null;
        float start = -1f;
        bool placeTaken = false;
        // Each racer's progress (the player's last) a second back, in a ring of frames.
        const int Back = 60;
        float[,] history = new float[0, Back];
        int frameInRace = 0;
        try
        {
            for (int frame = 0; frame < (int)((MaxRaceSeconds + 40f) / FrameSeconds); frame++)
            {
                if (standings is not null && standings.Level is not null)
                {
                    for (int i = 0; i < standings.RacerCount; i++) history[i, frameInRace % Back] = standings.RacerProgress(i);
                    history[standings.RacerCount, frameInRace % Back] = standings.PlayerProgress;
                    frameInRace++;
                }
                game.Engine.Frame(FrameSeconds);
                if (standings is null && Scenes.FindActive<RaceStandings>() is { } found && Scenes.FindActive<GameManager>() is { player: not null } manager && manager.levels.Count > level)
                {
                    standings = found;
                    played = manager.levels[level];
                    history = new float[played.Opponents.Length + 1, Back];
                    var watched = standings;
                    onPassed = up =>
                    {
                        trace?.WriteLine($"{Time.time - start,6:F1} s banner: {(up ? PassBanner.PassedText : PassBanner.PassedByText)} now {RaceStandings.Ordinal(watched.Place)}");
                        if (!up) { tally.Down++; return; }
                        tally.Up++;
                        float metres = watched.CourseLength;
                        float playerBefore = history[watched.RacerCount, frameInRace % Back];
                        for (int i = 0; i < watched.RacerCount; i++)
                        {
                            float before = history[i, frameInRace % Back];
                            float now = watched.RacerProgress(i);
                            if (before > playerBefore && now < watched.PlayerProgress && (before - now) * metres > 0.5f)
                            {
                                tally.UpOnTurnBack++;
                                break;
                            }
                        }
                    };
                    standings.OnPassed.Add(onPassed);
                }
                if (played is null || standings is null) continue;
                if (start < 0f && played.Opponents.Length > 0 && played.Opponents[0].gameObject.activeSelf) start = Time.time;
                if (start < 0f) continue;
                if (trace is not null && frameInRace % 30 == 0)
                {
                    string M(float progress) => (progress * standings.CourseLength).ToString("0.0", CultureInfo.InvariantCulture);
                    var racers = Enumerable.Range(0, standings.RacerCount).Select(i => M(standings.RacerProgress(i)));
                    trace.WriteLine($"{Time.time - start,6:F1} s {RaceStandings.Ordinal(standings.Place)}, player {M(standings.PlayerProgress)} m, racers {string.Join(" ", racers)} (of {M(1f)} m)");
                }
                if (!placeTaken && Time.time - start >= 1f)
                {
                    tally.StartPlaces.Add(standings.Place);
                    placeTaken = true;
                }
                if (Time.time - start > MaxRaceSeconds || standings.PlayerFinished || standings.PlayerFell) break;
            }
        }
        finally
        {
            if (standings is not null && onPassed is not null) standings.OnPassed.Remove(onPassed);
            Input.source = null;
        }
        tally.Races++;
    }
}
