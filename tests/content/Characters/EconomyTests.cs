using System.Globalization;
using System.Text;

namespace MallowDash.Content.Tests.Characters;

/// <summary>
/// The shop's prices against what the game pays, over the first 30 levels: a player who wins them
/// and collects the daily reward unlocks something every 2 to 4 levels, and still has things to
/// buy at the end. Played over the real pay rule, the real reward table and the real prices; the
/// levels README shows the same table, and this test keeps the two equal.
/// </summary>
public sealed class EconomyTests
{
    /// <summary>A kind of player: the stars it wins with and the coins it picks up and carries home in a level.</summary>
    public sealed record Player(string Name, int Stars, int CoinsPickedUp);

    /// <summary>Wins every race clearly, takes most coins and pieces (the bot's figures).</summary>
    public static readonly Player Good = new("good", 3, 11);

    /// <summary>Wins by a whisker, misses most coins and pieces.</summary>
    public static readonly Player Casual = new("casual", 1, 3);

    public sealed record LevelRow(int Level, int LevelPay, int Reward, int Balance, string? Bought);

    private static List<(string name, int price)> Prices() =>
        CharacterRoster.All.Where(c => c.Price > 0).Select(c => (c.Name, c.Price))
            .Concat(HatRoster.All.Where(h => h.Price > 0).Select(h => (h.Name, h.Price)))
            .OrderBy(p => p.Price).ToList();

    /// <summary>
    /// Plays <paramref name="levels"/> won levels, <paramref name="levelsPerDay"/> a day, the day's reward
    /// collected before its first level; after each level the player buys the cheapest thing it can
    /// afford, one at a time, and keeps the rest of its coins.
    /// </summary>
    public static List<LevelRow> Play(Player player, int levelsPerDay, int levels = 30)
    {
        var shop = Prices();
        var rows = new List<LevelRow>();
        int coins = 0, day = 0;
        for (int level = 1; level <= levels; level++)
        {
            int reward = 0;
            if ((level - 1) % levelsPerDay == 0 && day < DailyReward.CoinsByDay.Count) reward = DailyReward.CoinsByDay[day++];
            int pay = LevelReward.CoinsFor(level, player.Stars) + player.CoinsPickedUp;
            coins += reward + pay;
            string? bought = null;
            if (shop.Count > 0 && shop[0].price <= coins)
            {
                coins -= shop[0].price;
                bought = $"{shop[0].name} ({shop[0].price})";
                shop.RemoveAt(0);
            }
            rows.Add(new LevelRow(level, pay, reward, coins, bought));
        }
        return rows;
    }

    private static List<int> UnlockLevels(List<LevelRow> rows) => rows.Where(r => r.Bought is not null).Select(r => r.Level).ToList();

    [Theory]
    [InlineData("good", 4)]
    [InlineData("good", 5)]
    [InlineData("good", 6)]
    [InlineData("casual", 4)]
    [InlineData("casual", 5)]
    [InlineData("casual", 6)]
    public void Thirty_levels_and_the_daily_reward_unlock_something_every_two_to_four_levels(string who, int levelsPerDay)
    {
        var rows = Play(who == "good" ? Good : Casual, levelsPerDay);
        var unlocks = UnlockLevels(rows);
        var gaps = unlocks.Zip(unlocks.Skip(1), (a, b) => b - a).Prepend(unlocks[0]).Append(30 - unlocks[^1] + 1).ToList();
        Assert.True(gaps.Max() <= 4, $"{who} at {levelsPerDay} levels a day waits {gaps.Max()} levels for an unlock: {string.Join(", ", unlocks)}");
        Assert.InRange(unlocks.Count, 30 / 4, 30 / 2);
        Assert.True(Prices().Count - unlocks.Count >= 3, $"{who} has bought nearly everything by level 30");
    }

    [Fact]
    public void The_levels_readme_holds_the_table_of_coins_against_prices()
    {
        string table = Table();
        string readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "src", "content", "Levels", "README.md")).ReplaceLineEndings("\n");
        Assert.True(readme.Contains(table, StringComparison.Ordinal),
            "src/content/Levels/README.md's economy table is out of date; the table the prices give now:\n" + table);
    }

    /// <summary>Levels 1-30 at five levels a day for both players, as the README shows them.</summary>
    public static string Table()
    {
        var good = Play(Good, 5);
        var casual = Play(Casual, 5);
        var b = new StringBuilder();
        b.Append("| Level | Reward | Good: pays | Good: buys | Good: left | Casual: pays | Casual: buys | Casual: left |\n");
        b.Append("|---|---|---|---|---|---|---|---|\n");
        for (int i = 0; i < good.Count; i++)
        {
            var g = good[i];
            var c = casual[i];
            b.Append(CultureInfo.InvariantCulture, $"| {g.Level} | {(g.Reward > 0 ? g.Reward.ToString(CultureInfo.InvariantCulture) : "")} | {g.LevelPay} | {g.Bought ?? ""} | {g.Balance} | {c.LevelPay} | {c.Bought ?? ""} | {c.Balance} |\n");
        }
        return b.ToString();
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "MallowDash.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("MallowDash.sln above " + AppContext.BaseDirectory);
    }
}
