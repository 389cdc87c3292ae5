namespace MallowDash.Game.Hazards;

/// <summary>
/// A trap that turns steadily about its own up axis and knocks away anything tagged "Player" that it
/// hits. The push's sideways part is the tangent of (90° − the trap's yaw), its forward part ±1, both
/// times <see cref="pushForce"/>: (0, 0, −12) at 90°, (12, 0, −12) at 45°, (0, 0, +12) at 270°.
/// </summary>
public class RotatingTrap : Behaviour, IKnockingHazard, IPhysicsMover
{
    /// <summary>Turn in degrees per second; also the size of the random starting turn.</summary>
    public float rotationSpeed = 50f;

    /// <summary>Carried for content; nothing reads it.</summary>
    public float hitForce = 10f;

    private float forward = 1f;
    private float pushForce = 12f;
    private float pushVerticalForce = 1f;

    /// <summary>
    /// The largest speed change a push may give a body, m/s. Near a yaw of 0° or 180° the tangent grows
    /// without bound; at 50 physics steps per second 20 m/s moves a body 0.4 m per step, no more than a
    /// character's radius, so it cannot jump past a wall between two steps (nor fly out of the level).
    /// The designed pushes (12 to 17 N·s on a 1 kg body) stay below it.
    /// </summary>
    public const float MaxPushSpeed = 20f;

    private const string PlayerTag = "Player";
    private const float DegreesToRadians = 0.017453292f;

    protected override void Start()
    {
        // Half of the traps start one second's turn ahead, so that neighbours do not turn in step.
        int r = GameRandom.Range(0, 2);
        transform.Rotate(Vector3.UnitY, rotationSpeed * r, Space.Self);
    }

    // Turned before the physics steps, so that the bar hits from where it is drawn.
    public void MoveBeforeSteps() => transform.Rotate(Vector3.UnitY, rotationSpeed * Time.deltaTime, Space.Self);

    protected override void OnEnable() => Physics.AddMover(this);

    protected override void OnDisable() => Physics.RemoveMover(this);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision is null) return;
        var other = collision.gameObject;
        // A racer is not tagged "Player" but is knocked all the same.
        var knocked = other.GetComponent<IKnockable>();
        if (knocked is not null && knocked is not Player)
        {
            Hit(knocked, other.transform);
            return;
        }
        if (!other.CompareTag(PlayerTag)) return;
        var rb = other.GetComponent<RigidBody>();
        if (rb is null) return;
        Push(rb);
    }

    public void Hit(IKnockable knocked, Transform runner)
    {
        if (TryBoundImpulse(PushAtYaw() * pushForce, 1f, out var impulse)) knocked.Knock(impulse);
    }

    /// <summary>Pushes a body as a hit at the trap's current yaw does.</summary>
    internal void Push(RigidBody rb) => PushRigidbody(rb, PushAtYaw(), pushForce);

    // The push's direction at the trap's current yaw, before the multiplier.
    private Vector3 PushAtYaw()
    {
        float yaw = transform.eulerAngles.Y;
        if (yaw <= 180f) forward = -forward;
        float x = MathF.Tan((90f - yaw) * DegreesToRadians);
        var push = new Vector3(x, 0f, pushVerticalForce * forward);
        forward = 1f;
        return push;
    }

    /// <summary>
    /// Adds the impulse <paramref name="pushPos"/> × <paramref name="pushForce"/> to the body, its size
    /// bounded so that the body's speed changes by at most <see cref="MaxPushSpeed"/>; the direction is kept.
    /// </summary>
    public void PushRigidbody(RigidBody rb, Vector3 pushPos, float pushForce)
    {
        if (rb is null || rb.IsDestroyed) return;
        if (!TryBoundImpulse(pushPos * pushForce, rb.mass, out var impulse))
        {
            Log.Warning("RotatingTrap: push has no direction; skipped.", this);
            return;
        }
        // The player's character turns the push into a knock that outlasts its own run.
        var player = rb.GetComponent<Player>();
        if (player is not null) player.Knock(impulse);
        else rb.AddForce(impulse, ForceMode.Impulse);
    }

    /// <summary>
    /// The impulse with its size bounded for a body of <paramref name="mass"/>. An infinite component
    /// leaves only the infinite axes as the direction; NaN gives no direction at all (false).
    /// </summary>
    internal static bool TryBoundImpulse(Vector3 impulse, float mass, out Vector3 bounded)
    {
        bounded = Vector3.Zero;
        if (float.IsNaN(impulse.X) || float.IsNaN(impulse.Y) || float.IsNaN(impulse.Z)) return false;

        float limit = MaxPushSpeed * mass;
        if (float.IsInfinity(impulse.X) || float.IsInfinity(impulse.Y) || float.IsInfinity(impulse.Z))
        {
            var axes = new Vector3(InfiniteSign(impulse.X), InfiniteSign(impulse.Y), InfiniteSign(impulse.Z));
            bounded = Vector3.Normalize(axes) * limit;
            return true;
        }

        // Scale down before squaring, so that a huge but finite push does not overflow to infinity.
        float largest = MathF.Max(MathF.Abs(impulse.X), MathF.Max(MathF.Abs(impulse.Y), MathF.Abs(impulse.Z)));
        if (largest == 0f)
        {
            bounded = Vector3.Zero;
            return true;
        }
        var unit = impulse / largest;
        float size = largest * unit.Length();
        bounded = size <= limit ? impulse : unit / unit.Length() * limit;
        return true;
    }

    private static float InfiniteSign(float value) => float.IsInfinity(value) ? MathF.Sign(value) : 0f;

    public Vector3 HazardPosition => transform.position;

    /// <summary>The bar (the box collider under the trap) turned on by its speed; a body whose feet are above it passes.</summary>
    public float ClearanceAt(Vector3 body, float feet, float secondsAhead)
    {
        var bar = GetComponentInChildren<BoxCollider>(includeInactive: false);
        if (bar is null) return float.MaxValue;
        float half = bar.size.X * 0.5f * bar.transform.lossyScale.X;
        var turn = Maths.Euler(0f, rotationSpeed * secondsAhead, 0f) * bar.transform.rotation;
        var axis = Vector3.Transform(Vector3.UnitX, turn);
        axis.Y = 0f;
        if (axis.LengthSquared() < 1e-8f) return float.MaxValue;
        axis = Vector3.Normalize(axis);
        var rel = body - bar.transform.position;
        rel.Y = 0f;
        float s = Maths.Clamp(Vector3.Dot(rel, axis), -half, half);
        float across = Vector3.Distance(rel, axis * s) - bar.size.Y * 0.5f - HazardReach.BodyRadius;
        // The bar sweeps at one height: feet above its top pass over it, however close it comes.
        float over = feet - (bar.transform.position.Y + bar.center.Y + bar.size.Y * 0.5f * bar.transform.lossyScale.Y);
        return over > 0f ? MathF.Max(across, over) : across;
    }
}
