using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace MallowDash.Platform;

/// <summary>Conversions between System.Numerics and Jitter's math types.</summary>
internal static class JitterMath
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    /// <summary>The angular velocity (rad/s, world axes) that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="seconds"/>.</summary>
    public static Vector3 AngularVelocity(Quaternion from, Quaternion to, float seconds)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0f) delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W); // the short way round
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sin = axis.Length();
        if (sin < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sin, delta.W);
        return axis / sin * (angle / seconds);
    }
}

/// <summary>
/// The Jitter shape of one collider: its geometry placed in its body's space, and the link back to the
/// collider (Jitter shapes carry no user data of their own).
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Owner;
    public bool IsTrigger;

    /// <summary>The collider's geometry version and scale this shape was built for (static shapes are kept for reuse).</summary>
    public int GeometryVersion;
    public Vector3 BuiltScale;

    public ColliderShape(Collider owner, RigidBodyShape geometry, JVector translation, JMatrix turn)
        : base(geometry, translation, turn)
    {
        Owner = owner;
        IsTrigger = owner.isTrigger;
    }
}
