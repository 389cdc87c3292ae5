using System.Numerics;
using MallowDash.Platform;
using Raylib_cs;

namespace MallowDash.Desktop;

/// <summary>
/// The window as a desktop player expects it: the first window fits the monitor (a portrait window
/// shorter than the screen, centred); its size, position and fullscreen state are remembered in the
/// settings store and come back next time; F11 or Alt+Enter toggles fullscreen at any moment, and the
/// settings panel's switch does the same through the stored "Fullscreen" key. Unattended runs (a
/// fixed number of frames) keep exactly the size asked for and remember nothing, so screenshots repeat.
/// </summary>
internal sealed class WindowPlacement(ISettingsStore store, bool remember)
{
    private const string WidthKey = "WindowWidth", HeightKey = "WindowHeight", XKey = "WindowX", YKey = "WindowY";

    private bool fullscreen;

    private bool restored;

    /// <summary>The size to open with: the stored one, else the asked one (fitted to the monitor once the window is up).</summary>
    public (int width, int height) InitialSize(DesktopOptions options, bool sizeGiven)
    {
        if (!remember) return (options.Width, options.Height);
        if (!sizeGiven && store.GetInt(WidthKey, 0) is var w and >= 160 and <= LargestStoredSize
            && store.GetInt(HeightKey, 0) is var h and >= 160 and <= LargestStoredSize)
        {
            restored = true;
            return (w, h);
        }
        return (options.Width, options.Height);
    }

    /// <summary>
    /// The largest stored width or height the window opens with. The monitors cannot be asked before
    /// the window is up, and a size past what the display takes (X refuses more than 32767, the
    /// graphics past 16384) would stop every start; this is larger than any monitor, and the size is
    /// fitted to the real one once the window is up.
    /// </summary>
    internal const int LargestStoredSize = 16384;

    /// <summary>After the window opened: fit it to the monitor, put it back where it was, and go fullscreen if asked or remembered.</summary>
    public void Apply(DesktopOptions options, bool sizeGiven)
    {
        if (remember)
        {
            int monitor = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            if (!sizeGiven && SizeToKeep(w, h, restored, mw, mh, GameSettings.UiScalePercent / 100f) is var (fw, fh) && (fw, fh) != (w, h))
            {
                (w, h) = (fw, fh);
                Raylib.SetWindowSize(w, h);
            }
            int x = store.GetInt(XKey, int.MinValue), y = store.GetInt(YKey, int.MinValue);
            if (x != int.MinValue && OnAMonitor(x, y, w, Monitors()) && !sizeGiven) Raylib.SetWindowPosition(x, y);
            else if (mw > 0 && mh > 0)
            {
                var origin = Raylib.GetMonitorPosition(monitor);
                Raylib.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2);
            }
        }
        // An explicit --windowed size means a window this time, whatever was remembered.
        bool wanted = options.Fullscreen || (remember && !sizeGiven && GameSettings.Fullscreen);
        if (remember) GameSettings.Fullscreen = wanted;
        if (wanted) Toggle();
    }

    /// <summary>
    /// The size the window keeps once it is up: a size the player left it at comes back exactly as
    /// long as it still fits on the monitor (the monitor may have changed); the first window is
    /// fitted with <see cref="Fit"/>.
    /// </summary>
    /// <remarks>
    /// The first window is widened by the UI scale (<paramref name="uiScale"/> above 1), so that the
    /// menus' portrait column, drawn larger, still fits it whole.
    /// </remarks>
    internal static (int width, int height) SizeToKeep(int width, int height, bool restored, int monitorWidth, int monitorHeight, float uiScale = 1f)
    {
        bool fitsOnMonitor = monitorWidth <= 0 || monitorHeight <= 0 || width <= monitorWidth && height <= monitorHeight;
        if (restored && fitsOnMonitor) return (width, height);
        var (w, h) = Fit(width, height, monitorWidth, monitorHeight);
        if (uiScale > 1f) w = (int)MathF.Min(w * uiScale, monitorWidth > 0 ? monitorWidth * MonitorShare : float.MaxValue);
        return (w, h);
    }

    /// <summary>Share of the monitor's height (and width) the first window may take.</summary>
    internal const float MonitorShare = 0.9f;

    /// <summary>
    /// A window size that fits the monitor: the same shape, at most 90 % of the screen's height and
    /// width, so a portrait window is as tall as it can be with room left for the title bar and a
    /// panel (raylib reports no work area, so the monitor stands for it); a window that fits already
    /// is kept.
    /// </summary>
    internal static (int width, int height) Fit(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0 || width <= 0 || height <= 0) return (width, height);
        float scale = MathF.Min(1f, MathF.Min(monitorHeight * MonitorShare / height, monitorWidth * MonitorShare / width));
        return scale < 1f ? ((int)(width * scale), (int)(height * scale)) : (width, height);
    }

    private static (int x, int y, int width, int height)[] Monitors()
    {
        var monitors = new (int, int, int, int)[Math.Max(0, Raylib.GetMonitorCount())];
        for (int i = 0; i < monitors.Length; i++)
        {
            var origin = Raylib.GetMonitorPosition(i);
            monitors[i] = ((int)origin.X, (int)origin.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }
        return monitors;
    }

    /// <summary>
    /// Whether a window of <paramref name="width"/> at a stored place can be reached on one of the
    /// monitors present: its top edge (where it is dragged) lies on a monitor, at least half of it
    /// sideways and its title bar's height downwards. A place on a monitor since unplugged is not.
    /// </summary>
    internal static bool OnAMonitor(int x, int y, int width, IReadOnlyList<(int x, int y, int width, int height)> monitors)
    {
        const int TitleBar = 40;
        foreach (var m in monitors)
        {
            if (m.width <= 0 || m.height <= 0) continue;
            bool across = (long)x > m.x - width / 2 && (long)x < (long)m.x + m.width - TitleBar;
            bool down = (long)y >= m.y && (long)y < (long)m.y + m.height - TitleBar;
            if (across && down) return true;
        }
        return false;
    }

    /// <summary>
    /// Once a frame, after the game's: F11 or Alt+Enter (as the device reader saw them, or as raylib
    /// reports them when a bot is the game's input), and the stored switch the settings panel flips.
    /// </summary>
    public void Update(bool fullscreenKeyPressed)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool keys = fullscreenKeyPressed || Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter));
        if (!remember)
        {
            // An unattended run changes nothing stored.
            if (keys) Toggle();
            return;
        }
        if (keys) GameSettings.Fullscreen = !fullscreen;
        if (GameSettings.Fullscreen != fullscreen) Toggle();
    }

    private void Toggle()
    {
        if (!fullscreen && remember) Remember();      // the windowed place, to come back to
        Raylib.ToggleBorderlessWindowed();
        fullscreen = !fullscreen;
    }

    /// <summary>Stores the windowed size and place (not those of fullscreen).</summary>
    public void Remember()
    {
        if (!remember || fullscreen) return;
        var pos = Raylib.GetWindowPosition();
        store.SetInt(WidthKey, Raylib.GetScreenWidth());
        store.SetInt(HeightKey, Raylib.GetScreenHeight());
        store.SetInt(XKey, (int)pos.X);
        store.SetInt(YKey, (int)pos.Y);
    }

    /// <summary>The mascot as the window's icon.</summary>
    public static unsafe void SetIcon(Sprite sprite)
    {
        fixed (byte* data = sprite.pixels)
        {
            var image = new Raylib_cs.Image { Data = data, Width = sprite.width, Height = sprite.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }
}
