/*
 * Runs the game scene under an EngineHost to check level building, the race start, falling,
 * pausing, broken level files, generated levels and the overview camera. The tests share one path:
 * create a host with in-memory settings, register the content with a level or folder option, load
 * the scene, then step frames and inspect what is active. Registration has to come before loading,
 * because its options decide what the scene builds. Input source, time scale and log capture reach
 * beyond a single test, so tests that touch them restore or release them in finally blocks.
 */
using System.Numerics;
using MallowDash.Platform;

namespace MallowDash.Content.Tests.GameScene;

public class GameSceneTests
{
    /// <summary>
    /// Loads the library again on every read, so the expected count follows the shipped level files
    /// and not a fixed number.
    /// </summary>
    private static int LevelCount => LevelLibrary.Load().Levels.Count;

    /// <summary>
    /// Yields one case per level, numbered from 1 as the Level option expects. The manager's list
    /// counts from 0, so level 3 is checked at entry 2.
    /// </summary>
    public static TheoryData<int> LevelNumbers()
    {
        var data = new TheoryData<int>();
        for (int i = 1; i <= LevelCount; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void TheGameSceneBuildsEveryLevelWiresTheFlowAndStartsTheRace(int level)
    {
        using var host = new EngineHost(new MemorySettingsStore(), rethrowExceptions: true);
        // Capture starts before registration, so warnings from registering, building and the first
        // second of the race all count against the test.
        var log = Log.Capture();
        try
        {
            // The returned name is checked, but the test then loads the game scene directly.
            Assert.Equal("Splash", GameContent.RegisterAll(new GameContentOptions { Level = level }));
            host.LoadScene(GameSceneBuilder.SceneName);
            var manager = Scenes.FindActive<GameManager>()!;

            Assert.Equal(LevelCount, manager.levels.Count);
            Assert.All(manager.levels.Where((_, i) => i != level - 1), l => Assert.False(l.gameObject.activeSelf));
            // Only the played level is built: the other entries hold their root and nothing under it.
            Assert.All(manager.levels.Where((_, i) => i != level - 1), l => Assert.Equal(0, l.transform.childCount));
            var playing = manager.levels[level - 1];
            Assert.True(playing.gameObject.activeSelf);
            Assert.NotEqual(0, playing.transform.childCount);
            Assert.NotNull(manager.player);
            // References the scene builder has to fill in; a single null among them fails the
            // test.
            Assert.All(new object?[] { manager.cameraController, manager.inputRig, manager.cutscene, manager.successSound, manager.failSound,
                manager.pausePanel, manager.gamePanel, manager.failPanel, manager.winPanel, manager.pp_HomeButton, manager.pp_ResumeButton,
                manager.pp_RestartButton, manager.gp_PauseButton, manager.sp_NextButton, manager.sp_HomeButton, manager.sp_RestartButton,
                manager.fp_HomeButton, manager.fp_RestartButton }, Assert.NotNull);
            Assert.NotNull(SoundManager.Instance);

            // The intro plays, then the race starts: the rig follows, the racers run, the stick is up.
            host.StepUntil(() => manager.cameraController!.gameObject.activeSelf, 10 * 60, "the intro to end");
            host.Step(60);
            Assert.Equal(CharacterState.BridgeRace, manager.player!.CharacterState);
            Assert.All(playing.Opponents, o => Assert.True(o.gameObject.activeInHierarchy));
            Assert.True(manager.gamePanel!.activeSelf);
            var camera = Camera.main!;
            var spawn = playing.StartPoint.SpawnPoints[0].position;
            // The 60 steps above give the camera time to settle at the follow offset from the
            // first spawn point; 0.5 is the slack left for it.
            Assert.InRange(Vector3.Distance(camera.transform.position, spawn + GameSceneBuilder.FollowOffset), 0f, 0.5f);

            var warnings = log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
            Assert.Empty(warnings);
        }
        finally
        {
            log.Dispose();
        }
    }

    [Fact]
    public void After_a_fall_the_race_goes_on_behind_the_fail_panel_without_a_place_or_pass_banners_for_the_player()
    {
        using var host = new EngineHost(new MemorySettingsStore(), rethrowExceptions: true);
        GameContent.RegisterAll(new GameContentOptions { Level = 1 });
        host.LoadScene(GameSceneBuilder.SceneName);
        var manager = Scenes.FindActive<GameManager>()!;
        host.StepUntil(() => manager.gamePanel!.activeSelf, 10 * 60, "the race to start");
        var standings = Scenes.FindActive<RaceStandings>()!;
        // The object checked is the parent of the label, so the whole readout has to disappear and
        // not just its text.
        var place = manager.gamePanel!.GetComponentInChildren<PlaceLabel>()!.transform.parent!.gameObject;
        var banner = manager.gamePanel.GetComponentInChildren<PassBanner>()!.banner!;
        host.Step(30);
        // Proves that the place was showing before the fall; without this, the check that it is
        // hidden afterwards would pass on a readout that had not come up at all.
        Assert.True(place.activeSelf);

        // Into the water beside the start of the bridge, ahead of the racers still on the snow.
        var layout = manager.CurrentLevel.GetComponent<LevelLayoutInfo>()!.Layout;
        // The offset is three brick widths to the side, 1 up and 3 forward, which clears the
        // bridge. Moving the body leaves the fall itself to the following steps.
        manager.player!.GetComponent<RigidBody>()!.position = layout.BridgeStart + new Vector3(layout.BrickWidth * 3f, 1f, 3f);
        host.StepUntil(() => manager.failPanel!.activeSelf, 180, "the fail panel after the fall");
        int placeAtFall = standings.Place;
        bool bannerShown = false;
        // Waits up to 1800 frames for the standings to change, looking at the banner after each
        // step because it could appear and vanish again before the loop ends.
        for (int frame = 0; frame < 30 * 60 && standings.Place == placeAtFall; frame++)
        {
            host.Step();
            bannerShown |= banner.activeSelf;
        }
        // A larger number is a worse place, so the change must be upwards: a racer has overtaken.
        Assert.True(standings.Place > placeAtFall, $"a racer goes past the fallen player (still {standings.Place} after 30 s)");
        host.Step(60);
        bannerShown |= banner.activeSelf;
        Assert.True(manager.gamePanel.activeSelf);
        // The game panel is still on, so the place must have been switched off by itself and not
        // along with its panel.
        Assert.False(place.activeSelf);
        Assert.False(bannerShown, "a pass banner popped up behind the fail panel");
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("Return")]
    [InlineData("Start")]
    [InlineData("South")]
    public void EscapeOrStartPausesAndTheResumeKeysResumeWithoutTheMouse(string resumeWith)
    {
        using var host = new EngineHost(new MemorySettingsStore(), rethrowExceptions: true);
        var input = new ScriptedInputSource();
        var oldInput = MallowDash.Platform.Input.source;
        MallowDash.Platform.Input.source = input;
        try
        {
            GameContent.RegisterAll(new GameContentOptions { Level = 1 });
            host.LoadScene(GameSceneBuilder.SceneName);
            var manager = Scenes.FindActive<GameManager>()!;
            host.StepUntil(() => manager.gamePanel!.activeSelf, 10 * 60, "the race to start");
            host.Step(5);

            // Escape pauses; held on, it does not resume in the same press.
            input.keysHeld.Add(KeyCode.Escape);
            host.Step(3);
            input.keysHeld.Clear();
            host.Step();
            Assert.True(manager.pausePanel!.activeSelf);
            Assert.Equal(0f, Time.timeScale);

            // Names are tried as keys first, so Escape and Return go to the keyboard. A name that
            // is no KeyCode is parsed as a gamepad button, whose enum value is its slot in the
            // array; a name that is neither throws.
            if (Enum.TryParse<KeyCode>(resumeWith, out var key)) input.keysHeld.Add(key);
            else input.gamepadButtons[(int)Enum.Parse<GamepadButton>(resumeWith)] = true;
            host.Step(3);
            input.keysHeld.Clear();
            Array.Clear(input.gamepadButtons);
            host.Step();

            Assert.False(manager.pausePanel.activeSelf);
            Assert.True(manager.gamePanel!.activeSelf);
            Assert.Equal(1f, Time.timeScale);

            // And the game can be paused again from the keys, as before.
            input.gamepadButtons[(int)GamepadButton.Start] = true;
            host.Step();
            Array.Clear(input.gamepadButtons);
            host.Step();
            Assert.True(manager.pausePanel.activeSelf);
        }
        finally
        {
            // The test ends paused, with time stopped. Both values are static, so they are put
            // back even after a failed assertion, or later tests would run on a frozen clock with
            // scripted input.
            MallowDash.Platform.Input.source = oldInput;
            Time.timeScale = 1f;
        }
    }

    [Fact]
    public void BrokenLevelFilesShowAnErrorScreenNamingTheFileAndField()
    {
        // The GUID gives each run its own folder, so runs at the same time do not overwrite or
        // delete each other's files.
        string folder = Path.Combine(Path.GetTempPath(), "mallow-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using var host = new EngineHost(new MemorySettingsStore(), rethrowExceptions: true);
        var log = Log.Capture();
        try
        {
            foreach (var file in Directory.GetFiles(LevelLibrary.DefaultFolder, "*.json")) File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
            // Copying the whole set first leaves level03 as the one changed file. The replacement
            // needs this exact text, spacing included: if that level's theme changes, nothing is
            // replaced and the expected error does not come.
            File.WriteAllText(Path.Combine(folder, "level03.json"), File.ReadAllText(Path.Combine(folder, "level03.json")).Replace("\"theme\": \"Yellow\"", "\"theme\": 3"));

            GameContent.RegisterAll(new GameContentOptions { LevelFolder = folder });
            host.LoadScene(GameSceneBuilder.SceneName);
            host.Step(5);

            // With a broken file the scene comes up without a GameManager, and the labels carry
            // the message instead.
            Assert.Null(Scenes.FindActive<GameManager>());
            var labels = Scenes.FindAllActive<Label>().Select(l => l.text).ToList();
            Assert.Contains("level03.json  theme", labels);
            Assert.Contains("expected text in quotes, found a number", labels);
            // The error must be logged exactly once, as a single line joining file, field and
            // reason.
            Assert.Equal(1, log.Count("level03.json: field 'theme': expected text in quotes, found a number", LogLevel.Error));
        }
        finally
        {
            log.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>The level count past the end of the list, and the level seen from above.</summary>
public class GeneratedPlayTests
{
    [Theory]
    [InlineData(25)]
    [InlineData(200)]
    public void A_count_past_the_list_plays_a_generated_level_in_the_game_scene_and_the_hud_shows_the_count(int count)
    {
        using var host = new EngineHost(new MemorySettingsStore(), rethrowExceptions: true);
        GameContent.RegisterAll(new GameContentOptions { Level = count });
        host.LoadScene(GameSceneBuilder.SceneName);
        host.Step(2);
        var manager = Scenes.FindActive<GameManager>()!;

        Assert.Equal(count, UserData.LevelCount);
        // LevelNumber is the index into the manager's list, whereas LevelCount keeps the number
        // asked for, such as 200.
        var playing = manager.levels[UserData.LevelNumber];
        Assert.True(playing.gameObject.activeSelf);
        Assert.StartsWith("generated-", playing.GetComponent<LevelLayoutInfo>()!.Layout.FileName);
        // The HUD comes up when the intro ends.
        MallowDash.Platform.Label? Hud() => Scenes.FindAllActive<MallowDash.Platform.Label>().FirstOrDefault(l => l.text.StartsWith("LEVEL "));
        host.StepUntil(() => Hud() is not null, 20 * 60, "the HUD's level label");
        Assert.Equal($"LEVEL {count}", Hud()!.text);
    }

    [Fact]
    public void The_overview_hangs_the_camera_over_the_whole_level_looking_down()
    {
        using var host = new EngineHost(new MemorySettingsStore(), rethrowExceptions: true);
        GameContent.RegisterAll(new GameContentOptions { Level = 8 });
        host.LoadScene(GameSceneBuilder.SceneName);
        Assert.True(LevelOverview.Show());
        host.Step(3);
        var camera = Camera.main!;
        // Level 8 is entry 7 in the list.
        var level = Scenes.FindActive<GameManager>()!.levels[7];
        var finish = level.SuccessTrigger.transform.position;
        var spawn = level.StartPoint.SpawnPoints[0].position;
        Assert.True(camera.transform.position.Y > 60f, $"the camera is only {camera.transform.position.Y:0} m up");
        // The dot product of two unit vectors is the cosine of the angle between them, so above
        // 0.99 means within about 8 degrees of straight down.
        Assert.True(Vector3.Dot(camera.transform.forward, -Vector3.UnitY) > 0.99f, $"the camera looks {camera.transform.forward}");
        // Both ends of the course lie under it, between the spawn and the finish.
        Assert.InRange(camera.transform.position.Z, spawn.Z, finish.Z);
    }
}
