namespace MallowDash.Game.Hazards;

/// <summary>
/// Makes an object bob up and down about where it was placed, each object with its own random phase.
/// Out of the camera's reach it rests where it was placed (the bob is a pixel or two out there).
/// </summary>
public class WaterBob : Behaviour
{
    private float height = 0.1f;
    private float period = 1f;
    private Vector3 initialPosition;
    private float offset;
    private CameraReach reach;

    /// <summary>Farther than this from the camera the object rests.</summary>
    public float restBeyond = 24f;

    // Content sets these; the bob reads only the fields.

    /// <summary>Amplitude in metres.</summary>
    public float Height { get => height; set => height = value; }

    /// <summary>Angular frequency in radians of the sine's argument per second (not a duration).</summary>
    public float Period { get => period; set => period = value; }

    protected override void Awake()
    {
        initialPosition = transform.position;
        offset = 1f - 2f * GameRandom.Range(0f, 1f);
    }

    protected override void Update()
    {
        float now = Time.time;
        bool wasResting = reach.Resting;
        if (!reach.Moves(initialPosition, restBeyond, now))
        {
            if (!wasResting) transform.position = initialPosition;
            return;
        }
        transform.position = initialPosition - Vector3.UnitY * (height * MathF.Sin((now + offset) * period));
    }
}
