/*
 * Plays the first level up to the race, pauses it, opens the settings by touching their button,
 * then backs out with Escape one layer at a time. Input goes through a scripted source, and the
 * host must step after each change for the game to see it.
 */
using MallowDash.Platform;

namespace MallowDash.Content.Tests.GameScene;

public class PauseSettingsTests
{
    /// <summary>
    /// Holds the key for one step and releases it for another, so that a second tap of the same key
    /// counts as a new press.
    /// </summary>
    private static void Tap(EngineHost host, ScriptedInputSource input, KeyCode key)
    {
        input.keysHeld.Add(key);
        host.Step();
        input.keysHeld.Remove(key);
        host.Step();
    }

    // The settings were reached from the menu only: a player had to leave the race to turn the music down.
    [Fact]
    public void The_pause_panel_opens_the_settings_and_back_returns_to_the_pause()
    {
        using var host = new EngineHost(new MemorySettingsStore(), rethrowExceptions: true);
        GameContent.RegisterAll(new GameContentOptions { Level = 1 });
        var input = new ScriptedInputSource();
        MallowDash.Platform.Input.source = input;
        host.LoadScene(GameSceneBuilder.SceneName);
        var manager = Scenes.FindActive<GameManager>()!;
        host.StepUntil(() => manager.gamePanel!.activeInHierarchy, 20 * 60, "the race to start");

        Tap(host, input, KeyCode.Escape);
        Assert.True(manager.pausePanel!.activeSelf);
        var settingsButton = manager.pausePanel.GetComponentsInChildren<Button>().Single(b => b.name == "Settings Button");
        input.FingerDown(2, settingsButton.GetComponent<RectTransform>()!.screenRect.center);
        host.Step();
        input.FingerUp(2);
        host.Step(2);
        // Inactive objects are searched too, so the menu is found whether or not it opened, and
        // IsOpen alone decides the result.
        var settings = Scenes.activeScene.GetRootGameObjects().SelectMany(g => g.GetComponentsInChildren<SettingsMenu>(includeInactive: true)).Single();
        Assert.True(settings.IsOpen);

        // Escape closes the settings, not the pause; the next one resumes.
        host.Step(10);
        Tap(host, input, KeyCode.Escape);
        Assert.False(settings.IsOpen);
        Assert.True(manager.pausePanel.activeSelf);
        Tap(host, input, KeyCode.Escape);
        Assert.False(manager.pausePanel.activeSelf);
    }
}
