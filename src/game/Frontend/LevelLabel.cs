namespace MallowDash.Game.Frontend;

/// <summary>Shows "LEVEL n" for the stored level (counted from 1) whenever the HUD comes up.</summary>
public sealed class LevelLabel : Behaviour
{
    protected override void OnEnable()
    {
        var label = GetComponent<Label>();
        if (label is null) return;
        // The level the flow plays, which is not the stored number when that is out of range.
        int shown = Scenes.FindActive<GameManager>() is { levels.Count: > 0 } manager ? manager.PlayingLevelIndex : UserData.LevelNumber;
        label.text = $"LEVEL {shown + 1}";
    }
}
