namespace MallowDash.Game.Frontend;

// Small behaviours that only make the screens feel alive: pops, pulses, bobs, bounces. They change how
// things look, never what the game does, and they run on unscaled time so that the pause panel (time
// scale 0) animates like every other screen.

/// <summary>Pops its object in when it is switched on: a quick scale-up with an overshoot and a fade.</summary>
public sealed class PopIn : Behaviour
{
    public float duration = 0.38f;
    public float delay;
    public float fromScale = 0.55f;

    private float elapsed;
    private CanvasGroup? group;

    protected override void OnEnable()
    {
        elapsed = 0f;
        group = GetComponent<CanvasGroup>();
        Apply(0f);
    }

    protected override void OnDisable() => Apply(1f);

    protected override void Update()
    {
        if (elapsed >= delay + duration) return;
        elapsed += Time.unscaledDeltaTime;
        Apply(Maths.Clamp01((elapsed - delay) / duration));
    }

    private void Apply(float t)
    {
        float s = Maths.LerpUnclamped(fromScale, 1f, Easing.EaseOutBack(0f, 1f, t));
        transform.localScale = new Vector3(s, s, 1f);
        if (group is not null) group.alpha = Maths.Clamp01(t * 2.5f);
    }
}

/// <summary>Breathes its object's scale while <see cref="when"/> holds (always when it is not set).</summary>
public sealed class Pulse : Behaviour
{
    public float amount = 0.06f;
    public float speed = 5f;
    public Func<bool>? when;

    private float phase;
    private float weight;

    protected override void OnDisable()
    {
        weight = 0f;
        transform.localScale = Vector3.One;
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        bool on = when?.Invoke() ?? true;
        weight = Maths.MoveTowards(weight, on ? 1f : 0f, dt * 4f);
        phase += dt * speed;
        float s = 1f + amount * weight * (0.5f + 0.5f * MathF.Sin(phase));
        transform.localScale = new Vector3(s, s, 1f);
    }
}

/// <summary>Drops its rectangle in from above and lets it bounce to rest (the title).</summary>
public sealed class DropIn : Behaviour
{
    public float height = 900f;
    public float duration = 0.9f;
    public float delay = 0.1f;

    private RectTransform? rect;
    private Vector2 home;
    private float elapsed;

    protected override void Awake()
    {
        rect = GetComponent<RectTransform>();
        if (rect is not null) home = rect.anchoredPosition;
    }

    protected override void OnEnable()
    {
        elapsed = 0f;
        Place(0f);
    }

    protected override void Update()
    {
        if (elapsed >= delay + duration) return;
        elapsed += Time.unscaledDeltaTime;
        Place(Maths.Clamp01((elapsed - delay) / duration));
    }

    private void Place(float t)
    {
        if (rect is null) return;
        rect.anchoredPosition = home + new Vector2(0f, height * (1f - Easing.EaseOutBounce(0f, 1f, t)));
    }
}

/// <summary>Floats its rectangle gently up and down (the mascot, a chest).</summary>
public sealed class Bob : Behaviour
{
    public float amplitude = 18f;
    public float speed = 2.4f;
    public float phase;

    private RectTransform? rect;
    private Vector2 home;

    protected override void Awake()
    {
        rect = GetComponent<RectTransform>();
        if (rect is not null) home = rect.anchoredPosition;
    }

    protected override void Update()
    {
        if (rect is null) return;
        phase += Time.unscaledDeltaTime * speed;
        rect.anchoredPosition = home + new Vector2(0f, amplitude * MathF.Sin(phase));
    }
}

/// <summary>Fades an image's alpha up to its built colour when switched on (the darkening behind panels).</summary>
public sealed class FadeIn : Behaviour
{
    public float duration = 0.25f;

    private Image? image;
    private float targetAlpha;
    private float elapsed;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        targetAlpha = image?.color.a ?? 1f;
    }

    protected override void OnEnable()
    {
        elapsed = 0f;
        Apply(0f);
    }

    protected override void Update()
    {
        if (elapsed >= duration) return;
        elapsed += Time.unscaledDeltaTime;
        Apply(Maths.Clamp01(elapsed / duration));
    }

    private void Apply(float t)
    {
        if (image is not null) image.color = image.color.WithAlpha(targetAlpha * t);
    }
}

/// <summary>Switches a target object on while a condition holds, checked every frame (badges).</summary>
public sealed class ShowWhen : Behaviour
{
    public GameObject? target;
    public Func<bool>? condition;

    /// <summary>Seconds between checks (the condition may read the settings store).</summary>
    public float interval = 0.25f;

    private float wait;

    protected override void OnEnable() => wait = 0f;

    protected override void Update()
    {
        if (target is null || target.IsDestroyed) return;
        wait -= Time.unscaledDeltaTime;
        if (wait > 0f) return;
        wait = interval;
        bool show = condition?.Invoke() ?? false;
        if (target.activeSelf != show) target.SetActive(show);
    }
}
