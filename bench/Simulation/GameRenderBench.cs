using System.Diagnostics;
using System.Reflection;
using MallowDash.Content.Autoplay;
using MallowDash.Desktop.Rendering;
using MallowDash.Host;
using MallowDash.Platform;
using Raylib_cs;

namespace MallowDash.Bench.Simulation;

/// <summary>
/// Rendered frame time of the game scene during a race (level 1, the bot playing) at 1280x720,
/// vsync off, against a plain raylib loop drawing the same meshes: the rendering bench's own plain
/// loop, borrowed as it stands. The engine's frame runs outside the timed part.
/// Run under <c>xvfb-run -a -s "-screen 0 1280x720x24"</c>. Usage: game-render [frames] [level]
/// </summary>
public static class GameRenderBench
{
    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 0 ? f : 300;
        int level = args.Length > 1 && int.TryParse(args[1], out var l) && l > 0 ? l - 1 : 0;
        const int W = 1280, H = 720;
        var plainType = typeof(MallowDash.Bench.Rendering.RenderBenchmark).GetNestedType("PlainLoop", BindingFlags.NonPublic);
        if (plainType is null)
        {
            Console.WriteLine("Game render bench: the rendering bench's plain loop is not there.");
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(W, H, "game render benchmark");
        Raylib.SetTargetFPS(0);

        var store = new MemorySettingsStore();
        store.SetInt("LevelNumber", level);
        using var game = new HeadlessGame(store, screenWidth: W, screenHeight: H);
        using var watcher = new RaceWatcher();
        Input.source = new AutoplayBot { TapPanels = false };
        game.Start(3, GameData.Scenes.GameLoading);
        using var renderer = new SceneRenderer();
        float raceStart = -1f;
        for (int i = 0; i < 60 * 60; i++)
        {
            game.Engine.Frame(1f / 60f);
            watcher.AfterFrame();
            if (watcher.InRace && raceStart < 0f) raceStart = Time.time;
            if (raceStart >= 0f && Time.time - raceStart > 6f) break;   // past the intro, rolling on the snow
        }

        var ours = new List<double>();
        var engine = new List<double>();
        for (int i = -30; i < frames; i++)
        {
            long e0 = Stopwatch.GetTimestamp();
            game.Engine.Frame(1f / 60f);
            double engineMs = Stopwatch.GetElapsedTime(e0).TotalMilliseconds;
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            renderer.Render(W, H);
            Raylib.EndDrawing();
            if (i < 0) continue;
            ours.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            engine.Add(engineMs);
        }
        var draws = renderer.LastFrame.DrawCalls;

        var plain = (IDisposable)Activator.CreateInstance(plainType, renderer)!;
        plainType.GetMethod("Capture")!.Invoke(plain, null);
        var frame = plainType.GetMethod("Frame")!;
        var plainTimes = new List<double>();
        for (int i = -30; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame.Invoke(plain, [W, H]);
            if (i >= 0) plainTimes.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        plain.Dispose();

        double mo = SimulationBench.Median(ours), mp = SimulationBench.Median(plainTimes);
        Console.WriteLine($"Game render bench: level {level + 1} during the race, 1280x720, {draws} draws, {frames} frames each");
        Console.WriteLine($"  ours   median {mo:0.00} ms");
        Console.WriteLine($"  plain  median {mp:0.00} ms");
        Console.WriteLine($"  ratio  {mo / mp:0.000} (ours / plain)");
        Console.WriteLine($"  engine frame (not timed above) median {SimulationBench.Median(engine):0.00} ms");
        renderer.Dispose();
        Raylib.CloseWindow();
    }
}
