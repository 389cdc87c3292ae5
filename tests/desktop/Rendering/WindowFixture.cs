using System.Runtime.InteropServices;
using Raylib_cs;

namespace MallowDash.Desktop.Tests.Rendering;

internal static class Display
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);

    // The connection that answered stays open until the process ends. An X server started by
    // xvfb-run resets whenever its last client leaves and refuses connections while it does; had the
    // probe closed it, the window opened next would meet that reset (on a busy machine it lasts long
    // enough), GLFW would fail to open the display and raylib's InitWindow would crash the process.
    // The same holds between test classes, each of which closes its window before the next opens one.
    private static IntPtr held;

    // Asked once per test run: xunit builds the attributes again on several threads, also while a
    // test's window is open, and Xlib (never told to expect threads) must not be entered concurrently;
    // a display that answered once is also not lost halfway through the run.
    private static readonly Lazy<bool> Answer = new(Probe, LazyThreadSafetyMode.ExecutionAndPublication);

    public static bool CanOpen() => Answer.Value;

    // raylib crashes the process in InitWindow without a display, so ask Xlib first.
    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            held = XOpenDisplay(IntPtr.Zero);
            return held != IntPtr.Zero;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }
}

/// <summary>One hidden 640x360 window for the whole test class (raylib has one GL context per process).</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 640, Height = 360;
    private readonly bool opened;

    public WindowFixture()
    {
        if (!Display.CanOpen()) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "render tests");
        opened = Raylib.IsWindowReady();
    }

    public void Dispose()
    {
        if (opened) Raylib.CloseWindow();
    }
}
