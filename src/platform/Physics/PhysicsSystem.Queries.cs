/*
 * Answers spatial questions from the broad-phase tree of the Jitter world. Each query rejects
 * unusable input, then calls Sync so that colliders registered or removed since the last step are
 * settled first. A ray hands its layer mask and trigger choice to the stored filter delegates
 * through two fields, while a sphere collects candidates by bounding box and tests each one
 * itself. Sync does not follow transforms, so a collider that was only moved is still found at its
 * body's last pose.
 */
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace MallowDash.Platform;

/// <summary>Ray casts and sphere overlaps. Both allocate nothing; their filters are created once.</summary>
internal sealed partial class PhysicsSystem
{
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    /// <summary>
    /// Written by Raycast just before the cast and read by AcceptRayProxy during it, so casts must
    /// not overlap.
    /// </summary>
    private int queryMask;
    private bool queryTriggers;

    private static bool OnLayer(Collider c, int mask)
    {
        int layer = c.gameObject.layer;
        // C# takes a shift count modulo 32, so without the range test layer 32 would pass as layer
        // 0.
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
        // One NaN or infinite component makes the whole sum non-finite, so a single test covers
        // all three.
        if (!float.IsFinite(origin.X + origin.Y + origin.Z) || !float.IsFinite(direction.X + direction.Y + direction.Z)) return false;
        float length = direction.Length();
        if (length < 1e-12f) return false;
        Sync();
        // With a unit direction lambda is a world distance: (0, -2, 0) and (0, -1, 0) report the
        // same hit.distance.
        var unit = direction / length;
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        float limit = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        bool found = world.DynamicTree.RayCast(origin.ToJ(), unit.ToJ(), limit, rayPre, rayPost,
            out var proxy, out var normal, out float distance);
        var shape = found ? proxy as ColliderShape : null;
        if (shape is null || distance > maxDistance) return false;
        hit.collider = shape.Owner;
        hit.distance = distance;
        hit.point = origin + unit * distance;
        hit.normal = normal.ToNumerics();
        return true;
    }

    public int OverlapSphere(Vector3 center, float radius, Collider[] buffer, int layerMask, bool hitTriggers)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // The negated comparison also turns away a NaN radius.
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
        // Stops once the buffer is full; further overlaps are dropped without notice.
        for (int i = 0; i < sink.Count && count < buffer.Length; i++)
        {
            if (sink.Items[i] is not ColliderShape shape) continue;
            if (!hitTriggers && shape.IsTrigger) continue;
            if (!OnLayer(shape.Owner, layerMask)) continue;
            var body = shape.RigidBody;
            if (body is null) continue;
            bool? touches = ShapeQueries.Overlaps(shape, body, in c, r);
            // Null means the shape-specific test gave no answer, so the general narrow phase
            // decides.
            if (touches is null)
            {
                var q = body.Orientation;
                var p = body.Position;
                touches = NarrowPhase.Overlap(in sphere, in shape, in identity, in q, in c, in p);
            }
            if (touches.Value) buffer[count++] = shape.Owner;
        }
        // Drops the references, so that the sink does not keep removed shapes alive.
        Array.Clear(sink.Items, 0, sink.Count);
        return count;
    }
}
