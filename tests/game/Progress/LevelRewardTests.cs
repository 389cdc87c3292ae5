using MallowDash.Game.Tests.Levels;

namespace MallowDash.Game.Tests.Progress;

/// <summary>A success panel's stars, fixed for the test.</summary>
public sealed class FixedStars : Behaviour, IWinJudge
{
    public int stars;

    public int StarsForWin() => stars;
}

/// <summary>What a won level pays: more for later levels and for more stars, once per win, nothing for a loss.</summary>
public sealed class LevelRewardTests
{
    [Theory]
    [InlineData(1, 0, 10)]
    [InlineData(1, 3, 25)]
    [InlineData(2, 1, 16)]
    [InlineData(30, 3, 54)]
    [InlineData(51, 2, 70)]
    [InlineData(400, 3, 75)]      // the level's part levels off; the stars still count
    [InlineData(0, 1, 15)]        // a count below the first pays as the first
    [InlineData(-7, 9, 25)]       // stars count from 0 to 3
    [InlineData(5, -2, 14)]
    public void A_win_pays_by_the_level_count_and_the_stars(int levelCount, int stars, int coins) =>
        Assert.Equal(coins, LevelReward.CoinsFor(levelCount, stars));

    [Fact]
    public void Each_level_pays_at_least_as_much_as_the_one_before()
    {
        for (int n = 1; n < 200; n++)
            Assert.True(LevelReward.LevelCoins(n + 1) >= LevelReward.LevelCoins(n), $"level {n + 1} pays less than level {n}");
        Assert.Equal(10, LevelReward.LevelCoins(1));
        Assert.InRange(LevelReward.LevelCoins(30), 35, 45);
    }

    [Theory]
    [InlineData(0, 3, 15)]
    [InlineData(2, 3, 5)]
    [InlineData(3, 3, 0)]
    [InlineData(3, 1, 0)]        // fewer stars than the best pay nothing, and take nothing back
    [InlineData(-1, 5, 15)]
    public void A_replay_pays_only_for_the_stars_it_adds(int before, int now, int coins) =>
        Assert.Equal(coins, LevelReward.CoinsForStarsAdded(before, now));

    [Theory]
    [InlineData(1, 3)]
    [InlineData(12, 1)]
    [InlineData(30, 0)]
    public void The_level_flow_pays_a_win_once_by_its_level_count_and_the_panels_stars(int levelCount, int stars)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        UserData.LevelCount = levelCount;
        var scene = FlowScene.Load(host);
        host.Step();
        scene.WinPanel.AddComponent<FixedStars>().stars = stars;
        int before = UserData.PlayerCoins;

        scene.Manager.WinLevel();
        Assert.Equal(before + LevelReward.CoinsFor(levelCount, stars), UserData.PlayerCoins);
        scene.Manager.WinLevel();
        scene.Manager.FailLevel();
        host.Step(10);
        Assert.Equal(before + LevelReward.CoinsFor(levelCount, stars), UserData.PlayerCoins);
    }

    [Fact]
    public void A_lost_level_pays_nothing_of_its_own_and_a_win_without_a_panel_counts_as_one_star()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var scene = FlowScene.Load(host);
        host.Step();
        scene.Manager.FailLevel();
        scene.Manager.WinLevel();
        Assert.Equal(0, UserData.PlayerCoins);

        var again = FlowScene.Load(host);
        host.Step();
        again.Manager.WinLevel();
        Assert.Equal(LevelReward.CoinsFor(UserData.LevelCount, 1), UserData.PlayerCoins);
    }
}
