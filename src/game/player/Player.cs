/// <summary>
/// The player's character. (Surface only: the controller, stack, bricks and snowball land with the
/// character work; other parts of the game build against these members.)
/// </summary>
public partial class Player : Behaviour
{
    public CharacterState StartingState = CharacterState.None;

    public CharacterState CharacterState { get; private set; }

    public readonly Notification OnCharacterStateChanged = new();
    public readonly Notification OnPlacableCountChanged = new();
    public readonly Notification OnSnowAmountChanged = new();
    public readonly Notification OnFellInWater = new();

    public int PlacablesInInventory => 0;

    public void ChangeCharacterState(CharacterState newState)
    {
        CharacterState = newState;
        OnCharacterStateChanged.Raise();
    }

    /// <summary>Adds <paramref name="direction"/> as a force on the character's body; the collision is not used.</summary>
    public void OnCollision(Collision? collision, Vector3 direction, ForceMode forceMode) { }

    public void DropAllPickups() { }
}
