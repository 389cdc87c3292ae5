using System.Collections;

namespace MallowDash.Platform;

/// <summary>
/// A part of a <see cref="GameObject"/>. Every component gets the lifecycle calls (Awake, OnEnable,
/// Start, Update, LateUpdate, OnDisable, OnDestroy, contact callbacks); only a <see cref="Behaviour"/>
/// can be switched off on its own. All lifecycle methods are empty by default.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("Component is not attached.");

    public Transform transform => gameObject.transform;

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string value) => gameObject.CompareTag(value);

    // Lifecycle bookkeeping, owned by Lifecycle.
    internal bool awoken;
    internal bool live;      // OnEnable has run and OnDisable has not since
    internal bool started;
    internal int executionOrder;
    internal int collectStamp;

    internal void Attach(GameObject target)
    {
        owner = target;
        name = target.name;
        executionOrder = ExecutionOrders.Of(GetType());
    }

    /// <summary>Whether the lifecycle should treat this component as switched on.</summary>
    internal virtual bool WantsLive => owner is not null && owner.activeInHierarchy && !IsDestroyed;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
        => gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
        => gameObject.GetComponentInParent<T>(includeInactive);

    // Hooks for the engine's own systems (physics, rendering, audio, UI). They run just before
    // OnEnable and just after OnDisable, so a system's data exists for exactly the live period.
    internal virtual void OnSystemEnable() { }

    internal virtual void OnSystemDisable() { }

    internal virtual void OnSystemDestroy() { }

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }

    protected internal virtual void OnTriggerStay(Collider other) { }

    protected internal virtual void OnTriggerExit(Collider other) { }

    protected internal virtual void OnCollisionEnter(Collision collision) { }
}

/// <summary>A component that can be switched on and off, and that runs routines.</summary>
public abstract class Behaviour : Component
{
    private bool isEnabled = true;

    public bool enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            isEnabled = value;
            Engine.Current.Lifecycle.Reconcile(this);
        }
    }

    public bool isActiveAndEnabled => live;

    internal override bool WantsLive => isEnabled && base.WantsLive;

    /// <summary>Starts a routine; it runs synchronously up to its first yield.</summary>
    public Routine StartCoroutine(IEnumerator routine)
    {
        var engine = Engine.Current;
        engine.Admit(this);
        return engine.Routines.Start(this, routine);
    }

    public void StopCoroutine(Routine? routine)
    {
        if (routine is not null) Engine.Current.Routines.Stop(routine);
    }

    public void StopAllCoroutines() => Engine.Current.Routines.StopAll(this);
}
