namespace MallowDash.Game.Autoplay;

/// <summary>
/// What the bot knows of a level: the player's lane as a line from the start of the bridge to the
/// finish (straight, or bending where the course turns), the snow to gather on, the lane's bricks,
/// and the gaps along the path. Built from the level's <see cref="CourseInfo"/> when it carries one,
/// otherwise read off the scene. Distances along the lane are measured from <see cref="BridgeStart"/>;
/// before it the line's first leg runs on backwards, past the finish its last leg runs on.
/// </summary>
public sealed class CourseMap
{
    private readonly List<Vector3> line = new();
    private readonly List<float> lengths = new();

    public Bounds SnowArea;

    /// <summary>Width of the bridge lane; the bot keeps to its middle.</summary>
    public float BridgeWidth = 1.4f;

    /// <summary>Width of the short path where it is not narrowed.</summary>
    public float PathWidth = 3f;

    /// <summary>Stretches of the path narrower than <see cref="PathWidth"/>: (from, to, width) along the lane.</summary>
    public readonly List<(float from, float to, float width)> Narrows = new();

    /// <summary>The player's bricks, from the near end of the bridge to the far one.</summary>
    public readonly List<BridgeBrick> Bricks = new();

    /// <summary>Gaps in the path as (start, end) distances along the lane.</summary>
    public readonly List<(float start, float end)> Gaps = new();

    /// <summary>The player's pieces on the path as (along, lateral), in the order they are met.</summary>
    public readonly List<(float along, float lateral)> Pieces = new();

    /// <summary>Distance along the lane at which the bridge ends and the path begins.</summary>
    public float BridgeLength;

    /// <summary>Distance along the lane of the finish.</summary>
    public float FinishAlong => lengths.Count == 0 ? 0f : lengths[^1];

    public CourseMap(IReadOnlyList<Vector3> laneLine, float bridgeLength)
    {
        foreach (var p in laneLine)
        {
            if (line.Count > 0 && Flat(p - line[^1]).LengthSquared() < 1e-6f) continue;
            lengths.Add(line.Count == 0 ? 0f : lengths[^1] + Flat(p - line[^1]).Length());
            line.Add(p);
        }
        if (line.Count == 1)
        {
            line.Add(line[0] + Vector3.UnitZ);
            lengths.Add(1f);
        }
        BridgeLength = bridgeLength;
    }

    public IReadOnlyList<Vector3> Line => line;

    public Vector3 BridgeStart => line[0];

    public Vector3 BridgeEnd => OnLane(BridgeLength);

    public Vector3 Finish => line[^1];

    /// <summary>The lane's direction at the start of the bridge.</summary>
    public Vector3 Direction => DirectionAt(0f);

    /// <summary>The lane's direction on the ground at a distance along it.</summary>
    public Vector3 DirectionAt(float along)
    {
        int i = Leg(along);
        return Vector3.Normalize(Flat(line[i + 1] - line[i]));
    }

    /// <summary>Right of the lane's direction at a distance along it.</summary>
    public Vector3 RightAt(float along)
    {
        var d = DirectionAt(along);
        return new Vector3(d.Z, 0f, -d.X);
    }

    public float Along(Vector3 p)
    {
        Project(p, out float along, out _);
        return along;
    }

    public float Lateral(Vector3 p)
    {
        Project(p, out _, out float lateral);
        return lateral;
    }

    public Vector3 OnLane(float along, float lateral = 0f)
    {
        LanePoint(along, out var onLine, out var right);
        return onLine + right * lateral;
    }

    /// <summary>
    /// The point on the lane's line at a distance along it and the way to its right there:
    /// <see cref="OnLane"/> is the one plus the other times the sideways place, so many places
    /// across the lane at one distance need the line looked up only once.
    /// </summary>
    public void LanePoint(float along, out Vector3 onLine, out Vector3 right)
    {
        int i = Leg(along);
        var a = line[i];
        var b = line[i + 1];
        float t = (along - lengths[i]) / MathF.Max(lengths[i + 1] - lengths[i], 1e-5f);
        var d = Vector3.Normalize(Flat(b - a));
        onLine = a + (b - a) * t;
        right = new Vector3(d.Z, 0f, -d.X);
    }

    /// <summary>Width of the path at a distance along it.</summary>
    public float PathWidthAt(float along)
    {
        foreach (var (from, to, width) in Narrows)
            if (along >= from && along <= to) return width;
        return PathWidth;
    }

    public int UnlaidBricks
    {
        get
        {
            int n = 0;
            foreach (var b in Bricks)
                if (b is not null && !b.IsDestroyed && !b.IsActive) n++;
            return n;
        }
    }

    // The leg holding a distance: the first for anything before the line, the last for anything past it.
    private int Leg(float along)
    {
        int lo = 0, hi = lengths.Count - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (lengths[mid] <= along) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    // The bot projects the same points frame after frame (every hazard standing where it stands, the
    // character's place twice a frame), and a projection walks the whole line: the answers for the
    // last points are kept, each exactly as it was computed.
    private readonly (Vector3 point, float along, float lateral, bool kept)[] projections = new (Vector3, float, float, bool)[64];

    private void Project(Vector3 p, out float along, out float lateral)
    {
        ref var entry = ref projections[(p.GetHashCode() & int.MaxValue) % projections.Length];
        if (entry.kept && entry.point == p)
        {
            along = entry.along;
            lateral = entry.lateral;
            return;
        }
        ProjectOnLine(p, out along, out lateral);
        entry = (p, along, lateral, true);
    }

    private void ProjectOnLine(Vector3 p, out float along, out float lateral)
    {
        along = 0f;
        lateral = 0f;
        float best = float.MaxValue;
        int last = line.Count - 2;
        for (int i = 0; i <= last; i++)
        {
            var a = line[i];
            var d = Flat(line[i + 1] - a);
            float len = lengths[i + 1] - lengths[i];
            float t = Vector3.Dot(Flat(p - a), d) / (len * len);
            if (i > 0) t = MathF.Max(t, 0f);
            if (i < last) t = MathF.Min(t, 1f);
            var q = a + d * t;
            var off = Flat(p - q);
            float distance = off.LengthSquared();
            if (distance >= best) continue;
            best = distance;
            along = lengths[i] + t * len;
            var unit = d / len;
            lateral = Vector3.Dot(off, new Vector3(unit.Z, 0f, -unit.X));
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The map of a level that carries its course, or null.</summary>
    public static CourseMap? FromCourse(Level level)
    {
        var info = level.GetComponent<CourseInfo>() ?? level.GetComponentInChildren<CourseInfo>(includeInactive: true);
        if (info is null || info.LaneLine.Count < 2) return null;
        var map = new CourseMap(info.LaneLine, info.BridgeLength)
        {
            SnowArea = info.SnowArea,
            BridgeWidth = info.BridgeWidth,
            PathWidth = info.PathWidth,
        };
        map.Narrows.AddRange(info.Narrows);
        map.Gaps.AddRange(info.Gaps);
        map.Pieces.AddRange(info.Pieces);
        // The lane's bricks: those over the lane's line between the bridge's ends.
        foreach (var brick in level.GetComponentsInChildren<BridgeBrick>(includeInactive: true))
        {
            var p = brick.transform.position;
            map.Project(p, out float along, out float lateral);
            if (MathF.Abs(lateral) < info.BridgeWidth * 0.5f && along > -0.5f && along < map.BridgeLength + 0.5f) map.Bricks.Add(brick);
        }
        map.Bricks.Sort((a, b) => map.Along(a.transform.position).CompareTo(map.Along(b.transform.position)));
        return map;
    }

    /// <summary>
    /// Reads the lane off a level's scene: the bricks nearest the player's spawn point make its
    /// bridge, the snow-tagged ground nearest the spawn its snow, the finish volume its end.
    /// Gaps are not known this way; the bot then simply takes every piece it can.
    /// </summary>
    public static CourseMap? FromScene(Level level, Vector3 spawn)
    {
        if (level is null || level.SuccessTrigger is null) return null;
        var finish = level.SuccessTrigger.transform.position;
        var bricks = level.GetComponentsInChildren<BridgeBrick>(includeInactive: true);
        if (bricks.Length == 0) return null;

        // The lane is the row of bricks whose sideways position is nearest the spawn's.
        var toFinish = Flat(finish - spawn);
        var forward = toFinish.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(toFinish);
        var right = new Vector3(forward.Z, 0f, -forward.X);
        float Side(Vector3 p) => Vector3.Dot(p - spawn, right);
        float nearest = Side(bricks.MinBy(b => MathF.Abs(Side(b.transform.position)))!.transform.position);
        var lane = bricks.Where(b => MathF.Abs(Side(b.transform.position) - nearest) < 0.5f)
                         .OrderBy(b => Vector3.Dot(b.transform.position - spawn, forward)).ToList();
        // Bricks are a metre long: the bridge runs from half a brick before the first to half after the last.
        var laneCentre = spawn + right * lane.Average(b => Side(b.transform.position));
        float firstAlong = Vector3.Dot(lane[0].transform.position - spawn, forward) - 0.5f;
        float lastAlong = Vector3.Dot(lane[^1].transform.position - spawn, forward) + 0.5f;
        var start = laneCentre + forward * firstAlong;
        // The finish on the lane's line, so that steering at it keeps to the lane.
        var end = laneCentre + forward * Vector3.Dot(finish - spawn, forward);
        var map = new CourseMap([start, end], lastAlong - firstAlong);
        map.Bricks.AddRange(lane);

        // Snow: the snow-tagged collider nearest the spawn point.
        Collider? snow = null;
        float best = float.MaxValue;
        foreach (var c in level.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (!c.gameObject.CompareTag("Snow")) continue;
            float d = Vector3.DistanceSquared(c.bounds.center, spawn);
            if (d < best) { best = d; snow = c; }
        }
        map.SnowArea = snow is not null && snow.bounds.size.X > 0f ? snow.bounds : new Bounds(spawn, new Vector3(6f, 0f, 6f));
        return map;
    }
}
