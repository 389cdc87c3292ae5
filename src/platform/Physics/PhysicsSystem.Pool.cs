using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace MallowDash.Platform;

/// <summary>
/// Jitter bodies for static colliders, kept for reuse. A collider that leaves the world parks its
/// body here (shapes off, still, static) instead of removing it, and the next static collider that
/// comes takes it, so that laying a ground cube, taking a piece or laying a brick builds no body.
/// A template's prepared trees reserve their bodies and shapes when they are prepared (see
/// <see cref="Reserve"/>), so that the first use of each builds nothing either.
/// </summary>
internal sealed partial class PhysicsSystem
{
    private readonly Stack<JBody> parkedBodies = new(256);

    // Shapes built ahead for colliders of prepared trees, not yet put through the broad phase once.
    private readonly List<ColliderShape> unwarmedShapes = new(64);

    private static readonly TimeSpan FreshDeactivationTime = TimeSpan.FromSeconds(1);

    /// <summary>Far below any level: where reserved shapes pass through the broad phase once.</summary>
    private static readonly JVector WarmUpPosition = new(0f, -10000f, 0f);

    /// <summary>A static body for a collider: a parked one, or a new one.</summary>
    private JBody TakeStaticBody() => parkedBodies.TryPop(out var parked) ? parked : NewStaticBody();

    private JBody NewStaticBody()
    {
        var b = world.CreateRigidBody();
        b.MotionType = MotionType.Static;
        b.BeginCollide += onBeginCollide;
        b.EndCollide += onEndCollide;
        JitterRoom.ForContacts(b, StaticBodyContacts);
        return b;
    }

    // How many contacts a body holds before its own set of them grows: a piece of the level is
    // touched by a few characters at once, a character touches many pieces.
    internal const int StaticBodyContacts = 6;
    internal const int MovingBodyContacts = 24;

    /// <summary>Takes the collider's shape off its own body and parks the body, as a new one would be.</summary>
    private void ParkStaticBody(JBody b, ColliderShape shape)
    {
        if (!b.IsValid || disposed) return;
        if (shape.RigidBody == b) b.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        b.MotionType = MotionType.Static;   // a collider moved by code had made it kinematic
        b.AffectedByGravity = true;
        b.DeactivationTime = FreshDeactivationTime;
        b.Tag = null;
        parkedBodies.Push(b);
    }

    /// <summary>
    /// The shape a static collider gets: the one it had before (or had reserved) when its geometry and
    /// scale still fit, otherwise a new one.
    /// </summary>
    private static ColliderShape StaticShapeFor(Collider c, Vector3 scale)
    {
        var spare = c.spareShape;
        c.spareShape = null;
        if (spare is not null && spare.RigidBody is null && spare.GeometryVersion == c.geometryVersion)
        {
            if (spare.BuiltScale == scale || c.TryResize(spare.OriginalShape, scale, 0f))
            {
                spare.BuiltScale = scale;
                return spare;
            }
        }
        return NewStaticShape(c, scale);
    }

    private static ColliderShape NewStaticShape(Collider c, Vector3 scale) =>
        new(c, c.CreateShape(scale, 0f), JVector.Zero, JMatrix.Identity) { GeometryVersion = c.geometryVersion, BuiltScale = scale };

    /// <summary>
    /// Builds now, switched off as they are, what the colliders of a prepared tree will need when it
    /// is taken: a shape each for the static ones and a parked body for each of those. The shapes pass
    /// through the broad phase once at the next settling, so that its tree has room for them too.
    /// </summary>
    public void Reserve(GameObject root)
    {
        if (disposed) return;
        var found = root.GetComponentsInChildren<Collider>(includeInactive: true);
        foreach (var c in found)
        {
            if (c.InWorld || c.spareShape is not null) continue;
            if (c.GetComponentInParent<RigidBody>(includeInactive: true) is not null) continue;
            var shape = NewStaticShape(c, c.transform.lossyScale);
            c.spareShape = shape;
            unwarmedShapes.Add(shape);
            parkedBodies.Push(NewStaticBody());
        }
        if (unwarmedShapes.Count > 0) structureDirty = true;
    }

    /// <summary>
    /// Puts the reserved shapes into the broad phase together, far below the level, and takes them out
    /// again: its tree then has room for all of them at once, so that laying them later grows nothing.
    /// </summary>
    private void WarmReservedShapes()
    {
        if (unwarmedShapes.Count == 0) return;
        warmBodies.Clear();
        for (int i = 0; i < unwarmedShapes.Count; i++)
        {
            var shape = unwarmedShapes[i];
            if (shape.RigidBody is not null || shape.Owner.spareShape != shape || !parkedBodies.TryPop(out var b)) continue;
            b.Position = WarmUpPosition;
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            warmBodies.Add((b, shape));
        }
        for (int i = 0; i < warmBodies.Count; i++)
        {
            var (b, shape) = warmBodies[i];
            b.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            parkedBodies.Push(b);
        }
        warmBodies.Clear();
        unwarmedShapes.Clear();
        JitterRoom.ForWorld(world);
    }

    private readonly List<(JBody body, ColliderShape shape)> warmBodies = new(64);

    /// <summary>More contacts than a race has at once; their storage is made before the race.</summary>
    internal const int ContactsAhead = 512;

    /// <summary>
    /// Jitter makes the record of a contact the first time a pair touches and keeps it for reuse once
    /// the pair parts; its tables (split in shards, each growing by itself) grow with the number at
    /// once. Making that many records once, between two bodies of its own, and removing them again
    /// before anything is in the world leaves them ready for every level this world plays.
    /// </summary>
    private void WarmContactStorage()
    {
        var a = world.CreateRigidBody();
        var b = world.CreateRigidBody();
        var made = new Arbiter[ContactsAhead];
        for (int i = 0; i < made.Length; i++)
        {
            // Ids far above any the world hands out, so no real pair is met.
            ulong id = ulong.MaxValue - 2UL * (ulong)i;
            world.GetOrCreateArbiter(id, id - 1, a, b, out made[i]);
        }
        for (int i = made.Length - 1; i >= 0; i--) world.Remove(made[i]);
        world.Remove(a);
        world.Remove(b);
    }
}
