using MallowDash.Bench.Simulation;
using MallowDash.Desktop;
using MallowDash.Desktop.Rendering;
using MallowDash.Desktop.UI;
using MallowDash.Game.Autoplay;
using MallowDash.Host;
using MallowDash.Platform;
using Raylib_cs;

namespace MallowDash.Bench.Memory;

/// <summary>
/// The window's memory over a session of levels: the game's 540x960 window with the renderer and
/// the HUD as the desktop makes them (the machine's own quality choices), each level raced whole by
/// the bot and drawn every third frame, one after another in one process as a player meets them,
/// with the window's collection at each scene change.
/// After each level it prints the process's resident memory (RSS), the managed heap's live bytes and
/// what the runtime holds committed for it; at the end the goal (RSS after the last level at most
/// 250 MB) and exits non-zero when it is missed. No sound device is opened (the audio clips are not counted).
/// Run under <c>xvfb-run -a -s "-screen 0 1280x1024x24"</c>. Usage: memory [levels]
/// </summary>
public static class MemoryBench
{
    public const int Width = 540, Height = 960;
    public const long RssGoalBytes = 250L * 1024 * 1024;
    private const int DrawEvery = 3;
    private const float MaxRaceSeconds = 120f;

    public static void Run(string[] args)
    {
        int levels = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 20;
        int available = SimulationBench.CountLevels();
        if (available == 0)
        {
            Console.WriteLine("Memory bench: no game content is registered, nothing to run.");
            return;
        }
        bool software = GameRenderBench.OpenWindow(Width, Height, "memory benchmark");
        Console.WriteLine($"Memory bench: {levels} levels in a {Width}x{Height} window with the HUD, drawn every {DrawEvery} frames; load average {GameRenderBench.LoadAverage()}");
        Console.WriteLine($"  before the first level: RSS {Mb(Rss())} MB, managed heap {Mb(GC.GetTotalMemory(false))} MB");
        long lastRss = 0;
        using (var renderer = new SceneRenderer(GraphicsChoice.ShadowMapSize(software)))
        using (var ui = new UiRenderer(new RendererSceneView(renderer)))
        {
            var quality = new RenderQuality(forcedLow: false, new MemorySettingsStore(), liveFrames: false);
            quality.Apply(renderer);
            var collector = new SceneChangeCollector();
            for (int i = 0; i < levels; i++)
            {
                int level = i % available;
                int drawn = Level(level, renderer, ui, collector);
                lastRss = Rss();
                var info = GC.GetGCMemoryInfo();
                Console.WriteLine($"  level {level + 1}: RSS {Mb(lastRss)} MB, managed heap {Mb(GC.GetTotalMemory(false))} MB live-and-garbage, " +
                                  $"{Mb(info.TotalCommittedBytes)} MB committed, {GC.CollectionCount(2)} full collections so far; {drawn} frames drawn");
            }
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Console.WriteLine($"  after a full collection: RSS {Mb(Rss())} MB, managed heap {Mb(GC.GetTotalMemory(true))} MB");
        }
        Raylib.CloseWindow();
        bool ok = lastRss <= RssGoalBytes;
        Console.WriteLine($"  RSS after the last level {Mb(lastRss)} MB; goal at most {Mb(RssGoalBytes)} MB; load average {GameRenderBench.LoadAverage()}");
        Console.WriteLine(ok ? "  goal met" : "  FAIL: the goal is missed");
        if (!ok) Environment.ExitCode = 1;
    }

    /// <summary>One level raced to its end by the bot, drawn as the window would draw it.</summary>
    private static int Level(int level, SceneRenderer renderer, UiRenderer ui, SceneChangeCollector collector)
    {
        var store = new MemorySettingsStore();
        store.SetInt("LevelNumber", level);
        using var game = new HeadlessGame(store, screenWidth: Width, screenHeight: Height);
        using var watcher = new RaceWatcher();
        Input.source = new AutoplayBot { TapPanels = false };
        game.Start(level + 1, GameData.Scenes.GameLoading);
        float raceStart = -1f, decided = -1f;
        int drawn = 0;
        for (int frame = 0; frame < 60 * 60 * 4; frame++)
        {
            game.Engine.Frame(1f / 60f);
            collector.Observe(game.Engine.Scenes.ActiveScene);
            watcher.AfterFrame();
            if (watcher.InRace && raceStart < 0f) raceStart = Time.time;
            if (watcher.Current is { Outcome: not RaceOutcome.Undecided } && decided < 0f) decided = Time.time;
            if (decided >= 0f && Time.time - decided > 2f) break;
            if (raceStart >= 0f && Time.time - raceStart > MaxRaceSeconds) break;
            if (frame % DrawEvery != 0) continue;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            renderer.Render(Width, Height);
            ui.Draw(Width, Height);
            renderer.DrawScreenSpaceParticles(Width, Height);
            Raylib.EndDrawing();
            drawn++;
        }
        return drawn;
    }

    /// <summary>The process's resident set from the kernel's own count, or the runtime's working set elsewhere.</summary>
    internal static long Rss()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim()) * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
        }
        return Environment.WorkingSet;
    }

    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0");
}
