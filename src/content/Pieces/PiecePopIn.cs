namespace MallowDash.Content.Pieces;

/// <summary>
/// A quick scale bounce on a visual: it grows from a little seed past its size and settles, in about
/// a quarter of a second. It plays when its object is switched on, or, with
/// <see cref="playWhenSwitchedOn"/> off, when told to (a bridge brick being laid); such a one is
/// switched off between bounces, so the many bricks of a level waiting to be laid cost nothing a
/// frame. Only <see cref="target"/> is scaled, never the object that carries the collider.
/// </summary>
public sealed class PiecePopIn : Behaviour
{
    /// <summary>The transform that bounces; its scale at wake-up is the size it settles at.</summary>
    public Transform? target;

    /// <summary>Off: the bounce waits for <see cref="Play"/>, and the component is switched off while it waits.</summary>
    public bool playWhenSwitchedOn = true;

    public float duration = 0.26f;

    /// <summary>Scale the bounce starts from, as a fraction of the settled size.</summary>
    public float startScale = 0.35f;

    private Vector3 restScale = Vector3.One;
    private float elapsed = -1f;

    public bool IsPlaying => elapsed >= 0f;

    protected override void Awake()
    {
        target ??= transform;
        restScale = target.localScale;
    }

    protected override void OnEnable()
    {
        if (playWhenSwitchedOn) Play();
    }

    public void Play()
    {
        if (target is null) return;
        if (!enabled) enabled = true;
        elapsed = 0f;
        target.localScale = restScale * startScale;
    }

    protected override void LateUpdate()
    {
        if (elapsed < 0f || target is null) return;

        elapsed += Time.deltaTime;
        float t = duration <= 0f ? 1f : Maths.Clamp01(elapsed / duration);
        target.localScale = restScale * Maths.LerpUnclamped(startScale, 1f, EaseOutBack(t));
        if (t >= 1f)
        {
            target.localScale = restScale;
            elapsed = -1f;
            if (!playWhenSwitchedOn) enabled = false;
        }
    }

    // Overshoots by about a tenth and comes back: the "pop".
    private static float EaseOutBack(float t)
    {
        const float c1 = 1.9f, c3 = c1 + 1f;
        float u = t - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }
}

/// <summary>A piece lying in the level bobs gently and turns a little, so it reads as something to take.</summary>
public sealed class PieceIdle : Behaviour
{
    public float height = 0.06f;
    public float speed = 2.2f;
    public float swayDegrees = 7f;

    /// <summary>
    /// Farther than this from the camera the bob is a pixel or two: the piece rests, so that the
    /// renderer can draw it merged with the still level.
    /// </summary>
    public float restBeyond = 24f;

    private Vector3 restPosition;
    private Quaternion restRotation = Quaternion.Identity;
    private float phase;
    private CameraReach reach;

    protected override void Awake()
    {
        restPosition = transform.localPosition;
        restRotation = transform.localRotation;
        // Neighbouring pieces bob out of step: the phase comes from where the piece lies.
        var p = transform.position;
        phase = p.X * 1.7f + p.Z * 0.9f;
    }

    protected override void Update()
    {
        // Most of a level's pieces lie far from the camera: they rest, and cost a clock read a frame.
        float now = Time.time;
        bool wasResting = reach.Resting;
        if (!reach.Moves(transform.position, restBeyond, now))
        {
            if (!wasResting) transform.SetLocalPositionAndRotation(restPosition, restRotation);
            return;
        }
        // Every piece near the camera runs this each frame: one transform change, a turn about y built directly.
        float t = now * speed + phase;
        float halfTurn = 0.5f * Maths.Deg2Rad * swayDegrees * MathF.Sin(t * 0.5f);
        var (sin, cos) = MathF.SinCos(halfTurn);
        transform.SetLocalPositionAndRotation(
            restPosition + new Vector3(0f, height * (0.5f + 0.5f * MathF.Sin(t)), 0f),
            restRotation * new Quaternion(0f, sin, 0f, cos));
    }
}
