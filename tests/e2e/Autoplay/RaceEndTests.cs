using MallowDash.Game.Autoplay;
using MallowDash.Host;

namespace MallowDash.EndToEnd.Tests.Autoplay;

/// <summary>
/// A race always ends: on the first level (and on a race known to have kept a racer from home), played from the loading screen at 60 frames a second, a
/// player who gives no input at all, or only holds Up, is shown the fail panel once every rival is
/// home, saying why, and the level fails once.
/// </summary>
public class RaceEndTests
{
    [Theory]
    [InlineData(PlayerStyle.Idle, 1, 1)]
    [InlineData(PlayerStyle.Forward, 1, 1)]
    // A race in which one racer was pushed off its line against the edge of the field and stood there.
    [InlineData(PlayerStyle.Idle, 21, 9)]
    public void A_player_who_never_gets_anywhere_sees_the_fail_panel_once_every_rival_is_home(PlayerStyle style, int level, int seed)
    {
        var store = new MemorySettingsStore();
        store.SetInt("LevelNumber", level - 1);
        using var game = new HeadlessGame(store, rethrowExceptions: true);
        Input.source = ScriptedPlayers.Create(style, seed);
        game.Start(seed, GameData.Scenes.GameLoading);

        GameManager? manager = null;
        var rivalsHome = new HashSet<GameObject>();
        int fails = 0, framesAfterLastRival = -1;
        const int MaxFrames = 150 * 60;
        for (int frame = 0; frame < MaxFrames && framesAfterLastRival < 60; frame++)
        {
            game.Step(1, 1f / 60f);
            if (manager is null && Scenes.FindActive<GameManager>() is { player: not null } found)
            {
                manager = found;
                manager.CurrentLevel.OnRacerFinished.Add(f => { if (!f.isPlayer) rivalsHome.Add(f.racer); });
                manager.OnLevelFailed.Add(() => fails++);
            }
            if (manager is null) continue;
            bool allHome = rivalsHome.Count == manager.CurrentLevel.Opponents.Length;
            if (!allHome) Assert.False(manager.failPanel!.activeSelf, $"the fail panel showed with {rivalsHome.Count} of {manager.CurrentLevel.Opponents.Length} rivals home");
            else framesAfterLastRival++;
        }
        Assert.True(manager is not null, "the game scene never started");
        Assert.True(framesAfterLastRival >= 0, $"only {rivalsHome.Count} of {manager!.CurrentLevel.Opponents.Length} rivals came home within {MaxFrames} frames");
        Assert.True(manager.failPanel!.activeSelf, "no fail panel a second after the last rival came home");
        Assert.True(manager.EveryRivalHome);
        Assert.Equal(1, fails);
        var message = manager.failPanel.GetComponentsInChildren<Label>(includeInactive: true).FirstOrDefault(l => l.name == "Message");
        Assert.Equal(FailMessage.EveryRivalHome, message?.text);
        Assert.False(manager.winPanel!.activeSelf);
    }
}
