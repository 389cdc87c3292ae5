namespace MallowDash.Game.Progress;

/// <summary>
/// Puts the player's chosen hat (<see cref="UserData.WornHat"/>) on the character it rides on, when
/// the character is made. Only the player's own character carries it; the shop strips it from its
/// display copy and fits the hat on show through <see cref="Fit"/> itself.
/// </summary>
public sealed class WornHat : Behaviour
{
    /// <summary>The name of the hat's object under the head, so a refit finds the one it replaces.</summary>
    public const string HatObjectName = "Worn Hat";

    protected override void Awake() => Fit(gameObject, UserData.WornHat(GameData.IfAny)?.Prefab);

    /// <summary>
    /// Puts <paramref name="hat"/> on the head of the character model under <paramref name="character"/>,
    /// replacing a hat fitted before; none takes the hat off. While a hat is on, what the character wears
    /// on its head of its own (ears, a bow, a crown) is hidden, so the two never poke through each other.
    /// Returns the hat's object, or null when there is no hat or no head to put it on.
    /// </summary>
    public static GameObject? Fit(GameObject character, Prefab? hat)
    {
        var rig = character.GetComponentInChildren<CharacterRig>(includeInactive: true);
        if (rig?.head is not { } head) return null;
        for (int i = head.childCount - 1; i >= 0; i--)
        {
            var child = head.GetChild(i).gameObject;
            if (child.name != HatObjectName) continue;
            child.SetActive(false);
            Destroy(child);
        }
        foreach (var accessory in rig.accessories)
            if (accessory is { IsDestroyed: false } && accessory.parent == head) accessory.gameObject.SetActive(hat is null);
        if (hat is null) return null;

        var worn = Instantiate(hat, head);
        // The object and its transform each keep a name; searches by path read the transform's.
        worn.name = worn.transform.name = HatObjectName;
        worn.layer = character.layer;
        return worn;
    }
}
