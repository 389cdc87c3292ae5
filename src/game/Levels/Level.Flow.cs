namespace MallowDash.Game.Levels;

public partial class Level
{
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
        }
        if (obj.GetComponent<PlayerInputProvider>() is not null)
        {
            position++;
            obj.GetComponent<Player>()?.ChangeCharacterState(CharacterState.Win);
            var gameManager = Scenes.FindActive<GameManager>();
            if (position == 1) gameManager?.WinLevel();
            else gameManager?.FailLevel();
        }
    }
}
