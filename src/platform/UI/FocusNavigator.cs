namespace MallowDash.Platform;

/// <summary>
/// Keyboard and gamepad in the menus. Once a frame, after the pointer events, it moves the focus
/// among the buttons of the top <see cref="FocusScope"/>: arrows, WASD, the d-pad or the left stick
/// move it to the nearest button that way; Enter, Space or gamepad A press it; Escape or gamepad B go
/// back. The focus is shown only once a key or the pad has been used, and hidden again when a
/// pointer is used, so mouse and touch players never see it. Keys it acts on are used up for the
/// frame, so the press that resumes a pause is not read again as a pause or a jump.
/// </summary>
internal sealed class FocusNavigator
{
    private const float StickThreshold = 0.5f;
    private const float RepeatDelay = 0.4f, RepeatInterval = 0.15f;

    private readonly List<FocusScope> scopes = new();
    private readonly List<Button> candidates = new();
    private readonly List<int> pathA = new(), pathB = new();
    private FocusScope? top;
    private readonly Dictionary<FocusScope, Button> covered = new();
    private Vector2 lastStick;
    private float stickHeldFor;
    private float nextRepeat;

    public Button? Current { get; private set; }

    public void Show() => Visible = true;

    /// <summary>Whether the focus is drawn: a key or the pad was used since the last pointer.</summary>
    public bool Visible { get; private set; }

    /// <summary>While set (a screen waiting for a key to bind), keys are left alone.</summary>
    public bool Suspended { get; set; }

    public void Add(FocusScope scope)
    {
        if (!scopes.Contains(scope)) scopes.Add(scope);
    }

    public void Remove(FocusScope scope) => scopes.Remove(scope);

    public void Navigate()
    {
        var input = Engine.Current.Input;
        var frame = input.Current;
        if (PointerUsed(frame)) Visible = false;

        // A screen covered by a dialog gets its focus back when the dialog closes; a scope that
        // closed starts again on its first button next time (a dialog on its safe choice).
        var scope = TopScope();
        if (!ReferenceEquals(scope, top))
        {
            if (top is not null && !top.IsDestroyed && top.isActiveAndEnabled && Current is not null) covered[top] = Current;
            else if (top is not null) covered.Remove(top);
            top = scope;
            Current = scope is not null && covered.Remove(scope, out var kept) ? kept : null;
        }
        if (covered.Count > 0) DropGone();
        if (scope is null) { Current = null; return; }
        if (Current is null || !Selectable(Current) || !IsInside(Current, scope)) Current = Default(scope);
        if (Suspended) return;

        var direction = Direction(input, frame);
        if (direction != Vector2.Zero)
        {
            // A scope with side buttons browses with Left and Right, whatever has the focus, and its
            // focus moves only up and down: one key never means two things on one screen.
            bool browses = scope.leftButton is not null || scope.rightButton is not null;
            if (browses && direction.X != 0f && direction.Y == 0f)
            {
                if ((direction.X < 0f ? scope.leftButton : scope.rightButton) is { IsDestroyed: false } side && side.IsInteractable())
                    side.Press();
            }
            else if (Visible && Current is not null)
            {
                if (browses) direction.X = 0f;
                var next = direction == Vector2.Zero ? null : Neighbour(scope, Current, direction);
                if (next is not null) Current = next;
                // Up or Down past the last row presses the scope's end button (a list scrolls on so).
                else if ((direction.Y > 0f ? scope.upButton : direction.Y < 0f ? scope.downButton : null) is { } end && direction.X == 0f)
                    end.Press();
            }
            Visible = true;
        }

        if (Pressed(input, KeyCode.Return) | Pressed(input, KeyCode.Space) | Pressed(input, GamepadButton.South))
        {
            Visible = true;
            Current?.Press();
        }
        else if (Pressed(input, KeyCode.Escape) | Pressed(input, GamepadButton.East))
        {
            Visible = true;
            scope.Back();
        }
    }

    // Scopes of scenes that are gone must not keep those scenes alive.
    private readonly List<FocusScope> gone = new();

    private void DropGone()
    {
        gone.Clear();
        foreach (var s in covered.Keys)
            if (s.IsDestroyed || covered[s].IsDestroyed) gone.Add(s);
        foreach (var s in gone) covered.Remove(s);
        gone.Clear();
    }

    private static bool PointerUsed(InputFrame frame)
    {
        foreach (var t in frame.touches)
            if (t.phase == TouchPhase.Began) return true;
        return false;
    }

    private static bool Pressed(InputSystem input, KeyCode key)
    {
        if (!input.IsPressedThisFrame(key)) return false;
        input.Consume(key);
        return true;
    }

    private static bool Pressed(InputSystem input, GamepadButton button)
    {
        if (!input.IsPressedThisFrame(button)) return false;
        input.Consume(button);
        return true;
    }

    private Vector2 Direction(InputSystem input, InputFrame frame)
    {
        var d = Vector2.Zero;
        if (Pressed(input, KeyCode.UpArrow) | Pressed(input, KeyCode.W) | Pressed(input, GamepadButton.DPadUp)) d.Y += 1f;
        if (Pressed(input, KeyCode.DownArrow) | Pressed(input, KeyCode.S) | Pressed(input, GamepadButton.DPadDown)) d.Y -= 1f;
        if (Pressed(input, KeyCode.RightArrow) | Pressed(input, KeyCode.D) | Pressed(input, GamepadButton.DPadRight)) d.X += 1f;
        if (Pressed(input, KeyCode.LeftArrow) | Pressed(input, KeyCode.A) | Pressed(input, GamepadButton.DPadLeft)) d.X -= 1f;
        if (d != Vector2.Zero) return d;

        // The left stick: one step when pushed past half way, then repeats while held.
        var stick = new Vector2(frame.gamepadAxes[(int)GamepadAxis.LeftX], frame.gamepadAxes[(int)GamepadAxis.LeftY]);
        var way = MathF.Abs(stick.X) >= MathF.Abs(stick.Y)
            ? new Vector2(MathF.Abs(stick.X) >= StickThreshold ? MathF.Sign(stick.X) : 0f, 0f)
            : new Vector2(0f, MathF.Abs(stick.Y) >= StickThreshold ? MathF.Sign(stick.Y) : 0f);
        if (way == Vector2.Zero) { lastStick = Vector2.Zero; return Vector2.Zero; }
        if (way != lastStick)
        {
            lastStick = way;
            stickHeldFor = 0f;
            nextRepeat = RepeatDelay;
            return way;
        }
        stickHeldFor += Time.unscaledDeltaTime;
        if (stickHeldFor < nextRepeat) return Vector2.Zero;
        nextRepeat += RepeatInterval;
        return way;
    }

    private static bool Selectable(Button b) =>
        !b.IsDestroyed && b.IsInteractable() && b.GetComponent<RectTransform>() is { } r && r.screenRect.width > 1f;

    private static bool IsInside(Button b, FocusScope scope)
    {
        for (var t = b.transform; t is not null; t = t.parent)
            if (t == scope.transform) return true;
        return false;
    }

    private Button? Default(FocusScope scope)
    {
        if (scope.firstSelected is { } first && Selectable(first) && IsInside(first, scope)) return first;
        Collect(scope);
        var found = candidates.Count > 0 ? candidates[0] : null;
        candidates.Clear();
        return found;
    }

    private void Collect(FocusScope scope)
    {
        candidates.Clear();
        scope.gameObject.GetComponentsInChildren(false, candidates);
        candidates.RemoveAll(b => !Selectable(b));
    }

    /// <summary>
    /// The nearest button whose middle lies that way (within a wide cone), favouring ones straight
    /// ahead over ones to the side; ties go to the one built first.
    /// </summary>
    private Button? Neighbour(FocusScope scope, Button from, Vector2 direction)
    {
        Collect(scope);
        var origin = from.GetComponent<RectTransform>()!.screenRect.center;
        direction = Vector2.Normalize(direction);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in candidates)
        {
            if (ReferenceEquals(b, from)) continue;
            var v = b.GetComponent<RectTransform>()!.screenRect.center - origin;
            float along = Vector2.Dot(v, direction);
            if (along <= 1f) continue;
            float aside = MathF.Abs(v.X * direction.Y - v.Y * direction.X);
            if (aside > along * 1.5f) continue;   // far off to the side is not "that way"
            float score = along + 2f * aside;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        candidates.Clear();
        return best;
    }

    /// <summary>The shown scope drawn last: the highest canvas order, then the latest in the hierarchy.</summary>
    private FocusScope? TopScope()
    {
        FocusScope? best = null;
        foreach (var s in scopes)
        {
            if (!s.isActiveAndEnabled) continue;
            if (best is null || DrawnAfter(s, best)) best = s;
        }
        return best;
    }

    private bool DrawnAfter(FocusScope a, FocusScope b)
    {
        var (ca, cb) = (RootCanvas(a), RootCanvas(b));
        int oa = ca?.sortingOrder ?? 0, ob = cb?.sortingOrder ?? 0;
        if (oa != ob) return oa > ob;
        if (!ReferenceEquals(ca, cb)) return (ca?.registrationStamp ?? 0) > (cb?.registrationStamp ?? 0);
        Path(a.transform, pathA);
        Path(b.transform, pathB);
        for (int i = 0; i < Math.Min(pathA.Count, pathB.Count); i++)
            if (pathA[i] != pathB[i]) return pathA[i] > pathB[i];
        return pathA.Count > pathB.Count;   // a scope inside another is drawn over it
    }

    private static Canvas? RootCanvas(FocusScope s)
    {
        Canvas? found = null;
        for (var t = s.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }

    private static void Path(Transform t, List<int> path)
    {
        path.Clear();
        for (var x = t; x is not null; x = x.parent) path.Add(x.GetSiblingIndex());
        path.Reverse();
    }
}

/// <summary>The keyboard and gamepad focus of the menus, for drawing and for screens that bind keys.</summary>
public static class UiFocus
{
    /// <summary>The focused button (null where no focusable screen is shown).</summary>
    public static Button? current => Engine.Current.Ui.Focus.Current;

    /// <summary>Whether the focus should be drawn: a key or the pad was used since the last touch or click.</summary>
    public static bool visible => Engine.Current.Ui.Focus.Visible;

    /// <summary>Shows the focus as if a key had been pressed (galleries and screenshots).</summary>
    public static void Show() => Engine.Current.Ui.Focus.Show();

    /// <summary>While true the navigation leaves keys alone (a screen waiting for a key to bind).</summary>
    public static bool suspended
    {
        get => Engine.Current.Ui.Focus.Suspended;
        set => Engine.Current.Ui.Focus.Suspended = value;
    }
}
