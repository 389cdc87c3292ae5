namespace MallowDash.Content.Levels;

/// <summary>
/// One level as its data file describes it, after validation: every value is in range and the pieces
/// fit together (segments joined, gaps on the path, rows of pieces before them, hazards and coins on
/// solid ground). Distances are metres; along-path positions (<c>at</c>) are measured from the start
/// of the short path, along its middle.
/// </summary>
public sealed record LevelDefinition(
    string FileName,
    string Name,
    DesignType Theme,
    StartAreaDefinition Start,
    BridgeDefinition Bridge,
    PathDefinition Path,
    OpponentsDefinition Opponents)
{
    public int FormatVersion { get; init; } = 1;

    /// <summary>Set pieces of the theme placed beside the course and on the water.</summary>
    public IReadOnlyList<PropDefinition> Props { get; init; } = [];

    /// <summary>The table the hazards were read with; the builder builds them through it.</summary>
    public HazardTable HazardKinds { get; init; } = HazardTable.Default;
}

/// <summary>How the start area is outlined: a plain box, or with its back corners cut off by fences.</summary>
public enum StartShape { Box, Cut }

/// <summary>A patch of snow in the start area: its middle <see cref="X"/> metres right of the player's lane, from <see cref="Z"/> metres in, <see cref="Width"/> by <see cref="Length"/>. Every racer's part of the field gets the same patch.</summary>
public sealed record SnowPatch(float X, float Z, float Width, float Length)
{
    public float End => Z + Length;
}

/// <summary>The start area: <see cref="Length"/> deep; its snow lies in <see cref="Snow"/> (the first <see cref="SnowLength"/> metres across the whole field when the file gives no patches).</summary>
public sealed record StartAreaDefinition(float Length, float SnowLength)
{
    public StartShape Shape { get; init; } = StartShape.Box;
    public IReadOnlyList<SnowPatch> Snow { get; init; } = [];

    /// <summary>
    /// Bricks' worth of snow a second of rolling gathers on this level's snow (1 on plain snow): the
    /// snowball still grows by the second, but deep snow makes the gathering short where the level
    /// wants its race on the path. The racers' bags fill at the same rate.
    /// </summary>
    public float SnowRate { get; init; } = 1f;

    /// <summary>Candy blocks and posts standing in the player's part of the field, to steer round.</summary>
    public IReadOnlyList<StartObstacle> Obstacles { get; init; } = [];
}

public enum ObstacleKind { Block, Post }

/// <summary>An obstacle in the player's part of the field: its middle <see cref="X"/> metres right of the player's lane and <see cref="Z"/> metres in, <see cref="Size"/> metres across.</summary>
public sealed record StartObstacle(ObstacleKind Kind, float X, float Z, float Size = 1f);

/// <summary>Whether the player's path carries low rails where it forgives a misjudged steer.</summary>
public enum PathEdges { Low, None }

public enum SegmentKind { Straight, Turn, Ramp, Narrow }

/// <summary>
/// A stretch of the course, joined to the end of the one before: straight on; turning by
/// <see cref="Angle"/> degrees (right is +) evenly along its length; a ramp rising (or, negative,
/// falling) by <see cref="Rise"/> metres; or a straight stretch narrowed to <see cref="Width"/>.
/// </summary>
public sealed record SegmentDefinition(SegmentKind Kind, float Length, float Angle = 0f, float Rise = 0f, float Width = 0f);

/// <summary>Each racer's bridge lane: <see cref="Bricks"/> metres of bricks over the water, straight or along <see cref="Segments"/>.</summary>
public sealed record BridgeDefinition(int Bricks)
{
    public IReadOnlyList<SegmentDefinition> Segments { get; init; } = [];
}

/// <summary>The short path from the end of the bridge to the finish gate.</summary>
public sealed record PathDefinition(
    float Length,
    float Width,
    IReadOnlyList<GapDefinition> Gaps,
    IReadOnlyList<CoinRowDefinition> Coins,
    IReadOnlyList<HazardDefinition> Hazards)
{
    /// <summary>The path's shape, in order; empty for one straight stretch.</summary>
    public IReadOnlyList<SegmentDefinition> Segments { get; init; } = [];

    /// <summary>
    /// Where the path leaves the bridge it is wider, since a runner coming off the bricks often
    /// steers too late: <see cref="ExitWidth"/> for the first <see cref="ExitLength"/> metres, then
    /// easing back to <see cref="Width"/>. Null: <see cref="DefaultExitExtra"/> wider than the path.
    /// </summary>
    public float? ExitWidthGiven { get; init; }

    public float ExitWidth => ExitWidthGiven ?? MathF.Min(Width + DefaultExitExtra, MaxExitWidth);

    public float ExitLength { get; init; } = DefaultExitLength;

    /// <summary>Metres the path widens by on its turns (eased in before and out after each).</summary>
    public float BendWiden { get; init; } = DefaultBendWiden;

    /// <summary>Low rails along both sides of the wide exit off the bridge (never beside a shelf of pieces).</summary>
    public PathEdges Edges { get; init; } = PathEdges.Low;

    public const float DefaultExitExtra = 1.5f, MaxExitWidth = 6f, DefaultExitLength = 8f, DefaultBendWiden = 1f;
}

/// <summary>
/// A gap in the player's path at <see cref="At"/>, <see cref="Length"/> long, with a row of <see cref="Pieces"/> placables before it.
/// <see cref="Offset"/> moves the player's row sideways (metres, right is positive): a row beyond the reach of a character
/// running straight down the middle lies on a shelf beside the path and needs a steer to collect.
/// </summary>
public sealed record GapDefinition(float At, float Length, int Pieces, float Offset = 0f);

/// <summary><see cref="Count"/> coins in a row from <see cref="At"/>, one every <see cref="CoinRowDefinition.Spacing"/> metres.</summary>
public sealed record CoinRowDefinition(float At, int Count)
{
    public const float Spacing = 1.5f;
    public float End => At + (Count - 1) * Spacing;
}

/// <summary>A hazard of a kind of the <see cref="HazardTable"/> at <see cref="At"/> on the path, with the values of the kind's fields (defaults filled in).</summary>
public sealed record HazardDefinition(string Kind, float At, IReadOnlyDictionary<string, float> Values)
{
    public float this[string field] => Values.TryGetValue(field, out float v) ? v : 0f;
}

/// <summary>A set piece of the level's theme: <see cref="Piece"/> names it, <see cref="At"/> metres along the course from the start of the bridge, <see cref="Side"/> metres right (+) or left (−) of the player's lane.</summary>
public sealed record PropDefinition(string Piece, float At, float Side, float Scale = 1f);

/// <summary>The computer racers: how many, and how fast they walk (m/s); <see cref="Speeds"/> may give each racer its own.</summary>
public sealed record OpponentsDefinition(int Count, float Speed)
{
    public IReadOnlyList<float> Speeds { get; init; } = [];

    /// <summary>
    /// The seed of the racers' own wander for snow (null: the game's shared random numbers). A made
    /// level sets it, so that the race a player runs has the racers of the bot's trial.
    /// </summary>
    public int? WanderSeed { get; init; }

    public float SpeedOf(int racer) => racer < Speeds.Count ? Speeds[racer] : Speed;
}
