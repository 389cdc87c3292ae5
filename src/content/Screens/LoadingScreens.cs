namespace MallowDash.Content.Screens;

/// <summary>
/// The splash and the loading screen.
///
/// <see cref="BuildSplash"/>: the "Splash" scene's content. The title "MALLOW DASH" drops in and
/// bounces, the mascot bobs below it, and a progress bar with its percentage fills over
/// <c>loadingTime</c> (2.5 s) while the <see cref="Splash"/> component loads the main menu.
///
/// <see cref="BuildLoading"/>: the "GameLoading" scene's content. The same bar over a background in
/// the colours of the coming level's theme, with a tip line, and a <see cref="SceneLoader"/> that
/// loads the game scene ("Game" unless told otherwise).
/// </summary>
public static class LoadingScreens
{
    public const float SplashSeconds = 2.5f;
    public const float LoadingSeconds = 1.6f;

    /// <summary>What a loading screen is made of, for wiring and for tests.</summary>
    public sealed record Parts(Canvas canvas, LoadingScreen loader, Image barFill, Label percent, Label title, Label? tip);

    /// <summary>The colours of a theme's loading screen: sky top and bottom, hills far and near, the bar and the title outline.</summary>
    public readonly record struct ThemeColors(Color skyTop, Color skyBottom, Color hillFar, Color hillNear, ButtonStyle bar, Color titleOutline);

    public static ThemeColors ColorsOf(DesignType theme) => theme switch
    {
        DesignType.Chocolate => new(Color.FromHex("#ffc9a3"), Color.FromHex("#ffe9d6"), Color.FromHex("#c98b5e"), Color.FromHex("#8a5635"), UiKit.Orange, Color.FromHex("#b0612e")),
        DesignType.Sparkles => new(Color.FromHex("#7d72d9"), Color.FromHex("#c6b8f5"), Color.FromHex("#b79cf0"), Color.FromHex("#8d6fe0"), UiKit.Purple, Color.FromHex("#5a3fb8")),
        DesignType.Yellow => new(Color.FromHex("#9fe6ff"), Color.FromHex("#e6fbff"), Color.FromHex("#ffe27a"), Color.FromHex("#ffc93c"), UiKit.Blue, Color.FromHex("#2b7fd6")),
        _ => new(Color.FromHex("#ffb3c8"), Color.FromHex("#ffe4ec"), Color.FromHex("#ff8fb1"), Color.FromHex("#ff6f9c"), UiKit.Green, Color.FromHex("#d6467a")),
    };

    public static readonly string[] Tips =
    [
        "Roll over snow to grow your snowball!",
        "A bigger snowball buys more bridge bricks.",
        "Lay bricks fast: the pitch rises with your run!",
        "Swipe left and right to steer on the path.",
        "Swipe up to jump over traps.",
        "Grab every piece: gaps need one per metre.",
        "Collect your daily reward for free coins!",
    ];

    /// <summary>The tip's letter size; a line of <see cref="TipLineLength"/> letters fills the tip card at it.</summary>
    public const float TipFontSize = 62f;
    public const int TipLineLength = 28;

    /// <summary>A tip too long for one line broken at the space nearest its middle, so both lines are about as long.</summary>
    public static string TwoLines(string tip)
    {
        if (tip.Length <= TipLineLength) return tip;
        int middle = tip.Length / 2, best = -1;
        for (int i = 0; i < tip.Length; i++)
            if (tip[i] == ' ' && (best < 0 || Math.Abs(i - middle) < Math.Abs(best - middle))) best = i;
        return best < 0 ? tip : tip[..best] + "\n" + tip[(best + 1)..];
    }

    public static Parts BuildSplash(float loadingTime = SplashSeconds)
    {
        var canvas = UiKit.Canvas("Splash Canvas");
        var root = canvas.transform;
        UiKit.Backdrop(root, Color.FromHex("#8fd3ff"), Color.FromHex("#e4f6ff"));
        UiKit.Clouds(root, 0.75f, (0.15f, 0.9f, 150f), (0.82f, 0.78f, 190f), (0.3f, 0.62f, 110f), (0.9f, 0.45f, 130f));
        UiKit.Hills(root, Color.FromHex("#ffd0e0"), Color.FromHex("#ffffff"));

        var column = UiKit.Column(root);
        var title = BuildTitle(column.transform, new Vector2(0f, 520f));

        var glow = UiKit.Picture(column.transform, "Mascot Glow", ScreenSprites.Glow, new Vector2(640f, 640f), Color.White.WithAlpha(0.7f));
        glow.rectTransform.anchoredPosition = new Vector2(0f, -80f);
        var mascot = UiKit.Picture(column.transform, "Mascot", ScreenSprites.Mallow, new Vector2(380f, 445f));
        mascot.rectTransform.anchoredPosition = new Vector2(0f, -60f);
        mascot.gameObject.AddComponent<Bob>();

        var (fill, percent) = BuildBar(column.transform, -560f, UiKit.Green, "LOADING");

        var splash = canvas.gameObject.AddComponent<Splash>();
        splash.loadingTime = loadingTime;
        splash.loadingFiller = fill;
        splash.progressText = percent;
        return new Parts(canvas, splash, fill, percent, title, null);
    }

    public static Parts BuildLoading(string sceneName = "Game", DesignType? theme = null, float loadingTime = LoadingSeconds)
    {
        // Levels cycle through the four themes, so the coming level's colours can be guessed from its number.
        int level = Math.Max(0, LevelChoice.PlayingNumber);
        var design = theme ?? (DesignType)(level % 4);
        var colors = ColorsOf(design);
        var canvas = UiKit.Canvas("Loading Canvas");
        var root = canvas.transform;
        UiKit.Backdrop(root, colors.skyTop, colors.skyBottom);
        UiKit.Clouds(root, 0.55f, (0.18f, 0.86f, 140f), (0.86f, 0.72f, 170f), (0.1f, 0.52f, 100f));
        UiKit.Hills(root, colors.hillFar, colors.hillNear);

        var column = UiKit.Column(root);
        var title = UiKit.Title(column.transform, "Level", $"LEVEL {LevelChoice.PlayingCount}", 150f, colors.titleOutline);
        title.rectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0f, 380f), new Vector2(1000f, 200f));
        title.gameObject.AddComponent<PopIn>();

        var mascot = UiKit.Picture(column.transform, "Mascot", ScreenSprites.Mallow, new Vector2(300f, 350f));
        mascot.rectTransform.anchoredPosition = new Vector2(0f, 20f);
        mascot.gameObject.AddComponent<Bob>().speed = 4f;

        var (fill, percent) = BuildBar(column.transform, -330f, colors.bar, "GET READY");

        var tipCard = UiKit.Box(column.transform, "Tip Card", Color.White.WithAlpha(0.82f), cornerRadius: 46f);
        tipCard.edgeHeight = 8f;
        tipCard.edgeColor = Color.FromHex("#00000022");
        tipCard.rectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0f, -590f), new Vector2(900f, 230f));
        var tipTitle = UiKit.Text(tipCard.transform, "Tip Heading", "TIP", 42f, colors.titleOutline);
        tipTitle.rectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(800f, 50f));
        // Two lines at a size that reads in a landscape window too, where the column is drawn small.
        var tip = UiKit.Text(tipCard.transform, "Tip", TwoLines(Tips[level % Tips.Length]), TipFontSize, UiKit.Ink, bold: false);
        tip.rectTransform.Set(new Vector2(0.5f, 0f), new Vector2(0f, 84f), new Vector2(860f, 130f));

        var loader = canvas.gameObject.AddComponent<SceneLoader>();
        loader.sceneName = sceneName;
        loader.loadingTime = loadingTime;
        loader.loadingFiller = fill;
        loader.progressText = percent;
        return new Parts(canvas, loader, fill, percent, title, tip);
    }

    /// <summary>"MALLOW DASH" on two lines, dropping in with a bounce.</summary>
    public static Label BuildTitle(Transform parent, Vector2 position, float size = 200f)
    {
        var holder = UiKit.Node(parent, "Title");
        holder.GetComponent<RectTransform>()!.Set(new Vector2(0.5f, 0.5f), position, new Vector2(1000f, size * 2.1f));
        var top = UiKit.Title(holder.transform, "Title Mallow", "MALLOW", size, Color.FromHex("#d6467a"));
        top.rectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0f, -size * 0.5f), new Vector2(1000f, size));
        top.color = Color.FromHex("#fff4ec");
        var bottom = UiKit.Title(holder.transform, "Title Dash", "DASH", size * 1.08f, Color.FromHex("#2b7fd6"));
        bottom.rectTransform.Set(new Vector2(0.5f, 0f), new Vector2(0f, size * 0.55f), new Vector2(1000f, size * 1.08f));
        bottom.color = Color.FromHex("#ffe27a");
        holder.AddComponent<DropIn>();
        return top;
    }

    /// <summary>The bar with its caption above and the percentage ("37" and a "%") beside the caption.</summary>
    private static (Image fill, Label percent) BuildBar(Transform parent, float y, ButtonStyle style, string caption)
    {
        var (track, fill) = UiKit.ProgressBar(parent, new Vector2(820f, 76f), style);
        track.rectTransform.anchoredPosition = new Vector2(0f, y);
        var label = UiKit.Text(parent, "Caption", caption, 52f, Color.White, outline: 4f, outlineColor: UiKit.Ink.WithAlpha(0.55f));
        label.rectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(-100f, y + 90f), new Vector2(600f, 70f));
        label.alignment = TextAlignment.Left;
        var percent = UiKit.Text(parent, "Percent", "0", 52f, Color.White, outline: 4f, outlineColor: UiKit.Ink.WithAlpha(0.55f));
        percent.rectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(300f, y + 90f), new Vector2(160f, 70f));
        percent.alignment = TextAlignment.Right;
        var sign = UiKit.Text(parent, "Percent Sign", "%", 52f, Color.White, outline: 4f, outlineColor: UiKit.Ink.WithAlpha(0.55f));
        sign.rectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(412f, y + 90f), new Vector2(64f, 70f));
        sign.alignment = TextAlignment.Left;
        return (fill, percent);
    }
}
