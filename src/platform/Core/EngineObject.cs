namespace MallowDash.Platform;

/// <summary>
/// Base of everything that lives in a scene: objects and their components. Destruction is deferred to
/// the end of the frame; until then a destroyed thing is still found by queries and physics. Code checks
/// <see cref="IsDestroyed"/> explicitly: there is no overloaded equality.
/// </summary>
public abstract class EngineObject
{
    private static long nextId;

    public string name = "";

    /// <summary>Creation order; ties in execution order are broken by it.</summary>
    internal readonly long creationId = Interlocked.Increment(ref nextId);

    /// <summary>The engine this was made in (null for a thing made outside any game).</summary>
    internal readonly Engine? madeIn = Engine.CurrentOrNull;

    /// <summary>True once the end-of-frame destruction has happened.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the call to <see cref="Destroy"/> until the destruction happens.</summary>
    public bool IsDestroyPending { get; internal set; }

    public long GetInstanceID() => creationId;

    /// <summary>Destroys an object or a component at the end of the frame (or after a scaled delay).</summary>
    public static void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.IsDestroyed) return;
        var engine = Engine.Current;
        engine.Admit(target);
        engine.Lifecycle.ScheduleDestroy(target, delay);
    }

    public static GameObject Instantiate(Prefab prefab) => prefab.Instantiate(null, null, null);

    public static GameObject Instantiate(Prefab prefab, Transform? parent) => prefab.Instantiate(null, null, parent);

    public static GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
        => prefab.Instantiate(position, rotation, parent);

    public override string ToString() => $"{GetType().Name} '{name}'";
}
