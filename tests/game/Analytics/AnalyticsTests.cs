/*
 * Checks when analytics starts, which events reach the log and how event names are treated. Most
 * tests drive the static AnalyticsMiddleware: they start its dependency check, wait in real time
 * for the worker thread, log events and read them back from a file holding one JSON object a line.
 * The constructor and Dispose reset the middleware around each test and give it a folder of its
 * own. The last two theories need no start, as they call the name functions directly.
 */
using System.Text.Json;

namespace MallowDash.Game.Tests.Analytics;

/// <summary>
/// Middleware, log and engine are reached through static members, so these tests depend on the
/// assembly's switch that turns parallel runs off.
/// </summary>
public sealed class AnalyticsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "mallow-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly CapturingLogSink sink = Log.Capture();
    private readonly EngineHost host = new(rethrowExceptions: true);

    public AnalyticsTests()
    {
        AnalyticsMiddleware.ResetForTests();
        AnalyticsMiddleware.DataDirectory = dir;
    }

    public void Dispose()
    {
        sink.Dispose();
        AnalyticsMiddleware.ResetForTests();
        host.Dispose();
        // A test that never let analytics create its folder ends here with
        // DirectoryNotFoundException, which is an IOException.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private string EventLog => Path.Combine(dir, AnalyticsService.EventLogFileName);

    /// <summary>
    /// A missing log counts as no events sent, so tests can ask before anything has been written.
    /// </summary>
    private string[] SentNames() => File.Exists(EventLog)
        ? File.ReadAllLines(EventLog).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToArray()
        : [];

    private void InitializeAndWait()
    {
        // The check completes on a worker thread, so this waits in real time, not in frames.
        AnalyticsReady.Initialize();
        host.Step();
    }

    private static void WaitForCheck() => AnalyticsReady.WaitForCheck();

    [Fact]
    public void Events_are_dropped_until_the_check_passes_then_written_as_json_lines()
    {
        AnalyticsMiddleware.LogEvent("LevelStart_1");
        Assert.False(AnalyticsMiddleware.IsInitialized);
        // Dropping an event early is silent: it leaves neither a log entry nor a file, and the
        // event is not queued for later, as the names read further down show.
        Assert.Empty(sink.Entries);
        Assert.Empty(SentNames());

        InitializeAndWait();
        Assert.Equal(1, sink.Count("Analytics initialized.", LogLevel.Info));
        // One second of slack on both sides allows for rounding in the written time.
        var before = DateTime.UtcNow.AddSeconds(-1);
        AnalyticsMiddleware.LogEvent("LevelWin_1");
        AnalyticsMiddleware.LogEvent("SelectedPlayer_Mallow");

        Assert.Equal(["LevelWin_1", "SelectedPlayer_Mallow"], SentNames());
        var first = JsonDocument.Parse(File.ReadAllLines(EventLog)[0]).RootElement;
        // Compares a sequence, so the order of the properties is fixed as well as their names.
        Assert.Equal(["time", "session", "name"], first.EnumerateObject().Select(p => p.Name));
        Assert.InRange(first.GetProperty("time").GetDateTime().ToUniversalTime(), before, DateTime.UtcNow.AddSeconds(1));
        Assert.Equal(AnalyticsService.SessionId, first.GetProperty("session").GetString());
    }

    /// <summary>
    /// Each space becomes its own underscore, so two in a row give two. The last row ends in a
    /// newline, which must be escaped in the JSON; written raw it would split the event over two
    /// lines and break the parsing in SentNames.
    /// </summary>
    [Theory]
    [InlineData("Button Play", "Button_Play")]
    [InlineData("Two  spaces", "Two__spaces")]
    [InlineData("UnlockedPlayer_Sir Fluff", "UnlockedPlayer_Sir_Fluff")]
    [InlineData("Lévél-3 \"quoted\"\n", "Lévél-3_\"quoted\"\n")]
    public void Spaces_become_underscores_and_nothing_else_changes(string raw, string sent)
    {
        InitializeAndWait();
        AnalyticsMiddleware.LogEvent(raw);
        Assert.Equal([sent], SentNames());
    }

    [Fact]
    public void A_failed_check_logs_the_status_and_drops_every_event()
    {
        // An ordinary file stands where a parent folder is needed, so the analytics folder cannot
        // be created. This fails for the superuser too, which a test based on file modes would
        // not.
        Directory.CreateDirectory(dir);
        string blocker = Path.Combine(dir, "not-a-directory");
        File.WriteAllText(blocker, "");
        AnalyticsMiddleware.DataDirectory = Path.Combine(blocker, "analytics");

        AnalyticsMiddleware.Initialize();
        WaitForCheck();
        host.Step();

        var error = Assert.Single(sink.Messages(LogLevel.Error));
        Assert.EndsWith(nameof(AnalyticsDependencyStatus.EventLogDirectoryUnavailable), error);
        Assert.False(AnalyticsMiddleware.IsInitialized);
        AnalyticsMiddleware.LogEvent("LevelStart_1");
        Assert.False(File.Exists(Path.Combine(blocker, "analytics", AnalyticsService.EventLogFileName)));
    }

    [Fact]
    public void The_command_line_switch_keeps_analytics_off()
    {
        AnalyticsMiddleware.SwitchedOff = true;
        AnalyticsMiddleware.Initialize();
        host.Step(5);
        Assert.False(AnalyticsMiddleware.IsInitialized);
        // No pending check means that none was started, so there is no worker thread to wait for
        // and the folder is never made.
        Assert.Null(AnalyticsMiddleware.PendingCheck);
        Assert.False(Directory.Exists(dir));
    }

    [Fact]
    public void The_setting_keeps_analytics_off_and_switching_it_off_later_stops_sending()
    {
        // With the setting at 0 before the start, Initialize returns without starting a check;
        // setting it to 1 later does nothing by itself until Initialize is called again.
        Engine.Current.Settings.SetInt(AnalyticsMiddleware.EnabledSettingKey, 0);
        AnalyticsMiddleware.Initialize();
        Assert.False(AnalyticsMiddleware.IsInitialized);
        Assert.Null(AnalyticsMiddleware.PendingCheck);

        Engine.Current.Settings.SetInt(AnalyticsMiddleware.EnabledSettingKey, 1);
        InitializeAndWait();
        AnalyticsMiddleware.LogEvent("Kept");
        // The setting is also consulted after the start: the next event is dropped without another
        // Initialize.
        Engine.Current.Settings.SetInt(AnalyticsMiddleware.EnabledSettingKey, 0);
        AnalyticsMiddleware.LogEvent("Dropped");
        Assert.Equal(["Kept"], SentNames());
    }

    [Fact]
    public void A_second_initialize_repeats_the_switch_on_and_the_information_line()
    {
        InitializeAndWait();
        AnalyticsMiddleware.Initialize();
        // PendingCheck now belongs to the second call, so its information line is in the log
        // before the count.
        WaitForCheck();
        Assert.Equal(2, sink.Count("Analytics initialized.", LogLevel.Info));
        Assert.True(AnalyticsMiddleware.IsInitialized);
    }

    [Fact]
    public void An_analizable_button_sends_its_event_name_on_each_click()
    {
        InitializeAndWait();
        var go = new GameObject("menu button");
        var button = go.AddComponent<AnalizableButton>();
        // The name a fresh button carries before content sets one.
        Assert.Equal("Button_", button.EventName);
        button.EventName = "Button Settings";
        button.OnPointerClick(new PointerEventData());
        button.OnPointerClick(new PointerEventData());
        Assert.Equal(["Button_Settings", "Button_Settings"], SentNames());
    }

    /// <summary>
    /// Disallowed characters are removed, not replaced, so a space vanishes here while LogEvent
    /// turns it into an underscore. A leading digit gets E_ in front, and the cut comes after that:
    /// 40 digits grow to 42 characters and lose their last two, leaving E_ and 38 digits.
    /// </summary>
    [Theory]
    [InlineData("3 lives!", "E_3lives")]
    [InlineData("Level-Win", "LevelWin")]
    [InlineData("_abc", "_abc")]
    [InlineData("Button Play", "ButtonPlay")]
    [InlineData("Lévél", "Lvl")]
    [InlineData("", "")]
    [InlineData("!!! ???", "")]
    [InlineData("abcdefghijABCDEFGHIJabcdefghijABCDEFGHIJabcdefghij", "abcdefghijABCDEFGHIJabcdefghijABCDEFGHIJ")]
    [InlineData("1234567890123456789012345678901234567890", "E_12345678901234567890123456789012345678")]
    public void The_cleaner_keeps_allowed_characters_prefixes_digits_and_cuts_at_40(string raw, string cleaned)
    {
        Assert.Equal(cleaned, AnalyticsMiddleware.MakeValidEventName(raw));
    }

    /// <summary>
    /// Stricter than the cleaner about the first character: _abc passes through the cleaner
    /// unchanged but is not valid here. The long rows have 41 and 40 characters, one on each side
    /// of the limit. The row with a final newline matters if a regular expression is used, where a
    /// dollar sign also matches just before it.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("1abc", false)]
    [InlineData("_abc", false)]
    [InlineData("Level-Win", false)]
    [InlineData("Lévél", false)]
    [InlineData("LevelWin\n", false)]
    [InlineData("abcdefghijABCDEFGHIJabcdefghijABCDEFGHIJa", false)]
    [InlineData("abcdefghijABCDEFGHIJabcdefghijABCDEFGHIJ", true)]
    [InlineData("a", true)]
    [InlineData("LevelStart_12", true)]
    public void The_validator_takes_one_to_forty_characters_starting_with_a_letter(string name, bool valid)
    {
        Assert.Equal(valid, AnalyticsMiddleware.IsValidEventName(name));
    }
}
