/*
 * Builds the game's screens without a window and checks them in three ways: that they come up
 * cleanly, that their buttons and labels are wired to the game's state, and that their widgets fit
 * and stay apart at several window sizes. A test makes a ScreenWorld, loads a builder's result as
 * the scene under test, steps some frames so that layout and animations settle, and then acts on
 * the returned parts. Coins, input source and active scene are reached through statics, so worlds
 * are used one after another and ended with using.
 */
using System.Numerics;
using MallowDash.Platform;

namespace MallowDash.Content.Tests.Screens;

/// <summary>
/// Checks that hold for a screen as it is built, before anyone plays with it: no warnings, audible
/// buttons, a rising coin count, and the two loading screens leading on to the next scene.
/// </summary>
public class ScreenBuildTests
{
    /// <summary>
    /// The names are the cases of the switch in Build. A name added here without a case there
    /// throws an ArgumentException.
    /// </summary>
    public static TheoryData<string> Screens => new() { "splash", "loading", "menu", "shop", "game floating", "game fixed" };

    /// <summary>
    /// Returns a plain object because the builders return different types, so one theory can run
    /// over all of them. The floating game screen also gets a key button, which gives the click
    /// sound check a MobileInputButton to look at.
    /// </summary>
    public static object Build(string screen) => screen switch
    {
        "splash" => LoadingScreens.BuildSplash(),
        "loading" => LoadingScreens.BuildLoading(),
        "menu" => MenuScreen.Build(),
        "shop" => ShopScreen.Build(),
        "game floating" => GameScreens.Build(StickPlacement.Floating, [new GameScreens.KeyButton(KeyCode.A, Icon.Star)]),
        "game fixed" => GameScreens.Build(StickPlacement.Fixed),
        _ => throw new ArgumentException(screen),
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryScreenBuildsAndRunsHeadlessWithoutAWarning(string screen)
    {
        using var world = new ScreenWorld();
        world.Load(() => Build(screen));
        // Half a second at 60 frames a second, so complaints from running the screen are caught as
        // well as those from building it.
        world.Host.Step(30);
        Assert.Empty(world.WarningsAndErrors);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryButtonClicksAudibly(string screen)
    {
        using var world = new ScreenWorld();
        world.Load(() => Build(screen));
        foreach (var button in Scenes.FindAllActive<Button>())
            Assert.NotNull(button.GetComponent<ButtonClickSound>());
        // On-screen keys are looked up as a type of their own, since the search for Button above
        // need not find them.
        foreach (var key in Scenes.FindAllActive<MobileInputButton>())
            Assert.NotNull(key.GetComponent<ButtonClickSound>());
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("shop")]
    [InlineData("game floating")]
    public void TheCoinCounterTicksAtARisingPitchAsItCounts(string screen)
    {
        using var world = new ScreenWorld();
        world.Load(() =>
        {
            // Created inside the load, so the sound rig belongs to the same scene as the screen
            // whose ticks it plays.
            MallowDash.Content.GameScene.SoundRig.Create();
            return Build(screen);
        });
        world.Host.Step(3);
        var output = (RecordingAudioOutput)Engine.Current.AudioOutput;
        // Forgets what sounded while the screen opened, so that the first recorded tick belongs to
        // the count-up below.
        output.Clear();

        UserData.PlayerCoins += 200;
        world.Host.Step(45);

        var ticks = output.OneShots.Where(e => e.clipName == "CoinTick").Select(e => e.pitch).ToList();
        Assert.True(ticks.Count >= 20, $"the count-up ticks every frame ({ticks.Count} ticks)");
        Assert.InRange(ticks[0], 0.75f, 0.8f);
        Assert.InRange(ticks[^1], 1.45f, 1.5f);
        // Comparing with the sorted list shows that the pitch never falls. Two equal pitches in a
        // row pass; the two ranges above make sure that it does climb over the whole count.
        Assert.Equal(ticks.OrderBy(p => p), ticks);
    }

    [Fact]
    public void TheLoadingBarsFillWithTheirPercentageAndLeadOn()
    {
        // One game at a time in a flow: the splash's world ends before the loading screen's starts.
        using (var world = new ScreenWorld())
        {
            var splash = world.Load(() => LoadingScreens.BuildSplash());
            Assert.Equal(2.5f, splash.loader.loadingTime);
            world.Host.Step(20, 0.0625f);                          // 1.25 s of 2.5 s, in steps exact in binary
            Assert.Equal(0.5f, splash.barFill.fillAmount, 2);
            Assert.Equal("50", splash.percent.text);
            // The bar stands at half here, so the splash has to finish by itself and load the menu
            // within 120 more frames.
            world.Host.StepUntil(() => Scenes.activeScene.name == "MainMenu", 120, "the main menu after the splash");
        }

        using var again = new ScreenWorld();
        var loading = again.Load(() => LoadingScreens.BuildLoading());
        // The loader's target is read through a cast to SceneLoader, then the wait below confirms
        // that it really gets there.
        Assert.Equal("Game", ((SceneLoader)loading.loader).sceneName);
        Assert.False(string.IsNullOrEmpty(loading.tip?.text));
        again.Host.StepUntil(() => Scenes.activeScene.name == "Game", 200, "the game scene after the loading screen");
    }

    [Fact]
    public void EveryTipFitsTheTipCardOnAtMostTwoLines()
    {
        // About 0.42 em a letter in the body font: the card's 860 units take 33 letters at the tip's size.
        int fits = (int)(860f / (0.42f * LoadingScreens.TipFontSize));
        // The added tip has 69 letters. With 33 fitting on a line, two lines hold 66, so its line
        // lengths are not judged; it must still come out as two lines at most, with its words
        // untouched.
        foreach (var tip in LoadingScreens.Tips.Append("A made-up tip much longer than any of the game's own, to see it break"))
        {
            var lines = LoadingScreens.TwoLines(tip).Split('\n');
            Assert.InRange(lines.Length, 1, 2);
            // Joining the lines with a space must give the tip back, so a break may only take the
            // place of a space: no letter is lost and no hyphen added.
            Assert.Equal(tip, string.Join(' ', lines));
            if (tip.Length <= 2 * fits) Assert.All(lines, line => Assert.True(line.Length <= fits, $"'{line}' runs past the tip card ({fits} letters fit)"));
        }
    }
}

/// <summary>
/// Presses the buttons the builders return and follows the effect through UserData, sounds, sprites
/// and the active scene, which shows that the parts are connected and not just present.
/// </summary>
public class ScreenWiringTests
{
    [Fact]
    public void TheMenuSwitchesSoundAndOpensCollectsAndClosesTheReward()
    {
        // The store holds no reward day yet, so the first reward is due and the calendar opens
        // without a press.
        using var world = new ScreenWorld();
        var menu = world.Load(() =>
        {
            MallowDash.Content.GameScene.SoundRig.Create();
            return MenuScreen.Build();
        });
        world.Host.Step();

        // A fresh calendar is due: it opens by itself with COLLECT, and the badge shows.
        var reward = menu.reward;
        Assert.True(reward.rewardPanel.activeSelf);
        Assert.Equal("COLLECT", reward.claimRewardButton.GetComponentInChildren<Label>()!.text);
        world.Host.Step(20);
        Assert.True(menu.rewardBadge.activeSelf);

        var output = (RecordingAudioOutput)Engine.Current.AudioOutput;
        // The coins are there as soon as the press returns, with no frame between. The label in
        // the menu takes the frames below to count up to the same 50.
        reward.claimRewardButton.Press();
        Assert.Equal(50, UserData.PlayerCoins);
        Assert.Equal(1, output.Count(AudioEventKind.OneShot, "Reward"));
        Assert.Same(reward.claimedSprite, reward.rewardButtons[0].GetComponent<Image>()!.sprite);
        // Day 2 now waits in the claimed look, and says when it opens.
        Assert.Equal([false, true, false, false, false, false, false], reward.waitLabels.Select(l => l.gameObject.activeSelf));
        // The text follows the real clock, so the remaining time may round to either hour.
        Assert.Matches("^in (24|23) h$", reward.waitLabels[1].text);
        // ...under a lock that hides the claimed tick, unlike day 1 that is really collected.
        world.Host.Step();
        // Reads the lock through the day's child named "Locked". Days count from 0 here, so the
        // one true value, at index 1, is day 2.
        bool Locked(int day) => reward.rewardButtons[day].transform.Find("Locked")!.gameObject.activeSelf;
        Assert.Equal([false, true, false, false, false, false, false], Enumerable.Range(0, 7).Select(Locked));
        Assert.Equal("CLOSE", reward.claimRewardButton.GetComponentInChildren<Label>()!.text);
        world.Host.Step(30);
        Assert.False(menu.rewardBadge.activeSelf);
        Assert.Equal("50", menu.coins.amount.text);

        // The same button now closes the panel, its work having changed with its caption. The
        // menu's own reward button must be able to open it again.
        reward.claimRewardButton.Press();
        Assert.False(reward.rewardPanel.activeSelf);
        menu.dailyRewardButton.Press();
        Assert.True(reward.rewardPanel.activeSelf);

        var switchImage = menu.soundToggleButton.GetComponent<Image>()!;
        Assert.Same(menu.soundOnSprite, switchImage.sprite);
        menu.soundToggleButton.Press();
        Assert.False(UserData.IsMusicEnabled);
        Assert.Same(menu.soundOffSprite, switchImage.sprite);

        menu.playButton.Press();
        world.Host.Step();
        Assert.Equal("Shop", Scenes.activeScene.name);
    }

    [Fact]
    public void TheShopShowsNamePriceAndLockAndUnlocksThroughItsButton()
    {
        using var world = new ScreenWorld();
        var shop = world.Load(() =>
        {
            MallowDash.Content.GameScene.SoundRig.Create();
            return ShopScreen.Build();
        });
        world.Host.Step(2);
        var output = (RecordingAudioOutput)Engine.Current.AudioOutput;

        // The character is drawn by a camera into a texture and the view shows that texture. If
        // the two were different objects the shop would show no character.
        Assert.Same(shop.renderCamera.targetTexture, shop.view.texture);
        // The shop opens on the first character, which is free to play and has nothing before it
        // to go back to.
        Assert.False(shop.previousCharacterButton.interactable);
        Assert.False(shop.info.lockBadge!.activeSelf);
        Assert.Equal("PLAY", shop.selectButton.GetComponentInChildren<Label>()!.text);

        shop.nextCharacterButton.Press();
        world.Host.Step(2);
        // Name and price are taken from the game data, so changing them there does not break this
        // test.
        var second = GameData.Instance!.Players[1];
        Assert.Equal(second.Name.ToUpperInvariant(), shop.info.nameLabel!.text);
        Assert.Equal("UNLOCK", shop.selectButton.GetComponentInChildren<Label>()!.text);
        Assert.True(shop.info.lockBadge.activeSelf);
        Assert.True(shop.info.priceRow!.activeSelf);
        Assert.Equal(second.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), shop.info.priceLabel!.text);
        // UNLOCK moves up out of the way of the price below it.
        var unlockLine = shop.selectButton.GetComponentInChildren<Label>()!.rectTransform.screenRect;
        var priceLine = shop.info.priceRow.GetComponent<RectTransform>()!.screenRect;
        // Screen y grows upwards here, so the caption's lowest edge has to be at or above the
        // price's highest.
        Assert.True(unlockLine.yMin >= priceLine.yMax, $"UNLOCK at {unlockLine} runs into the price at {priceLine}");
        Assert.True(shop.noCoinsText.gameObject.activeSelf);
        // A new store holds no coins, so the hint shows and the button cannot be pressed until the
        // balance is raised below.
        Assert.False(shop.selectButton.interactable);

        // Exactly the price, so the purchase must leave 0. Going to the previous character and
        // back makes the shop look at the new balance.
        UserData.PlayerCoins = second.Price;
        shop.previousCharacterButton.Press();
        shop.nextCharacterButton.Press();
        // Browsing alone must not sound like a purchase; this also fixes the count at 0 before the
        // one unlock.
        Assert.Equal(0, output.Count(AudioEventKind.OneShot, "Reward"));
        shop.selectButton.Press();
        world.Host.Step(2);
        Assert.Equal(0, UserData.PlayerCoins);
        Assert.Equal(1, output.Count(AudioEventKind.OneShot, "Reward"));
        Assert.Equal("PLAY", shop.selectButton.GetComponentInChildren<Label>()!.text);
        Assert.False(shop.info.lockBadge.activeSelf);
        Assert.False(shop.info.priceRow.activeSelf);
        // After going back and forth a single model stands under the spawn parent, so the ones
        // shown earlier have been removed.
        Assert.Equal(1, shop.spawnParent.childCount);
    }

    [Fact]
    public void TheShopsArrowKeysBrowseTheCharactersWhileTheFocusStaysOnItsButtons()
    {
        using var world = new ScreenWorld();
        var input = new ScriptedInputSource();
        // The input source is static and outlives the world, so the finally block puts the former
        // one back even when an assertion fails.
        var oldInput = MallowDash.Platform.Input.source;
        MallowDash.Platform.Input.source = input;
        try
        {
            // Coins for everyone, so that UNLOCK stays pressable and keeps the ring on every character.
            UserData.PlayerCoins = 1_000_000;
            var shop = world.Load(ShopScreen.Build);
            world.Host.Step(2);
            // One frame down and one up, so a repeated arrow is a new press and moves on by one
            // character.
            void Tap(KeyCode key)
            {
                input.keysHeld.Add(key);
                world.Host.Step();
                input.keysHeld.Remove(key);
                world.Host.Step();
            }
            string Shown() => shop.info.nameLabel!.text;
            var players = GameData.Instance!.Players;

            // Whatever has the ring, Right and Left browse, one character a press, and the ring stays.
            foreach (var (key, expected) in new[] { (KeyCode.RightArrow, 1), (KeyCode.RightArrow, 2), (KeyCode.LeftArrow, 1), (KeyCode.D, 2) })
            {
                // Starting from index 0 the four presses lead to 1, 2, 1 and 2. The last uses D,
                // which has to browse like the right arrow.
                Tap(key);
                Assert.Equal(players[expected].Name.ToUpperInvariant(), Shown());
                Assert.Same(shop.selectButton, UiFocus.current);
            }
            // Up takes the ring to another button; Left and Right browse from there as well.
            Tap(KeyCode.UpArrow);
            // Any button but UNLOCK or PLAY will do here. Remembering which one it is lets the
            // next press show that browsing does not move the ring.
            var ring = UiFocus.current;
            Assert.NotSame(shop.selectButton, ring);
            Tap(KeyCode.LeftArrow);
            Assert.Equal(players[1].Name.ToUpperInvariant(), Shown());
            Assert.Same(ring, UiFocus.current);
            Tap(KeyCode.LeftArrow);
            Tap(KeyCode.LeftArrow);   // the first character: nothing further to browse to
            Assert.Equal(players[0].Name.ToUpperInvariant(), Shown());
            // The ring was on the left arrow, which goes dim here: it goes back to PLAY, not elsewhere.
            Assert.Same(shop.selectButton, UiFocus.current);
        }
        finally
        {
            MallowDash.Platform.Input.source = oldInput;
        }
    }

    [Fact]
    public void TheGameScreensAreWhatTheLevelFlowPausesResumesAndLeavesWith()
    {
        using var world = new ScreenWorld();
        // Assigned inside the load below, which runs before the first use; the null only satisfies
        // the compiler.
        GameManager manager = null!;
        var game = world.Load(() =>
        {
            var parts = GameScreens.Build();
            manager = new GameObject("Game Manager").AddComponent<GameManager>();
            // Hands the built parts to the manager within the load, before the test steps a frame,
            // so the manager has its panels and buttons when the scene runs.
            parts.ApplyTo(manager);
            return parts;
        });
        world.Host.Step();
        // Compares object identity: the manager must hold the very buttons on the screen, because
        // an equal-looking copy would never be pressed.
        Assert.Same(game.inputRig, manager.inputRig);
        Assert.Same(game.sp_NextButton, manager.sp_NextButton);
        Assert.Same(game.gp_PauseButton, game.desktopControls.pauseButton);
        Assert.Same(game.joystick, game.inputRig.Joystick);

        manager.PauseGame();
        Assert.True(game.pausePanel.activeSelf);
        // The input rig is switched off along with the pause, so a finger on the pause panel
        // cannot steer the runner. Resume has to bring back the game panel and a time scale of 1.
        Assert.False(game.inputRig.gameObject.activeSelf);
        game.pp_ResumeButton.Press();
        Assert.False(game.pausePanel.activeSelf);
        Assert.True(game.gamePanel.activeSelf);
        Assert.Equal(1f, Time.timeScale);

        manager.FailLevel();
        Assert.True(game.failPanel.activeSelf);
        game.fp_RestartButton.Press();
        world.Host.Step();
        // A restart goes through the loading scene, not straight into the game.
        Assert.Equal("GameLoading", Scenes.activeScene.name);
    }

    [Fact]
    public void TheSuccessPanelCountsTheCoinsEarnedInTheLevel()
    {
        using var world = new ScreenWorld();
        // Set before the screen is built, so 500 is the balance the level starts from. Earning 8
        // must then read "+8" and not "+508".
        UserData.PlayerCoins = 500;
        var game = world.Load(() => GameScreens.Build());
        world.Host.Step();
        UserData.PlayerCoins += 8;
        game.winPanel.SetActive(true);
        // The label counts up over some frames; ninety leave it time to reach the final figure.
        world.Host.Step(90);
        Assert.Equal("+8", game.coinsEarned.label!.text);
    }

    [Fact]
    public void TheWinConfettiRainsBehindTheCardSoItsTextStaysReadable()
    {
        using var world = new ScreenWorld();
        var game = world.Load(() => GameScreens.Build());
        world.Host.Step();
        game.winPanel.SetActive(true);
        world.Host.Step(30);

        // The list is in drawing order, so a smaller index lies further back and later entries are
        // painted over it.
        var drawn = UiDrawing.CollectDrawList().ToList();
        var card = game.winPanel.GetComponentsInChildren<Image>().First(i => i.name == "Success Card");
        int cardAt = drawn.IndexOf(card);
        var raining = game.winPanel.GetComponentsInChildren<ParticleEmitter>().Where(e => e.screenSpace && e.particleCount > 0).ToList();
        // If no emitter had live particles the loop below would pass without checking anything.
        Assert.NotEmpty(raining);
        foreach (var emitter in raining)
        {
            var layer = emitter.GetComponent<ParticleLayer>();
            Assert.True(layer is not null, $"{emitter.name} has no place in the panel's order, so it flies over the card");
            // An index of -1 means that the layer is not drawn through the list at all, which
            // fails just as being drawn after the card does.
            Assert.True(drawn.IndexOf(layer) is >= 0 and var at && at < cardAt, $"{emitter.name} is drawn at {drawn.IndexOf(layer)}, after the card at {cardAt}");
        }
    }

    [Fact]
    public void AFloatingStickComesToTheFingerAndSteersFromThere()
    {
        using var world = new ScreenWorld();
        var input = new ScriptedInputSource();
        MallowDash.Platform.Input.source = input;
        var game = world.Load(() => GameScreens.Build(StickPlacement.Floating));
        world.Host.Step();
        var stickBase = game.joystick.GetComponent<FloatingStick>()!.stickBase!;
        // Taken after a frame of layout; the stick has to return to exactly this place once the
        // finger lifts.
        var home = stickBase.position;

        var down = new Vector2(300f, 500f);
        input.FingerDown(0, down);
        world.Host.Step();
        Assert.Equal(down, stickBase.position);
        // Touching down moves the stick under the finger, so the finger starts at its centre and
        // does not steer yet.
        Assert.Equal(0f, game.joystick.Horizontal, 3);

        // The pull of 400 pixels goes well beyond the stick's reach, so the axis stops at 1.
        // Moving purely sideways must leave the vertical axis at 0.
        input.FingerMove(0, down + new Vector2(400f, 0f));
        world.Host.Step(2);
        Assert.Equal(1f, game.joystick.Horizontal, 3);
        Assert.Equal(0f, game.joystick.Vertical, 3);

        input.FingerUp(0);
        world.Host.Step(2);
        Assert.Equal(home, stickBase.position);
        Assert.Equal(0f, game.joystick.Horizontal, 3);
    }
}

/// <summary>
/// Measures widgets in window pixels after the layout has run, at several sizes. The checks are of
/// two kinds: a widget is inside the window and gets the press at its centre, or two widgets do not
/// overlap.
/// </summary>
public class ScreenLayoutTests
{
    public static TheoryData<int, int> Windows => new() { { 1080, 1920 }, { 1920, 1080 }, { 540, 960 }, { 1280, 720 } };

    /// <summary>The button is inside the window and is what a finger at its centre would press.</summary>
    private static void AssertReachable(Component button, int width, int height)
    {
        var rect = AssertOnScreen(button, width, height);
        // A hit on the button or on one of its direct children counts. Something nested deeper
        // does not, so a caption wrapped in a further object would be reported as covering the
        // button.
        var hit = EventSystem.Raycast(rect.center);
        Assert.True(hit is not null && (hit == button.gameObject || hit.transform.parent == button.transform),
            $"'{button.gameObject.name}' is covered by '{hit?.name}' at its centre.");
    }

    /// <summary>
    /// Hands back the rectangle it measured, for callers that go on with it. A widget that touches
    /// the window's edge still counts as inside.
    /// </summary>
    private static Rect AssertOnScreen(Component widget, int width, int height)
    {
        var rect = widget.GetComponent<RectTransform>()!.screenRect;
        Assert.True(rect.xMin >= 0f && rect.yMin >= 0f && rect.xMax <= width && rect.yMax <= height,
            $"'{widget.gameObject.name}' at {rect} is not inside the {width}x{height} window.");
        return rect;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void MenuAndRewardButtonsStayOnScreen(int width, int height)
    {
        using var world = new ScreenWorld(width, height);
        var menu = world.Load(MenuScreen.Build);
        world.Host.Step(40);
        // The calendar is open because nothing has been collected in this new store, so its
        // buttons are checked first, while they lie on top.
        foreach (var b in new[] { menu.reward.claimRewardButton }.Concat(menu.reward.rewardButtons)) AssertReachable(b, width, height);
        // The panel has to go before the menu's buttons are tested, or the pointer at their
        // centres would hit the panel.
        menu.dailyReward.HideRewardScreen();
        world.Host.Step(2);
        foreach (var b in new[] { menu.playButton, menu.dailyRewardButton, menu.soundToggleButton, menu.resetGameButton, menu.quitButton })
            AssertReachable(b, width, height);
        AssertOnScreen(menu.coins.pill, width, height);
    }

    /// <summary>
    /// Where a widget shows: its rectangle and, for a chunky shape, the lip drawn below it; a line of
    /// text only as tall as its letters, centred in its rectangle.
    /// </summary>
    private static Rect Shown(Component widget)
    {
        var rt = widget.GetComponent<RectTransform>()!;
        var r = rt.screenRect;
        // Font sizes and lip heights are in canvas units; this scale turns them into pixels. The
        // absolute value keeps sizes positive on a mirrored widget.
        float unit = MathF.Abs(rt.lossyUiScale.Y);
        // A label of size 40 at scale 0.5 has letters 20 pixels tall. In a rectangle 60 tall
        // centred on y 100 it counts as 90 to 110. Text with a line break, or too tall for its
        // rectangle, is measured by the rectangle instead.
        if (widget.GetComponent<Label>() is { } label && !label.text.Contains('\n') && label.fontSize * unit < r.height)
            return new Rect(r.x, r.center.Y - label.fontSize * unit / 2f, r.width, label.fontSize * unit);
        // A lip of 10 units at scale 0.5 moves the bottom edge down by 5 pixels and leaves the top
        // where it was. Widgets without an Image have no lip.
        float lip = (widget.GetComponent<Image>()?.edgeHeight ?? 0f) * unit;
        return new Rect(r.x, r.y - lip, r.width, r.height + lip);
    }

    private static void AssertApart(Component a, Component b)
    {
        var ra = Shown(a);
        var rb = Shown(b);
        // Two rectangles overlap only if they do so both across and up the window. The comparisons
        // are strict, so shapes that merely share an edge are apart.
        bool overlap = ra.xMin < rb.xMax && rb.xMin < ra.xMax && ra.yMin < rb.yMax && rb.yMin < ra.yMax;
        Assert.False(overlap, $"'{a.gameObject.name}' at {ra} overlaps '{b.gameObject.name}' at {rb}.");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    [InlineData(960, 540)]
    public void TheRaceMessagesKeepClearOfTheCharacterAndOfTheOtherWidgets(int width, int height)
    {
        using var world = new ScreenWorld(width, height);
        var game = world.Load(() => GameScreens.Build());
        world.Host.Step();
        var panel = game.gamePanel;
        // Looks among inactive objects too, since race messages may still be hidden when they are
        // looked up. A renamed widget makes First throw, so it cannot drop out of the check
        // unnoticed.
        Component Named(string name) => panel.GetComponentsInChildren<RectTransform>(includeInactive: true).First(r => r.name == name);
        var messages = new[] { Named("Banner"), Named("Snow Badge"), Named("Back To Snow") };
        // All three are shown together, the most crowded case, and the frame after this lets the
        // layout place them.
        foreach (var m in messages) m.gameObject.SetActive(true);
        world.Host.Step();

        // The character stands in the middle of the view, a little below its centre, in either window.
        var character = new Rect(width * 0.4f, height * 0.35f, width * 0.2f, height * 0.4f);
        foreach (var m in messages)
        {
            var r = Shown(m);
            Assert.False(r.xMin < character.xMax && character.xMin < r.xMax && r.yMin < character.yMax && character.yMin < r.yMax,
                $"'{m.name}' at {r} covers the character's place {character}");
            AssertOnScreen(m, width, height);
        }
        var others = new[] { Named("Pause Button"), Named("Level Plate"), Named("Race Progress"), Named("Place Plate") };
        foreach (var m in messages)
            foreach (var o in others)
                AssertApart(m, o);
        // Of the messages themselves only the banner and the way back to the snow are compared
        // with each other; the snow badge is held against the fixed widgets alone.
        AssertApart(messages[0], messages[2]);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheRewardPanelsPartsAndTheCoinPillNeverOverlap(int width, int height)
    {
        using var world = new ScreenWorld(width, height);
        var menu = world.Load(MenuScreen.Build);
        world.Host.Step(40);
        var parts = new Component[] { menu.reward.banner, menu.reward.claimRewardButton }.Concat(menu.reward.rewardButtons).ToArray();
        // Starting b behind a takes each pair once and never holds a part against itself.
        for (int a = 0; a < parts.Length; a++)
            for (int b = a + 1; b < parts.Length; b++)
                AssertApart(parts[a], parts[b]);
        // The card ends above the menu's SETTINGS button rather than cutting it in half (its lip and
        // outline reach 26 units below its rectangle).
        var card = menu.reward.banner.transform.parent!.gameObject.GetComponent<RectTransform>()!;
        var settings = menu.settingsButton.GetComponent<RectTransform>()!.screenRect;
        // Turns the 26 canvas units into pixels: at a scale factor of 0.5 the card has to stay 13
        // pixels clear of the button.
        float lip = 26f * menu.canvas.scaleFactor;
        Assert.True(card.screenRect.yMin - lip > settings.yMax, $"the reward card at {card.screenRect} reaches the SETTINGS button at {settings}");

        // The balance stays in view above the panel and swells as the collection counts up: at its
        // largest neither the pill nor its coin may reach the banner.
        menu.reward.claimRewardButton.Press();
        float largest = 0f;
        // Checked frame by frame, because the widest moment lies somewhere inside the count-up and
        // the pill has shrunk again by the end.
        for (int frame = 0; frame < 90; frame++)
        {
            world.Host.Step();
            largest = MathF.Max(largest, menu.coins.pill.transform.localScale.X);
            AssertApart(menu.coins.pill, menu.reward.banner);
            AssertApart(menu.coins.coin, menu.reward.banner);
        }
        // Shows that the loop above did meet a swollen pill; had it never grown, keeping clear of
        // the banner would prove little.
        Assert.True(largest > 1.1f, $"the pill swells while the coins count up (largest scale {largest})");
        // Quick gains in a row swell it further, up to its cap.
        menu.coins.pill.transform.localScale = menu.coins.pulse.maxScale;
        AssertApart(menu.coins.pill, menu.reward.banner);
        AssertApart(menu.coins.coin, menu.reward.banner);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheSettingsRibbonClearsTheCoinPillAndItsRowsStayApart(int width, int height)
    {
        using var world = new ScreenWorld(width, height);
        var menu = world.Load(MenuScreen.Build);
        world.Host.Step(2);
        menu.settings.Show();
        world.Host.Step(40);
        var card = menu.settings.panel!.GetComponentsInChildren<Image>().First(i => i.name == "Settings Card");
        // The ribbon is a child of the card, but it is measured by itself, as it is the part
        // nearest to the coin pill.
        var ribbon = card.transform.Find("Banner")!.gameObject.GetComponent<RectTransform>()!;
        // Even swollen to its cap (as a payout would leave it), the dimmed balance shows beside the ribbon.
        menu.coins.pill.transform.localScale = menu.coins.pulse.maxScale;
        AssertApart(menu.coins.pill, ribbon);
        AssertApart(menu.coins.coin, ribbon);

        var s = menu.settings;
        // The order matters: the loop below compares only neighbours in this list, so a new row
        // belongs at its place on the card. The reset button is left out of that comparison but
        // takes part in the two checks after it.
        var rows = new Button?[] { s.musicUp, s.effectsUp, s.soundButton, s.fullscreenButton, s.qualityButton, s.motionButton }
            .Concat(s.keyButtons).Append(s.closeButton).Select(b => b!).ToArray();
        for (int i = 0; i + 1 < rows.Length; i++) AssertApart(rows[i], rows[i + 1]);
        AssertApart(ribbon, rows[0]);
        foreach (var b in rows.Append(s.resetKeysButton!)) AssertReachable(b, width, height);
        var inside = card.rectTransform.screenRect;
        foreach (var b in rows.Append(s.resetKeysButton!))
        {
            var r = b.GetComponent<RectTransform>()!.screenRect;
            // Only the vertical extent is compared with the card, which is where a growing list of
            // rows would run out of it.
            Assert.True(r.yMin > inside.yMin && r.yMax < inside.yMax, $"'{b.name}' at {r} is not on the settings card at {inside}");
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheRaceHudsPartsNeverOverlapEvenWhileTheCoinPillSwells(int width, int height)
    {
        using var world = new ScreenWorld(width, height);
        var game = world.Load(() => GameScreens.Build(StickPlacement.Floating));
        world.Host.Step(2);
        var panel = game.gamePanel;
        // The search includes inactive objects because the badge and the banner appear only at
        // their moment in a race; the lines below switch them on.
        var snow = panel.GetComponentInChildren<SnowBrickBadge>(includeInactive: true)!.badge!;
        var pass = panel.GetComponentInChildren<PassBanner>(includeInactive: true)!.banner!;
        snow.SetActive(true);
        pass.SetActive(true);
        game.carryBadge.badge!.SetActive(true);
        // Coins picked up in a quick run swell the pill to its cap.
        game.coins.pill.transform.localScale = game.coins.pulse.maxScale;

        var stick = game.joystick.GetComponent<FloatingStick>()!.stickBase!;
        // The first value says in which stretch of the race a part shows: "race" for parts on
        // screen throughout, the others for parts of one stretch only. It decides below which
        // pairs can meet.
        var parts = new (string shownIn, Component part)[]
        {
            ("race", game.gp_PauseButton),
            ("race", game.levelLabel.transform.parent!.gameObject.GetComponent<RectTransform>()!),
            ("race", game.coins.pill),
            ("race", game.coins.coin),
            ("race", panel.GetComponentInChildren<RaceProgressBar>()!.track!),
            ("race", panel.GetComponentInChildren<PlaceLabel>()!.transform.parent!.gameObject.GetComponent<RectTransform>()!),
            ("race", pass.GetComponent<RectTransform>()!),
            ("bridge", snow.GetComponent<RectTransform>()!),
            ("bridge", stick),
            ("path", game.carryBadge.badge.GetComponent<RectTransform>()!),
        };
        for (int a = 0; a < parts.Length; a++)
            for (int b = a + 1; b < parts.Length; b++)
            {
                // The snow badge and the stick belong to the bridge race, the carried pieces to the path.
                if (parts[a].shownIn != "race" && parts[b].shownIn != "race" && parts[a].shownIn != parts[b].shownIn) continue;
                // The coin sits on its own pill, so these two overlap by design. The order in the
                // list puts the pill first, which is why one direction is enough.
                if (parts[a].part.gameObject == game.coins.pill.gameObject && parts[b].part == game.coins.coin) continue;
                AssertApart(parts[a].part, parts[b].part);
            }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void ThePanelsBannersButtonsAndLinesNeverOverlap(int width, int height)
    {
        using var world = new ScreenWorld(width, height);
        var game = world.Load(() => GameScreens.Build(StickPlacement.Floating));
        world.Host.Step(2);
        // One panel at a time, closed again before the next opens, so that its card is measured
        // without another on top.
        foreach (var panel in new[] { game.pausePanel, game.winPanel, game.failPanel })
        {
            panel.SetActive(true);
            world.Host.Step(60);
            var card = panel.GetComponentsInChildren<Image>().First(i => i.name.EndsWith(" Card", StringComparison.Ordinal)).transform;
            // What sits on the card itself: the ribbon, the buttons, the captions and lines, the coins plate.
            var parts = card.gameObject.GetComponentsInChildren<RectTransform>()
                .Where(r => r.transform.parent == card && (r.gameObject.name == "Banner" || r.gameObject.name == "Coins Plate"
                    || r.gameObject.GetComponent<Button>() is not null || r.gameObject.GetComponent<Label>() is not null))
                .ToArray();
            // The filter goes by names and components, so a renamed part could slip out of it; a
            // minimum number keeps the check from passing on an almost empty list.
            Assert.True(parts.Length >= 4, $"the {panel.name} shows its banner, buttons and captions ({parts.Length} found)");
            for (int a = 0; a < parts.Length; a++)
                for (int b = a + 1; b < parts.Length; b++)
                    AssertApart(parts[a], parts[b]);
            panel.SetActive(false);
        }

        // The race HUD stays up behind the fail panel, where the race goes on: the card keeps clear of its top row.
        game.failPanel.SetActive(true);
        world.Host.Step(60);
        var failCard = game.failPanel.GetComponentsInChildren<Image>().First(i => i.name == "Fail Card");
        var ribbon = failCard.GetComponentsInChildren<Image>().First(i => i.name == "Banner");
        var bar = game.gamePanel.GetComponentInChildren<RaceProgressBar>()!;
        var place = game.gamePanel.GetComponentInChildren<PlaceLabel>()!.transform.parent!.gameObject.GetComponent<RectTransform>()!;
        // The dimmed bar still shows where the rivals are, the player's dot standing out of the track.
        var hudTop = new Component[] { game.gp_PauseButton, game.levelLabel.transform.parent!.gameObject.GetComponent<RectTransform>()!, game.coins.pill, bar.track!, bar.playerIcon!, place };
        foreach (var hud in hudTop)
        {
            AssertApart(failCard, hud);
            // The ribbon is checked apart from the card because a widget is measured by its own
            // rectangle, without its children, and the ribbon may stand out over the card's edge.
            AssertApart(ribbon, hud);
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void ShopButtonsStayOnScreen(int width, int height)
    {
        using var world = new ScreenWorld(width, height);
        var shop = world.Load(ShopScreen.Build);
        world.Host.Step(2);
        // On the first character the arrow back is disabled. One step on, the shop is checked with
        // a locked character and its price in view.
        shop.nextCharacterButton.Press();
        world.Host.Step(2);
        foreach (var b in new[] { shop.selectButton, shop.nextCharacterButton, shop.previousCharacterButton, shop.homeButton, shop.charactersTab, shop.hatsTab })
            AssertReachable(b, width, height);
        AssertOnScreen(shop.view, width, height);
        AssertOnScreen(shop.coins.pill, width, height);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void GameButtonsStayOnScreenOnEveryPanel(int width, int height)
    {
        using var world = new ScreenWorld(width, height);
        // Asks for one extra key button, so that keyButtons has an entry to test together with the
        // floating stick.
        var game = world.Load(() => GameScreens.Build(StickPlacement.Floating, [new GameScreens.KeyButton(KeyCode.A, Icon.Star)]));
        world.Host.Step(2);
        AssertReachable(game.gp_PauseButton, width, height);
        AssertReachable(game.keyButtons[0], width, height);
        var stick = game.joystick.GetComponent<FloatingStick>()!.stickBase!.screenRect;
        // The stick is measured, not pressed through a raycast, and its upper edge is left
        // unchecked since it rests low in the window.
        Assert.True(stick.xMin >= 0f && stick.xMax <= width && stick.yMin >= 0f, $"the stick at {stick} is off the {width}x{height} window");

        foreach (var (panel, buttons) in new (GameObject, Button[])[]
        {
            (game.pausePanel, [game.pp_ResumeButton, game.pp_HomeButton, game.pp_RestartButton]),
            (game.winPanel, [game.sp_NextButton, game.sp_HomeButton, game.sp_RestartButton]),
            (game.failPanel, [game.fp_RestartButton, game.fp_HomeButton]),
        })
        {
            // The panels lie over one another, so each is open only while its own buttons are
            // tested; forty frames let it finish popping in.
            panel.SetActive(true);
            world.Host.Step(40);
            foreach (var b in buttons) AssertReachable(b, width, height);
            panel.SetActive(false);
        }
    }

    private static void Tap(EngineHost host, ScriptedInputSource input, KeyCode key)
    {
        input.keysHeld.Add(key);
        host.Step();
        input.keysHeld.Remove(key);
        host.Step();
    }

    [Fact]
    public void A_keyboard_player_reaches_the_hats_tab_with_the_focus_ring_and_opens_it()
    {
        using var world = new ScreenWorld();
        var input = new ScriptedInputSource();
        Input.source = input;
        CharacterRoster.RegisterGameData();
        var shop = world.Load(ShopScreen.Build);
        world.Host.Step(2);
        Tap(world.Host, input, KeyCode.DownArrow);          // the first key only shows the ring, on PLAY
        Assert.Same(shop.selectButton, UiFocus.current);

        // Goes up until the ring is on the characters tab, then right to the hats tab. Six taps
        // are the limit, so a layout that cannot be reached by keys fails at the next assertion
        // instead of looping for ever.
        for (int i = 0; i < 6 && UiFocus.current != shop.hatsTab; i++)
            Tap(world.Host, input, UiFocus.current == shop.charactersTab ? KeyCode.RightArrow : KeyCode.UpArrow);
        Assert.Same(shop.hatsTab, UiFocus.current);
        Tap(world.Host, input, KeyCode.Return);
        Assert.Equal(ShopTab.Hats, shop.manager.Tab);
        Assert.Equal("NO HAT", shop.info.nameLabel!.text);

        // The hats begin with the choice of wearing none, so the first one for sale is a step
        // further on, locked and with its price.
        shop.nextCharacterButton.Press();
        world.Host.Step(2);
        Assert.Equal("BEANIE", shop.info.nameLabel!.text);
        Assert.Equal("70", shop.info.priceLabel!.text);
        Assert.True(shop.info.lockBadge!.activeSelf);
        Assert.Empty(world.WarningsAndErrors);
    }
}
