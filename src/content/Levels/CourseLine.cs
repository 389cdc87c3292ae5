namespace MallowDash.Content.Levels;

/// <summary>
/// The middle of the player's lane from the start of its bridge to the end of the path, in the level's
/// own space: it leaves the start area straight along +z and then follows the bridge's and the path's
/// segments (turns as even arcs, ramps as straight slopes). Every lane runs beside it at its own
/// sideways offset, so the builder, the checks and the layout record measure from this one line.
/// <c>s</c> is the distance along it from the start of the bridge; the path starts at <see cref="PathStart"/>.
/// </summary>
public sealed class CourseLine
{
    /// <summary>A point of the line: distance along it, position (walking surface) and heading in degrees (0 = +z, right is +).</summary>
    public readonly record struct Node(float S, Vector3 Position, float Yaw);

    /// <summary>Arcs are drawn as chords of at most this many degrees or metres.</summary>
    public const float ArcStepDegrees = 4f, ArcStepMetres = 1f;

    private readonly List<Node> nodes = new();
    private readonly List<(float from, float to, SegmentDefinition segment)> pathSegments = new();

    public float PathStart { get; }
    public float Length => nodes[^1].S;
    public float PathLength => Length - PathStart;
    public IReadOnlyList<Node> Nodes => nodes;

    /// <summary>The largest heading away from +z anywhere on the line, degrees.</summary>
    public float MaxHeading => nodes.Max(n => MathF.Abs(n.Yaw));

    private CourseLine(Vector3 start, IReadOnlyList<SegmentDefinition> bridge, IReadOnlyList<SegmentDefinition> path)
    {
        nodes.Add(new Node(0f, start, 0f));
        foreach (var segment in bridge) Add(segment);
        PathStart = Length;
        foreach (var segment in path)
        {
            float from = Length;
            Add(segment);
            pathSegments.Add((from - PathStart, Length - PathStart, segment));
        }
    }

    public static CourseLine For(LevelDefinition level)
    {
        var start = new Vector3(LevelGeometry.LaneX(level, LevelGeometry.PlayerLane(level)), 0f, LevelGeometry.BridgeStartZ(level));
        var bridge = level.Bridge.Segments.Count > 0 ? level.Bridge.Segments : [new SegmentDefinition(SegmentKind.Straight, level.Bridge.Bricks)];
        var path = level.Path.Segments.Count > 0 ? level.Path.Segments : [new SegmentDefinition(SegmentKind.Straight, level.Path.Length)];
        return new CourseLine(start, bridge, path)
        {
            exitWidth = level.Path.ExitWidth,
            exitLength = level.Path.ExitLength,
            bendWiden = level.Path.BendWiden,
        };
    }

    /// <summary>Metres over which the path eases between its own width and a wider exit or bend.</summary>
    public const float WidthEase = 3f;

    /// <summary>A bend is at its full width this far before it begins and after it ends.</summary>
    public const float BendLeadIn = 1.5f;

    private float exitWidth, exitLength, bendWiden;

    private void Add(SegmentDefinition segment)
    {
        var last = nodes[^1];
        if (segment.Length <= 0f) return;
        switch (segment.Kind)
        {
            case SegmentKind.Turn:
            {
                int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Max(MathF.Abs(segment.Angle) / ArcStepDegrees, segment.Length / ArcStepMetres)));
                float ds = segment.Length / steps;
                var p = last.Position;
                float yaw = last.Yaw;
                for (int i = 1; i <= steps; i++)
                {
                    // Each chord runs along the heading halfway through its bit of arc.
                    float mid = yaw + segment.Angle / steps * 0.5f;
                    p += Forward(mid) * ds;
                    yaw += segment.Angle / steps;
                    nodes.Add(new Node(last.S + ds * i, p, yaw));
                }
                break;
            }
            case SegmentKind.Ramp:
            {
                // Eased in and out: a sharp crest would throw a runner into the air (and a character in
                // the air lays its pieces as cubes), so the slope grows from nothing and fades to nothing.
                int steps = Math.Max(4, (int)MathF.Ceiling(segment.Length / ArcStepMetres));
                for (int i = 1; i <= steps; i++)
                {
                    float t = (float)i / steps;
                    float eased = t * t * (3f - 2f * t);
                    nodes.Add(new Node(last.S + segment.Length * t, last.Position + Forward(last.Yaw) * (segment.Length * t) + Vector3.UnitY * (segment.Rise * eased), last.Yaw));
                }
                break;
            }
            default:
                nodes.Add(new Node(last.S + segment.Length, last.Position + Forward(last.Yaw) * segment.Length, last.Yaw));
                break;
        }
    }

    public static Vector3 Forward(float yaw) => new(MathF.Sin(yaw * Maths.Deg2Rad), 0f, MathF.Cos(yaw * Maths.Deg2Rad));

    public static Vector3 Right(float yaw) => new(MathF.Cos(yaw * Maths.Deg2Rad), 0f, -MathF.Sin(yaw * Maths.Deg2Rad));

    private int NodeBefore(float s)
    {
        int lo = 0, hi = nodes.Count - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (nodes[mid].S <= s) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>Position and heading at <paramref name="s"/> (clamped to the line).</summary>
    public (Vector3 position, float yaw) At(float s)
    {
        s = Math.Clamp(s, 0f, Length);
        int i = NodeBefore(s);
        var a = nodes[i];
        var b = nodes[i + 1];
        float t = b.S - a.S < 1e-5f ? 0f : (s - a.S) / (b.S - a.S);
        return (Vector3.Lerp(a.Position, b.Position, t), a.Yaw + (b.Yaw - a.Yaw) * t);
    }

    /// <summary>A point <paramref name="lateral"/> metres right of the line at <paramref name="s"/>.</summary>
    public Vector3 Point(float s, float lateral = 0f)
    {
        var (p, yaw) = At(s);
        return p + Right(yaw) * lateral;
    }

    public Vector3 RightAt(float s) => Right(At(s).yaw);

    /// <summary>The heading of the stretch at <paramref name="s"/> as a rotation (local +z along the line).</summary>
    public Quaternion Rotation(float s) => Maths.Euler(0f, At(s).yaw, 0f);

    /// <summary>The distances along the line from <paramref name="from"/> to <paramref name="to"/> where it bends or slopes, both ends included.</summary>
    public List<float> Stations(float from, float to)
    {
        var result = new List<float> { from };
        foreach (var n in nodes)
            if (n.S > from + 0.05f && n.S < to - 0.05f) result.Add(n.S);
        result.Add(to);
        return result;
    }

    /// <summary>The path's segment holding a distance along the path (from the path's start), or null past its ends.</summary>
    public SegmentDefinition? PathSegmentAt(float at)
    {
        foreach (var (from, to, segment) in pathSegments)
            if (at >= from && at <= to) return segment;
        return null;
    }

    /// <summary>The path's segments with their spans along the path.</summary>
    public IReadOnlyList<(float from, float to, SegmentDefinition segment)> PathSegments => pathSegments;

    /// <summary>Width of the player's path at a distance along the path.</summary>
    public float PathWidthAt(float at, float width)
    {
        // Wider where a runner most often misjudges: off the bridge, and round the bends.
        float w = width;
        if (exitLength > 0f && exitWidth > width) w = MathF.Max(w, width + (exitWidth - width) * Ease(exitLength - at));
        if (bendWiden > 0f)
            foreach (var (from, to, segment) in pathSegments)
                if (segment.Kind == SegmentKind.Turn)
                    w = MathF.Max(w, width + bendWiden * Ease(MathF.Min(at - from, to - at) + BendLeadIn));
        foreach (var (from, to, segment) in pathSegments)
            if (segment.Kind == SegmentKind.Narrow && at >= from - 0.01f && at <= to + 0.01f) w = MathF.Min(w, segment.Width);
        return w;
    }

    // 1 from distance 0 inwards, 0 from WidthEase metres outside, linear between.
    private static float Ease(float inside) => Math.Clamp(1f + inside / WidthEase, 0f, 1f);


    /// <summary>
    /// The distances along the line from <paramref name="from"/> to <paramref name="to"/> at which the
    /// course bends or slopes, and every metre where the player's path eases its width: each slab of
    /// the path between two of them has one width.
    /// </summary>
    public List<float> WidthStations(float from, float to, float width)
    {
        var result = Stations(from, to);
        var extra = new List<float>();
        for (int i = 1; i < result.Count; i++)
        {
            float a = result[i - 1], b = result[i];
            int pieces = (int)MathF.Ceiling((b - a) / 1f);
            if (pieces < 2) continue;
            float wa = PathWidthAt(a - PathStart, width), wb = PathWidthAt(b - PathStart, width);
            bool varies = false;
            for (int k = 1; k < pieces && !varies; k++)
                varies = MathF.Abs(PathWidthAt(a + (b - a) * k / pieces - PathStart, width) - wa) > 0.01f;
            if (!varies && MathF.Abs(wa - wb) < 0.01f) continue;
            for (int k = 1; k < pieces; k++) extra.Add(a + (b - a) * k / pieces);
        }
        result.AddRange(extra);
        result.Sort();
        return result;
    }

    /// <summary>Whether the path keeps one heading and one height from <paramref name="from"/> to <paramref name="to"/> (along the path).</summary>
    public bool StraightAndFlat(float from, float to)
    {
        foreach (var (a, b, segment) in pathSegments)
            if (b > from && a < to && segment.Kind is SegmentKind.Turn or SegmentKind.Ramp) return false;
        return true;
    }

    /// <summary>Whether the path is flat (no ramp) from <paramref name="from"/> to <paramref name="to"/> (along the path).</summary>
    public bool Flat(float from, float to)
    {
        foreach (var (a, b, segment) in pathSegments)
            if (b > from && a < to && segment.Kind == SegmentKind.Ramp) return false;
        return true;
    }
}
