using System.Runtime.InteropServices;

namespace MallowDash.Desktop;

/// <summary>
/// Raylib's InitWindow crashes the whole process (SIGSEGV) when no X display can be opened, so we ask
/// Xlib first and refuse politely, saying which is missing: the X11 library itself (a machine that
/// never had a desktop) or a display to open (no DISPLAY, or its X server does not answer).
/// </summary>
internal static unsafe class DisplayCheck
{
    public const string X11Library = "libX11.so.6";

    private const string Headless =
        "Run it on a desktop session, or headless under a virtual display: xvfb-run -a mallow-dash ...";

    /// <summary>Why no window can be opened here, as the player is told it; null when one can.</summary>
    public static string? Problem() =>
        OperatingSystem.IsLinux() ? Problem(Environment.GetEnvironmentVariable("DISPLAY"), X11Library) : null;

    /// <summary>The same, for a given DISPLAY value and X11 library (tests name one that is not there).</summary>
    internal static string? Problem(string? display, string library)
    {
        // The bundled raylib is built on GLFW's X11 backend: Wayland works only through XWayland's DISPLAY.
        bool noDisplay = string.IsNullOrEmpty(display);
        if (!NativeLibrary.TryLoad(library, out var x11))
            return MissingLibrary(library) + (noDisplay ? "\n" + NoDisplay("DISPLAY is unset as well") : "");
        if (noDisplay) return NoDisplay("DISPLAY is unset") + "\n" + Headless;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var openExport)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var closeExport))
            return MissingLibrary(library);
        var open = (delegate* unmanaged<IntPtr, IntPtr>)openExport;
        var close = (delegate* unmanaged<IntPtr, int>)closeExport;
        var name = Marshal.StringToHGlobalAnsi(display);
        try
        {
            var connection = open(name);
            if (connection == IntPtr.Zero) return NoDisplay($"the X server of DISPLAY={display} does not answer") + "\n" + Headless;
            close(connection);
            return null;
        }
        finally { Marshal.FreeHGlobal(name); }
    }

    private static string NoDisplay(string why) => $"mallow-dash: no display to open a window on ({why}).";

    private static string MissingLibrary(string library) =>
        $"mallow-dash: the X11 library {library} is missing, so no window can be opened on any display.\n" +
        "Install it with the system's packages (Debian and Ubuntu: libx11-6; Fedora: libX11); the README lists what the game needs.";
}
