using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace MallowDash.Platform;

/// <summary>
/// Exact ray and sphere tests against the game's three collider shapes (box, sphere, capsule), in
/// closed form. Jitter answers the same questions by iterating on the shapes' support points, which
/// costs several times more; the ground checks the characters make every frame are all such
/// questions. A shape of any other kind answers <c>null</c> and the caller falls back to Jitter.
/// </summary>
internal static class ShapeQueries
{
    /// <summary>
    /// Where a ray (unit direction) first enters the shape, as a distance, with the surface normal
    /// there. A ray that starts inside (or on) the shape gives 0, as Jitter does; a miss gives -1.
    /// Null when the shape is not one of the three.
    /// </summary>
    public static float? RayCast(ColliderShape shape, JBody body, in JVector origin, in JVector direction, out JVector normal)
    {
        normal = JVector.Zero;
        var inner = shape.OriginalShape;
        if (inner is not (BoxShape or SphereShape or CapsuleShape)) return null;
        // Into the shape's own frame: the body's pose, then the shape's placement in the body.
        var orientation = body.Orientation;
        var relative = JVector.ConjugatedTransform(origin - body.Position, orientation);
        var localOrigin = JVector.TransposedTransform(relative - shape.Translation, shape.Transformation);
        var localDirection = JVector.TransposedTransform(JVector.ConjugatedTransform(direction, orientation), shape.Transformation);

        float distance;
        JVector localNormal;
        switch (inner)
        {
            case BoxShape box:
                distance = RayBox(localOrigin, localDirection, box.Size * 0.5f, out localNormal);
                break;
            case SphereShape sphere:
                distance = RaySphere(localOrigin, localDirection, JVector.Zero, sphere.Radius, out localNormal);
                break;
            default:
                var capsule = (CapsuleShape)inner;
                distance = RayCapsule(localOrigin, localDirection, capsule.Length * 0.5f, capsule.Radius, out localNormal);
                break;
        }
        if (distance > 0f) normal = JVector.Transform(JVector.Transform(localNormal, shape.Transformation), orientation);
        return distance;
    }

    /// <summary>Whether a sphere touches or overlaps the shape; null when the shape is not one of the three.</summary>
    public static bool? Overlaps(ColliderShape shape, JBody body, in JVector center, float radius)
    {
        var inner = shape.OriginalShape;
        if (inner is not (BoxShape or SphereShape or CapsuleShape)) return null;
        var relative = JVector.ConjugatedTransform(center - body.Position, body.Orientation);
        var local = JVector.TransposedTransform(relative - shape.Translation, shape.Transformation);
        switch (inner)
        {
            case BoxShape box:
            {
                var half = box.Size * 0.5f;
                var nearest = new JVector(Math.Clamp(local.X, -half.X, half.X), Math.Clamp(local.Y, -half.Y, half.Y), Math.Clamp(local.Z, -half.Z, half.Z));
                return (local - nearest).LengthSquared() <= radius * radius;
            }
            case SphereShape sphere:
            {
                float reach = sphere.Radius + radius;
                return local.LengthSquared() <= reach * reach;
            }
            default:
            {
                var capsule = (CapsuleShape)inner;
                float halfLength = capsule.Length * 0.5f;
                var onAxis = new JVector(0f, Math.Clamp(local.Y, -halfLength, halfLength), 0f);
                float reach = capsule.Radius + radius;
                return (local - onAxis).LengthSquared() <= reach * reach;
            }
        }
    }

    // Slabs: the ray's entry into the box is the last of its entries into the three pairs of planes.
    private static float RayBox(JVector o, JVector d, JVector half, out JVector normal)
    {
        normal = JVector.Zero;
        float enter = float.NegativeInfinity, leave = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return -1f;   // parallel to this pair of planes and outside them
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float near = MathF.Min(t1, t2), far = MathF.Max(t1, t2);
            if (near > enter)
            {
                enter = near;
                axis = i;
                sign = di > 0f ? -1f : 1f;   // the face the ray comes in through faces back along it
            }
            leave = MathF.Min(leave, far);
        }
        if (leave < MathF.Max(enter, 0f)) return -1f;
        if (enter <= 0f) return 0f;          // the origin is inside (or on) the box
        normal = axis == 0 ? new JVector(sign, 0f, 0f) : axis == 1 ? new JVector(0f, sign, 0f) : new JVector(0f, 0f, sign);
        return enter;
    }

    private static float RaySphere(JVector o, JVector d, JVector center, float radius, out JVector normal)
    {
        normal = JVector.Zero;
        var m = o - center;
        float c = m.LengthSquared() - radius * radius;
        if (c <= 0f) return 0f;
        float b = JVector.Dot(m, d);
        if (b > 0f) return -1f;              // outside and pointing away
        float discriminant = b * b - c;
        if (discriminant < 0f) return -1f;
        float t = -b - MathF.Sqrt(discriminant);
        normal = (m + d * t) * (1f / radius);
        return t;
    }

    // A capsule along y: the side of its cylinder between the ends, else the nearer of the end spheres.
    private static float RayCapsule(JVector o, JVector d, float halfLength, float radius, out JVector normal)
    {
        normal = JVector.Zero;
        var onAxis = new JVector(0f, Math.Clamp(o.Y, -halfLength, halfLength), 0f);
        if ((o - onAxis).LengthSquared() <= radius * radius) return 0f;
        float a = d.X * d.X + d.Z * d.Z;
        if (a > 1e-12f)
        {
            float b = o.X * d.X + o.Z * d.Z;
            float c = o.X * o.X + o.Z * o.Z - radius * radius;
            float discriminant = b * b - a * c;
            if (discriminant >= 0f)
            {
                float t = (-b - MathF.Sqrt(discriminant)) / a;
                float y = o.Y + d.Y * t;
                if (t >= 0f && y >= -halfLength && y <= halfLength)
                {
                    normal = new JVector(o.X + d.X * t, 0f, o.Z + d.Z * t) * (1f / radius);
                    return t;
                }
            }
        }
        float best = -1f;
        foreach (float end in stackalloc[] { -halfLength, halfLength })
        {
            float t = RaySphere(o, d, new JVector(0f, end, 0f), radius, out var n);
            if (t > 0f && (best < 0f || t < best))
            {
                best = t;
                normal = n;
            }
        }
        return best;
    }
}
