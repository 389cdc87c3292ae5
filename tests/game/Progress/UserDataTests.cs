/*
 * Pins down how the static UserData reads and writes the current engine's settings store: defaults
 * for absent keys, events on writes, unlock flags kept under a character's UID, and setters that
 * do not check ranges. Each test opens its own EngineHost, which UserData finds without being
 * handed it, and looks at the outcome through UserData or directly in the store. The last test
 * turns to GameData, whose instance is loaded through Resources and held until it is released.
 */
namespace MallowDash.Game.Tests.Progress;

public class UserDataTests
{
    /// <summary>
    /// Nothing is cleared here: the store is empty because its host is new. The cast fails at once
    /// if the host brings another kind of store.
    /// </summary>
    private static MemorySettingsStore FreshStore(EngineHost host) => (MemorySettingsStore)host.Engine.Settings;

    private static PlayerGameData Character(string uid, int price) => new() { Name = uid, UID = uid, Price = price };

    /// <summary>
    /// With 4 levels the valid indexes are 0 to 3, so 3 is kept and 4 falls back to 0. A count of 0
    /// also gives 0, although there is no level to play then.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 0)]
    [InlineData(3, 4, 3)]
    [InlineData(4, 4, 0)]
    [InlineData(-1, 4, 0)]
    [InlineData(2, 0, 0)]
    public void The_played_level_is_the_stored_one_when_it_exists_and_else_the_first(int stored, int count, int played)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        UserData.LevelNumber = stored;
        Assert.Equal(played, UserData.PlayableLevel(count));
        Assert.Equal(stored, UserData.LevelNumber);   // asking changes nothing stored
    }

    [Fact]
    public void A_fresh_store_reads_the_defaults_and_the_reset_brings_them_back()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var store = FreshStore(host);
        // Runs on the untouched store and again after DeleteAll, so the defaults must come from
        // reading absent keys.
        void AssertDefaults()
        {
            Assert.Equal(0, UserData.PlayerCoins);
            Assert.Equal(0, UserData.SelectedPlayerIndex);
            Assert.True(UserData.IsMusicEnabled);
            Assert.Equal(0.75f, UserData.Volume);
            Assert.Equal(0, UserData.LevelNumber);
            Assert.Equal(1, UserData.TotalLevelsPlayed);
        }
        AssertDefaults();

        UserData.PlayerCoins = 120;
        UserData.SelectedPlayerIndex = 2;
        UserData.IsMusicEnabled = false;
        UserData.Volume = 0.2f;
        UserData.LevelNumber = 5;
        UserData.TotalLevelsPlayed = 9;
        var priced = Character("char.fox", 50);
        UserData.Unlock(priced);
        // The key names are part of the saved format: SelectedPlayerIndex lives under
        // "SelectedVariation" and an unlock under the bare UID. Renaming one would cut players off
        // from progress already stored. The list is in the order of the writes above.
        Assert.Equal(
            ["Coins", "SelectedVariation", "MusicEnabled", "Volume", "LevelNumber", "TotalLevelsPlayed", "char.fox"],
            store.Keys);
        // The fallback of -1 proves that the 0 is really stored: switching music off writes a
        // value and does not drop the key.
        Assert.Equal(0, store.GetInt("MusicEnabled", -1));
        Assert.True(UserData.IsUnlocked(priced));

        store.DeleteAll();
        AssertDefaults();
        Assert.False(UserData.IsUnlocked(priced));
        Assert.True(UserData.IsUnlocked(Character("char.free", 0)));
    }

    [Fact]
    public void Every_write_notifies_even_with_the_value_already_stored()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        FreshStore(host);
        int coins = 0, music = 0, volume = 0;
        var seen = new List<int>();
        UserData.OnCoinsChanged.Add(() => { coins++; seen.Add(UserData.PlayerCoins); });
        UserData.OnMusicUpdated.Add(() => music++);
        UserData.OnVolumeUpdated.Add(() => volume++);

        UserData.PlayerCoins = 10;
        UserData.PlayerCoins = 10;
        UserData.IsMusicEnabled = true;
        UserData.IsMusicEnabled = true;
        // 0.75 is what an absent key already reads as, yet the write still notifies. The two
        // writes after it must raise none of the three events, or the counts below would be off.
        UserData.Volume = 0.75f;
        UserData.SelectedPlayerIndex = 1;
        UserData.LevelNumber = 1;

        Assert.Equal(2, coins);
        Assert.Equal([10, 10], seen); // a subscriber reads the new value
        Assert.Equal(2, music);
        Assert.Equal(1, volume);
    }

    /// <summary>
    /// The flag is compared with exactly 1, not with non-zero. StoredProgressCheck agrees, as it
    /// turns 2 and -1 into 0.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Only_a_stored_one_reads_as_music_on(int stored, bool on)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        FreshStore(host).SetInt("MusicEnabled", stored);
        Assert.Equal(on, UserData.IsMusicEnabled);
    }

    /// <summary>
    /// A null flag leaves the key absent, which is not the same as storing 0. A price of zero or
    /// less needs no flag; at a price of 50 only a stored 1 unlocks.
    /// </summary>
    [Theory]
    [InlineData(0, null, true)]
    [InlineData(-5, null, true)]
    [InlineData(50, null, false)]
    [InlineData(50, 1, true)]
    [InlineData(50, 2, false)]
    [InlineData(50, 0, false)]
    public void Unlocks_follow_the_price_and_the_flag_under_the_uid(int price, int? flag, bool unlocked)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var store = FreshStore(host);
        if (flag is { } f) store.SetInt("char.owl", f);
        Assert.Equal(unlocked, UserData.IsUnlocked(Character("char.owl", price)));
    }

    [Fact]
    public void Unlocking_touches_only_the_flag_and_entries_sharing_a_uid_share_it()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        FreshStore(host);
        UserData.PlayerCoins = 70;
        int notified = 0;
        // Added after the write of 70, which would itself notify. Unlock takes no payment: the 70
        // coins remain although the character costs 50, so charging is a separate step for the
        // caller.
        UserData.OnCoinsChanged.Add(() => notified++);
        var first = Character("char.twin", 50);
        var second = new PlayerGameData { Name = "Other twin", UID = "char.twin", Price = 80 };

        UserData.Unlock(first);

        Assert.True(UserData.IsUnlocked(second));
        Assert.Equal(70, UserData.PlayerCoins);
        Assert.Equal(0, notified);
    }

    /// <summary>
    /// The setters clamp nothing: 30 - 50 is stored as -20. A caller that must stay in range has to
    /// check for itself.
    /// </summary>
    [Fact]
    public void Values_are_stored_unchecked()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        FreshStore(host);
        UserData.PlayerCoins = 30;
        UserData.PlayerCoins -= 50;
        UserData.Volume = 1.5f;
        UserData.SelectedPlayerIndex = 99;
        Assert.Equal(-20, UserData.PlayerCoins);
        Assert.Equal(1.5f, UserData.Volume);
        Assert.Equal(99, UserData.SelectedPlayerIndex);
    }

    [Fact]
    public void Game_data_is_loaded_once_found_and_the_missing_record_is_reported_on_every_read()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var sink = Log.Capture();
        try
        {
            // Both calls are needed to start from nothing: Release drops the instance GameData
            // holds, and Clear drops the records it could be loaded from again.
            Resources.Clear();
            GameData.Release();
            Assert.Null(GameData.Instance);
            Assert.Null(GameData.Instance);
            Assert.Equal(2, sink.Count("No Game Data Found", LogLevel.Error));

            int made = 0;
            // The record is found without another Release, so the earlier null results were not
            // remembered. The counter shows that two successful reads run the factory once.
            Resources.Register("GameData", () => { made++; return new GameData { Players = [Character("a", 0)] }; });
            var data = GameData.Instance;
            Assert.NotNull(data);
            Assert.Same(data, GameData.Instance);
            Assert.Equal(1, made);
            Assert.Equal(("Game Name Here", "0.1a"), (data.GameName, data.Version));
            Assert.Equal(("Splash", "MainMenu", "Shop", "GameLoading"),
                (GameData.Scenes.Splash, GameData.Scenes.MainMenu, GameData.Scenes.CharacterSelection, GameData.Scenes.GameLoading));
        }
        finally
        {
            // Runs after a failed assert too, and before the host is disposed, so neither the
            // record nor the held instance is left for a later test.
            sink.Dispose();
            Resources.Clear();
            GameData.Release();
        }
    }
}
