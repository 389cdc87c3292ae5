/*
 * Presses the buttons of a shop screen on an engine host and checks what it then shows, charges,
 * stores and reports. BuildShop registers a GameData with the asked-for characters and hats, wires
 * a ShopManager to objects made in code and steps the host; the tests then press buttons and read
 * the outcome through Shown, HatOn, SentEvents and UserData. The stored choice and the hats field
 * have to be set before BuildShop, because the screen opens on them. Analytics, resources, game
 * data and the hook counter are static, so the constructor and Dispose put them back around each
 * test.
 */
using System.Text.Json;

namespace MallowDash.Game.Tests.Progress;

/// <summary>Counts every hook it gets: a display copy must never wake one.</summary>
public sealed class HookRecorder : Behaviour
{
    /// <summary>
    /// Static, so one number covers the recorders on both extra objects of the character, the
    /// hidden one too. The ShopTests constructor sets it back to zero.
    /// </summary>
    public static int Calls;

    protected override void Awake() => Calls++;

    protected override void OnEnable() => Calls++;

    protected override void Start() => Calls++;

    protected override void Update() => Calls++;
}

/// <summary>
/// xUnit makes a new instance for each test, and the field initialisers run before the constructor.
/// The host and the log capture are therefore in place before analytics starts.
/// </summary>
public sealed class ShopTests : IDisposable
{
    /// <summary>
    /// Differs from 0, the layer the hidden object is expected to keep, so a test can tell moved
    /// objects from unmoved ones.
    /// </summary>
    private const int ShopLayer = 9;
    /// <summary>
    /// Kept as a single instance because the display copy is compared with it by reference: it must
    /// have replaced the controller that Character puts on the animator.
    /// </summary>
    private static readonly AnimatorController ShopIdle = TestCharacter.Graph();
    /// <summary>
    /// The Guid gives each test a folder of its own, so events written by one test cannot show up
    /// in the list another one reads.
    /// </summary>
    private readonly string analyticsDir = Path.Combine(Path.GetTempPath(), "mallow-shop-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost host = new(rethrowExceptions: true);
    private readonly CapturingLogSink sink = Log.Capture();

    public ShopTests()
    {
        HookRecorder.Calls = 0;
        // The order matters: old state is dropped, then the folder is set, and only then does
        // analytics start, so its event log lands where SentEvents looks.
        AnalyticsMiddleware.ResetForTests();
        AnalyticsMiddleware.DataDirectory = analyticsDir;
        AnalyticsReady.Initialize();
        // PLAY loads this scene. A bare object is enough, since the tests look at no more than the
        // active scene's name.
        Scenes.Register("GameLoading", () => new GameObject("loading screen"));
    }

    public void Dispose()
    {
        sink.Dispose();
        AnalyticsMiddleware.ResetForTests();
        Resources.Clear();
        GameData.Release();
        host.Dispose();
        // A folder that was never made raises DirectoryNotFoundException, which is an IOException,
        // so a test that reported nothing still ends quietly.
        try { Directory.Delete(analyticsDir, recursive: true); } catch (IOException) { }
    }

    private string[] SentEvents()
    {
        // The log holds one JSON object per line. The names come back in file order, so a test can
        // compare the whole sequence, and a missing file counts as no events.
        string path = Path.Combine(analyticsDir, AnalyticsService.EventLogFileName);
        return File.Exists(path)
            ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToArray()
            : [];
    }

    /// <summary>A character as the content builds it: a mallow model with its rig, a body, the controller and its input.</summary>
    private static Prefab Character(string name) => new(name, () =>
    {
        var root = TestCharacter.Model(name);
        root.tag = "Player";
        var rig = root.GetComponent<CharacterRig>()!;
        // The head hangs under the rig's body, which gives the path Model/Body/Head/Ears that the
        // hat tests look up.
        var head = new GameObject("Head");
        head.transform.SetParent(rig.body!, false);
        rig.head = head.transform;
        // Something of its own on the head, which a hat hides while it is worn.
        var ears = new GameObject("Ears");
        ears.transform.SetParent(head.transform, false);
        rig.accessories.Add(ears.transform);
        root.AddComponent<RigidBody>();
        root.AddComponent<CapsuleCollider>();
        root.transform.Find("Model")!.gameObject.AddComponent<Animator>().runtimeAnimatorController = TestCharacter.Graph();
        var input = root.AddComponent<PlayerInputProvider>();
        var player = root.AddComponent<Player>();
        player.InputProvider = input;
        // One recorder sits on an inactive object and one on an active object, so stripping the
        // copy has to reach both. The inactive object also shows which objects get the shop's
        // layer.
        var hidden = new GameObject("hidden extra");
        hidden.transform.SetParent(root.transform, false);
        hidden.AddComponent<HookRecorder>();
        hidden.SetActive(false);
        var extra = new GameObject("extra");
        extra.transform.SetParent(root.transform, false);
        extra.AddComponent<HookRecorder>();
        // Shares its object with a recorder: the copy must lose the recorder and keep this engine
        // component, so removing the whole object would fail the test.
        extra.AddComponent<TrailEffect>();
        return root;
    });

    /// <summary>
    /// What a test needs to press and read after BuildShop. The manager's own state, such as its
    /// tab and the item shown, is reached through Manager.
    /// </summary>
    private sealed record Shop(ShopManager Manager, Button Select, Label SelectLabel, Button Next, Button Previous, Transform SpawnParent, Camera Camera, Label NoCoins, Image View,
        Button CharactersTab, Button HatsTab);

    /// <summary>The hats the next shop built offers: none unless a test sets them.</summary>
    private (string name, int price)[] hats = [];

    /// <summary>A hat's model: an object named after it, so the copy shows which hat it wears.</summary>
    private static Prefab? HatModel(string name, int index) =>
        index == 0 ? null : new Prefab("hat " + name, () =>
        {
            // The name goes on a child because HatOn finds the worn hat by WornHat.HatObjectName
            // and then reads the name of its first child. The hat at index 0 has no prefab and so
            // stands for a bare head.
            var hat = new GameObject("hat");
            new GameObject("model of " + name).transform.SetParent(hat.transform, false);
            return hat;
        });

    /// <summary>
    /// Each character's UID is "uid." plus its name, and that UID is the settings key of its unlock
    /// flag: buying Sir Fluff sets "uid.Sir Fluff" to 1. Hats use "hat." in the same way.
    /// </summary>
    private Shop BuildShop(params (string name, int price)[] characters)
    {
        // Copied to a local so the factory below, which may run later, uses the hats as they are
        // now even if the field is set again.
        var hatList = hats;
        Resources.Register("GameData", () => new GameData
        {
            Players = characters.Select(c => new PlayerGameData { Name = c.name, UID = "uid." + c.name, Price = c.price, Prefab = Character(c.name) }).ToList(),
            Hats = hatList.Select((h, i) => new HatGameData { Name = h.name, UID = "hat." + h.name, Price = h.price, Prefab = HatModel(h.name, i) }).ToList(),
        });
        // Lets go of game data loaded earlier, so the shop reads the list registered just above.
        GameData.Release();
        Shop shop = null!;
        // The manager gets its references after AddComponent, so the whole screen is made in one
        // Build call and the wiring is complete before the host is stepped.
        EngineHost.Build(() =>
        {
            var screen = new GameObject("shop screen");
            Button MakeButton(string name)
            {
                var go = new GameObject(name);
                go.transform.SetParent(screen.transform, false);
                go.AddComponent<Image>();
                return go.AddComponent<Button>();
            }
            var select = MakeButton("select");
            var text = new GameObject("select text");
            text.transform.SetParent(select.transform, false);
            // Not handed to the manager, which has to find the label under the select button by
            // itself.
            var label = text.AddComponent<Label>();
            var next = MakeButton("next");
            var previous = MakeButton("previous");
            var noCoins = new GameObject("no coins").AddComponent<Label>();
            noCoins.text = "Not enough coins";
            var view = new GameObject("character view").AddComponent<Image>();
            var spawn = new GameObject("spawn");
            // Away from the origin on purpose: a copy or a camera placed relative to the world
            // instead of this point would fail the position checks.
            spawn.transform.position = new Vector3(100f, 0f, 50f);
            var camera = new GameObject("shop camera").AddComponent<Camera>();
            var charactersTab = MakeButton("characters tab");
            var hatsTab = MakeButton("hats tab");

            var manager = screen.AddComponent<ShopManager>();
            manager.charactersTabButton = charactersTab;
            manager.hatsTabButton = hatsTab;
            manager.selectButton = select;
            manager.nextCharacterButton = next;
            manager.previousCharacterButton = previous;
            manager.spawnParent = spawn.transform;
            manager.renderCamera = camera;
            manager.noCoinsText = noCoins;
            manager.animatorController = ShopIdle;
            manager.playerLayer = ShopLayer;
            manager.characterView = view;
            shop = new Shop(manager, select, label, next, previous, spawn.transform, camera, noCoins, view, charactersTab, hatsTab);
        });
        // Gives the manager its first frames, so a test finds the opening item already on show.
        host.Step(2);
        return shop;
    }

    /// <summary>
    /// Doubles as a check that the copy shown before has gone, since a second child fails it. Tests
    /// that browse step the host before they call it.
    /// </summary>
    private static GameObject Shown(Shop shop)
    {
        Assert.Equal(1, shop.SpawnParent.childCount);
        return shop.SpawnParent.GetChild(0).gameObject;
    }

    /// <summary>
    /// With three characters the middle one leaves both buttons on and each end turns one off. With
    /// one character the first is also the last, so both are off.
    /// </summary>
    [Theory]
    [InlineData(0, 3, false, true)]
    [InlineData(1, 3, true, true)]
    [InlineData(2, 3, true, false)]
    [InlineData(0, 1, false, false)]
    public void The_browse_buttons_stop_at_both_ends(int stored, int count, bool previous, bool next)
    {
        host.Engine.Settings.SetInt("SelectedVariation", stored);
        var shop = BuildShop(Enumerable.Range(0, count).Select(i => ($"c{i}", 0)).ToArray());
        Assert.Equal(previous, shop.Previous.interactable);
        Assert.Equal(next, shop.Next.interactable);
        Assert.Equal($"c{stored}", Shown(shop).name);
    }

    [Fact]
    public void Play_on_an_unlocked_character_stores_it_loads_the_game_and_reports_it()
    {
        var shop = BuildShop(("Mallow", 0), ("Sir Fluff", -1), ("Cocoa", 0));
        // Two presses go from index 0 past Sir Fluff to Cocoa at index 2.
        shop.Next.Press();
        shop.Next.Press();
        host.Step();
        Assert.Equal("PLAY", shop.SelectLabel.text);
        Assert.False(shop.NoCoins.gameObject.activeSelf);
        Assert.Equal(0, UserData.SelectedPlayerIndex); // browsing alone changes nothing stored

        shop.Select.Press();
        // The choice is stored as a position in the list, while the event carries the character's
        // name.
        Assert.Equal(2, UserData.SelectedPlayerIndex);
        Assert.Equal(["SelectedPlayer_Cocoa"], SentEvents());
        host.Step();
        Assert.Equal("GameLoading", Scenes.activeScene.name);
    }

    [Fact]
    public void Unlocking_with_exactly_the_price_leaves_zero_and_shows_play()
    {
        // The edge of the price check: 50 coins against a price of 50 must pass and leave 0. A
        // test for more than the price would lock the button here.
        host.Engine.Settings.SetInt("Coins", 50);
        var shop = BuildShop(("Mallow", 0), ("Sir Fluff", 50));
        int coinEvents = 0;
        // Added after the shop is built, so it counts the purchase alone. Taking the coins must
        // raise the event once.
        UserData.OnCoinsChanged.Add(() => coinEvents++);
        shop.Next.Press();
        Assert.Equal("UNLOCK", shop.SelectLabel.text);
        Assert.True(shop.Select.interactable);
        Assert.False(shop.NoCoins.gameObject.activeSelf);

        shop.Select.Press();

        Assert.Equal(0, UserData.PlayerCoins);
        Assert.Equal(1, coinEvents);
        Assert.Equal(1, host.Engine.Settings.GetInt("uid.Sir Fluff"));
        Assert.Equal("PLAY", shop.SelectLabel.text);
        // The space in the name becomes an underscore in the event's name.
        Assert.Equal(["UnlockedPlayer_Sir_Fluff"], SentEvents());
        Assert.Equal(0, UserData.SelectedPlayerIndex);
        // The PLAY action must take the place of the UNLOCK action. Were both still attached, the
        // next press would run the purchase again as well.
        Assert.Equal(1, shop.Select.onClick.ListenerCount);

        shop.Select.Press();
        Assert.Equal(1, UserData.SelectedPlayerIndex);
        Assert.Equal(["UnlockedPlayer_Sir_Fluff", "SelectedPlayer_Sir_Fluff"], SentEvents());
    }

    [Fact]
    public void One_coin_short_shows_the_no_coins_text_and_the_button_does_nothing()
    {
        host.Engine.Settings.SetInt("Coins", 49);
        var shop = BuildShop(("Mallow", 0), ("Sir Fluff", 50));
        shop.Next.Press();

        Assert.Equal("UNLOCK", shop.SelectLabel.text);
        Assert.True(shop.NoCoins.gameObject.activeSelf);
        Assert.False(shop.Select.interactable);
        // The manager attaches no action at all when the coins fall short. That is why the direct
        // Invoke below, which does not ask whether the button is interactable, changes nothing
        // either.
        Assert.Equal(0, shop.Select.onClick.ListenerCount);
        shop.Select.Press();
        shop.Select.onClick.Invoke(); // even a click that slipped past the button's own check
        Assert.Equal(49, UserData.PlayerCoins);
        Assert.Equal(0, host.Engine.Settings.GetInt("uid.Sir Fluff"));
        Assert.Empty(SentEvents());

        // Going back to a free character must also clear what the locked one left on the screen.
        shop.Previous.Press();
        Assert.False(shop.NoCoins.gameObject.activeSelf);
        Assert.Equal("PLAY", shop.SelectLabel.text);
    }

    [Fact]
    public void Browsing_back_and_forth_leaves_one_copy_and_one_code_listener()
    {
        var shop = BuildShop(("Mallow", 0), ("Sir Fluff", 0), ("Cocoa", 0));
        // Each round walks 0, 1, 2, 1, 0 and so ends where it began. The two presses of Next come
        // without a step between them, so a copy is replaced in the same frame it was made.
        for (int i = 0; i < 3; i++)
        {
            shop.Next.Press();
            shop.Next.Press();
            host.Step();
            shop.Previous.Press();
            host.Step();
            shop.Previous.Press();
        }
        host.Step(2);
        Assert.Equal("Mallow", Shown(shop).name);
        // Twelve presses have each shown a new item. If showing one added its action without
        // removing the last, the count would have grown with them.
        Assert.Equal(1, shop.Select.onClick.ListenerCount);
        Assert.Equal(1, shop.Next.onClick.ListenerCount);
        // Searches all active objects, so a copy left somewhere other than under the spawn parent
        // is found too.
        Assert.Single(Scenes.FindAllActive<CharacterRig>());
    }

    [Fact]
    public void The_display_copy_is_inert_plays_the_shop_idle_and_is_framed_by_its_camera()
    {
        var shop = BuildShop(("Mallow", 0));
        // Half a minute is not needed: thirty frames are enough for a live hook to be counted or a
        // falling body to leave its place before the checks below.
        host.Step(30);
        var copy = Shown(shop);

        // Only the engine side of the character is left, and its logic never ran, not even Awake.
        Assert.Empty(copy.GetComponentsInChildren<Player>(includeInactive: true));
        Assert.Empty(copy.GetComponentsInChildren<InputProvider>(includeInactive: true));
        Assert.Empty(copy.GetComponentsInChildren<HookRecorder>(includeInactive: true));
        Assert.Equal(0, HookRecorder.Calls);
        // Making and stripping the copy must not log anything above or below Info, such as a
        // warning about a part that is missing.
        Assert.DoesNotContain(sink.Entries, e => e.Level != LogLevel.Info);
        Assert.NotNull(copy.GetComponent<CharacterRig>());
        Assert.NotEmpty(copy.GetComponentsInChildren<MeshRenderer>());
        Assert.NotNull(copy.GetComponentInChildren<TrailEffect>());
        var animator = copy.GetComponentInChildren<Animator>();
        Assert.NotNull(animator);
        Assert.Same(ShopIdle, animator.runtimeAnimatorController);

        var body = copy.GetComponent<RigidBody>()!;
        // Without both settings the body would answer to physics, and the exact position check
        // below would fail after the frames already run.
        Assert.True(body.isKinematic);
        Assert.False(body.useGravity);
        Assert.Equal(shop.SpawnParent.position, copy.transform.position);
        Assert.Equal(Quaternion.Identity, copy.transform.rotation);

        // Active objects are on the shop's layer; the hidden one keeps its own.
        Assert.All(copy.GetComponentsInChildren<Transform>(), t => Assert.Equal(ShopLayer, t.gameObject.layer));
        Assert.Equal(0, copy.transform.Find("hidden extra")!.gameObject.layer);

        // The camera stands 10 m in front of the character and looks at it, into the shop screen's picture.
        var cam = shop.Camera.transform;
        // The spawn point is (100, 0, 50), so the camera belongs at (100, 0, 60) looking along
        // negative Z. The small tolerance allows for float rounding.
        Assert.True(Vector3.Distance(shop.SpawnParent.position + new Vector3(0f, 0f, 10f), cam.position) < 1e-4f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, cam.forward) < 1e-4f);
        // Checked first because two nulls would satisfy the comparison on the next line.
        Assert.NotNull(shop.Camera.targetTexture);
        Assert.Same(shop.Camera.targetTexture, shop.View.texture);
    }

    [Fact]
    public void A_stored_choice_outside_the_list_shows_the_nearest_character()
    {
        // Two characters have indexes 0 and 1, so 7 is brought down to 1. Next is off because that
        // is the end of the list.
        host.Engine.Settings.SetInt("SelectedVariation", 7);
        var shop = BuildShop(("Mallow", 0), ("Cocoa", 0));
        Assert.Equal("Cocoa", Shown(shop).name);
        Assert.False(shop.Next.interactable);
    }

    /// <summary>The hat the display copy wears: the name of its model under the head, or null for none.</summary>
    private static string? HatOn(GameObject copy)
    {
        var head = copy.GetComponent<CharacterRig>()!.head!;
        // The head's other children, such as the ears, are passed over by name. A hat without a
        // model gives an empty name rather than null, which keeps it apart from no hat.
        var worn = Enumerable.Range(0, head.childCount).Select(head.GetChild).Where(t => t.name == WornHat.HatObjectName).ToList();
        Assert.True(worn.Count <= 1, "more than one hat on the head");
        return worn.Count == 0 ? null : worn[0].GetChild(0) is { } m ? m.name : "";
    }

    [Fact]
    public void A_hat_is_unlocked_with_coins_then_worn_then_played_in_and_the_choice_of_character_stays()
    {
        hats = [("No Hat", 0), ("Beanie", 70), ("Top Hat", 390)];
        host.Engine.Settings.SetInt("SelectedVariation", 1);
        // One coin short of the Beanie's 70, so the first look at it finds it locked and the
        // button off.
        UserData.PlayerCoins = 69;
        var shop = BuildShop(("Mallow", 0), ("Cocoa", 0));
        Assert.Equal(ShopTab.Characters, shop.Manager.Tab);

        shop.HatsTab.onClick.Invoke();
        host.Step(2);
        Assert.Equal(ShopTab.Hats, shop.Manager.Tab);
        Assert.Equal("Cocoa", Shown(shop).name);
        Assert.Null(HatOn(Shown(shop)));
        Assert.Equal("PLAY", shop.SelectLabel.text);          // no hat is worn already
        Assert.False(shop.Previous.interactable);

        shop.Next.onClick.Invoke();
        host.Step(2);
        Assert.Equal("Cocoa", Shown(shop).name);
        Assert.Equal("model of Beanie", HatOn(Shown(shop)));
        Assert.False(Shown(shop).transform.Find("Model/Body/Head/Ears")!.gameObject.activeSelf);
        Assert.Equal(("Beanie", 70, true), (shop.Manager.ShownName, shop.Manager.ShownPrice, shop.Manager.ShownLocked));
        Assert.Equal("UNLOCK", shop.SelectLabel.text);
        Assert.False(shop.Select.interactable);
        Assert.True(shop.NoCoins.gameObject.activeSelf);

        UserData.PlayerCoins = 70;
        // The hat is shown anew after the purse has changed, now with exactly its price, before
        // the button is used.
        shop.CharactersTab.onClick.Invoke();
        shop.HatsTab.onClick.Invoke();                           // each tab keeps its place
        Assert.Equal("Beanie", shop.Manager.ShownName);
        // The same button goes through three actions for a hat: UNLOCK takes the coins, WEAR
        // stores the choice, and PLAY starts the game.
        shop.Select.onClick.Invoke();
        Assert.Equal(0, UserData.PlayerCoins);
        Assert.Equal("WEAR", shop.SelectLabel.text);
        Assert.Equal(0, UserData.SelectedHatIndex);              // unlocking does not put it on

        shop.Select.onClick.Invoke();
        Assert.Equal(1, UserData.SelectedHatIndex);
        Assert.Equal("PLAY", shop.SelectLabel.text);

        // The characters tab shows every character in the hat worn.
        shop.CharactersTab.onClick.Invoke();
        // Browses to Mallow without choosing it. The stored character is still Cocoa, which the
        // PLAY press further down relies on.
        shop.Previous.onClick.Invoke();
        host.Step(2);
        Assert.Equal("Mallow", Shown(shop).name);
        Assert.Equal("model of Beanie", HatOn(Shown(shop)));

        shop.HatsTab.onClick.Invoke();
        shop.Select.onClick.Invoke();
        host.Step();
        Assert.Equal("GameLoading", Scenes.activeScene.name);
        Assert.Equal(1, UserData.SelectedPlayerIndex);           // PLAY on the hats tab plays the chosen character
        // Three presses acted, so there are three events in that order; changing tabs and browsing
        // report nothing.
        Assert.Equal(["UnlockedHat_Beanie", "SelectedHat_Beanie", "SelectedPlayer_Cocoa"], SentEvents());
    }

    [Fact]
    public void A_stored_hat_that_is_locked_or_gone_is_not_worn_and_the_hats_tab_starts_on_no_hat()
    {
        hats = [("No Hat", 0), ("Beanie", 70)];
        // The index is written without the flag under "hat.Beanie", so the list has the hat but it
        // is still locked.
        UserData.SelectedHatIndex = 1;                           // never unlocked
        var shop = BuildShop(("Mallow", 0));
        Assert.Null(HatOn(Shown(shop)));
        Assert.True(Shown(shop).transform.Find("Model/Body/Head/Ears")!.gameObject.activeSelf);
        shop.HatsTab.onClick.Invoke();
        Assert.Equal("No Hat", shop.Manager.ShownName);

        // Past the end and below zero both give the entry at index 0 instead of failing on the
        // lookup.
        UserData.SelectedHatIndex = 5;
        Assert.Equal("No Hat", UserData.WornHat(GameData.Instance)!.Name);
        UserData.SelectedHatIndex = -1;
        Assert.Equal("No Hat", UserData.WornHat(GameData.Instance)!.Name);
    }

    [Fact]
    public void Without_hats_the_hats_tab_keeps_the_characters()
    {
        var shop = BuildShop(("Mallow", 0), ("Cocoa", 0));
        // The press is refused, and the Next press that follows shows that the characters can
        // still be browsed.
        shop.HatsTab.onClick.Invoke();
        Assert.Equal(ShopTab.Characters, shop.Manager.Tab);
        shop.Next.onClick.Invoke();
        Assert.Equal("Cocoa", shop.Manager.ShownName);
        // With an empty list there is no first entry to fall back on, so the result is null and
        // callers must allow for that.
        Assert.Null(UserData.WornHat(GameData.Instance));
    }
}
