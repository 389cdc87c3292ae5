using MallowDash.Game.Tests.Levels;

namespace MallowDash.Game.Tests.Progress;

/// <summary>What a win pays against the level's record: the level's own pay once, then only the stars a later win adds.</summary>
public sealed class LevelPayTests
{
    [Theory]
    [InlineData(0, 2, false, 12 + 10)]         // level 3's first win: the level (12) and its two stars
    [InlineData(2, 3, false, 5)]               // restarted after a two-star win, won with three: one star's worth
    [InlineData(3, 3, false, 0)]               // nothing to add
    [InlineData(3, 1, false, 0)]               // fewer stars take nothing back
    [InlineData(0, 2, true, 10)]               // played again from the LEVELS screen: its stars only
    public void A_win_pays_the_level_once_and_after_that_only_the_stars_it_adds(int storedStars, int stars, bool picked, int coins)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        UserData.LevelCount = picked ? 6 : 3;
        if (picked) LevelChoice.Pick(3, listCount: 8);
        if (storedStars > 0) LevelRecords.RecordWin(3, 30f, 900, storedStars);
        var scene = FlowScene.Load(host);
        host.Step();
        scene.WinPanel.AddComponent<FixedStars>().stars = stars;
        int before = UserData.PlayerCoins;
        scene.Manager.WinLevel();
        Assert.Equal(coins, UserData.PlayerCoins - before);
    }
}
