namespace MallowDash.Game.Opponents;

// Knocks: a racer that a hazard hits stumbles off its line as the player's character does, for as
// long and at most as fast. Its agent stands still meanwhile and walks on from wherever the knock
// left it, so whichever state the racer is in carries on as before.
public partial class Opponent : IKnockable
{
    // A racer weighs what the player's character weighs, so the same hit throws both alike.
    private const float KnockMass = 1.4f;

    private Vector3 knockVelocity;
    private float knockLeft;
    private bool stoppedByKnock;

    /// <summary>Whether a knock still carries the racer.</summary>
    public bool IsKnocked => knockLeft > 0f;

    public void Knock(Vector3 impulse)
    {
        var change = impulse / KnockMass;
        change.Y = 0f;
        float speed = change.Length();
        if (!float.IsFinite(speed) || speed < 1e-3f || !ready) return;
        knockVelocity = change * (MathF.Min(speed, Player.MaxKnockSpeed) / speed);
        knockLeft = Player.KnockSeconds;
        if (!Agent.isStopped)
        {
            Agent.isStopped = true;
            stoppedByKnock = true;
        }
    }

    // The hazards of the racer's level, found on the first step (they are all built by then), and
    // which of them it touched on its last step: a hit counts when a touch begins, as a contact would.
    private IKnockingHazard[]? hazards;
    private bool[] touchingHazard = [];

    // Farther than this from a hazard's middle (beyond its reach along the way) nothing of it can touch.
    private const float HazardFeelRange = 4f;

    private void FeelHazards()
    {
        if (hazards is null)
        {
            var level = Level as Component;
            hazards = level is null ? [] : level.GetComponentsInChildren<IKnockingHazard>(includeInactive: false);
            touchingHazard = new bool[hazards.Length];
        }
        var at = transform.position;
        for (int i = 0; i < hazards.Length; i++)
        {
            var hazard = hazards[i];
            bool touching = false;
            if (hazard is not Behaviour { IsDestroyed: true })
            {
                var offset = at - hazard.HazardPosition;
                offset.Y = 0f;
                float range = HazardFeelRange + hazard.AlongReach;
                touching = offset.LengthSquared() < range * range && hazard.ClearanceAt(at, at.Y, 0f) < 0f;
            }
            if (touching && !touchingHazard[i]) hazard.Hit(this, transform);
            touchingHazard[i] = touching;
        }
    }

    // Runs after the state's tick: the knock moves the body where the agent would have walked it.
    private void CarryKnock()
    {
        if (knockLeft <= 0f) return;
        float dt = Time.deltaTime;
        var velocity = knockVelocity * (knockLeft / Player.KnockSeconds);
        knockLeft = MathF.Max(0f, knockLeft - dt);
        var next = transform.position + velocity * dt;
        // Thrown off its line, never off its lane: where the ground ends, the knock ends.
        if (OnGround(next + Vector3.Normalize(velocity) * 0.4f))
        {
            var body = GetComponent<RigidBody>();
            if (body is not null) body.MovePosition(next);
            else transform.position = next;
        }
        else knockLeft = 0f;
        if (knockLeft <= 0f) EndKnock();
    }

    private void EndKnock()
    {
        knockLeft = 0f;
        if (stoppedByKnock && Agent is not null) Agent.isStopped = false;
        stoppedByKnock = false;
    }

    private bool OnGround(Vector3 at) =>
        Physics.Raycast(new Vector3(at.X, transform.position.Y + 0.5f, at.Z), -Vector3.UnitY, 1.6f, out _, hitTriggers: false);
}
