namespace MallowDash.Game.Course;

/// <summary>
/// A brick of a bridge over water, laid once: laying shows it and removes its blocker. Bricks laid by the
/// player's character sound at a pitch that rises while they follow each other quickly.
/// </summary>
public class BridgeBrick : Behaviour
{
    public GameObject? Blocker;
    public MeshRenderer? Renderer;
    public AudioClip? activateClip;

    public bool IsActive { get; private set; }

    // The pitch run is shared by every brick of the running game and is not reset between levels.
    internal sealed class Session
    {
        public float lastPitchStartTime, lastActivateTime;
    }

    private static Session Running => Engine.Current.Session<Session>();

    /// <summary>Seconds: a longer gap between two sounding bricks starts a new run; also the time the pitch takes to rise.</summary>
    public const float PitchResetTime = 2f;

    /// <summary>Game time at which the current run of sounding bricks began.</summary>
    public static float LastPitchStartTime
    {
        get => Running.lastPitchStartTime;
        set => Running.lastPitchStartTime = value;
    }

    /// <summary>Game time of the latest sounding brick.</summary>
    public static float LastActivateTime
    {
        get => Running.lastActivateTime;
        set => Running.lastActivateTime = value;
    }

    private const float LowestPitch = 0.75f;
    private const float HighestPitch = 2f;

    protected override void Awake()
    {
        // The content leaves a brick not yet laid invisible with its blocker up.
        IsActive = false;
        _ = Running;   // the pitch run is made while the level is built, not by the first brick laid
    }

    /// <summary>
    /// Lays the brick. Racers lay theirs silently (<paramref name="playSound"/> false), which leaves the
    /// pitch run alone. Callers check <see cref="IsActive"/> first.
    /// </summary>
    public void Activate(bool playSound)
    {
        IsActive = true;
        if (Renderer is not null) Renderer.enabled = true;
        Blocker?.SetActive(false);
        if (!playSound) return;

        float now = Time.time;
        if (now - LastActivateTime > PitchResetTime) LastPitchStartTime = now;
        LastActivateTime = now;
        SoundManager.Instance?.PlayManually(activateClip, CalculatePitch());
    }

    /// <summary>0.75 for the first brick of a run, rising linearly to 2.0 at <see cref="PitchResetTime"/> into the run.</summary>
    internal static float CalculatePitch()
    {
        float t = Maths.Clamp01((Time.time - LastPitchStartTime) / PitchResetTime);
        return LowestPitch + (HighestPitch - LowestPitch) * t;
    }
}
