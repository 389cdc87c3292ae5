namespace MallowDash.Game.Frontend;

/// <summary>Shows "LEVEL n" for the level count being played whenever the HUD comes up (it keeps climbing past the end of the list).</summary>
public sealed class LevelLabel : Behaviour
{
    protected override void OnEnable()
    {
        var label = GetComponent<Label>();
        if (label is not null) label.text = $"LEVEL {LevelChoice.PlayingCount}";
    }
}
