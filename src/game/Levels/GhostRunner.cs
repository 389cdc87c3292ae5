namespace MallowDash.Game.Levels;

/// <summary>
/// The see-through copy of the character that runs the player's best race beside them. It is a
/// model and nothing else: no body, no collider, no input, so it touches nothing, takes nothing,
/// has no place and sends no event. Each race frame the record keeper tells it which frame of its
/// track to stand on; past the track's end it stands at the finish. Its legs and arms swing with the
/// ground it covers, posed here in a few lines rather than by an animator, so that a ghost costs a
/// race frame next to nothing.
/// </summary>
public sealed class GhostRunner : Behaviour
{
    /// <summary>Radians of the stride per metre run: a full stride about every 1.3 m, as the run animation's.</summary>
    public float StridePerMetre = 4.8f;
    public float LegSwingDegrees = 32f;
    public float ArmSwingDegrees = 26f;

    public CharacterRig? rig;

    public GhostTrack? Track { get; private set; }

    /// <summary>The race frame on which the ghost stood on its track's last frame (the finish); -1 until it has.</summary>
    public int FinishedOnFrame { get; private set; } = -1;

    private readonly Transform?[] limbs = new Transform?[4];
    private readonly Quaternion[] rest = new Quaternion[4];
    private float stride;
    private bool posed;

    protected override void Awake()
    {
        if (rig is null) return;
        limbs[0] = rig.legLeft;
        limbs[1] = rig.legRight;
        limbs[2] = rig.armLeft;
        limbs[3] = rig.armRight;
        for (int i = 0; i < limbs.Length; i++) rest[i] = limbs[i]?.localRotation ?? Quaternion.Identity;
    }

    /// <summary>Gives the ghost its run and shows it at the start; null hides it.</summary>
    public void Load(GhostTrack? track)
    {
        Track = track;
        FinishedOnFrame = -1;
        gameObject.SetActive(track is not null);
        if (track is not null) Show(0);
    }

    /// <summary>Stands the ghost where its run stood on race frame <paramref name="frame"/>.</summary>
    public void Show(int frame)
    {
        if (Track is null || Track.Count == 0) return;
        int at = Math.Clamp(frame, 0, Track.Count - 1);
        var position = Track.Position(at);
        bool running = (Track.Flags(at) & GhostTrack.Running) != 0 && frame < Track.Count - 1;
        if (running)
        {
            var from = transform.position;
            stride += MathF.Sqrt((position.X - from.X) * (position.X - from.X) + (position.Z - from.Z) * (position.Z - from.Z)) * StridePerMetre;
        }
        transform.SetPositionAndRotation(position, Maths.Euler(0f, Track.Yaw(at), 0f));
        Swing(running);
        if (frame >= Track.Count - 1 && FinishedOnFrame < 0) FinishedOnFrame = frame;
    }

    private void Swing(bool running)
    {
        if (!running && !posed) return;
        float s = running ? MathF.Sin(stride) : 0f;
        float leg = s * LegSwingDegrees, arm = -s * ArmSwingDegrees;
        SetLimb(0, leg);
        SetLimb(1, -leg);
        SetLimb(2, arm);
        SetLimb(3, -arm);
        posed = running;
    }

    private void SetLimb(int i, float degrees)
    {
        if (limbs[i] is { } limb) limb.localRotation = rest[i] * Maths.Euler(degrees, 0f, 0f);
    }
}
