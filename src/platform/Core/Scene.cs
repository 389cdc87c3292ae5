namespace MallowDash.Platform;

/// <summary>A loaded (or loading) scene: its name and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    internal readonly Dictionary<Prefab, Stack<(GameObject root, bool active)>> preparedTrees = new();

    internal Scene(string name) => this.name = name;

    public string name { get; }

    /// <summary>False while a background load holds the scene back; its objects are inactive until then.</summary>
    public bool isActivated { get; internal set; }

    public IReadOnlyList<GameObject> GetRootGameObjects() => roots;

    internal void AddRoot(GameObject go)
    {
        go.scene = this;
        foreach (var t in go.transform.children) t.SetSceneRecursive(this);
        roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    public override string ToString() => $"Scene '{name}'";
}
