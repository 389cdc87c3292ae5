/*
 * Turns the JSON text of a level into a LevelDefinition, or into a list of errors and no level.
 * Load reads the file and hands its text to Parse. Parse has ReadLevel read the sections by format
 * version, then runs CheckLayout, which tests how the parts fit together on the course. Check runs
 * CheckLayout alone on a level built in code, and LevelDraft calls it on each trial placement. One
 * Reader per call gathers the errors. A failed read still returns a stand-by value, so tests that
 * compare fields run only while the error list is empty.
 */
using System.Text.Json;

namespace MallowDash.Content.Levels;

/// <summary>A problem in a level file: which file, which field (a dotted path such as "path.gaps[1].length") and why.</summary>
public sealed record LevelFileError(string File, string Field, string Reason)
{
    /// <summary>
    /// An empty Field marks a problem with the whole file, such as bad JSON, so only the file and
    /// the reason are shown.
    /// </summary>
    public override string ToString() => Field.Length == 0 ? $"{File}: {Reason}" : $"{File}: field '{Field}': {Reason}";
}

/// <summary>
/// Reads and validates one level file (the format is described in Levels/README.md). It never throws:
/// a bad file gives the list of everything wrong with it, each error naming the file, the field and the reason.
/// </summary>
public static class LevelFileReader
{
    /// <summary>The newest format; every older one is still read as it was.</summary>
    public const int FormatVersion = 2;

    // Sane bounds: generous around what the game's levels use, tight enough to catch typos
    // ("bricks": 2000) and values that could not be built or played.
    public const int MaxBricks = 60;
    /// <summary>
    /// Caps both opponents.count and the entries of opponents.speeds.
    /// </summary>
    public const int MaxOpponents = 4;
    /// <summary>
    /// This limit and the next few are applied while JSON is read. CheckLayout does not test them,
    /// so Check accepts a level made in code whatever its counts are.
    /// </summary>
    public const int MaxGaps = 8;
    public const int MaxPiecesPerGap = 40;
    public const int MaxCoinsPerRow = 30;
    /// <summary>
    /// Applies to coin rows and to each of the two trap lists of version 1. The single hazards list
    /// of version 2 may hold twice as many, the same total as those two lists together.
    /// </summary>
    public const int MaxListEntries = 16;
    public const int MaxSegments = 24;
    public const int MaxProps = 40;
    /// <summary>
    /// Bounds one turn alone; MaxHeading bounds the running sum. A turn of 90 degrees taken from
    /// straight on passes the read, then fails in CheckCourse because 90 is over 80.
    /// </summary>
    public const float MaxTurn = 90f;
    /// <summary>
    /// Compared with the size of the angle, so -5 passes and -3 does not. LevelDraft also uses it:
    /// a leftover heading below this gets no closing turn, since such a turn would be refused here.
    /// </summary>
    public const float MinTurn = 5f;

    /// <summary>The largest level file read: the game's own are about 1 KB.</summary>
    public const long MaxFileBytes = 256L * 1024;

    /// <summary>The course may head at most this far away from straight on (+z), so it never turns back on itself or into the start.</summary>
    public const float MaxHeading = 80f;

    /// <summary>Steepest ramp, rise per metre on average (eased in and out, its middle is half as steep again).</summary>
    public const float MaxSlope = 0.15f;

    /// <summary>Rows of pieces and their gaps keep this far from either end of a ramp: a runner coming over a crest is briefly off the ground.</summary>
    public const float RampClearance = 5f;

    /// <summary>A pendulum swings about the world's z axis: it stands where the path heads at most this far from +z.</summary>
    public const float PendulumMaxHeading = 25f;

    /// <summary>
    /// Returns a level only together with an empty error list. Without a hazard table of its own
    /// the call uses HazardTable.Default, and the table used is stored on the level, where
    /// CheckLayout looks the kinds up again.
    /// </summary>
    public static (LevelDefinition? level, IReadOnlyList<LevelFileError> errors) Parse(string fileName, string json, HazardTable? hazards = null)
    {
        var r = new Reader(fileName);
        JsonDocument document;
        try
        {
            // Comments and trailing commas are not standard JSON; these options let hand-written
            // level files contain them.
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            // LineNumber counts from zero, hence the + 1. The parser's message carries its own
            // position after the first sentence, so only that sentence is kept, and Printable
            // cleans and shortens what it quotes from the file.
            r.Error("", $"not valid JSON (line {(e.LineNumber ?? 0) + 1}): {Printable(FirstSentence(e.Message), 120)}");
            return (null, r.Errors);
        }
        // JsonElement values read from the document's memory, so all reading has to finish before
        // it is disposed. The level keeps only numbers, strings and its own lists.
        using (document)
        {
            var level = ReadLevel(r, document.RootElement, hazards ?? HazardTable.Default);
            // Skipped after any read error: the level would hold minimum values in place of the
            // bad ones, and the layout check would report problems the file does not have.
            if (r.Errors.Count == 0 && level is not null) CheckLayout(r, level);
            // The count is tested again because CheckLayout may have added errors since the level
            // was built.
            return (r.Errors.Count == 0 ? level : null, r.Errors);
        }
    }

    /// <summary>
    /// Errors carry the file name without its folder. A file that cannot be opened or read gives
    /// one error with an empty field, in the same form as a parse error.
    /// </summary>
    public static (LevelDefinition? level, IReadOnlyList<LevelFileError> errors) Load(string path, HazardTable? hazards = null)
    {
        string name = Path.GetFileName(path);
        string text;
        try
        {
            // The reader follows a byte order mark if there is one and takes the text as UTF-8
            // otherwise. MaxFileBytes goes to OpenRead as the size limit.
            using var reader = new StreamReader(SafeFile.OpenRead(path, MaxFileBytes, "a level file"), detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, [new LevelFileError(name, "", $"cannot be read: {e.Message}")]);
        }
        return Parse(name, text, hazards);
    }

    /// <summary>Checks a level made in code (a generated one) as a file is checked; the errors name its <see cref="LevelDefinition.FileName"/>.</summary>
    public static IReadOnlyList<LevelFileError> Check(LevelDefinition level)
    {
        // Only the layout is tested, not the ranges that Number and Int apply to a file.
        // LevelDraft passes the whole level with one more gap, hazard or coin row and drops that
        // item if the list is not empty, so a fault anywhere in the level rejects the item.
        var r = new Reader(level.FileName);
        CheckLayout(r, level);
        return r.Errors;
    }

    /// <summary>
    /// Reads the sections one after another even when an earlier one failed, so that one run
    /// reports the faults of them all. Returns null if anything was recorded.
    /// </summary>
    private static LevelDefinition? ReadLevel(Reader r, JsonElement root, HazardTable table)
    {
        if (!r.IsObject(root, "")) return null;
        // A name that is no text cannot even be looked up: say so before anything else is read.
        if (root.EnumerateObject().Any(p => !p.NameIsText()))
        {
            r.Error("", "a field name is not valid text (it holds an unpaired surrogate)");
            return null;
        }
        // Read before the rest because it decides which fields are known. The wide range lets a
        // newer format reach the clearer message below: version 3 is told which formats the game
        // reads, while 1001 gets the plain range error.
        int version = r.Int(root, "", "formatVersion", 1, 1000);
        if (r.Errors.Count > 0) return null;
        if (version > FormatVersion)
        {
            r.Error("formatVersion", $"this game reads formats 1 to {FormatVersion}, the file is format {version}");
            return null;
        }
        bool v2 = version >= 2;
        // The field lists differ by version: props in a version 1 file is reported as an unknown
        // field, not quietly dropped.
        if (v2) r.Known(root, "", "formatVersion", "name", "theme", "start", "bridge", "path", "props", "opponents");
        else r.Known(root, "", "formatVersion", "name", "theme", "start", "bridge", "path", "opponents");

        string name = r.Text(root, "", "name", 1, 40);
        var theme = r.Theme(root, "", "theme");
        var start = v2 ? ReadStartV2(r, root) : ReadStartV1(r, root);
        var bridge = v2 ? ReadBridgeV2(r, root) : ReadBridgeV1(r, root);
        var path = v2 ? ReadPathV2(r, root, table) : ReadPathV1(r, root);
        // The allowed pieces depend on the theme. With no valid theme the props are skipped, as
        // the theme's own error already stops the level.
        var props = v2 && theme is not null ? ReadProps(r, root, theme.Value) : [];

        OpponentsDefinition? opponents = null;
        if (r.Object(root, "", "opponents") is { } o)
        {
            if (v2) r.Known(o, "opponents", "count", "speed", "speeds");
            else r.Known(o, "opponents", "count", "speed");
            int count = r.Int(o, "opponents", "count", 1, MaxOpponents);
            float speed = r.Number(o, "opponents", "speed", 0.5f, 9f);
            // A version 1 file gets an empty list; there, speeds is an unknown field.
            var speeds = v2 ? r.NumberList(o, "opponents", "speeds", MaxOpponents, 0.5f, 9f) : [];
            // NumberList drops bad entries, which would make the count look wrong. With count 3
            // and speeds [4, "x", 5], only the bad entry is reported, not also "2 speeds for 3
            // racers". An empty list is accepted with any count.
            if (speeds.Count > 0 && speeds.Count != count && r.Errors.Count == 0)
                r.Error("opponents.speeds", $"gives {speeds.Count} speeds for {count} racers");
            opponents = new OpponentsDefinition(count, speed) { Speeds = speeds };
        }

        // A null section comes with an error already recorded, so returning null here never leaves
        // the caller without a reason.
        if (r.Errors.Count > 0 || theme is null || start is null || bridge is null || path is null || opponents is null) return null;
        return new LevelDefinition(r.File, name, theme.Value, start, bridge, path, opponents)
        {
            FormatVersion = version,
            Props = props,
            HazardKinds = table,
        };
    }

    // ------------------------------------------------------------------ version 1

    private static StartAreaDefinition? ReadStartV1(Reader r, JsonElement root)
    {
        // Object has already recorded whether the section is missing or of the wrong type, so null
        // needs no further message.
        if (r.Object(root, "", "start") is not { } s) return null;
        r.Known(s, "start", "length", "snowLength");
        float length = r.Number(s, "start", "length", 6f, 60f);
        float snow = r.Number(s, "start", "snowLength", 2f, 60f);
        // Equal lengths are allowed. The error guard matters: an invalid length comes back as 6,
        // and a correct snowLength of 10 would then be called too long.
        if (snow > length && r.Errors.Count == 0) r.Error("start.snowLength", $"must not be longer than start.length ({length}), found {snow}");
        return new StartAreaDefinition(length, snow);
    }

    private static BridgeDefinition? ReadBridgeV1(Reader r, JsonElement root)
    {
        if (r.Object(root, "", "bridge") is not { } b) return null;
        r.Known(b, "bridge", "bricks");
        return new BridgeDefinition(r.Int(b, "bridge", "bricks", 1, MaxBricks));
    }

    private static PathDefinition? ReadPathV1(Reader r, JsonElement root)
    {
        if (r.Object(root, "", "path") is not { } p) return null;
        r.Known(p, "path", "length", "width", "gaps", "coins", "pendulums", "rotatingTraps");
        float length = r.Number(p, "path", "length", 20f, 200f);
        float width = r.Number(p, "path", "width", 2.5f, 4.5f, optional: 4f);
        var gaps = ReadGaps(r, p);
        var coins = ReadCoins(r, p);
        // Turns a version 1 trap into the hazard form version 2 uses, so the layout check handles
        // both alike. The kind comes from the list the entry stands in, and a speed left out is
        // stored as 0.
        HazardDefinition Trap(string kind, JsonElement e, string at)
        {
            r.Known(e, at, "at", "speed");
            return new HazardDefinition(kind, r.Number(e, at, "at", 0f, 200f), new Dictionary<string, float> { ["speed"] = r.Number(e, at, "speed", 0f, 200f, optional: 0f) });
        }
        var pendulums = r.List(p, "path", "pendulums", MaxListEntries, required: false, (e, at) => Trap("pendulum", e, at));
        var traps = r.List(p, "path", "rotatingTraps", MaxListEntries, required: false, (e, at) => Trap("rotatingTrap", e, at));
        // Pendulums first, then rotating traps, each in file order. HazardField counts earlier
        // hazards of the same kind to find the index in the file, so sorting this list would make
        // error messages point at the wrong entry.
        return new PathDefinition(length, width, gaps, coins, pendulums.Concat(traps).ToList());
    }

    // ------------------------------------------------------------------ version 2

    private static StartAreaDefinition? ReadStartV2(Reader r, JsonElement root)
    {
        if (r.Object(root, "", "start") is not { } s) return null;
        r.Known(s, "start", "length", "shape", "snow", "snowRate", "obstacles");
        float length = r.Number(s, "start", "length", 6f, 60f);
        var shape = StartShape.Box;
        // Text has no optional form and would report a missing field, so it is called only when
        // shape is present. Box applies otherwise.
        if (s.TryGetProperty("shape", out _))
        {
            string text = r.Text(s, "start", "shape", 1, 10);
            // Exact, case-sensitive match, unlike the theme. The length test on the last branch
            // avoids a second message when Text has already failed and returned an empty string.
            if (text == "box") shape = StartShape.Box;
            else if (text == "cut") shape = StartShape.Cut;
            else if (text.Length > 0) r.Error("start.shape", $"unknown shape '{text}' (one of box, cut)");
        }
        // The ranges here only bound each number. Whether a patch stays inside the field depends
        // on several numbers together and is left to CheckStart.
        var snow = r.List(s, "start", "snow", 6, required: true, (e, at) =>
        {
            r.Known(e, at, "x", "z", "width", "length");
            return new SnowPatch(r.Number(e, at, "x", -6f, 6f, optional: 0f), r.Number(e, at, "z", 0f, 60f, optional: 0f),
                r.Number(e, at, "width", 2f, 2f * LevelBuilder.PlayerFieldHalfWidth), r.Number(e, at, "length", 2f, 60f));
        });
        // List accepts an empty list even when the field is required, so [] has to be caught here.
        // If snow is missing altogether, the error guard avoids a second message.
        if (r.Errors.Count == 0 && snow.Count == 0) r.Error("start.snow", "needs at least one patch of snow");
        // The far end of the patch that reaches deepest. The 2 only fills in when there is no
        // patch, a case that has already recorded an error.
        float snowLength = snow.Count == 0 ? 2f : snow.Max(p => p.End);
        float rate = r.Number(s, "start", "snowRate", MinSnowRate, MaxSnowRate, optional: 1f);
        var obstacles = r.List(s, "start", "obstacles", MaxObstacles, required: false, (e, at) =>
        {
            r.Known(e, at, "kind", "x", "z", "size");
            string text = r.Text(e, at, "kind", 1, 10);
            var kind = text switch { "block" => ObstacleKind.Block, "post" => ObstacleKind.Post, _ => (ObstacleKind?)null };
            if (kind is null && text.Length > 0) r.Error(at + ".kind", $"unknown obstacle '{text}' (one of block, post)");
            // An unknown kind becomes Block only so that the other fields can still be read and
            // checked; the recorded error keeps the level from being returned.
            return new StartObstacle(kind ?? ObstacleKind.Block, r.Number(e, at, "x", -LevelBuilder.PlayerFieldHalfWidth, LevelBuilder.PlayerFieldHalfWidth),
                r.Number(e, at, "z", 0f, 60f), r.Number(e, at, "size", 0.5f, 3f, optional: 1f));
        });
        // CheckStart lets a patch pass the end of the field by 0.01 m. The cap keeps that out of
        // the snow length: a patch ending at 12.005 m in a field of 12 m gives 12.
        return new StartAreaDefinition(length, MathF.Min(snowLength, length)) { Shape = shape, Snow = snow, SnowRate = rate, Obstacles = obstacles };
    }

    private static BridgeDefinition? ReadBridgeV2(Reader r, JsonElement root)
    {
        if (r.Object(root, "", "bridge") is not { } b) return null;
        r.Known(b, "bridge", "bricks", "segments");
        bool hasBricks = b.TryGetProperty("bricks", out _), hasSegments = b.TryGetProperty("segments", out _);
        // Equal means both are given or neither is; both cases are refused, as exactly one has to
        // say how long the bridge is.
        if (hasBricks == hasSegments)
        {
            r.Error("bridge", "give either bricks (a straight bridge) or segments");
            return null;
        }
        if (hasBricks) return new BridgeDefinition(r.Int(b, "bridge", "bricks", 1, MaxBricks));
        var segments = ReadSegments(r, b, "bridge", bridge: true);
        // The sum is tested before rounding and may be fractional, so the limits apply to the
        // exact length in metres.
        float total = segments.Sum(x => x.Length);
        if (r.Errors.Count == 0 && (total < 1f || total > MaxBricks))
            r.Error("bridge.segments", $"must add up to 1 to {MaxBricks} m of bricks, found {total}");
        // The brick count is the rounded length, and a half goes to the even number: segments of
        // 3, 6 and 3.5 m add up to 12.5 and give 12 bricks. The segments keep their own lengths.
        return new BridgeDefinition((int)MathF.Round(total)) { Segments = segments };
    }

    private static PathDefinition? ReadPathV2(Reader r, JsonElement root, HazardTable table)
    {
        if (r.Object(root, "", "path") is not { } p) return null;
        r.Known(p, "path", "length", "width", "segments", "gaps", "coins", "hazards", "exitWidth", "exitLength", "bendWiden", "edges");
        float width = r.Number(p, "path", "width", 2.5f, 4.5f, optional: 4f);
        // Stays null when left out, which tells the path definition that no exit width was given.
        float? exitWidth = p.TryGetProperty("exitWidth", out _) ? r.Number(p, "path", "exitWidth", 2.5f, PathDefinition.MaxExitWidth) : null;
        // Comparing null with a number is false, so a missing exit width passes. A width equal to
        // the path's passes too.
        if (exitWidth < width && r.Errors.Count == 0) r.Error("path.exitWidth", $"must not be narrower than the path ({width} m), found {exitWidth}");
        float exitLength = r.Number(p, "path", "exitLength", 0f, 20f, optional: PathDefinition.DefaultExitLength);
        float bendWiden = r.Number(p, "path", "bendWiden", 0f, 2f, optional: PathDefinition.DefaultBendWiden);
        var edges = PathEdges.Low;
        if (p.TryGetProperty("edges", out _))
        {
            string text = r.Text(p, "path", "edges", 1, 10);
            if (text == "low") edges = PathEdges.Low;
            else if (text == "none") edges = PathEdges.None;
            else if (text.Length > 0) r.Error("path.edges", $"unknown edges '{text}' (one of low, none)");
        }
        var segments = ReadSegments(r, p, "path", bridge: false);
        float total = segments.Sum(x => x.Length);
        // The length may be left out and is then the sum of the segments. When it is given it
        // serves as a cross-check on that sum.
        float length = p.TryGetProperty("length", out _) ? r.Number(p, "path", "length", 20f, 200f) : total;
        if (r.Errors.Count == 0)
        {
            // The 0.01 m allows for rounding when fractional lengths are added. The range test
            // after it is for a length taken from the sum: two segments of 7 m with no length
            // given would otherwise pass at 14 m.
            if (MathF.Abs(total - length) > 0.01f)
                r.Error("path.segments", $"do not join up with the end of the path: they add up to {total:0.##} m, the path is {length:0.##} m long");
            else if (length < 20f || length > 200f)
                r.Error("path.segments", $"must add up to 20 to 200 m, found {total:0.##}");
        }
        // The index equals the one in the file only while no segment was dropped by ReadSegments.
        // A dropped segment has recorded an error, and the error guard then skips the message.
        foreach (var (segment, i) in segments.Select((x, i) => (x, i)))
            if (segment.Kind == SegmentKind.Narrow && segment.Width > width && r.Errors.Count == 0)
                r.Error($"path.segments[{i}].width", $"a narrow stretch must be narrower than the path ({width} m), found {segment.Width}");
        var gaps = ReadGaps(r, p);
        var coins = ReadCoins(r, p);
        var hazards = r.List(p, "path", "hazards", MaxListEntries * 2, required: false, (e, at) => ReadHazard(r, e, at, table));
        // ReadHazard returns null for a kind it cannot find; those entries are left out here,
        // their errors having been recorded.
        return new PathDefinition(length, width, gaps, coins, hazards.Where(h => h is not null).Select(h => h!).ToList())
        {
            Segments = segments,
            ExitWidthGiven = exitWidth,
            ExitLength = exitLength,
            BendWiden = bendWiden,
            Edges = edges,
        };
    }

    private static List<SegmentDefinition> ReadSegments(Reader r, JsonElement parent, string field, bool bridge)
    {
        // The order is tied to the case numbers in the switch below. The bridge list is the start
        // of the path list, so 0 and 1 mean the same in both, and a ramp on a bridge is not found
        // and reported as unknown. A new kind belongs at the end, with its own case.
        string[] kinds = bridge ? ["straight", "turn"] : ["straight", "turn", "ramp", "narrow"];
        var list = r.List(parent, field, "segments", MaxSegments, required: true, (e, at) =>
        {
            string kind = r.Text(e, at, "kind", 1, 20);
            float length = 0f;
            // Its nullable result type lets the branches return either a segment or null, so the
            // list is read as one of nullable segments.
            SegmentDefinition? Made(SegmentDefinition s) => s;
            switch (Array.IndexOf(kinds, kind))
            {
                case 0:
                    r.Known(e, at, "kind", "length");
                    return Made(new SegmentDefinition(SegmentKind.Straight, r.Number(e, at, "length", 1f, 200f)));
                case 1:
                {
                    r.Known(e, at, "kind", "angle", "length");
                    float angle = r.Number(e, at, "angle", -MaxTurn, MaxTurn);
                    length = r.Number(e, at, "length", 2f, 200f);
                    // The sign gives the direction, so the size is compared: -3 is refused and -5
                    // accepted.
                    if (MathF.Abs(angle) < MinTurn && r.Errors.Count == 0) r.Error(at + ".angle", $"a turn turns by at least {MinTurn} degrees either way, found {angle}");
                    return Made(new SegmentDefinition(SegmentKind.Turn, length, Angle: angle));
                }
                case 2:
                {
                    r.Known(e, at, "kind", "rise", "length");
                    float rise = r.Number(e, at, "rise", -3f, 3f);
                    length = r.Number(e, at, "length", 2f, 100f);
                    // The limit grows with the length: over 10 m a ramp may go up or down by 1.5
                    // m. An invalid rise comes back as -3, which would look too steep here, hence
                    // the error guard.
                    if (MathF.Abs(rise) > MaxSlope * length && r.Errors.Count == 0)
                        r.Error(at + ".rise", $"too steep: a ramp rises at most {MaxSlope * length:0.##} m over {length} m, found {rise}");
                    return Made(new SegmentDefinition(SegmentKind.Ramp, length, Rise: rise));
                }
                case 3:
                    r.Known(e, at, "kind", "width", "length");
                    return Made(new SegmentDefinition(SegmentKind.Narrow, r.Number(e, at, "length", 2f, 100f), Width: r.Number(e, at, "width", 2f, 4.5f)));
                default:
                    // Known is not called for an unknown kind, since the allowed fields depend on
                    // the kind. An empty kind has already been reported by Text.
                    if (kind.Length > 0) r.Error(at + ".kind", $"unknown segment kind '{kind}' (one of {string.Join(", ", kinds)})");
                    return null;
            }
        });
        if (r.Errors.Count == 0 && list.Count == 0) r.Error(field + ".segments", "needs at least one segment");
        // Null entries stand for unknown kinds. Dropping them shifts the later indexes, so
        // index-based messages are only right when no error was recorded.
        return list.Where(x => x is not null).Select(x => x!).ToList();
    }

    private static HazardDefinition? ReadHazard(Reader r, JsonElement e, string at, HazardTable table)
    {
        string name = r.Text(e, at, "kind", 1, 30);
        if (name.Length == 0) return null;
        var kind = table.Find(name);
        if (kind is null)
        {
            r.Error(at + ".kind", $"unknown hazard kind '{name}' (one of {string.Join(", ", table.Names)})");
            return null;
        }
        // The allowed fields come from the hazard table, so a field added to a kind there is
        // accepted here without a change to this method.
        r.Known(e, at, ["kind", "at", .. kind.Fields.Select(f => f.Name)]);
        // Only the general range is tested. Whether the hazard fits the real path length, its gaps
        // and its ramps is decided in CheckLayout.
        float position = r.Number(e, at, "at", 0f, 200f);
        var values = new Dictionary<string, float>();
        // Fills in a value for each field of the kind, with the table's default where the file
        // gives none, so later code can look up any of the kind's fields.
        foreach (var f in kind.Fields) values[f.Name] = r.Number(e, at, f.Name, f.Min, f.Max, optional: f.Default);
        return new HazardDefinition(name, position, values);
    }

    private static List<PropDefinition> ReadProps(Reader r, JsonElement root, DesignType theme)
    {
        var pieces = ThemeProps.Pieces(theme);
        return r.List(root, "", "props", MaxProps, required: false, (e, at) =>
        {
            r.Known(e, at, "piece", "at", "side", "scale");
            string piece = r.Text(e, at, "piece", 1, 30);
            // The comparison is with the pieces of this level's theme, so a piece that belongs
            // only to another theme is refused. An empty name already has its error.
            if (piece.Length > 0 && !pieces.Contains(piece))
                r.Error(at + ".piece", $"'{piece}' is not a set piece of the {theme} theme (one of {string.Join(", ", pieces)})");
            return new PropDefinition(piece, r.Number(e, at, "at", -60f, 260f), r.Number(e, at, "side", -40f, 40f), r.Number(e, at, "scale", 0.5f, 3f, optional: 1f));
        }).ToList();
    }

    /// <summary>
    /// The field is required but the list may be empty, so a path without gaps is written as an
    /// empty list.
    /// </summary>
    private static IReadOnlyList<GapDefinition> ReadGaps(Reader r, JsonElement p) =>
        r.List(p, "path", "gaps", MaxGaps, required: true, (e, at) =>
        {
            r.Known(e, at, "at", "length", "pieces", "offset");
            return new GapDefinition(r.Number(e, at, "at", 0f, 200f), r.Number(e, at, "length", 0.5f, 8f), r.Int(e, at, "pieces", 1, MaxPiecesPerGap),
                r.Number(e, at, "offset", -LevelGeometry.MaxRowOffset, LevelGeometry.MaxRowOffset, optional: 0f));
        });

    /// <summary>
    /// Coins may be left out. Each row has only its start and its count here; where it ends is
    /// derived from them and tested in CheckLayout.
    /// </summary>
    private static IReadOnlyList<CoinRowDefinition> ReadCoins(Reader r, JsonElement p) =>
        r.List(p, "path", "coins", MaxListEntries, required: false, (e, at) =>
        {
            r.Known(e, at, "at", "count");
            return new CoinRowDefinition(r.Number(e, at, "at", 0f, 200f), r.Int(e, at, "count", 1, MaxCoinsPerRow));
        });

    // ------------------------------------------------------------------ layout

    /// <summary>
    /// What the numbers alone cannot show: the course bends no tighter than its lanes allow and never
    /// turns back; everything on the path fits, in order, on solid ground; every gap has enough pieces
    /// before it to be crossed; hazards keep clear of each other, of gaps and of the pieces before a gap.
    /// </summary>
    private static void CheckLayout(Reader r, LevelDefinition level)
    {
        // Runs both for files and for made levels. Problems are added to the list and the checks
        // carry on, so several faults can be reported for one gap or hazard.
        var path = level.Path;
        var course = CourseLine.For(level);
        CheckCourse(r, level, course);
        CheckStart(r, level);

        // End of the last solid break in the path. It starts at 0, so the first row needs the same
        // run of ground after the start of the path as later rows need after a gap.
        float previousEnd = 0f;
        for (int i = 0; i < path.Gaps.Count; i++)
        {
            var gap = path.Gaps[i];
            string at = $"path.gaps[{i}]";
            // The pieces lie before the gap, so the row, not the gap, is what has to fit behind
            // the previous gap. More pieces can therefore make a gap fail that had room before.
            float rowStart = LevelGeometry.PieceRowStart(gap);
            if (rowStart < previousEnd + LevelGeometry.SolidRunBeforeRow)
                r.Error(at + ".at", $"leaves no room for its {gap.Pieces} pieces after {(i == 0 ? "the start of the path" : "the previous gap")}: the row would begin at {rowStart:0.#} m, it needs to begin after {previousEnd + LevelGeometry.SolidRunBeforeRow:0.#} m");
            // Keeps a landing run between the far edge of the gap and the end of the path.
            if (gap.At + gap.Length > path.Length - LevelGeometry.SolidRunBeforeFinish)
                r.Error(at + ".at", $"the gap must end at least {LevelGeometry.SolidRunBeforeFinish} m before the end of the path ({path.Length} m), it ends at {gap.At + gap.Length:0.#} m");
            int needed = LevelGeometry.PiecesToCross(gap.Length);
            if (gap.Pieces < needed)
                r.Error(at + ".pieces", $"a gap of {gap.Length} m needs at least {needed} pieces to cross, found {gap.Pieces}");
            // Ground cubes are laid level under the character: a gap on a slope would leave steps.
            if (!course.Flat(rowStart - RampClearance, gap.At + gap.Length + 1f))
                r.Error(at + ".at", $"its pieces and the gap ({rowStart:0.#} to {gap.At + gap.Length:0.#} m) need flat ground, {RampClearance} m clear of any ramp before and 1 m after");
            // Set even if this gap had errors, so the next is still measured from it. This is also
            // what enforces the order: a gap at 30 m listed after one at 60 m begins too early and
            // is reported.
            previousEnd = gap.At + gap.Length;
        }

        // Reports a stretch that runs past the path or comes too near a gap. The comparisons are
        // strict, so a stretch that exactly touches the clearance is accepted.
        void OnSolidGround(float from, float to, string field)
        {
            if (to > path.Length - 1f) r.Error(field, $"must lie on the path (before {path.Length - 1f:0.#} m), reaches {to:0.#} m");
            for (int i = 0; i < path.Gaps.Count; i++)
            {
                var gap = path.Gaps[i];
                // Two stretches overlap when each begins before the other ends. A gap from 30 to
                // 33 m, widened by the clearance on both sides, is tested this way against from
                // and to.
                if (from < gap.At + gap.Length + LevelGeometry.ClearanceAroundGaps && to > gap.At - LevelGeometry.ClearanceAroundGaps)
                    r.Error(field, $"is over or too close to gap {i} ({gap.At:0.#} to {gap.At + gap.Length:0.#} m); keep {LevelGeometry.ClearanceAroundGaps} m away");
            }
        }

        // A hazard between a row of pieces and its gap would knock the character into the air with
        // pieces on its back, and pieces are spent on cubes under a character in the air.
        void AwayFromRows(float from, float to, string field)
        {
            // Runs the plain ground test first, so a hazard on top of a gap can get both messages.
            OnSolidGround(from, to, field);
            for (int i = 0; i < path.Gaps.Count; i++)
            {
                var gap = path.Gaps[i];
                // The forbidden stretch begins TrapToRow metres before the first piece and runs on
                // until past the gap.
                float rowFrom = LevelGeometry.PieceRowStart(gap) - LevelGeometry.TrapToRow;
                if (from < gap.At + gap.Length + LevelGeometry.ClearanceAroundGaps && to > rowFrom)
                    r.Error(field, $"lies between the pieces of gap {i} and the gap (keep it out of {rowFrom:0.#} to {gap.At + gap.Length + LevelGeometry.ClearanceAroundGaps:0.#} m)");
            }
        }

        // Coins need solid ground only. They may lie on ramps, in turns and among the pieces of a
        // row.
        for (int i = 0; i < path.Coins.Count; i++) OnSolidGround(path.Coins[i].At, path.Coins[i].End, $"path.coins[{i}].at");

        // Holds one stretch per hazard, in list order, so spans[j] belongs to path.Hazards[j] in
        // the overlap message.
        var spans = new List<(float from, float to)>();
        for (int i = 0; i < path.Hazards.Count; i++)
        {
            var hazard = path.Hazards[i];
            string field = HazardField(level, i);
            var kind = level.HazardKinds.Find(hazard.Kind);
            if (kind is null)
            {
                r.Error(field.Replace(".at", ".kind"), $"unknown hazard kind '{hazard.Kind}' (one of {string.Join(", ", level.HazardKinds.Names)})");
                // An unknown kind has no known extent, but an entry is still added: skipping it
                // would shift the indexes and name the wrong hazard in later overlap messages.
                spans.Add((hazard.At, hazard.At));
                continue;
            }
            // The extent depends on the hazard's values and may differ before and after its place,
            // so the stretch tested need not be centred on At.
            var (before, after) = kind.Extent(hazard);
            float from = hazard.At - before, to = hazard.At + after;
            AwayFromRows(from, to, field);
            // Compares with earlier hazards only, so an overlapping pair is reported once, at the
            // later one. Stretches that just touch are accepted.
            for (int j = 0; j < spans.Count; j++)
                if (from < spans[j].to && to > spans[j].from)
                    r.Error(field, $"overlaps {path.Hazards[j].Kind} {j} ({spans[j].from:0.#} to {spans[j].to:0.#} m): hazards need a stretch of path each");
            spans.Add((from, to));
            // The ramp message comes first, and a hazard that gets it is not also told that its
            // stretch must not turn.
            if (!course.Flat(from, to)) r.Error(field, $"stands on a ramp ({from:0.#} to {to:0.#} m); hazards need flat ground");
            else if (kind.NeedsStraightRun && !course.StraightAndFlat(from, to))
                r.Error(field, $"moves in a straight line: its stretch ({from:0.#} to {to:0.#} m) must not turn");
            if (kind.NeedsStraightAhead)
            {
                // The course is measured from the start of the bridge side, so PathStart is added
                // to turn a place on the path into a place on the course. Bends of the bridge
                // count in the heading as well.
                float heading = course.At(course.PathStart + hazard.At).yaw;
                if (MathF.Abs(heading) > PendulumMaxHeading)
                    r.Error(field, $"swings across the course only where it heads within {PendulumMaxHeading} degrees of straight on; here it heads {heading:0} degrees");
            }
            // Uses the width at the hazard's own place, so one that suits the full path can still
            // be refused on a narrow stretch.
            if (kind.Check(hazard, course.PathWidthAt(hazard.At, path.Width)) is { } problem) r.Error(field, problem);
        }

        CheckProps(r, level, course);
    }

    // Version 1 files name their traps in two lists; version 2 files in one.
    private static string HazardField(LevelDefinition level, int i)
    {
        // For version 1 the index is the number of earlier hazards of the same kind. With two
        // pendulums followed by one rotating trap, the hazard at index 2 has none of its kind
        // before it and is named path.rotatingTraps[0].at.
        if (level.FormatVersion >= 2) return $"path.hazards[{i}].at";
        var hazards = level.Path.Hazards;
        string kind = hazards[i].Kind;
        int n = hazards.Take(i).Count(h => h.Kind == kind);
        return kind == "pendulum" ? $"path.pendulums[{n}].at" : $"path.rotatingTraps[{n}].at";
    }

    private static void CheckCourse(Reader r, LevelDefinition level, CourseLine course)
    {
        // Every lane runs beside the player's: a turn must leave the innermost lane room to bend.
        int lanes = LevelGeometry.LaneCount(level);
        // The turns are laid along the player's lane, so distances to the other lanes are taken
        // from there. The lane furthest away decides how wide the turns have to be.
        int player = LevelGeometry.PlayerLane(level);
        float spread = 0f;
        for (int lane = 0; lane < lanes; lane++) spread = MathF.Max(spread, MathF.Abs(LevelGeometry.LaneX(level, lane) - LevelGeometry.LaneX(level, player)));
        // One limit serves left and right turns alike, as it takes the larger side. LevelDraft
        // sizes its turns from a fixed 13 plus the same margin and 1 more; a wider spread of lanes
        // here would make its drafts fail.
        float needed = spread + LevelGeometry.MinTurnRadiusMargin;
        void Turns(IReadOnlyList<SegmentDefinition> segments, string field, ref float heading)
        {
            for (int i = 0; i < segments.Count; i++)
            {
                var segment = segments[i];
                if (segment.Kind != SegmentKind.Turn) continue;
                // Radius is arc length divided by the angle in radians: 20 m over 45 degrees bends
                // at about 25.5 m. A longer turn or a smaller angle makes it wider.
                float radius = segment.Length / (MathF.Abs(segment.Angle) * Maths.Deg2Rad);
                if (radius < needed)
                    r.Error($"{field}.segments[{i}].angle", $"turns too sharply for {lanes} lanes side by side: {segment.Angle} degrees over {segment.Length} m bends at {radius:0.#} m, it needs {needed:0.#} m (or a longer turn, at least {needed * MathF.Abs(segment.Angle) * Maths.Deg2Rad:0.#} m)");
                // Adds up signed angles, so turns the other way bring the course back. After 50, a
                // turn of 40 gives 90 and is refused, while -40 gives 10 and passes.
                heading += segment.Angle;
                if (MathF.Abs(heading) > MaxHeading)
                    r.Error($"{field}.segments[{i}].angle", $"turns the course {heading:0} degrees away from straight on; it may head at most {MaxHeading} degrees either way, so it never turns back");
            }
        }
        // One heading runs through both calls. The bridge has to come first, because the path sets
        // off in the direction the bridge ends in.
        float h = 0f;
        Turns(level.Bridge.Segments, "bridge", ref h);
        Turns(level.Path.Segments, "path", ref h);

        // The ground under the finish and the podium is laid straight: the path ends on a straight stretch.
        var lastSegments = level.Path.Segments;
        // A path without segments has no last stretch to test.
        if (lastSegments.Count > 0)
        {
            var last = lastSegments[^1];
            // The last stretch has to hold the distance from the finish to the end of the path and
            // 3 m more, all of it straight.
            if (last.Kind != SegmentKind.Straight || last.Length < LevelGeometry.FinishBeforePathEnd + 3f)
                r.Error($"path.segments[{lastSegments.Count - 1}]", $"the path ends at the finish and the podium: its last segment must be straight and at least {LevelGeometry.FinishBeforePathEnd + 3f} m long");
        }
        // Both ends of a bridge with segments are tested. A bridge given only as a number of
        // bricks has none and passes.
        if (level.Bridge.Segments.Count > 0 && level.Bridge.Segments[^1].Kind != SegmentKind.Straight)
            r.Error($"bridge.segments[{level.Bridge.Segments.Count - 1}]", "the bridge reaches the path straight on: its last segment must be straight");
        if (level.Bridge.Segments.Count > 0 && level.Bridge.Segments[0].Kind != SegmentKind.Straight)
            r.Error("bridge.segments[0]", "the bridge leaves the start area straight on: its first segment must be straight");
    }

    /// <summary>
    /// Here x is measured sideways from the player's lane and z from the near edge of the field
    /// towards the bridge.
    /// </summary>
    private static void CheckStart(Reader r, LevelDefinition level)
    {
        var start = level.Start;
        float half = LevelBuilder.PlayerFieldHalfWidth;
        for (int i = 0; i < start.Snow.Count; i++)
        {
            var patch = start.Snow[i];
            string at = $"start.snow[{i}]";
            // The outer edge is what counts: x 2 with a width of 7 reaches 5.5 m. The 0.01 lets a
            // patch that ends exactly on the border pass despite rounding.
            if (MathF.Abs(patch.X) + patch.Width * 0.5f > half + 0.01f)
                r.Error(at + ".x", $"reaches out of the player's part of the field ({half} m either side of its lane): {patch.X} m with a width of {patch.Width} m");
            if (patch.End > start.Length + 0.01f)
                r.Error(at + ".length", $"reaches past the start area ({start.Length} m deep) to {patch.End:0.#} m");
        }
        // One patch has to be large enough both ways; several small ones do not add up. Levels
        // without patches, such as those of version 1, are not tested.
        if (start.Snow.Count > 0 && !start.Snow.Any(p => p.Width >= 4f && p.Length >= 4f))
            r.Error("start.snow", "needs at least one patch of 4 by 4 m or more to roll on");
        for (int i = 0; i < start.Obstacles.Count; i++)
        {
            var o = start.Obstacles[i];
            string at = $"start.obstacles[{i}]";
            // Half the size, used in both directions, so a post is treated as a square just as a
            // block is.
            float r0 = o.Size * 0.5f;
            // The edge has to stay 0.3 m inside the border. The tests form one chain, so an
            // obstacle gets its first fault only, and others may show once that is mended.
            if (MathF.Abs(o.X) + r0 > half - 0.3f)
                r.Error(at + ".x", $"reaches out of the player's part of the field ({half} m either side of its lane): {o.X} m with a size of {o.Size} m");
            else if (o.Z - r0 < 0.5f || o.Z + r0 > start.Length - 0.5f)
                r.Error(at + ".z", $"must stand inside the start area (0.5 to {start.Length - 0.5f:0.#} m in), found {o.Z - r0:0.#} to {o.Z + r0:0.#} m");
            else if (MathF.Abs(o.X - LevelBuilder.PlayerSpawnOffsetX) < r0 + ObstacleClearance && MathF.Abs(o.Z - LevelBuilder.SpawnZ) < r0 + ObstacleClearance)
                r.Error(at, $"stands on the player's start: keep {ObstacleClearance} m from the spawn ({LevelBuilder.PlayerSpawnOffsetX}, {LevelBuilder.SpawnZ})");
            else if (MathF.Abs(o.X) < r0 + ObstacleClearance && o.Z + r0 > start.Length - RunUpToBridge)
                r.Error(at, $"blocks the run-up to the bridge: keep {ObstacleClearance} m either side of the lane for the last {RunUpToBridge} m of the field");
        }
    }

    /// <summary>
    /// Limits for start.snowRate in a file, where a missing rate means 1. The layout check does not
    /// look at the rate.
    /// </summary>
    public const float MinSnowRate = 0.5f, MaxSnowRate = 4f;
    /// <summary>
    /// Limits the obstacles list when a file is read.
    /// </summary>
    public const int MaxObstacles = 6;

    /// <summary>Room a character needs to pass an obstacle, metres.</summary>
    public const float ObstacleClearance = 1.5f;

    /// <summary>The last metres of the field before the player's bridge stay clear along its lane: the run-up lines the character up.</summary>
    public const float RunUpToBridge = 6f;

    private static void CheckProps(Reader r, LevelDefinition level, CourseLine course)
    {
        // The side of a prop is measured from the player's lane, so the lanes are brought to that
        // origin before comparing.
        int player = LevelGeometry.PlayerLane(level);
        float px = LevelGeometry.LaneX(level, player);
        // Start values beyond any lane, so the first lane sets both ends of the range.
        float min = float.MaxValue, max = float.MinValue;
        for (int lane = 0; lane < LevelGeometry.LaneCount(level); lane++)
        {
            float x = LevelGeometry.LaneX(level, lane) - px;
            min = MathF.Min(min, x);
            max = MathF.Max(max, x);
        }
        for (int i = 0; i < level.Props.Count; i++)
        {
            var prop = level.Props[i];
            // Only the far end is tested; a prop before the start of the course is bounded by the
            // range applied when the file is read.
            if (prop.At > course.Length + 2f)
                r.Error($"props[{i}].at", $"must stand along the course (up to {course.Length:0.#} m), found {prop.At}");
            // Clear of every lane, and out of the start area's fences.
            float clear = LevelGeometry.LaneClearance * prop.Scale;
            // Larger pieces need more room, so the clearance grows with the scale. If the lanes
            // ran from -6 to 6 and the clearance came to 4, sides between -10 and 10 would be
            // refused and exactly 10 accepted.
            if (prop.Side > min - clear && prop.Side < max + clear)
                r.Error($"props[{i}].side", $"stands on the lanes: keep it left of {min - clear:0.#} m or right of {max + clear:0.#} m");
        }
    }
    /// <summary>
    /// Text from the file as it may go into a message: control characters shown as code points, and
    /// cut to <paramref name="max"/> characters (the JSON reader quotes whole runs of the file).
    /// </summary>
    private static string Printable(string text, int max = 80)
    {
        // Cut before the scan, so the work is bounded for long input. The three dots come on top
        // of max, as do any code points written out below.
        string cut = text.Length > max ? text[..max] + "..." : text;
        // A cut through the middle of a surrogate pair leaves half of it, which counts as not
        // printable and sends the text through the loop below.
        if (Reader.FirstNonPrintable(cut) < 0) return cut;
        var sb = new System.Text.StringBuilder(cut.Length + 8);
        // Goes one char at a time, so once anything needs escaping, valid surrogate pairs are
        // written as two codes as well.
        foreach (char c in cut)
            sb.Append(Reader.IsPrintable(c) ? c.ToString() : $"U+{(int)c:X4}");
        return sb.ToString();
    }

    /// <summary>False for a name whose escapes make no text (an unpaired surrogate): reading it would throw.</summary>
    private static bool NameIsText(this JsonProperty property)
    {
        try
        {
            // The read itself is the test: the name is decoded only when asked for, and decoding
            // throws when its escapes do not form text.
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
        // Keeps the full stop and drops the rest. A message without a full stop followed by a
        // space is returned whole.
        int cut = message.IndexOf(". ", StringComparison.Ordinal);
        return cut > 0 ? message[..(cut + 1)] : message;
    }

    /// <summary>Reads typed fields out of the document, collecting an error for every bad one.</summary>
    private sealed class Reader(string file)
    {
        public readonly string File = file;
        /// <summary>
        /// The read methods below record a fault here and return a usable value rather than throw.
        /// Callers cannot tell that value from a real one, so they have to look at this list before
        /// relying on it.
        /// </summary>
        public readonly List<LevelFileError> Errors = new();

        public void Error(string field, string reason) => Errors.Add(new LevelFileError(File, field, reason));

        /// <summary>
        /// An empty parent is the root of the file, whose fields are named without a leading dot.
        /// </summary>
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
            // Names are compared exactly, so "Speed" is an unknown field where "speed" is known.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            // Enumerating shows a repeated field each time it occurs, whereas a lookup by name
            // would return just one of them.
            foreach (var property in obj.EnumerateObject())
            {
                if (!property.NameIsText())
                {
                    Error(parent, "a field name is not valid text (it holds an unpaired surrogate)");
                    continue;
                }
                // Add returns false on the second occurrence. That test comes first, so a repeated
                // unknown name is called unknown once and a duplicate after that.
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

        /// <summary>
        /// Returns the index of the first bad character, or -1 for clean text. The index goes into
        /// the message that Text writes.
        /// </summary>
        internal static int FirstNonPrintable(string text)
        {
            for (int i = 0; i < text.Length; i++)
            {
                char c = text[i];
                // A valid pair is one character outside the basic range, so both halves are
                // skipped together. Half a pair on its own falls through and is reported.
                if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
                if (!IsPrintable(c)) return i;
            }
            return -1;
        }

        /// <summary>
        /// Records "missing" only for a required field. The lookup can throw when a name in the
        /// object cannot be decoded; that counts as not found, without a message from here.
        /// </summary>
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

        /// <summary>
        /// Null means the field is missing or is no object, and the section using it is given up.
        /// There is no optional form.
        /// </summary>
        public JsonElement? Object(JsonElement obj, string parent, string name)
        {
            if (!TryGet(obj, parent, name, true, out var value)) return null;
            return IsObject(value, Join(parent, name)) ? value : null;
        }

        /// <summary>
        /// Without a default the field is required. A missing optional field gives the default,
        /// which is not tested against the range; a bad value gives min, together with an error.
        /// </summary>
        public float Number(JsonElement obj, string parent, string name, float min, float max, float? optional = null)
        {
            string field = Join(parent, name);
            if (!TryGet(obj, parent, name, optional is null, out var value)) return optional ?? min;
            // The finite test is needed because a literal such as 1e999 can be read as infinity.
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out double d) || !double.IsFinite(d))
            {
                Error(field, $"expected a number, found {Kind(value.ValueKind)}");
                return min;
            }
            // Both ends are allowed. The test is on the double, before rounding to float:
            // 200.000001 is refused for a maximum of 200, though as a float it would become
            // exactly 200.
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
            // Fails for fractions such as 12.5 and for numbers beyond 64 bits. The message quotes
            // the number as it is written in the file.
            if (!value.TryGetInt64(out long n))
            {
                Error(field, $"expected a whole number, found {value.GetRawText()}");
                return min;
            }
            // Tested as a 64-bit value before the cast, so 5000000000 is refused and does not wrap
            // round to some number within the range.
            if (n < min || n > max)
            {
                Error(field, $"must be between {min} and {max}, found {n}");
                return min;
            }
            return (int)n;
        }

        /// <summary>
        /// Returns the trimmed text, or an empty string after most faults. Text of the wrong length
        /// is returned as it is, so a caller that looks it up may add an "unknown" error of its
        /// own.
        /// </summary>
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
                // Trimmed before the checks, so spaces at the ends do not count towards the length
                // and text of spaces alone is too short where at least one character is required.
                text = value.GetString()!.Trim();
            }
            catch (InvalidOperationException)
            {
                Error(field, "must be plain printable text, found an unpaired surrogate escape");
                return "";
            }
            if (FirstNonPrintable(text) is var at and >= 0)
            {
                // The position counts from 1 within the trimmed text.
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
            // Goes through the names themselves, ignoring case, so a number such as "1" is not
            // taken for a theme as Enum.TryParse would take it.
            foreach (var theme in Enum.GetValues<DesignType>())
                if (string.Equals(theme.ToString(), text, StringComparison.OrdinalIgnoreCase)) return theme;
            Error(field, $"unknown theme '{text}' (one of {string.Join(", ", Enum.GetNames<DesignType>())})");
            return null;
        }

        /// <summary>
        /// The field is optional, and leaving it out gives an empty list. Bad entries are reported
        /// and dropped, so the result may be shorter than the list in the file.
        /// </summary>
        public IReadOnlyList<float> NumberList(JsonElement obj, string parent, string name, int maxCount, float min, float max)
        {
            string field = Join(parent, name);
            if (!TryGet(obj, parent, name, false, out var value)) return [];
            if (value.ValueKind != JsonValueKind.Array)
            {
                Error(field, $"expected a list [ ... ], found {Kind(value.ValueKind)}");
                return [];
            }
            var result = new List<float>();
            int i = 0;
            foreach (var entry in value.EnumerateArray())
            {
                string at = $"{field}[{i++}]";
                // The counter has already moved on, so with a maximum of 4 the fifth entry makes
                // it 5 and stops the loop with one error. The first four have been checked by
                // then.
                if (i > maxCount)
                {
                    Error(field, $"may hold at most {maxCount} entries, found {value.GetArrayLength()}");
                    break;
                }
                if (entry.ValueKind != JsonValueKind.Number || !entry.TryGetDouble(out double d) || !double.IsFinite(d)) Error(at, $"expected a number, found {Kind(entry.ValueKind)}");
                else if (d < min || d > max) Error(at, $"must be between {min} and {max}, found {d}");
                else result.Add((float)d);
            }
            return result;
        }

        /// <summary>
        /// Reads a list of objects, handing each to read together with its dotted path, such as
        /// "path.gaps[1]", so that errors inside an entry name their place.
        /// </summary>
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
            // A list that is too long is refused before any entry is read, so it gives one error
            // and not a long run of them.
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
                // An entry that is no object is reported and left out, while the path keeps
                // counting by the file. Result indexes match the file's only if no entry was
                // dropped.
                if (IsObject(entry, at)) result.Add(read(entry, at));
            }
            return result;
        }
    }
}
