namespace MallowDash.Game.Hazards;

/// <summary>
/// A round candy bumper standing on the path: the character that runs into it bounces back, up and
/// off to the side it hit on, with a boing, a burst of sprinkles and a squash of the bumper.
/// </summary>
public class Bumper : Behaviour, IForeseeableHazard
{
    /// <summary>Radius of the bumper's round body, metres.</summary>
    public float radius = 0.7f;

    /// <summary>Size of the bounce.</summary>
    public float hitForce = 9f;

    /// <summary>Ground speed, m/s, the bumper throws a running character off it with.</summary>
    public float knockSpeed = 8f;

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

    // The character last hit: while it still leans on the bumper it is pushed off again, as a hit
    // counts only on first contact and the run would otherwise hold it pressed there.
    private Player? leaning;

    protected override void Update()
    {
        PushOffLeaning();
        if (look is null || squash <= 0f) return;
        squash = MathF.Max(0f, squash - Time.deltaTime * 4f);
        float s = MathF.Sin(squash * MathF.PI * 2f) * 0.18f * squash;
        look.localScale = new Vector3(restScale.X * (1f + s), restScale.Y * (1f - s), restScale.Z * (1f + s));
    }

    private void PushOffLeaning()
    {
        if (leaning is null) return;
        if (leaning.IsDestroyed) { leaning = null; return; }
        var away = leaning.transform.position - transform.position;
        away.Y = 0f;
        if (away.Length() > radius + HazardReach.BodyRadius + 0.1f) { leaning = null; return; }
        leaning.Knock(Push(leaning, away) * knockSpeed);
    }

    private static Vector3 Push(Player player, Vector3 away)
    {
        away = away.LengthSquared() < 1e-6f ? -player.transform.forward : Vector3.Normalize(away);
        // Always a little to the side as well, the side the character hit on: a runner meeting it
        // dead centre is thrown off its line instead of bouncing into it again and again.
        var sideways = Vector3.Cross(Vector3.UnitY, player.transform.forward);
        float side = Vector3.Dot(away, sideways) >= 0f ? 1f : -1f;
        var push = away + sideways * (side * 0.6f);
        push.Y = 0f;
        return Vector3.Normalize(push);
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
        var player = collision?.gameObject.GetComponent<Player>();
        if (player is null) return;
        var away = player.transform.position - transform.position;
        away.Y = 0f;
        var push = Push(player, away);
        away = away.LengthSquared() < 1e-6f ? -player.transform.forward : Vector3.Normalize(away);
        player.OnCollision(collision, Vector3.Normalize(push + Vector3.UnitY * 0.45f) * hitForce, ForceMode.Impulse);
        player.Knock(push * knockSpeed);
        leaning = player;
        squash = 1f;
        HazardFeedback.Hit(hitSound, hitBurst, transform.position + away * radius + Vector3.UnitY * 0.6f);
    }
}
