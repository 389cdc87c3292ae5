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

    public Prefab(string name, Func<GameObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        this.name = name;
        this.build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string name { get; }

    /// <summary>How many prepared trees are waiting in the scene that new objects join.</summary>
    public int PreparedCount
    {
        get
        {
            if (!PreparedIn(Engine.Current.Scenes.SceneForNewObjects, create: false, out var prepared)) return 0;
            int n = 0;
            foreach (var (root, _) in prepared)
                if (!root.IsDestroyed) n++;
            return n;
        }
    }

    /// <summary>
    /// Prepared trees are kept by the scene they were built in, so leaving the scene lets them go
    /// with everything else in it (a template outlives every engine and must hold none of them).
    /// </summary>
    private bool PreparedIn(Scene scene, bool create, out Stack<(GameObject root, bool active)> prepared)
    {
        if (scene.preparedTrees.TryGetValue(this, out prepared!)) return true;
        if (!create) return false;
        prepared = new Stack<(GameObject root, bool active)>();
        scene.preparedTrees.Add(this, prepared);
        return true;
    }

    /// <summary>
    /// Builds trees until <paramref name="count"/> wait in the scene being built, switched off; they go
    /// with their scene like anything else in it.
    /// </summary>
    public void Prepare(int count)
    {
        var engine = Engine.Current;
        var lifecycle = engine.Lifecycle;
        PreparedIn(engine.Scenes.SceneForNewObjects, create: true, out var prepared);
        for (int i = PreparedCount; i < count; i++)
        {
            lifecycle.BeginBatch();
            try
            {
                var root = build();
                bool active = root.activeSelf;
                root.SetActive(false);   // before the batch ends, so nothing on it wakes
                engine.Physics.Reserve(root);
                prepared.Push((root, active));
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

    /// <summary>A prepared tree still waiting in the scene that new objects join, or null; used ones are dropped.</summary>
    private GameObject? TakePrepared(out bool active)
    {
        active = false;
        if (!PreparedIn(Engine.Current.Scenes.SceneForNewObjects, create: false, out var prepared)) return null;
        while (prepared.Count > 0)
        {
            (var root, active) = prepared.Pop();
            if (!root.IsDestroyed && !root.IsDestroyPending && !root.activeSelf && root.transform.parent is null)
                return root;
        }
        active = false;
        return null;
    }

    public override string ToString() => $"Prefab '{name}'";
}
