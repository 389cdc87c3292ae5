namespace MallowDash.Platform;

/// <summary>
/// A thing in a scene: a name, a tag, a layer, an active flag, a <see cref="Transform"/> and components.
/// A new object joins the scene being built (inside a scene builder or a prefab) or else the active
/// scene. Its components' Awake and OnEnable run as soon as the object is active in the hierarchy,
/// or, inside a build batch, when the batch ends.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    private bool activeFlag = true;
    private string objectTag = "Untagged";

    public GameObject(string name = "GameObject", params Type[] componentTypes)
    {
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        scene = Engine.Current.Scenes.SceneForNewObjects;
        scene.AddRoot(this);
        foreach (var type in componentTypes) AddComponent(type);
    }

    public Transform transform { get; }

    /// <summary>The scene the object belongs to; children follow their root.</summary>
    public Scene scene { get; internal set; }

    public string tag
    {
        get => objectTag;
        set => objectTag = value ?? throw new ArgumentNullException(nameof(value));
    }

    public int layer { get; set; }

    public bool activeSelf => activeFlag;

    public bool activeInHierarchy
    {
        get
        {
            if (IsDestroyed || !scene.isActivated) return false;
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject.activeFlag) return false;
            return true;
        }
    }

    public bool CompareTag(string value) => objectTag == value;

    public void SetActive(bool value)
    {
        if (activeFlag == value) return;
        var engine = Engine.Current;
        engine.Admit(this);
        activeFlag = value;
        engine.Scenes.StructureVersion++;
        // Inside a build batch nothing switches on until the batch ends, so what was live below this
        // object (and hidden only by it) shows again without a switch-on.
        if (value && engine.Lifecycle.InBatch) engine.Scenes.NoteMoved(this);
        engine.Lifecycle.Reconcile(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        var component = (Component)Activator.CreateInstance(type)!;
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component component)
    {
        var engine = Engine.Current;
        engine.Admit(this);
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed {this}.");
        component.Attach(this);
        components.Add(component);
        engine.Lifecycle.Register(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T match && !c.IsDestroyed) return match;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        GetComponents(found);
        return found.ToArray();
    }

    /// <summary>Fills a caller-owned list, allocating nothing once it has grown.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components)
            if (c is T match && !c.IsDestroyed) results.Add(match);
    }

    /// <summary>Depth-first, this object first. Inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        return FirstBelow<T>(includeInactive);
    }

    // Below an object being searched a child is skipped for its own flag alone: the walk up to the
    // root is made once, not once per object.
    private T? FirstBelow<T>(bool includeInactive) where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            var go = child.gameObject;
            if (!includeInactive && (!go.activeFlag || go.IsDestroyed)) continue;
            var found = go.FirstBelow<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        GetComponentsInChildren(includeInactive, found);
        return found.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        if (!includeInactive && !activeInHierarchy) return;
        Collect(this, includeInactive, results);

        // As in FirstBelow: under a searched object, a child's own flag decides.
        static void Collect(GameObject node, bool includeInactive, List<T> results)
        {
            foreach (var c in node.components)
                if (c is T match && !c.IsDestroyed) results.Add(match);
            foreach (var child in node.transform.children)
            {
                var go = child.gameObject;
                if (!includeInactive && (!go.activeFlag || go.IsDestroyed)) continue;
                Collect(go, includeInactive, results);
            }
        }
    }

    internal void GetComponentsInChildrenAppend<T>(List<T> results) where T : class
    {
        if (activeInHierarchy) AppendLive(results);
    }

    // Below an object active in the hierarchy, a child is active exactly when its own flag is set:
    // the walk up to the root is made once, not once per object.
    private void AppendLive<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T match && c.live) results.Add(match);
        foreach (var child in transform.children)
        {
            var go = child.gameObject;
            if (go.activeFlag && !go.IsDestroyed) go.AppendLive(results);
        }
    }

    /// <summary>This object first, then its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var found = t.gameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public override string ToString() => $"GameObject '{name}'";
}
