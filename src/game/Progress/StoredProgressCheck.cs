using System.Globalization;
using MallowDash.Game.Analytics;

namespace MallowDash.Game.Progress;

/// <summary>
/// Looks over the stored progress once, when the game starts, and sets right what the game could
/// never have written: a value of the wrong type under a known key, negative coins, a reward day
/// outside 0 to 7, a level count or count of levels played below 1, a collection date more than a
/// day ahead of the clock, a volume that is not a number from 0 to 1, a switch other than 0 or 1,
/// a chosen character or hat that is locked or not in the game. Each repair is written back and
/// logged as a warning; values in range are not touched.
/// </summary>
public static class StoredProgressCheck
{
    private enum Kind { Int, Float, Text }

    /// <summary>Every key the game stores, with its type; the characters' and hats' unlock flags come from <see cref="GameData"/>.</summary>
    private static readonly (string key, Kind kind)[] Known =
    [
        ("Coins", Kind.Int), ("SelectedVariation", Kind.Int), ("MusicEnabled", Kind.Int), ("Volume", Kind.Float),
        ("LevelNumber", Kind.Int), ("LevelCount", Kind.Int), ("TotalLevelsPlayed", Kind.Int), ("NextRewardDay", Kind.Int),
        ("LastCollectDateTime", Kind.Text), (AnalyticsMiddleware.EnabledSettingKey, Kind.Int), (UserData.EffectsVolumeKey, Kind.Float),
        (OldMusicVolumeKey, Kind.Float), (UserData.SelectedHatKey, Kind.Int),
    ];

    /// <summary>Where one earlier version kept the music volume (it kept the effects under "Volume").</summary>
    private const string OldMusicVolumeKey = "MusicVolume";

    public static void Run(ISettingsStore store, DateTime now)
    {
        foreach (var (key, kind) in Known) FixType(store, key, kind);
        MoveOldVolumes(store);
        var data = GameData.Instance;
        if (data is not null)
        {
            foreach (var player in data.Players)
                if (player.UID.Length > 0) FixType(store, player.UID, Kind.Int);
            foreach (var hat in data.Hats)
                if (hat.UID.Length > 0) FixType(store, hat.UID, Kind.Int);
        }

        ClampInt(store, "Coins", 0, int.MaxValue);
        // Counts start at 1; a count below that only comes of one that wrapped round.
        ClampInt(store, "LevelCount", 1, int.MaxValue);
        ClampInt(store, "TotalLevelsPlayed", 1, int.MaxValue);
        if (GameData.Instance is { Players.Count: > 0 } characters) ChosenCharacter(store, characters.Players);
        ClampInt(store, "NextRewardDay", 0, 7);
        Switch(store, "MusicEnabled");
        Switch(store, AnalyticsMiddleware.EnabledSettingKey);
        Volume(store, "Volume", 0.75f);
        Volume(store, UserData.EffectsVolumeKey, 0.75f);
        CollectionDate(store, now);
        // The character's choice is mended above (to the first unlocked one); a hat's to no hat.
        if (data is not null) Choice(store, UserData.SelectedHatKey, "hat", data.Hats.ConvertAll(h => (h.UID, h.Price)));
    }

    // Only the shop writes a choice, and only of something unlocked; a choice of a locked or missing
    // one (a store edited by hand, a list that shrank) would put it in the race for free, or fail to
    // find it. The first entry, free, takes its place. An empty list has nothing to choose from.
    private static void Choice(ISettingsStore store, string key, string what, List<(string uid, int price)> entries)
    {
        if (!store.HasKey(key) || entries.Count == 0) return;
        int chosen = store.GetInt(key);
        if (chosen >= 0 && chosen < entries.Count && (entries[chosen].price <= 0 || store.GetInt(entries[chosen].uid, 0) == 1)) return;
        store.SetInt(key, 0);
        Warn(key, $"was {chosen}, a {what} that is {(chosen >= 0 && chosen < entries.Count ? "locked" : "not in the game")}; it now holds 0");
    }

    /// <summary>
    /// A store written by the version that had "Volume" drive the effects and "MusicVolume" the music
    /// (its "MusicVolume" key gives it away) is moved once: the music volume back under "Volume", the
    /// effects under their own key. Afterwards the old key is gone, so this never runs twice.
    /// </summary>
    private static void MoveOldVolumes(ISettingsStore store)
    {
        if (!store.HasKey(OldMusicVolumeKey)) return;
        if (store.HasKey("Volume") && !store.HasKey(UserData.EffectsVolumeKey))
            store.SetFloat(UserData.EffectsVolumeKey, store.GetFloat("Volume", UserData.DefaultVolume));
        store.SetFloat("Volume", store.GetFloat(OldMusicVolumeKey, UserData.DefaultVolume));
        store.DeleteKey(OldMusicVolumeKey);
        Log.Warning("Stored sound volumes were moved to this version's keys: the music under 'Volume', the effects under 'EffectsVolume'.");
    }

    private static Kind? StoredKind(ISettingsStore store, string key)
    {
        if (!store.HasKey(key)) return null;
        // A typed read that ignores two different defaults found a value of that type.
        if (store.GetInt(key, 0) == store.GetInt(key, 1)) return Kind.Int;
        if (BitConverter.SingleToInt32Bits(store.GetFloat(key, 0f)) == BitConverter.SingleToInt32Bits(store.GetFloat(key, 1f))) return Kind.Float;
        return Kind.Text;
    }

    private static void FixType(ISettingsStore store, string key, Kind expected)
    {
        var found = StoredKind(store, key);
        if (found is null || found == expected) return;
        string shown = found switch
        {
            Kind.Int => store.GetInt(key).ToString(CultureInfo.InvariantCulture),
            Kind.Float => store.GetFloat(key).ToString("R", CultureInfo.InvariantCulture),
            _ => store.GetString(key),
        };
        string text = shown.Trim();
        switch (expected)
        {
            case Kind.Int when double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d):
                int whole = (int)Math.Clamp(Math.Round(d), int.MinValue, int.MaxValue);
                store.SetInt(key, whole);
                Warn(key, $"held {Describe(found.Value)} '{Cut(shown)}' instead of a whole number; it now holds {whole}");
                return;
            case Kind.Float when float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f):
                store.SetFloat(key, f);
                Warn(key, $"held {Describe(found.Value)} '{Cut(shown)}' instead of a number; it now holds {f.ToString("R", CultureInfo.InvariantCulture)}");
                return;
            default:
                store.DeleteKey(key);
                Warn(key, $"held {Describe(found.Value)} '{Cut(shown)}' where {Describe(expected)} belongs; the default is used");
                return;
        }
    }

    private static void ClampInt(ISettingsStore store, string key, int min, int max)
    {
        if (!store.HasKey(key)) return;
        int value = store.GetInt(key);
        if (value >= min && value <= max) return;
        int clamped = Math.Clamp(value, min, max);
        store.SetInt(key, clamped);
        Warn(key, $"was {value}, outside {min} to {max}; it now holds {clamped}");
    }

    // A character is played only once bought: a stored choice of a locked one (or of none in the
    // list) becomes the first character the player may play.
    private static void ChosenCharacter(ISettingsStore store, List<PlayerGameData> players)
    {
        const string key = "SelectedVariation";
        int chosen = store.GetInt(key, 0);
        bool Playable(int i) => players[i].Price <= 0 || store.GetInt(players[i].UID, 0) == 1;
        if (chosen >= 0 && chosen < players.Count && Playable(chosen)) return;
        int first = Enumerable.Range(0, players.Count).FirstOrDefault(Playable);
        store.SetInt(key, first);
        string what = chosen >= 0 && chosen < players.Count ? $"chose '{Cut(players[chosen].Name)}', a character not unlocked" : $"was {chosen}, not one of the {players.Count} characters";
        Warn(key, $"{what}; it now holds {first} ('{Cut(players[first].Name)}')");
    }

    // Only a stored 1 reads as on, so anything else becomes the 0 it already meant.
    private static void Switch(ISettingsStore store, string key)
    {
        if (!store.HasKey(key)) return;
        int value = store.GetInt(key);
        if (value is 0 or 1) return;
        store.SetInt(key, 0);
        Warn(key, $"was {value}, neither 0 nor 1; it now holds 0 (off, as it read)");
    }

    private static void Volume(ISettingsStore store, string key, float fallback)
    {
        if (!store.HasKey(key)) return;
        float value = store.GetFloat(key, fallback);
        if (value >= 0f && value <= 1f) return;
        float fixedValue = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : fallback;
        store.SetFloat(key, fixedValue);
        Warn(key, $"was {value.ToString("R", CultureInfo.InvariantCulture)}, not a volume from 0 to 1; it now holds {fixedValue.ToString("R", CultureInfo.InvariantCulture)}");
    }

    // A collection cannot lie ahead; a date more than a day ahead would hold the next reward back
    // for as long. It becomes now, so the next reward is due in 24 hours at most.
    private static void CollectionDate(ISettingsStore store, DateTime now)
    {
        const string key = "LastCollectDateTime";
        if (!store.HasKey(key)) return;
        if (!DailyReward.TryParseDate(store.GetString(key), out var collected)) return;
        if (collected <= now.AddDays(1)) return;
        store.SetString(key, DailyReward.FormatDate(now));
        Warn(key, $"was {collected.ToString("s", CultureInfo.InvariantCulture)}, more than a day ahead of the clock; it now holds the present time");
    }

    private static string Describe(Kind kind) => kind switch { Kind.Int => "a whole number", Kind.Float => "a number", _ => "text" };

    private static string Cut(string text)
    {
        var shown = text.Length > 40 ? text[..40] + "..." : text;
        return string.Concat(shown.Select(c => char.IsControl(c) ? '?' : c));
    }

    private static void Warn(string key, string what) => Log.Warning($"Stored setting '{Cut(key)}' {what}.");
}
