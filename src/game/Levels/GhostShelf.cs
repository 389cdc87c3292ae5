namespace MallowDash.Game.Levels;

/// <summary>
/// Where the ghosts of the players' best runs are kept: one file per level count,
/// "ghost-&lt;level&gt;.bin", in the folder the program names (beside the settings file), or in
/// memory when it names none (tests, headless runs). A ghost that no longer matches its level, or
/// that cannot be read, is dropped with one warning and its file removed, so it is never met again.
/// </summary>
public static class GhostShelf
{
    internal sealed class Session
    {
        public string? folder;
        public readonly Dictionary<int, byte[]> memory = new();
    }

    private static Session Running => Engine.Current.Session<Session>();

    /// <summary>The folder of the ghost files; null keeps them in memory for this game only.</summary>
    public static string? Folder
    {
        get => Running.folder;
        set => Running.folder = value;
    }

    /// <summary>Whether ghosts are shown (the settings panel's switch; on by default).</summary>
    public static bool Shown
    {
        get => Engine.Current.Settings.GetInt("GhostsShown", 1) == 1;
        set => Engine.Current.Settings.SetInt("GhostsShown", value ? 1 : 0);
    }

    public static string FileName(int level) => $"ghost-{level}.bin";

    /// <summary>Keeps <paramref name="track"/> as the ghost of its level; false (with a warning) when it could not be written.</summary>
    public static bool Keep(GhostTrack track)
    {
        byte[] bytes = track.ToBytes();
        if (bytes.Length > GhostTrack.MaxFileBytes) return false;
        var session = Running;
        if (session.folder is null)
        {
            session.memory[track.Level] = bytes;
            return true;
        }
        try
        {
            SafeFile.CreatePrivateDirectory(session.folder);
            SafeFile.WriteAtomically(Path.Combine(session.folder, FileName(track.Level)), bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The ghost of level {track.Level} could not be kept: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The ghost of <paramref name="level"/> made on the level with <paramref name="fingerprint"/>,
    /// or null: none kept, or one that no longer matches (dropped with a warning, with its record's
    /// note of it).
    /// </summary>
    public static GhostTrack? Find(int level, string fingerprint)
    {
        var record = LevelRecords.For(level);
        byte[]? bytes = Read(level, out string? readProblem);
        if (record.Ghost.Length == 0)
        {
            // A file no record names (its record was set aside, or never saved): nothing to warn of.
            if (bytes is not null || readProblem is not null) Drop(level);
            return null;
        }
        string? problem = readProblem;
        GhostTrack? track = null;
        if (problem is null && bytes is null) problem = "its file is missing";
        if (problem is null)
        {
            try { track = GhostTrack.FromBytes(bytes); }
            catch (FormatException e) { problem = e.Message; }
        }
        if (problem is null && (record.Ghost != fingerprint || track!.Fingerprint != fingerprint || track.Level != level))
            problem = "the level has changed since it was run";
        if (problem is null) return track;
        Log.Warning($"The ghost of level {level} is dropped: {problem}.");
        Drop(level);
        return null;
    }

    /// <summary>Forgets the ghost of <paramref name="level"/>: its file and its record's note of it.</summary>
    public static void Drop(int level)
    {
        var session = Running;
        session.memory.Remove(level);
        if (session.folder is not null)
        {
            try { File.Delete(Path.Combine(session.folder, FileName(level))); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        LevelRecords.DropGhost(level);
    }

    private static byte[]? Read(int level, out string? problem)
    {
        problem = null;
        var session = Running;
        if (session.folder is null) return session.memory.TryGetValue(level, out var kept) ? kept : null;
        string path = Path.Combine(session.folder, FileName(level));
        if (!File.Exists(path)) return null;
        try { return SafeFile.ReadAllBytes(path, GhostTrack.MaxFileBytes, "a ghost"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }
}
