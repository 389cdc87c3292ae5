using System.Diagnostics;
using MallowDash.Bench.Rendering;
using MallowDash.Desktop;
using MallowDash.Desktop.Rendering;
using MallowDash.Desktop.UI;
using MallowDash.Game.Autoplay;
using MallowDash.Host;
using MallowDash.Platform;
using Raylib_cs;

namespace MallowDash.Bench.Simulation;

/// <summary>
/// The rendered frame of the game scene during a race, on every level, in the game's own 540x960
/// window with the HUD over it, against a plain raylib loop that draws the same meshes one by one
/// (the rendering bench's plain loop, fed the draws our renderer would make without merging, with
/// the same UI drawn over it). The two alternate block by block in one process (a block of ours, a
/// block of plain, and again), so that a busy neighbour weighs on both alike. The engine's frame
/// runs between frames, outside the timed part. Per level it prints the medians, their ratio, the
/// draws of the level (every draw of the frame, shadow pass included, less the characters') and of
/// the characters, and our renderer's own time per frame; then the goals (at most 150 level draws
/// on every level, ours at most 0.8 of the fair plain loop) and exits non-zero when one is missed.
/// Run under <c>xvfb-run -a -s "-screen 0 1280x1024x24"</c>. Usage: game-render [frames per block] [blocks] [unmerged] [allcasters] [finecasters] [versus:SWITCH] [oldfloor] [scale:PERCENT] [first-last]
/// (unmerged: our renderer with the still geometry drawn piece by piece, as it was before merging;
/// allcasters: every moving part drawn into the shadow map, the smallest included;
/// finecasters: the moving parts drawn into the shadow map one by one with their full meshes, not as one rough mesh;
/// versus:SWITCH: a third block each round, our renderer with that switch (finecasters or allcasters), so the two compare in one run;
/// scale:PERCENT: our 3D view at that share of the window (50-100) in place of the machine's choice;
/// oldfloor: a further block each round against the older plain loop (its hand-filtered 2048 shadow map), printed beside the fair one;
/// first-last: only those levels, counted from 1, such as 3-7)
/// The fair plain loop draws with the lit shader, shadow map size and filtering our renderer had when
/// it was set down, frozen since; our renderer's later savings show in the ratio.
/// </summary>
public static class GameRenderBench
{
    public const int Width = 540, Height = 960;
    public const int LevelDrawGoal = 150;
    public const double RatioGoal = 0.8;

    public static void Run(string[] args)
    {
        int block = args.Length > 0 && int.TryParse(args[0], out var f) && f > 0 ? f : 20;
        int blocks = args.Length > 1 && int.TryParse(args[1], out var b) && b > 0 ? b : 6;
        bool merge = !args.Contains("unmerged");
        bool smallCasters = !args.Contains("allcasters");
        bool coarse = !args.Contains("finecasters");
        bool oldFloor = args.Contains("oldfloor");
        string? scaleArg = args.FirstOrDefault(a => a.StartsWith("scale:", StringComparison.Ordinal))?["scale:".Length..];
        string versusName = args.FirstOrDefault(a => a.StartsWith("versus:", StringComparison.Ordinal))?["versus:".Length..] ?? "";
        Action<SceneRenderer, bool>? versus = versusName switch
        {
            "" => null,
            "finecasters" => (r, on) => r.CoarseShadows = coarse && !on,
            "allcasters" => (r, on) => r.SkipTinyCasters = smallCasters && !on,
            _ => throw new ArgumentException($"game-render: no switch '{versusName}' to compare with (finecasters, allcasters)."),
        };
        int levels = SimulationBench.CountLevels();
        var (first, last) = LevelRange(args, levels);
        if (levels == 0)
        {
            Console.WriteLine("Game render bench: no game content is registered, nothing to run.");
            return;
        }
        bool software = OpenWindow(Width, Height, "game render benchmark");
        Console.WriteLine($"  load average {LoadAverage()} at the start");
        Console.WriteLine($"Game render bench: {levels} levels in a {Width}x{Height} window with the HUD, {blocks} blocks of {block} frames each way, alternating; " +
                          $"{(software ? "software GL: no MSAA, " : "")}shadow map {GraphicsChoice.ShadowMapSize(software)}{(merge ? "" : ", still geometry NOT merged")}");
        bool ok = true;
        var ratios = new List<double>();
        float scale = scaleArg is not null && int.TryParse(scaleArg, out int percent) ? RenderQuality.ChooseScale(percent, software) : GraphicsChoice.RenderScale(software);
        Console.WriteLine($"  our 3D view at {scale:0.00} of the window each way (the game's choice for this machine{(scaleArg is null ? "" : ", or the one asked for")}); the plain loop draws it whole");
        using (var renderer = new SceneRenderer(GraphicsChoice.ShadowMapSize(software)) { MergeStillGeometry = merge, SkipTinyCasters = smallCasters, CoarseShadows = coarse, RenderScale = scale })
        using (var ui = new UiRenderer(new RendererSceneView(renderer)))
        {
            for (int level = first; level <= last; level++)
            {
                var result = Level(level, renderer, ui, block, blocks, versus, versusName, oldFloor);
                ratios.Add(result.ratio);
                ok &= result.levelDraws <= LevelDrawGoal && result.ratio <= RatioGoal;
            }
        }
        Raylib.CloseWindow();
        Console.WriteLine($"  load average {LoadAverage()} at the end");
        Console.WriteLine($"  median ratio over the levels {SimulationBench.Median(ratios):0.000}; goals: at most {LevelDrawGoal} level draws, ratio at most {RatioGoal}");
        Console.WriteLine(ok ? "  goals met" : "  FAIL: a goal is missed");
        if (!ok) Environment.ExitCode = 1;
    }

    /// <summary>The levels asked for as "first-last" (from 1), or every level.</summary>
    private static (int first, int last) LevelRange(string[] args, int levels)
    {
        foreach (var a in args)
        {
            var parts = a.Split('-');
            if (parts.Length == 2 && int.TryParse(parts[0], out int lo) && int.TryParse(parts[1], out int hi) && lo >= 1 && hi >= lo)
                return (lo - 1, Math.Min(hi, levels) - 1);
        }
        return (0, levels - 1);
    }

    private static (double ratio, int levelDraws) Level(int level, SceneRenderer renderer, UiRenderer ui, int block, int blocks, Action<SceneRenderer, bool>? versus, string versusName, bool oldFloor)
    {
        var store = new MemorySettingsStore();
        UserData.StoreLevel(store, level + 1, SimulationBench.ListedLevels);
        using var game = new HeadlessGame(store, screenWidth: Width, screenHeight: Height);
        using var watcher = new RaceWatcher();
        MallowDash.Platform.Input.source = new AutoplayBot { TapPanels = false };
        game.Start(3, GameData.Scenes.GameLoading);
        float raceStart = -1f;
        for (int i = 0; i < 60 * 60; i++)
        {
            game.Engine.Frame(1f / 60f);
            watcher.AfterFrame();
            if (watcher.InRace && raceStart < 0f) raceStart = Time.time;
            if (raceStart >= 0f && Time.time - raceStart > 6f) break;   // past the intro, rolling on the snow
        }

        var ours = new List<double>();
        var merged = new List<double>();
        var plain = new List<double>();
        var other = new List<double>();
        var old = new List<double>();
        var own = new List<double>();
        var levelDraws = new List<int>();
        var characterDraws = new List<int>();
        void Overlay()
        {
            ui.Draw(Width, Height);
            renderer.DrawScreenSpaceParticles(Width, Height);
        }
        // Warm-up: the still geometry settles into its merged meshes, the GPU caches fill.
        for (int i = 0; i < StaticBatches.SettleFrames + 10; i++) OursFrame(game, renderer, Overlay);

        using var loop = new RenderBenchmark.PlainLoop(renderer, RenderBenchmark.PlainFloor.Fair);
        using var oldLoop = oldFloor ? new RenderBenchmark.PlainLoop(renderer, RenderBenchmark.PlainFloor.Old) : null;
        int redrawsBefore = renderer.StillShadowRedraws;
        var process = Process.GetCurrentProcess();
        TimeSpan oursCpu = TimeSpan.Zero, plainCpu = TimeSpan.Zero, otherCpu = TimeSpan.Zero;
        for (int k = 0; k < blocks; k++)
        {
            process.Refresh();
            var c0 = process.TotalProcessorTime;
            renderer.CountApart = CharacterRenderers();
            for (int i = 0; i < block; i++)
            {
                double ms = OursFrame(game, renderer, Overlay);
                ours.Add(ms);
                own.Add(renderer.LastFrame.Milliseconds);
                merged.Add(renderer.LastMergedRenderers);
                int all = renderer.LastFrame.DrawCalls + renderer.LastFrame.ShadowCasters;
                characterDraws.Add(renderer.LastApartDrawCalls);
                levelDraws.Add(all - renderer.LastApartDrawCalls);
            }
            process.Refresh();
            var c1 = process.TotalProcessorTime;
            oursCpu += c1 - c0;
            if (versus is not null)
            {
                versus(renderer, true);
                for (int i = 0; i < block; i++) other.Add(OursFrame(game, renderer, Overlay));
                versus(renderer, false);
                process.Refresh();
                otherCpu += process.TotalProcessorTime - c1;
                c1 = process.TotalProcessorTime;
            }
            loop.Capture();
            for (int i = 0; i < block; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                loop.Frame(Width, Height, Overlay);
                plain.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            process.Refresh();
            plainCpu += process.TotalProcessorTime - c1;
            if (oldLoop is not null)
            {
                oldLoop.Capture();
                for (int i = 0; i < block; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    oldLoop.Frame(Width, Height, Overlay);
                    old.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
            }
        }
        renderer.CountApart = null;
        int stillRedraws = renderer.StillShadowRedraws - redrawsBefore;
        double mo = SimulationBench.Median(ours), mp = SimulationBench.Median(plain);
        int maxLevel = levelDraws.Max();
        Console.WriteLine($"  level {level + 1}: ours {mo:0.00} ms, plain {mp:0.00} ms, ratio {mo / mp:0.000}; level draws median {SimulationBench.Median(levelDraws.Select(x => (double)x).ToList()):0} (max {maxLevel}), " +
                          $"characters {SimulationBench.Median(characterDraws.Select(x => (double)x).ToList()):0}; our renderer's own time {SimulationBench.Median(own):0.00} ms a frame, " +
                          $"{SimulationBench.Median(merged):0} renderers drawn merged, their shadows drawn again on {stillRedraws} of {blocks * block} frames; processor time of all threads per frame ours {oursCpu.TotalMilliseconds / (blocks * block):0.0} ms (the engine's frame included), plain {plainCpu.TotalMilliseconds / (blocks * block):0.0} ms");
        if (oldLoop is not null)
            Console.WriteLine($"    against the old plain loop (hand-filtered 2048 shadow map): {SimulationBench.Median(old):0.00} ms, ratio {mo / SimulationBench.Median(old):0.000}");
        if (versus is not null)
            Console.WriteLine($"    with {versusName}: {SimulationBench.Median(other):0.00} ms, ratio {SimulationBench.Median(other) / mp:0.000} (without it {mo / mp:0.000}); processor time per frame {otherCpu.TotalMilliseconds / (blocks * block):0.0} ms (without it {oursCpu.TotalMilliseconds / (blocks * block):0.0} ms)");
        return (mo / mp, maxLevel);
    }

    /// <summary>The machine's load averages (1, 5, 15 minutes), or "?" where the system does not say.</summary>
    /// <summary>
    /// Opens the window as the game opens its own (high DPI, multisampling where the game would
    /// choose it), unthrottled; true when drawing is done in software.
    /// </summary>
    internal static bool OpenWindow(int width, int height, string title)
    {
        bool software = GraphicsChoice.LikelySoftwareGl();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.HighDpiWindow;
        if (GraphicsChoice.UseMsaa(software)) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        Raylib.SetTargetFPS(0);
        return software;
    }

    internal static string LoadAverage()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return $"{parts[0]} {parts[1]} {parts[2]}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "?";
        }
    }

    /// <summary>One frame as the window draws it; the engine's frame first, not timed.</summary>
    private static double OursFrame(HeadlessGame game, SceneRenderer renderer, Action overlay)
    {
        game.Engine.Frame(1f / 60f);
        long t0 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        renderer.Render(Width, Height);
        overlay();
        Raylib.EndDrawing();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>Every renderer on the racers and the player's character (their carried pieces included).</summary>
    private static HashSet<MeshRenderer> CharacterRenderers()
    {
        var set = new HashSet<MeshRenderer>(ReferenceEqualityComparer.Instance);
        foreach (var c in Scenes.FindAllActive<MallowDash.Game.Opponents.Opponent>())
            foreach (var r in c.GetComponentsInChildren<MeshRenderer>()) set.Add(r);
        foreach (var c in Scenes.FindAllActive<MallowDash.Game.Character.Player>())
            foreach (var r in c.GetComponentsInChildren<MeshRenderer>()) set.Add(r);
        return set;
    }
}
