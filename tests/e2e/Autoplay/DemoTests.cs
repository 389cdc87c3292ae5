using MallowDash.Game.Autoplay;
using MallowDash.Host;

namespace MallowDash.EndToEnd.Tests.Autoplay;

/// <summary>The bot as --autoplay runs it: from the splash screen on, through the menu and the shop, level after level.</summary>
public class DemoTests
{
    [Fact]
    public void From_the_splash_the_bot_plays_level_after_level()
    {
        using var game = new HeadlessGame(new MemorySettingsStore(), rethrowExceptions: true);
        Input.source = new AutoplayBot();
        using var watcher = new RaceWatcher();
        game.Start(seed: 3);
        for (int i = 0; i < 30 * 240 && UserData.LevelNumber < 2; i++)
        {
            game.Step(1, 1f / 30f);
            watcher.AfterFrame();
        }
        Assert.True(UserData.LevelNumber >= 2, $"after four minutes the bot is on level {UserData.LevelNumber + 1}: {string.Join("; ", watcher.Races)}");
        Assert.True(UserData.PlayerCoins >= 50 + 2, "the reward was collected and the wins paid");
    }
}
