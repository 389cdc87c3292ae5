namespace MallowDash.Game.Frontend;

/// <summary>Shows "LEVEL n" for the stored level (counted from 1) whenever the HUD comes up.</summary>
public sealed class LevelLabel : Behaviour
{
    protected override void OnEnable()
    {
        var label = GetComponent<Label>();
        if (label is not null) label.text = $"LEVEL {UserData.LevelNumber + 1}";
    }
}
