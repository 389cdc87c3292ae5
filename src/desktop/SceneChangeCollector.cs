namespace MallowDash.Desktop;

/// <summary>
/// Gives the last scene's memory back to the system when another scene comes up (a level after
/// its loading screen, the menu after a race). The game allocates nothing while a scene runs, so
/// the collector would otherwise keep the freed regions of every level committed, tens of
/// megabytes of the window's resident memory. One blocking collection that compacts and returns
/// what is free costs a few tens of milliseconds on the scene's first frame.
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
        Collections++;
    }
}
