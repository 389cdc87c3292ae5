using System.Numerics;
using PCamera = MallowDash.Platform.Camera;

namespace MallowDash.Desktop.Rendering;

/// <summary>
/// Where a shadow can land on screen this frame, seen from the sun. The camera's view, cut to the
/// heights at which the level has anything that receives shadows, is projected along the sunlight
/// onto the shadow map's plane: a caster matters only if its projection meets that outline (and the
/// square the map covers). So a racer behind the camera or a fence beside the view costs nothing
/// in the shadow pass, while a tall tree outside the view still darkens the path it stands over.
/// </summary>
internal sealed class ShadowReach
{
    private readonly Vector3[] corners = new Vector3[8];
    private readonly Vector2[] points = new Vector2[32];
    private readonly Vector2[] hull = new Vector2[33];
    private readonly Vector2[] boxPoints = new Vector2[8];
    private readonly Vector2[] boxHull = new Vector2[9];
    private int hullCount;
    private Vector3 right, up;

    private static readonly (int a, int b)[] Edges =
    [
        (0, 1), (1, 2), (2, 3), (3, 0), (4, 5), (5, 6), (6, 7), (7, 4), (0, 4), (1, 5), (2, 6), (3, 7),
    ];

    /// <summary>The outline's corners on the sun's plane (for tests and the map's fit).</summary>
    public ReadOnlySpan<Vector2> Outline => hull.AsSpan(0, hullCount);

    /// <summary>
    /// Works out the outline for <paramref name="cam"/> (with <paramref name="aspect"/> width over
    /// height) between heights <paramref name="low"/> and <paramref name="high"/>, on the plane
    /// spanned by <paramref name="lightRight"/> and <paramref name="lightUp"/>.
    /// </summary>
    public void Update(PCamera cam, float aspect, float low, float high, Vector3 lightRight, Vector3 lightUp)
    {
        right = lightRight;
        up = lightUp;
        var t = cam.transform;
        Vector3 p = t.position, f = t.forward, u = t.up, r = t.right;
        float near = cam.nearClipPlane, far = cam.farClipPlane;
        for (int i = 0; i < 2; i++)
        {
            float d = i == 0 ? near : far;
            float hy = cam.orthographic ? cam.orthographicSize : d * MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
            float hx = hy * aspect;
            var c = p + f * d;
            corners[i * 4 + 0] = c - r * hx - u * hy;
            corners[i * 4 + 1] = c + r * hx - u * hy;
            corners[i * 4 + 2] = c + r * hx + u * hy;
            corners[i * 4 + 3] = c - r * hx + u * hy;
        }

        // The view cut by the two heights: its corners between them, and where its edges cross them.
        int n = 0;
        foreach (var c in corners)
            if (c.Y >= low && c.Y <= high) points[n++] = Project(c);
        foreach (var (a, b) in Edges)
        {
            Vector3 ca = corners[a], cb = corners[b];
            float dy = cb.Y - ca.Y;
            if (MathF.Abs(dy) < 1e-6f) continue;
            foreach (float h in (ReadOnlySpan<float>)[low, high])
            {
                float s = (h - ca.Y) / dy;
                if (s > 0f && s < 1f) points[n++] = Project(ca + (cb - ca) * s);
            }
        }
        hullCount = ConvexHull(points.AsSpan(0, n), hull);
    }

    /// <summary>Whether a sphere's shadow can fall inside the outline.</summary>
    public bool Reaches(Vector3 center, float radius)
    {
        if (hullCount == 0) return false;
        var c = Project(center);
        if (hullCount < 3) return Distance(c, hull[0], hull[hullCount - 1]) <= radius;
        bool inside = true;
        for (int i = 0; i < hullCount; i++)
        {
            Vector2 a = hull[i], b = hull[(i + 1) % hullCount];
            if (Cross(b - a, c - a) < 0f) inside = false;
            if (Distance(c, a, b) <= radius) return true;
        }
        return inside;
    }

    /// <summary>Whether a box's shadow can fall inside the outline (the two outlines on the sun's plane overlap).</summary>
    public bool Reaches(Vector3 min, Vector3 max)
    {
        if (hullCount == 0) return false;
        for (int i = 0; i < 8; i++)
            boxPoints[i] = Project(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z));
        int boxCount = ConvexHull(boxPoints, boxHull);
        // Two convex outlines meet unless an edge of one separates them.
        return !Separates(hull, hullCount, boxHull, boxCount) && !Separates(boxHull, boxCount, hull, hullCount);
    }

    private static bool Separates(Vector2[] a, int aCount, Vector2[] b, int bCount)
    {
        if (aCount < 3) return false;
        for (int i = 0; i < aCount; i++)
        {
            Vector2 p = a[i], edge = a[(i + 1) % aCount] - p;
            bool allOutside = true;
            for (int j = 0; j < bCount && allOutside; j++) allOutside = Cross(edge, b[j] - p) < 0f;
            if (allOutside) return true;
        }
        return false;
    }

    private Vector2 Project(Vector3 p) => new(Vector3.Dot(p, right), Vector3.Dot(p, up));

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static float Distance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float s = len < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return Vector2.Distance(p, a + ab * s);
    }

    /// <summary>Andrew's monotone chain, counter-clockwise; sorts <paramref name="pts"/> in place.</summary>
    private static int ConvexHull(Span<Vector2> pts, Vector2[] result)
    {
        if (pts.Length == 0) return 0;
        pts.Sort(static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        int k = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            while (k >= 2 && Cross(result[k - 1] - result[k - 2], pts[i] - result[k - 2]) <= 0f) k--;
            result[k++] = pts[i];
        }
        for (int i = pts.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(result[k - 1] - result[k - 2], pts[i] - result[k - 2]) <= 0f) k--;
            result[k++] = pts[i];
        }
        return Math.Max(1, k - 1);
    }
}
