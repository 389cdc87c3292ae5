using MallowDash.Game.Autoplay;

namespace MallowDash.Content.Levels;

/// <summary>How a bot's trial of a level went: whether it won, whether every racer got to the finish on its own, and when.</summary>
public sealed record TrialResult(bool Won, bool RacersFinished, float PlayerSeconds, float FirstRacerSeconds, int Frames, string Ending)
{
    /// <summary>Kept: the bot won and every racer finished.</summary>
    public bool Passed => Won && RacersFinished;

    /// <summary>Seconds by which the bot beat the first racer (negative when it was beaten or never finished).</summary>
    public float Margin => FirstRacerSeconds - PlayerSeconds;

    /// <summary>
    /// The trials of one level on several seeds as one: won when every one was won, its times the
    /// mean of theirs (a bot that fell or a racer that never came leaves its time unknown).
    /// </summary>
    public static TrialResult Of(IReadOnlyList<TrialResult> trials)
    {
        static float Mean(IEnumerable<float> times) => times.Any(t => t == float.MaxValue) ? float.MaxValue : times.Average();
        var endings = trials.Select(t => t.Ending).Distinct().ToList();
        bool timed = trials.All(t => t.PlayerSeconds < float.MaxValue && t.FirstRacerSeconds < float.MaxValue);
        return new TrialResult(trials.All(t => t.Won), trials.All(t => t.RacersFinished), Mean(trials.Select(t => t.PlayerSeconds)),
            Mean(trials.Select(t => t.FirstRacerSeconds)), trials.Sum(t => t.Frames), endings.Count == 1 ? endings[0] : string.Join(" / ", trials.Select(t => t.Ending)))
        {
            Spread = timed ? trials.Max(t => t.Margin) - trials.Min(t => t.Margin) : float.MaxValue,
            SnowAndBridgeShare = trials.Count > 0 ? trials.Max(t => t.SnowAndBridgeShare) : 0f,
            Stragglers = string.Join(" / ", trials.Select(t => t.Stragglers).Where(s => s.Length > 0).Distinct()),
        };
    }

    /// <summary>
    /// The part of the bot's race (from the start signal to its finish) spent gathering snow and
    /// crossing the bridge, 0-1; the most of any seed for trials on several. 1 when it never got to the finish.
    /// </summary>
    public float SnowAndBridgeShare { get; init; }

    /// <summary>The racers that never got home, each with where it was left and what it was doing; empty when all did.</summary>
    public string Stragglers { get; init; } = "";

    /// <summary>How far apart the margins of trials on several seeds lie (0 for one trial; unknown when one was not timed).</summary>
    public float Spread { get; init; }

    public override string ToString() =>
        $"{Ending}: bot {(Won ? $"won at {PlayerSeconds:0.0} s" : "did not win")}, first racer {(FirstRacerSeconds < float.MaxValue ? $"{FirstRacerSeconds:0.0} s" : "never")}, "
        + $"racers {(RacersFinished ? "all finished" : "not all finished")}, {Frames} frames{(Spread > 0f && Spread < float.MaxValue ? $", margins {Spread:0.0} s apart" : "")}"
        + (Stragglers.Length > 0 ? $"; not home: {Stragglers}" : "");
}

/// <summary>
/// Plays a level with the autoplay bot in an engine of its own, headless, with a fixed frame time and
/// seed, exactly as the game scene plays it (the level, the touch rig and the panels, the first
/// character), and reports whether the bot won and the racers finished. The trial runs in its own
/// flow of control, so the engine it makes never meets the game's.
/// </summary>
public static class BotTrial
{
    public const float FrameSeconds = 1f / 60f;
    public const int Seed = 1;

    /// <summary>
    /// The seeds a level is tried on before it is kept. A racer's time follows its random wander for
    /// snow and the bot's own time with the hazards' phases, so one seed's margin says little about
    /// another's: the level is tuned to their mean, the bot must win on each, and a level whose
    /// margins lie far apart is not kept.
    /// </summary>
    public static readonly int[] Seeds = [Seed, 4, 5];

    /// <summary>A race not decided in this long is a failed trial (the bot stalled).</summary>
    public const float MaxSeconds = 150f;

    /// <summary>After a win, how long the racers get to reach the finish on their own.</summary>
    public const float RacersGrace = 60f;

    private const string SceneName = "Bot Trial";

    /// <summary>
    /// Plays entry <paramref name="index"/> of <paramref name="played"/> (the other entries are only
    /// placed, as in the game scene) and returns the result; called where an engine runs, it plays
    /// on a worker thread and waits.
    /// </summary>
    /// <param name="trace">Where to note the character's whereabouts and the bot's decision every <paramref name="noteEvery"/> seconds (failing tests show it).</param>
    public static TrialResult Play(IReadOnlyList<LevelDefinition> played, int index, int levelCount = 1, TextWriter? trace = null, float noteEvery = 2f, int seed = Seed)
    {
        if (!Engine.IsRunning) return PlayHere(played, index, levelCount, trace, noteEvery, seed);
        return OnAThreadOfItsOwn(() => PlayHere(played, index, levelCount, trace, noteEvery, seed)).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Plays the entry on every one of <see cref="Seeds"/> at once, each in an engine of its own on a
    /// thread of its own (so the check takes about as long as one trial), and returns them as one
    /// (<see cref="TrialResult.Of"/>). The trace, when given, follows the first seed.
    /// </summary>
    /// <remarks>
    /// A draft is never kept once the bot falls or stalls on one seed, or spends more of its race on
    /// the snow and the bridge than a kept level allows: as soon as one seed shows either, the other
    /// seeds stop where they are (and that seed goes no further), since nothing they show could keep it.
    /// </remarks>
    public static TrialResult PlayOnEverySeed(IReadOnlyList<LevelDefinition> played, int index, int levelCount = 1, TextWriter? trace = null)
    {
        var rejected = new Rejection();
        var trials = Seeds.Select((seed, i) => OnAThreadOfItsOwn(() => PlayHere(played, index, levelCount, i == 0 ? trace : null, 2f, seed, rejected))).ToArray();
        return TrialResult.Of(trials.Select(t => t.GetAwaiter().GetResult()).ToArray());
    }

    /// <summary>Set by the first seed whose race alone rules the draft out; the others watch it every frame.</summary>
    private sealed class Rejection
    {
        private volatile bool ruledOut;

        public bool RuledOut => ruledOut;

        public void RuleOut() => ruledOut = true;
    }

    /// <summary>
    /// Runs work on a new thread that carries nothing of the caller's flow (no engine, no log), and
    /// returns its task. A thread of its own, not a pool task: a pool task waited for before it has
    /// started may be run by the waiting thread itself, in the caller's flow, where a new engine
    /// would replace the caller's.
    /// </summary>
    public static Task<T> OnAThreadOfItsOwn<T>(Func<T> work, string name = "Bot trial")
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        })
        { IsBackground = true, Name = name };
        thread.UnsafeStart();
        return done.Task;
    }

    private static TrialResult PlayHere(IReadOnlyList<LevelDefinition> played, int index, int levelCount, TextWriter? trace, float noteEvery, int seed,
        Rejection? rejected = null)
    {
        var store = new MemorySettingsStore();
        using var host = new EngineHost(store, rethrowExceptions: false) { FrameSeconds = FrameSeconds };
        AnalyticsMiddleware.SwitchedOff = true;
        UserData.LevelNumber = index;
        UserData.LevelCount = levelCount;
        UserData.SelectedPlayerIndex = 0;
        CharacterRoster.RegisterGameData();
        GameRandom.Seed(seed);
        GameManager? manager = null;
        Scenes.Register(SceneName, () =>
        {
            var world = new GameObject("Levels");
            var levels = new List<Level>();
            for (int i = 0; i < played.Count; i++) levels.Add(LevelBuilder.Entry(played[i], i, world.transform));
            var screens = GameScreens.Build();
            manager = new GameObject("Game Manager").AddComponent<GameManager>();
            manager.levels = levels;
            screens.ApplyTo(manager);
        });
        var bot = new AutoplayBot { TapPanels = false };
        MallowDash.Platform.Input.source = bot;
        host.LoadScene(SceneName);

        bool won = false, lost = false;
        float playerAt = float.MaxValue, firstRacerAt = float.MaxValue;
        int racersFinished = 0;
        var home = new HashSet<GameObject>();
        var level = manager!.CurrentLevel;
        int racers = level.Opponents.Length;
        manager.OnLevelWon.Add(() => won = true);
        manager.OnLevelFailed.Add(() => lost = true);
        level.OnRacerFinished.Add(finish =>
        {
            if (finish.isPlayer) playerAt = MathF.Min(playerAt, Time.time);
            else
            {
                firstRacerAt = MathF.Min(firstRacerAt, Time.time);
                if (home.Add(finish.racer)) racersFinished++;
            }
        });

        // The start signal lets the racers go; the short path begins where the bridge ends.
        float startedAt = -1f, onPathAt = float.MaxValue;
        int frames = 0;
        string ending = "stalled";
        float wonAt = -1f, noted = -noteEvery;
        for (; frames < (int)((MaxSeconds + RacersGrace) / FrameSeconds); frames++)
        {
            host.Step(1);
            if (startedAt < 0f && racers > 0 && level.Opponents[0].gameObject.activeSelf) startedAt = Time.time;
            if (onPathAt == float.MaxValue && manager.player is { CharacterState: CharacterState.ShortPath }) onPathAt = Time.time;
            if (trace is not null && manager.player is { } p && Time.time - noted >= noteEvery)
            {
                noted = Time.time;
                trace.WriteLine($"{Time.time,6:F1} s {p.CharacterState} at {p.transform.position:F2}, snow {p.snowBallObject?.transform.localScale.X:F2}, carrying {p.PlacablesInInventory}; {bot.LastDecision}");
            }
            if (rejected is { RuledOut: true }) { ending = "stopped: another seed ruled the level out"; break; }
            if (lost) { ending = "lost"; break; }
            if (won && wonAt < 0f)
            {
                wonAt = Time.time;
                // Too long on the snow and the bridge: the racers' finish no longer matters.
                if (rejected is not null && SnowAndBridgeShare(startedAt, onPathAt, playerAt) > LevelGenerator.MaxSnowAndBridgeShare)
                {
                    ending = "won, too long on the snow and the bridge";
                    rejected.RuleOut();
                    break;
                }
            }
            if (won && racersFinished >= racers) { ending = "won"; break; }
            if (won && Time.time - wonAt > RacersGrace) { ending = "racers stalled"; break; }
            if (!won && Time.time > MaxSeconds) break;
        }
        MallowDash.Platform.Input.source = null;
        // The bot never got to the finish (it fell or stalled): no level it cannot finish is kept.
        if (playerAt == float.MaxValue) rejected?.RuleOut();
        // Which racer could not finish, and where it was left, is what mending the level needs.
        string stragglers = string.Join("; ", level.Opponents.Where(o => o is not null && !home.Contains(o.gameObject)).Select(o => o.Whereabouts));
        return new TrialResult(won, racersFinished >= racers, playerAt, firstRacerAt, frames, ending) { SnowAndBridgeShare = SnowAndBridgeShare(startedAt, onPathAt, playerAt), Stragglers = stragglers };
    }

    private static float SnowAndBridgeShare(float startedAt, float onPathAt, float playerAt)
    {
        float race = playerAt - MathF.Max(startedAt, 0f), snowAndBridge = onPathAt - MathF.Max(startedAt, 0f);
        return playerAt < float.MaxValue && onPathAt < float.MaxValue && race > 0f ? Maths.Clamp01(snowAndBridge / race) : 1f;
    }
}
