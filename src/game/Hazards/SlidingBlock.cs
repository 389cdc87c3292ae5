namespace MallowDash.Game.Hazards;

/// <summary>
/// A candy block that slides to and fro across the path (along its own x axis) and shoves a
/// runner (the character or a racer) the way it is moving, with a thud and a puff of sugar.
/// </summary>
public class SlidingBlock : Behaviour, IKnockingHazard, IPhysicsMover
{
    /// <summary>How far either side of its middle the block slides, metres.</summary>
    public float travel = 1.5f;

    /// <summary>Angular frequency of the slide, radians of the sine's argument per second.</summary>
    public float slideSpeed = 2f;

    /// <summary>Size of the shove.</summary>
    public float hitForce = 7f;

    /// <summary>Half the block's size along its x and z axes (for foreseeing it).</summary>
    public Vector2 halfSize = new(0.6f, 0.6f);

    public AudioClip? hitSound;
    public ParticleEmitter? hitBurst;

    /// <summary>Phase in seconds, drawn when the block awakes, so neighbours do not slide in step.</summary>
    public float phase;

    private Vector3 middle;
    private Vector3 axis = Vector3.UnitX;

    protected override void Awake()
    {
        phase = GameRandom.Range(0f, 3f);
        middle = transform.position;
        axis = Vector3.Transform(Vector3.UnitX, transform.rotation);
    }

    // Slid before the physics steps, so that it shoves from where it is drawn.
    public void MoveBeforeSteps() => transform.position = PositionAt(Time.time);

    protected override void OnEnable() => Physics.AddMover(this);

    protected override void OnDisable() => Physics.RemoveMover(this);

    public Vector3 PositionAt(float gameTime) => middle + axis * (MathF.Sin((gameTime + phase) * slideSpeed) * travel);

    public Vector3 HazardPosition => middle;

    public float ClearanceAt(Vector3 body, float feet, float secondsAhead) =>
        HazardReach.BoxToBody(PositionAt(Time.time + secondsAhead), axis, halfSize.X, halfSize.Y, body);

    protected override void OnCollisionEnter(Collision collision)
    {
        var knocked = collision?.gameObject.GetComponent<IKnockable>();
        if (knocked is null || !Shove(knocked)) return;
        HazardFeedback.Hit(hitSound, hitBurst, collision!.contactCount > 0 ? collision.GetContact(0).point : transform.position);
    }

    public void Hit(IKnockable knocked, Transform runner)
    {
        if (Shove(knocked)) HazardFeedback.Hit(hitSound, hitBurst, transform.position);
    }

    // The pass each runner was last shoved in. A shoved runner flies off the way the block moves, and
    // the block, still moving that way, may catch it up and touch it again: one pass gives one knock.
    // Room for the whole field, so the first shove of a race adds nothing to the heap.
    private readonly Dictionary<IKnockable, long> shovenInPass = new(8);

    /// <summary>Which pass across the path the block is on at a game time: it counts up each time the block turns.</summary>
    internal long PassAt(float gameTime) => (long)MathF.Floor(((gameTime + phase) * slideSpeed + MathF.PI * 0.5f) / MathF.PI);

    private bool Shove(IKnockable knocked)
    {
        long pass = PassAt(Time.time);
        if (shovenInPass.TryGetValue(knocked, out var last) && last == pass) return false;
        shovenInPass[knocked] = pass;
        // The way the block is moving now, with a little lift so the runner slides off.
        float velocity = MathF.Cos((Time.time + phase) * slideSpeed);
        var shove = axis * (velocity >= 0f ? 1f : -1f);
        knocked.Knock(Vector3.Normalize(shove + Vector3.UnitY * 0.25f) * hitForce);
        return true;
    }
}
