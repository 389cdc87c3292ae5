namespace MallowDash.Game.Progress;

/// <summary>
/// Everything the game remembers about the player, read from and written to the settings store on
/// every access (nothing is cached, so every component sees a write at once).
/// </summary>
public static class UserData
{
    public const int DefaultCoinsAmount = 0;

    /// <summary>The notifications of one engine's game: subscribers of a game thrown away never hear the next one.</summary>
    internal sealed class Session
    {
        public readonly Notification coinsChanged = new();
    }

    private static Session Running => Engine.Current.Session<Session>();

    public static Notification OnCoinsChanged => Running.coinsChanged;
    public static Notification OnMusicUpdated => SoundSettings.OnMusicUpdated;
    public static Notification OnVolumeUpdated => SoundSettings.OnVolumeUpdated;

    private static ISettingsStore Store => Engine.Current.Settings;

    public static int PlayerCoins
    {
        get => Store.GetInt("Coins", DefaultCoinsAmount);
        set
        {
            Store.SetInt("Coins", value);
            OnCoinsChanged.Raise();
        }
    }

    /// <summary>
    /// Adds (or, negative, takes) coins in one write of <see cref="PlayerCoins"/>. The sum saturates
    /// at the ends of the integer range instead of wrapping round, so a full purse stays full.
    /// </summary>
    public static void AddCoins(int amount) =>
        PlayerCoins = (int)Math.Clamp((long)PlayerCoins + amount, int.MinValue, int.MaxValue);

    public static int SelectedPlayerIndex
    {
        get => Store.GetInt("SelectedVariation", 0);
        set => Store.SetInt("SelectedVariation", value);
    }

    // The sound settings are the sound's own (the sound manager reads them there); the player's data
    // names them too, as every stored setting of the player's.
    /// <inheritdoc cref="SoundSettings.IsMusicEnabled"/>
    public static bool IsMusicEnabled
    {
        get => SoundSettings.IsMusicEnabled;
        set => SoundSettings.IsMusicEnabled = value;
    }

    /// <inheritdoc cref="SoundSettings.MuteForSession"/>
    public static void MuteForSession() => SoundSettings.MuteForSession();

    public static bool IsMutedForSession => SoundSettings.IsMutedForSession;

    /// <inheritdoc cref="SoundSettings.Volume"/>
    public static float Volume
    {
        get => SoundSettings.Volume;
        set => SoundSettings.Volume = value;
    }

    public const float DefaultVolume = SoundSettings.DefaultVolume;

    /// <inheritdoc cref="SoundSettings.EffectsVolume"/>
    public static float EffectsVolume
    {
        get => SoundSettings.EffectsVolume;
        set => SoundSettings.EffectsVolume = value;
    }

    public const string EffectsVolumeKey = SoundSettings.EffectsVolumeKey;

    /// <summary>
    /// The place in the level list that the progression stands on, as stored under "LevelNumber".
    /// It is kept from the level count (<see cref="StoreLevel(int, int)"/> writes both); a store that
    /// has only this key, from before the count was kept, still reads its place and its count from it.
    /// </summary>
    public static int LevelNumber
    {
        get => Store.GetInt("LevelNumber", 0);
        set => Store.SetInt("LevelNumber", value);
    }

    /// <summary>
    /// Moves the progression to level <paramref name="count"/> of a list of <paramref name="listCount"/>
    /// levels: the count is the one fact, and the place it falls on ("LevelNumber") is written from it,
    /// so that the two never disagree. Every change of the progression goes through here.
    /// </summary>
    public static void StoreLevel(int count, int listCount) => StoreLevel(Store, count, listCount);

    /// <summary>The same for a store that no game runs on yet (a bench or a tool preparing a player).</summary>
    public static void StoreLevel(ISettingsStore store, int count, int listCount)
    {
        count = Math.Max(1, count);
        store.SetInt("LevelCount", count);
        store.SetInt("LevelNumber", listCount > 0 ? LevelChoice.IndexFor(count, listCount) : 0);
    }

    /// <summary>
    /// The level played (the stored number, or an earlier level picked to play again) among <paramref name="levelCount"/> levels: the stored
    /// one when it is one of them, otherwise the first. The one policy for a number out of range;
    /// everything that shows or plays "the current level" asks here.
    /// </summary>
    public static int PlayableLevel(int levelCount)
    {
        int stored = LevelChoice.PlayingNumber;
        return stored >= 0 && stored < levelCount ? stored : 0;
    }

    /// <summary>
    /// The player's count of levels (the HUD's "LEVEL n"): one more each time a won level is left by
    /// Next, and it keeps climbing when the level number starts the list over. Stored beside the level
    /// number; a store without it counts from the level number.
    /// </summary>
    public static int LevelCount
    {
        get => Math.Max(1, Store.GetInt("LevelCount", LevelNumber + 1));
        set => Store.SetInt("LevelCount", value);
    }

    public static int TotalLevelsPlayed
    {
        get => Store.GetInt("TotalLevelsPlayed", 1);
        set => Store.SetInt("TotalLevelsPlayed", value);
    }

    /// <summary>
    /// Deletes every stored key (progress, settings and the reward calendar alike). The sound
    /// settings read their defaults again, and the sound manager, which outlives the menu, is told so,
    /// so that what the player hears matches the sound switch after a reset.
    /// </summary>
    public static void DeleteAll()
    {
        Store.DeleteAll();
        OnMusicUpdated.Raise();
        OnVolumeUpdated.Raise();
    }

    public static bool IsUnlocked(PlayerGameData playerData) =>
        playerData.Price <= 0 || Store.GetInt(playerData.UID, 0) == 1;

    public static void Unlock(PlayerGameData playerData) => Store.SetInt(playerData.UID, 1);

    /// <summary>The chosen hat's index in <see cref="GameData.Hats"/>, as the shop stored it (see <see cref="WornHat"/>).</summary>
    public static int SelectedHatIndex
    {
        get => Store.GetInt(SelectedHatKey, 0);
        set => Store.SetInt(SelectedHatKey, value);
    }

    public const string SelectedHatKey = "SelectedHat";

    /// <summary>
    /// The hat the player's character wears: the stored choice when it is one of the hats and
    /// unlocked, otherwise the first (no hat). A choice the store should not hold (edited by hand,
    /// or a list that shrank) never puts a locked or missing hat on.
    /// </summary>
    public static HatGameData? WornHat(GameData? data)
    {
        if (data is null || data.Hats.Count == 0) return null;
        int stored = SelectedHatIndex;
        if (stored >= 0 && stored < data.Hats.Count && IsUnlocked(data.Hats[stored])) return data.Hats[stored];
        return data.Hats[0];
    }

    /// <summary>A hat's unlock flag lives under its own key (its UID), as a character's does.</summary>
    public static bool IsUnlocked(HatGameData hat) => hat.Price <= 0 || Store.GetInt(hat.UID, 0) == 1;

    public static void Unlock(HatGameData hat) => Store.SetInt(hat.UID, 1);
}
