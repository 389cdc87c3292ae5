namespace MallowDash.Game.Frontend;

/// <summary>
/// Pulses its object when the coin balance changes: each change grows the target scale (up to
/// <see cref="maxScale"/>), the target is held for half a second after the last change and then eases
/// back to unit scale, and the visible scale chases it. Runs on scaled time, so it freezes in the pause menu.
/// </summary>
public class AnimateOnCoinsUpdate : Behaviour
{
    public float scaleIncrement = 0.2f;
    public float backwardSpeed = 4f;
    public float forwardSpeed = 12f;
    public Vector3 maxScale = new(1.5f, 1.5f, 1.5f);

    // Starts at zero, not at unit scale: the first frames pull the object towards zero.
    private Vector3 targetScale = Vector3.Zero;
    private float lastTimeChanged;

    private const float HoldTime = 0.5f;

    protected override void OnEnable() => UserData.OnCoinsChanged.Add(UserData_OnCoinsChanged);

    protected override void OnDisable() => UserData.OnCoinsChanged.Remove(UserData_OnCoinsChanged);

    private void UserData_OnCoinsChanged()
    {
        lastTimeChanged = Time.time;
        targetScale += Vector3.One * scaleIncrement;
        targetScale = ClampVector(targetScale, Vector3.One, maxScale);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (Time.time > lastTimeChanged + HoldTime)
            targetScale = Maths.Lerp(targetScale, Vector3.One, backwardSpeed * dt);
        transform.localScale = Maths.Lerp(transform.localScale, targetScale, forwardSpeed * dt);
    }

    private static Vector3 ClampVector(Vector3 value, Vector3 min, Vector3 max) => new(
        Maths.Clamp(value.X, min.X, max.X), Maths.Clamp(value.Y, min.Y, max.Y), Maths.Clamp(value.Z, min.Z, max.Z));
}
