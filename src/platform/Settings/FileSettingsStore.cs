using System.Globalization;
using System.Text;

namespace MallowDash.Platform;

/// <summary>
/// The player's settings in one text file in the user's config directory. Values live in memory;
/// <see cref="Save"/> writes them only when something changed, atomically (a temporary file, flushed
/// to the disk, then renamed over the old one), so that a crash at any moment leaves either the old
/// file or the new one. A line that cannot be read is dropped with a warning and every other entry
/// kept (the file as it was is copied to <c>&lt;name&gt;.corrupt-&lt;timestamp&gt;</c>); a file that
/// is no settings file at all (or is not a regular file, or is larger than
/// <see cref="MaximumFileBytes"/>) is moved aside under that name and play goes on with defaults. A
/// file the player may not read or has made read-only, or one a newer version of the game wrote, is
/// left alone and the run keeps its progress in memory. The store locks its folder while it is open, so
/// a second copy of the game on the same folder reads the progress but never writes over it; and
/// it stops writing, saying so, once the folder or its lock file is deleted or replaced under it.
/// Nothing here throws to callers: when the file cannot be written the values are kept in memory,
/// <see cref="NotSavingReason"/> says why, and the problem is logged once.
/// </summary>
/// <remarks>
/// The format is line based, UTF-8: a header line, then one <c>type TAB key TAB value</c> line per
/// entry (type <c>i</c>, <c>f</c> or <c>s</c>), then an <c>end TAB count</c> line, so a file cut short
/// by anything but our own writer is noticed. Keys and values escape backslash, tab, line breaks,
/// other control characters and unpaired surrogates, so any string round-trips.
/// </remarks>
public sealed class FileSettingsStore : ISettingsStore, IDisposable
{
    public const string DefaultFileName = "settings.txt";

    /// <summary>Held (locked) by the copy of the game that saves into the folder.</summary>
    public const string LockFileName = "mallow-dash.lock";
    private const string HeaderName = "mallow-dash-settings ";
    private const int FormatVersion = 1;
    private static readonly string Header = HeaderName + FormatVersion.ToString(CultureInfo.InvariantCulture);
    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly object gate = new();
    private readonly object writeGate = new();
    // Kept unboxed, so that storing a number (a coin taken mid-race) allocates nothing.
    private readonly Dictionary<string, StoredValue> values = new(StringComparer.Ordinal);
    private readonly Action<string, byte[]> writeFile;
    private bool disposed;
    private long changes;          // bumped by every call that really changes a value
    private long savedChanges;     // the change count the file on disk holds
    private long failedChanges = -1; // the change count whose write failed (not retried until more changes)
    private bool writeWarningLogged;
    private readonly bool memoryOnly;
    private FolderLock? folderLock;
    private string? lostWarning;   // the last warning that the folder or its lock went away under the game
    private string? notSavingReason;

    /// <param name="directory">Where the file lives; created on the first save if missing.</param>
    /// <param name="fileName">The file's name inside <paramref name="directory"/>.</param>
    /// <param name="writeFile">Replaces the file with the given bytes: <see cref="SafeFile.WriteAtomically"/>,
    /// unless a test wants to see each write (it passes one that counts and then calls that).</param>
    public FileSettingsStore(string directory, string fileName = DefaultFileName, Action<string, byte[]>? writeFile = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        this.writeFile = writeFile ?? (static (path, bytes) => SafeFile.WriteAtomically(path, bytes));
        Directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(Directory, fileName);
        bool ownsFolder = TakeFolder();
        bool loaded = Load(mayMoveAside: ownsFolder);
        memoryOnly = !ownsFolder || !loaded;
        if (ownsFolder) SafeFile.DeleteLeftoverTemporaries(Directory, fileName);
    }

    /// <summary>
    /// Why progress is not being written, in words for the player ("another copy of the game is
    /// using this data folder"); null while saving works. Set when the store opens and when a write
    /// fails, cleared by the next write that succeeds.
    /// </summary>
    public string? NotSavingReason
    {
        get { lock (gate) return notSavingReason; }
    }

    /// <summary>False when the folder itself could not be made or locked (not when another copy holds it).</summary>
    public bool FolderUsable { get; private set; } = true;

    /// <summary>True when another copy of the game holds the folder's lock, so this one saves nothing.</summary>
    public bool FolderInUse { get; private set; }

    /// <summary>Makes the folder (private to the player) and locks it; false when this store may not write there.</summary>
    private bool TakeFolder()
    {
        try
        {
            SafeFile.CreatePrivateDirectory(Directory);
            folderLock = FolderLock.TryTake(Directory, LockFileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            FolderUsable = false;
            notSavingReason = $"the data folder '{Directory}' cannot be used ({e.Message})";
            Log.Warning($"Progress is not saved this run: {notSavingReason}.");
            return false;
        }
        if (folderLock is not null) return true;
        FolderInUse = true;
        notSavingReason = "another copy of the game is using this data folder";
        Log.Warning($"Progress is not saved this run: another copy of the game is using the data folder '{Directory}'. Close it to save progress again.");
        return false;
    }

    public string Directory { get; }

    public string FilePath { get; }

    /// <summary>
    /// A program's folder in this user's config directory: $XDG_CONFIG_HOME/<paramref name="folder"/>
    /// (or ~/.config/<paramref name="folder"/>) on Linux, Application Support on macOS, the roaming
    /// application data folder on Windows. The program names its own folder.
    /// </summary>
    public static string UserConfigDirectory(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), folder);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", folder);
        string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        string configRoot = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".config");
        return Path.Combine(configRoot, folder);
    }

    /// <summary>True when changes are waiting for <see cref="Save"/>.</summary>
    public bool HasUnsavedChanges
    {
        get { lock (gate) return changes != savedChanges; }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return key is not null && values.TryGetValue(key, out var v) && v.Kind == ValueKind.Int ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return key is not null && values.TryGetValue(key, out var v) && v.Kind == ValueKind.Float ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return key is not null && values.TryGetValue(key, out var v) && v.Kind == ValueKind.String ? v.String! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, StoredValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, StoredValue.Of(value));

    public void SetString(string key, string value) => Set(key, StoredValue.Of(value ?? ""));

    public bool HasKey(string key)
    {
        lock (gate) return key is not null && values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        if (key is null) return;
        lock (gate)
            if (values.Remove(key)) changes++;
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0) return;
            values.Clear();
            changes++;
        }
    }

    private void Set(string key, StoredValue value)
    {
        if (key is null)
        {
            Log.Error("A setting without a key was not stored.");
            return;
        }
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old.SameAs(value)) return;
            values[key] = value;
            changes++;
        }
    }

    /// <summary>
    /// Writes the file if anything changed since the last write. The engine calls it at the end of
    /// every frame it may write in, so when nothing changed it only compares two counters. A write
    /// that failed is tried again only after the next change (or at <see cref="Flush"/>), so a
    /// read-only disk costs nothing per frame. Safe to call from any thread: the file always ends
    /// up holding the newest values any call saw.
    /// </summary>
    public void Save() => Write(force: false);

    /// <summary>Writes pending changes, retrying a write that failed before (at exit).</summary>
    public void Flush() => Write(force: true);

    /// <summary>
    /// Writes pending changes and lets go of the folder, so another copy may save there. Nothing is
    /// written afterwards: without the lock a write could land over that other copy's progress.
    /// </summary>
    public void Dispose()
    {
        Flush();
        lock (writeGate)
        {
            disposed = true;
            folderLock?.Dispose();
            folderLock = null;
        }
    }

    private void Write(bool force)
    {
        lock (gate)
            if (changes == savedChanges || (!force && changes == failedChanges)) return;
        // One writer at a time, and each takes its snapshot only once it may write: so a slower
        // writer never lays older values over a newer file. The values may change meanwhile (the
        // next save picks them up).
        lock (writeGate)
        {
            string text;
            long snapshot;
            lock (gate)
            {
                if (changes == savedChanges) return;       // another caller wrote them meanwhile
                if (!force && changes == failedChanges) return;
                if (memoryOnly || disposed)
                {
                    failedChanges = changes;
                    return;
                }
                // Another copy may be saving into whatever now stands at the folder's name. (A folder
                // moved away and back is still the one locked, and takes writes again.)
                if (folderLock?.Lost() is { } lost)
                {
                    failedChanges = changes;
                    notSavingReason = lost;
                    if (lostWarning != lost) Log.Warning($"Progress is not saved: {lost}. It is kept in memory; restart the game to save again.");
                    lostWarning = lost;
                    return;
                }
                snapshot = changes;
                text = Serialize();
            }
            byte[] bytes = StrictUtf8.GetBytes(text);
            if (bytes.Length > MaximumFileBytes)
            {
                // The next start would refuse a file this large and lose everything in it: keep the
                // last good file instead.
                lock (gate)
                {
                    failedChanges = snapshot;
                    notSavingReason = $"the settings have grown to {bytes.Length} bytes, more than the {SafeFile.Describe(MaximumFileBytes)} a settings file may be";
                    if (!writeWarningLogged)
                    {
                        writeWarningLogged = true;
                        Log.Warning($"Settings were not saved to '{FilePath}': {notSavingReason}; the last saved file is kept.");
                    }
                }
                return;
            }
            try
            {
                SafeFile.CreatePrivateDirectory(Directory);
                writeFile(FilePath, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
            {
                lock (gate)
                {
                    failedChanges = snapshot;
                    notSavingReason = $"the settings file cannot be written ({e.Message})";
                    if (!writeWarningLogged)
                    {
                        writeWarningLogged = true;
                        Log.Warning($"Settings could not be saved to '{FilePath}' ({e.Message}); they are kept in memory for this run.");
                    }
                }
                return;
            }
            lock (gate)
            {
                savedChanges = snapshot;
                writeWarningLogged = false;
                notSavingReason = null;
            }
        }
    }

    private string Serialize()
    {
        var text = new StringBuilder(64 + values.Count * 32);
        text.Append(Header).Append('\n');
        foreach (var (key, value) in values.OrderBy(static p => p.Key, StringComparer.Ordinal))
        {
            switch (value.Kind)
            {
                case ValueKind.Int:
                    text.Append("i\t");
                    Escape(text, key);
                    text.Append('\t').Append(value.Int.ToString(CultureInfo.InvariantCulture));
                    break;
                case ValueKind.Float:
                    text.Append("f\t");
                    Escape(text, key);
                    text.Append('\t').Append(value.Float.ToString("R", CultureInfo.InvariantCulture));
                    break;
                case ValueKind.String:
                    text.Append("s\t");
                    Escape(text, key);
                    text.Append('\t');
                    Escape(text, value.String!);
                    break;
            }
            text.Append('\n');
        }
        text.Append("end\t").Append(values.Count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return text.ToString();
    }

    /// <summary>
    /// The largest settings file that is read or written: 1 MB, a hundred times what the game's few
    /// dozen short values take, and small enough to read whole.
    /// </summary>
    public const long MaximumFileBytes = 1L << 20;

    /// <summary>Reads the file if there is one. False when nothing may be written over it this run:
    /// it could not be read nor moved aside, the player may not read it, it is read-only, or a
    /// newer version of the game wrote it.</summary>
    private bool Load(bool mayMoveAside)
    {
        byte[] bytes;
        try
        {
            bytes = SafeFile.ReadAllBytes(FilePath, MaximumFileBytes, "a settings file");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return true;
        }
        catch (UnauthorizedAccessException e)
        {
            return LeaveAlone($"cannot be read ({e.Message})");
        }
        catch (Exception e) when (e is IOException or NotSupportedException or System.Security.SecurityException)
        {
            return mayMoveAside && !IsReadOnly() ? SetAside(e.Message) : LeaveAlone($"cannot be read ({e.Message})");
        }

        // A player who made the file read-only wants it kept exactly as it is, readable or not.
        bool readOnly = IsReadOnly();
        var problems = new List<string>();
        if (!TryParse(bytes, values, problems, out int version))
        {
            values.Clear();
            if (readOnly) return LeaveAlone($"is read-only and holds no settings ({problems[0]})");
            return mayMoveAside ? SetAside(problems[0]) : LeaveAlone($"cannot be read ({problems[0]})");
        }
        if (version > FormatVersion)
        {
            // Writing it back in our older form would lose what the newer version keeps there.
            notSavingReason = "the settings file was written by a newer version of the game";
            Log.Warning($"Settings file '{FilePath}' was written by a newer version of the game; the {values.Count} settings this version knows are used, the file is left as it is and progress is kept in memory only this run.");
            return false;
        }
        if (problems.Count > 0)
        {
            string kept = mayMoveAside && !readOnly ? CopyAside(bytes) : "the file is left as it is";
            Log.Warning($"Settings file '{FilePath}': {Summarise(problems)}; dropped, the other {values.Count} settings are kept ({kept}).");
            // Write the mended file at the next save, so the next start reads it cleanly.
            if (mayMoveAside && !readOnly) changes++;
        }
        return readOnly ? LeaveAlone("is read-only") : true;
    }

    private bool IsReadOnly()
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            return (File.GetUnixFileMode(FilePath) & UnixFileMode.UserWrite) == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static string Summarise(List<string> problems)
    {
        const int Shown = 5;
        string listed = string.Join("; ", problems.Take(Shown));
        return problems.Count <= Shown ? listed : $"{listed}; and {problems.Count - Shown} more lines";
    }

    private bool LeaveAlone(string reason)
    {
        notSavingReason ??= $"the settings file {reason}";
        Log.Warning($"Settings file '{FilePath}': {reason}; it is left as it is and progress is kept in memory only this run.");
        return false;
    }

    private string AsideName()
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = FilePath + ".corrupt-" + stamp;
        for (int n = 1; Path.Exists(aside) || File.Exists(aside); n++) aside = FilePath + ".corrupt-" + stamp + "-" + n;
        return aside;
    }

    /// <summary>Keeps the file as it was beside it, for the player; says where, for the log.</summary>
    private string CopyAside(byte[] bytes)
    {
        string aside = AsideName();
        try
        {
            SafeFile.WriteAtomically(aside, bytes);
            return $"the file as it was is copied to '{aside}'";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"the file as it was could not be copied aside: {e.Message}";
        }
    }

    private bool SetAside(string reason)
    {
        string aside = AsideName();
        try
        {
            // A link is moved itself, never its target; a folder under the file's name goes aside too.
            if (System.IO.Directory.Exists(FilePath) && new FileInfo(FilePath).LinkTarget is null) System.IO.Directory.Move(FilePath, aside);
            else File.Move(FilePath, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"Settings file '{FilePath}' could not be read ({reason}) nor moved aside ({e.Message}); defaults are used and nothing will be written over it this run.");
            return false;
        }
        Log.Warning($"Settings file '{FilePath}' could not be read ({reason}); it was moved to '{aside}' and defaults are used.");
        return true;
    }

    /// <summary>
    /// Reads a settings file line by line. False when it is no settings file at all (the reason is
    /// then <paramref name="problems"/>' only entry). Otherwise every line that can be read is in
    /// <paramref name="into"/> and each one that cannot is named in <paramref name="problems"/>, so a
    /// single damaged line never costs the rest. <paramref name="version"/> is the header's format
    /// number; a newer one than ours is read as far as this version understands it.
    /// </summary>
    internal static bool TryParse(ReadOnlySpan<byte> bytes, Dictionary<string, StoredValue> into, List<string> problems, out int version)
    {
        version = 0;
        // An editor may have put a byte-order mark in front.
        if (bytes.StartsWith(Utf8Bom)) bytes = bytes[Utf8Bom.Length..];
        var lines = new List<string?>();
        foreach (var range in bytes.Split((byte)'\n'))
        {
            var piece = bytes[range];
            // Be lenient with a file saved again by an editor that ends lines with CR LF.
            if (piece.EndsWith("\r"u8)) piece = piece[..^1];
            try { lines.Add(StrictUtf8.GetString(piece)); }
            catch (DecoderFallbackException) { lines.Add(null); }
        }
        if (!TryReadHeader(lines[0], out version))
        {
            problems.Add("its first line is not a settings header");
            return false;
        }
        bool newer = version > FormatVersion;
        // A complete file ends with a line break, so the last piece is empty.
        bool endsWithBreak = lines[^1] is { Length: 0 };
        if (endsWithBreak) lines.RemoveAt(lines.Count - 1);
        int endLine = lines.FindLastIndex(static l => l is not null && l.StartsWith("end\t", StringComparison.Ordinal));
        if (endLine < 1) endLine = lines.Count;
        for (int n = 1; n < endLine; n++)
        {
            if (lines[n] is null) problems.Add($"line {n + 1} is not valid UTF-8");
            else if (!TryParseEntry(lines[n]!, into)) problems.Add($"line {n + 1} is not a setting ({Shorten(lines[n]!)})");
        }
        if (endLine == lines.Count || !endsWithBreak)
        {
            problems.Add(endLine < lines.Count ? "the file does not end with a line break" : "the file is cut short before its end line");
        }
        else if (!int.TryParse(lines[endLine].AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count != endLine - 1)
        {
            problems.Add($"its end line ({Shorten(lines[endLine]!)}) does not match its {endLine - 1} entries");
        }
        for (int n = endLine + 1; n < lines.Count; n++)
            problems.Add($"line {n + 1} follows the end line");
        // What a newer version wrote may simply be new to us: read what we know, blame nothing.
        if (newer) problems.Clear();
        return true;
    }

    private static bool TryReadHeader(string? line, out int version)
    {
        version = 0;
        return line is not null && line.StartsWith(HeaderName, StringComparison.Ordinal)
            && int.TryParse(line.AsSpan(HeaderName.Length), NumberStyles.None, CultureInfo.InvariantCulture, out version)
            && version >= 1;
    }

    /// <summary>A line as the log shows it: escaped, and cut to a readable length.</summary>
    private static string Shorten(string line)
    {
        const int MaximumShown = 60;
        var text = new StringBuilder();
        Escape(text, line.Length > MaximumShown ? line[..MaximumShown] : line);
        if (line.Length > MaximumShown) text.Append("...");
        return text.ToString();
    }

    private static bool TryParseEntry(string line, Dictionary<string, StoredValue> into)
    {
        var parts = line.Split('\t');
        if (parts.Length != 3 || parts[0].Length != 1) return false;
        if (!TryUnescape(parts[1], out string key)) return false;
        switch (parts[0][0])
        {
            case 'i' when int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i):
                into[key] = StoredValue.Of(i);
                return true;
            case 'f' when float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float f):
                into[key] = StoredValue.Of(f);
                return true;
            case 's' when TryUnescape(parts[2], out string s):
                into[key] = StoredValue.Of(s);
                return true;
            default:
                return false;
        }
    }

    internal static void Escape(StringBuilder into, string value)
    {
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            switch (c)
            {
                case '\\': into.Append("\\\\"); continue;
                case '\t': into.Append("\\t"); continue;
                case '\n': into.Append("\\n"); continue;
                case '\r': into.Append("\\r"); continue;
            }
            bool pairedSurrogate = char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]);
            if (pairedSurrogate)
            {
                into.Append(c).Append(value[++i]);
            }
            else if (c < ' ' || c == '\u007f' || char.IsSurrogate(c))
            {
                into.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
            else
            {
                into.Append(c);
            }
        }
    }

    internal static bool TryUnescape(string text, out string value)
    {
        if (text.IndexOf('\\') < 0)
        {
            value = text;
            return true;
        }
        var result = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\\')
            {
                result.Append(c);
                continue;
            }
            if (++i >= text.Length)
            {
                value = "";
                return false;
            }
            switch (text[i])
            {
                case '\\': result.Append('\\'); break;
                case 't': result.Append('\t'); break;
                case 'n': result.Append('\n'); break;
                case 'r': result.Append('\r'); break;
                case 'u' when i + 4 < text.Length
                    && int.TryParse(text.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code):
                    result.Append((char)code);
                    i += 4;
                    break;
                default:
                    value = "";
                    return false;
            }
        }
        value = result.ToString();
        return true;
    }
}
