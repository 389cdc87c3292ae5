namespace MallowDash.Content.Levels;

/// <summary>
/// One level as its data file describes it, after validation: every value is in range and the pieces
/// fit together (gaps on the path, rows of pieces before them, traps and coins on solid ground).
/// Distances are metres; along-path positions (<c>at</c>) are measured from the start of the short path.
/// </summary>
public sealed record LevelDefinition(
    string FileName,
    string Name,
    DesignType Theme,
    StartAreaDefinition Start,
    BridgeDefinition Bridge,
    PathDefinition Path,
    OpponentsDefinition Opponents);

/// <summary>The start area: <see cref="Length"/> deep, of which the first <see cref="SnowLength"/> metres are snow.</summary>
public sealed record StartAreaDefinition(float Length, float SnowLength);

/// <summary>Each racer's bridge lane: <see cref="Bricks"/> bricks of one metre, end to end, over the water.</summary>
public sealed record BridgeDefinition(int Bricks);

/// <summary>The short path from the end of the bridge to the finish gate.</summary>
public sealed record PathDefinition(
    float Length,
    float Width,
    IReadOnlyList<GapDefinition> Gaps,
    IReadOnlyList<CoinRowDefinition> Coins,
    IReadOnlyList<TrapDefinition> Pendulums,
    IReadOnlyList<TrapDefinition> RotatingTraps);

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

/// <summary>A pendulum or a rotating trap across the path at <see cref="At"/>; <see cref="Speed"/> 0 keeps the component's default.</summary>
public sealed record TrapDefinition(float At, float Speed);

/// <summary>The computer racers: how many, and how fast they walk (m/s).</summary>
public sealed record OpponentsDefinition(int Count, float Speed);
