namespace MallowDash.Game.Progress;

/// <summary>
/// What a won level pays on top of the coins picked up on the way and the carried pieces: a sum that
/// grows by one coin with every level of the player's count (10 for the first, 39 for the thirtieth,
/// levelling off at 60), and a bonus for each star the win earned. Later levels are longer and
/// harder, so they pay more; the stars reward winning well, not only winning. The prices in the shop
/// are set against this rule (the levels README shows the sums), so a change here is a change of
/// the whole economy.
/// </summary>
public static class LevelReward
{
    /// <summary>What the first level pays, before stars.</summary>
    public const int FirstLevelCoins = 10;

    /// <summary>The most a level pays before stars; reached at level count 51.</summary>
    public const int MostLevelCoins = 60;

    /// <summary>Coins for each star of a win.</summary>
    public const int CoinsPerStar = 5;

    public const int MostStars = 3;

    /// <summary>Stars counted for a win nobody judged (no success panel to show them): a plain win.</summary>
    public const int UnjudgedStars = 1;

    /// <summary>The level's own pay for level count <paramref name="levelCount"/> (1 is the first), before stars.</summary>
    public static int LevelCoins(int levelCount) =>
        Math.Clamp(FirstLevelCoins - 1 + Math.Max(1, levelCount), FirstLevelCoins, MostLevelCoins);

    /// <summary>The bonus for <paramref name="stars"/> stars (counted from 0 to 3).</summary>
    public static int StarCoins(int stars) => CoinsPerStar * Math.Clamp(stars, 0, MostStars);

    /// <summary>Everything a first win of level count <paramref name="levelCount"/> with <paramref name="stars"/> stars pays.</summary>
    public static int CoinsFor(int levelCount, int stars) => LevelCoins(levelCount) + StarCoins(stars);

    /// <summary>
    /// What winning a level again pays when the player's best for it was <paramref name="starsBefore"/>
    /// stars and this win earned <paramref name="stars"/>: only the bonus of the stars added, so
    /// replaying an easy level is never the best way to earn.
    /// </summary>
    public static int CoinsForStarsAdded(int starsBefore, int stars) =>
        Math.Max(0, StarCoins(stars) - StarCoins(starsBefore));

    /// <summary>
    /// Pays the first win of level count <paramref name="levelCount"/>, with the stars that
    /// <paramref name="judge"/> gives the race (a plain win when there is none), and returns the sum.
    /// </summary>
    public static int PayWin(int levelCount, IWinJudge? judge)
    {
        int coins = CoinsFor(levelCount, judge?.StarsForWin() ?? UnjudgedStars);
        UserData.AddCoins(coins);
        return coins;
    }
}

/// <summary>
/// Tells the stars (0 to 3) the race just won has earned, as the success panel shows them. The level
/// flow pays by it without knowing how a race is judged.
/// </summary>
public interface IWinJudge
{
    int StarsForWin();
}
