using MallowDash.Platform;
using Raylib_cs;

namespace MallowDash.Desktop.Rendering;

/// <summary>
/// The one place that decides how richly the world is drawn. Low quality (no sun shadows, no
/// multisampling) comes from <c>--low-quality</c> or the stored "LowQuality" setting (the settings
/// panel's switch, read every frame). Otherwise,
/// under a software OpenGL driver, the renderer's own frame times are watched for the first
/// second or so of every scene of a live game, and shadows are dropped if a frame is too slow for a
/// smooth 60. Each scene is watched afresh because a menu's cheap frames say nothing of a race's.
/// Multisampling is chosen before the window opens (with <see cref="GraphicsChoice"/>, which leaves
/// it out under software GL), so the setting turns it off from the next start.
/// Fixed-step runs (screenshots, tests) keep what they started with, so their pictures repeat.
/// </summary>
public sealed class RenderQuality
{
    public const string SettingKey = "LowQuality";

    /// <summary>The stored 3D resolution in percent of the window's (50-100); absent or 0 lets the machine choose.</summary>
    public const string ScaleSettingKey = "RenderScale";

    /// <summary>A frame of the 3D view slower than this, on average, drops the shadows.</summary>
    public const double SlowFrameMilliseconds = 22.0;

    private const int WarmUpFrames = 30;
    private const int MeasuredFrames = 60;

    private readonly bool watch;
    private readonly bool forcedLow;
    private readonly ISettingsStore settings;
    private int seen;
    private double total;
    private object? watchedScene;
    private readonly bool softwareGl = GraphicsChoice.LikelySoftwareGl();

    /// <summary>The flag, or the stored setting as it is now (the settings panel may switch it mid-game).</summary>
    public bool LowQuality => forcedLow || settings.GetInt(SettingKey, 0) == 1;

    /// <summary>Whether the window is asked for multisampling (decided once, before it opens).</summary>
    public bool Multisampling { get; }

    /// <summary>Whether the automatic choice has turned the shadows off.</summary>
    public bool DroppedShadows { get; private set; }

    public RenderQuality(bool forcedLow, ISettingsStore settings, bool liveFrames)
    {
        this.forcedLow = forcedLow;
        this.settings = settings;
        Multisampling = !LowQuality;
        watch = liveFrames && !LowQuality;
    }

    /// <summary>Whether the sun casts shadows this frame.</summary>
    public bool Shadows => !LowQuality && !DroppedShadows;

    /// <summary>The 3D view's share of the window's resolution each way: the stored setting, else what the machine affords.</summary>
    public float RenderScale => ChooseScale(settings.GetInt(ScaleSettingKey, 0), softwareGl);

    /// <summary>A stored percentage (clamped to 50-100), or with none (0) the machine's default.</summary>
    public static float ChooseScale(int storedPercent, bool softwareGl) =>
        storedPercent <= 0 ? GraphicsChoice.RenderScale(softwareGl) : Math.Clamp(storedPercent, 50, 100) / 100f;

    /// <summary>Every frame: the renderer's switches as they stand.</summary>
    public void Apply(SceneRenderer renderer)
    {
        renderer.Shadows = Shadows;
        renderer.RenderScale = RenderScale;
    }

    /// <summary>Call after every drawn frame of <paramref name="scene"/>; under software GL a slow start of a scene turns the shadows off.</summary>
    public void Observe(SceneRenderer renderer, object scene)
    {
        if (!ReferenceEquals(scene, watchedScene))
        {
            watchedScene = scene;
            WatchAfresh();
        }
        if (!Watching) return;
        if (!Measure(renderer.LastFrame.Milliseconds, IsSoftwareGl)) return;
        renderer.Shadows = false;
        Log.Info("Drawing without shadows: frames are slow on this software renderer.");
    }

    /// <summary>Starts the watch over (a new scene): its warm-up, then its measured frames.</summary>
    public void WatchAfresh()
    {
        seen = 0;
        total = 0;
    }

    private bool Watching => watch && !DroppedShadows && !LowQuality && seen < WarmUpFrames + MeasuredFrames;

    /// <summary>
    /// Counts one drawn frame of <paramref name="milliseconds"/>; true on the frame that decides to
    /// drop the shadows (the average after the warm-up is too slow and the driver is a software one).
    /// </summary>
    public bool Measure(double milliseconds, Func<bool> softwareGl)
    {
        if (!Watching) return false;
        seen++;
        if (seen <= WarmUpFrames) return false;
        total += milliseconds;
        if (seen < WarmUpFrames + MeasuredFrames) return false;
        DroppedShadows = total / MeasuredFrames > SlowFrameMilliseconds && softwareGl();
        return DroppedShadows;
    }

    /// <summary>Mesa's software rasterisers name themselves in the renderer string.</summary>
    public static bool IsSoftwareGl()
    {
        const int GlRenderer = 0x1F01;
        var text = GlGetString(GlRenderer);
        if (text == IntPtr.Zero) return false;
        string name = System.Runtime.InteropServices.Marshal.PtrToStringUTF8(text) ?? "";
        return IsSoftwareRendererName(name);
    }

    public static bool IsSoftwareRendererName(string name) =>
        name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || name.Contains("swrast", StringComparison.OrdinalIgnoreCase) || name.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetStringLinux(int name);

    [System.Runtime.InteropServices.DllImport("opengl32.dll", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetStringWindows(int name);

    private static IntPtr GlGetString(int name)
    {
        try
        {
            return OperatingSystem.IsWindows() ? GlGetStringWindows(name) : OperatingSystem.IsLinux() ? GlGetStringLinux(name) : IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return IntPtr.Zero;
        }
    }
}
