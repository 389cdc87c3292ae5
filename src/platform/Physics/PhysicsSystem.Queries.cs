using Jitter2.Collision;
using Jitter2.LinearMath;

namespace MallowDash.Platform;

/// <summary>Ray casts and sphere overlaps. Both allocate nothing; their filters are created once.</summary>
internal sealed partial class PhysicsSystem
{
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private int queryMask;
    private bool queryTriggers;

    private static bool OnLayer(Collider c, int mask)
    {
        int layer = c.gameObject.layer;
        return layer is >= 0 and <= 31 && (mask & (1 << layer)) != 0;
    }

    private bool AcceptRayProxy(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape shape && (queryTriggers || !shape.IsTrigger) && OnLayer(shape.Owner, queryMask);

    // A ray that starts inside a shape hits it at distance 0: that collider contains the origin.
    private static bool AcceptRayHit(DynamicTree.RayCastResult result) => result.Lambda > 0f;

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask, bool hitTriggers)
    {
        hit = default;
        if (disposed || float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        if (!float.IsFinite(origin.X + origin.Y + origin.Z) || !float.IsFinite(direction.X + direction.Y + direction.Z)) return false;
        float length = direction.Length();
        if (length < 1e-12f) return false;
        Sync();
        var unit = direction / length;
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        float limit = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        ColliderShape? shape;
        JVector normal;
        float distance;
        if (limit > ShortRay || !ShortRaycast(origin.ToJ(), unit.ToJ(), limit, out shape, out normal, out distance))
        {
            bool found = world.DynamicTree.RayCast(origin.ToJ(), unit.ToJ(), limit, rayPre, rayPost,
                out var proxy, out normal, out distance);
            shape = found ? proxy as ColliderShape : null;
        }
        if (shape is null || distance > maxDistance) return false;
        hit.collider = shape.Owner;
        hit.distance = distance;
        hit.point = origin + unit * distance;
        hit.normal = normal.ToNumerics();
        return true;
    }

    /// <summary>Rays up to this long (the characters' ground checks) are answered from the shapes under them, in closed form.</summary>
    private const float ShortRay = 4f;

    /// <summary>
    /// The nearest hit of a short ray among the colliders whose bounds its segment touches. False when
    /// one of them is a shape without a closed-form test: Jitter's own ray cast answers then.
    /// </summary>
    private bool ShortRaycast(JVector origin, JVector unit, float limit, out ColliderShape? nearest, out JVector normal, out float distance)
    {
        nearest = null;
        normal = JVector.Zero;
        distance = float.MaxValue;
        var end = origin + unit * limit;
        var box = new JBoundingBox(JVector.Min(origin, end), JVector.Max(origin, end));
        var sink = QueryTree(in box);
        bool answered = true;
        for (int i = 0; i < sink.Count; i++)
        {
            if (sink.Items[i] is not ColliderShape shape || !AcceptRayProxy(shape)) continue;
            var body = shape.RigidBody;
            if (body is null) continue;
            float? t = ShapeQueries.RayCast(shape, body, in origin, in unit, out var n);
            if (t is not { } along)
            {
                answered = false;
                break;
            }
            // A shape containing the origin (along 0) is not hit, as with Jitter's ray.
            if (along <= 0f || along > limit || along >= distance) continue;
            nearest = shape;
            normal = n;
            distance = along;
        }
        Array.Clear(sink.Items, 0, sink.Count);
        return answered;
    }

    public int OverlapSphere(Vector3 center, float radius, Collider[] buffer, int layerMask, bool hitTriggers)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (disposed || buffer.Length == 0 || !(radius >= 0f) || !float.IsFinite(radius)) return 0;
        if (!float.IsFinite(center.X + center.Y + center.Z)) return 0;
        Sync();
        // Jitter's sphere needs a positive radius; a point query is a tiny sphere.
        float r = MathF.Max(radius, 1e-5f);
        var c = center.ToJ();
        var box = new JBoundingBox(c - new JVector(r), c + new JVector(r));
        var sink = QueryTree(in box);
        var sphere = SupportPrimitives.CreateSphere(r);
        var identity = JQuaternion.Identity;
        int count = 0;
        for (int i = 0; i < sink.Count && count < buffer.Length; i++)
        {
            if (sink.Items[i] is not ColliderShape shape) continue;
            if (!hitTriggers && shape.IsTrigger) continue;
            if (!OnLayer(shape.Owner, layerMask)) continue;
            var body = shape.RigidBody;
            if (body is null) continue;
            bool? touches = ShapeQueries.Overlaps(shape, body, in c, r);
            if (touches is null)
            {
                var q = body.Orientation;
                var p = body.Position;
                touches = NarrowPhase.Overlap(in sphere, in shape, in identity, in q, in c, in p);
            }
            if (touches.Value) buffer[count++] = shape.Owner;
        }
        Array.Clear(sink.Items, 0, sink.Count);
        return count;
    }
}
