using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using MallowDash.Platform;
using Raylib_cs;

namespace MallowDash.Desktop;

/// <summary>
/// Sends raylib's own messages into the game's log (so they reach standard error with a level and
/// the crash report), instead of raylib printing them to standard output itself. On Linux it also
/// quiets the sound library's messages about missing sound cards: the game says once that it runs
/// without sound.
/// </summary>
internal static unsafe partial class RaylibLog
{
    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnMessage);
        if (OperatingSystem.IsLinux()) QuietSoundLibrary();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string text = Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
            Log.Write(LevelOf((TraceLogLevel)level), "raylib: " + text, null);
        }
        catch (Exception) { }   // an exception must never cross back into native code
    }

    private static LogLevel LevelOf(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        TraceLogLevel.Warning => LogLevel.Warning,
        TraceLogLevel.Info => LogLevel.Info,
        _ => LogLevel.Debug,
    };

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreSoundLibraryMessage(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    private static void QuietSoundLibrary()
    {
        try { snd_lib_error_set_handler(&IgnoreSoundLibraryMessage); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
