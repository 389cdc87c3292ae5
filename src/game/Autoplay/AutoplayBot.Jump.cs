namespace MallowDash.Game.Autoplay;

// Jumping on the short path. A spinning bar low over the path sweeps all of it: when no place across
// the path keeps clear of the next hazard as the character runs by, the bot looks whether a jump
// taken now would carry the character over it, as a person hops over the bar, and flicks a finger
// up to take it. It never jumps where the landing could be in a gap or past a piece it must collect.
public sealed partial class AutoplayBot
{
    // Frames of the flick: finger down, moved up, lifted (the lift is the swipe that jumps).
    private int flick;
    // A person's flick: well past what the rig asks of a swipe.
    private const float FlickPixels = 120f;

    // How much clearer than touching a jump must foresee itself, metres.
    private const float JumpMargin = 0.15f;

    // Metres kept free of gaps and pieces beyond where a jump lands.
    private const float LandingRoom = 1.5f;

    // Sideways speed the character surely makes on its way to a place across the path, m/s (it turns
    // at a limited rate and runs on meanwhile, so the place chosen may be reached only after the hazard).
    private const float SureLateralSpeed = 1.5f;

    private bool ShouldJump(Player p, CourseMap m, float along)
    {
        if (dodgeTrap is not { } hazard) return false;
        if (!p.IsGrounded || p.IsJumping) return false;
        var body = p.GetComponent<RigidBody>();
        if (body is null) return false;
        float gravity = -Physics.gravity.Y;
        float rise = p.jumpForce / MathF.Max(body.mass, 1e-3f);
        float air = 2f * rise / gravity;
        // A jump taken sooner would be down again before the hazard.
        if (dodgeArrive > air) return false;
        float speed = MathF.Max(p.moveSpeed, 0.1f);
        float dt = MathF.Max(Time.deltaTime, 1e-4f);
        // The flick takes its frames before the jump, one more when a drag must be let go first.
        float delay = (finger is null ? 3f : 4f) * dt;
        float landing = along + speed * (delay + air) + LandingRoom;
        if (Blocked(m, along, landing)) return false;

        float feet = p.transform.position.Y - 0.9f;
        float here = m.Lateral(p.transform.position);
        float reach = SureLateralSpeed * MathF.Max(0f, dodgeArrive - 0.3f);
        float reached = here + Maths.Clamp(dodgeLateral - here, -reach, reach);
        if (dodgeClearance > 0f && MathF.Abs(reached - dodgeLateral) < 0.1f) return false;
        if (Clearance(hazard, reached, feet) > 0f) return false;

        // Foreseen along the same moments as the places weighed, both where the character is and
        // where it will have got to: it steers on in the air.
        float least = float.MaxValue;
        foreach (var (t, onLine, right) in passing)
        {
            float up = t - delay;
            float height = up > 0f && up < air ? rise * up - 0.5f * gravity * up * up : 0f;
            least = MathF.Min(least, hazard.ClearanceAt(onLine + right * here, feet + height, t));
            least = MathF.Min(least, hazard.ClearanceAt(onLine + right * reached, feet + height, t));
        }
        return least > JumpMargin;
    }

    // A gap the character must lay pieces over, or a piece it must collect, between here and the landing.
    private static bool Blocked(CourseMap m, float from, float to)
    {
        foreach (var (start, end) in m.Gaps)
            if (end > from && start < to) return true;
        foreach (var (a, _) in m.Pieces)
            if (a > from - 0.5f && a < to) return true;
        return false;
    }

    private void StartFlick()
    {
        flick = 1;
        if (finger is not null) Lift();
        else Flicking();
    }

    // Runs the flick's next frame; false once it is done (or none is under way).
    private bool Flicking()
    {
        if (flick == 0) return false;
        if (finger is not null && fingerUse != FingerUse.Flick)
        {
            Lift();
            return true;
        }
        float w = Screen.width, h = Screen.height;
        switch (flick)
        {
            case 1:
                finger = new Vector2(w * 0.5f, h * 0.4f);
                fingerUse = FingerUse.Flick;
                flick = 2;
                break;
            case 2:
                float rigThreshold = manager?.inputRig?.SwipeThreshold ?? 0f;
                finger = new Vector2(w * 0.5f, h * 0.4f + MathF.Max(FlickPixels, rigThreshold * 2f));
                flick = 3;
                break;
            default:
                Lift();
                flick = 0;
                break;
        }
        return true;
    }
}
