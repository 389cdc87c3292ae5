/*
 * Turns command-line words into one immutable record of options, or into the first error found;
 * exactly one half of the pair that Parse returns is null. Parse works in two passes. A loop reads
 * one option at a time, with local helpers that fetch a value or refuse one, and copies the record
 * with each change. Then checks that involve several options run in a fixed order and fill in
 * values that depend on others. Nothing is opened, created or looked up here, so a bad file,
 * folder or scene name only shows when the game uses it.
 */
using System.Globalization;

namespace MallowDash.Desktop;

/// <summary>What the command line asked for. Defaults open a portrait 540x960 resizable window.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// GameWindow compares Width and Height with these two to decide whether a size was asked for,
    /// so --windowed 540x960 counts there as no size given.
    /// </summary>
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>
    /// Only sets a flag: parsing goes on, so a mistake elsewhere on the line still returns an error
    /// instead of these options.
    /// </summary>
    public bool Help { get; init; }
    public bool Version { get; init; }

    /// <summary>Show information and debug lines of the log too, not only warnings and errors.</summary>
    public bool Verbose { get; init; }
    public string? DataDir { get; init; }
    public int? Level { get; init; }
    /// <summary>
    /// Null leaves the random numbers unseeded by the window's start-up; 0 and negative numbers are
    /// real seeds, which is why this is nullable.
    /// </summary>
    public int? Seed { get; init; }
    public bool Mute { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public bool Fullscreen { get; init; }
    public bool Autoplay { get; init; }

    /// <summary>Run this many frames (at a fixed 1/60 s each) and exit; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    /// <summary>
    /// Also filled from Overview, so a non-null value does not prove that --screenshot was typed.
    /// </summary>
    public string? Screenshot { get; init; }

    /// <summary>Write a top-down picture of the level to this file (the game scene, no HUD) and exit.</summary>
    public string? Overview { get; init; }
    /// <summary>
    /// Null means the start scene that the registered content names; a name that is not registered
    /// ends the run with exit code 1.
    /// </summary>
    public string? Scene { get; init; }
    public bool NoAnalytics { get; init; }
    /// <summary>
    /// When set, the first scene is not built ahead on a worker, because the recording seeds the
    /// random numbers after the window opens and the scene must come after that.
    /// </summary>
    public string? Record { get; init; }
    public string? Replay { get; init; }

    /// <summary>Run until this moment of the race and photograph it (with --screenshot); frames before it are not drawn.</summary>
    public ContactSheet.Moment? ShotAt { get; init; }

    /// <summary>With --shot-at trapN: which trap along the path.</summary>
    public int ShotTrap { get; init; } = 1;

    /// <summary>Draw without shadows and multisampling, whatever the stored setting says.</summary>
    public bool LowQuality { get; init; }

    /// <summary>Frames run before the screenshot when only --screenshot is given.</summary>
    public const int DefaultScreenshotFrames = 30;

    /// <summary>With --shot-at and no --frames: the most frames to wait for the moment (two minutes of play).</summary>
    public const int DefaultShotFrames = 7200;

    /// <summary>
    /// Typed by hand, so the numbers in it (540x960, 30 frames) must be changed together with the
    /// constants above.
    /// </summary>
    public const string Usage = """
        Usage: mallow-dash [options]

          --help               show this help and exit
          --version            print the version and exit
          --verbose            log information and debug lines too (warnings and errors are always shown)
          --data-dir DIR       keep progress and settings in DIR instead of the user's config folder
          --level N            start at level N of the player's count (1 is the first; past the
                               hand-made levels the game plays generated ones); it becomes the stored level
          --seed N             seed the game's random numbers (replays, tests)
          --mute               silence this run (the sound switch shows OFF and can turn it on; nothing is stored)
          --windowed WxH       window size in pixels (default 540x960, portrait, shrunk to 90 % of the screen's height; resizable)
          --fullscreen         fill the screen
          --autoplay           let a bot play
          --frames N           render N frames at a fixed 1/60 s, then exit
          --screenshot FILE    save the last frame as a PNG (with --frames; alone it runs 30 frames)
          --scene NAME         open the named scene first
          --overview FILE      save a top-down picture of the level (with --level) as a PNG and exit
          --no-analytics       record no analytics events
          --record FILE        save the seed and every frame's input to FILE when the game ends
          --replay FILE        play FILE back without a window and check it ends as recorded
          --shot-at MOMENT     with --screenshot: run until start, bridge, stack, trap (trapN: the Nth), win or fail and photograph it
                               (bridge, stack, trap and win need --autoplay)
          --low-quality        draw without shadows and multisampling (faster on software GL)
        """;

    /// <summary>Reads the arguments; on a mistake returns null and a message naming the option.</summary>
    public static (DesktopOptions? options, string? error) Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        // Option names as typed, in order and without their values. It serves the check for
        // repeated options after each switch and the --replay check after the loop, which the
        // record cannot serve because it does not show whether a default was typed.
        var given = new List<string>();
        // An index rather than foreach, since Value() moves it past a word it has used.
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            // Splits at the first '=' only: --record=a=b gives the name --record and the value
            // a=b. An index above 2 demands at least one letter after the dashes, so --=x stays
            // whole and ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is var eq and > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            // Added after the split, so --level=3 and --level 4 count as the same option given
            // twice.
            given.Add(arg);

            // Call at most once per option, as it may consume the next word. A value after '='
            // wins, even an empty one. A following word that starts with two dashes is taken as
            // the next option and gives null, while -5 passes as a value; a file name starting
            // with two dashes therefore needs the '=' form.
            string? Value()
            {
                if (inline is not null) return inline;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            // Refuses only a value joined with '=', as in --mute=on. In --mute on the second word
            // is left for the next turn of the loop, where it fails as an unknown option.
            bool Flag(string name, out string? error)
            {
                error = inline is null ? null : $"{name} takes no value.";
                return error is null;
            }

            string? err;
            switch (arg)
            {
                case "--help" or "-h":
                    if (!Flag(arg, out err)) return (null, err);
                    o = o with { Help = true };
                    break;
                case "--version":
                    if (!Flag(arg, out err)) return (null, err);
                    o = o with { Version = true };
                    break;
                case "--verbose":
                    if (!Flag(arg, out err)) return (null, err);
                    o = o with { Verbose = true };
                    break;
                case "--mute":
                    if (!Flag(arg, out err)) return (null, err);
                    o = o with { Mute = true };
                    break;
                case "--fullscreen":
                    if (!Flag(arg, out err)) return (null, err);
                    o = o with { Fullscreen = true };
                    break;
                case "--autoplay":
                    if (!Flag(arg, out err)) return (null, err);
                    o = o with { Autoplay = true };
                    break;
                case "--low-quality":
                    if (!Flag(arg, out err)) return (null, err);
                    o = o with { LowQuality = true };
                    break;
                case "--shot-at":
                    // A missing value becomes empty text, so it is left to the moment parser to
                    // refuse it along with misspelt names.
                    if (!ContactSheet.ShotMoment.TryParse(Value() ?? "", out var moment, out int trap))
                        return (null, "--shot-at needs one of start, bridge, stack, trap (or trap2, trap3...), win, fail.");
                    o = o with { ShotAt = moment, ShotTrap = trap };
                    break;
                case "--no-analytics":
                    if (!Flag(arg, out err)) return (null, err);
                    o = o with { NoAnalytics = true };
                    break;
                case "--data-dir":
                    // The pattern refuses null and empty text alike, so --data-dir at the end of
                    // the line and --data-dir= get the same message.
                    if (Value() is not { Length: > 0 } dir) return (null, "--data-dir needs a folder.");
                    o = o with { DataDir = dir };
                    break;
                case "--overview":
                    if (Value() is not { Length: > 0 } picture) return (null, "--overview needs a file name, for example level3.png.");
                    o = o with { Overview = picture };
                    break;
                case "--screenshot":
                    if (Value() is not { Length: > 0 } file) return (null, "--screenshot needs a file name, for example out.png.");
                    o = o with { Screenshot = file };
                    break;
                case "--record":
                    if (Value() is not { Length: > 0 } record) return (null, "--record needs a file name.");
                    o = o with { Record = record };
                    break;
                case "--replay":
                    if (Value() is not { Length: > 0 } replay) return (null, "--replay needs a file name.");
                    o = o with { Replay = replay };
                    break;
                case "--scene":
                    if (Value() is not { Length: > 0 } scene) return (null, "--scene needs a scene name.");
                    o = o with { Scene = scene };
                    break;
                case "--level":
                    // The upper limit is checked too: 100001 gets the same message as 0.
                    if (!TryInt(Value(), 1, 100_000, out int level)) return (null, "--level needs a whole number of 1 or more.");
                    o = o with { Level = level };
                    break;
                case "--seed":
                    if (!TryInt(Value(), int.MinValue, int.MaxValue, out int seed)) return (null, "--seed needs a whole number.");
                    o = o with { Seed = seed };
                    break;
                case "--frames":
                    if (!TryInt(Value(), 1, 10_000_000, out int frames)) return (null, "--frames needs a whole number of 1 or more.");
                    o = o with { Frames = frames };
                    break;
                case "--windowed":
                    if (!TrySize(Value(), out int w, out int h))
                        return (null, "--windowed needs a size like 540x960 (each side 160 to 16384 pixels).");
                    // Clearing Fullscreen lets the later of the two options win: --fullscreen
                    // --windowed 800x600 opens a window, while the reverse order stays fullscreen
                    // and keeps the size.
                    o = o with { Width = w, Height = h, Fullscreen = false };
                    break;
                default:
                    // Shows the whole word, including any '=value' cut from arg; the index has not
                    // moved, since no case asked for a value.
                    return (null, $"Unknown option '{args[i]}'. Try --help.");
            }
            // Two values for one option would leave one of them unheeded without a word.
            if (given.IndexOf(arg) != given.Count - 1) return (null, $"{arg} is given more than once; give it once.");
        }
        // Runs before the checks below so that they see the filled values: the picture's path
        // replaces any --screenshot path and satisfies --shot-at, and 3 frames stand unless
        // --frames was given, so neither later default applies.
        if (o.Overview is not null) o = o with { Screenshot = o.Overview, Scene = o.Scene ?? "Game", Frames = o.Frames ?? 3 };
        // Looks at the typed names, so even --windowed 540x960 clashes, and the first clash in
        // command-line order is named.
        if (o.Replay is not null && given.FirstOrDefault(NotWithReplay.Contains) is { } clash)
            return (null, $"{clash} cannot be used with --replay: a replay runs without a window and takes its seed, level, start scene and settings from the file.");
        if (o.ShotAt is not null && o.Screenshot is null) return (null, "--shot-at needs --screenshot FILE.");
        // A photographed run goes by too fast for a person to play it: without the bot the race never
        // gets to a brick, a gap, a trap or the finish. (The fail moment brings its own runner.)
        if (o.ShotAt is ContactSheet.Moment.Bridge or ContactSheet.Moment.Stack or ContactSheet.Moment.Trap or ContactSheet.Moment.Win && !o.Autoplay)
            return (null, $"--shot-at {o.ShotAt.Value.ToString().ToLowerInvariant()} needs --autoplay: nobody plays the race otherwise, so that moment never comes.");
        // Must come before the next line: a --shot-at run has a screenshot too, and would
        // otherwise get 30 frames instead of 7200.
        if (o.ShotAt is not null && o.Frames is null) o = o with { Frames = DefaultShotFrames };
        if (o.Screenshot is not null && o.Frames is null) o = o with { Frames = DefaultScreenshotFrames };
        return (o, null);
    }

    /// <summary>Options a replay would have to ignore, since the file decides them or no window opens.</summary>
    private static readonly string[] NotWithReplay =
        ["--seed", "--level", "--data-dir", "--windowed", "--fullscreen", "--scene", "--autoplay", "--record", "--frames", "--screenshot",
         "--overview", "--low-quality", "--mute"];

    /// <summary>
    /// Accepts digits with an optional leading sign, and refuses null, spaces, decimals and numbers
    /// too big for an int. Both limits are inclusive. After a false result, value may still hold a
    /// number that was out of range, so callers must not use it.
    /// </summary>
    private static bool TryInt(string? text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    private static bool TrySize(string? text, out int width, out int height)
    {
        // Both outputs need a value before the early return, and height also when a bad width
        // stops the && below.
        width = height = 0;
        if (text is null) return false;
        // Lower-casing lets 800X600 work. Exactly two parts are required, so 800 and 800x600x2
        // fail, and 800x100 fails because its height is under 160.
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2 && TryInt(parts[0], 160, 16384, out width) && TryInt(parts[1], 160, 16384, out height);
    }
}
