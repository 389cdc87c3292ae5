using MallowDash.Platform;
namespace MallowDash.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void Defaults_open_a_portrait_window_that_runs_until_closed()
    {
        var (o, error) = DesktopOptions.Parse([]);
        Assert.Null(error);
        Assert.Equal((540, 960, false, null, null, false), (o!.Width, o.Height, o.Fullscreen, o.Frames, o.Scene, o.Mute));
    }

    [Fact]
    public void Every_option_is_read()
    {
        // Mixes the accepted spellings: a value as the next argument, a value after an equals
        // sign, a negative number and a capital X in the size.
        var (o, error) = DesktopOptions.Parse([
            "--data-dir", "/tmp/md", "--level", "4", "--seed=-7", "--mute", "--windowed", "1280X720", "--autoplay",
            "--frames", "12", "--screenshot", "out/shot.png", "--scene", "UI Sample", "--no-analytics"]);
        Assert.Null(error);
        // Compares whole objects by value, so an option left out of the expected one must also
        // have kept its default.
        Assert.Equal(new DesktopOptions
        {
            DataDir = "/tmp/md", Level = 4, Seed = -7, Mute = true, Width = 1280, Height = 720, Autoplay = true,
            Frames = 12, Screenshot = "out/shot.png", Scene = "UI Sample", NoAnalytics = true,
        }, o);
        Assert.True(DesktopOptions.Parse(["--help"]).options!.Help);
        Assert.True(DesktopOptions.Parse(["--version"]).options!.Version);
        Assert.True(DesktopOptions.Parse(["--verbose"]).options!.Verbose);
        Assert.True(DesktopOptions.Parse(["--fullscreen"]).options!.Fullscreen);
        // A screenshot alone still ends the run.
        Assert.Equal(DesktopOptions.DefaultScreenshotFrames, DesktopOptions.Parse(["--screenshot", "a.png"]).options!.Frames);
        // An overview opens the game scene, takes its picture after a few frames and ends the run.
        var overview = DesktopOptions.Parse(["--level", "200", "--overview", "top.png"]).options!;
        // The one path fills both Overview and Screenshot, and the scene and the frame count of 3
        // follow without being given.
        Assert.Equal(("top.png", "top.png", "Game", 3, 200), (overview.Overview, overview.Screenshot, overview.Scene, overview.Frames, overview.Level));
        Assert.True(DesktopOptions.Parse(["--low-quality"]).options!.LowQuality);
    }

    [Theory]
    [InlineData("start", ContactSheet.Moment.Start, 1)]
    [InlineData("Trap", ContactSheet.Moment.Trap, 1)]
    [InlineData("trap3", ContactSheet.Moment.Trap, 3)]
    [InlineData("WIN", ContactSheet.Moment.Win, 1)]
    public void A_moment_to_photograph_waits_long_enough_for_a_whole_level(string name, ContactSheet.Moment moment, int trap)
    {
        var o = DesktopOptions.Parse(["--shot-at", name, "--screenshot", "a.png", "--autoplay"]).options!;
        Assert.Equal(moment, o.ShotAt);
        Assert.Equal(trap, o.ShotTrap);
        Assert.Equal(DesktopOptions.DefaultShotFrames, o.Frames);
        Assert.Equal(100, DesktopOptions.Parse(["--shot-at", name, "--screenshot", "a.png", "--frames", "100", "--autoplay"]).options!.Frames);
    }

    // Without the bot the race never reaches these moments; the run used to wait two minutes of
    // frames before it said the moment did not come.
    [Theory]
    [InlineData("win")]
    [InlineData("trap2")]
    [InlineData("stack")]
    [InlineData("bridge")]
    public void A_moment_that_needs_the_race_played_asks_for_the_bot_at_once(string name)
    {
        var (o, error) = DesktopOptions.Parse(["--shot-at", name, "--screenshot", "a.png"]);
        Assert.Null(o);
        Assert.Contains("--autoplay", error);
        Assert.NotNull(DesktopOptions.Parse(["--shot-at", "start", "--screenshot", "a.png"]).options);
        Assert.NotNull(DesktopOptions.Parse(["--shot-at", "fail", "--screenshot", "a.png"]).options);
    }

    /// <summary>
    /// Each row pairs a faulty line with the option its message must name. "--scene --mute" shows
    /// that an option is not swallowed as a value, "--mute=yes" that a switch takes none, and
    /// "--shot-at win" names --screenshot because that is what is lacking.
    /// </summary>
    [Theory]
    [InlineData("--level", "--level")]
    [InlineData("--level 0", "--level")]
    [InlineData("--level two", "--level")]
    [InlineData("--frames -3", "--frames")]
    [InlineData("--windowed 540", "--windowed")]
    [InlineData("--windowed 10x10", "--windowed")]
    [InlineData("--windowed axb", "--windowed")]
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("--overview", "--overview")]
    [InlineData("--mute=yes", "--mute")]
    [InlineData("--speed 3", "--speed")]
    [InlineData("--scene --mute", "--scene")]
    [InlineData("--shot-at lunch --screenshot a.png", "--shot-at")]
    [InlineData("--shot-at 3 --screenshot a.png", "--shot-at")]
    [InlineData("--shot-at trap0 --screenshot a.png", "--shot-at")]
    [InlineData("--shot-at win", "--screenshot")]
    [InlineData("--low-quality=1", "--low-quality")]
    public void Mistakes_are_refused_naming_the_option(string line, string named)
    {
        // Splitting at spaces means that a row cannot hold a value containing one.
        var (o, error) = DesktopOptions.Parse(line.Split(' '));
        Assert.Null(o);
        Assert.Contains(named, error);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        // Written out by hand, so a new option is covered only once it is added here.
        foreach (var name in new[] { "--help", "--data-dir", "--level", "--seed", "--mute", "--windowed", "--fullscreen",
                                     "--autoplay", "--frames", "--screenshot", "--scene", "--overview", "--no-analytics", "--shot-at", "--low-quality" })
            Assert.Contains(name, DesktopOptions.Usage);
    }
}

public class WindowPlacementTests
{
    /// <summary>A stored size no display can open (X refused 40,000 and every start failed) is not opened with; a sane one is.</summary>
    [Theory]
    [InlineData(40000, 40000, false)]
    [InlineData(600, 2147483647, false)]
    [InlineData(16385, 900, false)]
    [InlineData(159, 900, false)]
    [InlineData(700, 900, true)]
    [InlineData(16384, 16384, true)]
    public void A_stored_size_past_any_display_is_not_opened_with(int width, int height, bool kept)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var store = new MemorySettingsStore();
        store.SetInt("WindowWidth", width);
        store.SetInt("WindowHeight", height);
        var options = DesktopOptions.Parse([]).options!;

        var size = new WindowPlacement(store, remember: true).InitialSize(options, sizeGiven: false);

        Assert.Equal(kept ? (width, height) : (options.Width, options.Height), size);
    }

    public static TheoryData<int, int, bool> Places => new()
    {
        { 100, 100, true },          // on the left monitor
        { 2000, 300, true },         // on the right one, which sits lower down
        { 2000, 100, false },        // above the right one, beside the left one's lower part: only off the edge
        { -250, 10, true },          // half off the left edge: still reachable
        { -400, 10, false },
        { 1900, 1200, false },       // below the right monitor, past the left one
        { 40000, 40000, false },
        { int.MinValue + 1, int.MaxValue, false },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_stored_place_counts_only_on_a_monitor_present(int x, int y, bool reachable)
    {
        (int, int, int, int)[] monitors = [(0, 0, 1920, 1080), (1920, 200, 1280, 1024)];
        Assert.Equal(reachable, WindowPlacement.OnAMonitor(x, y, 600, monitors));
    }

    [Theory]
    [InlineData(540, 960, 1280, 720, 364, 648)]     // 90 % of a 720-pixel screen's height, same shape
    [InlineData(540, 960, 1366, 768, 388, 691)]     // a 768-pixel laptop screen
    [InlineData(540, 960, 1920, 1080, 540, 960)]    // fits already
    [InlineData(540, 960, 0, 0, 540, 960)]          // no monitor reported
    public void The_first_window_fits_the_monitor(int w, int h, int mw, int mh, int fw, int fh)
    {
        Assert.Equal((fw, fh), WindowPlacement.Fit(w, h, mw, mh));
        Assert.Equal((fw, fh), WindowPlacement.SizeToKeep(w, h, restored: false, mw, mh));
        Assert.True(fh < mh || mh == 0);
    }

    // A 400x640 window used to come back as 382x612: the remembered size was fitted again as if it
    // were the first window's.
    [Theory]
    [InlineData(400, 640, 1280, 720, 400, 640)]
    [InlineData(700, 700, 1280, 720, 700, 700)]     // as tall as the screen allows: the player's choice
    [InlineData(900, 1600, 1280, 720, 436, 648)]    // left on a taller monitor: fitted to this one, as a first window
    public void A_remembered_size_comes_back_as_it_was_while_it_fits(int w, int h, int mw, int mh, int fw, int fh) =>
        Assert.Equal((fw, fh), WindowPlacement.SizeToKeep(w, h, restored: true, mw, mh, uiScale: 1.2f));

    // On a 1280x720 screen the first window used to be 344x612, its smallest text about 13 pixels
    // and the menus' body text (48 units) 15. Now it takes 90 % of the height: body text is 16 pixels
    // at the default UI scale; a larger UI widens the first window and grows the race's HUD.
    [Fact]
    public void The_first_window_on_a_720_pixel_screen_shows_body_text_of_16_pixels()
    {
        var (w, h) = WindowPlacement.SizeToKeep(540, 960, restored: false, 1280, 720, GameSettings.DefaultUiScale / 100f);
        Assert.Equal((364, 648), (w, h));
        Assert.Equal((436, 648), WindowPlacement.SizeToKeep(540, 960, restored: false, 1280, 720, 1.2f));
        using var host = new EngineHost(rethrowExceptions: true);
        var menu = new GameObject("menu").AddComponent<Canvas>();
        menu.keepsWholeReference = true;
        Canvas.uiScale = GameSettings.DefaultUiScale / 100f;
        Assert.True(48f * menu.ScaleFor(w, h) >= 16f, $"48-unit text is {48f * menu.ScaleFor(w, h)} px");
        // A larger UI never pushes a menu's column off the window; it may make the menu smaller.
        Canvas.uiScale = 1.5f;
        Assert.Equal(menu.ScaleFor(w, h), MathF.Min(w / 1080f, h / 1920f), 4);
        Canvas.uiScale = 0.8f;
        Assert.Equal(0.8f * MathF.Min(w / 1080f, h / 1920f), menu.ScaleFor(w, h), 4);
    }
}

public class StateFolderTests
{
    [Fact]
    public void The_old_event_log_is_moved_to_the_state_folder_once_and_never_overwrites()
    {
        // The process id keeps test runs going on at the same time out of each other's folders.
        var root = Path.Combine(Path.GetTempPath(), $"mallow-state-move-{Environment.ProcessId}");
        var config = Path.Combine(root, "config");
        var state = Path.Combine(root, "state");
        try
        {
            Directory.CreateDirectory(config);
            File.WriteAllText(Path.Combine(config, "analytics-events.jsonl"), "old\n");
            // Only the config folder exists at this point, so the move has to create the state
            // folder.
            StateFolder.MoveOldEventLog(config, state);
            Assert.Equal("old\n", File.ReadAllText(Path.Combine(state, "analytics-events.jsonl")));
            Assert.False(File.Exists(Path.Combine(config, "analytics-events.jsonl")));

            // A second old file (another copy of an old version ran) never replaces the events already moved.
            File.WriteAllText(Path.Combine(config, "analytics-events.jsonl"), "older\n");
            StateFolder.MoveOldEventLog(config, state);
            // The file already at the destination wins, so "old" stays and "older" does not
            // replace it.
            Assert.Equal("old\n", File.ReadAllText(Path.Combine(state, "analytics-events.jsonl")));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void The_state_folder_follows_xdg_state_home()
    {
        // Elsewhere the test returns at once and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // The variable belongs to the whole process, so its value is kept and put back in finally;
        // a null there unsets it again.
        var saved = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", "/tmp/xdg-state");
            Assert.Equal("/tmp/xdg-state/mallow-dash", StateFolder.Default());
            // A relative path is not accepted, so the result falls back to .local/state.
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", "relative/ignored");
            Assert.EndsWith("/.local/state/mallow-dash", StateFolder.Default());
        }
        finally { Environment.SetEnvironmentVariable("XDG_STATE_HOME", saved); }
    }
}
