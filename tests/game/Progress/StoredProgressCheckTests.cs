/*
 * Checks how bad values in the settings store are repaired at start, and how coin sums behave at
 * the limits of int. A test puts raw values into the host's store, or into a settings file of its
 * own, runs StoredProgressCheck with a fixed time, then reads the keys back along with the
 * warnings captured. The number of warnings is part of the result: one for each value repaired,
 * none when nothing was wrong. Tests about characters and hats must register a GameData first,
 * since prices and unlock flags decide which choice is allowed.
 */
namespace MallowDash.Game.Tests.Progress;

/// <summary>
/// Stored progress the game could never have written (edited by hand, left by another program, or
/// the end of a purse that wrapped round) is set right once at start, with a warning for each
/// value; values in range pass untouched and silently. And coin sums saturate instead of wrapping.
/// </summary>
public sealed class StoredProgressCheckTests : IDisposable
{
    private readonly EngineHost host = new(rethrowExceptions: true);
    private readonly CapturingLogSink sink = new();
    /// <summary>
    /// Passed to the check in place of the real clock, so the rows with dates give the same result
    /// on any day.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 25, 12, 0, 0, DateTimeKind.Local);

    public StoredProgressCheckTests()
    {
        // The listener list is static, so one left by another test would still be called here.
        UserData.OnCoinsChanged.Clear();
        // Attached after the host is made, so messages from its start are not among the warnings
        // counted.
        Log.AddSink(sink);
    }

    public void Dispose()
    {
        // The log outlives the test, and a sink left on it would go on collecting what later tests
        // write.
        Log.RemoveSink(sink);
        host.Dispose();
    }

    private ISettingsStore Store => host.Engine.Settings;

    /// <summary>
    /// The value's own type picks the setter, which is how a row stores text under a key meant for
    /// a number. A value of another type is not stored at all.
    /// </summary>
    private static void Put(ISettingsStore store, string key, object value)
    {
        switch (value)
        {
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            case string s: store.SetString(key, s); break;
        }
    }

    /// <summary>
    /// Uses the expected value for its type alone, to pick the getter. An absent key gives null,
    /// and each getter's fallback is a value no row expects, so a failed read cannot pass for a
    /// right one.
    /// </summary>
    private static object? Read(ISettingsStore store, string key, object expected) => expected switch
    {
        int => store.HasKey(key) ? store.GetInt(key, int.MinValue) : null,
        float => store.HasKey(key) ? store.GetFloat(key, float.MinValue) : null,
        _ => store.HasKey(key) ? store.GetString(key, "\0") : null,
    };

    /// <summary>
    /// Each row is a key, the value stored and the value wanted, where null means the key is
    /// removed. Numbers move to the nearest end of their range, so reward day 9 becomes 7 and
    /// volume 3 becomes 1. NaN and infinity have no sensible nearest end and become 0.75. A date
    /// three days ahead becomes the present time.
    /// </summary>
    public static TheoryData<string, object, object?> OutOfRange => new()
    {
        { "Coins", -50, 0 },
        { "Coins", int.MinValue, 0 },
        { "NextRewardDay", -1, 0 },
        { "NextRewardDay", 9, 7 },
        { "Volume", float.NaN, 0.75f },
        { "Volume", float.PositiveInfinity, 0.75f },
        { "Volume", 3f, 1f },
        { "Volume", -0.5f, 0f },
        { "MusicEnabled", 2, 0 },
        { "MusicEnabled", -1, 0 },
        { "LastCollectDateTime", DailyReward.FormatDate(Now.AddDays(3)), DailyReward.FormatDate(Now) },
        // Wrong types: set right where the text or number says what was meant, else the default.
        { "Coins", "120", 120 },
        { "Coins", 120.4f, 120 },
        { "Coins", "a lot", null },
        { "LevelNumber", 2f, 2 },
        // Counts that wrapped round in an older version.
        { "LevelCount", int.MinValue, 1 },
        { "LevelCount", 0, 1 },
        { "LevelCount", "12", 12 },
        { "TotalLevelsPlayed", -2147483647, 1 },
        { "Volume", 1, 1f },
        { "Volume", "0.5", 0.5f },
        { "LastCollectDateTime", 17, null },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_value_out_of_range_or_of_the_wrong_type_is_set_right_with_a_warning(string key, object stored, object? expected)
    {
        Put(Store, key, stored);

        StoredProgressCheck.Run(Store, Now);

        // A null expectation has no type for Read to go by, so a sample stands in. Both null rows
        // reach the last arm, 0, and since their key should be gone, Read returns null before it
        // uses a getter.
        object sample = expected ?? stored switch { string when key == "LastCollectDateTime" => "", _ when key == "Volume" => 0f, _ => 0 };
        Assert.Equal(expected, Read(Store, key, sample));
        // Exactly one warning is allowed, so a value repaired twice or reported under two keys
        // fails.
        var warning = Assert.Single(sink.Messages(LogLevel.Warning));
        Assert.Contains($"'{key}'", warning);
    }

    // The version before this one kept the effects under "Volume" and the music under "MusicVolume".
    // Its file is read once into this version's keys, and reading it again changes nothing.
    [Fact]
    public void A_store_of_the_last_version_has_its_two_volumes_moved_to_the_right_keys_once()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mallow-volumes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // After the header, each line holds a type letter, a key and a value with tabs between
            // them. The end line carries the number of entries, three here, and has to be changed
            // along with them.
            File.WriteAllText(Path.Combine(dir, FileSettingsStore.DefaultFileName),
                "mallow-dash-settings 1\ni\tCoins\t40\nf\tVolume\t0.2\nf\tMusicVolume\t0.9\nend\t3\n");
            using (var store = new FileSettingsStore(dir))
            {
                StoredProgressCheck.Run(store, Now);
                // Puts the moved values on disk, so the second store starts from the result of the
                // first run.
                store.Flush();
            }
            using (var store = new FileSettingsStore(dir))
            {
                // A second move would carry the music's 0.9 from "Volume" over to the effects key
                // and lose the 0.2.
                StoredProgressCheck.Run(store, Now);
                Assert.Equal(0.9f, store.GetFloat("Volume"));
                Assert.Equal(0.2f, store.GetFloat(UserData.EffectsVolumeKey));
                Assert.False(store.HasKey("MusicVolume"));
                Assert.Equal(40, store.GetInt("Coins"));
            }
            Assert.Single(sink.Messages(LogLevel.Warning), m => m.Contains("moved", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_store_of_this_version_keeps_its_volumes_where_they_are()
    {
        Store.SetFloat("Volume", 0.3f);
        Store.SetFloat(UserData.EffectsVolumeKey, 0.6f);
        StoredProgressCheck.Run(Store, Now);
        // Read through UserData, so this also checks that its two properties use the keys written
        // above.
        Assert.Equal((0.3f, 0.6f), (UserData.Volume, UserData.EffectsVolume));
        Assert.Empty(sink.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Values_in_range_are_left_alone_without_a_word()
    {
        // These values sit on the edges of their ranges, so a check that is too strict by one step
        // would change them.
        Store.SetInt("Coins", int.MaxValue);
        Store.SetInt("NextRewardDay", 7);
        Store.SetFloat("Volume", 0f);
        Store.SetInt("MusicEnabled", 1);
        // A date less than a day ahead is accepted, unlike the one three days ahead in the rows
        // above.
        Store.SetString("LastCollectDateTime", DailyReward.FormatDate(Now.AddHours(23)));

        StoredProgressCheck.Run(Store, Now);

        Assert.Empty(sink.Messages(LogLevel.Warning));
        Assert.Equal(int.MaxValue, Store.GetInt("Coins"));
        Assert.False(Store.HasKey("LevelNumber"));   // absent keys stay absent
    }

    /// <summary>Characters in shop order: the first and third cost coins, the second is free, the fourth bought.</summary>
    private void FourCharacters()
    {
        GameData.Release();
        Resources.Clear();
        Resources.Register("GameData", () => new GameData
        {
            Players =
            {
                new PlayerGameData { Name = "Costly", UID = "costly", Price = 100 },
                new PlayerGameData { Name = "Free", UID = "free", Price = 0 },
                new PlayerGameData { Name = "Dear", UID = "dear", Price = 500 },
                new PlayerGameData { Name = "Bought", UID = "bought", Price = 300 },
            },
        });
        // A 1 stored under the UID marks the character as bought, whatever its price.
        Store.SetInt("bought", 1);
    }

    /// <summary>
    /// The first unlocked character is at index 1, since index 0 costs 100 and has no flag. A
    /// fallback to plain index 0 would fail each row.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]      // locked
    [InlineData(2, 1)]      // locked
    [InlineData(9, 1)]      // no such character
    [InlineData(-1, 1)]
    public void A_chosen_character_that_is_not_unlocked_becomes_the_first_unlocked_one(int stored, int expected)
    {
        FourCharacters();
        Store.SetInt("SelectedVariation", stored);

        StoredProgressCheck.Run(Store, Now);

        Assert.Equal(expected, Store.GetInt("SelectedVariation"));
        var warning = Assert.Single(sink.Messages(LogLevel.Warning));
        Assert.Contains("'SelectedVariation'", warning);
        Assert.Contains("'Free'", warning);
    }

    /// <summary>
    /// The two ways to be unlocked: index 1 is free, and index 3 costs 300 but has its flag set.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_chosen_character_that_is_unlocked_stays_chosen(int stored)
    {
        FourCharacters();
        Store.SetInt("SelectedVariation", stored);

        StoredProgressCheck.Run(Store, Now);

        Assert.Equal(stored, Store.GetInt("SelectedVariation"));
        Assert.Empty(sink.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// 2147483600 plus 47 lands exactly on the largest int, while 1000 added ten below it stops
    /// there. The sum is not held at zero: 100 less 300 gives -200.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 50, int.MaxValue)]
    [InlineData(int.MaxValue - 10, 1000, int.MaxValue)]
    [InlineData(2147483600, 47, 2147483647)]
    [InlineData(100, -300, -200)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    public void Coin_sums_saturate_instead_of_wrapping(int stored, int added, int expected)
    {
        Store.SetInt("Coins", stored);
        int raised = 0;
        UserData.OnCoinsChanged.Add(() => raised++);

        UserData.AddCoins(added);

        Assert.Equal(expected, UserData.PlayerCoins);
        // Raised once even when the total stays the same, as in the row that adds 50 to a full
        // purse.
        Assert.Equal(1, raised);
    }

    [Theory]
    [InlineData("SelectedVariation", 1, false, 0)]     // a priced character never unlocked
    [InlineData("SelectedVariation", 5, false, 0)]     // one the game does not have
    [InlineData("SelectedVariation", -2, false, 0)]
    [InlineData("SelectedHat", 1, false, 0)]
    [InlineData("SelectedHat", 3, true, 0)]
    [InlineData("SelectedVariation", 1, true, 1)]      // unlocked: left alone
    [InlineData("SelectedHat", 1, true, 1)]
    [InlineData("SelectedHat", 0, false, 0)]
    public void A_chosen_character_or_hat_that_is_locked_or_missing_falls_back_to_the_free_one(string key, int stored, bool unlocked, int expected)
    {
        // The first character and the first hat have no price set, which makes them free and gives
        // the fallback a valid place to land.
        Resources.Register("GameData", () => new GameData
        {
            Players = { new PlayerGameData { UID = "c0" }, new PlayerGameData { UID = "c1", Price = 100 } },
            Hats = { new HatGameData { UID = "hat0" }, new HatGameData { UID = "hat1", Price = 70 } },
        });
        GameData.Release();
        Store.SetInt(key, stored);
        // Unlocks the second entry of the list the key refers to. In the row with hat 3 that does
        // not help, because the index itself is past the end.
        if (unlocked) Store.SetInt(key == "SelectedHat" ? "hat1" : "c1", 1);

        StoredProgressCheck.Run(Store, Now);

        Assert.Equal(expected, Store.GetInt(key));
        var warnings = sink.Messages(LogLevel.Warning).ToList();
        // Equal values mark the rows where the choice was allowed, and these must pass without a
        // warning.
        if (expected == stored) Assert.Empty(warnings);
        else Assert.Contains($"'{key}'", Assert.Single(warnings));
        Resources.Clear();
        GameData.Release();
    }

    [Fact]
    public void A_hats_unlock_flag_or_choice_of_the_wrong_type_is_set_right()
    {
        Resources.Register("GameData", () => new GameData { Hats = { new HatGameData { UID = "hat0" }, new HatGameData { UID = "hat1", Price = 70 } } });
        GameData.Release();
        // Text that reads as a number keeps the purchase and becomes the number 1. The word "one"
        // cannot be read that way, so the choice is removed, and each of the two repairs gives its
        // own warning.
        Store.SetString("hat1", "1");
        Store.SetString("SelectedHat", "one");

        StoredProgressCheck.Run(Store, Now);

        Assert.Equal(1, Store.GetInt("hat1"));
        Assert.False(Store.HasKey("SelectedHat"));
        Assert.Equal(2, sink.Messages(LogLevel.Warning).Count());
        Resources.Clear();
        GameData.Release();
    }
}
