namespace MallowDash.Platform;

public enum ButtonState { Normal, Hover, Pressed, Disabled }

/// <summary>
/// A clickable control. A click (press and release over the button) invokes <see cref="onClick"/>
/// unless the button is not interactable. The target graphic (by default the object's own Image) is
/// tinted for each state, and a press squashes the button briefly (on unscaled time, so paused menus
/// still feel alive).
/// </summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public readonly CallbackList onClick = new();

    public Graphic? targetGraphic;

    public Color normalTint = Color.White;
    public Color hoverTint = new(1.08f, 1.08f, 1.08f);
    public Color pressedTint = new(0.86f, 0.86f, 0.86f);

    /// <summary>How far the disabled look pulls the colours towards grey (0..1).</summary>
    public float disabledGrey = 0.8f;

    /// <summary>The scale while held down (x, y); 1 for no squash.</summary>
    public Vector2 pressedScale = new(1.05f, 0.9f);

    /// <summary>How quickly the squash follows (per second; higher is snappier).</summary>
    public float squashSpeed = 30f;

    private bool isInteractable = true;
    private int pointersDown;
    private int pointersInside;
    private Vector3 restScale = Vector3.One;
    private Vector2 currentScale = Vector2.One;
    private bool restScaleKnown;

    public bool interactable
    {
        get => isInteractable;
        set
        {
            isInteractable = value;
            if (!value) pointersDown = 0;
            ApplyLook();
        }
    }

    /// <summary>Interactable, enabled, and no canvas group above says otherwise.</summary>
    public bool IsInteractable() => isInteractable && isActiveAndEnabled && CanvasGroup.Interactable(gameObject);

    /// <summary>Shows one look whatever the pointer does (galleries and screenshots of every state).</summary>
    public ButtonState? previewState;

    public ButtonState state
    {
        get
        {
            if (previewState is { } preview) return preview;
            if (!IsInteractable()) return ButtonState.Disabled;
            if (pointersDown > 0 && pointersInside > 0) return ButtonState.Pressed;
            if (pointersInside > 0) return ButtonState.Hover;
            if (UiFocus.visible && ReferenceEquals(UiFocus.current, this)) return ButtonState.Hover;
            return ButtonState.Normal;
        }
    }

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Image>() ?? (Graphic?)GetComponent<Label>();
    }

    protected internal override void OnEnable()
    {
        restScale = transform.localScale;
        restScaleKnown = true;
        currentScale = Vector2.One;
        ApplyLook();
    }

    protected internal override void OnDisable()
    {
        pointersDown = 0;
        pointersInside = 0;
        if (restScaleKnown) transform.localScale = restScale;
        currentScale = Vector2.One;
        ApplyLook();
    }

    protected internal override void Update()
    {
        ApplyLook();
        // At rest, follow whatever else scales the button (a pop-in, a pulse) and squash relative to that.
        if (currentScale == Vector2.One) restScale = transform.localScale;
        var target = state == ButtonState.Pressed ? pressedScale : Vector2.One;
        float k = 1f - MathF.Exp(-squashSpeed * Time.unscaledDeltaTime);
        var next = Vector2.Lerp(currentScale, target, k);
        if (Vector2.DistanceSquared(next, target) < 1e-6f) next = target;
        if (next != currentScale)
        {
            currentScale = next;
            transform.localScale = new Vector3(restScale.X * next.X, restScale.Y * next.Y, restScale.Z);
        }
    }

    private void ApplyLook()
    {
        if (targetGraphic is null) return;
        var s = state;
        targetGraphic.stateTint = s switch
        {
            ButtonState.Hover => hoverTint,
            ButtonState.Pressed => pressedTint,
            _ => normalTint,
        };
        targetGraphic.stateGrey = s == ButtonState.Disabled ? Maths.Clamp01(disabledGrey) : 0f;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        pointersDown++;
        ApplyLook();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (pointersDown > 0) pointersDown--;
        ApplyLook();
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        pointersInside++;
        ApplyLook();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (pointersInside > 0) pointersInside--;
        ApplyLook();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>Clicks the button from code (keyboard shortcuts, tests), under the same rules as a pointer.</summary>
    public void Press()
    {
        if (IsInteractable()) onClick.Invoke();
    }
}
