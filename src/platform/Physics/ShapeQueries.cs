using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace MallowDash.Platform;

/// <summary>
/// Exact sphere tests against the game's three collider shapes (box, sphere, capsule), in closed
/// form. Jitter answers the same question by iterating on the shapes' support points, which costs
/// several times more; the characters' pickup spheres ask it every frame. A shape of any other kind
/// answers <c>null</c> and the caller falls back to Jitter.
/// </summary>
internal static class ShapeQueries
{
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
}
