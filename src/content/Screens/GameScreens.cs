namespace MallowDash.Content.Screens;

/// <summary>How the on-screen stick is placed.</summary>
public enum StickPlacement
{
    /// <summary>The stick rests at the bottom centre and jumps under the finger wherever the lower screen is touched.</summary>
    Floating,
    /// <summary>The stick stays at the bottom centre.</summary>
    Fixed,
}

/// <summary>
/// The game scene's screens: <see cref="Build"/>.
///
/// The HUD (the gameplay panel: pause button top left, "LEVEL n" top centre, the carried-count badge
/// near the bottom while carrying), the coin pill top right (always in view, above the panels), the
/// touch rig (the stick, floating or fixed at the bottom centre, and its key buttons, with the
/// keyboard and gamepad controls and the stick switcher on the rig's object), and the pause, success
/// and fail panels over a darkened game view. Every button clicks. The returned <see cref="Parts"/>
/// carry what the level flow needs under its field names; <see cref="Parts.ApplyTo"/> wires a
/// <see cref="GameManager"/> with them in one call.
/// </summary>
public static class GameScreens
{
    public sealed record Parts(
        Canvas hudCanvas,
        Canvas panelCanvas,
        GameObject gamePanel,
        GameObject pausePanel,
        GameObject winPanel,
        GameObject failPanel,
        Button pp_HomeButton,
        Button pp_ResumeButton,
        Button pp_RestartButton,
        Button gp_PauseButton,
        Button sp_NextButton,
        Button sp_HomeButton,
        Button sp_RestartButton,
        Button fp_HomeButton,
        Button fp_RestartButton,
        MobileInputRig inputRig,
        Joystick joystick,
        MobileInputButton[] keyButtons,
        DesktopControls desktopControls,
        CoinWidgets coins,
        Label levelLabel,
        CarryBadge carryBadge,
        PlacableCountText carriedCount,
        CoinsEarnedCounter coinsEarned,
        Button pp_SettingsButton,
        SettingsMenu settings)
    {
        /// <summary>Hands the panels, their buttons and the touch rig to the level flow.</summary>
        public void ApplyTo(GameManager manager)
        {
            manager.inputRig = inputRig;
            manager.pausePanel = pausePanel;
            manager.gamePanel = gamePanel;
            manager.failPanel = failPanel;
            manager.winPanel = winPanel;
            manager.pp_HomeButton = pp_HomeButton;
            manager.pp_ResumeButton = pp_ResumeButton;
            manager.pp_RestartButton = pp_RestartButton;
            manager.gp_PauseButton = gp_PauseButton;
            manager.sp_NextButton = sp_NextButton;
            manager.sp_HomeButton = sp_HomeButton;
            manager.sp_RestartButton = sp_RestartButton;
            manager.fp_HomeButton = fp_HomeButton;
            manager.fp_RestartButton = fp_RestartButton;
        }

        /// <summary>Paints the carried-count badge's planks in the level's piece colours.</summary>
        public void ShowPiecesIn(Color piece, Color layer)
        {
            var planks = carryBadge.badge?.GetComponentsInChildren<Image>(includeInactive: true).FirstOrDefault(i => i.name == "Planks");
            if (planks is not null) planks.sprite = ScreenSprites.PlanksOf(piece, layer);
        }
    }

    /// <summary>An on-screen button of the rig: the key it stands for and its glyph.</summary>
    public readonly record struct KeyButton(KeyCode key, Icon icon, string caption = "");

    public const float StickSize = 320f;
    public const float KnobSize = 140f;

    /// <summary>Height of the stick's centre above the bottom edge when nobody holds it: the lower third, under the character.</summary>
    public const float StickRestHeight = 250f;

    /// <summary>
    /// The race's canvases scale with the window's shorter side (a square reference for the HUD),
    /// so a landscape window shows the HUD as large as a portrait one; the panels keep a little more
    /// height so that the tallest card fits.
    /// </summary>
    public static readonly Vector2 HudReference = new(1080f, 1080f);
    public static readonly Vector2 PanelReference = new(1080f, 1300f);

    public static Parts Build(StickPlacement stick = StickPlacement.Floating, IReadOnlyList<KeyButton>? keyButtons = null)
    {
        var hud = UiKit.Canvas("HUD Canvas");
        hud.referenceResolution = HudReference;
        hud.keepsWholeReference = false;   // corner widgets: a larger UI draws them larger
        var (rig, joystick, keys, controls) = BuildRig(hud.transform, stick, keyButtons ?? []);

        var gamePanel = UiKit.Node(hud.transform, "Gameplay Panel");
        gamePanel.GetComponent<RectTransform>()!.Stretch();
        var pause = UiKit.IconButton(gamePanel.transform, "Pause Button", Icon.Pause, UiKit.Blue, 130f);
        pause.GetComponent<RectTransform>()!.Set(new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(130f, 130f), pivot: new Vector2(0f, 1f));
        controls.pauseButton = pause;
        UiKit.Tracked(pause, "Button_Pause");

        var levelPlate = UiKit.Box(gamePanel.transform, "Level Plate", UiKit.Shade.WithAlpha(0.35f), cornerRadius: 44f);
        levelPlate.rectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0f, -58f), new Vector2(260f, 88f), pivot: new Vector2(0.5f, 1f));
        var level = UiKit.Title(levelPlate.transform, "Level Label", "LEVEL 1", 56f, UiKit.Ink);
        level.shadowOffset = new Vector2(0f, -4f);
        level.rectTransform.Stretch(bottom: 4f);
        level.gameObject.AddComponent<LevelLabel>();

        var (badge, counter) = BuildCarryBadge(gamePanel.transform);
        BuildSnowBadge(gamePanel.transform);

        var panelCanvas = UiKit.Canvas("Panel Canvas", sortingOrder: 10);
        panelCanvas.referenceResolution = PanelReference;
        panelCanvas.keepsWholeReference = false;
        var (pausePanel, resume, pauseHome, pauseRestart, pauseSettings, pauseCard) = BuildPausePanel(panelCanvas.transform);
        // The controls of the phase: on the HUD during the first races, on the pause panel always.
        // Under the course ruler and the place, clear of the stick and the carried stack below.
        BuildHints(gamePanel.transform, new Vector2(0.5f, 1f), new Vector2(0f, -300f), always: false);
        BuildHints(pauseCard, new Vector2(0.5f, 0.5f), new Vector2(0f, -400f), always: true);
        var (winPanel, next, winHome, winRestart, earnedLabel) = BuildSuccessPanel(panelCanvas.transform);
        var (failPanel, failRestart, failHome) = BuildFailPanel(panelCanvas.transform);
        UiKit.Tracked(resume, "Button_Resume");
        UiKit.Tracked(next, "Button_Next");
        foreach (var b in new[] { pauseRestart, winRestart, failRestart }) UiKit.Tracked(b, "Button_Restart");
        foreach (var b in new[] { pauseHome, winHome, failHome }) UiKit.Tracked(b, "Button_Home");
        Focus(pausePanel, resume, back: resume);
        Focus(winPanel, next);
        Focus(failPanel, failRestart);
        RaceHud.WireEndPanels(RaceHud.Build(hud.transform, gamePanel.transform).standings, winPanel, failPanel);
        pausePanel.SetActive(false);
        winPanel.SetActive(false);
        failPanel.SetActive(false);

        // The coins earned this level: counted from the balance when the scene was built.
        var earned = panelCanvas.gameObject.AddComponent<CoinsEarnedCounter>();
        earned.label = earnedLabel;

        // The settings panel of the menu, over the pause panel, on a canvas of the menus' own
        // portrait shape (its card is taller than the race panels' reference).
        var settingsCanvas = UiKit.Canvas("Settings Canvas", sortingOrder: 30);
        var settings = DialogScreens.BuildSettings(settingsCanvas.transform);
        pauseSettings.onClick.AddListener(settings.Show);
        UiKit.Tracked(pauseSettings, "Button_Settings");

        var top = UiKit.Canvas("Coin Canvas", sortingOrder: 20);
        top.referenceResolution = HudReference;
        top.keepsWholeReference = false;
        var coins = CoinWidgets.Build(top.transform);
        // Coins come in quick runs on the path: in a portrait window a milder swell keeps the pill
        // off the level label and the place beside it.
        coins.pulse.scaleIncrement = 0.06f;
        coins.pulse.maxScale = new Vector3(1.12f, 1.12f, 1f);

        return new Parts(hud, panelCanvas, gamePanel, pausePanel, winPanel, failPanel,
            pauseHome, resume, pauseRestart, pause, next, winHome, winRestart, failHome, failRestart,
            rig, joystick, keys, controls, coins, level, badge, counter, earned, pauseSettings, settings);
    }

    /// <summary>Keyboard and pad move through the panel's buttons, starting on <paramref name="first"/>; Back presses <paramref name="back"/>.</summary>
    private static void Focus(GameObject panel, Button first, Button? back = null)
    {
        var scope = panel.AddComponent<FocusScope>();
        scope.firstSelected = first;
        scope.backButton = back;
    }

    private static (MobileInputRig, Joystick, MobileInputButton[], DesktopControls) BuildRig(Transform hud, StickPlacement placement, IReadOnlyList<KeyButton> keyButtons)
    {
        var rigObject = UiKit.Node(hud, "Touch Rig");
        rigObject.GetComponent<RectTransform>()!.Stretch();
        var rig = rigObject.AddComponent<MobileInputRig>();
        // Swipes on the short path: quick flicks of a real distance, not every jitter of a finger.
        rig.SwipeThreshold = 40f;
        rig.SwipeThresholdTime = 0.5f;
        var controls = rigObject.AddComponent<DesktopControls>();
        rigObject.AddComponent<PlayerUIManager>();

        // The stick's object is its touch area: the lower part of the window (a floating stick comes
        // to the finger there) or just the base (a fixed stick).
        var area = UiKit.Node(rigObject.transform, "Stick");
        var areaRect = area.GetComponent<RectTransform>()!;
        var areaImage = area.AddComponent<Image>();
        areaImage.color = Color.White.WithAlpha(0f);
        if (placement == StickPlacement.Floating)
        {
            areaRect.anchorMin = new Vector2(0f, 0f);
            areaRect.anchorMax = new Vector2(1f, 0.5f);
            areaRect.pivot = new Vector2(0.5f, 0f);
            areaRect.sizeDelta = Vector2.Zero;
            areaRect.anchoredPosition = Vector2.Zero;
        }
        else areaRect.Set(new Vector2(0.5f, 0f), new Vector2(0f, StickRestHeight), new Vector2(StickSize, StickSize));

        // A faint ring rather than a white disc, so whatever passes under it stays readable.
        var baseRing = UiKit.Box(area.transform, "Stick Base", Color.FromHex("#2a2d5a").WithAlpha(0.12f), cornerRadius: StickSize / 2f);
        baseRing.outlineWidth = 8f;
        baseRing.outlineColor = Color.White.WithAlpha(0.7f);
        if (placement == StickPlacement.Floating)
            baseRing.rectTransform.Set(new Vector2(0.5f, 0f), new Vector2(0f, StickRestHeight), new Vector2(StickSize, StickSize));
        else
            baseRing.rectTransform.Set(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(StickSize, StickSize));
        var knob = UiKit.Box(baseRing.transform, "Stick Knob", Color.White, cornerRadius: KnobSize / 2f);
        knob.edgeHeight = 10f;
        knob.edgeColor = Color.FromHex("#c9d3ea");
        knob.outlineWidth = 8f;
        knob.outlineColor = UiKit.Blue.face;
        knob.rectTransform.sizeDelta = new Vector2(KnobSize, KnobSize);

        var look = area.AddComponent<CanvasGroup>();
        if (placement == StickPlacement.Floating)
        {
            // Before the stick on the object, so the base is under the finger before the stick reads it.
            var floating = area.AddComponent<FloatingStick>();
            floating.stickBase = baseRing.rectTransform;
            floating.look = look;
        }
        var joystick = area.AddComponent<Joystick>();
        joystick.Configure(baseRing.rectTransform, knob.rectTransform);

        var keys = new MobileInputButton[keyButtons.Count];
        for (int i = 0; i < keyButtons.Count; i++)
        {
            var keyButton = keyButtons[i];
            var face = UiKit.Box(rigObject.transform, $"Button-{keyButton.key}", UiKit.Orange.face, cornerRadius: 80f, catchesPointer: true);
            face.edgeHeight = 12f;
            face.edgeColor = UiKit.Orange.edge;
            face.outlineWidth = 7f;
            face.outlineColor = Color.White;
            face.rectTransform.Set(new Vector2(1f, 0f), new Vector2(-150f, 260f + i * 200f), new Vector2(160f, 160f));
            UiKit.IconImage(face.transform, keyButton.icon, 90f).rectTransform.anchoredPosition = new Vector2(0f, 4f);
            if (keyButton.caption.Length > 0)
                UiKit.Text(face.transform, "Caption", keyButton.caption, 40f, Color.White, outline: 3f, outlineColor: UiKit.Orange.edge).rectTransform.Stretch(bottom: 4f);
            keys[i] = face.gameObject.AddComponent<MobileInputButton>();
            keys[i].Configure(keyButton.key);
            face.gameObject.AddComponent<ButtonClickSound>();
        }
        rig.Configure(keys, joystick);
        return (rig, joystick, keys, controls);
    }

    private static (CarryBadge, PlacableCountText) BuildCarryBadge(Transform gamePanel)
    {
        var holder = UiKit.Node(gamePanel, "Carried Count");
        holder.GetComponent<RectTransform>()!.Set(new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(250f, 110f));
        var pill = UiKit.Box(holder.transform, "Carried Badge", Color.FromHex("#2a2d5acc"), cornerRadius: 55f);
        pill.outlineWidth = 6f;
        pill.outlineColor = Color.White.WithAlpha(0.9f);
        pill.rectTransform.Stretch();
        var planks = UiKit.Picture(pill.transform, "Planks", ScreenSprites.Planks, new Vector2(104f, 104f));
        planks.rectTransform.Set(new Vector2(0f, 0.5f), new Vector2(20f, 4f), new Vector2(104f, 104f), pivot: new Vector2(0f, 0.5f));
        var count = UiKit.Text(pill.transform, "Count", "0", 70f, Color.White, outline: 4f, outlineColor: Color.FromHex("#00000066"));
        count.rectTransform.Stretch(left: 120f, right: 24f, bottom: 4f);
        var counter = count.gameObject.AddComponent<PlacableCountText>();
        var badge = holder.AddComponent<CarryBadge>();
        badge.counter = counter;
        badge.badge = pill.gameObject;
        pill.gameObject.SetActive(false);
        return (badge, counter);
    }

    private static SnowBrickBadge BuildSnowBadge(Transform gamePanel)
    {
        var holder = UiKit.Node(gamePanel, "Snow Bricks");
        holder.GetComponent<RectTransform>()!.Set(new Vector2(0f, 1f), new Vector2(40f, -225f), new Vector2(230f, 112f), pivot: new Vector2(0f, 1f));
        var pill = UiKit.Box(holder.transform, "Snow Badge", Color.FromHex("#2a2d5acc"), cornerRadius: 50f);
        pill.outlineWidth = 6f;
        pill.outlineColor = Color.White.WithAlpha(0.9f);
        pill.rectTransform.Stretch();
        var ball = UiKit.Picture(pill.transform, "Snowball", ScreenSprites.Snowball, new Vector2(92f, 92f));
        ball.rectTransform.Set(new Vector2(0f, 0.5f), new Vector2(10f, 2f), new Vector2(92f, 92f), pivot: new Vector2(0f, 0.5f));
        var count = UiKit.Text(pill.transform, "Bricks", "×0", 58f, Color.White, outline: 4f, outlineColor: Color.FromHex("#00000066"));
        count.rectTransform.Stretch(left: 100f, right: 16f, bottom: 42f, top: 4f);
        // Without a word "×11" beside a snowball reads as eleven snowballs: it is the bricks the snow buys.
        var caption = UiKit.Text(pill.transform, "Bricks Caption", "BRICKS", 30f, Color.White.WithAlpha(0.85f));
        caption.rectTransform.Set(new Vector2(0.5f, 0f), new Vector2(42f, 30f), new Vector2(114f, 34f));
        var widget = holder.AddComponent<SnowBrickBadge>();
        widget.badge = pill.gameObject;
        widget.count = count;
        pill.gameObject.SetActive(false);
        return widget;
    }

    private static (GameObject, Button resume, Button home, Button restart, Button settings, Transform card) BuildPausePanel(Transform canvas)
    {
        var (panel, card) = PanelShell(canvas, "Pause Panel", new Vector2(820f, 1120f), "PAUSED", UiKit.Blue);
        var resume = UiKit.TextButton(card, "Resume Button", "RESUME", UiKit.Green, new Vector2(580f, 190f), 90f, Icon.Play);
        resume.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0f, 240f);
        // The keys that pause (Escape, Start) resume too, and so do the usual "go" keys.
        var resumeKeys = resume.gameObject.AddComponent<ButtonShortcut>();
        resumeKeys.keys = [KeyCode.Escape, KeyCode.Return];
        resumeKeys.gamepadButtons = [GamepadButton.Start, GamepadButton.South];
        var settings = UiKit.TextButton(card, "Settings Button", "SETTINGS", UiKit.Purple, new Vector2(480f, 120f), 58f);
        settings.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0f, 60f);
        var home = RoundWithCaption(card, "Home Button", Icon.Home, UiKit.Blue, "HOME", new Vector2(-130f, -170f));
        var restart = RoundWithCaption(card, "Restart Button", Icon.Restart, UiKit.Orange, "RESTART", new Vector2(130f, -170f));
        return (panel, resume, home, restart, settings, card);
    }

    private static (GameObject, Button next, Button home, Button restart, Label earned) BuildSuccessPanel(Transform canvas)
    {
        var panel = UiKit.Node(canvas, "Success Panel");
        panel.GetComponent<RectTransform>()!.Stretch();
        UiKit.Dim(panel.transform, 0.55f).gameObject.AddComponent<FadeIn>();
        // The confetti comes before the card, so it rains behind it and the card stays readable.
        var left = UiKit.Confetti(panel.transform, 90);
        left.GetComponent<RectTransform>()!.Set(new Vector2(0.15f, 1f), new Vector2(0f, -40f), new Vector2(10f, 10f));
        var right = UiKit.Confetti(panel.transform, 90);
        right.GetComponent<RectTransform>()!.Set(new Vector2(0.85f, 1f), new Vector2(0f, -40f), new Vector2(10f, 10f));
        var column = UiKit.Column(panel.transform);
        var glow = UiKit.Picture(column.transform, "Glow", ScreenSprites.Glow, new Vector2(1300f, 1300f), Color.FromHex("#fff3b0").WithAlpha(0.45f));
        glow.rectTransform.anchoredPosition = new Vector2(0f, 380f);
        var rays = UiKit.Picture(column.transform, "Rays", ScreenSprites.Rays, new Vector2(1150f, 1150f), Color.FromHex("#fff3b0").WithAlpha(0.22f));
        rays.rectTransform.anchoredPosition = new Vector2(0f, 380f);
        rays.gameObject.AddComponent<Pulse>().amount = 0.05f;

        var card = UiKit.Card(column.transform, "Success Card", new Vector2(880f, 1000f), new Vector2(0f, -60f));
        card.gameObject.AddComponent<PopIn>();
        UiKit.Banner(card.transform, "LEVEL COMPLETE", UiKit.Green, width: 900f, height: 170f, fontSize: 84f);

        // Three stars, the middle one raised and larger.
        for (int i = -1; i <= 1; i++)
        {
            float size = i == 0 ? 210f : 170f;
            var star = UiKit.IconImage(card.transform, Icon.Star, size);
            star.rectTransform.Set(new Vector2(0.5f, 1f), new Vector2(i * 210f, i == 0 ? -250f : -280f), new Vector2(size, size));
            var pop = star.gameObject.AddComponent<PopIn>();
            pop.delay = 0.25f + (i + 1) * 0.15f;
            pop.fromScale = 0f;
        }

        var caption = UiKit.Text(card.transform, "Coins Caption", "COINS EARNED", 46f, UiKit.InkSoft);
        caption.rectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0f, 118f), new Vector2(700f, 60f));
        var plate = UiKit.Box(card.transform, "Coins Plate", UiKit.CreamDeep, cornerRadius: 50f);
        plate.rectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(420f, 110f));
        var coin = UiKit.IconImage(plate.transform, Icon.Coin, 120f);
        coin.rectTransform.Set(new Vector2(0f, 0.5f), new Vector2(-20f, 0f), new Vector2(120f, 120f), pivot: new Vector2(0f, 0.5f));
        var earned = UiKit.Text(plate.transform, "Coins Earned", "+0", 76f, UiKit.Gold, outline: 5f, outlineColor: Color.FromHex("#b06a12"));
        earned.rectTransform.Stretch(left: 100f, bottom: 4f);

        var next = UiKit.TextButton(card.transform, "Next Button", "NEXT", UiKit.Green, new Vector2(600f, 200f), 100f, Icon.Next);
        next.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0f, -140f);
        next.gameObject.AddComponent<Pulse>().amount = 0.035f;
        // Captioned like the pause and fail panels' round buttons, so the three panels read alike; low
        // enough that NEXT's lip, even at its pulse, stays clear of them.
        var home = RoundWithCaption(card.transform, "Home Button", Icon.Home, UiKit.Blue, "HOME", new Vector2(-170f, -372f));
        var restart = RoundWithCaption(card.transform, "Restart Button", Icon.Restart, UiKit.Orange, "RESTART", new Vector2(170f, -372f));
        return (panel, next, home, restart, earned);
    }

    private static (GameObject, Button restart, Button home) BuildFailPanel(Transform canvas)
    {
        // The race HUD stays up behind this panel (the race goes on): the card sits low enough that its
        // ribbon keeps clear of the level label and the race bar in a landscape window.
        var (panel, card) = PanelShell(canvas, "Fail Panel", new Vector2(820f, 860f), "TRY AGAIN", UiKit.Red, y: -135f);
        var mascot = UiKit.Picture(card, "Mascot", ScreenSprites.Mallow, new Vector2(190f, 222f), Color.FromHex("#dfe6ff"));
        mascot.rectTransform.anchoredPosition = new Vector2(0f, 200f);
        var message = UiKit.Text(card, "Message", "So close! Give it another go.", 44f, UiKit.InkSoft, bold: false);
        message.rectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0f, 50f), new Vector2(760f, 60f));
        var restart = UiKit.TextButton(card, "Restart Button", "RESTART", UiKit.Green, new Vector2(580f, 190f), 88f, Icon.Restart);
        restart.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0f, -80f);
        var home = RoundWithCaption(card, "Home Button", Icon.Home, UiKit.Blue, "HOME", new Vector2(0f, -320f));
        return (panel, restart, home);
    }

    /// <summary>A panel over the game: the darkening, a card popping in, its ribbon. Returns the panel and the card to fill.</summary>
    private static (GameObject panel, Transform card) PanelShell(Transform canvas, string name, Vector2 size, string title, ButtonStyle style, float y = -20f)
    {
        var panel = UiKit.Node(canvas, name);
        panel.GetComponent<RectTransform>()!.Stretch();
        UiKit.Dim(panel.transform).gameObject.AddComponent<FadeIn>();
        var column = UiKit.Column(panel.transform);
        var card = UiKit.Card(column.transform, name.Replace(" Panel", " Card"), size, new Vector2(0f, y));
        card.gameObject.AddComponent<PopIn>();
        UiKit.Banner(card.transform, title, style, width: 700f, height: 160f, fontSize: 90f);
        return (panel, card.transform);
    }

    /// <summary>A row of key caps in two groups (up to four caps each) with a caption under each group.</summary>
    private static ControlHints BuildHints(Transform parent, Vector2 anchor, Vector2 position, bool always)
    {
        var holder = UiKit.Node(parent, always ? "Pause Hints" : "Race Hints");
        holder.GetComponent<RectTransform>()!.Set(anchor, position, new Vector2(900f, 170f));
        var row = UiKit.Node(holder.transform, "Hint Row");
        row.GetComponent<RectTransform>()!.Stretch();
        var hints = holder.AddComponent<ControlHints>();
        hints.always = always;
        hints.shown = row;
        hints.groups = new GameObject[2];
        hints.caps = new Label[2][];
        hints.captions = new Label[2];
        var capFace = always ? Color.White : Color.White.WithAlpha(0.92f);
        for (int g = 0; g < 2; g++)
        {
            var group = UiKit.Node(row.transform, $"Group {g}");
            group.GetComponent<RectTransform>()!.Set(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 160f));
            hints.groups[g] = group;
            hints.caps[g] = new Label[4];
            for (int i = 0; i < 4; i++)
            {
                var cap = UiKit.Box(group.transform, $"Cap {i}", capFace, cornerRadius: 16f);
                cap.edgeHeight = 8f;
                cap.edgeColor = UiKit.Ink.WithAlpha(0.35f);
                cap.rectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(96f, 96f));
                var key = UiKit.Text(cap.transform, "Key", "", 46f, UiKit.Ink);
                key.rectTransform.Stretch(bottom: 4f);
                hints.caps[g][i] = key;
            }
            var caption = always
                ? UiKit.Text(group.transform, "Caption", "", 40f, UiKit.InkSoft)
                : UiKit.Title(group.transform, "Caption", "", 40f, UiKit.Ink);
            caption.rectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0f, -50f), new Vector2(400f, 54f));
            hints.captions[g] = caption;
        }
        return hints;
    }

    private static Button RoundWithCaption(Transform parent, string name, Icon icon, ButtonStyle style, string caption, Vector2 position)
    {
        var button = UiKit.IconButton(parent, name, icon, style, 140f);
        button.GetComponent<RectTransform>()!.anchoredPosition = position + new Vector2(0f, 20f);
        var label = UiKit.Text(parent, caption + " Caption", caption, 36f, UiKit.InkSoft);
        label.rectTransform.Set(new Vector2(0.5f, 0.5f), position + new Vector2(0f, -82f), new Vector2(260f, 50f));
        return button;
    }
}
