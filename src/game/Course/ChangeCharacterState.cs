namespace MallowDash.Game.Course;

/// <summary>
/// A zone that switches the player's character to <see cref="CharacterState"/> on every entry, whatever
/// it was doing, and tells a racer that enters it that its bridge is behind it.
/// </summary>
public class ChangeCharacterState : Behaviour
{
    public CharacterState CharacterState = CharacterState.None;

    protected override void Awake()
    {
        var volume = GetComponent<Collider>();
        if (volume is null)
        {
            Log.Warning($"The zone '{gameObject.name}' has no collider; it gets a unit box.", this);
            volume = gameObject.AddComponent<BoxCollider>();
        }
        volume.isTrigger = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // The player's character switches its state, also to the state it is already in; a racer's
        // bridge counts as passed, whatever state the zone gives.
        other.gameObject.GetComponent<IStateZoneEntrant>()?.EnterStateZone(CharacterState);
    }
}
