using MallowDash.Platform;

namespace MallowDash.Content.Tests.Screens;

/// <summary>The menus worked by keyboard alone, through the real scenes.</summary>
public class KeyboardFlowTests
{
    private static void Tap(EngineHost host, ScriptedInputSource input, KeyCode key)
    {
        // A person's tap holds the key for about a tenth of a second.
        input.keysHeld.Add(key);
        host.Step(6);
        input.keysHeld.Remove(key);
        host.Step();
    }

    // The menu's PLAY opens the shop with its PLAY focused: Enter, Enter starts a race.
    [Fact]
    public void Enter_twice_from_the_menu_starts_a_race()
    {
        var store = new MemorySettingsStore();
        // Today's reward is taken, so the calendar does not open over the menu.
        store.SetInt("NextRewardDay", 1);
        store.SetString("LastCollectDateTime", DailyReward.FormatDate(DateTime.Now));
        using var host = new EngineHost(store, rethrowExceptions: true);
        string start = GameContent.RegisterAll();
        var input = new ScriptedInputSource();
        MallowDash.Platform.Input.source = input;
        host.LoadScene(GameData.Scenes.MainMenu);
        host.Step(60);
        Assert.Equal(GameData.Scenes.MainMenu, Scenes.activeScene.name);

        Tap(host, input, KeyCode.Return);
        host.StepUntil(() => Scenes.activeScene.name == GameData.Scenes.CharacterSelection, 5 * 60, "the shop to open");
        host.Step();
        Assert.Equal("Select Button", UiFocus.current?.name);
        host.Step(30);
        Assert.Equal("Select Button", UiFocus.current?.name);
        Tap(host, input, KeyCode.Return);
        host.StepUntil(() => Scenes.activeScene.name != GameData.Scenes.CharacterSelection, 5 * 60, "Enter in the shop to leave it for the race");
        Assert.Equal(GameData.Scenes.GameLoading, Scenes.activeScene.name);
        _ = start;
    }
}
