namespace MallowDash.Content.Levels;

/// <summary>
/// Where everything of a level goes, in the level's own space: the racers run along +z, the start
/// area begins at z = 0, walking surfaces have their top at y = 0, and lane 0 is the leftmost (−x).
/// The builder, the validator and the layout record all measure from here, so they agree.
/// </summary>
public static class LevelGeometry
{
    /// <summary>Centre to centre distance of two racers' lanes.</summary>
    public const float LaneSpacing = 6.5f;

    public const float BrickWidth = 1.4f;
    public const float BrickLength = 1f;
    public const float BrickThickness = 0.3f;

    /// <summary>The opponents' path strips; the player's is as wide as the file says.</summary>
    public const float OpponentPathWidth = 2.6f;

    /// <summary>Height of the opponents' walking surface over the ground, so that their 1.1 m brick ray starts above the brick it stands on.</summary>
    public const float NavLift = 0.05f;

    /// <summary>Top of the water volume that fails the player: well below any ground or spawn ray (1 m from a pivot about 0.9 m above the feet).</summary>
    public const float WaterVolumeTop = -1.5f;

    /// <summary>The water surface as drawn.</summary>
    public const float WaterSurface = -1.2f;

    public const float PieceSpacing = 0.8f;

    /// <summary>How far sideways a row of pieces may lie from the middle of the player's lane.</summary>
    public const float MaxRowOffset = 3.4f;

    /// <summary>A row further sideways than this lies on a shelf of ground beside the path.</summary>
    public static bool RowNeedsShelf(GapDefinition gap, float pathWidth) => MathF.Abs(gap.Offset) + 0.6f > pathWidth * 0.5f;

    /// <summary>The last piece of a row lies this far before its gap.</summary>
    public const float PieceRowToGap = 1.5f;

    /// <summary>Solid ground wanted before a row of pieces (after the path start or the previous gap).</summary>
    public const float SolidRunBeforeRow = 4f;

    public const float SolidRunBeforeFinish = 6f;

    /// <summary>Coins and traps stay this far from a gap: triggers over a gap would be taken for ground.</summary>
    public const float ClearanceAroundGaps = 1f;

    /// <summary>Traps stay this far before the first piece of a row (a knocked character lands before it collects).</summary>
    public const float TrapToRow = 5f;

    /// <summary>Half the length of a rotating trap's bar.</summary>
    public const float TrapArm = 1.5f;

    /// <summary>The finish gate stands this far before the end of the path; the rest is the podium.</summary>
    public const float FinishBeforePathEnd = 3f;

    /// <summary>A turn bends at least this far beyond the outermost lane's offset, so the innermost lane still has room.</summary>
    public const float MinTurnRadiusMargin = 4f;

    /// <summary>Set pieces keep this far (times their scale) from the middle of the outermost lanes.</summary>
    public const float LaneClearance = 4f;

    /// <summary>Levels stand side by side in the game scene, this far apart along x.</summary>
    public const float LevelSpacing = 120f;

    /// <summary>
    /// Pieces that a run across a gap of <paramref name="gapLength"/> metres spends: one ground cube per
    /// metre or so (a cube is laid when the ray under the character finds nothing), plus one for the
    /// frame that steps off the edge.
    /// </summary>
    public static int PiecesToCross(float gapLength) => (int)MathF.Ceiling(gapLength) + 1;

    public static float PieceRowStart(GapDefinition gap) => gap.At - PieceRowToGap - (gap.Pieces - 1) * PieceSpacing;

    public static int LaneCount(LevelDefinition level) => level.Opponents.Count + 1;

    /// <summary>The player races in the middle lane (the left one of the middle two for an even count).</summary>
    public static int PlayerLane(LevelDefinition level) => (LaneCount(level) - 1) / 2;

    public static float LaneX(LevelDefinition level, int lane) => (lane - (LaneCount(level) - 1) * 0.5f) * LaneSpacing;

    public static float FieldWidth(LevelDefinition level) => LaneCount(level) * LaneSpacing + 3f;

    public static float BridgeStartZ(LevelDefinition level) => level.Start.Length;

    public static float BridgeEndZ(LevelDefinition level) => level.Start.Length + level.Bridge.Bricks * BrickLength;

    /// <summary>Sideways offset of a lane from the player's, the course line's middle.</summary>
    public static float LaneOffset(LevelDefinition level, int lane) => LaneX(level, lane) - LaneX(level, PlayerLane(level));

    public static float PathStartZ(LevelDefinition level) => BridgeEndZ(level);

    public static float PathEndZ(LevelDefinition level) => PathStartZ(level) + level.Path.Length;

    public static float FinishZ(LevelDefinition level) => PathEndZ(level) - FinishBeforePathEnd;

    /// <summary>The opponents' lanes, left to right, skipping the player's.</summary>
    public static IEnumerable<int> OpponentLanes(LevelDefinition level)
    {
        int player = PlayerLane(level);
        for (int lane = 0; lane < LaneCount(level); lane++)
            if (lane != player) yield return lane;
    }

    /// <summary>The navigation area of a lane (area 0 is the shared start field).</summary>
    public static int LaneArea(int lane) => lane + 1;

    public static Vector3 LevelOrigin(int levelIndex) => new(levelIndex * LevelSpacing, 0f, 0f);
}
