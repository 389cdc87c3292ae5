/*
 * Plays whole levels through the GameManager and checks what the player sees and what is stored:
 * panels, buttons, level number, level count, coins and the scene left for. A typical test sets
 * UserData, loads a FlowScene, steps once so the race starts, ends the race by a call or a
 * teleport, then presses a button by invoking its onClick. Leaving takes effect in a later step,
 * so a test steps again before it looks at the active scene.
 */
using MallowDash.Game.Tests.Character;

namespace MallowDash.Game.Tests.Levels;

public class LevelFlowTests
{
    /// <summary>
    /// The scene has five levels, numbered 0 to 4. From 2 the next is 3; from 4 there is none, and
    /// the number goes to 1, so level 0 is not played again.
    /// </summary>
    [Theory]
    [InlineData(4, 1)]
    [InlineData(2, 3)]
    [InlineData(0, 1)]
    public void Next_goes_to_the_following_level_and_after_the_last_to_the_second(int level, int expected)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        UserData.LevelNumber = level;
        var scene = FlowScene.Load(host);
        host.Step();
        scene.Manager.WinLevel();
        scene.Manager.sp_NextButton!.onClick.Invoke();
        Assert.Equal(expected, UserData.LevelNumber);
        host.Step();
        Assert.Equal("GameLoading", Scenes.activeScene.name);
    }

    /// <summary>
    /// LevelNumber is a place in the list and starts over, while LevelCount only grows. A lost
    /// level left by restart moves neither; the win left by Next takes the count from 5 to 6.
    /// </summary>
    [Fact]
    public void The_players_level_count_climbs_with_each_won_level_left_by_next_and_only_then()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        UserData.LevelNumber = 4;
        Assert.Equal(5, UserData.LevelCount);   // a store from before the count counts from the level number
        var scene = FlowScene.Load(host);
        host.Step();
        scene.Manager.FailLevel();
        scene.Manager.fp_RestartButton!.onClick.Invoke();
        Assert.Equal(5, UserData.LevelCount);

        // Loads the game afresh, as the loading scene does not lead back to it here. The stored
        // numbers carry over, so this is level 4 again.
        var again = FlowScene.Load(host);
        host.Step();
        again.Manager.WinLevel();
        again.Manager.sp_NextButton!.onClick.Invoke();
        // Past the last level the level number starts the list over; the count goes on.
        Assert.Equal(1, UserData.LevelNumber);
        Assert.Equal(6, UserData.LevelCount);
    }

    [Fact]
    public void After_next_the_manager_lets_go_of_the_level_it_played_not_the_one_stored_next()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        UserData.LevelNumber = 1;
        var scene = FlowScene.Load(host);
        host.Step();
        // Kept before Next is pressed, because CurrentLevel follows the stored number and would
        // then give level 2.
        var played = scene.CurrentLevel;
        // The manager's own handler, added when the race started.
        Assert.Equal(1, played.OnRacerFinished.Count);
        scene.Manager.WinLevel();
        scene.Manager.sp_NextButton!.onClick.Invoke();
        Assert.Same(played, scene.Manager.CurrentLevel);   // the scene still plays the level it set up
        host.Step();
        Assert.Equal("GameLoading", Scenes.activeScene.name);
        Assert.Equal(0, played.OnRacerFinished.Count);
        // Level 2 is the one the stored number now points at. It never had a handler, and taking
        // one off the wrong level would have left the count above at 1.
        Assert.Equal(0, scene.Levels[2].OnRacerFinished.Count);
    }

    /// <summary>
    /// With no count stored, it is read as the place plus one: 2 gives 3, and Next makes it 4 with
    /// place 3. From 4 it gives 5, then 6, with the place back at 1.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 3)]         // a store with only the place: the count is read from it and both move on together
    [InlineData(4, 6, 1)]         // the last place: the count goes on, the place starts the list over
    public void A_store_with_only_the_level_number_goes_on_from_it(int stored, int count, int number)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var store = (MemorySettingsStore)host.Engine.Settings;
        // Written straight to the store, so that no LevelCount key comes with it.
        store.SetInt("LevelNumber", stored);
        var scene = FlowScene.Load(host);
        host.Step();
        Assert.Same(scene.Levels[stored], scene.Manager.CurrentLevel);
        scene.Manager.WinLevel();
        scene.Manager.sp_NextButton!.onClick.Invoke();
        // The default of -1 would show up here if Next had left either key unwritten.
        Assert.Equal((count, number), (store.GetInt("LevelCount", -1), store.GetInt("LevelNumber", -1)));
    }

    /// <summary>
    /// Six pieces are carried at the win and pay as they land, so leaving early must pay at once
    /// for those still in flight. The waits cover none landed, some landed and all landed, and the
    /// total has to be the same.
    /// </summary>
    [Theory]
    [InlineData("next", 0)]       // pressed in the first frame the panel takes taps
    [InlineData("home", 0)]
    [InlineData("restart", 0)]
    [InlineData("next", 60)]      // one second later: some flights have ended, the rest still fly
    [InlineData("home", 180)]     // every flight has ended: nothing more to pay when leaving
    public void A_won_levels_carried_pieces_all_pay_however_soon_the_player_leaves(string button, int waitFrames)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var scene = FlowScene.Load(host);
        host.Step();
        scene.Player.ChangeCharacterState(CharacterState.ShortPath);
        // Placed on the character itself, half a metre up, so that a single step picks up all six.
        for (int i = 0; i < 6; i++) PlayerScene.AddPiece(scene.Player.transform.position + new Vector3(0f, 0.5f, 0f), name: $"piece {i}");
        host.Step();
        Assert.Equal(6, scene.Player.PlacablesInInventory);
        // The level's own pay comes with the win; the pieces pay one coin each as they land.
        int coinsBefore = UserData.PlayerCoins + LevelReward.CoinsFor(UserData.LevelCount, LevelReward.UnjudgedStars);

        scene.Manager.WinLevel();
        // The buttons sit on the success panel, which opens about a second after the win, so the
        // wait in frames is counted from its opening.
        host.StepUntil(() => scene.WinPanel.activeSelf, 120, "the success panel");
        host.Step(waitFrames);
        var leave = button switch { "next" => scene.Manager.sp_NextButton, "home" => scene.Manager.sp_HomeButton, _ => scene.Manager.sp_RestartButton };
        leave!.onClick.Invoke();
        host.Step();

        Assert.NotEqual("Game", Scenes.activeScene.name);
        Assert.Equal(coinsBefore + 6, UserData.PlayerCoins);
        // Long enough for any flight to end, so a piece paid on leaving and once more on landing
        // would show as extra coins.
        host.Step(200);
        Assert.Equal(coinsBefore + 6, UserData.PlayerCoins);
    }

    [Theory]
    [InlineData("restart", "GameLoading")]
    [InlineData("home", "MainMenu")]
    public void Restart_and_home_on_the_success_panel_keep_the_level_number(string button, string sceneName)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        UserData.LevelNumber = 2;
        var scene = FlowScene.Load(host);
        host.Step();
        scene.Manager.WinLevel();
        // Any value but 1 will do: it makes the last check show that leaving sets the time scale
        // back.
        Time.timeScale = 0.5f;
        (button == "restart" ? scene.Manager.sp_RestartButton : scene.Manager.sp_HomeButton)!.onClick.Invoke();
        host.Step();
        Assert.Equal(2, UserData.LevelNumber);
        Assert.Equal(sceneName, Scenes.activeScene.name);
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// A rival is already home, so the player's arrival passes through Win and then fails. One more
    /// rival is still out, so the loss comes from arriving second and not from all the rivals being
    /// home.
    /// </summary>
    [Fact]
    public void Arriving_second_switches_to_win_then_fails_at_once_and_the_race_goes_on_behind()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var scene = FlowScene.Load(host, racersPerLevel: 2);   // one rival still racing
        host.Step();
        var states = new List<CharacterState>();
        // Added after the first step, so the state changes of the start are not in the list.
        scene.Player.OnCharacterStateChanged.Add(() => states.Add(scene.Player.CharacterState));

        FlowScene.Teleport(scene.CurrentRacer, FlowScene.FinishZ);
        host.Step(2);
        Assert.False(scene.FailPanel.activeSelf);
        FlowScene.Teleport(scene.Player, FlowScene.FinishZ);
        host.Step(2);

        // No None follows, unlike an arrival in first place, which stops the character.
        Assert.Equal([CharacterState.Win], states);
        Assert.True(scene.FailPanel.activeSelf);
        Assert.True(scene.GamePanel.activeSelf);
        Assert.False(scene.InputRig.activeSelf);
        // Two seconds at 60 frames a second, well past the delay after which a win would show its
        // panel.
        host.Step(120);
        Assert.False(scene.WinPanel.activeSelf);
    }

    [Fact]
    public void Arriving_first_wins_stops_the_character_and_shows_the_success_panel_a_second_later()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        // At 0.02 s a frame, one second is 50 frames, which makes the delay easy to count below.
        host.FrameSeconds = 0.02f;
        var scene = FlowScene.Load(host);
        host.Step();
        var states = new List<CharacterState>();
        scene.Player.OnCharacterStateChanged.Add(() => states.Add(scene.Player.CharacterState));

        FlowScene.Teleport(scene.Player, FlowScene.FinishZ);
        host.Step(2);
        Assert.Equal([CharacterState.Win, CharacterState.None], states);
        Assert.False(scene.GamePanel.activeSelf);
        Assert.False(scene.InputRig.activeSelf);
        Assert.False(scene.WinPanel.activeSelf);

        Time.timeScale = 0f; // the delay is in game time: a pause holds it
        // These 100 frames would be two seconds of running time, but at time scale 0 none of it
        // counts towards the delay.
        host.Step(100);
        Assert.False(scene.WinPanel.activeSelf);
        Time.timeScale = 1f;
        // With the two frames of the arrival, at most 47 frames or 0.94 s have run. The next ten
        // bring it to about 1.14 s, past the one second.
        host.Step(45);
        Assert.False(scene.WinPanel.activeSelf);
        host.Step(10);
        Assert.True(scene.WinPanel.activeSelf);

        // A fall into water after the win changes nothing.
        scene.Player.OnFellInWater.Raise();
        Assert.False(scene.FailPanel.activeSelf);
    }

    [Theory]
    [InlineData(true, "won,left")]
    [InlineData(false, "failed,left")]
    public void The_flow_tells_its_listeners_the_outcome_once_and_when_the_player_leaves(bool first, string expected)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var scene = FlowScene.Load(host, racersPerLevel: 2);
        host.Step();
        var heard = new List<string>();
        scene.Manager.OnLevelWon.Add(() => heard.Add("won"));
        scene.Manager.OnLevelFailed.Add(() => heard.Add("failed"));
        scene.Manager.OnLevelLeft.Add(() => heard.Add("left"));

        // Sending a rival home first makes the player second, which turns the same arrival into a
        // loss.
        if (!first)
        {
            FlowScene.Teleport(scene.CurrentRacer, FlowScene.FinishZ);
            host.Step(2);
        }
        FlowScene.Teleport(scene.Player, FlowScene.FinishZ);
        host.Step(2);
        // Neither a fall into water nor another call changes a decided race.
        scene.Player.OnFellInWater.Raise();
        scene.Manager.WinLevel();
        scene.Manager.FailLevel();
        // More than a second, so the success panel is open before its home button is pressed.
        host.Step(70);
        (first ? scene.Manager.sp_HomeButton : scene.Manager.fp_HomeButton)!.onClick.Invoke();

        Assert.Equal(expected.Split(','), heard);
    }

    /// <summary>
    /// Handlers that pausing added without taking the old ones off would pile up over five rounds.
    /// A press would then run its action several times, so the listener counts are checked as well
    /// as the panels.
    /// </summary>
    [Fact]
    public void Pausing_and_resuming_many_times_leaves_one_handler_on_each_pause_button()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var scene = FlowScene.Load(host);
        host.Step();
        for (int i = 0; i < 5; i++)
        {
            scene.Manager.gp_PauseButton!.onClick.Invoke();
            Assert.Equal(0f, Time.timeScale);
            Assert.True(scene.PausePanel.activeSelf);
            Assert.False(scene.GamePanel.activeSelf);
            Assert.False(scene.InputRig.activeSelf);
            host.Step();
            scene.Manager.pp_ResumeButton!.onClick.Invoke();
            Assert.Equal(1f, Time.timeScale);
            host.Step();
        }
        Assert.Equal(1, scene.Manager.pp_HomeButton!.onClick.ListenerCount);
        Assert.Equal(1, scene.Manager.pp_ResumeButton!.onClick.ListenerCount);
        Assert.Equal(1, scene.Manager.pp_RestartButton!.onClick.ListenerCount);
        Assert.Equal(1, scene.Manager.gp_PauseButton!.onClick.ListenerCount);
        Assert.True(scene.InputRig.activeSelf);
    }

    /// <summary>
    /// With five levels the valid numbers are 0 to 4, so 7 and -1 lie off either end. The corrected
    /// number is written back to the store, not just used for this race.
    /// </summary>
    [Theory]
    [InlineData(7, 0)]
    [InlineData(-1, 0)]
    public void A_stored_level_number_outside_the_list_falls_back_to_the_first_level(int stored, int used)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var sink = Log.Capture();
        try
        {
            UserData.LevelNumber = stored;
            // The game data has a single character, so index 3 is out of range too and falls back
            // to 0. That is the second of the two warnings counted below.
            UserData.SelectedPlayerIndex = 3;
            var scene = FlowScene.Load(host);
            host.Step();
            Assert.Equal(used, UserData.LevelNumber);
            Assert.Equal(0, UserData.SelectedPlayerIndex);
            Assert.True(scene.Levels[used].gameObject.activeSelf);
            Assert.Equal(2, sink.Entries.Count(e => e.Level == LogLevel.Warning));
        }
        finally
        {
            sink.Dispose();
        }
    }
}
