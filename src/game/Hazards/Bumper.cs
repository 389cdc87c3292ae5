namespace MallowDash.Game.Hazards;

/// <summary>
/// A round candy bumper standing on the path: a runner (the character or a racer) that runs into it
/// bounces back, up and off to the side it hit on, with a boing, a burst of sprinkles and a squash of the bumper.
/// </summary>
public class Bumper : Behaviour, IKnockingHazard
{
    /// <summary>Radius of the bumper's round body, metres.</summary>
    public float radius = 0.7f;

    /// <summary>Size of the bounce.</summary>
    public float hitForce = 9f;

    // How far to the side, for each metre back, the bounce throws a runner that met the bumper head on:
    // far enough that the run, when it comes back, takes it past the bumper's flank.
    private const float SidewaysShare = 2f;

    public AudioClip? hitSound;
    public ParticleEmitter? hitBurst;

    /// <summary>The part that squashes on a hit (the bumper's look).</summary>
    public Transform? look;

    private float squash;
    private Vector3 restScale = Vector3.One;

    protected override void Start()
    {
        if (look is not null) restScale = look.localScale;
    }

    protected override void Update()
    {
        if (look is null || squash <= 0f) return;
        squash = MathF.Max(0f, squash - Time.deltaTime * 4f);
        float s = MathF.Sin(squash * MathF.PI * 2f) * 0.18f * squash;
        look.localScale = new Vector3(restScale.X * (1f + s), restScale.Y * (1f - s), restScale.Z * (1f + s));
    }

    public Vector3 HazardPosition => transform.position;

    public float ClearanceAt(Vector3 body, float feet, float secondsAhead)
    {
        var rel = body - transform.position;
        rel.Y = 0f;
        return rel.Length() - radius - HazardReach.BodyRadius;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var knocked = collision?.gameObject.GetComponent<IKnockable>();
        if (knocked is not null) Hit(knocked, collision!.transform);
    }

    public void Hit(IKnockable knocked, Transform runner)
    {
        var runnerForward = runner.forward;
        var away = runner.position - transform.position;
        away.Y = 0f;
        away = away.LengthSquared() < 1e-6f ? -runnerForward : Vector3.Normalize(away);
        // Always a little to the side as well, the side the runner hit on: a runner meeting it
        // dead centre is thrown off its line instead of bouncing into it again and again.
        var sideways = Vector3.Cross(Vector3.UnitY, runnerForward);
        float side = Vector3.Dot(runner.position - transform.position, sideways) >= 0f ? 1f : -1f;
        var push = away + sideways * (side * SidewaysShare);
        push.Y = 0f;
        push = Vector3.Normalize(push);
        knocked.Knock(Vector3.Normalize(push + Vector3.UnitY * 0.45f) * hitForce);
        squash = 1f;
        HazardFeedback.Hit(hitSound, hitBurst, transform.position + away * radius + Vector3.UnitY * 0.6f);
    }
}
