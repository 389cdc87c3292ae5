namespace MallowDash.Game.Controls;

/// <summary>
/// Shows the touch rig's stick while the character is in the bridge race and hides it in the short
/// path and the end states; in <see cref="CharacterState.None"/> the stick keeps its visibility.
/// </summary>
public class PlayerUIManager : Behaviour
{
    /// <summary>The character to follow; found on this object, or else in the scene, when empty.</summary>
    public Player? Player;

    private Player? subscribedTo;

    protected override void OnEnable()
    {
        if (Player is null || Player.IsDestroyed) Player = GetComponent<Player>();
        if (Player is null || Player.IsDestroyed) Player = Scenes.FindActive<Player>();
        if (Player is null) return;

        Player.OnCharacterStateChanged.Add(Mallow_OnCharacterStateChanged);
        subscribedTo = Player;
        UpdateInputRig();
    }

    protected override void OnDisable()
    {
        // Off the character it subscribed to, even if the field was changed in between.
        subscribedTo?.OnCharacterStateChanged.Remove(Mallow_OnCharacterStateChanged);
        subscribedTo = null;
    }

    private void Mallow_OnCharacterStateChanged() => UpdateInputRig();

    private void UpdateInputRig()
    {
        if (Player is null) return;
        switch (Player.CharacterState)
        {
            case CharacterState.None:
                break;
            case CharacterState.BridgeRace:
                MobileInputRig.EnableAxis(InputAxis.Horizontal);
                MobileInputRig.EnableAxis(InputAxis.Vertical);
                break;
            case CharacterState.ShortPath:
            case CharacterState.Win:
            case CharacterState.Fail:
                MobileInputRig.DisableAxis(InputAxis.Horizontal);
                MobileInputRig.DisableAxis(InputAxis.Vertical);
                break;
        }
    }
}
