using MallowDash.EndToEnd.Tests.Support;
using MallowDash.Host;

namespace MallowDash.EndToEnd.Tests.Flow;

/// <summary>
/// The whole game by keyboard alone and by gamepad alone, with no pointer at all: the menu (the daily
/// reward that opens by itself), the shop, a race paused and resumed and then won by holding "up",
/// Next, Home from the pause panel, and the menu's reset, which asks first and erases only once
/// confirmed. The levels are two short straight ones made for the test, so that holding up wins.
/// </summary>
public class ControllerFlowTests
{
    private const float Frame = 1f / 30f;

    private static readonly string ShortLevel = """
        {
          "formatVersion": 1,
          "name": "Straight Dash",
          "theme": "Yellow",
          "start": { "length": 16, "snowLength": 16 },
          "bridge": { "bricks": 2 },
          "path": { "length": 20, "width": 4, "gaps": [] },
          "opponents": { "count": 1, "speed": 0.5 }
        }
        """;

    /// <summary>The same flow by either device: how to move, press, go back, pause and run forward.</summary>
    public abstract class Device(ScriptedInputSource input)
    {
        public readonly ScriptedInputSource Input = input;
        public abstract void Hold(string what, bool down);

        /// <summary>Leans left (-1), right (+1) or not at all (0) in the race.</summary>
        public abstract void Steer(int way);
    }

    private sealed class Keyboard(ScriptedInputSource input) : Device(input)
    {
        public override void Hold(string what, bool down)
        {
            var key = what switch
            {
                "up" => KeyCode.UpArrow,
                "down" => KeyCode.DownArrow,
                "left" => KeyCode.LeftArrow,
                "right" => KeyCode.RightArrow,
                "press" => KeyCode.Return,
                "back" => KeyCode.Escape,
                "pause" => KeyCode.Escape,
                _ => throw new ArgumentException(what),
            };
            if (down) Input.keysHeld.Add(key);
            else Input.keysHeld.Remove(key);
        }

        public override void Steer(int way)
        {
            Hold("left", way < 0);
            Hold("right", way > 0);
        }
    }

    private sealed class Gamepad(ScriptedInputSource input) : Device(input)
    {
        public override void Hold(string what, bool down)
        {
            if (what == "up" && down) { Input.gamepadAxes[(int)GamepadAxis.LeftY] = 1f; return; }
            if (what == "up") { Input.gamepadAxes[(int)GamepadAxis.LeftY] = 0f; return; }
            var button = what switch
            {
                "down" => GamepadButton.DPadDown,
                "left" => GamepadButton.DPadLeft,
                "right" => GamepadButton.DPadRight,
                "press" => GamepadButton.South,
                "back" => GamepadButton.East,
                "pause" => GamepadButton.Start,
                _ => throw new ArgumentException(what),
            };
            Input.gamepadButtons[(int)button] = down;
        }

        public override void Steer(int way) => Input.gamepadAxes[(int)GamepadAxis.LeftX] = way;
    }

    [Theory]
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    public void The_whole_game_is_played_without_a_pointer(string device)
    {
        using var dir = new TempDir("mallow-controller-flow");
        var levels = Path.Combine(dir.Path, "levels");
        Directory.CreateDirectory(levels);
        File.WriteAllText(Path.Combine(levels, "level01.json"), ShortLevel);
        File.WriteAllText(Path.Combine(levels, "level02.json"), ShortLevel.Replace("Straight Dash", "Straight Dash Again"));

        var store = new MemorySettingsStore();
        using var game = new HeadlessGame(store, rethrowExceptions: true);
        GameContent.RegisterAll(new GameContentOptions { LevelFolder = levels });
        Assert.True(GameContent.Levels.IsValid, GameContent.Levels.ErrorReport());
        var input = new ScriptedInputSource();
        Input.source = input;
        Device pad = device == "keyboard" ? new Keyboard(input) : new Gamepad(input);

        void Step(int frames = 1) => game.Step(frames, Frame);
        void Until(Func<bool> done, float seconds, string awaited)
        {
            for (int i = 0; i < seconds / Frame && !done(); i++) Step();
            var player = Scenes.FindActive<GameManager>()?.player;
            Assert.True(done(), $"Gave up after {seconds} s waiting for {awaited} (scene {Scenes.activeScene.name}"
                + (player is null ? ")." : $", the mallow at {player.transform.position} in {player.CharacterState})."));
        }
        void Tap(string what)
        {
            pad.Hold(what, true);
            Step();
            pad.Hold(what, false);
            Step();
        }
        string Scene() => Scenes.activeScene.name;
        GameManager? Manager() => Scenes.FindActive<GameManager>();
        bool InRace() => Manager() is { gamePanel.activeSelf: true };

        game.Start(seed: 7);
        Until(() => Scene() == GameData.Scenes.MainMenu, 20f, "the main menu");

        // The calendar opens by itself on a fresh store; its COLLECT button has the focus.
        var menu = Scenes.FindActive<MainMenuManager>()!;
        Until(() => menu.dailyReward!.rewardPanel!.activeSelf, 5f, "the daily reward");
        Step(15);
        Tap("press");
        Until(() => UserData.PlayerCoins == 50, 3f, "the first day's coins");
        Tap("press");
        Until(() => !menu.dailyReward!.rewardPanel!.activeSelf, 3f, "the calendar to close");

        // Play is focused first, then the shop's PLAY.
        Tap("press");
        Until(() => Scene() == GameData.Scenes.CharacterSelection, 5f, "the shop");
        Step(15);
        Tap("press");
        Until(InRace, 30f, "the race to start");

        // Pause, and resume from the pause panel's focused RESUME.
        Tap("pause");
        Assert.True(Manager()!.pausePanel!.activeSelf, "the pause panel");
        Assert.Equal(0f, Time.timeScale);
        Step(10);
        Tap("press");
        Assert.False(Manager()!.pausePanel!.activeSelf, "the pause panel closes on RESUME");
        Assert.Equal(1f, Time.timeScale);

        // Forward, lining up with the bridge as a player would by eye, wins this short level.
        var map = MallowDash.Game.Autoplay.CourseMap.FromCourse(Manager()!.levels[UserData.LevelNumber])!;
        pad.Hold("up", true);
        Until(() =>
        {
            var m = Manager()!;
            float lateral = map.Lateral(m.player!.transform.position);
            pad.Steer(m.player.CharacterState == CharacterState.BridgeRace && MathF.Abs(lateral) > 0.25f ? -Math.Sign(lateral) : 0);
            return m.winPanel!.activeSelf || m.failPanel!.activeSelf;
        }, 90f, "the end of the race");
        pad.Hold("up", false);
        pad.Steer(0);
        Assert.True(Manager()!.winPanel!.activeSelf, "holding up should win the straight level");
        Step(30);
        Tap("press");                                   // NEXT has the focus
        Until(() => Scene() == GameData.Scenes.GameLoading, 5f, "the loading screen after Next");
        Assert.Equal(1, UserData.LevelNumber);
        Until(InRace, 30f, "the second race");

        // Home from the pause panel: down from RESUME past SETTINGS, then left onto HOME.
        Tap("pause");
        Step(10);
        Tap("down");
        Tap("down");
        Tap("left");
        Tap("press");
        Until(() => Scene() == GameData.Scenes.MainMenu, 5f, "the menu after Home");
        Step(15);
        int coins = UserData.PlayerCoins;
        Assert.True(coins >= 50, "the reward's coins are kept");

        // RESET asks first, with NO focused: pressing it keeps everything.
        menu = Scenes.FindActive<MainMenuManager>()!;
        Tap("down");
        for (int i = 0; i < 3; i++) Tap("left");        // the row's left end: the daily reward
        Assert.Equal("Daily Reward Button", UiFocus.current?.name);
        Tap("right");
        Tap("right");
        Assert.Equal("Reset Button", UiFocus.current?.name);
        Tap("press");
        Assert.True(menu.confirmDialog!.IsOpen, "the reset asks first");
        Assert.Equal(MainMenuManager.ResetQuestion, menu.confirmDialog.question!.text);
        Assert.Equal("No Button", UiFocus.current?.name);
        Tap("press");
        Assert.False(menu.confirmDialog.IsOpen);
        Assert.Equal(coins, UserData.PlayerCoins);

        // Asked again and confirmed: everything is erased and the game starts again at the splash.
        Tap("press");
        Tap("right");
        Assert.Equal("Yes Button", UiFocus.current?.name);
        Tap("press");
        Until(() => Scene() == GameData.Scenes.Splash, 3f, "the splash after the reset");
        Assert.Equal(0, UserData.PlayerCoins);
        Assert.Equal(0, UserData.LevelNumber);
    }
}
