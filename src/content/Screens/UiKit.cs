namespace MallowDash.Content.Screens;

/// <summary>The two colours of a chunky button: its face and the darker lip below it.</summary>
public readonly record struct ButtonStyle(Color face, Color edge);

/// <summary>
/// The building blocks every screen is made of: the palette, the chunky rounded buttons (a third of
/// their height as corner radius, a darker lip, white bold text with a soft outline, a click sound),
/// round icon buttons, the coin pill, panels (cards) over a darkened game view, progress bars and the
/// painted backgrounds. Sizes are reference units of a 1080x1920 portrait canvas.
///
/// Every screen is laid out in a centred 1080-wide column; only the corner widgets (coins, pause)
/// hug the window's corners, so a landscape window keeps the column whole and the corners in reach.
/// </summary>
public static class UiKit
{
    public static readonly Vector2 ReferenceResolution = new(1080f, 1920f);

    public static readonly Color Ink = Color.FromHex("#3b3f5c");
    public static readonly Color InkSoft = Color.FromHex("#6b6f8e");
    public static readonly Color Cream = Color.FromHex("#fff8ef");
    public static readonly Color CreamEdge = Color.FromHex("#e8d6c2");
    public static readonly Color CreamDeep = Color.FromHex("#f3e6d6");
    public static readonly Color Gold = Color.FromHex("#ffc93c");
    public static readonly Color GoldDeep = Color.FromHex("#e0962a");
    public static readonly Color Berry = Color.FromHex("#ff5d8f");
    public static readonly Color Mint = Color.FromHex("#c9f2d9");
    public static readonly Color Shade = Color.FromHex("#1e2040");

    public static readonly ButtonStyle Green = new(Color.FromHex("#4cd964"), Color.FromHex("#2ea043"));
    public static readonly ButtonStyle Blue = new(Color.FromHex("#4aa8ff"), Color.FromHex("#2b7fd6"));
    /// <summary>A switched-off look (the sound button when muted).</summary>
    public static readonly ButtonStyle Muted = new(Color.FromHex("#9aa3b8"), Color.FromHex("#6f7890"));
    public static readonly ButtonStyle Orange = new(Color.FromHex("#ffa53d"), Color.FromHex("#e07b12"));
    public static readonly ButtonStyle Pink = new(Color.FromHex("#ff6f9c"), Color.FromHex("#d6467a"));
    public static readonly ButtonStyle Purple = new(Color.FromHex("#a17bff"), Color.FromHex("#7550d8"));
    public static readonly ButtonStyle Red = new(Color.FromHex("#ff6b6b"), Color.FromHex("#d64545"));

    /// <summary>A bare UI object under a parent (or a root when the parent is null).</summary>
    public static GameObject Node(Transform? parent, string name)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>A screen-space canvas covering the window, scaled from the portrait reference.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var go = Node(null, name);
        var canvas = go.AddComponent<Canvas>();
        canvas.referenceResolution = ReferenceResolution;
        canvas.scaleMode = CanvasScaleMode.Expand;
        canvas.sortingOrder = sortingOrder;
        // The screens lay out their column to its last unit: a larger UI must not push them off the window.
        canvas.keepsWholeReference = true;
        return canvas;
    }

    /// <summary>
    /// The centred portrait column (1080 wide, the full height): what every screen lays its middle
    /// out in, so a landscape window shows it whole with the background running on at the sides.
    /// </summary>
    public static RectTransform Column(Transform parent, string name = "Column")
    {
        var rt = Node(parent, name).GetComponent<RectTransform>()!;
        rt.anchorMin = new Vector2(0.5f, 0f);
        rt.anchorMax = new Vector2(0.5f, 1f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(ReferenceResolution.X, 0f);
        rt.anchoredPosition = Vector2.Zero;
        return rt;
    }

    public static Image Box(Transform parent, string name, Color color, float cornerRadius = 0f, bool catchesPointer = false)
    {
        var image = Node(parent, name).AddComponent<Image>();
        image.color = color;
        image.cornerRadius = cornerRadius;
        image.raycastTarget = catchesPointer;
        return image;
    }

    public static Image Picture(Transform parent, string name, Sprite sprite, Vector2 size, Color? tint = null)
    {
        var image = Node(parent, name).AddComponent<Image>();
        image.sprite = sprite;
        image.color = tint ?? Color.White;
        image.raycastTarget = false;
        image.rectTransform.sizeDelta = size;
        return image;
    }

    public static Image IconImage(Transform parent, Icon icon, float size, Color? tint = null) =>
        Picture(parent, icon.ToString(), Icons.Get(icon), new Vector2(size, size), tint);

    public static Label Text(Transform parent, string name, string text, float size, Color color, float outline = 0f, Color? outlineColor = null, bool bold = true)
    {
        var label = Node(parent, name).AddComponent<Label>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.bold = bold;
        label.outlineWidth = outline;
        label.outlineColor = outlineColor ?? Color.FromHex("#00000055");
        return label;
    }

    /// <summary>Big white title text with a coloured outline and a drop shadow in the same colour.</summary>
    public static Label Title(Transform parent, string name, string text, float size, Color outline)
    {
        var label = Text(parent, name, text, size, Color.White, outline: size * 0.075f, outlineColor: outline);
        label.shadowOffset = new Vector2(0f, -size * 0.1f);
        label.shadowColor = outline.WithAlpha(0.9f);
        return label;
    }

    /// <summary>Every button clicks audibly through the sound manager (its default click).</summary>
    private static Button MakeButton(GameObject go)
    {
        var button = go.AddComponent<Button>();
        go.AddComponent<ButtonClickSound>();
        return button;
    }

    /// <summary>The chunky rounded button with white bold text (its first label) and an optional icon before the text.</summary>
    public static Button TextButton(Transform parent, string name, string text, ButtonStyle style, Vector2 size, float fontSize, Icon? icon = null)
    {
        var image = Box(parent, name, style.face, cornerRadius: size.Y / 3f, catchesPointer: true);
        image.edgeHeight = MathF.Max(8f, size.Y * 0.09f);
        image.edgeColor = style.edge;
        image.rectTransform.sizeDelta = size;
        var label = Text(image.transform, "Text", text, fontSize, Color.White, outline: fontSize * 0.07f, outlineColor: style.edge.WithAlpha(0.9f));
        label.rectTransform.Stretch(bottom: 4f);
        if (icon is { } i)
        {
            float s = fontSize * 1.15f;
            label.rectTransform.Stretch(left: s * 0.9f, bottom: 4f);
            var glyph = IconImage(image.transform, i, s);
            glyph.rectTransform.Set(new Vector2(0f, 0.5f), new Vector2(size.X * 0.12f, 4f), new Vector2(s, s), pivot: new Vector2(0f, 0.5f));
        }
        return MakeButton(image.gameObject);
    }

    /// <summary>A round secondary action with a white glyph.</summary>
    public static Button IconButton(Transform parent, string name, Icon icon, ButtonStyle style, float size)
    {
        var image = Box(parent, name, style.face, cornerRadius: size / 2f, catchesPointer: true);
        image.edgeHeight = MathF.Max(6f, size * 0.08f);
        image.edgeColor = style.edge;
        image.outlineWidth = size * 0.045f;
        image.outlineColor = Color.White.WithAlpha(0.9f);
        image.rectTransform.sizeDelta = new Vector2(size, size);
        var glyph = IconImage(image.transform, icon, size * 0.56f);
        glyph.rectTransform.anchoredPosition = new Vector2(0f, size * 0.02f);
        return MakeButton(image.gameObject);
    }

    /// <summary>The glyph image of an icon button (the sound switch swaps its sprite).</summary>
    public static Image GlyphOf(Button button) => button.transform.GetChild(0).gameObject.GetComponent<Image>()!;

    /// <summary>A small red circle with white text, for "due" and counts.</summary>
    public static GameObject Badge(Transform parent, string text, float size = 64f)
    {
        var dot = Box(parent, "Badge", Color.FromHex("#ff4d5e"), cornerRadius: size / 2f);
        dot.outlineWidth = size * 0.09f;
        dot.outlineColor = Color.White;
        dot.edgeHeight = 4f;
        dot.edgeColor = Color.FromHex("#c22c3d");
        dot.rectTransform.sizeDelta = new Vector2(size, size);
        var label = Text(dot.transform, "Text", text, size * 0.62f, Color.White);
        label.rectTransform.Stretch(bottom: 2f);
        return dot.gameObject;
    }

    /// <summary>
    /// The coin balance pill, anchored to the top-right corner of its parent: a dark translucent pill,
    /// the coin icon overlapping its left end and the amount (a label the coin widgets can drive).
    /// </summary>
    public static (RectTransform pill, Label amount, Image coin) CoinPill(Transform parent, float top = 48f, float right = 40f)
    {
        var pill = Box(parent, "Coin Pill", Color.FromHex("#2a2d5acc"), cornerRadius: 46f);
        pill.outlineWidth = 5f;
        pill.outlineColor = Color.White.WithAlpha(0.85f);
        // Pivot on the right edge, so that the balance pulse grows the pill into the screen, never off it.
        pill.rectTransform.Set(new Vector2(1f, 1f), new Vector2(-right, -top - 46f), new Vector2(290f, 92f), pivot: new Vector2(1f, 0.5f));
        var coin = IconImage(pill.transform, Icon.Coin, 118f);
        coin.rectTransform.Set(new Vector2(0f, 0.5f), new Vector2(-34f, 0f), new Vector2(118f, 118f), pivot: new Vector2(0f, 0.5f));
        var amount = Text(pill.transform, "Coins", "0", 58f, Color.White, outline: 3f, outlineColor: Color.FromHex("#00000066"));
        amount.rectTransform.Stretch(left: 96f, right: 22f, bottom: 2f);
        amount.alignment = TextAlignment.Right;
        return (pill.rectTransform, amount, coin);
    }

    /// <summary>A full-window darkening of the game view below a panel; it also swallows the pointer.</summary>
    public static Image Dim(Transform parent, float alpha = 0.62f)
    {
        var dim = Box(parent, "Dim", Shade.WithAlpha(alpha), catchesPointer: true);
        dim.rectTransform.Stretch();
        return dim;
    }

    /// <summary>A cream card with a darker lip, centred, with an optional ribbon banner across its top.</summary>
    public static Image Card(Transform parent, string name, Vector2 size, Vector2 position)
    {
        var card = Box(parent, name, Cream, cornerRadius: 64f, catchesPointer: true);
        card.edgeHeight = 18f;
        card.edgeColor = CreamEdge;
        card.outlineWidth = 8f;
        card.outlineColor = Color.White;
        card.rectTransform.Set(new Vector2(0.5f, 0.5f), position, size);
        return card;
    }

    /// <summary>A ribbon with big outlined text, straddling the top edge of a card.</summary>
    public static Label Banner(Transform card, string text, ButtonStyle style, float width = 820f, float height = 170f, float fontSize = 92f)
    {
        var ribbon = Box(card, "Banner", style.face, cornerRadius: height / 2.6f);
        ribbon.edgeHeight = 14f;
        ribbon.edgeColor = style.edge;
        ribbon.outlineWidth = 8f;
        ribbon.outlineColor = Color.White;
        ribbon.rectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0f, 10f), new Vector2(width, height));
        var label = Title(ribbon.transform, "Text", text, fontSize, style.edge);
        label.rectTransform.Stretch(bottom: 8f);
        return label;
    }

    /// <summary>A rounded progress bar: a cream track with a lip, the fill (its fill amount is the progress) and a glossy stripe.</summary>
    public static (Image track, Image fill) ProgressBar(Transform parent, Vector2 size, ButtonStyle fillStyle)
    {
        var track = Box(parent, "Bar Track", Color.FromHex("#ffffffd9"), cornerRadius: size.Y / 2f);
        track.edgeHeight = 8f;
        track.edgeColor = Color.FromHex("#00000033");
        track.rectTransform.sizeDelta = size;
        var fill = Box(track.transform, "Bar Fill", fillStyle.face, cornerRadius: (size.Y - 16f) / 2f);
        fill.rectTransform.Stretch(8f, 8f, 8f, 8f);
        fill.edgeHeight = 6f;
        fill.edgeColor = fillStyle.edge;
        fill.fillAmount = 0f;
        return (track, fill);
    }

    /// <summary>A screen background: a vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>, stretched over the window.</summary>
    public static Image Backdrop(Transform parent, Color top, Color bottom)
    {
        var image = Node(parent, "Backdrop").AddComponent<Image>();
        image.sprite = ScreenSprites.Gradient(top, bottom);
        image.preserveAspect = false;
        image.raycastTarget = false;
        image.rectTransform.Stretch();
        return image;
    }

    /// <summary>Soft white puffs scattered over a background (fractions of the window, radius in units).</summary>
    public static void Clouds(Transform parent, float alpha, params (float x, float y, float r)[] puffs)
    {
        foreach (var (x, y, r) in puffs)
        {
            var cloud = Picture(parent, "Cloud", ScreenSprites.Cloud, new Vector2(r * 2.6f, r * 1.5f), Color.White.WithAlpha(alpha));
            cloud.preserveAspect = false;
            cloud.rectTransform.Set(new Vector2(x, y), Vector2.Zero, new Vector2(r * 2.6f, r * 1.5f));
        }
    }

    /// <summary>Rolling candy hills along the bottom of the window, in two tones.</summary>
    public static void Hills(Transform parent, Color back, Color front)
    {
        HillLayer(parent, "Hills Far", 520f, 0.35f, back);
        HillLayer(parent, "Hills Near", 380f, 0f, front);
    }

    private static void HillLayer(Transform parent, string name, float height, float phase, Color color)
    {
        var layer = Node(parent, name).GetComponent<RectTransform>()!;
        layer.anchorMin = new Vector2(0f, 0f);
        layer.anchorMax = new Vector2(1f, 0f);
        layer.pivot = new Vector2(0.5f, 0f);
        layer.sizeDelta = new Vector2(0f, height);
        var image = layer.gameObject.AddComponent<Image>();
        image.sprite = ScreenSprites.Hills(phase);
        image.preserveAspect = false;
        image.color = color;
        image.raycastTarget = false;
    }

    /// <summary>The party colours of every confetti burst, on screen and in the world.</summary>
    public static readonly Color[] ConfettiPalette =
        [Color.FromHex("#ff5d8f"), Color.FromHex("#ffc93c"), Color.FromHex("#4cd964"), Color.FromHex("#4aa8ff"), Color.FromHex("#a17bff")];

    /// <summary>
    /// A burst of sparkles on the UI canvas (coin gains, rewards), on unscaled time so it plays in paused
    /// menus. A <paramref name="layered"/> burst draws in its place in the canvas's order (under what comes
    /// after it, such as a card's text); otherwise it flies over every panel, as the coins heading for the counter do.
    /// </summary>
    public static ParticleEmitter UiBurst(Transform parent, string name, Color[] palette, float speed = 900f, bool layered = false)
    {
        var holder = Node(parent, name);
        var emitter = holder.AddComponent<ParticleEmitter>();
        emitter.screenSpace = true;
        emitter.useUnscaledTime = true;
        emitter.look = ParticleLook.Sparkle;
        emitter.palette = palette;
        emitter.spreadAngle = 180f;
        emitter.minSpeed = speed * 0.4f;
        emitter.maxSpeed = speed;
        emitter.gravity = new Vector3(0f, -1400f, 0f);
        emitter.drag = 2.5f;
        emitter.minLifetime = 0.5f;
        emitter.maxLifetime = 0.9f;
        emitter.startSize = 34f;
        emitter.endSize = 8f;
        emitter.isEmitting = false;
        if (layered) holder.AddComponent<ParticleLayer>();
        return emitter;
    }

    /// <summary>
    /// Confetti raining from the top of a panel when it is shown, drawn in the panel's order: made
    /// before the panel's card, it falls behind the card and never over its text.
    /// </summary>
    public static ParticleEmitter Confetti(Transform parent, int count)
    {
        var holder = Node(parent, "Confetti");
        var rt = holder.GetComponent<RectTransform>()!;
        rt.Set(new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(10f, 10f));
        var emitter = holder.AddComponent<ParticleEmitter>();
        emitter.screenSpace = true;
        emitter.useUnscaledTime = true;
        emitter.look = ParticleLook.Confetti;
        emitter.palette = ConfettiPalette;
        emitter.direction = Vector3.UnitY;
        emitter.spreadAngle = 70f;
        emitter.minSpeed = 500f;
        emitter.maxSpeed = 1300f;
        emitter.gravity = new Vector3(0f, -900f, 0f);
        emitter.drag = 1.2f;
        emitter.minLifetime = 2.2f;
        emitter.maxLifetime = 3.4f;
        emitter.startSize = 26f;
        emitter.endSize = 20f;
        emitter.emitRadius = 60f;
        emitter.isEmitting = false;
        emitter.burstOnEnable = count;
        holder.AddComponent<ParticleLayer>();
        return emitter;
    }

    /// <summary>Reports presses of a button to analytics under <paramref name="eventName"/>.</summary>
    public static T Tracked<T>(T button, string eventName) where T : Component
    {
        button.gameObject.AddComponent<AnalizableButton>().EventName = eventName;
        return button;
    }

    /// <summary>A content-wired way to another scene, for buttons no game component owns (the shop's way home).</summary>
    public static void LeadsTo(Button button, string sceneName) => button.onClick.AddPersistentListener(() =>
    {
        if (Scenes.IsRegistered(sceneName)) Scenes.LoadScene(sceneName);
        else Log.Warning($"The button '{button.gameObject.name}' leads to the scene '{sceneName}', which is not registered.", button);
    });
}
