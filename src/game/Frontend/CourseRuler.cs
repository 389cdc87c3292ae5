namespace MallowDash.Game.Frontend;

/// <summary>
/// Measures how far along a course a point on the ground is, in metres from the course line's first
/// point: the line's first leg runs on backwards before it and its last leg runs on past the end. Each
/// leg owns the band of ground between the lines square across the course at its two ends (across the
/// heading the course has there when it is given, otherwise halving the bend), and a point is placed in
/// that band in proportion, so a racer on a lane beside the line, inside or outside a turn, reads the
/// same distance as one on the line abreast of it, and the reading never jumps at a bend.
/// A point is found by walking from the leg it was on last time, so a racer that moves costs a leg or
/// two per frame rather than a look at the whole line.
/// </summary>
public sealed class CourseRuler
{
    private readonly Vector2[] starts;
    private readonly Vector2[] directions;
    private readonly float[] stations;
    private readonly float[] lengths;
    // Slope of the cut line at each leg's near and far end, as along-the-leg per sideways metre.
    private readonly float[] nearCut;
    private readonly float[] farCut;

    /// <summary>Length of the line in metres.</summary>
    public float Length { get; }

    /// <summary>
    /// A ruler along <paramref name="line"/> (heights are ignored; repeated points are skipped), with the
    /// course's heading at each of its points when known: where a straight runs into a turn the bend
    /// between the two legs is not the course's heading there, and lanes far out beside it would read
    /// a few centimetres off for every metre out.
    /// </summary>
    public CourseRuler(IReadOnlyList<Vector3> line, IReadOnlyList<Vector3>? headings = null)
    {
        bool headed = headings is not null && headings.Count == line.Count;
        var points = new List<Vector2>();
        var heads = new List<Vector2>();
        for (int k = 0; k < line.Count; k++)
        {
            var flat = new Vector2(line[k].X, line[k].Z);
            if (points.Count > 0 && Vector2.DistanceSquared(flat, points[^1]) <= 1e-6f) continue;
            points.Add(flat);
            var h = headed ? new Vector2(headings![k].X, headings[k].Z) : Vector2.Zero;
            heads.Add(h.LengthSquared() > 1e-8f ? Vector2.Normalize(h) : Vector2.Zero);
        }
        if (points.Count == 0) points.Add(Vector2.Zero);
        if (points.Count == 1) points.Add(points[0] + Vector2.UnitY);
        while (heads.Count < points.Count) heads.Add(Vector2.Zero);

        int legs = points.Count - 1;
        starts = new Vector2[legs];
        directions = new Vector2[legs];
        stations = new float[legs];
        lengths = new float[legs];
        nearCut = new float[legs];
        farCut = new float[legs];
        float s = 0f;
        for (int i = 0; i < legs; i++)
        {
            var d = points[i + 1] - points[i];
            starts[i] = points[i];
            lengths[i] = d.Length();
            directions[i] = d / lengths[i];
            stations[i] = s;
            s += lengths[i];
        }
        Length = s;
        for (int i = 0; i <= legs; i++)
        {
            // Without a heading the cut at a bend runs across the mean of the two legs' headings.
            var heading = heads[i];
            if (heading == Vector2.Zero)
            {
                var mean = directions[Math.Max(i - 1, 0)] + directions[Math.Min(i, legs - 1)];
                heading = mean.LengthSquared() < 1e-8f ? directions[Math.Min(i, legs - 1)] : Vector2.Normalize(mean);
            }
            if (i > 0) farCut[i - 1] = Cut(directions[i - 1], heading);
            if (i < legs) nearCut[i] = Cut(directions[i], heading);
        }
    }

    // Along the leg per metre sideways, following the cut line square across the heading.
    private static float Cut(Vector2 leg, Vector2 heading)
    {
        var across = Right(heading);
        float sideways = Vector2.Dot(across, Right(leg));
        return MathF.Abs(sideways) < 1e-4f ? 0f : Vector2.Dot(across, leg) / sideways;
    }

    private static Vector2 Right(Vector2 d) => new(d.Y, -d.X);

    /// <summary>
    /// Metres along the line of <paramref name="point"/>. <paramref name="leg"/> is where the walk
    /// starts (any value on a first call) and is left on the leg that holds the point.
    /// </summary>
    public float Along(Vector3 point, ref int leg)
    {
        var p = new Vector2(point.X, point.Z);
        int last = starts.Length - 1;
        int i = Math.Clamp(leg, 0, last);
        int step = 0;
        float t = Fraction(i, p);
        // Walk toward the point; turning back means it lies on the cut between two legs.
        for (int walked = 0; walked <= last; walked++)
        {
            int next = t > 1f && i < last ? 1 : t < 0f && i > 0 ? -1 : 0;
            if (next == 0 || next == -step) break;
            step = next;
            i += next;
            t = Fraction(i, p);
        }
        if (i > 0) t = MathF.Max(t, 0f);
        if (i < last) t = MathF.Min(t, 1f);
        leg = i;
        return stations[i] + t * lengths[i];
    }

    /// <summary>Metres along the line of <paramref name="point"/>, looked for over the whole line.</summary>
    public float Along(Vector3 point)
    {
        int leg = 0;
        return Along(point, ref leg);
    }

    // Where the point lies between the leg's two cut lines, 0 at the near one and 1 at the far one.
    private float Fraction(int i, Vector2 p)
    {
        var offset = p - starts[i];
        float along = Vector2.Dot(offset, directions[i]);
        float side = Vector2.Dot(offset, Right(directions[i]));
        float near = side * nearCut[i];
        float far = lengths[i] + side * farCut[i];
        float span = far - near;
        return span > 1e-4f ? (along - near) / span : along / lengths[i];
    }
}
