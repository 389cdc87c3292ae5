using System.Diagnostics;

namespace MallowDash.Platform;

/// <summary>
/// Calls the components' lifecycle methods in execution order (ties in creation order).
/// Changes of active state are settled by <see cref="Reconcile(GameObject)"/>: every component whose
/// wanted state differs from its current one gets Awake (the first time its object is active) and
/// OnEnable, or OnDisable. Inside a build batch nothing is called until the batch ends, so content
/// can fill a whole tree before any Awake sees it.
/// </summary>
internal sealed class Lifecycle
{
    // Sized for a race's worth of objects made and destroyed, so that the lists never grow mid-race.
    private readonly List<Component> updates = new(2048);
    private readonly List<Component> lateUpdates = new(512);
    private readonly List<Component> startQueue = new(256);
    private readonly List<Component> pendingRegistrations = new(1024);
    private readonly List<GameObject> batchRoots = new();
    private readonly Stack<List<Component>> scratchPool = new();
    private readonly List<EngineObject> destroyQueue = new(256);
    private readonly List<(EngineObject target, float time)> delayedDestroys = new();
    private int batchDepth;
    private int collectStamp;
    private bool anyRemoved;

    public bool InBatch => batchDepth > 0;

    public void BeginBatch() => batchDepth++;

    /// <summary>Ends a build batch; the outermost end activates everything the batch touched.</summary>
    public void EndBatch()
    {
        Debug.Assert(batchDepth > 0);
        if (--batchDepth > 0) return;
        // The roots are read only before any callback runs, so one list serves nested batches too.
        endingRoots.Clear();
        endingRoots.AddRange(batchRoots);
        batchRoots.Clear();
        ReconcileMany(endingRoots);
        endingRoots.Clear();
    }

    private readonly List<GameObject> endingRoots = new();
    private readonly GameObject[] singleRoot = new GameObject[1];

    public void Register(Component component)
    {
        pendingRegistrations.Add(component);
        if (component is Transform) return;
        Reconcile(component.gameObject);
    }

    public void Reconcile(Component component) => Reconcile(component.gameObject);

    public void Reconcile(GameObject target)
    {
        if (InBatch)
        {
            batchRoots.Add(target);
            return;
        }
        // Read only before any callback runs, so a nested call may reuse it.
        singleRoot[0] = target;
        ReconcileMany(singleRoot);
    }

    internal void ReconcileMany(IReadOnlyList<GameObject> roots)
    {
        var changes = RentScratch();
        int stamp = ++collectStamp;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], changes, stamp);
        if (changes.Count == 0)
        {
            ReturnScratch(changes);
            return;
        }
        changes.Sort(ExecutionOrders.Compare);
        // Switch-offs first, so that a batch that moves things around never has two live copies.
        foreach (var c in changes)
            if (c.live && !c.WantsLive) SwitchOff(c);
        foreach (var c in changes)
        {
            if (c.IsDestroyed || c.live || !c.gameObject.activeInHierarchy) continue;
            if (!c.awoken)
            {
                c.awoken = true;
                Invoke(c, static x => x.Awake());
            }
            if (c.WantsLive && !c.live) SwitchOn(c);
        }
        ReturnScratch(changes);
    }

    private static void Collect(GameObject node, List<Component> into, int stamp)
    {
        if (node.IsDestroyed) return;
        foreach (var c in node.components)
        {
            if (c is Transform || c.IsDestroyed || c.collectStamp == stamp) continue;
            c.collectStamp = stamp;
            bool wants = c.WantsLive;
            bool needsAwake = !c.awoken && node.activeInHierarchy;
            if (wants != c.live || needsAwake) into.Add(c);
        }
        foreach (var child in node.transform.children) Collect(child.gameObject, into, stamp);
    }

    private void SwitchOn(Component c)
    {
        c.live = true;
        Engine.Current.Scenes.NoteSwitchedOn(c);
        c.OnSystemEnable();
        Invoke(c, static x => x.OnEnable());
    }

    private void SwitchOff(Component c)
    {
        c.live = false;
        var engine = Engine.Current;
        engine.Scenes.NoteSwitchedOff();
        engine.Routines.StopAll(c);
        Invoke(c, static x => x.OnDisable());
        c.OnSystemDisable();
    }

    /// <summary>Runs Start for every live component that has not started, in execution order.</summary>
    public void RunStarts()
    {
        MergeRegistrations();
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            if (c.IsDestroyed) { startQueue[i] = null!; continue; }
            if (!c.live || c.started) continue;
            c.started = true;
            startQueue[i] = null!;
            Invoke(c, static x => x.Start());
        }
        startQueue.RemoveAll(static c => c is null);
    }

    // The two per-frame passes call each component straight, not through Invoke's delegate: they
    // make most of the engine's calls, a few hundred a frame. An exception is handled as Invoke does.
    public void RunUpdates()
    {
        for (int i = 0; i < updates.Count; i++)
        {
            var c = updates[i];
            if (!c.live || !c.started) continue;
            try
            {
                c.Update();
            }
            catch (Exception e)
            {
                Report(e, c);
            }
        }
    }

    public void RunLateUpdates()
    {
        for (int i = 0; i < lateUpdates.Count; i++)
        {
            var c = lateUpdates[i];
            if (!c.live || !c.started) continue;
            try
            {
                c.LateUpdate();
            }
            catch (Exception e)
            {
                Report(e, c);
            }
        }
    }

    /// <summary>New components join the per-frame lists here, once per frame, never mid-pass.</summary>
    private void MergeRegistrations()
    {
        if (pendingRegistrations.Count == 0) return;
        foreach (var c in pendingRegistrations)
        {
            if (c.IsDestroyed || c is Transform) continue;
            var type = c.GetType();
            if (ExecutionOrders.Overrides(type, nameof(Component.Start))) InsertSorted(startQueue, c);
            else c.started = true;
            if (ExecutionOrders.Overrides(type, nameof(Component.Update))) InsertSorted(updates, c);
            if (ExecutionOrders.Overrides(type, nameof(Component.LateUpdate))) InsertSorted(lateUpdates, c);
        }
        pendingRegistrations.Clear();
    }

    private static void InsertSorted(List<Component> list, Component c)
    {
        int index = list.BinarySearch(c, Comparer<Component>.Create(ExecutionOrders.Compare));
        list.Insert(index < 0 ? ~index : index, c);
    }

    public void ScheduleDestroy(EngineObject target, float delay)
    {
        if (delay > 0f)
        {
            delayedDestroys.Add((target, Time.time + delay));
            return;
        }
        if (target.IsDestroyPending) return;
        target.IsDestroyPending = true;
        destroyQueue.Add(target);
    }

    /// <summary>End of frame: the destroys asked for during the frame take effect.</summary>
    public void FlushDestroys()
    {
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].time > Time.time) continue;
            ScheduleDestroy(delayedDestroys[i].target, 0f);
            delayedDestroys.RemoveAt(i);
        }
        // OnDestroy may destroy more; those go in the same flush.
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
        if (anyRemoved) Compact();
    }

    /// <summary>Destroys at once: used for the end-of-frame flush and for unloading scenes.</summary>
    public void DestroyNow(EngineObject target)
    {
        if (target.IsDestroyed) return;
        if (target is GameObject go) DestroyObject(go);
        else if (target is Component c) DestroyComponent(c);
    }

    private void DestroyObject(GameObject go)
    {
        // Deactivate the whole tree first (OnDisable in execution order), then OnDestroy.
        var all = RentScratch();
        CollectAll(go, all);
        all.Sort(ExecutionOrders.Compare);
        foreach (var c in all)
            if (c.live) SwitchOff(c);
        foreach (var c in all) FinishComponent(c);
        go.transform.DetachFromParentForDestroy();
        MarkTreeDestroyed(go);
        ReturnScratch(all);
    }

    private static void CollectAll(GameObject node, List<Component> into)
    {
        foreach (var c in node.components)
            if (c is not Transform && !c.IsDestroyed) into.Add(c);
        foreach (var child in node.transform.children) CollectAll(child.gameObject, into);
    }

    private static void MarkTreeDestroyed(GameObject node)
    {
        node.IsDestroyed = true;
        node.transform.IsDestroyed = true;
        foreach (var child in node.transform.children) MarkTreeDestroyed(child.gameObject);
    }

    private void DestroyComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("A Transform cannot be destroyed on its own.");
        if (c.live) SwitchOff(c);
        FinishComponent(c);
        c.gameObject.components.Remove(c);
    }

    private void FinishComponent(Component c)
    {
        if (c.awoken) Invoke(c, static x => x.OnDestroy());
        Engine.Current.Routines.StopAll(c);
        c.OnSystemDestroy();
        c.IsDestroyed = true;
        anyRemoved = true;
        Engine.Current.Scenes.NoteSwitchedOff();
    }

    private void Compact()
    {
        updates.RemoveAll(static c => c.IsDestroyed);
        lateUpdates.RemoveAll(static c => c.IsDestroyed);
        startQueue.RemoveAll(static c => c.IsDestroyed);
        pendingRegistrations.RemoveAll(static c => c.IsDestroyed);
        anyRemoved = false;
    }

    /// <summary>Game code never throws to the engine: an exception is logged and the frame goes on.</summary>
    internal static void Invoke(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Report(e, c);
        }
    }

    /// <summary>Logs an exception thrown by game code, and passes it on when the engine is told to (tests).</summary>
    private static void Report(Exception e, Component c)
    {
        Log.Error($"{e.GetType().Name} in {c.GetType().Name}: {e.Message}\n{e.StackTrace}", c);
        if (Engine.Current.RethrowExceptions) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
    }

    /// <summary>As <see cref="Invoke(Component, Action{Component})"/>, with an argument passed through to a static call.</summary>
    internal static void Invoke<TArg>(Component c, TArg arg, Action<Component, TArg> call)
    {
        try
        {
            call(c, arg);
        }
        catch (Exception e)
        {
            Report(e, c);
        }
    }

    private List<Component> RentScratch() => scratchPool.Count > 0 ? scratchPool.Pop() : new List<Component>(32);

    private void ReturnScratch(List<Component> list)
    {
        list.Clear();
        scratchPool.Push(list);
    }

    public int LiveBehaviourCount => updates.Count + lateUpdates.Count + startQueue.Count;
}
