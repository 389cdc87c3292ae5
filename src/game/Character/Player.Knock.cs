namespace MallowDash.Game.Character;

// Knocks on the short path. The run sets the ground speed every frame, so a hazard's impulse alone
// would only lift the character and leave it running on into what hit it. Instead a knock takes
// over the ground speed for a moment: the character is thrown off its line, and the run (and the
// player's control of it) comes back as the knock fades.
public partial class Player : IKnockable
{
    /// <summary>How long a knock takes from the hit until the run is back at full speed, seconds.</summary>
    public const float KnockSeconds = 0.35f;

    /// <summary>
    /// The fastest ground speed a knock throws the character with, m/s. At the top speed a knock
    /// carries the character about a metre: off a bumper, never across the path.
    /// </summary>
    public const float MaxKnockSpeed = 6f;

    // Body radius the ground probe keeps beyond where the knock would stop.
    private const float KnockProbeMargin = 0.4f;

    private Vector3 knockVelocity;
    private float knockLeft;
    private float groundHeight;
    private bool groundHeightKnown;

    /// <summary>The knock's share of the ground speed now: 1 at the hit, 0 once the run is back.</summary>
    internal float KnockShare => knockLeft > 0f ? knockLeft / KnockSeconds : 0f;

    /// <summary>The ground velocity the knock adds now (the run gives way to it as far as it is as strong).</summary>
    internal Vector3 KnockVelocity => knockVelocity * KnockShare;

    public void Knock(Vector3 impulse) => OnCollision(null, impulse, ForceMode.Impulse);

    // A knock met while another still fades replaces it: the later hit decides where the character
    // goes. False when the push is no knock (not on the short path, or a steady force): the body then
    // takes it as it is.
    private bool StartKnock(Vector3 direction, ForceMode forceMode)
    {
        if (CharacterState != CharacterState.ShortPath || rb is null) return false;
        var change = forceMode switch
        {
            ForceMode.Impulse => direction / MathF.Max(rb.mass, 1e-3f),
            ForceMode.VelocityChange => direction,
            _ => Vector3.Zero,
        };
        change.Y = 0f;
        float speed = change.Length();
        if (!float.IsFinite(speed) || speed < 1e-3f) return false;
        knockVelocity = change * (MathF.Min(speed, MaxKnockSpeed) / speed);
        knockLeft = KnockSeconds;
        return true;
    }

    /// <summary>The run's ground velocity blended with what is left of a knock; the knock then fades by a frame.</summary>
    private Vector3 GroundVelocity(Vector3 run)
    {
        if (knockLeft <= 0f) return run;
        KeepKnockOnGround();
        // The share in the middle of the frame to come, so that a knock carries as far at any frame rate.
        float dt = Time.deltaTime;
        float share = MathF.Max(0f, knockLeft - dt * 0.5f) / KnockSeconds;
        // A knock takes the run away as far as it is as strong as the run: a glancing hit leaves the
        // runner running (and so out of the way of what hit it). The run comes back slowly at first:
        // a runner knocked back does not at once run into what hit it.
        float strength = MathF.Min(1f, knockVelocity.Length() / MathF.Max(run.Length(), 1e-3f));
        float taken = share * strength;
        float control = (1f - taken) * (1f - taken);
        var velocity = run * control + knockVelocity * share;
        knockLeft = MathF.Max(0f, knockLeft - dt);
        return velocity;
    }

    // A knock throws the character off its line, never off the ground: where the rest of the knock
    // would carry it (and a body's width beyond) has no ground, the knock ends here and the run goes on.
    private void KeepKnockOnGround()
    {
        if (!groundHeightKnown) return;
        var now = KnockVelocity;
        var rest = now * (knockLeft * 0.5f);
        float length = rest.Length();
        if (length < 1e-4f) return;
        var probe = transform.position + rest * (1f + KnockProbeMargin / length);
        var from = new Vector3(probe.X, groundHeight + 0.5f, probe.Z);
        if (!Physics.Raycast(from, Down, 1f, out _, hitTriggers: false)) knockLeft = 0f;
    }

    private void RememberGround(in RaycastHit hit)
    {
        if (hit.collider is null || hit.collider.isTrigger) return;
        groundHeight = hit.point.Y;
        groundHeightKnown = true;
    }

    private void EndKnock() => knockLeft = 0f;
}
