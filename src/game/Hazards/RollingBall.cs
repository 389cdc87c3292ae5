namespace MallowDash.Game.Hazards;

/// <summary>
/// A big candy ball that rolls down its stretch of path (along its own −z, towards a runner coming
/// the other way); it knocks a runner back with a
/// rumble and a puff. At the foot of its stretch it starts again from the top. Each ball has its own phase.
/// </summary>
public class RollingBall : Behaviour, IKnockingHazard, IPhysicsMover
{
    /// <summary>Length of the stretch the ball rolls down, metres.</summary>
    public float travel = 10f;

    /// <summary>Rolling speed, metres per second.</summary>
    public float rollSpeed = 3f;

    public float radius = 0.6f;

    public float hitForce = 8f;

    public AudioClip? hitSound;
    public ParticleEmitter? hitBurst;

    /// <summary>The part that turns as the ball rolls.</summary>
    public Transform? look;

    /// <summary>Phase in seconds, drawn when the ball awakes.</summary>
    public float phase;

    private Vector3 top;
    private Vector3 down = -Vector3.UnitZ;

    protected override void Awake()
    {
        phase = GameRandom.Range(0f, 3f);
        top = transform.position;
        down = Vector3.Transform(-Vector3.UnitZ, transform.rotation);
    }

    // Rolled before the physics steps, so that it knocks from where it is drawn.
    public void MoveBeforeSteps()
    {
        transform.position = PositionAt(Time.time);
        look?.Rotate(Vector3.UnitX, -rollSpeed / MathF.Max(radius, 0.1f) * (180f / MathF.PI) * Time.deltaTime, Space.Self);
    }

    protected override void OnEnable() => Physics.AddMover(this);

    protected override void OnDisable() => Physics.RemoveMover(this);

    /// <summary>Where the ball is at a game time: rolling down its stretch, again and again.</summary>
    public Vector3 PositionAt(float gameTime)
    {
        float cycle = travel / MathF.Max(rollSpeed, 0.01f);
        float t = ((gameTime + phase) % cycle + cycle) % cycle;
        return top + down * (t * rollSpeed);
    }

    public Vector3 HazardPosition => top + down * (travel * 0.5f);

    public float AlongReach => travel * 0.5f + radius;

    public float ClearanceAt(Vector3 body, float feet, float secondsAhead) =>
        HazardReach.BallToBody(PositionAt(Time.time + secondsAhead), radius, body, feet);

    protected override void OnCollisionEnter(Collision collision)
    {
        var knocked = collision?.gameObject.GetComponent<IKnockable>();
        if (knocked is not null) Hit(knocked, collision!.transform);
    }

    public void Hit(IKnockable knocked, Transform runner)
    {
        knocked.Knock(Vector3.Normalize(down + Vector3.UnitY * 0.35f) * hitForce);
        HazardFeedback.Hit(hitSound, hitBurst, transform.position);
    }
}
