using System.Globalization;
using System.Numerics;
using System.Text;
using MallowDash.Platform;

namespace MallowDash.Host;

/// <summary>
/// Everything a run depended on from outside the engine: the random seed, the scene it started in,
/// the level and sound options, the stored settings it read before writing them, and for every frame
/// its length, the window size and the raw device state (touches with their phases, keys, mouse,
/// gamepad). Played back through the same input seam, a run repeats exactly, because the engine
/// steps physics single-threaded and deterministically.
/// </summary>
/// <remarks>
/// The file is UTF-8 text, one record per line, so that a replay that stops matching can be read
/// and compared by eye:
/// <code>
/// mallow-replay 1
/// seed 1234
/// scene Splash
/// clock 2026-12-25T09:30:00.0000000+01:00   (the local time the run started at; the run's clock)
/// level 3                      (optional: the --level option)
/// setting i Coins 50           (i, f or s, the key, the value; "setting - Key" for a key that was absent)
/// f 0.016666668 1080 1920      (a frame: its seconds and the screen size)
/// t 0 540 300 0 0 Began        (a touch of that frame: finger, position, movement, phase)
/// k 32                         (a key held in that frame)
/// m 540 300 1 0                (the mouse: position, button held, wheel)
/// g 0 0 0 0 0                  (a gamepad: four axes, the buttons as a bit mask)
/// u                            (the window did not have the focus in that frame)
/// result coins 50              (what the run ended with; see <see cref="RaceResult"/>)
/// end 123                      (the number of frames, so a cut-off file is noticed)
/// </code>
/// Keys and string values escape backslash, spaces and line breaks. A file is read as a stream, up
/// to <see cref="MaxFileBytes"/>, <see cref="MaxFrames"/> and lines of <see cref="MaxLineChars"/>;
/// the recorder writes nothing larger. Played from a file, its frames are read as they are played.
/// </remarks>
public sealed class InputRecording
{
    public const string Header = "mallow-replay 1";

    /// <summary>The largest replay file read or written: about 45 minutes of play at 60 frames a second.</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>The most frames a replay holds: 4.6 hours at 60 frames a second.</summary>
    public const int MaxFrames = 1_000_000;

    public int Seed { get; set; }
    public string StartScene { get; set; } = "";
    public int? Level { get; set; }

    /// <summary>
    /// The local time the recorded run started at. The run's clock is this plus the game's unscaled
    /// time, during the recording and its replay alike, so a reward that fell due during the run
    /// falls due at the same frame again. Null in recordings made before the clock was kept: those
    /// replay on the wall clock.
    /// </summary>
    public DateTimeOffset? StartClock { get; set; }

    /// <summary>The file (or "replay") the recording was read from, and the lines of its scene and level, for messages.</summary>
    public string Source { get; private set; } = "replay";
    public int SceneLine { get; private set; }
    public int LevelLine { get; private set; }
    public readonly List<SettingValue> Settings = new();
    public readonly List<RecordedFrame> Frames = new();

    /// <summary>What the recorded run ended with, when the recorder was told (null otherwise).</summary>
    public RaceResult? Result { get; set; }

    public int FrameCount => streamedFrom is not null ? streamedFrames : Frames.Count;

    /// <summary>Copies the device state the engine just sampled, with the frame's length and the screen size.</summary>
    public void Append(InputFrame frame, float seconds, int screenWidth, int screenHeight)
    {
        var f = new RecordedFrame { Seconds = seconds, ScreenWidth = screenWidth, ScreenHeight = screenHeight };
        f.Touches.AddRange(frame.touches);
        foreach (var k in frame.keysHeld) f.Keys.Add(k);
        f.Keys.Sort();
        f.HasMouse = frame.hasMouse;
        f.MousePosition = frame.mousePosition;
        f.MouseHeld = frame.mouseHeld;
        f.MouseScroll = frame.mouseScroll;
        f.GamepadConnected = frame.gamepadConnected;
        f.Unfocused = !frame.windowFocused;
        frame.gamepadAxes.CopyTo(f.GamepadAxes, 0);
        for (int i = 0; i < frame.gamepadButtons.Length && i < 31; i++)
            if (frame.gamepadButtons[i]) f.GamepadButtons |= 1 << i;
        Frames.Add(f);
    }

    /// <summary>The clock a run that started at <paramref name="start"/> goes by: the start plus the game's unscaled time.</summary>
    public static Func<DateTime> ClockFrom(DateTimeOffset start)
    {
        var local = start.LocalDateTime;
        return () => local.AddSeconds(Time.unscaledTime);
    }

    /// <summary>
    /// Writes the file atomically, into a folder that must exist. A recording the reader would refuse
    /// (too many frames, too large) is not written: an <see cref="IOException"/> says why.
    /// </summary>
    public void Save(string path)
    {
        if (FrameCount > MaxFrames)
            throw new IOException($"the run has {FrameCount} frames, more than the {MaxFrames} a replay may hold");
        byte[] bytes = new UTF8Encoding(false).GetBytes(ToText());
        if (bytes.Length > MaxFileBytes)
            throw new IOException($"the replay would be {bytes.Length} bytes, more than the {SafeFile.Describe(MaxFileBytes)} a replay may be");
        SafeFile.WriteAtomically(path, bytes);
    }

    public string ToText()
    {
        var sb = new StringBuilder(64 + FrameCount * 24);
        sb.Append(Header).Append('\n');
        sb.Append("seed ").Append(Seed.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("scene ").Append(Escape(StartScene)).Append('\n');
        if (StartClock is { } clock) sb.Append("clock ").Append(clock.ToString("o", CultureInfo.InvariantCulture)).Append('\n');
        if (Level is { } level) sb.Append("level ").Append(level.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var s in Settings)
        {
            sb.Append("setting ");
            switch (s.Value)
            {
                case null: sb.Append("- ").Append(Escape(s.Key)); break;
                case int i: sb.Append("i ").Append(Escape(s.Key)).Append(' ').Append(i.ToString(CultureInfo.InvariantCulture)); break;
                case float x: sb.Append("f ").Append(Escape(s.Key)).Append(' ').Append(F(x)); break;
                case string t: sb.Append("s ").Append(Escape(s.Key)).Append(' ').Append(Escape(t)); break;
            }
            sb.Append('\n');
        }
        foreach (var f in ReadFrames())
        {
            sb.Append("f ").Append(F(f.Seconds)).Append(' ').Append(f.ScreenWidth).Append(' ').Append(f.ScreenHeight).Append('\n');
            foreach (var t in f.Touches)
                sb.Append("t ").Append(t.fingerId).Append(' ').Append(F(t.position.X)).Append(' ').Append(F(t.position.Y))
                  .Append(' ').Append(F(t.deltaPosition.X)).Append(' ').Append(F(t.deltaPosition.Y)).Append(' ').Append(t.phase).Append('\n');
            foreach (var k in f.Keys) sb.Append("k ").Append((int)k).Append('\n');
            if (f.HasMouse || f.MouseHeld || f.MouseScroll != 0f)
                sb.Append("m ").Append(F(f.MousePosition.X)).Append(' ').Append(F(f.MousePosition.Y)).Append(' ')
                  .Append(f.MouseHeld ? 1 : 0).Append(' ').Append(F(f.MouseScroll)).Append(' ').Append(f.HasMouse ? 1 : 0).Append('\n');
            if (f.GamepadConnected)
                sb.Append("g ").Append(F(f.GamepadAxes[0])).Append(' ').Append(F(f.GamepadAxes[1])).Append(' ')
                  .Append(F(f.GamepadAxes[2])).Append(' ').Append(F(f.GamepadAxes[3])).Append(' ').Append(f.GamepadButtons).Append('\n');
            if (f.Unfocused) sb.Append("u\n");
        }
        Result?.AppendTo(sb);
        sb.Append("end ").Append(FrameCount).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Reads a recording from a file; a bad file gives a <see cref="FormatException"/> naming the
    /// file, the line and the reason. The whole file is checked here, but its frames are not held:
    /// <see cref="ReadFrames"/> reads them again one at a time, so a replay of any length costs the
    /// memory of a frame or two.
    /// </summary>
    public static InputRecording Load(string path)
    {
        var rec = new InputRecording { Source = path, streamedFrom = path };
        try
        {
            using var text = new StreamReader(SafeFile.OpenRead(path, MaxFileBytes, "a replay"), new UTF8Encoding(false));
            var reader = new Reader(text, path, rec, keepFrames: false);
            while (reader.Next() is { } frame)
                rec.firstScreen ??= (frame.ScreenWidth, frame.ScreenHeight);
            rec.streamedFrames = reader.FramesRead;
            return rec;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"{path}: the replay cannot be read ({e.Message}).", e);
        }
    }

    public static InputRecording Parse(string text, string source = "replay") => Parse(new StringReader(text), source);

    /// <summary>Reads line by line, keeping every frame in <see cref="Frames"/>.</summary>
    public static InputRecording Parse(TextReader text, string source = "replay")
    {
        var rec = new InputRecording { Source = source };
        var reader = new Reader(text, source, rec, keepFrames: true);
        while (reader.Next() is not null) { }
        return rec;
    }

    // Set when the frames stay in the file (Load): they are read from it again to be played.
    private string? streamedFrom;
    private int streamedFrames;
    private (int width, int height)? firstScreen;

    /// <summary>The screen size of the first frame, if there is one.</summary>
    public (int width, int height)? FirstScreenSize =>
        streamedFrom is not null ? firstScreen : Frames.Count > 0 ? (Frames[0].ScreenWidth, Frames[0].ScreenHeight) : null;

    /// <summary>
    /// The frames in order. For a recording loaded from a file they are read from it as they are
    /// asked for, into one of two frames that are reused: a frame is only good until the next but one.
    /// </summary>
    public IEnumerable<RecordedFrame> ReadFrames()
    {
        if (streamedFrom is null)
        {
            foreach (var f in Frames) yield return f;
            yield break;
        }
        using var text = OpenAgain(streamedFrom);
        var reader = new Reader(text, streamedFrom, new InputRecording { Source = streamedFrom }, keepFrames: false);
        while (reader.Next() is { } frame) yield return frame;
    }

    private static StreamReader OpenAgain(string path)
    {
        try { return new StreamReader(SafeFile.OpenRead(path, MaxFileBytes, "a replay"), new UTF8Encoding(false)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"{path}: the replay cannot be read ({e.Message}).", e);
        }
    }

    /// <summary>
    /// The longest line read: a setting holds at most a settings file's worth of text, escaped. A
    /// longer line is refused before it is read whole, so no line can cost more than this.
    /// </summary>
    public const int MaxLineChars = 2 << 20;

    /// <summary>Reads a replay's lines into a recording, handing over each frame once it is complete.</summary>
    private sealed class Reader(TextReader text, string source, InputRecording rec, bool keepFrames)
    {
        private readonly LineReader lines = new(text, MaxLineChars);
        private readonly RecordedFrame one = new(), other = new();
        private RecordedFrame? frame;
        private RaceResult? result;
        private bool header, ended, sawSeed, sawScene, finished;
        private int n = -1;

        public int FramesRead { get; private set; }

        /// <summary>The next complete frame; null once the file has been read to its end (and checked).</summary>
        public RecordedFrame? Next()
        {
            while (!finished && lines.Read(out string? line, out bool tooLong))
            {
                n++;
                string Where() => $"{source}, line {n + 1}";
                if (tooLong) throw new FormatException($"{Where()}: the line is longer than {MaxLineChars} characters.");
                if (line!.Length == 0) continue;
                if (ended) throw new FormatException($"{Where()}: text after the end line.");
                if (!header)
                {
                    if (line != Header) throw new FormatException($"{Where()}: not a replay (expected '{Header}').");
                    header = true;
                    continue;
                }
                RecordedFrame? done = null;
                try
                {
                    done = Line(line.Split(' '));
                }
                catch (FormatException e) when (!e.Message.StartsWith(source, StringComparison.Ordinal))
                {
                    throw new FormatException($"{Where()}: {e.Message}.", e);
                }
                catch (OverflowException e)
                {
                    throw new FormatException($"{Where()}: a number is out of range.", e);
                }
                if (done is not null) return done;
            }
            if (finished) return null;
            finished = true;
            if (!header) throw new FormatException($"{source}: the file is empty.");
            if (!ended) throw new FormatException($"{source}: the file is cut short (no end line).");
            if (!sawSeed || !sawScene) throw new FormatException($"{source}: the seed or the start scene is missing.");
            rec.Result = result;
            var last = frame;
            frame = null;
            return last;
        }

        /// <summary>Reads one line; returns the frame it completed, if it began the next one.</summary>
        private RecordedFrame? Line(string[] p)
        {
            switch (p[0])
            {
                case "seed": Need(p, 2); rec.Seed = I(p[1]); sawSeed = true; break;
                case "scene": Need(p, 2); rec.StartScene = Unescape(p[1]); rec.SceneLine = n + 1; sawScene = true; break;
                case "clock":
                    Need(p, 2);
                    rec.StartClock = DateTimeOffset.TryParseExact(p[1], "o", CultureInfo.InvariantCulture, DateTimeStyles.None, out var start)
                        ? start : throw new FormatException($"'{p[1]}' is not a date and time");
                    break;
                case "level": Need(p, 2); rec.Level = I(p[1]); rec.LevelLine = n + 1; break;
                case "setting":
                    if (p.Length == 3 && p[1] == "-") { rec.Settings.Add(new SettingValue(Unescape(p[2]), null)); break; }
                    Need(p, 4);
                    object value = p[1] switch
                    {
                        "i" => I(p[3]),
                        "f" => Fl(p[3]),
                        "s" => Unescape(p[3]),
                        _ => throw new FormatException($"unknown setting type '{p[1]}'"),
                    };
                    rec.Settings.Add(new SettingValue(Unescape(p[2]), value));
                    break;
                case "f":
                    Need(p, 4);
                    float seconds = Fl(p[1]);
                    if (!float.IsFinite(seconds) || seconds < 0f) throw new FormatException($"frame time {p[1]} is not a length of time");
                    if (FramesRead >= MaxFrames) throw new FormatException($"more than {MaxFrames} frames, the most a replay may hold");
                    var done = frame;
                    // Streamed, the frame handed out is left alone while the next one is filled.
                    frame = keepFrames ? new RecordedFrame() : ReferenceEquals(frame, one) ? other : one;
                    frame.Clear();
                    frame.Seconds = seconds;
                    frame.ScreenWidth = I(p[2]);
                    frame.ScreenHeight = I(p[3]);
                    FramesRead++;
                    if (keepFrames) rec.Frames.Add(frame);
                    return done;
                case "t":
                    Need(p, 7);
                    if (!Enum.TryParse<TouchPhase>(p[6], out var phase) || !Enum.IsDefined(phase))
                        throw new FormatException($"unknown touch phase '{p[6]}'");
                    InFrame().Touches.Add(new Touch
                    {
                        fingerId = I(p[1]),
                        position = new Vector2(Fl(p[2]), Fl(p[3])),
                        deltaPosition = new Vector2(Fl(p[4]), Fl(p[5])),
                        phase = phase,
                    });
                    break;
                case "k": Need(p, 2); InFrame().Keys.Add((KeyCode)I(p[1])); break;
                case "m":
                    Need(p, 6);
                    var mf = InFrame();
                    mf.MousePosition = new Vector2(Fl(p[1]), Fl(p[2]));
                    mf.MouseHeld = p[3] == "1";
                    mf.MouseScroll = Fl(p[4]);
                    mf.HasMouse = p[5] == "1";
                    break;
                case "g":
                    Need(p, 6);
                    var gf = InFrame();
                    gf.GamepadConnected = true;
                    for (int i = 0; i < 4; i++) gf.GamepadAxes[i] = Fl(p[1 + i]);
                    gf.GamepadButtons = I(p[5]);
                    break;
                case "u": Need(p, 1); InFrame().Unfocused = true; break;
                case "result" when p.Length >= 3: (result ??= new RaceResult()).ReadLine(p); break;
                case "end":
                    Need(p, 2);
                    int count = I(p[1]);
                    if (count != FramesRead)
                        throw new FormatException($"the end line counts {count} frames but the file holds {FramesRead}");
                    ended = true;
                    break;
                default: throw new FormatException($"unknown record '{p[0]}'");
            }
            return null;
        }

        private RecordedFrame InFrame() => frame ?? throw new FormatException("input before the first frame");

        private static void Need(string[] p, int n)
        {
            if (p.Length != n) throw new FormatException($"'{p[0]}' takes {n - 1} values, not {p.Length - 1}");
        }
    }

    internal static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    internal static float Fl(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : throw new FormatException($"'{s}' is not a number");

    internal static int I(string s) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : throw new FormatException($"'{s}' is not a whole number");

    internal static string Escape(string s)
    {
        if (s.Length == 0) return "\\0";
        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case ' ': sb.Append("\\s"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }

    internal static string Unescape(string s)
    {
        if (s == "\\0") return "";
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c != '\\') { sb.Append(c); continue; }
            if (++i >= s.Length) throw new FormatException("a text ends in a lone backslash");
            sb.Append(s[i] switch
            {
                '\\' => '\\',
                's' => ' ',
                'n' => '\n',
                'r' => '\r',
                't' => '\t',
                _ => throw new FormatException($"unknown escape '\\{s[i]}'"),
            });
        }
        return sb.ToString();
    }
}

/// <summary>A stored setting as the run first read it; a null value means the key was absent.</summary>
public readonly record struct SettingValue(string Key, object? Value);

/// <summary>The device state of one recorded frame.</summary>
public sealed class RecordedFrame
{
    public float Seconds;
    public int ScreenWidth;
    public int ScreenHeight;
    public readonly List<Touch> Touches = new(0);     // most frames have none: no array until one comes
    public readonly List<KeyCode> Keys = new(0);
    public bool HasMouse;
    public Vector2 MousePosition;
    public bool MouseHeld;
    public float MouseScroll;
    public bool GamepadConnected;
    public readonly float[] GamepadAxes = new float[4];
    public int GamepadButtons;

    /// <summary>The window was in the background: the race pauses on it, so a replay must too.</summary>
    public bool Unfocused;

    /// <summary>Empties the frame for reuse.</summary>
    public void Clear()
    {
        Seconds = 0f;
        ScreenWidth = ScreenHeight = 0;
        Touches.Clear();
        Keys.Clear();
        HasMouse = MouseHeld = GamepadConnected = Unfocused = false;
        MousePosition = Vector2.Zero;
        MouseScroll = 0f;
        Array.Clear(GamepadAxes);
        GamepadButtons = 0;
    }

    public void CopyTo(InputFrame frame)
    {
        frame.windowFocused = !Unfocused;
        frame.touches.AddRange(Touches);
        foreach (var k in Keys) frame.keysHeld.Add(k);
        frame.hasMouse = HasMouse;
        frame.mousePosition = MousePosition;
        frame.mouseHeld = MouseHeld;
        frame.mouseScroll = MouseScroll;
        frame.gamepadConnected = GamepadConnected;
        GamepadAxes.CopyTo(frame.gamepadAxes, 0);
        for (int i = 0; i < frame.gamepadButtons.Length && i < 31; i++) frame.gamepadButtons[i] = (GamepadButtons & (1 << i)) != 0;
    }
}
