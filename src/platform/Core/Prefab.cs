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
    private readonly Stack<(GameObject root, Engine engine, bool active)> prepared = new();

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
                if (engine == Engine.Current && !root.IsDestroyed) n++;
            return n;
        }
    }

    /// <summary>
    /// Builds trees until <paramref name="count"/> wait in the scene being built, switched off; they go
    /// with their scene like anything else in it.
    /// </summary>
    public void Prepare(int count)
    {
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
                prepared.Push((root, engine, active));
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

    /// <summary>A prepared tree of the current engine still in its scene, or null; others are dropped.</summary>
    private GameObject? TakePrepared(out bool active)
    {
        while (prepared.Count > 0)
        {
            (var root, var engine, active) = prepared.Pop();
            if (engine == Engine.Current && !root.IsDestroyed && !root.IsDestroyPending && !root.activeSelf && root.transform.parent is null)
                return root;
        }
        active = false;
        return null;
    }

    public override string ToString() => $"Prefab '{name}'";
}
