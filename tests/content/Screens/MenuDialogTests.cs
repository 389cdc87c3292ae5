/*
 * Opens the main menu over a known store and works its confirm dialog and settings panel through
 * simulated fingers and keys, so hit testing and layout take part as well as the handlers. A test
 * taps a button, lets the opened panel settle for some frames, taps inside it, and then compares
 * the shown text with UserData, KeyBindings or the raw store. The settling matters because a tap
 * aims at where the button is on screen at that moment.
 */
using System.Numerics;
using MallowDash.Platform;

namespace MallowDash.Content.Tests.Screens;

/// <summary>The menu's dialogs driven by taps where the buttons are, as a mouse or finger would.</summary>
public class MenuDialogTests
{
    /// <summary>
    /// Presses at the button's current centre, so the button must be visible, uncovered and no
    /// longer moving. Down and up fall in separate frames, as a click needs both, and the second
    /// frame after the release gives the reaction time to show.
    /// </summary>
    private static void Tap(ScreenWorld world, ScriptedInputSource input, Button button)
    {
        input.FingerDown(3, button.GetComponent<RectTransform>()!.screenRect.center);
        world.Host.Step();
        input.FingerUp(3);
        world.Host.Step(2);
    }

    /// <summary>
    /// Coins and level number are both stored as non-zero, so an erased game, (0, 0), cannot be
    /// mistaken for an untouched one. The reward is marked as collected just now; otherwise the
    /// calendar would open over the menu and take the taps.
    /// </summary>
    private static (ScreenWorld, ScriptedInputSource, MenuScreen.Parts) Menu()
    {
        var world = new ScreenWorld();
        var input = new ScriptedInputSource();
        MallowDash.Platform.Input.source = input;
        world.Store.SetInt("Coins", 730);
        world.Store.SetInt("LevelNumber", 4);
        world.Store.SetInt("NextRewardDay", 1);
        world.Store.SetString("LastCollectDateTime", DailyReward.FormatDate(DateTime.Now));
        var menu = world.Load(MenuScreen.Build);
        world.Host.Step(40);     // the pop-ins settle
        return (world, input, menu);
    }

    [Fact]
    public void One_click_on_reset_erases_nothing_until_yes()
    {
        var (world, input, menu) = Menu();
        using var _ = world;
        Tap(world, input, menu.resetGameButton);
        Assert.True(menu.confirm.IsOpen);
        Assert.Equal("Erase all progress?", menu.confirm.question!.text);
        Assert.Equal((730, 4), (UserData.PlayerCoins, UserData.LevelNumber));

        // The dialog has just opened; these frames let its buttons come to rest before a tap aims
        // at one.
        world.Host.Step(20);
        Tap(world, input, menu.confirm.noButton!);
        Assert.False(menu.confirm.IsOpen);
        Assert.Equal((730, 4), (UserData.PlayerCoins, UserData.LevelNumber));
        Assert.Equal("Under Test", Scenes.activeScene.name);

        // Asked a second time, since No closed the dialog. This also shows that refusing once does
        // not stop a later Yes.
        Tap(world, input, menu.resetGameButton);
        world.Host.Step(20);
        Tap(world, input, menu.confirm.yesButton!);
        Assert.Equal((0, 0), (UserData.PlayerCoins, UserData.LevelNumber));
        Assert.Equal(GameData.Scenes.Splash, Scenes.activeScene.name);
    }

    [Fact]
    public void Quit_asks_first()
    {
        var (world, input, menu) = Menu();
        using var _ = world;
        Tap(world, input, menu.quitButton);
        Assert.True(menu.confirm.IsOpen);
        // Read after the tap but before any answer: opening the question alone must not request
        // the quit.
        Assert.False(Engine.Current.QuitRequested);
        world.Host.Step(20);
        Tap(world, input, menu.confirm.yesButton!);
        Assert.True(Engine.Current.QuitRequested);
    }

    // The command line's --mute: the switch shows the sound off and one press brings it back; the
    // stored switch is never written by the mute itself.
    [Fact]
    public void A_session_mute_shows_on_the_switch_and_the_switch_undoes_it()
    {
        var (world, input, menu) = Menu();
        using var _ = world;
        UserData.MuteForSession();
        var s = menu.settings;
        Tap(world, input, menu.settingsButton);
        world.Host.Step(20);
        Assert.Equal("OFF", s.soundValue!.text);
        // The key is absent, not merely unchanged, so a mute given for one session cannot carry
        // over into the next through the store.
        Assert.False(world.Store.HasKey("MusicEnabled"));

        Tap(world, input, s.soundButton!);
        Assert.Equal("ON", s.soundValue!.text);
        Assert.True(UserData.IsMusicEnabled);
        Assert.False(UserData.IsMutedForSession);
    }

    // The bars only took - and +: a click on a bar or a drag along it now sets the volume there.
    [Fact]
    public void A_volume_bar_takes_a_click_and_a_drag()
    {
        var (world, input, menu) = Menu();
        using var _ = world;
        var s = menu.settings;
        Tap(world, input, menu.settingsButton);
        world.Host.Step(20);
        var bar = s.musicSlider!.GetComponent<RectTransform>()!.screenRect;
        // Keeps the finger on the bar's centre line, so only its horizontal place decides the
        // volume.
        var middle = bar.y + bar.height / 2f;

        // A quarter of the way along gives 0.25 on the press itself, before the finger lifts. Two
        // decimals are compared because the position passes through pixels.
        input.FingerDown(4, new Vector2(bar.x + bar.width * 0.25f, middle));
        world.Host.Step();
        Assert.Equal(0.25f, UserData.Volume, 2);
        input.FingerMove(4, new Vector2(bar.x + bar.width * 0.6f, middle));
        world.Host.Step();
        // The finger leaves the bar while still down. The drag has to go on and stop at 1 instead
        // of growing past it or letting go.
        input.FingerMove(4, new Vector2(bar.xMax + 80f, middle));   // past the end: full
        world.Host.Step();
        input.FingerUp(4);
        world.Host.Step(2);
        Assert.Equal(1f, UserData.Volume, 2);
        // The drag on the music bar must leave the effects volume at its default; the effects bar
        // is tried only after this.
        Assert.Equal(UserData.DefaultVolume, UserData.EffectsVolume);

        var effects = s.effectsSlider!.GetComponent<RectTransform>()!.screenRect;
        input.FingerDown(4, new Vector2(effects.x + effects.width * 0.1f, effects.y + effects.height / 2f));
        world.Host.Step();
        input.FingerUp(4);
        world.Host.Step(2);
        Assert.Equal(0.1f, UserData.EffectsVolume, 2);
        Assert.Equal("10", s.effectsValue!.text);

        Tap(world, input, s.uiScaleUp!);
        Assert.Equal(110, GameSettings.UiScalePercent);
        Assert.Equal("110%", s.uiScaleValue!.text);
    }

    [Fact]
    public void The_settings_panel_stores_every_choice_and_binds_keys()
    {
        var (world, input, menu) = Menu();
        using var _ = world;
        var s = menu.settings;
        Tap(world, input, menu.settingsButton);
        Assert.True(s.IsOpen);
        world.Host.Step(20);

        Tap(world, input, s.musicDown!);
        Tap(world, input, s.musicDown!);
        Tap(world, input, s.effectsUp!);
        // "Volume" is the music's, as it always was; the effects have a key of their own.
        Assert.Equal(0.6f, world.Store.GetFloat("Volume", -1f), 4);
        Assert.Equal(0.8f, world.Store.GetFloat("EffectsVolume", -1f), 4);
        // Guards the key names: the music volume stays under "Volume", and no second key for it
        // may appear in the store.
        Assert.False(world.Store.HasKey("MusicVolume"));
        // Twelve presses are more than the way to the top needs, so the volume has to stop at
        // exactly 1.
        for (int i = 0; i < 12; i++) Tap(world, input, s.effectsUp!);
        Assert.Equal(1f, UserData.EffectsVolume);
        Assert.Equal("60", s.musicValue!.text);

        foreach (var (button, key) in new[] { (s.soundButton!, "MusicEnabled"), (s.fullscreenButton!, "Fullscreen"), (s.qualityButton!, "LowQuality"), (s.motionButton!, "ReducedMotion") })
        {
            // An unset sound switch counts as on and the other three as off, hence the differing
            // defaults. After the tap the default is -1, so a switch that stores nothing fails
            // instead of matching by chance.
            int before = world.Store.GetInt(key, key == "MusicEnabled" ? 1 : 0);
            Tap(world, input, button);
            Assert.Equal(1 - before, world.Store.GetInt(key, -1));
        }
        Assert.Equal("OFF", s.soundValue!.text);
        Assert.Equal("LOW", s.qualityValue!.text);
        Assert.Equal("REDUCED", s.motionValue!.text);

        // Left waits for a key; J is bound, and stored. Jump then takes D, which moves Right to Space.
        Tap(world, input, s.keyButtons[(int)RaceAction.Left]);
        Assert.Equal(RaceAction.Left, s.WaitingFor);
        Assert.Equal("PRESS A KEY", s.keyValues[(int)RaceAction.Left].text);
        input.keysHeld.Add(KeyCode.J);
        world.Host.Step();
        // The key must be seen released before the next one, or it would still be down when the
        // menu listens again.
        input.keysHeld.Clear();
        world.Host.Step();
        Assert.Null(s.WaitingFor);
        Assert.Equal(KeyCode.J, KeyBindings.Get(RaceAction.Left));
        Assert.Equal((int)KeyCode.J, world.Store.GetInt("KeyLeft", 0));
        // A key serves one action only. Right held D and Jump held Space, so giving D to Jump
        // hands Space to Right. Escape is refused, and Set answers false.
        Assert.True(KeyBindings.Set(RaceAction.Jump, KeyCode.D));
        Assert.Equal(KeyCode.Space, KeyBindings.Get(RaceAction.Right));
        Assert.False(KeyBindings.Set(RaceAction.Up, KeyCode.Escape));

        // Escape while waiting cancels and closes nothing; the menu keys keep working.
        Tap(world, input, s.keyButtons[(int)RaceAction.Down]);
        input.keysHeld.Add(KeyCode.Escape);
        world.Host.Step();
        input.keysHeld.Clear();
        world.Host.Step();
        Assert.Null(s.WaitingFor);
        Assert.True(s.IsOpen);
        Assert.Equal(KeyCode.S, KeyBindings.Get(RaceAction.Down));

        Tap(world, input, s.resetKeysButton!);
        Assert.All(KeyBindings.Actions, a => Assert.Equal(KeyBindings.DefaultKey(a), KeyBindings.Get(a)));

        // Back closes the panel.
        input.keysHeld.Add(KeyCode.Escape);
        world.Host.Step();
        input.keysHeld.Clear();
        world.Host.Step();
        Assert.False(s.IsOpen);
    }
}
