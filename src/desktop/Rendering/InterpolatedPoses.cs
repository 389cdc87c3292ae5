using System.Numerics;
using MallowDash.Platform;

namespace MallowDash.Desktop.Rendering;

/// <summary>
/// Where the renderer draws a physics body: between its last two fixed steps, so motion stays smooth
/// at any frame rate. Each body's correction is worked out once per frame and applied to every
/// renderer in its subtree.
/// </summary>
internal sealed class InterpolatedPoses
{
    private readonly Dictionary<RigidBody, (int frame, bool moved, Matrix4x4 correction)> cache = new(ReferenceEqualityComparer.Instance);
    private int frame;

    public void BeginFrame(int frameNumber)
    {
        frame = frameNumber;
        // Only this frame's corrections are ever used, and a body kept from an earlier frame keeps
        // its whole scene alive (a body of each level played, the whole level with it): start empty.
        cache.Clear();
    }

    /// <summary>The matrix to draw an object at: its own, moved with the interpolated pose of the body it rides on.</summary>
    public Matrix4x4 WorldMatrix(Transform t)
    {
        var m = t.localToWorldMatrix;
        for (var a = t; a is not null; a = a.parent)
        {
            var body = a.gameObject.GetComponent<RigidBody>();
            if (body is null) continue;
            if (!cache.TryGetValue(body, out var c) || c.frame != frame)
            {
                c = (frame, false, Matrix4x4.Identity);
                if (RenderRegistry.TryGetInterpolatedPose(body, out var p, out var q))
                {
                    var actual = a.localToWorldMatrix;
                    if (Matrix4x4.Invert(actual, out var inv))
                    {
                        var drawn = Matrix4x4.CreateScale(a.lossyScale) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p);
                        c = (frame, true, inv * drawn);
                    }
                }
                cache[body] = c;
            }
            return c.moved ? m * c.correction : m;
        }
        return m;
    }

    public void Forget() => cache.Clear();
}
