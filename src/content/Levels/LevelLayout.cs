namespace MallowDash.Content.Levels;

/// <summary>A stretch of the player's path with no ground, from <see cref="Start"/> to <see cref="End"/> on the lane's centre line.</summary>
public sealed record GapSpan(Vector3 Start, Vector3 End, int PiecesBefore)
{
    public float Length => Vector3.Distance(Start, End);
}

/// <summary>
/// What a bot (or a test) needs to know to play a level, in world coordinates: the player's lane runs
/// straight along +z at <see cref="LaneX"/>, from the spawn point over the bridge and the path to the
/// finish. Everything on the lane is listed in the order it is met.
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

    /// <summary>The lane's centre line at a given world z.</summary>
    public Vector3 OnLane(float z) => new(LaneX, SpawnPoint.Y, z);

    public static LevelLayout From(LevelDefinition level, int levelIndex, float spawnHeight)
    {
        var origin = LevelGeometry.LevelOrigin(levelIndex);
        int lane = LevelGeometry.PlayerLane(level);
        float x = origin.X + LevelGeometry.LaneX(level, lane);
        Vector3 At(float z, float y = 0f) => new(x, y, origin.Z + z);

        float pathStart = LevelGeometry.PathStartZ(level);
        var gaps = new List<GapSpan>();
        var pieces = new List<Vector3>();
        foreach (var gap in level.Path.Gaps)
        {
            gaps.Add(new GapSpan(At(pathStart + gap.At), At(pathStart + gap.At + gap.Length), gap.Pieces));
            float first = LevelGeometry.PieceRowStart(gap);
            for (int i = 0; i < gap.Pieces; i++) pieces.Add(At(pathStart + first + i * LevelGeometry.PieceSpacing, LevelBuilder.PieceHeight) + new Vector3(gap.Offset, 0f, 0f));
        }
        var coins = new List<Vector3>();
        foreach (var row in level.Path.Coins)
            for (int i = 0; i < row.Count; i++) coins.Add(At(pathStart + row.At + i * CoinRowDefinition.Spacing, LevelBuilder.CoinHeight));
        var traps = new List<Vector3>();
        foreach (var t in level.Path.Pendulums.Concat(level.Path.RotatingTraps).OrderBy(t => t.At)) traps.Add(At(pathStart + t.At));

        // The player's own part of the snow.
        float half = LevelBuilder.PlayerFieldHalfWidth;
        var snow = Bounds.FromMinMax(new Vector3(x - half, 0f, origin.Z), new Vector3(x + half, 0f, origin.Z + level.Start.SnowLength));

        return new LevelLayout(levelIndex, level.Name, level.FileName, level.Theme, level.Opponents.Count, level.Opponents.Speed, x,
            At(LevelBuilder.SpawnZ, spawnHeight) + new Vector3(LevelBuilder.PlayerSpawnOffsetX, 0f, 0f), snow,
            At(LevelGeometry.BridgeStartZ(level)), At(LevelGeometry.BridgeEndZ(level)), level.Bridge.Bricks, LevelGeometry.BrickWidth,
            At(pathStart), At(LevelGeometry.PathEndZ(level)), level.Path.Width,
            gaps, pieces, coins, traps, At(LevelGeometry.FinishZ(level), 1f));
    }
}
