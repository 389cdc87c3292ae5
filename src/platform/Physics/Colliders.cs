using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace MallowDash.Platform;

/// <summary>
/// A collision shape. It belongs to the nearest rigid body on its object or an ancestor; without one it
/// is static level geometry. Static colliders still follow their transform every physics step, so
/// pendulums and traps turned by code collide where they are drawn. Switching the collider off (or its
/// object) takes it out of the physics world; switching it on puts it back.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool trigger;
    private Vector3 centre;

    /// <summary>A trigger reports overlaps (OnTriggerEnter/Stay/Exit) and never pushes anything.</summary>
    public bool isTrigger
    {
        get => trigger;
        set
        {
            if (trigger == value) return;
            trigger = value;
            MarkGeometryChanged();
        }
    }

    /// <summary>Offset of the shape from the object's origin, in the object's local space.</summary>
    public Vector3 center
    {
        get => centre;
        set
        {
            if (centre == value) return;
            centre = value;
            MarkGeometryChanged();
        }
    }

    /// <summary>The rigid body this collider moves with, if any (the nearest on the object or an ancestor).</summary>
    public RigidBody? attachedRigidbody => boundBody ?? GetComponentInParent<RigidBody>(includeInactive: true);

    /// <summary>World-space bounds of the shape as the physics world last saw it (empty when out of the world).</summary>
    public Bounds bounds
    {
        get
        {
            if (shape?.RigidBody is null) return default;
            var box = shape.WorldBoundingBox;
            var min = box.Min.ToNumerics();
            var max = box.Max.ToNumerics();
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    // Owned by PhysicsSystem: where this collider lives in the Jitter world.
    internal ColliderShape? shape;
    internal RigidBody? boundBody;          // the body the shape is attached to, or null when static
    internal Jitter2.Dynamics.RigidBody? ownBody; // the collider's own body when it is static
    internal int registryIndex = -1;
    internal bool geometryChanged;
    internal Vector3 builtScale;
    internal Vector3 builtOffset;
    internal Quaternion builtTurn = Quaternion.Identity;
    internal bool promotedToKinematic;      // a static collider that code moves: driven by velocity
    internal int seenTransformVersion = -1; // the transform's version when its pose was last given to the body
    internal bool inTriggerList;
    internal PhysicsSystem? system;
    internal int geometryVersion;           // counts changes of shape, size, centre and trigger flag
    internal ColliderShape? spareShape;     // a static shape kept (or reserved) for when the collider comes back

    internal bool InWorld => registryIndex >= 0;

    private protected void MarkGeometryChanged()
    {
        geometryVersion++;
        if (!InWorld) return;
        geometryChanged = true;
        system?.MarkColliderDirty(this);
    }

    internal override void OnSystemEnable() => Engine.Current.Physics.AddCollider(this);

    internal override void OnSystemDisable() => system?.RemoveCollider(this);

    internal override void OnSystemDestroy() => system?.RemoveCollider(this);

    /// <summary>
    /// The Jitter shape in the collider's own axes, scaled by <paramref name="scale"/> and grown by
    /// <paramref name="skin"/> on every side.
    /// </summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale, float skin);

    /// <summary>Resizes an existing shape in place (no allocation); false when it has to be rebuilt.</summary>
    internal abstract bool TryResize(RigidBodyShape inner, Vector3 scale, float skin);

    internal float builtSkin;

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    internal static float Positive(float v) => MathF.Max(v, 1e-4f);
}

public sealed class BoxCollider : Collider
{
    private Vector3 extents = Vector3.One;

    /// <summary>Full size of the box along the object's local axes (before the object's scale).</summary>
    public Vector3 size
    {
        get => extents;
        set
        {
            if (extents == value) return;
            extents = value;
            MarkGeometryChanged();
        }
    }

    private JVector Scaled(Vector3 scale, float skin)
    {
        var s = Abs(extents * scale) + new Vector3(2f * skin);
        return new JVector(Positive(s.X), Positive(s.Y), Positive(s.Z));
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, float skin) => new BoxShape(Scaled(scale, skin));

    internal override bool TryResize(RigidBodyShape inner, Vector3 scale, float skin)
    {
        if (inner is not BoxShape box) return false;
        box.Size = Scaled(scale, skin);
        return true;
    }
}

public sealed class SphereCollider : Collider
{
    private float sphereRadius = 0.5f;

    public float radius
    {
        get => sphereRadius;
        set
        {
            if (sphereRadius == value) return;
            sphereRadius = value;
            MarkGeometryChanged();
        }
    }

    private float Scaled(Vector3 scale, float skin)
    {
        var s = Abs(scale);
        return Positive(MathF.Abs(sphereRadius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)) + skin);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, float skin) => new SphereShape(Scaled(scale, skin));

    internal override bool TryResize(RigidBodyShape inner, Vector3 scale, float skin)
    {
        if (inner is not SphereShape sphere) return false;
        sphere.Radius = Scaled(scale, skin);
        return true;
    }
}

/// <summary>A capsule along the object's y axis; <see cref="height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float capsuleRadius = 0.5f;
    private float capsuleHeight = 2f;

    public float radius
    {
        get => capsuleRadius;
        set
        {
            if (capsuleRadius == value) return;
            capsuleRadius = value;
            MarkGeometryChanged();
        }
    }

    public float height
    {
        get => capsuleHeight;
        set
        {
            if (capsuleHeight == value) return;
            capsuleHeight = value;
            MarkGeometryChanged();
        }
    }

    private (float radius, float length) Scaled(Vector3 scale, float skin)
    {
        var s = Abs(scale);
        float r = Positive(MathF.Abs(capsuleRadius) * MathF.Max(s.X, s.Z) + skin);
        float h = MathF.Abs(capsuleHeight) * s.Y + 2f * skin;
        // Jitter's length is the straight part between the caps; a capsule shorter than its
        // diameter is a sphere.
        return (r, MathF.Max(h - 2f * r, 0f));
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, float skin)
    {
        var (r, length) = Scaled(scale, skin);
        return length > 1e-4f ? new CapsuleShape(r, length) : new SphereShape(r);
    }

    internal override bool TryResize(RigidBodyShape inner, Vector3 scale, float skin)
    {
        var (r, length) = Scaled(scale, skin);
        if (inner is CapsuleShape capsule && length > 1e-4f)
        {
            capsule.Radius = r;
            capsule.Length = length;
            return true;
        }
        if (inner is SphereShape sphere && length <= 1e-4f)
        {
            sphere.Radius = r;
            return true;
        }
        return false;
    }
}
