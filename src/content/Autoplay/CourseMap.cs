namespace MallowDash.Content.Autoplay;

/// <summary>
/// What the bot knows of a level: the player's lane as a straight line from the bridge to the
/// finish, the snow to gather on, the lane's bricks, and the gaps and traps along the path. Built
/// from the level's layout record when the level carries one, otherwise read off the scene.
/// Distances along the lane are measured from <see cref="BridgeStart"/>.
/// </summary>
public sealed class CourseMap
{
    public Vector3 BridgeStart;
    public Vector3 BridgeEnd;
    public Vector3 Finish;
    public Bounds SnowArea;

    /// <summary>Width of the bridge lane; the bot keeps to its middle.</summary>
    public float BridgeWidth = 1.4f;

    /// <summary>Width of the short path.</summary>
    public float PathWidth = 3f;

    /// <summary>The player's bricks, from the near end of the bridge to the far one.</summary>
    public readonly List<BridgeBrick> Bricks = new();

    /// <summary>Gaps in the path as (start, end) distances along the lane.</summary>
    public readonly List<(float start, float end)> Gaps = new();

    /// <summary>The player's pieces on the path as (along, lateral), in the order they are met.</summary>
    public readonly List<(float along, float lateral)> Pieces = new();

    /// <summary>Traps on the path, as distances along the lane.</summary>
    public readonly List<float> Traps = new();

    /// <summary>The lane's direction on the ground, from the bridge towards the finish.</summary>
    public Vector3 Direction
    {
        get
        {
            var d = Finish - BridgeStart;
            d.Y = 0f;
            return d.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(d);
        }
    }

    /// <summary>Right of the lane's direction, on the ground.</summary>
    public Vector3 Right
    {
        get
        {
            var d = Direction;
            return new Vector3(d.Z, 0f, -d.X);
        }
    }

    public float Along(Vector3 p) => Vector3.Dot(p - BridgeStart, Direction);

    public float Lateral(Vector3 p) => Vector3.Dot(p - BridgeStart, Right);

    public Vector3 OnLane(float along, float lateral = 0f) => BridgeStart + Direction * along + Right * lateral;

    public float BridgeLength => Along(BridgeEnd);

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

    /// <summary>The map of a level the content built, from the layout record on its root; null for other levels.</summary>
    public static CourseMap? FromLayout(Level level)
    {
        var info = level.GetComponent<MallowDash.Content.Levels.LevelLayoutInfo>()
                   ?? level.GetComponentInChildren<MallowDash.Content.Levels.LevelLayoutInfo>(includeInactive: true);
        if (info?.Layout is not { } layout) return null;
        var map = new CourseMap
        {
            BridgeStart = layout.BridgeStart,
            BridgeEnd = layout.BridgeEnd,
            Finish = new Vector3(layout.LaneX, layout.BridgeStart.Y, layout.FinishPosition.Z),
            SnowArea = layout.SnowArea,
            BridgeWidth = layout.BrickWidth,
            PathWidth = layout.PathWidth,
        };
        foreach (var gap in layout.Gaps) map.Gaps.Add((map.Along(gap.Start), map.Along(gap.End)));
        foreach (var trap in layout.Traps) map.Traps.Add(map.Along(trap));
        foreach (var piece in layout.Pieces) map.Pieces.Add((map.Along(piece), map.Lateral(piece)));
        // The lane's bricks: those over the lane's line between the bridge's ends.
        foreach (var brick in level.GetComponentsInChildren<BridgeBrick>(includeInactive: true))
        {
            var p = brick.transform.position;
            float along = map.Along(p);
            if (MathF.Abs(map.Lateral(p)) < layout.BrickWidth * 0.5f && along > -0.5f && along < map.BridgeLength + 0.5f) map.Bricks.Add(brick);
        }
        map.Bricks.Sort((a, b) => map.Along(a.transform.position).CompareTo(map.Along(b.transform.position)));
        return map;
    }

    /// <summary>
    /// Reads the lane off a level's scene: the bricks nearest the player's spawn point make its
    /// bridge, the snow-tagged ground nearest the spawn its snow, the finish volume its end.
    /// Gaps and traps are not known this way; the bot then simply takes every piece it can.
    /// </summary>
    public static CourseMap? FromScene(Level level, Vector3 spawn)
    {
        if (level is null || level.SuccessTrigger is null) return null;
        var map = new CourseMap { Finish = level.SuccessTrigger.transform.position };
        var bricks = level.GetComponentsInChildren<BridgeBrick>(includeInactive: true);
        if (bricks.Length == 0) return null;

        // The lane is the row of bricks whose sideways position is nearest the spawn's.
        var toFinish = map.Finish - spawn;
        toFinish.Y = 0f;
        var forward = toFinish.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(toFinish);
        var right = new Vector3(forward.Z, 0f, -forward.X);
        float Side(Vector3 p) => Vector3.Dot(p - spawn, right);
        float nearest = Side(bricks.MinBy(b => MathF.Abs(Side(b.transform.position)))!.transform.position);
        var lane = bricks.Where(b => MathF.Abs(Side(b.transform.position) - nearest) < 0.5f)
                         .OrderBy(b => Vector3.Dot(b.transform.position - spawn, forward)).ToList();
        map.Bricks.AddRange(lane);
        // Bricks are a metre long: the bridge runs from half a brick before the first to half after the last.
        var laneCentre = spawn + right * lane.Average(b => Side(b.transform.position));
        float firstAlong = Vector3.Dot(lane[0].transform.position - spawn, forward) - 0.5f;
        float lastAlong = Vector3.Dot(lane[^1].transform.position - spawn, forward) + 0.5f;
        map.BridgeStart = laneCentre + forward * firstAlong;
        map.BridgeEnd = laneCentre + forward * lastAlong;
        // The finish on the lane's line, so that steering at it keeps to the lane.
        map.Finish = laneCentre + forward * Vector3.Dot(map.Finish - spawn, forward);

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
