using System.Text.Json;
using MallowDash.Game.Autoplay;
using MallowDash.Host;

namespace MallowDash.EndToEnd.Tests.Support;

/// <summary>
/// Plays the whole game headless as a person would: taps buttons with a finger where they are on the
/// screen, and hands the race to the bot. Frames of 1/30 s; every wait has a cap in game seconds and
/// names what it waited for. Analytics run for real, writing their event log into a folder of the test.
/// </summary>
public sealed class GameDriver : IDisposable
{
    public const float FrameSeconds = 1f / 30f;
    private const int TapFinger = 5;

    private readonly ScriptedInputSource taps = new();
    private readonly Combined input;

    public HeadlessGame Game { get; }
    public RaceWatcher Watcher { get; } = new();
    public AutoplayBot Bot { get; } = new() { TapPanels = false };
    public string? AnalyticsDirectory { get; }

    /// <summary>Where the game's calendar starts: a fixed day, so that a run does not depend on when it is made.</summary>
    public DateTimeOffset ClockStart { get; } = new(2026, 6, 1, 9, 0, 0, TimeSpan.Zero);

    public GameDriver(ISettingsStore store, string? analyticsDirectory)
    {
        Game = new HeadlessGame(store, rethrowExceptions: true, clockStart: ClockStart);
        AnalyticsDirectory = analyticsDirectory;
        AnalyticsMiddleware.SwitchedOff = analyticsDirectory is null;
        AnalyticsMiddleware.DataDirectory = analyticsDirectory;
        input = new Combined(taps, Bot);
        Input.source = input;
    }

    public string Scene => Scenes.activeScene.name;

    public bool BotPlays { get => input.botOn; set => input.botOn = value; }

    public void Start(int seed) => Game.Start(seed);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Game.Step(1, FrameSeconds);
            Watcher.AfterFrame();
        }
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameSeconds));

    /// <summary>Steps until <paramref name="condition"/> holds, for at most <paramref name="seconds"/> of game time.</summary>
    public void StepUntil(Func<bool> condition, float seconds, string awaited)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return;
            Step();
        }
        Assert.True(condition(), $"Gave up after {seconds} s of game time waiting for {awaited} (scene {Scene}, {Watcher.Current}).");
    }

    /// <summary>The active, clickable button of that name in the loaded scenes, or null.</summary>
    public static Button? FindButton(string name) =>
        Scenes.FindAllActive<Button>().FirstOrDefault(b => b.name == name && b.IsInteractable());

    /// <summary>Puts a finger down on the button, lifts it on the next frame (a click), and lets a frame pass.</summary>
    public void Tap(string buttonName)
    {
        // Panels pop in and slide: wait until the button's middle has stayed put for a few frames
        // (its size may pulse).
        Vector2 last = default;
        int still = 0;
        StepUntil(() =>
        {
            if (FindButton(buttonName)?.GetComponent<RectTransform>() is not { } r) { still = 0; return false; }
            var now = r.screenRect.center;
            still = Vector2.Distance(now, last) < 0.5f && r.screenRect.width > 20f ? still + 1 : 0;
            last = now;
            return still >= 5;
        }, 5f, $"the button '{buttonName}'");
        var rect = FindButton(buttonName)!.GetComponent<RectTransform>()!.screenRect;
        taps.FingerDown(TapFinger, rect.center);
        Step();
        taps.FingerUp(TapFinger);
        Step();
    }

    /// <summary>The analytics events written so far, by name, in order.</summary>
    public List<string> Events()
    {
        var names = new List<string>();
        if (AnalyticsDirectory is null) return names;
        var path = Path.Combine(AnalyticsDirectory, AnalyticsService.EventLogFileName);
        if (!File.Exists(path)) return names;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0) continue;
            using var json = JsonDocument.Parse(line);
            names.Add(json.RootElement.GetProperty("name").GetString()!);
        }
        return names;
    }

    public void Dispose()
    {
        Watcher.Dispose();
        Game.Dispose();
    }

    private sealed class Combined(ScriptedInputSource taps, AutoplayBot bot) : IInputSource
    {
        public bool botOn;

        public void Sample(InputFrame frame)
        {
            taps.Sample(frame);
            if (botOn) bot.Sample(frame);
        }
    }
}
