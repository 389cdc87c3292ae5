namespace MallowDash.Game.Levels;

/// <summary>A racer through the finish: who, in which place (1 is first), and whether it is the player's character.</summary>
public readonly record struct RacerFinish(GameObject racer, int place, bool isPlayer);

public partial class Level
{
    /// <summary>
    /// Raised for every arrival at the finish, after the level has counted it. The level flow decides
    /// win or loss from it; the level itself knows nothing above it.
    /// </summary>
    public readonly Notification<RacerFinish> OnRacerFinished = new();

    /// <summary>Activates the level and gives its elements the level's theme.</summary>
    public void ActivateLevel()
    {
        EnsureBuilt();
        gameObject.SetActive(true);
        ApplyDesignToElements();
    }

    /// <summary>Resets the finishing count, wakes the opponents and starts watching the finish.</summary>
    public void StartLevel()
    {
        position = 0;
        foreach (var opponent in Opponents) opponent?.gameObject.SetActive(true);
        SuccessTrigger?.TriggerEnterEvent.Add(SuccessTrigger_TriggerEnterEvent);
    }

    protected override void OnDestroy() => SuccessTrigger?.TriggerEnterEvent.Remove(SuccessTrigger_TriggerEnterEvent);

    /// <summary>Counts every arrival; nothing remembers who has finished, so a racer entering again counts again.</summary>
    private void SuccessTrigger_TriggerEnterEvent(Collider obj)
    {
        var opponent = obj.GetComponent<Opponent>();
        if (opponent is not null)
        {
            position++;
            opponent.OnSuccessTriggered(position);
            OnRacerFinished.Raise(new RacerFinish(obj.gameObject, position, isPlayer: false));
        }
        if (obj.GetComponent<PlayerInputProvider>() is not null)
        {
            position++;
            obj.GetComponent<Player>()?.ChangeCharacterState(CharacterState.Win);
            OnRacerFinished.Raise(new RacerFinish(obj.gameObject, position, isPlayer: true));
        }
    }
}
