using System.Globalization;

namespace MallowDash.Content.Screens;

/// <summary>
/// The seven-day reward panel: <see cref="Build"/>, placed over the main menu.
///
/// A darkened menu, a cream card with the "DAILY REWARD" ribbon, days 1 to 6 in a grid of tiles and
/// day 7 larger beneath them with a chest, each tile with its day, a coin and its amount; the
/// COLLECT / CLOSE button below; a sparkle burst that the calendar moves onto the day collected.
/// A day that is done shows <see cref="ScreenSprites.ClaimedTile"/> (mint, ticked) in place of its
/// tile; the day waiting for its 24 hours wears it too, under a slate veil with a large lock and the
/// hours left; the day that can be collected is the one still interactable with its own tile, and it pulses.
/// Days still to come are not interactable, which greys their tile.
/// </summary>
public static class RewardPanel
{
    /// <summary>What the calendar pays per day (the amounts written on the tiles).</summary>
    public static readonly int[] Amounts = [50, 100, 300, 400, 500, 600, 1000];

    // Every tile has the claimed picture's 5:6 aspect, so that picture fills any of them exactly.
    private static readonly Vector2 TileSize = new(230f, 276f);
    // Day 7 sits below the grid with room to spare between its tile, day 5's and the button.
    private const float Day7Scale = 1.3f;
    private static readonly Vector2 Day7Position = new(0f, -272f);

    public sealed record Parts(GameObject rewardPanel, Sprite claimedSprite, Button claimRewardButton, ParticleEmitter particles, Button[] rewardButtons, Label[] amountLabels, Label[] waitLabels, RectTransform banner);

    public static Parts Build(Transform parent)
    {
        var panel = UiKit.Node(parent, "Daily Reward Panel");
        panel.GetComponent<RectTransform>()!.Stretch();
        UiKit.Dim(panel.transform).gameObject.AddComponent<FadeIn>();

        var column = UiKit.Column(panel.transform);
        // Between the coin pill in the corner and the menu's SETTINGS button: the ribbon stays clear of
        // the pill even at its largest pulse, and the card ends above the button instead of cutting it in half.
        var card = UiKit.Card(column.transform, "Reward Card", new Vector2(960f, 1400f), new Vector2(0f, -35f));
        card.gameObject.AddComponent<PopIn>();
        // The bursts come first on the card: they fly over its cream but under the ribbon, the tiles,
        // their amounts and the button, so the card stays readable while they play.
        // The calendar moves this holder onto the day it pays; its sparkles burst from behind that tile.
        var burstHolder = UiKit.Node(card.transform, "Reward Burst");
        burstHolder.GetComponent<RectTransform>()!.sizeDelta = new Vector2(10f, 10f);
        var particles = UiKit.UiBurst(burstHolder.transform, "Reward Sparkles", [UiKit.Gold, Color.FromHex("#fff0a8"), UiKit.Berry, Color.White], speed: 1100f, layered: true);
        // The calendar plays the fanfare itself; this confetti bursts from the card's middle as the coins land.
        var confetti = UiKit.UiBurst(card.transform, "Reward Confetti", UiKit.ConfettiPalette, speed: 1300f, layered: true);
        confetti.look = ParticleLook.Confetti;
        var fanfare = card.gameObject.AddComponent<CoinFanfare>();
        fanfare.onGain = true;
        fanfare.burst = confetti;
        var banner = UiKit.Banner(card.transform, "DAILY REWARD", UiKit.Pink, width: 800f, height: 160f, fontSize: 86f);
        var subtitle = UiKit.Text(card.transform, "Subtitle", "Come back every day for more coins!", 42f, UiKit.InkSoft, bold: false);
        subtitle.rectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(880f, 60f));

        var buttons = new Button[Amounts.Length];
        var amounts = new Label[Amounts.Length];
        var waits = new Label[Amounts.Length];
        for (int day = 0; day < 6; day++)
        {
            int col = day % 3, row = day / 3;
            var position = new Vector2((col - 1) * 270f, 370f - row * 306f);
            (buttons[day], amounts[day], waits[day]) = Tile(card.transform, day, position, TileSize, Icon.Coin);
        }
        (buttons[6], amounts[6], waits[6]) = Tile(card.transform, 6, Day7Position, TileSize * Day7Scale, Icon.Chest);

        var claim = UiKit.TextButton(card.transform, "Claim Reward Button", "COLLECT", UiKit.Green, new Vector2(560f, 168f), 82f);
        claim.GetComponent<RectTransform>()!.Set(new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(560f, 168f));

        return new Parts(panel, ScreenSprites.ClaimedTile, claim, particles, buttons, amounts, waits, banner.transform.parent!.gameObject.GetComponent<RectTransform>()!);
    }

    private static (Button, Label amount, Label wait) Tile(Transform card, int day, Vector2 position, Vector2 size, Icon icon)
    {
        bool big = day == 6;
        var tile = UiKit.Box(card, $"Day {day + 1}", Color.White, cornerRadius: size.X * 0.17f, catchesPointer: true);
        tile.preserveAspect = false;
        tile.edgeHeight = big ? 14f : 10f;
        tile.edgeColor = big ? UiKit.GoldDeep : UiKit.CreamEdge;
        tile.outlineWidth = big ? 8f : 5f;
        tile.outlineColor = big ? UiKit.Gold : UiKit.CreamDeep;
        tile.rectTransform.Set(new Vector2(0.5f, 0.5f), position, size);
        var button = tile.gameObject.AddComponent<Button>();
        tile.gameObject.AddComponent<ButtonClickSound>();
        button.disabledGrey = 0.45f;
        // The day that can be collected is the one still interactable with its own tile: it breathes.
        var pulse = tile.gameObject.AddComponent<Pulse>();
        pulse.amount = 0.07f;
        pulse.when = () => button.interactable && tile.sprite is null;

        var contents = UiKit.Node(tile.transform, "Contents");
        contents.GetComponent<RectTransform>()!.Stretch();
        var look = tile.gameObject.AddComponent<DayTileLook>();
        look.button = button;
        look.tile = tile;
        look.contents = contents.AddComponent<CanvasGroup>();
        look.restOutline = tile.outlineColor;
        look.restOutlineWidth = tile.outlineWidth;

        float k = size.X / TileSize.X;
        var holder = contents.transform;
        var dayLabel = UiKit.Text(holder, "Day", $"DAY {day + 1}", 36f * k, UiKit.Ink);
        dayLabel.rectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0f, -40f * k), new Vector2(size.X, 50f * k));
        if (big)
        {
            var rays = UiKit.Picture(holder, "Rays", ScreenSprites.Rays, new Vector2(300f, 300f), UiKit.Gold.WithAlpha(0.35f));
            rays.rectTransform.anchoredPosition = new Vector2(0f, 0f);
        }
        var glyph = UiKit.IconImage(holder, icon, (big ? 150f : 104f) * (big ? 1f : k));
        glyph.rectTransform.anchoredPosition = new Vector2(0f, big ? 0f : 4f * k);
        if (big) glyph.gameObject.AddComponent<Bob>().amplitude = 8f;

        var amountRow = UiKit.Node(holder, "Amount").GetComponent<RectTransform>()!;
        amountRow.Set(new Vector2(0.5f, 0f), new Vector2(0f, 46f * k), new Vector2(size.X, 60f * k));
        var amount = UiKit.Text(amountRow.transform, "Coins", Amounts[day].ToString(CultureInfo.InvariantCulture), 50f * k, UiKit.Gold, outline: 4f * k, outlineColor: Color.FromHex("#b06a12"));
        amount.rectTransform.Stretch(left: 40f * k);
        var coin = UiKit.IconImage(amountRow.transform, Icon.Coin, 46f * k);
        float textHalf = Amounts[day].ToString(CultureInfo.InvariantCulture).Length * 14f * k;
        coin.rectTransform.anchoredPosition = new Vector2(-textHalf - 6f * k, 0f);

        // While this day waits for its 24 hours it wears the claimed look too. So that it is never read
        // as collected, a slate veil with a large lock hides its tick and mint, and the hours still to
        // wait ("in 23 h") stand large under the lock; nothing green shows through. The calendar shows
        // the wait's text; the veil follows it.
        var veil = UiKit.Box(tile.transform, "Locked", Color.FromHex("#4a5470").WithAlpha(0.96f), cornerRadius: size.X * 0.15f);
        veil.rectTransform.Stretch(5f * k, 5f * k, 5f * k, 5f * k);
        veil.outlineWidth = 4f * k;
        veil.outlineColor = Color.White.WithAlpha(0.8f);
        var veilDay = UiKit.Text(veil.transform, "Day", $"DAY {day + 1}", 32f * k, Color.White.WithAlpha(0.85f));
        veilDay.rectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0f, -34f * k), new Vector2(size.X, 44f * k));
        var padlock = UiKit.IconImage(veil.transform, Icon.Lock, (big ? 92f : 96f) * (big ? 1f : k));
        padlock.rectTransform.anchoredPosition = new Vector2(0f, 16f * k);
        var wait = UiKit.Text(tile.transform, "Opens In", "", 52f * k, Color.White, outline: 4f * k, outlineColor: Color.FromHex("#2a2d5a"));
        wait.rectTransform.Set(new Vector2(0.5f, 0f), new Vector2(0f, 50f * k), new Vector2(size.X, 66f * k));
        var waitText = wait;
        var veilShown = tile.gameObject.AddComponent<ShowWhen>();
        veilShown.target = veil.gameObject;
        veilShown.condition = () => wait.gameObject.activeSelf;
        veilShown.interval = 0f;
        veil.gameObject.SetActive(false);
        wait.gameObject.SetActive(false);
        return (button, amount, waitText);
    }
}
