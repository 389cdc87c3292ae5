namespace MallowDash.Content.Levels;

/// <summary>A stretch of the player's path with no ground, from <see cref="Start"/> to <see cref="End"/> on the lane's centre line.</summary>
public sealed record GapSpan(Vector3 Start, Vector3 End, int PiecesBefore)
{
    public float Length => Vector3.Distance(Start, End);
}

/// <summary>
/// What a bot (or a test) needs to know to play a level, in world coordinates: the player's lane leaves
/// the start area along +z at <see cref="LaneX"/> and runs from the spawn point over the bridge and the
/// path to the finish (bending where the course turns). Everything on the lane is listed in the order it is met.
/// </summary>
/// <param name="LevelIndex">Index in the game manager's level list (the stored level number).</param>
/// <param name="SnowArea">The player's part of the snow, fenced off from the racers' (a flat box at the snow's top).</param>
/// <param name="BridgeStart">Where the player's bridge leaves the start area, on the lane's centre line.</param>
/// <param name="BridgeEnd">Where the bridge reaches the path.</param>
/// <param name="PathEnd">Where the player's path strip ends (past the finish).</param>
/// <param name="BrickWidth">Width of the bridge lane; its sides are open water.</param>
/// <param name="PathWidth">Width of the player's path strip; its sides drop into water.</param>
public sealed record LevelLayout(
    int LevelIndex,
    string Name,
    string FileName,
    DesignType Theme,
    int Opponents,
    float OpponentSpeed,
    float LaneX,
    Vector3 SpawnPoint,
    Bounds SnowArea,
    Vector3 BridgeStart,
    Vector3 BridgeEnd,
    int Bricks,
    float BrickWidth,
    Vector3 PathStart,
    Vector3 PathEnd,
    float PathWidth,
    IReadOnlyList<GapSpan> Gaps,
    IReadOnlyList<Vector3> Pieces,
    IReadOnlyList<Vector3> Coins,
    IReadOnlyList<Vector3> Traps,
    Vector3 FinishPosition)
{
    /// <summary>Snow needed to lay the whole bridge, in seconds of rolling on snow with the default tuning.</summary>
    public float SecondsOfSnowForBridge => Bricks;

    /// <summary>The lane's centre line at a given world z, where the lane runs straight along z (the start area, a straight course).</summary>
    public Vector3 OnLane(float z) => new(LaneX, SpawnPoint.Y, z);

    public static LevelLayout From(LevelDefinition level, int levelIndex, float spawnHeight)
    {
        var origin = LevelGeometry.LevelOrigin(levelIndex);
        var course = CourseLine.For(level);
        int lane = LevelGeometry.PlayerLane(level);
        float x = origin.X + LevelGeometry.LaneX(level, lane);
        Vector3 At(float z, float y = 0f) => new(x, y, origin.Z + z);
        Vector3 OnCourse(float pathAt, float y = 0f, float lateral = 0f) => origin + course.Point(course.PathStart + pathAt, lateral) + Vector3.UnitY * y;

        var gaps = new List<GapSpan>();
        var pieces = new List<Vector3>();
        foreach (var gap in level.Path.Gaps)
        {
            gaps.Add(new GapSpan(OnCourse(gap.At), OnCourse(gap.At + gap.Length), gap.Pieces));
            float first = LevelGeometry.PieceRowStart(gap);
            for (int i = 0; i < gap.Pieces; i++) pieces.Add(OnCourse(first + i * LevelGeometry.PieceSpacing, LevelBuilder.PieceHeight, gap.Offset));
        }
        var coins = new List<Vector3>();
        foreach (var row in level.Path.Coins)
            for (int i = 0; i < row.Count; i++) coins.Add(OnCourse(row.At + i * CoinRowDefinition.Spacing, LevelBuilder.CoinHeight));
        var traps = new List<Vector3>();
        foreach (var t in level.Path.Hazards.OrderBy(t => t.At)) traps.Add(OnCourse(t.At));

        // The player's own part of the snow: its biggest patch (the whole width of its part in a version 1 file).
        float half = LevelBuilder.PlayerFieldHalfWidth;
        var patch = level.Start.Snow.Count == 0
            ? new SnowPatch(0f, 0f, half * 2f, level.Start.SnowLength)
            : level.Start.Snow.MaxBy(p => p.Width * p.Length)!;
        var snow = Bounds.FromMinMax(new Vector3(x + patch.X - patch.Width * 0.5f, 0f, origin.Z + patch.Z), new Vector3(x + patch.X + patch.Width * 0.5f, 0f, origin.Z + patch.End));

        return new LevelLayout(levelIndex, level.Name, level.FileName, level.Theme, level.Opponents.Count, level.Opponents.Speed, x,
            At(LevelBuilder.SpawnZ, spawnHeight) + new Vector3(LevelBuilder.PlayerSpawnOffsetX, 0f, 0f), snow,
            At(LevelGeometry.BridgeStartZ(level)), OnCourse(0f), level.Bridge.Bricks, LevelGeometry.BrickWidth,
            OnCourse(0f), OnCourse(level.Path.Length), level.Path.Width,
            gaps, pieces, coins, traps, OnCourse(level.Path.Length - LevelGeometry.FinishBeforePathEnd, 1f));
    }
}
