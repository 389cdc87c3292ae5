namespace MallowDash.Platform;

/// <summary>
/// Something that code moves along a course set by game time (a swinging, turning or sliding trap).
/// It is posed for the frame's time just before the frame's physics steps, so that the steps sweep
/// its collider to exactly the pose that is drawn and that the game reads afterwards; moved in
/// <c>Update</c> instead, its collider would trail what is drawn by a frame.
/// </summary>
public interface IPhysicsMover
{
    /// <summary>Sets the transform to where it is at the frame's <see cref="Time.time"/>.</summary>
    void MoveBeforeSteps();
}
