namespace MallowDash.Platform;

/// <summary>
/// A named template: a factory that builds a fresh object tree each time. The tree is built inside a
/// batch, so every Awake and OnEnable runs after the whole tree exists and its fields are filled.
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

    internal GameObject Instantiate(Vector3? position, Quaternion? rotation, Transform? parent)
    {
        var lifecycle = Engine.Current.Lifecycle;
        lifecycle.BeginBatch();
        try
        {
            var root = build();
            if (parent is not null) root.transform.SetParent(parent, worldPositionStays: position is not null);
            if (position is { } p) root.transform.position = p;
            if (rotation is { } r) root.transform.rotation = r;
            lifecycle.Reconcile(root);
            return root;
        }
        finally
        {
            lifecycle.EndBatch();
        }
    }

    public override string ToString() => $"Prefab '{name}'";
}
