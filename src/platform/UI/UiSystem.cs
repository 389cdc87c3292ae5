namespace MallowDash.Platform;

/// <summary>
/// The event system and draw order of the UI. Once a frame (step 5, after physics and before Update)
/// it turns the sampled touches into pointer events and delivers them to the topmost raycast target
/// under each pointer, bubbling up the hierarchy to the first object that handles the event; every
/// enabled component of that object that implements the handler gets it.
/// Pointers are the touches: a source with a mouse reports its left button as finger 0, and the
/// mouse's position (button up or down) drives hover.
/// </summary>
internal sealed class UiSystem
{
    private const int MousePointerId = -1;

    /// <summary>The player's UI scale: every canvas's scale is multiplied by it (see <see cref="Canvas.uiScale"/>).</summary>
    public float Scale = 1f;

    // Room ahead for a scene's canvases and graphics: the draw list is built again whenever the UI
    // changes (a panel shown, a touch's first hit test), and growing it then would allocate mid-race.
    private const int Canvases = 32, Graphics = 1024;
    private readonly List<Canvas> canvases = new(Canvases);
    private readonly List<Canvas> sortedCanvases = new(Canvases);
    private readonly List<Graphic> drawList = new(Graphics);
    private readonly List<Graphic> scratch = new(Graphics);
    // Sized for ten fingers, and a press takes its event from the spares that releases give back, so
    // that touching the screen during a race allocates nothing.
    private const int Fingers = 10;
    private readonly Dictionary<int, PointerEventData> pointers = new(Fingers);
    private readonly Stack<PointerEventData> sparePointers = new(Fingers);
    private readonly List<int> gonePointers = new(Fingers);
    private readonly HashSet<int> seenThisFrame = new(Fingers);
    private PointerEventData? hover;
    private int canvasStamp;

    public UiSystem()
    {
        for (int i = 0; i < Fingers; i++) sparePointers.Push(new PointerEventData());
    }

    public float DragThreshold { get; set; } = 10f;

    /// <summary>Keyboard and gamepad focus, moved after the pointer events.</summary>
    public FocusNavigator Focus { get; } = new();

    public void AddCanvas(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        canvas.registrationStamp = ++canvasStamp;
        canvases.Add(canvas);
    }

    public void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>
    /// Every live graphic in drawing order: root canvases by sorting order (ties by when they came
    /// alive), inside each canvas depth-first in hierarchy order. The list is reused: copy it to keep it.
    /// </summary>
    public List<Graphic> CollectDrawList()
    {
        // The list stands while nothing in the scenes switched, moved or reordered, and no canvas
        // changed its sorting order: most frames, since the HUD is asked every frame.
        int version = Engine.Current.Scenes.StructureVersion;
        if (drawListVersion == version && SameCanvasOrders()) return drawList;
        drawListVersion = version;
        canvasOrders.Clear();
        foreach (var c in canvases) canvasOrders.Add(c.sortingOrder);
        sortedCanvases.Clear();
        foreach (var c in canvases)
            if (c.isActiveAndEnabled && c.isRootCanvas) sortedCanvases.Add(c);
        sortedCanvases.Sort(static (x, y) => x.sortingOrder != y.sortingOrder
            ? x.sortingOrder.CompareTo(y.sortingOrder)
            : x.registrationStamp.CompareTo(y.registrationStamp));
        drawList.Clear();
        foreach (var c in sortedCanvases)
        {
            scratch.Clear();
            c.gameObject.GetComponentsInChildrenAppend(scratch);
            drawList.AddRange(scratch);
        }
        return drawList;
    }

    private readonly List<int> canvasOrders = new(Canvases);
    private int drawListVersion = -1;

    private bool SameCanvasOrders()
    {
        if (canvasOrders.Count != canvases.Count) return false;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].sortingOrder != canvasOrders[i]) return false;
        return true;
    }

    /// <summary>The topmost graphic that catches the pointer at a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        var list = CollectDrawList();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var g = list[i];
            if (!g.raycastTarget) continue;
            if (!g.rectTransform.screenRect.Contains(screen)) continue;
            if (!CanvasGroup.Blocks(g.gameObject)) continue;
            return g;
        }
        return null;
    }

    public bool IsPointerOverUi(int pointerId) =>
        pointers.TryGetValue(pointerId, out var p) && p.pointerCurrentRaycast is not null;

    public void DispatchPointerEvents()
    {
        var frame = Engine.Current.Input.Current;
        seenThisFrame.Clear();
        foreach (var touch in frame.touches)
        {
            if (!seenThisFrame.Add(touch.fingerId)) continue;
            // With a mouse, its hover pointer stands in for finger 0's enter and exit.
            bool ownsHover = !(frame.hasMouse && touch.fingerId == 0);
            switch (touch.phase)
            {
                case TouchPhase.Began:
                    if (pointers.TryGetValue(touch.fingerId, out var stale)) Release(stale, cancelled: true, ownsHover);
                    Press(touch, ownsHover);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (!pointers.TryGetValue(touch.fingerId, out var held)) { Press(touch, ownsHover); break; }
                    Move(held, touch.position, ownsHover);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (pointers.TryGetValue(touch.fingerId, out var lifted))
                    {
                        Move(lifted, touch.position, ownsHover);
                        Release(lifted, touch.phase == TouchPhase.Canceled, ownsHover);
                    }
                    break;
            }
        }

        // A finger the source stopped reporting without an end counts as cancelled.
        gonePointers.Clear();
        foreach (var id in pointers.Keys)
            if (!seenThisFrame.Contains(id)) gonePointers.Add(id);
        foreach (var id in gonePointers) Release(pointers[id], cancelled: true, ownsHover: !(frame.hasMouse && id == 0));

        UpdateHover(frame);
    }

    private void UpdateHover(InputFrame frame)
    {
        if (!frame.hasMouse)
        {
            if (hover is not null) { SetEnter(hover, null); hover = null; }
            return;
        }
        hover ??= new PointerEventData { pointerId = MousePointerId, position = frame.mousePosition };
        hover.delta = frame.mousePosition - hover.position;
        hover.position = frame.mousePosition;
        var hit = Raycast(frame.mousePosition)?.gameObject;
        hover.pointerCurrentRaycast = hit;
        SetEnter(hover, hit);
    }

    private void Press(Touch touch, bool ownsHover)
    {
        var data = sparePointers.TryPop(out var spare) ? spare : new PointerEventData();
        data.pointerId = touch.fingerId;
        data.position = touch.position;
        data.pressPosition = touch.position;
        data.pressTime = Time.unscaledTime;
        data.eligibleForClick = true;
        pointers[touch.fingerId] = data;
        var hit = Raycast(touch.position)?.gameObject;
        data.pointerCurrentRaycast = hit;
        if (ownsHover) SetEnter(data, hit);
        if (hit is null) return;

        var pressed = Deliver<IPointerDownHandler>(hit, data, static (h, d) => h.OnPointerDown(d));
        data.pointerPress = pressed ?? HandlerObject<IPointerClickHandler>(hit);
        data.pointerDrag = HandlerObject<IDragHandler>(hit) ?? HandlerObject<IBeginDragHandler>(hit);
    }

    private void Move(PointerEventData data, Vector2 position, bool ownsHover)
    {
        data.delta = position - data.position;
        data.position = position;
        var hit = Raycast(position)?.gameObject;
        data.pointerCurrentRaycast = hit;
        if (ownsHover) SetEnter(data, hit);

        var dragTarget = data.pointerDrag;
        if (dragTarget is null || dragTarget.IsDestroyed) return;
        if (!data.dragging && Vector2.Distance(position, data.pressPosition) >= DragThreshold)
        {
            data.dragging = true;
            Execute<IBeginDragHandler>(dragTarget, data, static (h, d) => h.OnBeginDrag(d));
            // A drag taken by another object than the pressed one ends that press: no click.
            if (data.pointerPress is { } press && press != dragTarget)
            {
                Execute<IPointerUpHandler>(press, data, static (h, d) => h.OnPointerUp(d));
                data.eligibleForClick = false;
                data.pointerPress = null;
            }
        }
        if (data.dragging && data.delta != Vector2.Zero)
            Execute<IDragHandler>(dragTarget, data, static (h, d) => h.OnDrag(d));
    }

    private void Release(PointerEventData data, bool cancelled, bool ownsHover)
    {
        pointers.Remove(data.pointerId);
        var press = data.pointerPress;
        if (press is not null && !press.IsDestroyed)
        {
            Execute<IPointerUpHandler>(press, data, static (h, d) => h.OnPointerUp(d));
            var over = data.pointerCurrentRaycast;
            if (!cancelled && data.eligibleForClick && over is not null && HandlerObject<IPointerClickHandler>(over) == press)
                Execute<IPointerClickHandler>(press, data, static (h, d) => h.OnPointerClick(d));
        }
        if (data.dragging && data.pointerDrag is { IsDestroyed: false } drag)
            Execute<IEndDragHandler>(drag, data, static (h, d) => h.OnEndDrag(d));
        data.dragging = false;
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.pointerDrag = null;
        if (ownsHover) SetEnter(data, null);
        // Handlers get the event only for the call, so the released one serves the next press.
        data.Reset();
        sparePointers.Push(data);
    }

    /// <summary>Exits the old object (and its parents that the new one is not under), enters the new one.</summary>
    private static void SetEnter(PointerEventData data, GameObject? target)
    {
        var old = data.pointerEnter;
        if (old == target) return;
        var common = CommonAncestor(old, target);
        for (var t = old?.transform; t is not null && t.gameObject != common; t = t.parent)
            ExecuteOn<IPointerExitHandler>(t.gameObject, data, static (h, d) => h.OnPointerExit(d));
        data.pointerEnter = target;
        for (var t = target?.transform; t is not null && t.gameObject != common; t = t.parent)
            ExecuteOn<IPointerEnterHandler>(t.gameObject, data, static (h, d) => h.OnPointerEnter(d));
    }

    private static GameObject? CommonAncestor(GameObject? a, GameObject? b)
    {
        if (a is null || b is null || a.IsDestroyed || b.IsDestroyed) return null;
        for (var x = a.transform; x is not null; x = x.parent)
            for (var y = b.transform; y is not null; y = y.parent)
                if (x == y) return x.gameObject;
        return null;
    }

    /// <summary>The first object from <paramref name="start"/> upwards with a live handler of the kind.</summary>
    internal static GameObject? HandlerObject<T>(GameObject start) where T : class
    {
        for (var t = start.transform; t is not null; t = t.parent)
            if (HasHandler<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        if (!go.activeInHierarchy) return false;
        foreach (var c in go.components)
            if (c is T && IsLive(c)) return true;
        return false;
    }

    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    private static GameObject? Deliver<T>(GameObject start, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var target = HandlerObject<T>(start);
        if (target is not null) ExecuteOn(target, data, call);
        return target;
    }

    private static void Execute<T>(GameObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class =>
        ExecuteOn(target, data, call);

    [ThreadStatic] private static List<Component>? handlerScratchOfThread;

    // A snapshot list per thread: engines of tests running side by side never share it.
    private static List<Component> handlerScratch => handlerScratchOfThread ??= new();

    /// <summary>Calls every live component of the object that implements the handler; a throwing one is logged.</summary>
    private static void ExecuteOn<T>(GameObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (target.IsDestroyed) return;
        // Handlers may add or remove components; iterate a snapshot.
        int start = handlerScratch.Count;
        foreach (var c in target.components)
            if (c is T && IsLive(c)) handlerScratch.Add(c);
        try
        {
            for (int i = start; i < handlerScratch.Count; i++)
            {
                var c = handlerScratch[i];
                if (!IsLive(c)) continue;
                try { call((T)(object)c, data); }
                catch (Exception e) when (!Engine.Current.RethrowExceptions)
                {
                    Log.Error($"{typeof(T).Name} on {target} failed: {e}", c);
                }
            }
        }
        finally { handlerScratch.RemoveRange(start, handlerScratch.Count - start); }
    }
}

/// <summary>What a renderer needs from the UI: the live graphics in drawing order (bottom first).</summary>
public static class UiDrawing
{
    /// <summary>The list is reused by the next call; copy it to keep it.</summary>
    public static IReadOnlyList<Graphic> CollectDrawList() => Engine.Current.Ui.CollectDrawList();
}
