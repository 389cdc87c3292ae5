namespace MallowDash.Content.Screens;

/// <summary>
/// The "Shop" scene's content: <see cref="Build"/>.
///
/// Two tabs at the top (CHARACTERS and HATS), the character large in a framed view (an
/// <see cref="Image"/> showing the <see cref="RenderTexture"/> that the shop camera draws: the
/// display copy, wearing its hat, turning slowly on a podium), the name of what is on show below,
/// arrows left and right on the frame's sides, the PLAY / WEAR / UNLOCK button (with the price and a
/// coin while the thing on show is locked), a lock badge on the frame's corner, the coin pill, the
/// no-coins message and a home button. <see cref="ShopManager"/> sits on the canvas, wired with the
/// parts returned in <see cref="Parts"/>; <see cref="ShopInfoView"/> keeps the name, price, lock
/// badge and lit tab in step.
/// </summary>
public static class ShopScreen
{
    /// <summary>The render layer of the display copy (and its podium): only the shop camera draws it.</summary>
    public const int PlayerLayer = 8;

    public static readonly Vector2 ViewTextureSize = new(688f, 816f);

    /// <summary>The view's backdrop and the shop camera's clear colour alike, so the picture sits seamlessly in its frame.</summary>
    public static readonly Color ViewBackground = Color.FromHex("#e6dcff");

    public sealed record Parts(
        Canvas canvas,
        ShopManager manager,
        Button selectButton,
        Button nextCharacterButton,
        Button previousCharacterButton,
        Transform spawnParent,
        Camera renderCamera,
        Label noCoinsText,
        AnimatorController animatorController,
        int playerLayer,
        RenderTexture viewTexture,
        Image view,
        Button homeButton,
        CoinWidgets coins,
        ShopInfoView info,
        Button charactersTab,
        Button hatsTab);

    public static Parts Build()
    {
        var (spawnParent, camera, texture) = BuildStage();

        var canvas = UiKit.Canvas("Shop Canvas");
        var root = canvas.transform;
        UiKit.Backdrop(root, Color.FromHex("#b3a1ff"), Color.FromHex("#ffd9e8"));
        UiKit.Clouds(root, 0.5f, (0.1f, 0.8f, 130f), (0.9f, 0.62f, 160f), (0.15f, 0.22f, 120f), (0.88f, 0.12f, 140f));
        var column = UiKit.Column(root);

        // The tabs take the title's place: what the arrows browse, characters or hats.
        var charactersTab = UiKit.TextButton(column.transform, "Characters Tab", "CHARACTERS", UiKit.Purple, new Vector2(500f, 130f), 64f);
        charactersTab.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-175f, 725f);
        var hatsTab = UiKit.TextButton(column.transform, "Hats Tab", "HATS", UiKit.Purple, new Vector2(320f, 130f), 64f);
        hatsTab.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(265f, 725f);

        // The framed view: a white frame, a soft backdrop and podium (seen before the camera has drawn), the camera's picture.
        var frame = UiKit.Box(column.transform, "View Frame", Color.White, cornerRadius: 70f);
        frame.edgeHeight = 20f;
        frame.edgeColor = Color.FromHex("#8d73e6");
        frame.rectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0f, 110f), new Vector2(860f, 1010f));
        var inner = UiKit.Box(frame.transform, "View Backdrop", ViewBackground, cornerRadius: 50f);
        inner.rectTransform.Stretch(22f, 22f, 22f, 22f);
        var glow = UiKit.Picture(frame.transform, "View Glow", ScreenSprites.Glow, new Vector2(700f, 700f), Color.White.WithAlpha(0.8f));
        glow.rectTransform.anchoredPosition = new Vector2(0f, 120f);
        var podium = UiKit.Picture(frame.transform, "Podium", ScreenSprites.Podium, new Vector2(560f, 196f));
        podium.rectTransform.anchoredPosition = new Vector2(0f, -300f);
        var view = UiKit.Node(frame.transform, "Character View").AddComponent<Image>();
        view.texture = texture;
        view.raycastTarget = false;
        view.rectTransform.Stretch(22f, 22f, 22f, 22f);

        var lockBadge = UiKit.Box(frame.transform, "Lock Badge", Color.FromHex("#5d6a86"), cornerRadius: 75f);
        lockBadge.outlineWidth = 9f;
        lockBadge.outlineColor = Color.White;
        lockBadge.edgeHeight = 10f;
        lockBadge.edgeColor = Color.FromHex("#3f4860");
        lockBadge.rectTransform.Set(new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(150f, 150f));
        UiKit.IconImage(lockBadge.transform, Icon.Lock, 100f).rectTransform.anchoredPosition = new Vector2(0f, 4f);
        lockBadge.gameObject.AddComponent<Pulse>().amount = 0.05f;

        var previous = UiKit.IconButton(column.transform, "Previous Character Button", Icon.ArrowLeft, UiKit.Purple, 150f);
        previous.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-430f, 110f);
        var next = UiKit.IconButton(column.transform, "Next Character Button", Icon.ArrowRight, UiKit.Purple, 150f);
        next.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(430f, 110f);

        var name = UiKit.Title(column.transform, "Character Name", "MALLOW", 88f, Color.FromHex("#7550d8"));
        name.rectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0f, -495f), new Vector2(900f, 120f));

        var select = UiKit.TextButton(column.transform, "Select Button", "PLAY", UiKit.Green, new Vector2(620f, 210f), 104f);
        select.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0f, -690f);
        var priceRow = UiKit.Node(select.transform, "Price").GetComponent<RectTransform>()!;
        // Below the UNLOCK line, clear of it and of the button's edge.
        priceRow.Set(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(400f, 64f));
        var price = UiKit.Text(priceRow.transform, "Price Text", "0", 56f, Color.White, outline: 4f, outlineColor: UiKit.Green.edge);
        price.rectTransform.Stretch(left: 60f);
        var priceCoin = UiKit.IconImage(priceRow.transform, Icon.Coin, 58f);

        var noCoins = UiKit.Text(column.transform, "No Coins Text", "Not enough coins yet!", 48f, Color.FromHex("#ff4d5e"), outline: 5f, outlineColor: Color.White);
        noCoins.rectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0f, -855f), new Vector2(900f, 70f));
        noCoins.gameObject.SetActive(false);

        var home = UiKit.IconButton(root, "Home Button", Icon.Home, UiKit.Blue, 130f);
        home.GetComponent<RectTransform>()!.Set(new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(130f, 130f), pivot: new Vector2(0f, 1f));
        UiKit.LeadsTo(home, GameData.Scenes.MainMenu);

        var coins = CoinWidgets.Build(root);
        // In the frame's place in the order: over the new character, under its name, the button and the coin pill.
        var unlockBurst = UiKit.UiBurst(frame.transform, "Unlock Burst", UiKit.ConfettiPalette, speed: 1300f, layered: true);
        unlockBurst.look = ParticleLook.Confetti;
        var fanfare = frame.gameObject.AddComponent<CoinFanfare>();
        fanfare.burst = unlockBurst;
        fanfare.burstCount = 60;
        var focus = canvas.gameObject.AddComponent<FocusScope>();
        focus.firstSelected = select;
        focus.backButton = home;
        focus.leftButton = previous;
        focus.rightButton = next;

        var info = canvas.gameObject.AddComponent<ShopInfoView>();
        // The screen is built before its scene is live, so the search must include what is not yet active.
        info.selectLabel = select.GetComponentInChildren<Label>(includeInactive: true);
        info.nameLabel = name;
        info.charactersTab = charactersTab.GetComponent<Image>();
        info.hatsTab = hatsTab.GetComponent<Image>();
        info.lockBadge = lockBadge.gameObject;
        info.priceRow = priceRow.gameObject;
        info.priceLabel = price;
        info.priceCoin = priceCoin.rectTransform;

        var animations = CharacterAnimations.CreateShopDisplayController();
        var manager = canvas.gameObject.AddComponent<ShopManager>();
        manager.unlockSound = GameSounds.Reward;
        manager.selectButton = select;
        manager.nextCharacterButton = next;
        manager.previousCharacterButton = previous;
        manager.spawnParent = spawnParent;
        manager.renderCamera = camera;
        manager.noCoinsText = noCoins;
        manager.animatorController = animations;
        manager.playerLayer = PlayerLayer;
        manager.characterView = view;
        manager.charactersTabButton = charactersTab;
        manager.hatsTabButton = hatsTab;
        info.shop = manager;

        return new Parts(canvas, manager, select, next, previous, spawnParent, camera, noCoins,
            animations, PlayerLayer, texture, view, home, coins, info, charactersTab, hatsTab);
    }

    /// <summary>The 3D side: a turning podium where the display copy stands, its camera (drawing only the copy's layer into the view's texture) and a light.</summary>
    private static (Transform spawnParent, Camera camera, RenderTexture texture) BuildStage()
    {
        var stage = new GameObject("Shop Stage");
        var sun = new GameObject("Shop Light");
        sun.transform.SetParent(stage.transform, false);
        sun.transform.rotation = Maths.LookRotation(Vector3.Normalize(new Vector3(-0.4f, -0.8f, -0.6f)), Vector3.UnitY);
        sun.AddComponent<DirectionalLight>().shadows = false;

        var turntable = new GameObject("Spawn Parent");
        turntable.transform.SetParent(stage.transform, false);
        turntable.AddComponent<Turntable>();

        var podium = new GameObject("Podium") { layer = PlayerLayer };
        podium.transform.SetParent(stage.transform, false);
        // The copy stands with its pivot on the turntable, so its feet are a pivot height lower.
        podium.transform.localPosition = new Vector3(0f, -CharacterRoster.PivotHeight - 0.15f, 0f);
        podium.transform.localScale = new Vector3(1.7f, 0.3f, 1.7f);
        var podiumRenderer = podium.AddComponent<MeshRenderer>();
        podiumRenderer.mesh = Mesh.Cylinder(32);
        podiumRenderer.sharedMaterial = new Material("Podium", Color.FromHex("#f3eaff"));

        var texture = new RenderTexture((int)ViewTextureSize.X, (int)ViewTextureSize.Y) { name = "Shop View" };
        var cameraObject = new GameObject("Shop Camera");
        cameraObject.transform.SetParent(stage.transform, false);
        // Placed for the first look; the shop puts it 10 m in front of each copy, looking at its pivot
        // (mid-body), and the narrow field of view frames the character and its podium.
        cameraObject.transform.position = new Vector3(0f, 0f, 10f);
        cameraObject.transform.rotation = Maths.LookRotation(-Vector3.UnitZ, Vector3.UnitY);
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 16f;
        camera.targetTexture = texture;
        camera.cullingMask = 1 << PlayerLayer;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = ViewBackground;
        return (turntable.transform, camera, texture);
    }
}
