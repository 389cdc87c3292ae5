namespace MallowDash.Game.Progress;

/// <summary>
/// The record of play shown on the STATS screen: counters under keys of their own ("Stats.Races",
/// "Stats.Wins", ...), read on every ask and written when a race is decided, with the race's other
/// held writes. Coins earned count what races paid, never the shop or the daily reward.
/// </summary>
public static class PlayStats
{
    private static ISettingsStore Store => Engine.Current.Settings;

    public static int Races => Store.GetInt("Stats.Races", 0);
    public static int Wins => Store.GetInt("Stats.Wins", 0);
    public static int WinStreak => Store.GetInt("Stats.WinStreak", 0);
    public static int BestWinStreak => Store.GetInt("Stats.BestWinStreak", 0);
    public static int Falls => Store.GetInt("Stats.Falls", 0);
    public static int CoinsEarned => Store.GetInt("Stats.CoinsEarned", 0);
    public static float SecondsPlayed => Store.GetFloat("Stats.SecondsPlayed", 0f);

    /// <summary>Wins out of races, 0 to 1 (0 before the first race).</summary>
    public static float WinRate => Races > 0 ? (float)Wins / Races : 0f;

    /// <summary>Counts a decided race: won or not, whether the player fell into the water, how long it ran and what it paid.</summary>
    public static void CountRace(bool won, bool fell, float seconds, int coins)
    {
        Store.SetInt("Stats.Races", Add(Races, 1));
        if (won)
        {
            Store.SetInt("Stats.Wins", Add(Wins, 1));
            int streak = Add(WinStreak, 1);
            Store.SetInt("Stats.WinStreak", streak);
            if (streak > BestWinStreak) Store.SetInt("Stats.BestWinStreak", streak);
        }
        else Store.SetInt("Stats.WinStreak", 0);
        if (fell) Store.SetInt("Stats.Falls", Add(Falls, 1));
        AddCoins(coins);
        AddTime(seconds);
    }

    /// <summary>Coins a race paid after it was decided (the carried pieces, the stars).</summary>
    public static void AddCoins(int coins)
    {
        if (coins > 0) Store.SetInt("Stats.CoinsEarned", Add(CoinsEarned, coins));
    }

    public static void AddTime(float seconds)
    {
        if (float.IsFinite(seconds) && seconds > 0f) Store.SetFloat("Stats.SecondsPlayed", SecondsPlayed + seconds);
    }

    private static int Add(int a, int b) => (int)Math.Min((long)a + b, int.MaxValue);
}
