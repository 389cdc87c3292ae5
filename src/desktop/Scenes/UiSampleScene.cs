/*
 * Builds a whole screen in code, with no layout file behind it. Register hands Build to the scene
 * registry; Build then makes one canvas root and hangs each widget below it. The public helpers
 * create a child object with its look and perhaps a size, and the caller places it afterwards
 * through its RectTransform. The root's single AudioSource and one click clip are shared by the
 * listeners that Wire adds, and WireSoundToggle mutes that same source.
 */
using System.Numerics;
using MallowDash.Platform;
using Color = MallowDash.Platform.Color;
using Image = MallowDash.Platform.Image;

namespace MallowDash.Desktop.Scenes;

/// <summary>
/// A gallery screen of the UI toolkit: top bar (pause, level, coins), a panel with buttons in each
/// state, every icon, labels in each style and a progress bar, and the big PLAY button. It is the
/// start scene until the game's content registers its own; buttons click with a synthesized sound.
/// </summary>
public static class UiSampleScene
{
    public const string Name = "UI Sample";

    public static readonly Color Green = Color.FromHex("#4cd964");
    /// <summary>
    /// Each Edge colour is the darker partner of the colour before it: the button helpers use it
    /// for the lip, and TextButton also for the text outline.
    /// </summary>
    public static readonly Color GreenEdge = Color.FromHex("#2ea043");
    public static readonly Color Blue = Color.FromHex("#4aa8ff");
    public static readonly Color BlueEdge = Color.FromHex("#2b7fd6");
    public static readonly Color Orange = Color.FromHex("#ffa53d");
    public static readonly Color OrangeEdge = Color.FromHex("#e07b12");
    public static readonly Color Ink = Color.FromHex("#3b3f5c");
    public static readonly Color Panel = Color.FromHex("#fff8ef");

    /// <summary>
    /// The full name is needed because plain "Scenes" would resolve to this file's own namespace.
    /// Build is passed as a delegate, not run here.
    /// </summary>
    public static void Register() => MallowDash.Platform.Scenes.Register(Name, Build);

    public static void Build()
    {
        var root = new GameObject("UI Sample Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var audio = root.AddComponent<AudioSource>();
        // One clip, a short chirp mixed with a shorter burst of noise, is made once per build and
        // captured by every Wire listener.
        var click = Synth.ToClip("click", Synth.Mix(
            Synth.Chirp(900f, 1400f, 0.05f, Waveform.Sine, Envelope.Pluck, 0.45f),
            Synth.Noise(0.02f, Envelope.Pluck, 0.12f, brightness: 0.4f)));

        // Sky backdrop with soft clouds (full-window, so landscape windows are covered too).
        var sky = Box(root.transform, "sky", Color.FromHex("#8fd3ff"));
        sky.rectTransform.Stretch();
        sky.raycastTarget = false;
        foreach (var (x, y, r) in new[] { (0.12f, 0.9f, 170f), (0.85f, 0.8f, 220f), (0.2f, 0.12f, 260f), (0.92f, 0.2f, 160f) })
        {
            var cloud = Box(root.transform, "cloud", Color.White.WithAlpha(0.35f), cornerRadius: r);
            // The anchor is a fraction of the window, so clouds keep their relative places at any
            // size. Height is twice the corner radius, which rounds the ends fully: r = 170 gives
            // 408 by 340.
            cloud.rectTransform.Set(new(x, y), Vector2.Zero, new(r * 2.4f, r * 2f));
            cloud.raycastTarget = false;
        }

        // Top bar: pause (round icon button), level, coin pill.
        var pause = IconButton(root.transform, "pause", Icon.Pause, Blue, BlueEdge, 130f);
        // Anchor and pivot are both the top-left corner, so the offset is the gap from the
        // window's edges: 40 in and 40 down. The coin pill mirrors this at the right.
        pause.GetComponent<RectTransform>()!.Set(new(0f, 1f), new(40f, -40f), new(130f, 130f), pivot: new(0f, 1f));
        Wire(pause, audio, click);

        var level = Text(root.transform, "level", "LEVEL 3", 76f, Color.White, outline: 5f);
        level.rectTransform.Set(new(0.5f, 1f), new(0f, -105f), new(500f, 100f));

        var pill = Box(root.transform, "coin pill", Color.FromHex("#00000040"), cornerRadius: 45f);
        pill.rectTransform.Set(new(1f, 1f), new(-40f, -60f), new(300f, 90f), pivot: new(1f, 1f));
        var coin = IconImage(pill.transform, Icon.Coin, 100f);
        // The coin is taller than its 90-unit pill and starts 10 units left of it, so it
        // overhangs. It covers -10 to 90, which is why the amount's label starts at 100.
        coin.rectTransform.Set(new(0f, 0.5f), new(-10f, 0f), new(100f, 100f), pivot: new(0f, 0.5f));
        var coins = Text(pill.transform, "coins", "1,250", 56f, Color.White, outline: 0f);
        coins.rectTransform.Set(new(0f, 0.5f), new(100f, 0f), new(180f, 80f), pivot: new(0f, 0.5f));
        coins.alignment = TextAlignment.Center;

        // The panel.
        var panel = Box(root.transform, "panel", Panel, cornerRadius: 60f);
        panel.edgeHeight = 16f;
        panel.edgeColor = Color.FromHex("#e6d5c3");
        panel.rectTransform.Set(new(0.5f, 0.5f), new(0f, 40f), new(960f, 1320f));
        var title = Text(panel.transform, "title", "UI SAMPLE", 84f, Orange, outline: 0f);
        title.rectTransform.Set(new(0.5f, 1f), new(0f, -90f), new(800f, 110f));
        title.shadowOffset = new(0f, -6f);
        title.shadowColor = OrangeEdge.WithAlpha(0.9f);

        // Buttons in each state.
        var states = new[] { ("NORMAL", ButtonState.Normal), ("HOVER", ButtonState.Hover), ("PRESSED", ButtonState.Pressed), ("DISABLED", ButtonState.Disabled) };
        for (int i = 0; i < states.Length; i++)
        {
            var (text, state) = states[i];
            var b = TextButton(panel.transform, text.ToLowerInvariant(), text, Blue, BlueEdge, new(400f, 120f), 46f);
            // Fills two columns row by row: i = 0 and 1 sit at y -260, i = 2 and 3 at -420. The
            // size repeats the one given to TextButton, whose corner radius was worked out from
            // it, so change both together.
            b.GetComponent<RectTransform>()!.Set(new(0.5f, 1f), new(i % 2 == 0 ? -215f : 215f, -260f - (i / 2) * 160f), new(400f, 120f));
            b.previewState = state;
            if (state == ButtonState.Disabled) b.interactable = false;
            Wire(b, audio, click);
        }

        // Icons: every one, on small tiles.
        var icons = Icons.All.ToArray();
        const int perRow = 8;
        for (int i = 0; i < icons.Length; i++)
        {
            int row = i / perRow, col = i % perRow;
            var tile = Box(panel.transform, $"tile {icons[i]}", Color.FromHex("#f1e4d4"), cornerRadius: 26f);
            // Eight columns run from -385 to 385, centred on the panel. Rows are at -640 and -755;
            // a 17th icon would open a third at -870, on top of the labels at -880.
            tile.rectTransform.Set(new(0.5f, 1f), new(-385f + col * 110f, -640f - row * 115f), new(96f, 96f));
            tile.raycastTarget = false;
            var icon = IconImage(tile.transform, icons[i], 72f);
            if (IsGlyph(icons[i])) icon.color = Ink;
        }

        // Labels in each style.
        var plain = Text(panel.transform, "plain", "Plain medium label", 44f, Ink, outline: 0f, bold: false);
        plain.rectTransform.Set(new(0.5f, 1f), new(0f, -880f), new(860f, 60f));
        plain.alignment = TextAlignment.Left;
        var outlined = Text(panel.transform, "outlined", "Bold with outline", 50f, Color.White, outline: 4f);
        outlined.outlineColor = BlueEdge;
        // Same rectangle as the plain label: the two share a row only because one is aligned left
        // and the other right, so longer texts would meet.
        outlined.rectTransform.Set(new(0.5f, 1f), new(0f, -880f), new(860f, 60f));
        outlined.alignment = TextAlignment.Right;

        // Progress bar.
        var caption = Text(panel.transform, "caption", "LOADING 65%", 40f, Ink, outline: 0f);
        caption.rectTransform.Set(new(0.5f, 1f), new(0f, -965f), new(860f, 50f));
        var track = Box(panel.transform, "bar track", Color.FromHex("#e8dccd"), cornerRadius: 30f);
        track.rectTransform.Set(new(0.5f, 1f), new(0f, -1035f), new(860f, 60f));
        var bar = Box(track.transform, "bar fill", Green, cornerRadius: 24f);
        bar.rectTransform.Stretch(6f, 6f, 6f, 6f);
        // The caption's "65%" is fixed text, so change it along with this value.
        bar.fillAmount = 0.65f;
        bar.edgeHeight = 0f;

        // Round secondary actions and the main one.
        var actions = new[] { Icon.Home, Icon.Restart, Icon.SoundOn };
        for (int i = 0; i < actions.Length; i++)
        {
            var b = IconButton(panel.transform, actions[i].ToString().ToLowerInvariant(), actions[i], Orange, OrangeEdge, 120f);
            // Centres fall at -300, -150 and 0, so the last button ends at 60, and PLAY, 330 wide
            // around 250, starts at 85.
            b.GetComponent<RectTransform>()!.Set(new(0.5f, 0f), new(-300f + i * 150f, 130f), new(120f, 120f));
            Wire(b, audio, click);
            if (actions[i] == Icon.SoundOn) WireSoundToggle(b, audio);
        }
        var play = TextButton(panel.transform, "play", "PLAY", Green, GreenEdge, new(330f, 140f), 64f);
        play.GetComponent<RectTransform>()!.Set(new(0.5f, 0f), new(250f, 130f), new(330f, 140f));
        Wire(play, audio, click);

        var hint = Text(root.transform, "hint", "Buttons click; the speaker mutes", 40f, Ink.WithAlpha(0.75f), outline: 0f);
        hint.rectTransform.Set(new(0.5f, 0f), new(0f, 90f), new(900f, 60f));
    }

    /// <summary>
    /// Lists the exceptions, which keep their own colours; an icon added later counts as a glyph
    /// and is tinted with Ink.
    /// </summary>
    private static bool IsGlyph(Icon icon) => icon is not (Icon.Coin or Icon.Lock or Icon.Star or Icon.Gift or Icon.Chest);

    private static void Wire(Button b, AudioSource audio, AudioClip click) =>
        b.onClick.AddListener(() =>
        {
            // Pitch belongs to the shared source, so it is set just before playing; the random
            // value keeps repeated clicks from sounding identical.
            audio.pitch = GameRandom.Range(0.9f, 1.15f);
            audio.PlayOneShot(click);
        });

    private static void WireSoundToggle(Button b, AudioSource audio)
    {
        // Relies on IconButton adding its glyph as the first child. On a TextButton that child is
        // a Label with no Image, and the "!" only silences the compiler.
        var icon = b.transform.GetChild(0).gameObject.GetComponent<Image>()!;
        b.onClick.AddListener(() =>
        {
            audio.mute = !audio.mute;
            // Read after the flip, so the picture shows the new state; the button must start with
            // SoundOn while the source is unmuted.
            icon.sprite = Icons.Get(audio.mute ? Icon.SoundOff : Icon.SoundOn);
        });
    }

    private static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>
    /// Sets neither size nor position; the caller must do that with Set, Stretch or sizeDelta.
    /// </summary>
    public static Image Box(Transform parent, string name, Color color, float cornerRadius = 0f)
    {
        var image = Child(parent, name).AddComponent<Image>();
        image.color = color;
        image.cornerRadius = cornerRadius;
        return image;
    }

    public static Image IconImage(Transform parent, Icon icon, float size)
    {
        var image = Child(parent, icon.ToString()).AddComponent<Image>();
        image.sprite = Icons.Get(icon);
        // Keeps the icon from taking the pointer from the button it lies on.
        image.raycastTarget = false;
        image.rectTransform.sizeDelta = new(size, size);
        return image;
    }

    public static Label Text(Transform parent, string name, string text, float size, Color color, float outline, bool bold = true)
    {
        var label = Child(parent, name).AddComponent<Label>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.bold = bold;
        label.outlineWidth = outline;
        // Only a default: callers such as TextButton replace the outline colour after this
        // returns.
        label.outlineColor = Color.FromHex("#00000055");
        return label;
    }

    /// <summary>The chunky button: rounded (a third of the height), a darker lip below, white bold text with a soft outline.</summary>
    public static Button TextButton(Transform parent, string name, string text, Color color, Color edge, Vector2 size, float fontSize)
    {
        var image = Box(parent, name, color, cornerRadius: size.Y / 3f);
        image.edgeHeight = 12f;
        image.edgeColor = edge;
        image.rectTransform.sizeDelta = size;
        var label = Text(image.transform, "text", text, fontSize, Color.White, outline: 3.5f);
        label.outlineColor = edge.WithAlpha(0.85f);
        // The inset at the bottom lifts the text's centre by 3 units, towards the face above the
        // lip; IconButton shifts its glyph by the same 3.
        label.rectTransform.Stretch(bottom: 6f);
        return image.gameObject.AddComponent<Button>();
    }

    public static Button IconButton(Transform parent, string name, Icon icon, Color color, Color edge, float size)
    {
        // A radius of half the side makes the square a circle: 130 gives 65.
        var image = Box(parent, name, color, cornerRadius: size / 2f);
        image.edgeHeight = 10f;
        image.edgeColor = edge;
        image.rectTransform.sizeDelta = new(size, size);
        var glyph = IconImage(image.transform, icon, size * 0.58f);
        glyph.rectTransform.anchoredPosition = new(0f, 3f);
        return image.gameObject.AddComponent<Button>();
    }
}
