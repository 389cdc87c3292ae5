namespace MallowDash.Game.Frontend;

/// <summary>
/// Keeps the shop's labels in step with the character on show: its name, the price and coin on the
/// UNLOCK button, and the lock badge. It follows the browse buttons' clicks the way the shop does
/// (from the stored selection, one step per click, never past either end) and asks the player data
/// whether that character is unlocked, so it needs nothing private of the shop.
/// </summary>
public sealed class ShopInfoView : Behaviour
{
    public Button? selectButton;
    public Label? selectLabel;
    public Button? nextButton;
    public Button? previousButton;
    public Label? nameLabel;
    public GameObject? lockBadge;
    public GameObject? priceRow;
    public Label? priceLabel;
    public RectTransform? priceCoin;

    public int shownIndex { get; private set; }

    protected override void Start()
    {
        shownIndex = UserData.SelectedPlayerIndex;
        nextButton?.onClick.AddListener(() => Step(+1));
        previousButton?.onClick.AddListener(() => Step(-1));
        Refresh();
    }

    private void Step(int by)
    {
        int count = GameData.Instance?.Players.Count ?? 0;
        shownIndex = Math.Clamp(shownIndex + by, 0, Math.Max(0, count - 1));
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var players = GameData.Instance?.Players;
        if (players is null || players.Count == 0) return;
        var p = players[Math.Clamp(shownIndex, 0, players.Count - 1)];
        bool locked = !UserData.IsUnlocked(p);
        if (nameLabel is not null) nameLabel.text = p.Name.ToUpperInvariant();
        if (lockBadge is not null && lockBadge.activeSelf != locked) lockBadge.SetActive(locked);
        if (priceRow is not null && priceRow.activeSelf != locked) priceRow.SetActive(locked);
        if (priceLabel is not null)
        {
            priceLabel.text = p.Price.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (priceCoin is not null) priceCoin.anchoredPosition = new Vector2(-priceLabel.text.Length * 17f - 12f, 0f);
        }
        if (selectLabel is not null)
        {
            // Locked: UNLOCK on the upper half, the price below it. Unlocked: PLAY fills the button.
            var rt = selectLabel.rectTransform;
            if (locked) { rt.Stretch(bottom: 100f, top: 0f); selectLabel.fontSize = 66f; }
            else { rt.Stretch(bottom: 4f); selectLabel.fontSize = 104f; }
        }
    }
}
