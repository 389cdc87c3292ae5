using System.Runtime.InteropServices;
using Raylib_cs;

namespace MallowDash.Desktop.Tests.Rendering;

internal static class Display
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);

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
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return false;
            XCloseDisplay(d);
            return true;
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
