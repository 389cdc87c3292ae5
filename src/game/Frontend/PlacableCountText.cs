namespace MallowDash.Game.Frontend;

/// <summary>Shows how many pieces a character carries.</summary>
public class PlacableCountText : Behaviour
{
    public Player? Mallow;

    private Label? text;

    // The badge switches this text on and off as the stack empties and fills, mid-race: it stays
    // subscribed to one character meanwhile and its handler is made once, so that switching
    // allocates nothing.
    private Player? subscribedTo;
    private Action? onCountChanged;

    // The counts a stack reaches, as text once and for all.
    private static readonly string[] Counts = Enumerable.Range(0, 100)
        .Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    protected override void OnEnable()
    {
        if (subscribedTo != Mallow)
        {
            onCountChanged ??= OnCountChanged;
            subscribedTo?.OnPlacableCountChanged.Remove(onCountChanged);
            Mallow?.OnPlacableCountChanged.Add(onCountChanged);
            subscribedTo = Mallow;
        }
        text = GetComponent<Label>();
        UpdateCount();
    }

    protected override void OnDestroy()
    {
        if (onCountChanged is not null) subscribedTo?.OnPlacableCountChanged.Remove(onCountChanged);
        subscribedTo = null;
    }

    private void OnCountChanged()
    {
        if (isActiveAndEnabled) UpdateCount();
    }

    private void UpdateCount()
    {
        if (text is null || Mallow is null) return;
        int n = Mallow.PlacablesInInventory;
        text.text = n >= 0 && n < Counts.Length ? Counts[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
