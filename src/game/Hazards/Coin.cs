namespace MallowDash.Game.Hazards;

/// <summary>
/// A spinning coin in a trigger volume. The player's character collects it for one coin (with a ding);
/// an opponent running through it just removes it; anything else leaves it be.
/// </summary>
public class Coin : TriggerBase
{
    private float rotateSpeed = 45f;
    private float pitchResetTime = 1f;
    private AudioClip? collectSound;

    // A collected coin lingers until the end of the frame; a second contact in that frame (another
    // collider of the same racer, a second physics step) must not pay again.
    private bool taken;

    // Content sets these; the coin reads only the fields.

    /// <summary>Spin in degrees per second about the coin's own up axis.</summary>
    public float RotateSpeed { get => rotateSpeed; set => rotateSpeed = value; }

    /// <summary>Carried for content; nothing reads it.</summary>
    public float PitchResetTime { get => pitchResetTime; set => pitchResetTime = value; }

    public AudioClip? CollectSound { get => collectSound; set => collectSound = value; }

    protected override void Setup()
    {
        base.Setup();
        // Neighbouring coins should not spin in step.
        transform.Rotate(Vector3.UnitY, GameRandom.Range(0, 180), Space.Self);
    }

    protected override void Update()
    {
        transform.Rotate(Vector3.UnitY, rotateSpeed * Time.deltaTime, Space.Self);
    }

    protected override void TriggerEnter(Collider other)
    {
        if (taken || other is null) return;
        if (other.gameObject.GetComponent<ICoinCollector>() is not { } collector) return;
        taken = true;
        if (collector.PaysForCoins)
        {
            SoundManager.Instance?.PlayFX(collectSound);
            UserData.AddCoins(1);
        }
        Destroy(gameObject);
    }
}
