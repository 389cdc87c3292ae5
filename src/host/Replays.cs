using MallowDash.Platform;

namespace MallowDash.Host;

/// <summary>Plays recordings back headless, and records runs headless (tests, benchmarks).</summary>
public static class Replays
{
    /// <summary>
    /// Runs <paramref name="recording"/> from the progress it started with, feeding its frames with
    /// their recorded lengths and screen sizes, and returns what the run reached.
    /// </summary>
    /// <param name="register">Registers extra scenes after the content (tests' own scenes).</param>
    /// <param name="inspect">Looks at the world after the last frame, before it is thrown away.</param>
    public static RaceResult Play(InputRecording recording, bool rethrowExceptions = false, Action? register = null, Action? inspect = null)
    {
        var (w, h) = recording.FirstScreenSize ?? (1080, 1920);
        using var game = new HeadlessGame(SnapshotSettingsStore.Restore(recording.Settings), rethrowExceptions, recording.Level, w, h,
            clockStart: recording.StartClock);
        register?.Invoke();
        CheckStart(recording);
        using var watcher = new RaceWatcher();
        var source = new ReplaySource(watcher);
        MallowDash.Platform.Input.source = source;
        game.Start(recording.Seed, recording.StartScene);
        foreach (var frame in recording.ReadFrames())
        {
            Screen.width = frame.ScreenWidth;
            Screen.height = frame.ScreenHeight;
            source.Next = frame;
            game.Engine.Frame(frame.Seconds);
        }
        watcher.AfterFrame();
        inspect?.Invoke();
        return watcher.Current ?? new RaceResult { Coins = UserData.PlayerCoins };
    }

    /// <summary>A scene or level the recording names that this game does not have is an error of the file.</summary>
    private static void CheckStart(InputRecording recording)
    {
        if (!MallowDash.Platform.Scenes.IsRegistered(recording.StartScene))
            throw new FormatException($"{recording.Source}, line {recording.SceneLine}: no scene named '{Shown(recording.StartScene)}'.");
        int levels = GameContent.Levels?.Levels.Count ?? 0;
        // Past the hand-made levels every count is a generated level.
        if (recording.Level is { } level && levels > 0 && (level < 1 || (levels < 2 && level > levels)))
            throw new FormatException($"{recording.Source}, line {recording.LevelLine}: no level {level} (there are {levels}).");
    }

    /// <summary>Text from a file as a message may show it: control characters as code points, and not too long.</summary>
    internal static string Shown(string text, int max = 80)
    {
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, max) + 16);
        foreach (char c in text.Length > max ? text[..max] : text)
            sb.Append(char.IsControl(c) || char.IsSurrogate(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format ? $"U+{(int)c:X4}" : c.ToString());
        if (text.Length > max) sb.Append($"... ({text.Length} characters)");
        return sb.ToString();
    }

    /// <summary>
    /// Records a headless run: <paramref name="input"/> (the bot, a script) drives the game from
    /// <paramref name="startScene"/> in frames of <paramref name="frameSeconds"/> until
    /// <paramref name="stop"/> says so or <paramref name="maxFrames"/> have run.
    /// </summary>
    public static InputRecording Record(IInputSource? input, string? startScene, int seed, float frameSeconds, int maxFrames,
        Func<RaceWatcher, bool> stop, ISettingsStore? settings = null, int? level = null, bool rethrowExceptions = false,
        Action? register = null, Action? inspect = null)
    {
        using var game = new HeadlessGame(settings, rethrowExceptions, level);
        register?.Invoke();
        MallowDash.Platform.Input.source = input;
        string scene = startScene ?? game.ContentStartScene ?? throw new InvalidOperationException("No content is registered.");
        // The recorder seeds the generator itself; loading the scene comes right after, as in Play.
        var recorder = Recorder.Start(game.Engine, null, scene, seed, level);
        game.Host.LoadScene(scene);
        for (int i = 0; i < maxFrames; i++)
        {
            game.Engine.Frame(frameSeconds);
            // The watcher looks at the end of each frame from the next sample, as in a replay.
            if (stop(recorder.Watcher)) break;
        }
        var recording = recorder.Finish();
        inspect?.Invoke();
        return recording;
    }

    /// <summary>The --replay option: 0 when the run repeats what was recorded, 3 when it does not, 1 for a bad file.</summary>
    public static int RunFromCommandLine(string file)
    {
        InputRecording recording;
        try { recording = InputRecording.Load(file); }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"mallow-dash: {Shown(e.Message, 400)}");
            return 1;
        }
        var console = new ConsoleLogSink(minimumLevel: LogLevel.Warning);
        Log.AddSink(console);
        RaceResult result;
        try { result = Play(recording); }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"mallow-dash: {Shown(e.Message, 400)}");
            return 1;
        }
        finally
        {
            console.Flush();
            Log.RemoveSink(console);
        }
        Console.WriteLine($"Replayed {recording.FrameCount} frames: {result}");
        if (recording.Result is null) return 0;
        var difference = recording.Result.DifferenceFrom(result);
        if (difference is null)
        {
            Console.WriteLine("The replay reached the recorded result.");
            return 0;
        }
        Console.Error.WriteLine($"mallow-dash: the replay did not reach the recorded result: {difference}.");
        return 3;
    }
}
