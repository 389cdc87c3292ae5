namespace MallowDash.Content.Screens;

/// <summary>
/// The HUD's reading of the race, under the level label: a progress bar from the start flag to the
/// finish with a dot per racer and the player's larger ringed dot, the player's place ("1st") beside
/// it, and a banner that pops up for a moment when the player passes a rival or is passed. All of it
/// follows a <see cref="RaceStandings"/> on the HUD canvas, which keeps counting while the gameplay
/// panel is hidden, so the end panels can read how the race went.
/// </summary>
public static class RaceHud
{
    public const float BarWidth = 600f;
    // Low enough that the coin pill above the place keeps clear of it while it swells.
    public const float BarY = -190f;
    public const int MaxRacerIcons = 4;

    /// <summary>Rivals' dots, in the level's racer order.</summary>
    public static readonly Color[] RacerColors =
    [
        Color.FromHex("#ff6f9c"), Color.FromHex("#ffa53d"), Color.FromHex("#a17bff"), Color.FromHex("#35c9c0"),
    ];

    public const float RacerDotSize = 44f;

    /// <summary>The dark outline of a racer's number, readable on every racer colour.</summary>
    public static readonly Color RacerInk = Color.FromHex("#2a2d5a");

    /// <summary>A racer's number as the HUD shows it, 1 for the level's first racer.</summary>
    public static string RacerNumber(int i) => (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Round for the first and third racers, a rounded square for the second and fourth.</summary>
    public static float RacerCorner(int i) => i % 2 == 0 ? RacerDotSize * 0.5f : 9f;

    public sealed record Parts(RaceStandings standings, RaceProgressBar bar, PlaceLabel place, PassBanner banner, BridgePointer pointer, RacerTags tags);

    public static Parts Build(Transform hudCanvas, Transform gamePanel)
    {
        var standings = hudCanvas.gameObject.AddComponent<RaceStandings>();

        var holder = UiKit.Node(gamePanel, "Race Progress");
        holder.GetComponent<RectTransform>()!.Set(new Vector2(0.5f, 1f), new Vector2(-70f, BarY), new Vector2(BarWidth + 60f, 70f));
        var track = UiKit.Box(holder.transform, "Track", UiKit.Shade.WithAlpha(0.35f), cornerRadius: 12f);
        track.outlineWidth = 4f;
        track.outlineColor = Color.White.WithAlpha(0.85f);
        track.rectTransform.Set(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(BarWidth, 24f));
        var flag = UiKit.Box(track.transform, "Finish Flag", Color.White, cornerRadius: 6f);
        flag.rectTransform.Set(new Vector2(1f, 0.5f), new Vector2(0f, 0f), new Vector2(16f, 46f));

        var racers = new RectTransform[MaxRacerIcons];
        for (int i = 0; i < MaxRacerIcons; i++)
        {
            // Colour alone does not tell racers apart for every eye: each also has its number and
            // every other one a square's corners.
            var dot = UiKit.Box(track.transform, $"Racer Dot {i}", RacerColors[i], cornerRadius: RacerCorner(i));
            dot.outlineWidth = 4f;
            dot.outlineColor = Color.White;
            dot.rectTransform.Set(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(RacerDotSize, RacerDotSize));
            var number = UiKit.Text(dot.transform, "Number", RacerNumber(i), 30f, Color.White, outline: 4f, outlineColor: RacerInk);
            number.rectTransform.Stretch(bottom: 2f);
            racers[i] = dot.rectTransform;
        }
        var you = UiKit.Box(track.transform, "Player Dot", UiKit.Green.face, cornerRadius: 29f);
        you.outlineWidth = 7f;
        you.outlineColor = Color.White;
        you.rectTransform.Set(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(58f, 58f));
        UiKit.Picture(you.transform, "Face", ScreenSprites.Mallow, new Vector2(40f, 46f)).rectTransform.anchoredPosition = new Vector2(0f, 2f);

        var bar = holder.AddComponent<RaceProgressBar>();
        bar.standings = standings;
        bar.track = track.rectTransform;
        bar.racerIcons = racers;
        bar.playerIcon = you.rectTransform;

        var plate = UiKit.Box(gamePanel, "Place Plate", UiKit.Shade.WithAlpha(0.35f), cornerRadius: 40f);
        plate.rectTransform.Set(new Vector2(0.5f, 1f), new Vector2(BarWidth * 0.5f + 70f, BarY), new Vector2(150f, 80f));
        var placeText = UiKit.Title(plate.transform, "Place Label", "", 54f, UiKit.Ink);
        placeText.rectTransform.Stretch(bottom: 4f);
        var place = placeText.gameObject.AddComponent<PlaceLabel>();
        place.standings = standings;
        // A player in the water has no place in the race any more; the race goes on behind the fail
        // panel, and a "1st" beside it would read as a contradiction.
        var placeShown = holder.AddComponent<ShowWhen>();
        placeShown.target = plate.gameObject;
        placeShown.condition = () => !standings.PlayerFell;
        placeShown.interval = 0f;

        // Top right under the place it is about, clear of the character in the middle of the view.
        var bannerHolder = UiKit.Node(gamePanel, "Pass Banner");
        bannerHolder.GetComponent<RectTransform>()!.Set(new Vector2(1f, 1f), new Vector2(-40f, -250f), new Vector2(470f, 80f), pivot: new Vector2(1f, 1f));
        var pill = UiKit.Box(bannerHolder.transform, "Banner", UiKit.Berry, cornerRadius: 40f);
        pill.edgeHeight = 7f;
        pill.edgeColor = Color.FromHex("#d6467a");
        pill.rectTransform.Stretch();
        var words = UiKit.Text(pill.transform, "Banner Text", PassBanner.PassedText, 40f, Color.White, outline: 4f, outlineColor: Color.FromHex("#00000044"));
        words.rectTransform.Stretch(bottom: 6f);
        var banner = bannerHolder.AddComponent<PassBanner>();
        banner.standings = standings;
        banner.banner = pill.gameObject;
        banner.text = words;
        pill.gameObject.SetActive(false);
        var tags = BuildRacerTags(gamePanel);
        var pointer = BuildBridgePointer(gamePanel);
        // The widgets that come and go inside the markers' part of the view, top first.
        RectTransform[] widgets = [.. gamePanel.GetComponentsInChildren<RectTransform>(includeInactive: true)
            .Where(r => r.name is "Snow Badge" or "Back To Snow" or "Banner")];
        pointer.keepClear = widgets;
        tags.keepClear = widgets;
        return new Parts(standings, bar, place, banner, pointer, tags);
    }

    /// <summary>Reference units at the top of the view that the HUD's widgets use: the arrow stays below them.</summary>
    public const float TopBand = 250f;

    /// <summary>The racers' tags over their heads: each racer's dot from the bar.</summary>
    private static RacerTags BuildRacerTags(Transform gamePanel)
    {
        var area = UiKit.Node(gamePanel, "Racer Tags").GetComponent<RectTransform>()!;
        area.Stretch(left: 10f, bottom: 10f, right: 10f, top: TopBand);
        var tags = new RectTransform[MaxRacerIcons];
        for (int i = 0; i < MaxRacerIcons; i++)
        {
            const float size = RacerDotSize;
            var dot = UiKit.Box(area.transform, $"Racer Tag {i}", RacerColors[i], cornerRadius: RacerCorner(i));
            dot.outlineWidth = 4f;
            dot.outlineColor = Color.White;
            dot.rectTransform.sizeDelta = new Vector2(size, size);
            var number = UiKit.Text(dot.transform, "Number", RacerNumber(i), 30f, Color.White, outline: 4f, outlineColor: RacerInk);
            number.rectTransform.Stretch(bottom: 2f);
            dot.gameObject.SetActive(false);
            tags[i] = dot.rectTransform;
        }
        var widget = area.gameObject.AddComponent<RacerTags>();
        widget.area = area;
        widget.tags = tags;
        widget.aboveHead = CharacterRoster.CapsuleHeight - CharacterRoster.PivotHeight + 0.3f;
        return widget;
    }

    private static BridgePointer BuildBridgePointer(Transform gamePanel)
    {
        var area = UiKit.Node(gamePanel, "Bridge Pointer Area").GetComponent<RectTransform>()!;
        area.Stretch(left: 30f, bottom: 40f, right: 30f, top: TopBand);
        var arrow = UiKit.Picture(area.transform, "Bridge Arrow", ArrowSprite(BridgePointer.Way.Down), new Vector2(110f, 110f));
        var pointer = area.gameObject.AddComponent<BridgePointer>();
        pointer.area = area;
        pointer.marker = arrow.rectTransform;
        pointer.arrow = arrow;
        pointer.sprites = [.. Enum.GetValues<BridgePointer.Way>().Select(ArrowSprite)];
        arrow.gameObject.SetActive(false);
        return pointer;
    }

    private static readonly Dictionary<BridgePointer.Way, Sprite> arrows = new();

    /// <summary>A fat orange arrow with a dark rim (it shows on white snow as on dark water), pointing <paramref name="way"/>.</summary>
    public static Sprite ArrowSprite(BridgePointer.Way way)
    {
        lock (arrows)
        {
            if (arrows.TryGetValue(way, out var made)) return made;
            // Drawn pointing down (y grows downwards in the picture), then turned by swapping axes.
            Vector2 T(float x, float y) => way switch
            {
                BridgePointer.Way.Down => new Vector2(x, y),
                BridgePointer.Way.Up => new Vector2(x, 1f - y),
                BridgePointer.Way.Left => new Vector2(1f - y, x),
                _ => new Vector2(y, x),
            };
            var p = new SpritePainter(128, 128);
            void Arrow(float grow, Color color)
            {
                p.Polygon(color, 0.04f, T(0.5f - 0.15f - grow, 0.06f - grow), T(0.5f + 0.15f + grow, 0.06f - grow),
                    T(0.5f + 0.15f + grow, 0.44f), T(0.5f + 0.36f + grow, 0.44f), T(0.5f, 0.92f + grow),
                    T(0.5f - 0.36f - grow, 0.44f), T(0.5f - 0.15f - grow, 0.44f));
            }
            Arrow(0.045f, Color.FromHex("#2a2d5a"));
            Arrow(0f, Color.FromHex("#ffa53d"));
            var sprite = p.ToSprite($"bridge arrow {way}");
            arrows[way] = sprite;
            return sprite;
        }
    }

    /// <summary>The success panel's stars and the fail panel's line follow the race too.</summary>
    public static void WireEndPanels(RaceStandings standings, GameObject winPanel, GameObject failPanel)
    {
        var stars = winPanel.AddComponent<RaceResultStars>();
        stars.standings = standings;
        stars.stars = winPanel.GetComponentsInChildren<Image>(includeInactive: true).Where(i => i.name == nameof(Icon.Star)).ToArray();
        foreach (var label in failPanel.GetComponentsInChildren<Label>(includeInactive: true))
            if (label.name == "Message") label.gameObject.AddComponent<FailMessage>().standings = standings;
    }
}
