/*
 * Runs the real game scene with scripted input and reads the control hints back as text. Race
 * starts a level and hands over the host, which the calling test must dispose, with the input and
 * the manager. Hints finds the hint component of a panel and Shown turns its visible parts into
 * strings, so a test changes the input device, character state or pause, steps the host and
 * compares.
 */
using MallowDash.Platform;

namespace MallowDash.Content.Tests.GameScene;

/// <summary>The key and pad hints of the race's phase, on the HUD in the first races and on the pause panel.</summary>
public class ControlHintsTests
{
    private static (EngineHost, ScriptedInputSource, GameManager) Race(int levelCount)
    {
        var host = new EngineHost(new MemorySettingsStore(), rethrowExceptions: true);
        GameContent.RegisterAll(new GameContentOptions { Level = levelCount });
        var input = new ScriptedInputSource();
        // Set before the scene loads, so that the scripted source is in place from its first
        // frame.
        MallowDash.Platform.Input.source = input;
        host.LoadScene(GameSceneBuilder.SceneName);
        var manager = Scenes.FindActive<GameManager>()!;
        host.StepUntil(() => manager.gamePanel!.activeInHierarchy, 20 * 60, "the race to start");
        host.Step();
        return (host, input, manager);
    }

    private static ControlHints Hints(GameObject panel) => panel.GetComponentInChildren<ControlHints>(includeInactive: true)!;

    /// <summary>
    /// Gives one string per active group, its visible key caps and then its caption: caps W, A, S,
    /// D with caption STEER read "W A S D STEER". A cap counts as visible by its parent object, and
    /// a switched-off shown object gives an empty array.
    /// </summary>
    private static string[] Shown(ControlHints hints) =>
        hints.shown is { activeSelf: false } ? [] :
        Enumerable.Range(0, hints.groups.Length).Where(g => hints.groups[g].activeSelf)
            .Select(g => string.Join(" ", hints.caps[g].Where(c => c.transform.parent!.gameObject.activeSelf).Select(c => c.text)) + " " + hints.captions[g].text)
            .ToArray();

    [Fact]
    public void The_first_races_show_the_snow_keys_then_the_pads_and_the_path_keys_on_the_pause_panel()
    {
        var (host, input, manager) = Race(levelCount: 1);
        using var _ = host;
        var hud = Hints(manager.gamePanel!);
        Assert.Equal(["W A S D STEER"], Shown(hud));

        // The pad used last: its stick is shown instead.
        input.gamepadAxes[(int)GamepadAxis.LeftX] = 1f;
        host.Step(2);
        input.gamepadAxes[(int)GamepadAxis.LeftX] = 0f;
        host.Step();
        Assert.Equal(["L-STICK STEER"], Shown(hud));

        // A key brings the keys back; on the path they are turn and jump.
        input.keysHeld.Add(KeyCode.LeftShift);
        host.Step();
        input.keysHeld.Remove(KeyCode.LeftShift);
        manager.player!.ChangeCharacterState(CharacterState.ShortPath);
        host.Step();
        Assert.Equal(["A D TURN", "SPACE JUMP"], Shown(hud));

        manager.PauseGame();
        host.Step();
        Assert.Equal(["A D TURN", "SPACE JUMP"], Shown(Hints(manager.pausePanel!)));
    }

    [Fact]
    public void Later_races_show_the_hints_on_the_pause_panel_only()
    {
        var (host, _, manager) = Race(levelCount: 8);
        using var __ = host;
        Assert.Empty(Shown(Hints(manager.gamePanel!)));
        manager.PauseGame();
        host.Step();
        Assert.Equal(["W A S D STEER"], Shown(Hints(manager.pausePanel!)));
    }
}
