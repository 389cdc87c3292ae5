using System.Globalization;
using System.Text;

namespace MallowDash.Game.Progress;

/// <summary>What the player has done best on one level of their count: the fastest win and the most stars.</summary>
/// <param name="Level">The level count ("LEVEL n"), 1 for the first.</param>
/// <param name="BestSeconds">The fastest winning race, from the start to the finish; 0 while the level has no win.</param>
/// <param name="BestFrames">The frames that fastest race took.</param>
/// <param name="Stars">The most stars any win of the level earned (0 to 3).</param>
/// <param name="Ghost">The fingerprint of the level the kept ghost was made on; empty when no ghost is kept.</param>
public readonly record struct LevelRecord(int Level, float BestSeconds, int BestFrames, int Stars, string Ghost)
{
    public bool Won => BestFrames > 0;
}

/// <summary>
/// The best time and stars of every level the player has won, in one stored value (the key
/// "LevelRecords"), read on every ask like the rest of the player's data. At most
/// <see cref="MaxLevels"/> levels keep a record: the one improved longest ago goes first. A value
/// that cannot be read, or that has grown past <see cref="MaxChars"/>, is set aside under
/// "LevelRecords.SetAside" with one warning and the records start again; the coins, the level and
/// everything else stored stay as they are.
/// </summary>
/// <remarks>
/// The value is text: "records 1", then one entry per level separated by ';', oldest first:
/// level, best seconds, best frames, stars, ghost fingerprint ("-" for none). A thousand levels take
/// about 40 KB, well inside a settings file.
/// </remarks>
public static class LevelRecords
{
    public const string Key = "LevelRecords";
    public const string SetAsideKey = "LevelRecords.SetAside";
    public const int MaxLevels = 1000;
    public const int MaxChars = 96 * 1024;
    private const string Header = "records 1";

    private static ISettingsStore Store => Engine.Current.Settings;

    /// <summary>Every record, the one improved longest ago first.</summary>
    public static List<LevelRecord> All()
    {
        string text = Store.GetString(Key, "");
        if (text.Length == 0) return new List<LevelRecord>();
        string? problem = text.Length > MaxChars ? $"it is {text.Length} characters, more than the {MaxChars} it may be" : null;
        List<LevelRecord>? records = null;
        if (problem is null && !TryParse(text, out records, out problem)) records = null;
        if (records is not null) return records;
        Log.Warning($"The level records could not be read ({problem}); they were set aside as \"{SetAsideKey}\" and start again.");
        Store.SetString(SetAsideKey, text.Length > MaxChars ? text[..MaxChars] : text);
        Store.DeleteKey(Key);
        return new List<LevelRecord>();
    }

    /// <summary>The record of level <paramref name="level"/>, or an empty one (no win, no stars).</summary>
    public static LevelRecord For(int level)
    {
        foreach (var r in All())
            if (r.Level == level) return r;
        return new LevelRecord(level, 0f, 0, 0, "");
    }

    /// <summary>How a win changed its level's record.</summary>
    public readonly record struct WinOutcome(LevelRecord Before, LevelRecord After, bool NewBest, int StarsAdded);

    /// <summary>
    /// Notes a win of <paramref name="level"/> in <paramref name="frames"/> frames (<paramref name="seconds"/>)
    /// with <paramref name="stars"/>: the best time changes only when this one is faster (fewer
    /// frames, or as many in less time), the stars only when there are more. A faster win keeps
    /// <paramref name="ghost"/> as the level's ghost fingerprint.
    /// </summary>
    public static WinOutcome RecordWin(int level, float seconds, int frames, int stars, string ghost = "")
    {
        var all = All();
        int at = all.FindIndex(r => r.Level == level);
        var before = at >= 0 ? all[at] : new LevelRecord(level, 0f, 0, 0, "");
        stars = Math.Clamp(stars, 0, 3);
        bool faster = frames > 0 && (!before.Won || frames < before.BestFrames || (frames == before.BestFrames && seconds < before.BestSeconds));
        var after = before with
        {
            BestSeconds = faster ? seconds : before.BestSeconds,
            BestFrames = faster ? frames : before.BestFrames,
            Stars = Math.Max(before.Stars, stars),
            Ghost = faster ? ghost : before.Ghost,
        };
        if (after != before)
        {
            if (at >= 0) all.RemoveAt(at);
            all.Add(after);
            if (all.Count > MaxLevels) all.RemoveRange(0, all.Count - MaxLevels);
            Write(all);
        }
        return new WinOutcome(before, after, faster, after.Stars - before.Stars);
    }

    /// <summary>Forgets the ghost of <paramref name="level"/> (it no longer matches its level); the time and stars stay.</summary>
    public static void DropGhost(int level)
    {
        var all = All();
        int at = all.FindIndex(r => r.Level == level);
        if (at < 0 || all[at].Ghost.Length == 0) return;
        all[at] = all[at] with { Ghost = "" };
        Write(all);
    }

    /// <summary>How many levels have all three stars.</summary>
    public static int ThreeStarLevels() => All().Count(r => r.Stars >= 3);

    private static void Write(List<LevelRecord> all)
    {
        var sb = new StringBuilder(16 + all.Count * 40);
        sb.Append(Header);
        foreach (var r in all)
        {
            sb.Append(';').Append(r.Level.ToString(CultureInfo.InvariantCulture))
              .Append(',').Append(r.BestSeconds.ToString("R", CultureInfo.InvariantCulture))
              .Append(',').Append(r.BestFrames.ToString(CultureInfo.InvariantCulture))
              .Append(',').Append(r.Stars.ToString(CultureInfo.InvariantCulture))
              .Append(',').Append(r.Ghost.Length == 0 ? "-" : r.Ghost);
        }
        Store.SetString(Key, sb.ToString());
    }

    private static bool TryParse(string text, out List<LevelRecord> records, out string problem)
    {
        records = new List<LevelRecord>();
        var entries = text.Split(';');
        if (entries[0] != Header)
        {
            problem = $"it does not start with \"{Header}\"";
            return false;
        }
        var seen = new HashSet<int>();
        for (int i = 1; i < entries.Length; i++)
        {
            var p = entries[i].Split(',');
            if (p.Length != 5
                || !int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level < 1
                || !float.TryParse(p[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds) || !float.IsFinite(seconds) || seconds < 0f
                || !int.TryParse(p[2], NumberStyles.None, CultureInfo.InvariantCulture, out int frames)
                || !int.TryParse(p[3], NumberStyles.None, CultureInfo.InvariantCulture, out int stars) || stars > 3
                || !IsFingerprint(p[4]))
            {
                problem = $"entry {i} \"{Shown(entries[i])}\" is not a level's record";
                return false;
            }
            if (!seen.Add(level))
            {
                problem = $"level {level} has two records";
                return false;
            }
            records.Add(new LevelRecord(level, seconds, frames, stars, p[4] == "-" ? "" : p[4]));
        }
        if (records.Count > MaxLevels)
        {
            problem = $"it holds {records.Count} levels, more than the {MaxLevels} kept";
            return false;
        }
        problem = "";
        return true;
    }

    private static bool IsFingerprint(string s) => s == "-" || (s.Length is > 0 and <= 64 && s.All(char.IsAsciiHexDigit));

    private static string Shown(string s) => s.Length > 40 ? s[..40] + "..." : s;
}
