namespace MallowDash.Game.Hazards;

/// <summary>
/// A trap that swings between −45° and +45° about the world's z axis and knocks a runner (the
/// player's character or a racer) away from its pivot, through the point where it was hit. Each
/// pendulum has its own random phase.
/// </summary>
public class Pendulum : Behaviour, IKnockingHazard, IPhysicsMover
{
    /// <summary>Angular frequency of the swing, radians of the sine's argument per second.</summary>
    public float swingSpeed = 5f;

    /// <summary>Size of the impulse the character gets on contact.</summary>
    public float hitForce = 10f;

    /// <summary>Phase in seconds, drawn in [0, 2] when the pendulum awakes.</summary>
    public float Difference = -1f;

    protected override void Awake()
    {
        Difference = GameRandom.Range(0f, 2f);
    }

    // Game time stands still in a pause, and so does the swing. Swung before the physics steps, the
    // weight hits from where it is drawn.
    public void MoveBeforeSteps() => transform.rotation = Maths.Euler(0f, 0f, AngleAt(Time.time));

    protected override void OnEnable() => Physics.AddMover(this);

    protected override void OnDisable() => Physics.RemoveMover(this);

    /// <summary>The swing angle in degrees at a game time; whatever rotation it was placed with is overwritten.</summary>
    public float AngleAt(float gameTime) => MathF.Sin((gameTime + Difference) * swingSpeed) * 45f;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision is null || collision.contactCount == 0) return;
        var knocked = collision.gameObject.GetComponent<IKnockable>();
        if (knocked is null) return;
        if (!TryGetHitImpulse(collision.GetContact(0).point, out var impulse)) return;
        if (knocked is Player player) player.OnCollision(collision, impulse, ForceMode.Impulse);
        else knocked.Knock(impulse);
    }

    /// <summary>A runner touching the swinging weight is knocked away from the pivot through the weight.</summary>
    public void Hit(IKnockable knocked, Transform runner)
    {
        var ball = GetComponent<SphereCollider>();
        var weight = ball is null ? runner.position : transform.TransformPoint(ball.center);
        if (TryGetHitImpulse(weight, out var impulse)) knocked.Knock(impulse);
    }

    /// <summary>
    /// The impulse for a hit at a world point: size <see cref="hitForce"/>, away from the pivot through
    /// the point. False for a point on the pivot itself, which gives no direction.
    /// </summary>
    internal bool TryGetHitImpulse(Vector3 contactPoint, out Vector3 impulse)
    {
        var away = contactPoint - transform.position;
        if (Maths.IsApproximatelyZero(away) || !float.IsFinite(away.LengthSquared()))
        {
            impulse = Vector3.Zero;
            return false;
        }
        impulse = Vector3.Normalize(away) * hitForce;
        return true;
    }

    public Vector3 HazardPosition => transform.position;

    /// <summary>The swinging weight (the pendulum's sphere collider) where the swing will have taken it.</summary>
    public float ClearanceAt(Vector3 body, float feet, float secondsAhead)
    {
        var ball = GetComponent<SphereCollider>();
        if (ball is null) return float.MaxValue;
        float angle = AngleAt(Time.time + secondsAhead);
        var centre = transform.position + Vector3.Transform(ball.center, Maths.Euler(0f, 0f, angle));
        return HazardReach.BallToBody(centre, ball.radius, body, feet);
    }
}
