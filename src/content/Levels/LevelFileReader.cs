using System.Text.Json;

namespace MallowDash.Content.Levels;

/// <summary>A problem in a level file: which file, which field (a dotted path such as "path.gaps[1].length") and why.</summary>
public sealed record LevelFileError(string File, string Field, string Reason)
{
    public override string ToString() => Field.Length == 0 ? $"{File}: {Reason}" : $"{File}: field '{Field}': {Reason}";
}

/// <summary>
/// Reads and validates one level file (the format is described in Levels/README.md). It never throws:
/// a bad file gives the list of everything wrong with it, each error naming the file, the field and the reason.
/// </summary>
public static class LevelFileReader
{
    public const int FormatVersion = 1;

    // Sane bounds: generous around what the game's levels use, tight enough to catch typos
    // ("bricks": 2000) and values that could not be built or played.
    public const int MaxBricks = 60;
    public const int MaxOpponents = 4;
    public const int MaxGaps = 8;
    public const int MaxPiecesPerGap = 40;
    public const int MaxCoinsPerRow = 30;
    public const int MaxListEntries = 16;

    /// <summary>The largest level file read: the game's own are about 1 KB.</summary>
    public const long MaxFileBytes = 256L * 1024;

    public static (LevelDefinition? level, IReadOnlyList<LevelFileError> errors) Parse(string fileName, string json)
    {
        var r = new Reader(fileName);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            r.Error("", $"not valid JSON (line {(e.LineNumber ?? 0) + 1}): {Printable(FirstSentence(e.Message), 120)}");
            return (null, r.Errors);
        }
        using (document)
        {
            var level = ReadLevel(r, document.RootElement);
            if (r.Errors.Count == 0 && level is not null) CheckLayout(r, level);
            return (r.Errors.Count == 0 ? level : null, r.Errors);
        }
    }

    public static (LevelDefinition? level, IReadOnlyList<LevelFileError> errors) Load(string path)
    {
        string name = Path.GetFileName(path);
        string text;
        try
        {
            using var reader = new StreamReader(SafeFile.OpenRead(path, MaxFileBytes, "a level file"), detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, [new LevelFileError(name, "", $"cannot be read: {e.Message}")]);
        }
        return Parse(name, text);
    }

    private static LevelDefinition? ReadLevel(Reader r, JsonElement root)
    {
        if (!r.IsObject(root, "")) return null;
        r.Known(root, "", "formatVersion", "name", "theme", "start", "bridge", "path", "opponents");

        int version = r.Int(root, "", "formatVersion", 1, 1000);
        if (r.Errors.Count == 0 && version != FormatVersion)
            r.Error("formatVersion", $"this game reads format {FormatVersion}, the file is format {version}");
        string name = r.Text(root, "", "name", 1, 40);
        var theme = r.Theme(root, "", "theme");

        StartAreaDefinition? start = null;
        if (r.Object(root, "", "start") is { } s)
        {
            r.Known(s, "start", "length", "snowLength");
            float length = r.Number(s, "start", "length", 6f, 60f);
            float snow = r.Number(s, "start", "snowLength", 2f, 60f);
            if (snow > length && r.Errors.Count == 0) r.Error("start.snowLength", $"must not be longer than start.length ({length}), found {snow}");
            start = new StartAreaDefinition(length, snow);
        }

        BridgeDefinition? bridge = null;
        if (r.Object(root, "", "bridge") is { } b)
        {
            r.Known(b, "bridge", "bricks");
            bridge = new BridgeDefinition(r.Int(b, "bridge", "bricks", 1, MaxBricks));
        }

        PathDefinition? path = null;
        if (r.Object(root, "", "path") is { } p)
        {
            r.Known(p, "path", "length", "width", "gaps", "coins", "pendulums", "rotatingTraps");
            float length = r.Number(p, "path", "length", 20f, 200f);
            float width = r.Number(p, "path", "width", 2.5f, 4.5f, optional: 4f);
            var gaps = r.List(p, "path", "gaps", MaxGaps, required: true, (e, at) =>
            {
                r.Known(e, at, "at", "length", "pieces", "offset");
                return new GapDefinition(r.Number(e, at, "at", 0f, 200f), r.Number(e, at, "length", 0.5f, 8f), r.Int(e, at, "pieces", 1, MaxPiecesPerGap),
                    r.Number(e, at, "offset", -LevelGeometry.MaxRowOffset, LevelGeometry.MaxRowOffset, optional: 0f));
            });
            var coins = r.List(p, "path", "coins", MaxListEntries, required: false, (e, at) =>
            {
                r.Known(e, at, "at", "count");
                return new CoinRowDefinition(r.Number(e, at, "at", 0f, 200f), r.Int(e, at, "count", 1, MaxCoinsPerRow));
            });
            TrapDefinition Trap(JsonElement e, string at)
            {
                r.Known(e, at, "at", "speed");
                return new TrapDefinition(r.Number(e, at, "at", 0f, 200f), r.Number(e, at, "speed", 0f, 200f, optional: 0f));
            }
            var pendulums = r.List(p, "path", "pendulums", MaxListEntries, required: false, Trap);
            var traps = r.List(p, "path", "rotatingTraps", MaxListEntries, required: false, Trap);
            path = new PathDefinition(length, width, gaps, coins, pendulums, traps);
        }

        OpponentsDefinition? opponents = null;
        if (r.Object(root, "", "opponents") is { } o)
        {
            r.Known(o, "opponents", "count", "speed");
            opponents = new OpponentsDefinition(r.Int(o, "opponents", "count", 1, MaxOpponents), r.Number(o, "opponents", "speed", 0.5f, 9f));
        }

        if (r.Errors.Count > 0 || theme is null || start is null || bridge is null || path is null || opponents is null) return null;
        return new LevelDefinition(r.File, name, theme.Value, start, bridge, path, opponents);
    }

    /// <summary>
    /// What the numbers alone cannot show: everything on the path has to fit, in order, on solid
    /// ground, and every gap has enough pieces before it to be crossed.
    /// </summary>
    private static void CheckLayout(Reader r, LevelDefinition level)
    {
        var path = level.Path;
        float previousEnd = 0f;
        for (int i = 0; i < path.Gaps.Count; i++)
        {
            var gap = path.Gaps[i];
            string at = $"path.gaps[{i}]";
            float rowStart = LevelGeometry.PieceRowStart(gap);
            if (rowStart < previousEnd + LevelGeometry.SolidRunBeforeRow)
                r.Error(at + ".at", $"leaves no room for its {gap.Pieces} pieces after {(i == 0 ? "the start of the path" : "the previous gap")}: the row would begin at {rowStart:0.#} m, it needs to begin after {previousEnd + LevelGeometry.SolidRunBeforeRow:0.#} m");
            if (gap.At + gap.Length > path.Length - LevelGeometry.SolidRunBeforeFinish)
                r.Error(at + ".at", $"the gap must end at least {LevelGeometry.SolidRunBeforeFinish} m before the end of the path ({path.Length} m), it ends at {gap.At + gap.Length:0.#} m");
            int needed = LevelGeometry.PiecesToCross(gap.Length);
            if (gap.Pieces < needed)
                r.Error(at + ".pieces", $"a gap of {gap.Length} m needs at least {needed} pieces to cross, found {gap.Pieces}");
            previousEnd = gap.At + gap.Length;
        }

        void OnSolidGround(float from, float to, string field)
        {
            if (to > path.Length - 1f) r.Error(field, $"must lie on the path (before {path.Length - 1f:0.#} m), reaches {to:0.#} m");
            for (int i = 0; i < path.Gaps.Count; i++)
            {
                var gap = path.Gaps[i];
                if (from < gap.At + gap.Length + LevelGeometry.ClearanceAroundGaps && to > gap.At - LevelGeometry.ClearanceAroundGaps)
                    r.Error(field, $"is over or too close to gap {i} ({gap.At:0.#} to {gap.At + gap.Length:0.#} m); keep {LevelGeometry.ClearanceAroundGaps} m away");
            }
        }

        // A trap between a row of pieces and its gap would knock the character into the air with
        // pieces on its back, and pieces are spent on cubes under a character in the air.
        void AwayFromRows(float from, float to, string field)
        {
            OnSolidGround(from, to, field);
            for (int i = 0; i < path.Gaps.Count; i++)
            {
                var gap = path.Gaps[i];
                float rowFrom = LevelGeometry.PieceRowStart(gap) - LevelGeometry.TrapToRow;
                if (from < gap.At + gap.Length + LevelGeometry.ClearanceAroundGaps && to > rowFrom)
                    r.Error(field, $"lies between the pieces of gap {i} and the gap (keep it out of {rowFrom:0.#} to {gap.At + gap.Length + LevelGeometry.ClearanceAroundGaps:0.#} m)");
            }
        }

        for (int i = 0; i < path.Coins.Count; i++) OnSolidGround(path.Coins[i].At, path.Coins[i].End, $"path.coins[{i}].at");
        for (int i = 0; i < path.Pendulums.Count; i++) AwayFromRows(path.Pendulums[i].At - 1f, path.Pendulums[i].At + 1f, $"path.pendulums[{i}].at");
        for (int i = 0; i < path.RotatingTraps.Count; i++)
            AwayFromRows(path.RotatingTraps[i].At - LevelGeometry.TrapArm, path.RotatingTraps[i].At + LevelGeometry.TrapArm, $"path.rotatingTraps[{i}].at");
    }

    /// <summary>
    /// Text from the file as it may go into a message: control characters shown as code points, and
    /// cut to <paramref name="max"/> characters (the JSON reader quotes whole runs of the file).
    /// </summary>
    private static string Printable(string text, int max = 80)
    {
        string cut = text.Length > max ? text[..max] + "..." : text;
        if (Reader.FirstNonPrintable(cut) < 0) return cut;
        var sb = new System.Text.StringBuilder(cut.Length + 8);
        foreach (char c in cut)
            sb.Append(Reader.IsPrintable(c) ? c.ToString() : $"U+{(int)c:X4}");
        return sb.ToString();
    }

    /// <summary>False for a name whose escapes make no text (an unpaired surrogate): reading it would throw.</summary>
    private static bool NameIsText(this JsonProperty property)
    {
        try
        {
            _ = property.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(". ", StringComparison.Ordinal);
        return cut > 0 ? message[..(cut + 1)] : message;
    }

    /// <summary>Reads typed fields out of the document, collecting an error for every bad one.</summary>
    private sealed class Reader(string file)
    {
        public readonly string File = file;
        public readonly List<LevelFileError> Errors = new();

        public void Error(string field, string reason) => Errors.Add(new LevelFileError(File, field, reason));

        private static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "." + name;

        private static string Kind(JsonValueKind kind) => kind switch
        {
            JsonValueKind.String => "text",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "true/false",
            JsonValueKind.Array => "a list",
            JsonValueKind.Object => "an object",
            JsonValueKind.Null => "null",
            _ => "nothing",
        };

        public bool IsObject(JsonElement e, string field)
        {
            if (e.ValueKind == JsonValueKind.Object) return true;
            Error(field, $"expected an object {{ ... }}, found {Kind(e.ValueKind)}");
            return false;
        }

        /// <summary>
        /// Unknown fields are errors: a misspelt optional field would otherwise be silently ignored.
        /// So is a field given twice, where the last one would silently win.
        /// </summary>
        public void Known(JsonElement obj, string parent, params string[] names)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var property in obj.EnumerateObject())
            {
                if (!property.NameIsText())
                {
                    Error(parent, "a field name is not valid text (it holds an unpaired surrogate)");
                    continue;
                }
                if (!seen.Add(property.Name))
                    Error(Join(parent, property.Name), "is given twice; each field may appear once");
                else if (Array.IndexOf(names, property.Name) < 0)
                    Error(Join(parent, Printable(property.Name)), $"unknown field (known here: {string.Join(", ", names)})");
            }
        }


        // Plain printable text: no control or formatting characters (line breaks, terminal escapes,
        // right-to-left overrides), no unpaired surrogates.
        internal static bool IsPrintable(char c) =>
            !char.IsControl(c) && !char.IsSurrogate(c) && char.GetUnicodeCategory(c) is not (System.Globalization.UnicodeCategory.Format
                or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator
                or System.Globalization.UnicodeCategory.OtherNotAssigned);

        internal static int FirstNonPrintable(string text)
        {
            for (int i = 0; i < text.Length; i++)
            {
                char c = text[i];
                if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
                if (!IsPrintable(c)) return i;
            }
            return -1;
        }

        private bool TryGet(JsonElement obj, string parent, string name, bool required, out JsonElement value)
        {
            try
            {
                if (obj.TryGetProperty(name, out value)) return true;
            }
            catch (InvalidOperationException)
            {
                // A field name in this object is no text at all; Known reports it.
                value = default;
                return false;
            }
            if (required) Error(Join(parent, name), "missing");
            return false;
        }

        public JsonElement? Object(JsonElement obj, string parent, string name)
        {
            if (!TryGet(obj, parent, name, true, out var value)) return null;
            return IsObject(value, Join(parent, name)) ? value : null;
        }

        public float Number(JsonElement obj, string parent, string name, float min, float max, float? optional = null)
        {
            string field = Join(parent, name);
            if (!TryGet(obj, parent, name, optional is null, out var value)) return optional ?? min;
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out double d) || !double.IsFinite(d))
            {
                Error(field, $"expected a number, found {Kind(value.ValueKind)}");
                return min;
            }
            if (d < min || d > max)
            {
                Error(field, $"must be between {min} and {max}, found {d}");
                return min;
            }
            return (float)d;
        }

        public int Int(JsonElement obj, string parent, string name, int min, int max)
        {
            string field = Join(parent, name);
            if (!TryGet(obj, parent, name, true, out var value)) return min;
            if (value.ValueKind != JsonValueKind.Number)
            {
                Error(field, $"expected a whole number, found {Kind(value.ValueKind)}");
                return min;
            }
            if (!value.TryGetInt64(out long n))
            {
                Error(field, $"expected a whole number, found {value.GetRawText()}");
                return min;
            }
            if (n < min || n > max)
            {
                Error(field, $"must be between {min} and {max}, found {n}");
                return min;
            }
            return (int)n;
        }

        public string Text(JsonElement obj, string parent, string name, int minLength, int maxLength)
        {
            string field = Join(parent, name);
            if (!TryGet(obj, parent, name, true, out var value)) return "";
            if (value.ValueKind != JsonValueKind.String)
            {
                Error(field, $"expected text in quotes, found {Kind(value.ValueKind)}");
                return "";
            }
            string text;
            try
            {
                text = value.GetString()!.Trim();
            }
            catch (InvalidOperationException)
            {
                Error(field, "must be plain printable text, found an unpaired surrogate escape");
                return "";
            }
            if (FirstNonPrintable(text) is var at and >= 0)
            {
                Error(field, $"must be plain printable text, found U+{(int)text[at]:X4} at character {at + 1}");
                return "";
            }
            if (text.Length < minLength || text.Length > maxLength)
                Error(field, $"must be {minLength} to {maxLength} characters long, found {text.Length}");
            return text;
        }

        public DesignType? Theme(JsonElement obj, string parent, string name)
        {
            string field = Join(parent, name);
            string text = Text(obj, parent, name, 1, 20);
            if (text.Length == 0) return null;
            foreach (var theme in Enum.GetValues<DesignType>())
                if (string.Equals(theme.ToString(), text, StringComparison.OrdinalIgnoreCase)) return theme;
            Error(field, $"unknown theme '{text}' (one of {string.Join(", ", Enum.GetNames<DesignType>())})");
            return null;
        }

        public IReadOnlyList<T> List<T>(JsonElement obj, string parent, string name, int maxCount, bool required, Func<JsonElement, string, T> read)
        {
            string field = Join(parent, name);
            if (!TryGet(obj, parent, name, required, out var value)) return [];
            if (value.ValueKind != JsonValueKind.Array)
            {
                Error(field, $"expected a list [ ... ], found {Kind(value.ValueKind)}");
                return [];
            }
            int count = value.GetArrayLength();
            if (count > maxCount)
            {
                Error(field, $"may hold at most {maxCount} entries, found {count}");
                return [];
            }
            var result = new List<T>(count);
            int i = 0;
            foreach (var entry in value.EnumerateArray())
            {
                string at = $"{field}[{i++}]";
                if (IsObject(entry, at)) result.Add(read(entry, at));
            }
            return result;
        }
    }
}
