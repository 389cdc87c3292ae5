using MallowDash.Platform;

namespace MallowDash.Host;

/// <summary>
/// Watches a run from the host's side, adding nothing to the scenes: once a game scene is active it
/// listens to the played level's finish volume and notes who enters in which order, and it hears the
/// outcome from the level flow's won and failed notifications. Call <see cref="AfterFrame"/> after
/// every engine frame.
/// A new game scene (a restart or the next level) starts a new race; <see cref="Races"/> keeps the
/// finished ones.
/// </summary>
public sealed class RaceWatcher : IDisposable
{
    private GameManager? manager;
    private Level? level;
    private TriggerBase? finish;
    private Player? player;
    private readonly Action<Collider> onEnter;
    private readonly Action onWon, onFailed;
    private RaceResult? current;
    private string[] opponentNames = [];

    public RaceWatcher()
    {
        onEnter = OnFinishEntered;
        onWon = () => DecideOnce(RaceOutcome.Won);
        onFailed = () => DecideOnce(RaceOutcome.Lost);
    }

    /// <summary>The race of the game scene that is loaded now, or the last one if none is.</summary>
    public RaceResult? Current => current;

    /// <summary>Every race seen, in order, the current one last.</summary>
    public readonly List<RaceResult> Races = new();

    /// <summary>The finish volume this watcher listens to, if any (tests check it lets go).</summary>
    public TriggerBase? Finish => finish;

    public Player? Player => player;

    public Level? Level => level;

    public GameManager? Manager => manager;

    public bool InRace => manager is not null && !manager.IsDestroyed;

    public void AfterFrame()
    {
        if (manager is not null && manager.IsDestroyed) Detach();
        if (manager is null)
        {
            var found = MallowDash.Platform.Scenes.FindActive<GameManager>();
            if (found is not null && found.levels.Count > 0 && found.player is not null) Attach(found);
        }
        if (current is null || manager is null) return;

        current.Frames++;
        current.Coins = UserData.PlayerCoins;
        SnapshotPositions();
    }

    private void DecideOnce(RaceOutcome outcome)
    {
        if (current is null || current.Outcome != RaceOutcome.Undecided) return;
        current.Outcome = outcome;
        current.DecidedAt = Time.time;
    }

    private void Attach(GameManager found)
    {
        int index = found.PlayingLevelIndex;
        manager = found;
        level = found.CurrentLevel;
        found.OnLevelWon.Add(onWon);
        found.OnLevelFailed.Add(onFailed);
        player = found.player;
        finish = level?.SuccessTrigger;
        if (finish is not null && !finish.IsDestroyed) finish.TriggerEnterEvent.Add(onEnter);
        opponentNames = new string[level?.Opponents.Length ?? 0];
        for (int i = 0; i < opponentNames.Length; i++) opponentNames[i] = $"opponent {i}";
        current = new RaceResult { LevelIndex = index, Coins = UserData.PlayerCoins };
        Races.Add(current);
    }

    private void Detach()
    {
        if (finish is not null) finish.TriggerEnterEvent.Remove(onEnter);
        manager?.OnLevelWon.Remove(onWon);
        manager?.OnLevelFailed.Remove(onFailed);
        finish = null;
        manager = null;
        level = null;
        player = null;
    }

    private void OnFinishEntered(Collider other)
    {
        if (current is null || level is null) return;
        if (other.GetComponent<PlayerInputProvider>() is not null || other.GetComponent<Player>() is not null)
        {
            current.FinishOrder.Add("player");
            return;
        }
        var opponent = other.GetComponent<Opponent>();
        if (opponent is null) return;
        int i = Array.IndexOf(level.Opponents, opponent);
        current.FinishOrder.Add(i >= 0 && i < opponentNames.Length ? opponentNames[i] : "opponent ?");
    }

    private void SnapshotPositions()
    {
        var r = current!;
        r.Positions.Clear();
        if (player is not null && !player.IsDestroyed) r.Positions.Add(("player", player.transform.position));
        if (level is null || level.IsDestroyed) return;
        for (int i = 0; i < level.Opponents.Length; i++)
        {
            var o = level.Opponents[i];
            if (o is null || o.IsDestroyed) continue;
            r.Positions.Add((i < opponentNames.Length ? opponentNames[i] : "opponent ?", o.transform.position));
        }
    }

    /// <summary>The opponents of the current level that have crossed the finish at least once.</summary>
    public int OpponentsFinished => current is null ? 0 : current.FinishOrder.Where(n => n != "player").Distinct().Count();

    public void Dispose() => Detach();
}
