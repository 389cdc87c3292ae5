using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace MallowDash.Platform;

/// <summary>
/// A physics body: dynamic (moved by gravity, forces and contacts) or kinematic (moved by code, pushes
/// dynamic bodies, is not pushed). Its colliders are the ones on its object and its descendants that
/// have no nearer body. The body's origin is its object's origin.
/// </summary>
/// <remarks>
/// <see cref="MovePosition"/> puts the object at the asked position at once (so code that asks again
/// next frame builds on it, whatever the frame rate) and lets the next physics step carry the body
/// there through contacts: walls stop it, the ground holds it, gravity and jumps still act on it.
/// </remarks>
public sealed class RigidBody : Component
{
    private float bodyMass = 1f;
    private bool gravity = true;
    private bool kinematic;
    private RigidbodyConstraints frozen;
    private Vector3 storedVelocity;
    private Vector3 storedAngularVelocity;

    // Owned by PhysicsSystem.
    internal JBody? body;
    internal int registryIndex = -1;
    internal readonly List<Collider> colliders = new(2);
    internal Vector3 writtenPosition;       // the transform pose the system last wrote or accepted
    internal Quaternion writtenRotation = Quaternion.Identity;
    internal Vector3 previousPosition, currentPosition;
    internal Quaternion previousRotation = Quaternion.Identity, currentRotation = Quaternion.Identity;
    internal bool hasStepPoses;
    internal bool hasMoveTarget;
    internal Vector3 moveTarget;
    internal bool hasRotationTarget;
    internal Quaternion rotationTarget = Quaternion.Identity;
    internal Vector3 stepDrive;             // per-step displacement from MovePosition, this frame
    internal Vector3 stepAngularDrive;      // per-step angular velocity from MoveRotation / code turns
    internal bool drivenThisFrame;          // moved by MovePosition or by its transform this frame
    internal bool transformDriven;          // kinematic body that code moves through its transform
    internal Vector3 pendingForce;          // Force and Acceleration modes, as a velocity change per step
    internal Vector3 pendingVelocityChange; // impulses asked for before the body exists
    internal Vector3 velocityBeforeStep;
    internal bool massDirty;
    internal PhysicsSystem? system;

    public float mass
    {
        get => bodyMass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A rigid body's mass must be positive.");
            bodyMass = value;
            if (body is not null) PhysicsSystem.ApplyMass(this);
        }
    }

    public bool useGravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (body is not null) body.AffectedByGravity = value;
        }
    }

    public bool isKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            if (body is null) return;
            if (value)
            {
                // A body made kinematic stops where it is until code moves it.
                storedVelocity = storedAngularVelocity = Vector3.Zero;
                body.MotionType = MotionType.Kinematic;
                body.Velocity = body.AngularVelocity = JVector.Zero;
            }
            else
            {
                body.MotionType = MotionType.Dynamic;
                body.Velocity = storedVelocity.ToJ();
                body.AngularVelocity = storedAngularVelocity.ToJ();
                body.SetActivationState(true);
            }
        }
    }

    /// <summary>Axes the body may not move or turn along (world axes). Freeze rotation for characters.</summary>
    public RigidbodyConstraints constraints
    {
        get => frozen;
        set
        {
            frozen = value;
            if (body is not null) body.AllowedMotion = PhysicsSystem.ToMotionAxes(value);
        }
    }

    public bool freezeRotation
    {
        get => (frozen & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? frozen | RigidbodyConstraints.FreezeRotation : frozen & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Linear velocity in m/s. A kinematic body moves by it (code may also move its transform).</summary>
    public Vector3 velocity
    {
        get => body is not null && !kinematic ? body.Velocity.ToNumerics() : storedVelocity + pendingVelocityChange;
        set
        {
            if (!IsFinite(value)) return;
            if (kinematic || body is null) storedVelocity = value;
            if (body is not null)
            {
                body.Velocity = value.ToJ();
                if (!kinematic) body.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 angularVelocity
    {
        get => body is not null && !kinematic ? body.AngularVelocity.ToNumerics() : storedAngularVelocity;
        set
        {
            if (!IsFinite(value)) return;
            if (kinematic || body is null) storedAngularVelocity = value;
            if (body is not null) body.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>
    /// World position of the body as of the last physics step. Setting it teleports the body and its
    /// object at once (a kinematic body is not swept there, so nothing on the way is touched).
    /// </summary>
    public Vector3 position
    {
        get => body is not null ? body.Position.ToNumerics() : transform.position;
        set
        {
            if (!IsFinite(value)) return;
            hasMoveTarget = false;
            transform.position = value;
            writtenPosition = transform.position;
            if (body is null) return;
            body.Position = value.ToJ();
            previousPosition = currentPosition = value;
        }
    }

    public Quaternion rotation => body is not null ? body.Orientation.ToNumerics() : transform.rotation;

    public bool IsSleeping() => body is not null && !body.IsActive;

    public void WakeUp() => body?.SetActivationState(true);

    /// <summary>
    /// Force: newtons for the next step. Acceleration: m/s² for the next step, whatever the mass.
    /// Impulse: newton-seconds, at once. VelocityChange: m/s, at once. Kinematic bodies ignore forces.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || kinematic) return;
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force / bodyMass; break;
            case ForceMode.Acceleration: pendingForce += force; break;
            case ForceMode.Impulse: ChangeVelocity(force / bodyMass); break;
            case ForceMode.VelocityChange: ChangeVelocity(force); break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    private void ChangeVelocity(Vector3 change)
    {
        if (body is null)
        {
            pendingVelocityChange += change;
            return;
        }
        body.Velocity += change.ToJ();
        body.SetActivationState(true);
    }

    /// <summary>Moves the body so that it reaches the position at the next step, still colliding on the way.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position)) return;
        hasMoveTarget = true;
        moveTarget = position;
        // The object goes there now: code that moves it again before the next step starts from
        // here, so the speed it asks for holds at any frame rate. The step settles the final place.
        transform.position = position;
        writtenPosition = transform.position;
    }

    /// <summary>Turns the body to the rotation by the next step (a kinematic body pushes what it sweeps).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-8f) return;
        hasRotationTarget = true;
        rotationTarget = Quaternion.Normalize(rotation);
        transform.rotation = rotationTarget;
        writtenRotation = transform.rotation;
    }

    /// <summary>
    /// The pose to draw this frame: the body's pose lerped between the last two physics steps by how
    /// far the frame is into the next one. False when the transform itself is the pose to draw (no
    /// body yet, or the body follows code that moves its object every frame).
    /// </summary>
    internal bool TryGetInterpolatedPose(out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        if (body is null || !hasStepPoses || drivenThisFrame || transformDriven || hasMoveTarget) return false;
        float alpha = Engine.Current.Physics.InterpolationAlpha;
        position = Vector3.Lerp(previousPosition, currentPosition, alpha);
        rotation = (constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation
            ? transform.rotation
            : Quaternion.Slerp(previousRotation, currentRotation, alpha);
        return true;
    }

    internal Vector3 StoredVelocity => storedVelocity;

    /// <summary>Keeps the motion of a body leaving the world, so that it resumes when it comes back.</summary>
    internal void SaveState()
    {
        if (body is null || !body.IsValid || kinematic) return;
        storedVelocity = body.Velocity.ToNumerics();
        storedAngularVelocity = body.AngularVelocity.ToNumerics();
    }

    /// <summary>Gives a freshly created body the velocity asked for (or kept) while it had none.</summary>
    internal void RestoreState()
    {
        if (body is null) return;
        if (kinematic)
        {
            body.Velocity = storedVelocity.ToJ();
            body.AngularVelocity = storedAngularVelocity.ToJ();
            return;
        }
        body.Velocity = (storedVelocity + pendingVelocityChange).ToJ();
        body.AngularVelocity = storedAngularVelocity.ToJ();
        storedVelocity = storedAngularVelocity = pendingVelocityChange = Vector3.Zero;
    }

    internal Vector3 StoredAngularVelocity => storedAngularVelocity;

    internal override void OnSystemEnable() => Engine.Current.Physics.AddBody(this);

    internal override void OnSystemDisable() => system?.RemoveBody(this);

    internal override void OnSystemDestroy() => system?.RemoveBody(this);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
