namespace MallowDash.Game.Frontend;

/// <summary>Shows how many pieces a character carries.</summary>
public class PlacableCountText : Behaviour
{
    public Player? Mallow;

    private Label? text;

    protected override void OnEnable()
    {
        Mallow?.OnPlacableCountChanged.Add(UpdateCount);
        text = GetComponent<Label>();
        UpdateCount();
    }

    protected override void OnDisable() => Mallow?.OnPlacableCountChanged.Remove(UpdateCount);

    private void UpdateCount()
    {
        if (text is not null && Mallow is not null)
            text.text = Mallow.PlacablesInInventory.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
