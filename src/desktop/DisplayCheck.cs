using System.Runtime.InteropServices;

namespace MallowDash.Desktop;

/// <summary>
/// Raylib's InitWindow crashes the whole process (SIGSEGV) when no X display can be opened, so we ask
/// Xlib first and refuse politely.
/// </summary>
internal static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    public static bool CanOpenDisplay()
    {
        if (!OperatingSystem.IsLinux()) return true;
        // The bundled raylib is built on GLFW's X11 backend: Wayland works only through XWayland's DISPLAY.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    public const string NoDisplayMessage =
        "mallow-dash: no display to open a window on (DISPLAY is unset or its X server does not answer).\n" +
        "Run it on a desktop session, or headless under a virtual display: xvfb-run -a mallow-dash ...";
}
