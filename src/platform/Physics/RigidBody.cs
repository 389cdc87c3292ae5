namespace MallowDash.Platform;

/// <summary>A physics body: dynamic, or kinematic (moved by code, pushes dynamic bodies, not pushed).</summary>
public sealed class RigidBody : Component
{
    public float mass { get; set; } = 1f;
    public bool useGravity { get; set; } = true;
    public bool isKinematic { get; set; }
    public RigidbodyConstraints constraints { get; set; }
    public Vector3 velocity { get; set; }
    public Vector3 angularVelocity { get; set; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }

    /// <summary>Moves the body so that it reaches the position at the next step, still colliding on the way.</summary>
    public void MovePosition(Vector3 position) { }

    public void MoveRotation(Quaternion rotation) { }
}
