namespace MallowDash.Platform;

/// <summary>
/// A named template: a factory that builds a fresh object tree each time. The tree is built inside a
/// batch, so every Awake and OnEnable runs after the whole tree exists and its fields are filled.
/// <see cref="Prepare"/> builds trees ahead of need (at a level's start) and keeps them switched off
/// and never woken, so that an instance taken during play builds and allocates nothing, and is
/// otherwise the same as a fresh one.
/// </summary>
public sealed class Prefab
{
    private readonly Func<GameObject> build;
    // Weakly held: a prepared tree lives in its scene, and goes when the scene goes.
    private readonly Stack<(WeakReference<GameObject> root, WeakReference<Engine> engine, bool active)> prepared = new();

    public Prefab(string name, Func<GameObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        this.name = name;
        this.build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string name { get; }

    /// <summary>How many prepared trees are waiting in the current engine's scenes.</summary>
    public int PreparedCount
    {
        get
        {
            int n = 0;
            foreach (var (root, engine, _) in prepared)
                if (Usable(root, engine, out _)) n++;
            return n;
        }
    }

    /// <summary>
    /// Builds trees until <paramref name="count"/> wait in the scene being built, switched off; they go
    /// with their scene like anything else in it.
    /// </summary>
    public void Prepare(int count)
    {
        DropStale();
        var engine = Engine.Current;
        var lifecycle = engine.Lifecycle;
        for (int i = PreparedCount; i < count; i++)
        {
            lifecycle.BeginBatch();
            try
            {
                var root = build();
                bool active = root.activeSelf;
                root.SetActive(false);   // before the batch ends, so nothing on it wakes
                prepared.Push((new WeakReference<GameObject>(root), new WeakReference<Engine>(engine), active));
            }
            finally
            {
                lifecycle.EndBatch();
            }
        }
    }

    internal GameObject Instantiate(Vector3? position, Quaternion? rotation, Transform? parent)
    {
        var lifecycle = Engine.Current.Lifecycle;
        lifecycle.BeginBatch();
        try
        {
            var root = TakePrepared(out bool active) ?? build();
            if (parent is not null) root.transform.SetParent(parent, worldPositionStays: position is not null);
            if (position is { } p) root.transform.position = p;
            if (rotation is { } r) root.transform.rotation = r;
            if (active) root.SetActive(true);   // a prepared tree comes back as its build left it
            lifecycle.Reconcile(root);
            return root;
        }
        finally
        {
            lifecycle.EndBatch();
        }
    }

    /// <summary>
    /// Lets go of prepared trees that went with their scene (the last level's leftovers) or belong to
    /// another engine, so that nothing a level left behind is kept alive by the template.
    /// </summary>
    private void DropStale()
    {
        bool stale = false;
        foreach (var entry in prepared) stale |= !Usable(entry.root, entry.engine, out _);
        if (!stale) return;
        var keep = prepared.Where(e => Usable(e.root, e.engine, out _)).Reverse().ToArray();
        prepared.Clear();
        foreach (var entry in keep) prepared.Push(entry);
    }

    private static bool Usable(WeakReference<GameObject> tree, WeakReference<Engine> owner, out GameObject root)
    {
        if (!tree.TryGetTarget(out root!) || !owner.TryGetTarget(out var engine)) return false;
        // Only a tree of the scene that new objects go to: one of a scene about to be left is no use.
        return engine == Engine.Current && !root.IsDestroyed && !root.IsDestroyPending && !root.activeSelf && root.transform.parent is null
               && root.scene == engine.Scenes.SceneForNewObjects;
    }

    /// <summary>A prepared tree of the current engine still in its scene, or null; others are dropped.</summary>
    private GameObject? TakePrepared(out bool active)
    {
        while (prepared.Count > 0)
        {
            (var tree, var engine, active) = prepared.Pop();
            if (Usable(tree, engine, out var root)) return root;
        }
        active = false;
        return null;
    }

    public override string ToString() => $"Prefab '{name}'";
}
