namespace MallowDash.Game.Progress;

/// <summary>
/// What a win pays, against the level's record: a level's first win on the way through the player's
/// progression pays the level's own coins and its stars (<see cref="LevelReward.CoinsFor"/>); a level
/// played again (picked on the LEVELS screen, or restarted after its win) pays only for the stars it
/// adds to its best. So progress pays, and replaying an easy level never does.
/// </summary>
public static class LevelPay
{
    /// <summary>Pays the win of level count <paramref name="levelCount"/> judged by <paramref name="judge"/>, and returns the coins.</summary>
    public static int PayWin(int levelCount, IWinJudge? judge)
    {
        int stars = judge?.StarsForWin() ?? LevelReward.UnjudgedStars;
        var before = LevelRecords.For(levelCount);
        bool again = before.Won || LevelChoice.IsReplaying;
        int coins = again ? LevelReward.CoinsForStarsAdded(before.Stars, stars) : LevelReward.CoinsFor(levelCount, stars);
        if (coins > 0) UserData.AddCoins(coins);
        return coins;
    }
}
