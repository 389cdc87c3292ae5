using System.Numerics;
using MallowDash.Content.GameScene;
using MallowDash.Content.Levels;
using MallowDash.Platform;

namespace MallowDash.Content.Tests.GameScene;

public class GameSceneTests
{
    private static int LevelCount => LevelLibrary.Load().Levels.Count;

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
        var log = new CapturingLogSink();
        Log.AddSink(log);
        try
        {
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
            Assert.InRange(Vector3.Distance(camera.transform.position, spawn + GameSceneBuilder.FollowOffset), 0f, 0.5f);

            var warnings = log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
            Assert.Empty(warnings);
        }
        finally
        {
            Log.RemoveSink(log);
        }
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
            MallowDash.Platform.Input.source = oldInput;
            Time.timeScale = 1f;
        }
    }

    [Fact]
    public void BrokenLevelFilesShowAnErrorScreenNamingTheFileAndField()
    {
        string folder = Path.Combine(Path.GetTempPath(), "mallow-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using var host = new EngineHost(new MemorySettingsStore(), rethrowExceptions: true);
        var log = new CapturingLogSink();
        Log.AddSink(log);
        try
        {
            foreach (var file in Directory.GetFiles(LevelLibrary.DefaultFolder, "*.json")) File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
            File.WriteAllText(Path.Combine(folder, "level03.json"), File.ReadAllText(Path.Combine(folder, "level03.json")).Replace("\"theme\": \"Yellow\"", "\"theme\": 3"));

            GameContent.RegisterAll(new GameContentOptions { LevelFolder = folder });
            host.LoadScene(GameSceneBuilder.SceneName);
            host.Step(5);

            Assert.Null(Scenes.FindActive<GameManager>());
            var labels = Scenes.FindAllActive<Label>().Select(l => l.text).ToList();
            Assert.Contains("level03.json  theme", labels);
            Assert.Contains("expected text in quotes, found a number", labels);
            Assert.Equal(1, log.Count("level03.json: field 'theme': expected text in quotes, found a number", LogLevel.Error));
        }
        finally
        {
            Log.RemoveSink(log);
            Directory.Delete(folder, recursive: true);
        }
    }
}
