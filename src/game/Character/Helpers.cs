namespace MallowDash.Game.Character;

/// <summary>Direction helpers for steering.</summary>
public static class Helpers
{
    // The isometric frame's rotation relative to the world. Level cameras look along world axes, so
    // it is zero and ToIso hands its input back unchanged; the matrix is built once, on first use.
    private static readonly Vector3 ISORotation = Vector3.Zero;

    private static readonly Matrix4x4 _isoMatrix = Matrix4x4.CreateFromQuaternion(Maths.Euler(ISORotation));

    /// <summary>Turns a stick direction into the isometric frame (applied as a point; the translation is zero).</summary>
    public static Vector3 ToIso(Vector3 input) => Vector3.Transform(input, _isoMatrix);
}
