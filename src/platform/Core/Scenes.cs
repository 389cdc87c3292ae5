namespace MallowDash.Platform;

/// <summary>
/// The registry of named scene builders and the loaded scenes. A load replaces every loaded scene
/// except the kept one (objects passed to <see cref="KeepAcrossLoads"/>).
/// </summary>
public static class Scenes
{
    public static void Register(string name, Action build, float minimumLoadSeconds = 0f) =>
        Engine.Current.Scenes.Register(name, build, minimumLoadSeconds);

    public static bool IsRegistered(string name) => Engine.Current.Scenes.IsRegistered(name);

    /// <summary>Replaces the loaded scenes with a fresh build of the named one at the end of the frame.</summary>
    public static void LoadScene(string name) => Engine.Current.Scenes.LoadScene(name);

    public static SceneLoadOperation LoadSceneAsync(string name) => Engine.Current.Scenes.LoadSceneAsync(name);

    /// <summary>Moves a root object into the scene that survives every load.</summary>
    public static void KeepAcrossLoads(GameObject obj) => Engine.Current.Scenes.KeepAcrossLoads(obj);

    public static Scene activeScene => Engine.Current.Scenes.ActiveScene;

    /// <summary>The first live component of a kind in the loaded scenes, depth-first from the roots.</summary>
    public static T? FindActive<T>() where T : class => Engine.Current.Scenes.FindActive<T>();

    /// <summary>Every live component of a kind in the loaded scenes.</summary>
    public static List<T> FindAllActive<T>() where T : class => Engine.Current.Scenes.FindAllActive<T>();
}

internal sealed class SceneManager
{
    private readonly Dictionary<string, (Action build, float minimumLoadSeconds)> builders = new();
    private readonly Scene kept = new("KeptAcrossLoads") { isActivated = true };
    private readonly Stack<Scene> buildTargets = new();
    private string? pendingLoad;
    private SceneLoadOperation? pendingAsync;
    private (string name, Task<Scene> building)? ahead;

    public SceneManager() => ActiveScene = new Scene("Untitled") { isActivated = true };

    public Scene ActiveScene { get; private set; }

    public Scene KeptScene => kept;

    /// <summary>Objects created now belong here: the scene being built, or else the active one.</summary>
    public Scene SceneForNewObjects => buildTargets.Count > 0 ? buildTargets.Peek() : ActiveScene;

    public void Register(string name, Action build, float minimumLoadSeconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        builders[name] = (build ?? throw new ArgumentNullException(nameof(build)), minimumLoadSeconds);
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public void LoadScene(string name)
    {
        RequireRegistered(name);
        pendingLoad = name;
        pendingAsync = null;
    }

    public SceneLoadOperation LoadSceneAsync(string name)
    {
        RequireRegistered(name);
        var operation = new SceneLoadOperation(name, builders[name].minimumLoadSeconds);
        pendingAsync = operation;
        pendingLoad = null;
        return operation;
    }

    private void RequireRegistered(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
    }

    public void KeepAcrossLoads(GameObject obj)
    {
        var root = obj.transform.root.gameObject;
        if (root.scene == kept) return;
        root.scene.RemoveRoot(root);
        kept.AddRoot(root);
        ForgetFound();
    }

    /// <summary>Frame step 2: a background load that is ready and allowed replaces the loaded scenes.</summary>
    public void ActivatePending()
    {
        var op = pendingAsync;
        if (op is null) return;
        if (op.builtScene is null) return;
        op.elapsed += Time.unscaledDeltaTime;
        if (!op.isReady || !op.allowSceneActivation) return;
        pendingAsync = null;
        SwitchTo(op.builtScene);
        op.Complete();
    }

    /// <summary>Frame step 9: a plain load replaces the scenes now; a background load gets built.</summary>
    public void RunEndOfFrameLoads()
    {
        if (pendingLoad is { } name)
        {
            pendingLoad = null;
            SwitchTo(Build(name));
        }
        if (pendingAsync is { builtScene: null } op) op.builtScene = Build(op.sceneName);
    }

    /// <summary>Loads a scene at once, outside the frame loop (hosts and tests start with this).</summary>
    public void LoadImmediately(string name)
    {
        RequireRegistered(name);
        SwitchTo(TakeBuiltAhead(name) ?? Build(name));
    }

    /// <summary>
    /// Builds a scene on a worker while the host's own thread does something else (opens the window);
    /// <see cref="LoadImmediately"/> of that name then activates what was built. Nothing else may use
    /// the engine until the returned task has ended.
    /// </summary>
    public Task BuildAhead(string name)
    {
        RequireRegistered(name);
        if (ahead is not null) throw new InvalidOperationException("A scene is already being built ahead.");
        var building = Task.Run(() => Build(name));
        ahead = (name, building);
        return building;
    }

    /// <summary>The scene built ahead under this name; one built under another name is thrown away.</summary>
    private Scene? TakeBuiltAhead(string name)
    {
        if (ahead is not { } built) return null;
        ahead = null;
        var scene = built.building.GetAwaiter().GetResult();
        if (built.name == name) return scene;
        Unload(scene);
        return null;
    }

    private Scene Build(string name)
    {
        var scene = new Scene(name);
        var lifecycle = Engine.Current.Lifecycle;
        buildTargets.Push(scene);
        lifecycle.BeginBatch();
        try
        {
            builders[name].build();
        }
        finally
        {
            buildTargets.Pop();
            // The scene is not activated yet, so ending the batch wakes nothing.
            lifecycle.EndBatch();
        }
        return scene;
    }

    private void SwitchTo(Scene next)
    {
        Unload(ActiveScene);
        ForgetFound();
        ActiveScene = next;
        next.isActivated = true;
        Engine.Current.Lifecycle.ReconcileMany(next.roots.ToArray());
    }

    /// <summary>Destroys every scene, the kept one and a background load's too: the engine is going away.</summary>
    public void UnloadAll()
    {
        if (ahead is { building: var building })
        {
            ahead = null;
            // A build that failed is reported by whoever waits for it; here only a finished one is taken down.
            ((IAsyncResult)building).AsyncWaitHandle.WaitOne();
            if (building.IsCompletedSuccessfully) Unload(building.Result);
        }
        Unload(ActiveScene);
        if (pendingAsync?.builtScene is { } pending) Unload(pending);
        pendingAsync = null;
        pendingLoad = null;
        Unload(kept);
    }

    private static void Unload(Scene scene)
    {
        var lifecycle = Engine.Current.Lifecycle;
        foreach (var root in scene.roots.ToArray()) lifecycle.DestroyNow(root);
        scene.isActivated = false;
    }

    // ---------------------------------------------------------------- finding the first live component

    // A search walks the whole active scene (thousands of objects in a race), and the game asks for
    // the same kinds again and again (the race feedback on every coin, the HUD badges on every
    // switch-on). So each kind's answer is kept, and forgotten only by what could change it: a
    // component of that kind switching on, something carrying one moving in the hierarchy, a scene
    // switch. An answer that stops qualifying (switched off, hidden, destroyed) is seen at once.
    // Each kind asked for gets a number once in the process, and an engine keeps its answers in an
    // array by that number: a kind first asked for mid-race allocates nothing.
    private static class Kind<T> where T : class
    {
        public static readonly int Index = Interlocked.Increment(ref kindCount) - 1;
        public static readonly Func<Component, bool> Is = static c => c is T;
    }

    private static int kindCount;

    private struct Found
    {
        public object? Result;
        public bool Known;
        public Func<Component, bool>? IsKind;
    }

    private Found[] found = new Found[64];
    private int foundUsed;   // one past the highest kind number this engine has asked for

    /// <summary>
    /// Goes up with every change to what is live or where it sits (a switch on or off, a destroy, an
    /// object shown or hidden, moved or reordered, a scene switch), so that lists drawn from the scene
    /// can be kept while it stays the same.
    /// </summary>
    internal int StructureVersion;

    /// <summary>A component switched off or went away.</summary>
    internal void NoteSwitchedOff() => StructureVersion++;

    /// <summary>A component switched on: the answers for its kinds may now be it.</summary>
    internal void NoteSwitchedOn(Component c)
    {
        StructureVersion++;
        for (int i = 0; i < foundUsed; i++)
        {
            ref var entry = ref found[i];
            if (entry.Known && entry.IsKind!(c)) entry.Known = false;
        }
    }

    /// <summary>
    /// An object moved in the hierarchy (a new parent, another place among its siblings), or was shown
    /// inside a build: what is live in it may now come first.
    /// </summary>
    internal void NoteMoved(GameObject moved)
    {
        StructureVersion++;
        for (int i = 0; i < foundUsed; i++)
        {
            ref var entry = ref found[i];
            if (entry.Known && CarriesLive(moved, entry.IsKind!)) entry.Known = false;
        }
    }

    /// <summary>Every kept answer is dropped (the scenes changed), and let go, so a scene left behind is not held by it.</summary>
    internal void ForgetFound()
    {
        StructureVersion++;
        for (int i = 0; i < foundUsed; i++)
        {
            found[i].Known = false;
            found[i].Result = null;
        }
    }

    private static bool CarriesLive(GameObject node, Func<Component, bool> isKind)
    {
        foreach (var c in node.components)
            if (c.live && isKind(c)) return true;
        foreach (var child in node.transform.children)
            if (CarriesLive(child.gameObject, isKind)) return true;
        return false;
    }

    /// <summary>Whether a kept answer is still one a search would accept: live, with every object above it active, in a searched scene.</summary>
    private bool StillQualifies(object? result)
    {
        if (result is not Component c) return true;   // "none": only a switch-on changes that
        if (!c.live || c.IsDestroyed) return false;
        var t = c.gameObject.transform;
        while (true)
        {
            var go = t.gameObject;
            if (!go.activeSelf || go.IsDestroyed) return false;
            if (t.parent is null) return go.scene == ActiveScene || go.scene == kept;
            t = t.parent;
        }
    }

    public T? FindActive<T>() where T : class
    {
        int index = Kind<T>.Index;
        if (index >= found.Length) Array.Resize(ref found, Math.Max(index + 1, found.Length * 2));
        if (index >= foundUsed) foundUsed = index + 1;
        ref var entry = ref found[index];
        entry.IsKind ??= Kind<T>.Is;
        if (entry.Known && StillQualifies(entry.Result)) return (T?)entry.Result;
        var result = Search(ActiveScene) ?? Search(kept);
        entry.Result = result;
        entry.Known = true;
        return result;

        static T? Search(Scene scene)
        {
            foreach (var root in scene.roots)
            {
                var found = FindIn(root);
                if (found is not null) return found;
            }
            return null;
        }

        static T? FindIn(GameObject node)
        {
            if (!node.activeSelf || node.IsDestroyed) return null;
            foreach (var c in node.components)
                if (c is T match && c.live) return match;
            foreach (var child in node.transform.children)
            {
                var found = FindIn(child.gameObject);
                if (found is not null) return found;
            }
            return null;
        }
    }

    public List<T> FindAllActive<T>() where T : class
    {
        var results = new List<T>();
        foreach (var scene in new[] { ActiveScene, kept })
            foreach (var root in scene.roots) root.GetComponentsInChildrenAppend(results);
        return results;
    }
}
