using MallowDash.Desktop.Audio;
using MallowDash.Desktop.Input;
using MallowDash.Desktop.Scenes;
using MallowDash.Desktop.UI;
using MallowDash.Platform;
using Raylib_cs;

namespace MallowDash.Desktop;

/// <summary>
/// The desktop game: a Raylib window running the engine's frame loop. Each pass: the engine's frame
/// (which samples the input first), the audio streams, then the 3D view and the UI over it. With
/// --frames it runs that many frames of a fixed 1/60 s (so runs and screenshots repeat exactly).
/// Closing the window writes the settings store, and so do Ctrl+C, SIGTERM and SIGHUP (see
/// <see cref="ProgressGuard"/>).
/// </summary>
public static class GameWindow
{
    public const float FixedFrameSeconds = 1f / 60f;

    /// <summary>The window's title, which is also its X11 class (GLFW names it so): the desktop entry's StartupWMClass.</summary>
    public const string Title = "Mallow Dash";

    public static int Run(DesktopOptions options)
    {
        if (DisplayCheck.Problem() is { } noWindow)
        {
            Console.Error.WriteLine(noWindow);
            return 2;
        }

        var console = ConsoleLogSink.ForPlayers(options.Verbose);
        Log.AddSink(console);
        try
        {
            return RunWindow(options);
        }
        finally
        {
            console.Flush();
            Log.RemoveSink(console);
        }
    }

    private static int RunWindow(DesktopOptions options)
    {
        var store = ContentBridge.CreateSettingsStore(options.DataDir);
        using var host = new EngineHost(store);
        using var guard = new ProgressGuard(store);
        var engine = host.Engine;
        StartupTimeline.Mark("engine made");
        if (options.Seed is { } seed) GameRandom.Seed(seed);
        // --mute silences this run only: the sound switch shows it and can undo it, and nothing is stored.
        if (options.Mute) UserData.MuteForSession();
        AnalyticsMiddleware.SwitchedOff = options.NoAnalytics;
        AnalyticsMiddleware.DataDirectory = options.DataDir ?? AnalyticsFolder();

        UiSampleScene.Register();
        MallowDash.Desktop.Rendering.RenderGallery.RegisterScenes();
        string contentStart = ContentBridge.RegisterContent(options);
        ContentBridge.KeepGhostsBeside(store);
        StartupTimeline.Mark("content registered");
        string start = options.Scene ?? contentStart;
        if (!MallowDash.Platform.Scenes.IsRegistered(start))
        {
            Console.Error.WriteLine($"mallow-dash: there is no scene named '{start}'.");
            return 1;
        }

        bool fixedRun = options.Frames is not null;
        var quality = new MallowDash.Desktop.Rendering.RenderQuality(options.LowQuality, engine.Settings, liveFrames: !fixedRun);
        RaylibLog.Install();
        // Multisampling is chosen once, with the window: off on the quality switch, and off where
        // drawing is done in software (it costs start-up and every frame there).
        bool softwareGl = MallowDash.Desktop.Rendering.GraphicsChoice.LikelySoftwareGl();
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (quality.Multisampling && MallowDash.Desktop.Rendering.GraphicsChoice.UseMsaa(softwareGl)) flags |= ConfigFlags.Msaa4xHint;
        if (!fixedRun) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        var window = new WindowPlacement(engine.Settings, remember: !fixedRun);
        bool sizeGiven = options.Width != DesktopOptions.DefaultWidth || options.Height != DesktopOptions.DefaultHeight;
        var (width, height) = window.InitialSize(options, sizeGiven);
        // The font atlases are rasterized and the sound device opened on workers while the window opens.
        var fonts = new FontLibrary();
        fonts.BakeAhead();
        var audioDevice = RaylibAudioOutput.OpenDeviceInBackground();
        // So is the first scene, unless the run is recorded: a recording seeds the random generator
        // once the window is up, and the scene must be built after that.
        Screen.width = width;
        Screen.height = height;
        var building = options.Record is null ? host.BuildSceneAhead(start) : Task.CompletedTask;
        Raylib.InitWindow(width, height, Title);
        DisplayLoss.Watch();
        StartupTimeline.Mark("window opened");
        ((IAsyncResult)building).AsyncWaitHandle.WaitOne();   // a failed build is reported where the scene is loaded
        StartupTimeline.Mark("first scene built");
        Raylib.SetWindowMinSize(240, 240);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(fixedRun ? 0 : 60);
        window.Apply(options, sizeGiven);

        var audio = new RaylibAudioOutput(audioDevice);
        engine.AudioOutput = audio;
        var devices = new RaylibDeviceReader(X11ButtonReader.Open());   // every click counts, even one inside a poll
        MallowDash.Platform.Input.source = new DesktopInputSource(devices);
        if (options.Autoplay) MallowDash.Platform.Input.source = new MallowDash.Game.Autoplay.AutoplayBot();
        var shot = options.ShotAt is { } moment ? new ContactSheet.ShotMoment(moment, options.ShotTrap) : null;
        if (shot?.Moment == ContactSheet.Moment.Fail) MallowDash.Platform.Input.source = new ContactSheet.IntoTheWater(MallowDash.Platform.Input.source ?? new MallowDash.Game.Autoplay.AutoplayBot());
        if (shot?.Moment is ContactSheet.Moment.Win or ContactSheet.Moment.Fail && MallowDash.Platform.Input.source is { } racer)
            MallowDash.Platform.Input.source = new ContactSheet.HandsOffAtTheEnd(racer);
        var recorder = options.Record is { } record ? MallowDash.Host.Recorder.Start(engine, record, start, options.Seed, options.Level) : null;

        var view = new RendererOnDemand(() =>
        {
            var made = new MallowDash.Desktop.Rendering.SceneRenderer(MallowDash.Desktop.Rendering.GraphicsChoice.ShadowMapSize(softwareGl));
            quality.Apply(made);
            return made;
        });
        var ui = new UiRenderer(view, fonts);
        var savingNotice = new SavingNotice(fonts);
        var collector = new SceneChangeCollector();
        StartupTimeline.Mark("renderer and UI made");
        int exitCode = 0;
        try
        {
            Screen.width = Raylib.GetScreenWidth();
            Screen.height = Raylib.GetScreenHeight();
            host.LoadScene(start);
            StartupTimeline.Mark("scene loaded");
            if (options.Overview is not null && !ContentBridge.ShowOverview())
            {
                Console.Error.WriteLine("mallow-dash: --overview needs the game scene with a level to look at.");
                return 1;
            }
            bool crashForTest = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(CrashLog.TestHookVariable));
            for (int frame = 1; ; frame++)
            {
                if (Raylib.WindowShouldClose() || guard.StopRequested) break;
                if (view.Made is { } madeBefore) quality.Apply(madeBefore);   // the settings panel's quality switch, the flag and the automatic choice
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                Screen.width = w;
                Screen.height = h;
                MallowDash.Platform.Canvas.uiScale = GameSettings.UiScalePercent / 100f;   // the settings panel's UI SIZE
                if (crashForTest) throw new InvalidOperationException($"A deliberate crash ({CrashLog.TestHookVariable} is set).");
                engine.Frame(fixedRun ? FixedFrameSeconds : Raylib.GetFrameTime());
                if (frame == 1) StartupTimeline.Mark("first frame run");
                window.Update(devices.FullscreenKeyPressed);
                guard.ObserveFocus(Raylib.IsWindowFocused());
                audio.Update();
                shot?.Observe();

                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                if (shot is null || shot.Draw)
                {
                    var renderer = view.ForFrame(frame);
                    renderer?.Render(w, h);
                    if (options.Overview is null) ui.Draw(w, h);
                    if (frame == 1) StartupTimeline.Mark("first UI drawn");
                    renderer?.DrawScreenSpaceParticles(w, h); // coin bursts fly over the panels (confetti drew in its place in the UI)
                    savingNotice.Draw(ContentBridge.NotSavingReason(store), w, h);
                    if (renderer is not null) quality.Observe(renderer, engine.Scenes.ActiveScene);
                }
                collector.Observe(engine.Scenes.ActiveScene);
                bool last = options.Frames is { } n && frame >= n || shot is { Ready: true };
                if (shot is not null && options.Frames is { } cap && frame >= cap && !shot.Ready)
                {
                    Console.Error.WriteLine($"mallow-dash: the moment '{shot.Moment}' did not come within {cap} frames.");
                    exitCode = 1;
                    last = true;
                }
                if (last && exitCode == 0 && options.Screenshot is { } file && !SaveScreenshot(file)) exitCode = 1;
                Raylib.EndDrawing();
                // Unattended runs say when the first frame is on the screen (the start-up bench waits for it).
                if (frame == 1)
                {
                    StartupTimeline.Mark("first frame presented");
                    if (fixedRun) Console.WriteLine("First frame presented");
                    // The icon's picture is painted while the first frame is made; it is set once that frame is up.
                    WindowPlacement.SetIcon(MallowDash.Content.Screens.ScreenSprites.Mallow);
                }
                if (last || engine.QuitRequested) break;
            }
        }
        finally
        {
            try
            {
                recorder?.Finish();
                if (recorder?.SaveError is not null) exitCode = 1;
                window.Remember();
            }
            finally
            {
                guard.SaveNow();   // whatever else fails on the way out, what was earned is written
            }
            ui.Dispose();
            view.Dispose();
            audio.Dispose();
            MallowDash.Platform.Input.source = null;
            devices.Dispose();
            Raylib.CloseWindow();
            Screen.width = 1080;
            Screen.height = 1920;
        }
        return exitCode;
    }

    /// <summary>The analytics event log lives in the state folder; an old one beside the settings is moved there once.</summary>
    private static string AnalyticsFolder()
    {
        string folder = StateFolder.Default();
        StateFolder.MoveOldEventLog(ContentBridge.DefaultDataDirectory(), folder);
        return folder;
    }

    private static bool SaveScreenshot(string file)
    {
        try
        {
            var full = Path.GetFullPath(file);
            Rlgl.DrawRenderBatchActive();                      // what is still batched is not on screen yet
            var image = Raylib.LoadImageFromScreen();
            try { PngFile.Write(image, full); }
            finally { Raylib.UnloadImage(image); }
            Console.WriteLine($"Screenshot saved to {full}");
            return true;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"mallow-dash: could not write the screenshot '{file}': {e.Message}");
            return false;
        }
    }
}
