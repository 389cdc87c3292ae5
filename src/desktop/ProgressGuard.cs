using System.Runtime.InteropServices;
using MallowDash.Platform;

namespace MallowDash.Desktop;

/// <summary>
/// Keeps what the player has earned when the game does not end by its own window: Ctrl+C, SIGTERM
/// and a closed terminal (SIGHUP) write the settings at once and ask the frame loop to stop, so the
/// game then closes as it does when the window is closed; a second such signal lets the program end
/// at once (the progress is already written). A crash writes the settings before its report, and
/// losing the window's focus writes them too (a race waits on its pause panel then). The game holds
/// its writes only through a race, so these are the moments that would otherwise lose a race's coins.
/// </summary>
public sealed class ProgressGuard : IDisposable
{
    // The crash path starts in Program, far from the open store.
    private static volatile ProgressGuard? current;

    private readonly ISettingsStore store;
    private readonly List<PosixSignalRegistration> signals = new();
    private volatile bool stopRequested;
    private bool focused = true;

    public ProgressGuard(ISettingsStore store, bool listenForSignals = true)
    {
        this.store = store;
        current = this;
        if (!listenForSignals) return;
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { signals.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                Log.Warning($"The game cannot listen for {signal} here ({e.Message}); ending it that way may lose the progress of a race.");
            }
        }
    }

    /// <summary>True once a stop signal came: the frame loop ends and the game closes as usual.</summary>
    public bool StopRequested => stopRequested;

    /// <summary>Writes every pending change now, retrying one that failed before. Safe from any thread; never throws.</summary>
    public void SaveNow()
    {
        try
        {
            if (store is FileSettingsStore file) file.Flush();
            else store.Save();
        }
        catch (Exception e)
        {
            // Saving on the way out must never hide what brought us here.
            Log.Error($"The progress could not be saved: {e.Message}");
        }
    }

    /// <summary>The crash path: writes what the game that is running has earned, if one is.</summary>
    public static void SaveBeforeCrashReport() => current?.SaveNow();

    /// <summary>Called once a frame with the window's focus: losing it writes what is pending.</summary>
    public void ObserveFocus(bool windowFocused)
    {
        if (focused && !windowFocused) SaveNow();
        focused = windowFocused;
    }

    private void OnSignal(PosixSignalContext context)
    {
        SaveNow();
        if (stopRequested) return;   // asked twice: the default handling ends the program now
        stopRequested = true;
        context.Cancel = true;
        Log.Info($"{context.Signal} received: the game saves and closes.");
    }

    public void Dispose()
    {
        foreach (var registration in signals) registration.Dispose();
        signals.Clear();
    }
}
