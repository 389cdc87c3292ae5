namespace MallowDash.Game.Course;

/// <summary>
/// Whether a small idle motion (a piece's bob, a floating sweet) is worth playing: only within reach
/// of the main camera, where it is more than a pixel or two. Out there it rests, so that the renderer
/// can merge it with the still level, and looks for the camera again only when the camera could have
/// come within reach (no camera closes in faster than <see cref="CameraSpeedBound"/>), and at least
/// every <see cref="LongestRest"/> seconds: a long level's many far props cost a clock read a frame.
/// </summary>
public struct CameraReach
{
    public const float CameraSpeedBound = 20f;
    public const float LongestRest = 0.5f;

    private float lookAgainAt;

    /// <summary>Resting now (the last look found the camera out of reach).</summary>
    public bool Resting { get; private set; }

    /// <summary>Whether the motion at <paramref name="position"/> plays this frame, <paramref name="now"/> being the game time.</summary>
    public bool Moves(Vector3 position, float reach, float now)
    {
        if (Resting && now < lookAgainAt) return false;
        if (Camera.main is { } camera)
        {
            float distance = Vector3.Distance(camera.transform.position, position);
            if (distance > reach)
            {
                Resting = true;
                lookAgainAt = now + MathF.Min((distance - reach) / CameraSpeedBound, LongestRest);
                return false;
            }
        }
        Resting = false;
        return true;
    }
}
