using System.Runtime.InteropServices;

namespace MallowDash.Desktop;

/// <summary>
/// Gives the last scene's memory back to the system when another scene comes up (a level after
/// its loading screen, the menu after a race). The game allocates nothing while a scene runs, so
/// the collector would otherwise keep the freed regions of every level committed, tens of
/// megabytes of the window's resident memory. One blocking collection that compacts and returns
/// what is free costs a few tens of milliseconds on the scene's first frame. On Linux the C heap
/// is trimmed too: the GL driver's buffers of the last level's meshes were freed into it, and the
/// C library keeps freed pages until asked.
/// </summary>
public sealed class SceneChangeCollector
{
    private object? scene;

    /// <summary>Collections made so far.</summary>
    public int Collections { get; private set; }

    /// <summary>Call once a frame with the active scene; the first scene of the run is left alone (start-up counts every millisecond).</summary>
    public void Observe(object? active)
    {
        if (active is null || ReferenceEquals(active, scene)) return;
        bool first = scene is null;
        scene = active;
        if (first) return;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux()) TrimNativeHeap();
        Collections++;
    }

    private static void TrimNativeHeap()
    {
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not the GNU C library: its heap gives pages back on its own terms.
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
