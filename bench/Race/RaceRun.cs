using System.Numerics;
using MallowDash.Game.Autoplay;
using MallowDash.Host;
using MallowDash.Platform;

namespace MallowDash.Bench.Race;

/// <summary>How one race went: when each racer and the player crossed the finish (race seconds, from the start signal), or how the player fell.</summary>
public sealed class RaceTimes
{
    public int Level;
    public PlayerStyle Style;
    public int Seed;

    /// <summary>The player's finish time; null when it never finished.</summary>
    public float? Player;

    /// <summary>Why the player did not finish: "gap", "knocked", "bridge", "edge" (falls), "beaten" (a racer was home first), "timeout"; null when it finished.</summary>
    public string? Fall;

    /// <summary>Each racer's first finish time, in the level's order; null for a racer that never finished.</summary>
    public float?[] Racers = [];

    public float? FirstRacer => Racers.Where(r => r is not null).Min();

    public bool Won => Player is { } p && (FirstRacer is not { } r || p < r);

    /// <summary>Seconds by which the player beat the first racer (negative: it was beaten).</summary>
    public float? Margin => Player is { } p && FirstRacer is { } r ? r - p : null;

    public bool RacersAllFinished => Racers.All(r => r is not null);

    /// <summary>Coins the player ended the level with (a fresh store holds none): the path's coins and, on a win, one per carried piece.</summary>
    public int Coins;

    /// <summary>When the player left the bridge for the short path (the snow and the bridge behind it); null when it never did.</summary>
    public float? OffBridge;

    /// <summary>When the fail panel showed; null when it never did.</summary>
    public float? FailPanel;

    /// <summary>When the last racer crossed the finish; null while one has not.</summary>
    public float? LastRacer => RacersAllFinished && Racers.Length > 0 ? Racers.Max() : null;

    /// <summary>Share of the player's race spent on the snow and the bridge; null when it did not finish.</summary>
    public float? SnowAndBridgeShare => Player is { } p && OffBridge is { } b && p > 0f ? b / p : null;
}

/// <summary>
/// Plays one level of the real game headless, from the loading screen, with a scripted player at the
/// keys or the touch rig, and times everybody from the moment the racers are let go. A race is played
/// until its outcome and the times it is judged by are known: the player's fall, its win and the
/// first racer's time, or its defeat; a player who never gets anywhere (idle, forward) plays on until
/// the fail panel shows or every racer is home and some seconds more. A race of its own engine, so
/// races can run side by side on threads.
/// </summary>
public static class RaceRun
{
    public const float FrameSeconds = 1f / 60f;
    public const float MaxRaceSeconds = 150f;

    /// <summary>Seconds past the last racer's arrival that a race with nobody left to beat is played on, waiting for the fail panel.</summary>
    public const float AfterLastRacer = 10f;

    /// <summary>Seconds a watched race plays on after it is decided: the win or the loss, its panel and the HUD over it.</summary>
    public const float WatchedAfterDecided = 4f;

    /// <summary>Whether the style's races are played to the end whatever the player does (it is judged by how the race ends).</summary>
    public static bool PlayedToTheEnd(PlayerStyle style) => style is PlayerStyle.Idle or PlayerStyle.Forward;

    /// <summary>
    /// Plays level number <paramref name="number"/> (1 is the first); past the hand-made list's end
    /// the number is a level count, played on the generated level the game makes for it.
    /// </summary>
    public static RaceTimes PlayNumber(int number, int listed, PlayerStyle style, int seed, TextWriter? trace = null, FrameWatch? watch = null, Action<Engine, float>? runFrame = null)
    {
        var times = number > listed
            ? Play(MallowDash.Content.Levels.LevelProgression.IndexFor(number, listed), style, seed, trace, levelCount: number, watch: watch, runFrame: runFrame)
            : Play(number - 1, style, seed, trace, watch: watch, runFrame: runFrame);
        times.Level = number - 1;
        return times;
    }

    /// <param name="levelCount">The player's level count to play at (past the list's end a generated level); the first pass when null.</param>
    /// <param name="watch">
    /// Told the managed bytes of each whole engine frame on this thread (the scripted player's own left
    /// out); a watched race plays until the game decides it (the player home, or the race lost) and
    /// <see cref="WatchedAfterDecided"/> seconds more, through the panels.
    /// </param>
    /// <param name="runFrame">Runs a frame in place of <see cref="Engine.Frame"/> (a frame taken apart step by step).</param>
    public static RaceTimes Play(int level, PlayerStyle style, int seed, TextWriter? trace = null, int? levelCount = null, FrameWatch? watch = null,
        Action<Engine, float>? runFrame = null)
    {
        var store = new MemorySettingsStore();
        UserData.StoreLevel(store, levelCount ?? level + 1, MallowDash.Bench.Simulation.SimulationBench.ListedLevels);
        using var game = new HeadlessGame(store);
        var hands = new CountedHands(ScriptedPlayers.Create(style, seed));
        Input.source = watch is null ? hands.Player : hands;
        if (watch is not null) game.Engine.AudioOutput = new MallowDash.Bench.Allocation.SilentAudioOutput();
        game.Start(seed, GameData.Scenes.GameLoading);
        var times = new RaceTimes { Level = level, Style = style, Seed = seed };

        Level? played = null;
        Player? player = null;
        float start = -1f;
        float? fellAt = null;
        Vector3 fellWhere = default;
        Action<Collider>? onFinish = null;
        Action? onFell = null;
        Action? onFailed = null;
        GameManager? watched = null;
        bool toTheEnd = PlayedToTheEnd(style);
        float? decidedAt = null;
        try
        {
            for (int frame = 0; frame < (int)((MaxRaceSeconds + 40f) / FrameSeconds); frame++)
            {
                long bytes = 0;
                if (watch is null) game.Engine.Frame(FrameSeconds);
                else
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    hands.Bytes = 0;
                    if (runFrame is null) game.Engine.Frame(FrameSeconds);
                    else runFrame(game.Engine, FrameSeconds);
                    bytes = GC.GetAllocatedBytesForCurrentThread() - before - hands.Bytes;
                }
                if (played is null && Scenes.FindActive<GameManager>() is { player: not null } manager && manager.levels.Count > level)
                {
                    played = manager.levels[level];
                    player = manager.player;
                    times.Racers = new float?[played.Opponents.Length];
                    var racers = played.Opponents;
                    var p = player;
                    onFinish = other =>
                    {
                        float t = Time.time - start;
                        if (other.GetComponent<Player>() == p) times.Player ??= t;
                        var o = other.GetComponent<Opponent>();
                        int i = o is null ? -1 : Array.IndexOf(racers, o);
                        if (i >= 0) times.Racers[i] ??= t;
                    };
                    onFell = () =>
                    {
                        trace?.WriteLine($"{Time.time - start,6:F1} s fell in the water at {p.transform.position:F2}");
                        if (fellAt is not null || times.Player is not null) return;
                        fellAt = Time.time - start;
                        fellWhere = p.transform.position;
                    };
                    played.SuccessTrigger.TriggerEnterEvent.Add(onFinish);
                    onFailed = () => times.FailPanel ??= Time.time - start;
                    watched = manager;
                    manager.OnLevelFailed.Add(onFailed);
                    if (trace is not null && Scenes.FindActive<RaceStandings>() is { } standings)
                        standings.OnPassed.Add(up => trace.WriteLine($"{Time.time - start,6:F1} s banner: {(up ? "passed a rival" : "passed by a rival")}, now {RaceStandings.Ordinal(standings.Place)}"));
                    player.OnFellInWater.Add(onFell);
                }
                if (played is null) continue;
                if (start < 0f && played.Opponents.Length > 0 && played.Opponents[0].gameObject.activeSelf) start = Time.time;
                if (start < 0f) continue;
                if (trace is not null && frame % (Environment.GetEnvironmentVariable("RACE_TRACE_EVERY") is { } every ? int.Parse(every) : 30) == 0 && player is not null)
                    trace.WriteLine($"{Time.time - start,6:F1} s {player.CharacterState} at {player.transform.position:F2} snow {player.snowBallObject?.transform.localScale.X:F2} carrying {player.PlacablesInInventory}");
                // Every five seconds, where the racers are too (a racer that never comes home shows here).
                if (trace is not null && frame % 300 == 0)
                    foreach (var o in played.Opponents)
                        trace.WriteLine($"{Time.time - start,6:F1} s   {o.name} at {o.transform.position:F2}, {o.StateMachine?.CurrentState?.GetType().Name}, bag {o.SnowInBag:F2}");
                if (times.OffBridge is null && player is not null && player.CharacterState == CharacterState.ShortPath) times.OffBridge = Time.time - start;
                if (watch is null && Decided(times, fellAt, toTheEnd, Time.time - start)) break;
                if (watch is not null)
                {
                    // The game's own decision: the player through the finish, or the race lost (the fail panel).
                    var moment = decidedAt is not null ? RaceMoment.After : times.Player is not null || times.FailPanel is not null ? RaceMoment.Deciding : RaceMoment.Racing;
                    if (moment == RaceMoment.Deciding) decidedAt = Time.time;
                    watch(bytes, Time.time - start, moment, times, player);
                    if (decidedAt is { } at && Time.time - at >= WatchedAfterDecided) break;
                }
                if (Time.time - start > MaxRaceSeconds) break;
            }
        }
        finally
        {
            if (played is not null && onFinish is not null) played.SuccessTrigger.TriggerEnterEvent.Remove(onFinish);
            if (player is not null && onFell is not null) player.OnFellInWater.Remove(onFell);
            if (watched is not null && onFailed is not null) watched.OnLevelFailed.Remove(onFailed);
            Input.source = null;
        }
        if (trace is not null && player is not null && !player.IsDestroyed && MallowDash.Platform.Physics.Raycast(player.transform.position, -Vector3.UnitY, 3f, out var under))
            trace!.WriteLine($"under the player: {under.collider?.name} of {under.collider?.transform.parent?.name} at {under.point:F2}");
        if (trace is not null && player is not null && !player.IsDestroyed)
        {
            var near = new Collider[20];
            int n = MallowDash.Platform.Physics.OverlapSphere(player.transform.position - new Vector3(0f, 0.6f, 0f), 0.6f, near);
            for (int i = 0; i < n; i++) trace.WriteLine($"touching {near[i].name} of {near[i].transform.parent?.name} at {near[i].transform.position:F2} trigger {near[i].isTrigger}");
        }
        if (trace is not null && played is not null)
            foreach (var o in played.Opponents)
                trace.WriteLine($"{o.name} at {o.transform.position:F2}, {o.StateMachine?.CurrentState?.GetType().Name}, bag {o.SnowInBag:F2}");
        times.Coins = store.GetInt("Coins", 0);
        if (times.Player is null) times.Fall = fellAt is not null ? FallCause(played, fellWhere, trace) : times.FirstRacer is not null ? "beaten" : "timeout";
        return times;
    }

    /// <summary>Where a watched frame falls: before the race is decided, the frame that decides it, or after it.</summary>
    public enum RaceMoment { Racing, Deciding, After }

    /// <summary>What a race frame cost (from the start signal on): its managed bytes, the race seconds, where it falls, the race so far and the player.</summary>
    public delegate void FrameWatch(long bytes, float raceSeconds, RaceMoment moment, RaceTimes times, Player? player);

    // A person's hands allocate nothing in the game: what the scripted player allocates deciding
    // its keys and touches is counted apart, so that a watched frame holds only the game's bytes.
    private sealed class CountedHands(IInputSource player) : IInputSource
    {
        public readonly IInputSource Player = player;
        public long Bytes;

        public void Sample(InputFrame frame)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Player.Sample(frame);
            Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    // Enough is known to judge the race: a fall, a win with the first racer's time, or a defeat; a
    // race played to the end waits for the fail panel (or gives up some seconds after the last racer).
    private static bool Decided(RaceTimes times, float? fellAt, bool toTheEnd, float now)
    {
        bool anyRacer = times.FirstRacer is not null;
        if (toTheEnd)
            return (times.FailPanel is not null && (times.RacersAllFinished || fellAt is not null))
                || (times.LastRacer is { } last && now > last + AfterLastRacer)
                || (times.Player is not null && times.RacersAllFinished);
        if (fellAt is not null) return true;
        if (times.Player is not null) return anyRacer || times.Racers.Length == 0;
        return anyRacer;
    }

    // Where the character went in: into a gap it had no pieces for, next to a trap that knocked it,
    // off the bridge or off the side of the path. The fall point is placed on the course's own line
    // (how far along it, how far to the side), so a fall on a path that turns is judged by the stretch
    // it happened on, not by where the lane ran at the start.
    private static string FallCause(Level? level, Vector3 where, TextWriter? trace)
    {
        var layout = level?.GetComponent<LevelLayoutInfo>()?.Layout;
        var course = level is null ? null : CourseMap.FromCourse(level);
        if (layout is null || course is null) return "edge";
        float along = course.Along(where);
        float side = MathF.Abs(course.Lateral(where));
        trace?.WriteLine($"fell {along - course.BridgeLength:F1} m along the path, {side:F2} m off the line (the path is {course.PathWidthAt(along):F1} m wide there)");
        foreach (var (start, end) in course.Gaps)
            if (along >= start - 0.5f && along <= end + 1f && side < course.PathWidthAt(along) * 0.5f) return "gap";
        foreach (var trap in layout.Traps)
            if (MathF.Abs(along - course.Along(trap)) < 4f) return "knocked";
        return along < course.BridgeLength ? "bridge" : "edge";
    }
}
