/*
 * Builds a picture by layering shapes into four float planes that every drawing call shares. The
 * shape methods only build a distance function and pass it to Fill, which samples it at each pixel
 * and lets Blend composite the colour. Call order is therefore layer order: a later shape covers
 * earlier ones, and Erase cuts only what has been painted before it. ToSprite rounds the planes
 * into a new byte array, so painting may go on afterwards without changing a sprite already made.
 */
namespace MallowDash.Platform;

/// <summary>
/// Paints anti-aliased shapes into an RGBA canvas for generated sprites. Coordinates are in a unit
/// square (0..1, y down like the pixel rows, so recipes read like a drawing); every shape is a signed
/// distance field blended "over" what is already there, with one pixel of soft edge.
/// </summary>
public sealed class SpritePainter
{
    /// <summary>
    /// Straight colour, one entry per pixel at y * width + x, the top row first. All zero at the
    /// start, so the canvas begins transparent.
    /// </summary>
    private readonly float[] r, g, b, a;

    public SpritePainter(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        this.width = width;
        this.height = height;
        int n = width * height;
        r = new float[n]; g = new float[n]; b = new float[n]; a = new float[n];
    }

    public int width { get; }
    public int height { get; }

    /// <summary>
    /// The shorter side counts as one unit on both axes, which keeps circles round on an oblong
    /// canvas. At 128x64 the unit is 64 pixels, so x runs to 2 and y to 1.
    /// </summary>
    private float Unit => MathF.Min(width, height);

    /// <summary>Fills the pixels whose distance function is negative (inside). The function gets unit coordinates.</summary>
    public SpritePainter Fill(Func<Vector2, float> distance, Color color)
    {
        float unit = Unit;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var p = new Vector2((x + 0.5f) / unit, (y + 0.5f) / unit);
                float d = distance(p) * unit;                         // in pixels
                // The edge is one pixel wide: d = -0.5 gives full coverage, 0 gives half, 0.5
                // gives none. This holds only if the function returns true distances; a scaled one
                // blurs or hardens the edge.
                float coverage = Maths.Clamp01(0.5f - d);
                if (coverage > 0f) Blend(y * width + x, color, coverage);
            }
        return this;
    }

    /// <summary>Removes what lies under a shape (punches holes, for example a keyhole).</summary>
    public SpritePainter Erase(Func<Vector2, float> distance)
    {
        float unit = Unit;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float d = distance(new Vector2((x + 0.5f) / unit, (y + 0.5f) / unit)) * unit;
                float coverage = Maths.Clamp01(0.5f - d);
                // Only alpha drops. Blend weights the old colour by its alpha, so a fully erased
                // colour cannot tint what is painted there later.
                if (coverage > 0f) a[y * width + x] *= 1f - coverage;
            }
        return this;
    }

    public SpritePainter Circle(Vector2 center, float radius, Color color) => Fill(p => Sdf.Circle(p, center, radius), color);

    public SpritePainter Ring(Vector2 center, float radius, float thickness, Color color) =>
        Fill(p => MathF.Abs(Sdf.Circle(p, center, radius)) - thickness * 0.5f, color);

    public SpritePainter RoundedRect(Vector2 min, Vector2 max, float radius, Color color) =>
        Fill(p => Sdf.RoundedBox(p, min, max, radius), color);

    public SpritePainter Line(Vector2 from, Vector2 to, float thickness, Color color) =>
        Fill(p => Sdf.Segment(p, from, to) - thickness * 0.5f, color);

    /// <summary>A polyline with round joins and ends.</summary>
    public SpritePainter Stroke(float thickness, Color color, params Vector2[] points) =>
        Fill(p =>
        {
            // Taking the minimum merges the segments into one shape, so a translucent stroke is
            // not denser at its joins. With fewer than two points the distance stays huge and
            // nothing is drawn.
            float d = float.MaxValue;
            for (int i = 0; i + 1 < points.Length; i++) d = MathF.Min(d, Sdf.Segment(p, points[i], points[i + 1]));
            return d - thickness * 0.5f;
        }, color);

    /// <summary>A filled polygon (any simple polygon, either winding), optionally rounded by <paramref name="rounding"/>.</summary>
    public SpritePainter Polygon(Color color, float rounding, params Vector2[] points) =>
        Fill(p => Sdf.Polygon(p, points) - rounding, color);

    /// <summary>Part of a ring from <paramref name="startDegrees"/> sweeping <paramref name="sweepDegrees"/> (0 = right, clockwise on screen).</summary>
    public SpritePainter Arc(Vector2 center, float radius, float thickness, float startDegrees, float sweepDegrees, Color color) =>
        Fill(p =>
        {
            var d = p - center;
            float angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            // The remainder keeps the sign of its left side, so 360 is added and the remainder
            // taken again: angle 10 with start 300 gives -290, then 70.
            float rel = ((angle - startDegrees) % 360f + 360f) % 360f;
            if (rel <= sweepDegrees) return MathF.Abs(d.Length() - radius) - thickness * 0.5f;
            // Outside the sweep the nearest part is one of the two end points, which gives the arc
            // round caps.
            float a0 = startDegrees * MathF.PI / 180f, a1 = (startDegrees + sweepDegrees) * MathF.PI / 180f;
            var e0 = center + radius * new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var e1 = center + radius * new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            return MathF.Min((p - e0).Length(), (p - e1).Length()) - thickness * 0.5f;
        }, color);

    private void Blend(int i, Color c, float coverage)
    {
        float sa = c.a * coverage;
        float da = a[i];
        float outA = sa + da * (1f - sa);
        // Both layers are transparent here, and the divisions below would be 0 / 0.
        if (outA <= 0f) return;
        // Dividing by outA turns the weighted sum back into straight colour. White at half
        // coverage over opaque black gives sa 0.5, outA 1 and r 0.5.
        r[i] = (c.r * sa + r[i] * da * (1f - sa)) / outA;
        g[i] = (c.g * sa + g[i] * da * (1f - sa)) / outA;
        b[i] = (c.b * sa + b[i] * da * (1f - sa)) / outA;
        a[i] = outA;
    }

    public Sprite ToSprite(string name)
    {
        var bytes = new byte[width * height * 4];
        for (int i = 0; i < a.Length; i++)
        {
            bytes[i * 4] = ToByte(r[i]);
            bytes[i * 4 + 1] = ToByte(g[i]);
            bytes[i * 4 + 2] = ToByte(b[i]);
            bytes[i * 4 + 3] = ToByte(a[i]);
        }
        return new Sprite(name, width, height, bytes);

        static byte ToByte(float v) => (byte)MathF.Round(Maths.Clamp01(v) * 255f);
    }
}

/// <summary>Signed distances (negative inside) for the painter's shapes.</summary>
public static class Sdf
{
    public static float Circle(Vector2 p, Vector2 center, float radius) => (p - center).Length() - radius;

    public static float RoundedBox(Vector2 p, Vector2 min, Vector2 max, float radius)
    {
        var center = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        // Capped at half the shorter side, where the box becomes a pill.
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        var q = Vector2.Abs(p - center) - half + new Vector2(radius);
        // The first term measures outside the inner box, the second is negative within it.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        float len = ba.LengthSquared();
        // A segment of no length is treated as a point, avoiding 0 / 0.
        float h = len <= 0f ? 0f : Maths.Clamp01(Vector2.Dot(pa, ba) / len);
        return (pa - ba * h).Length();
    }

    public static float Polygon(Vector2 p, Vector2[] v)
    {
        // Distances stay squared until the single root at the end. At least one point is required.
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var bq = w - e * Maths.Clamp01(Vector2.Dot(w, e) / e.LengthSquared());
            d = MathF.Min(d, bq.LengthSquared());
            // True together, or false together, when the edge crosses p's height on one particular
            // side of p. Each crossing flips the sign, so an odd count means inside. Pairing >=
            // with < counts a vertex exactly at that height once.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }
}
