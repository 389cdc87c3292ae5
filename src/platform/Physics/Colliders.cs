namespace MallowDash.Platform;

/// <summary>A collision shape. Without a rigid body on its object (or an ancestor) it is static.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger { get; set; }
    public Vector3 center { get; set; }
    public RigidBody? attachedRigidbody => GetComponentInParent<RigidBody>(includeInactive: true);
}

public sealed class BoxCollider : Collider
{
    public Vector3 size { get; set; } = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float radius { get; set; } = 0.5f;
}

/// <summary>A capsule along the object's y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    public float radius { get; set; } = 0.5f;
    public float height { get; set; } = 2f;
}
