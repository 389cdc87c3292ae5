namespace MallowDash.Game.Frontend;

/// <summary>
/// How a day tile shows its state: the day that can be collected gets a green rim, days still to
/// come fade their contents (their tile is greyed by the button itself).
/// </summary>
public sealed class DayTileLook : Behaviour
{
    public Button? button;
    public Image? tile;
    public CanvasGroup? contents;
    public Color restOutline;
    public float restOutlineWidth;

    private static readonly Color DueOutline = Color.FromHex("#4cd964");

    protected override void Update()
    {
        if (button is null || tile is null) return;
        bool due = button.interactable && tile.sprite is null;
        tile.outlineColor = due ? DueOutline : restOutline;
        tile.outlineWidth = due ? restOutlineWidth + 4f : restOutlineWidth;
        if (contents is not null) contents.alpha = button.interactable || tile.sprite is not null ? 1f : 0.45f;
    }
}
