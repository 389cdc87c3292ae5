namespace MallowDash.Game.Frontend;

/// <summary>
/// Keeps the shop's labels in step with what is on show: its name, the price and coin on the UNLOCK
/// button, the lock badge, and which tab is lit. It follows the shop's own account of what it shows
/// (<see cref="ShopManager.OnShownChanged"/>), so the labels can never drift from the action button,
/// and writes only the labels that changed.
/// </summary>
public sealed class ShopInfoView : Behaviour
{
    public ShopManager? shop;
    public Label? selectLabel;
    public Label? nameLabel;
    public GameObject? lockBadge;
    public GameObject? priceRow;
    public Label? priceLabel;
    public RectTransform? priceCoin;

    /// <summary>The tab buttons' faces, lit for the tab on show and pale for the other.</summary>
    public Image? charactersTab, hatsTab;
    public Color litTab = Color.FromHex("#a17bff"), paleTab = Color.FromHex("#d8ccff");
    public Color litTabEdge = Color.FromHex("#7550d8"), paleTabEdge = Color.FromHex("#b3a1ff");

    private string shownName = "";
    private int shownPrice = int.MinValue;
    private bool? shownLocked;
    private Action? refresh;

    protected override void OnEnable()
    {
        refresh ??= Refresh;
        shop?.OnShownChanged.Add(refresh);
    }

    protected override void OnDisable()
    {
        if (refresh is not null) shop?.OnShownChanged.Remove(refresh);
    }

    protected override void Start() => Refresh();

    private void Refresh()
    {
        if (shop is null || shop.ShownName.Length == 0) return;
        bool locked = shop.ShownLocked;
        if (!ReferenceEquals(shownName, shop.ShownName))
        {
            shownName = shop.ShownName;
            if (nameLabel is not null) nameLabel.text = shownName.ToUpperInvariant();
        }
        if (lockBadge is not null && lockBadge.activeSelf != locked) lockBadge.SetActive(locked);
        if (priceRow is not null && priceRow.activeSelf != locked) priceRow.SetActive(locked);
        if (priceLabel is not null && shownPrice != shop.ShownPrice)
        {
            shownPrice = shop.ShownPrice;
            priceLabel.text = shownPrice.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (priceCoin is not null) priceCoin.anchoredPosition = new Vector2(-priceLabel.text.Length * 17f - 12f, 0f);
        }
        if (selectLabel is not null && shownLocked != locked)
        {
            shownLocked = locked;
            // Locked: UNLOCK on the upper half, the price below it. Unlocked: PLAY or WEAR fills the button.
            var rt = selectLabel.rectTransform;
            if (locked) { rt.Stretch(bottom: 100f, top: 0f); selectLabel.fontSize = 66f; }
            else { rt.Stretch(bottom: 4f); selectLabel.fontSize = 104f; }
        }
        Light(charactersTab, shop.Tab == ShopTab.Characters);
        Light(hatsTab, shop.Tab == ShopTab.Hats);
    }

    private void Light(Image? tab, bool lit)
    {
        if (tab is null) return;
        tab.color = lit ? litTab : paleTab;
        tab.edgeColor = lit ? litTabEdge : paleTabEdge;
    }
}
