using System.Runtime.InteropServices;
using MallowDash.Platform;

namespace MallowDash.Desktop;

/// <summary>
/// What happens when the display goes away under the game (the X server killed or restarted, a
/// remote session dropped). The X library then ends the program at once from inside whatever call
/// noticed; without this the race's coins, held while the race runs, went with it. The handler
/// writes them, leaves a crash log saying what happened, tells the player and ends the program with
/// <see cref="Program.ExitDisplayLost"/>. The X library allows nothing else: the handler may not
/// return to it, and no window call can be made any more.
/// </summary>
public static unsafe partial class DisplayLoss
{
    /// <summary>Where the crash log of a lost display goes (set once the program knows its state folder).</summary>
    public static CrashLog? Report { get; set; }

    [LibraryImport("libX11.so.6", EntryPoint = "XSetIOErrorHandler")]
    private static partial IntPtr SetIOErrorHandler(delegate* unmanaged<IntPtr, int> handler);

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void ExitNow(int code);

    /// <summary>Takes over from the X library's own handler. Call once the window is open; does nothing where there is no X.</summary>
    public static void Watch()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetIOErrorHandler(&OnDisplayLost); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly]
    private static int OnDisplayLost(IntPtr display)
    {
        const string Lost = "the display was lost (its X server went away) while the game ran";
        try
        {
            ProgressGuard.SaveBeforeCrashReport();
            Log.Error($"The game ends: {Lost}; the progress is saved.");
            string? path = Report?.Write(new IOException($"{char.ToUpperInvariant(Lost[0])}{Lost[1..]}; the progress was saved."));
            Console.Error.WriteLine($"mallow-dash: {Lost}; the progress is saved and the game ends.");
            if (path is not null) Console.Error.WriteLine($"mallow-dash: the crash log is in {path}");
            Console.Out.Flush();
            Console.Error.Flush();
        }
        catch (Exception)
        {
            // Nothing may stop the exit below: returning would let the X library end the program its way.
        }
        // Not Environment.Exit: the process's own shutdown would call into the window library again.
        ExitNow(Program.ExitDisplayLost);
        return 0;
    }
}
