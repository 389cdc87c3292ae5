using MallowDash.Game.Tests.Hazards;
using MallowDash.Game.Tests.Levels;

namespace MallowDash.Game.Tests.Progress;

/// <summary>
/// A race writes nothing to the settings file while it runs: the coins taken are written when the
/// race is decided, paused or left, and whatever the race holds is written when the game closes.
/// Runs on the flow scene with two coins on the way and the real file store, whose writes are counted.
/// </summary>
public sealed class RaceSavingTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "mallow-race-saving-" + Guid.NewGuid().ToString("N"));
    private int writes;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private FileSettingsStore CountingStore() => new(dir, writeFile: (path, bytes) =>
    {
        writes++;
        SafeFile.WriteAtomically(path, bytes);
    });

    /// <summary>What the file holds now, read as the next start would (beside the open store, so read-only).</summary>
    private int CoinsOnDisk() => new FileSettingsStore(dir).GetInt("Coins", -1);

    /// <summary>Starts the race and walks the character through both coins, stepping a second past each.</summary>
    private static FlowScene RaceThroughTwoCoins(EngineHost host)
    {
        var scene = FlowScene.Load(host);
        HazardScene.Coin(new Vector3(0f, 0.9f, 2f), "first coin");
        HazardScene.Coin(new Vector3(0f, 0.9f, 4f), "second coin");
        host.Step(3);
        for (int coin = 1; coin <= 2; coin++)
        {
            FlowScene.Teleport(scene.Player, 2f * coin);
            host.StepUntil(() => UserData.PlayerCoins == coin, 10, $"coin {coin} to be taken");
            host.Step(60);
        }
        return scene;
    }

    [Theory]
    [InlineData("won")]
    [InlineData("lost")]
    [InlineData("paused")]
    [InlineData("left for the menu")]
    public void The_coins_of_a_race_reach_the_file_only_at_the_safe_moment(string moment)
    {
        using var host = new EngineHost(CountingStore(), rethrowExceptions: true);
        var scene = RaceThroughTwoCoins(host);
        Assert.Equal(0, writes);
        Assert.Equal(-1, CoinsOnDisk());

        var manager = scene.Manager;
        switch (moment)
        {
            case "won": manager.WinLevel(); break;
            case "lost": manager.FailLevel(); break;
            case "paused": manager.PauseGame(); break;
            default: manager.GoToHome(); break;
        }
        host.Step();
        Assert.Equal(1, writes);
        // A win pays the level's own coins at once, besides the two taken on the way.
        int levelPay = moment == "won" ? LevelReward.CoinsFor(UserData.LevelCount, LevelReward.UnjudgedStars) : 0;
        Assert.Equal(2 + levelPay, CoinsOnDisk());

        if (moment == "paused")
        {
            // Back in the race, the next coin waits for the next safe moment again.
            manager.ResumeGame();
            HazardScene.Coin(new Vector3(0f, 0.9f, 5f), "third coin");
            FlowScene.Teleport(scene.Player, 5f);
            host.StepUntil(() => UserData.PlayerCoins == 3, 10, "the third coin to be taken");
            host.Step(30);
            Assert.Equal(1, writes);
            manager.PauseGame();
            host.Step();
            Assert.Equal(3, CoinsOnDisk());
        }
    }

    [Fact]
    public void A_game_closed_right_after_a_pickup_keeps_the_coin()
    {
        var host = new EngineHost(CountingStore(), rethrowExceptions: true);
        var scene = FlowScene.Load(host);
        HazardScene.Coin(new Vector3(0f, 0.9f, 2f));
        host.Step(3);
        FlowScene.Teleport(scene.Player, 2f);
        host.StepUntil(() => UserData.PlayerCoins == 1, 10, "the coin to be taken");
        Assert.Equal(0, writes);

        host.Dispose();   // what the window does when it closes, whatever the race is doing
        Assert.Equal(1, writes);
        Assert.Equal(1, CoinsOnDisk());
    }

    [Fact]
    public void Outside_a_race_a_change_is_written_at_the_end_of_its_frame()
    {
        using var host = new EngineHost(CountingStore(), rethrowExceptions: true);
        FlowScene.Load(host);
        host.Step();
        Scenes.LoadScene("MainMenu");
        host.Step();
        int afterLeaving = writes;
        UserData.AddCoins(5);    // a purchase, a daily reward
        host.Step();
        Assert.Equal(afterLeaving + 1, writes);
        Assert.Equal(5, CoinsOnDisk());
    }
}
