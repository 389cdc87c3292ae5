namespace MallowDash.Content.Levels;

/// <summary>
/// Draws one draft of a made level from its plan: the bridge, the path's stretches (turns, bends
/// out and back, ramps, narrow stretches), the gaps with their rows of pieces in the middle, off it
/// and on shelves beside the path, the hazards where a late dodge has room, the coins and the
/// theme's set pieces. Each part is placed where the file checks allow it; a draft that finds no
/// room for what its plan asks is null, and the generator draws the next.
/// </summary>
internal static class LevelDraft
{
    /// <summary>How far sideways a row on a shelf beside the path lies, and a row off the middle of the path itself.</summary>
    private const float ShelfOffset = 3.1f, AsideOffset = 1.4f;

    public static LevelDefinition? Draw(Random rng, string file, string name, DesignType theme, float d, HazardTable table, MadeLevelPlan plan)
    {
        float Pick(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        static float Round(float v) => MathF.Round(v * 2f) / 2f;
        int opponents = d < 0.7f ? 3 : 4;
        float needed = 13f + LevelGeometry.MinTurnRadiusMargin + 1f;

        // The bridge is sized to the path: the snow it asks for is gathered at a brick a second, and
        // that time and the crossing must stay well under half of the race.
        // Deeper snow (a higher rate) pays for a longer bridge in the same time.
        float rate = MathF.Round(Pick(1f, 1.2f + 0.4f * plan.Rise) * 20f) / 20f;
        int bricks = Math.Clamp((int)MathF.Round((plan.PathLength * Pick(0.06f, 0.08f) + 1f) * rate), 7, 18);
        var bridge = new List<SegmentDefinition>();
        float heading = 0f;
        if (bricks >= 10 && rng.NextDouble() < 0.45)
        {
            float angle = Round(Pick(15f, 25f)) * (rng.Next(2) == 0 ? -1f : 1f);
            float turn = MathF.Ceiling(needed * MathF.Abs(angle) * Maths.Deg2Rad) + 1f;
            float before = 3f, after = bricks - before - turn;
            if (after < 2f) { after = 2f; bricks = (int)(before + turn + after); }
            bridge.Add(new SegmentDefinition(SegmentKind.Straight, before));
            bridge.Add(new SegmentDefinition(SegmentKind.Turn, turn, Angle: angle));
            bridge.Add(new SegmentDefinition(SegmentKind.Straight, after));
            heading = angle;
        }

        var path = PathShape(rng, plan, d, needed, ref heading, out float length);
        if (path is null) return null;

        var start = StartField(rng, plan, rate);
        float exitLength = Round(Pick(8f, 10f));
        var bridgeDef = new BridgeDefinition(bridge.Count > 0 ? (int)bridge.Sum(s => s.Length) : bricks) { Segments = bridge };
        var opponentsDef = new OpponentsDefinition(opponents, LevelGenerator.MinRacerSpeed);
        LevelDefinition Make(List<GapDefinition> gaps, List<CoinRowDefinition> coins, List<HazardDefinition> hazards, List<PropDefinition> props) =>
            new(file, name, theme, start, bridgeDef, new PathDefinition(length, LevelGenerator.PathWidth, gaps, coins, hazards) { Segments = path, ExitLength = exitLength }, opponentsDef)
            {
                FormatVersion = LevelFileReader.FormatVersion,
                HazardKinds = table,
                Props = props,
            };

        var gapList = Gaps(rng, plan, length, gaps => Make(gaps, [], [], []));
        if (gapList is null) return null;
        var hazardList = Hazards(rng, plan, table, path, length, gapList, hazards => Make(gapList, [], hazards, []));
        if (hazardList is null) return null;

        // Coins where they fit, and the theme's set pieces beside the course.
        var coinList = new List<CoinRowDefinition>();
        for (int c = 0; c < 3; c++)
        {
            var row = new CoinRowDefinition(Round(Pick(2f, length - 10f)), 3 + rng.Next(3));
            if (LevelFileReader.Check(Make(gapList, [.. coinList, row], hazardList, [])).Count == 0) coinList.Add(row);
        }
        var pieceNames = ThemeProps.Pieces(theme);
        var propList = new List<PropDefinition>();
        float courseLength = bridgeDef.Bricks + length;
        for (int k = 0; k < 6; k++)
        {
            float scale = MathF.Round(Pick(1f, 1.5f) * 10f) / 10f;
            float side = k % 2 == 0 ? -13f - 4f * scale - 1.5f - Pick(0f, 6f) : 13f + 4f * scale + 1.5f + Pick(0f, 6f);
            propList.Add(new PropDefinition(pieceNames[rng.Next(pieceNames.Count)], Round(Pick(0f, courseLength - 4f)), Round(side), scale));
        }
        var made = Make(gapList, coinList, hazardList, propList);
        float speed = LevelGenerator.FirstGuessSpeed(bridgeDef.Bricks, length, hazardList.Count, gapList.Count, plan.TargetMargin);
        return made with { Opponents = opponentsDef with { Speed = speed } };
    }

    /// <summary>
    /// The start field: its depth and outline, a main patch of snow over most of it (the one a racer
    /// sweeps, placed a little to one side or the other), up to two small patches beside it, the
    /// snow's depth, and from the first levels on a few posts and blocks along its sides to steer
    /// round, more as the count rises. Obstacles keep to the field's sides, clear of the spawn and
    /// of the run-up to the bridge.
    /// </summary>
    private static StartAreaDefinition StartField(Random rng, MadeLevelPlan plan, float snowRate)
    {
        float Pick(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        static float Round(float v) => MathF.Round(v * 2f) / 2f;
        static float Inward(float v) => MathF.Truncate(v * 2f) / 2f;
        const float half = LevelBuilder.PlayerFieldHalfWidth;

        float field = Round(Pick(12f, 16f));
        // The main patch is about as small as a racer's loop over it allows: a player who misses the
        // moment to set off for the bridge loses only a short lap.
        float width = Round(Pick(7.5f, 8.5f));
        float x = Inward(Pick(-(half - width * 0.5f), half - width * 0.5f));
        var snow = new List<SnowPatch> { new(x, 0.5f, width, MathF.Min(field - 1.5f, Round(Pick(9f, 10.5f)))) };
        for (int k = rng.Next(3); k > 0; k--)
        {
            float w = Round(Pick(2f, 3f)), l = Round(Pick(2f, 3.5f));
            float side = rng.Next(2) == 0 ? -1f : 1f;
            snow.Add(new SnowPatch(side * Inward(half - w * 0.5f - Pick(0f, 0.5f)), Round(Pick(1f, field - l - 0.5f)), w, l));
        }

        var obstacles = new List<StartObstacle>();
        int count = rng.Next(1 + (int)MathF.Round(3f * plan.Rise) + 1);
        for (int k = 0; k < count * 4 && obstacles.Count < count; k++)
        {
            var kind = rng.Next(2) == 0 ? ObstacleKind.Post : ObstacleKind.Block;
            float size = Round(Pick(0.5f, 1f) * 2f) / 2f;
            float ox = (rng.Next(2) == 0 ? -1f : 1f) * Inward(half - 0.35f - size * 0.5f - Pick(0f, 0.6f));
            float oz = Round(Pick(1.5f, field - 1.5f));
            bool nearSpawn = MathF.Abs(ox - LevelBuilder.PlayerSpawnOffsetX) < size * 0.5f + LevelFileReader.ObstacleClearance + 0.3f
                && MathF.Abs(oz - LevelBuilder.SpawnZ) < size * 0.5f + LevelFileReader.ObstacleClearance + 0.3f;
            if (nearSpawn || obstacles.Any(o => MathF.Abs(o.X - ox) < 2f && MathF.Abs(o.Z - oz) < 2f)) continue;
            obstacles.Add(new StartObstacle(kind, ox, oz, size));
        }
        return new StartAreaDefinition(field, snow.Max(p => p.End))
        {
            Shape = rng.Next(2) == 0 ? StartShape.Box : StartShape.Cut,
            Snow = snow,
            SnowRate = snowRate,
            Obstacles = obstacles,
        };
    }

    /// <summary>
    /// The path's stretches: a straight run off the bridge, then turns, bends out and back, ramps up
    /// and down and narrow stretches until the plan's length is near, then back to straight on and the
    /// home straight with room for the last gap and the finish. Null when it comes out too long.
    /// </summary>
    private static List<SegmentDefinition>? PathShape(Random rng, MadeLevelPlan plan, float d, float needed, ref float heading, out float length)
    {
        float Pick(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        static float Round(float v) => MathF.Round(v * 2f) / 2f;
        float TurnLength(float angle) => MathF.Ceiling(needed * MathF.Abs(angle) * Maths.Deg2Rad) + Round(Pick(1f, 4f));

        var path = new List<SegmentDefinition> { new(SegmentKind.Straight, Round(Pick(10f, 14f))) };
        length = path[0].Length;
        float target = plan.PathLength;
        while (length < target - 26f)
        {
            int pick = rng.Next(20);
            var stretch = new List<SegmentDefinition>();
            if (pick < 7 || MathF.Abs(heading) > 35f)
            {
                // Turns lean back towards straight on when the course already heads away.
                float sign = MathF.Abs(heading) > 15f ? -MathF.Sign(heading) : (rng.Next(2) == 0 ? -1f : 1f);
                float angle = Round(Pick(20f, 28f + 14f * d)) * sign;
                stretch.Add(new SegmentDefinition(SegmentKind.Turn, TurnLength(angle), Angle: angle));
                heading += angle;
            }
            else if (pick < 10)
            {
                // A bend out and back: the line a runner holds leaves the path twice.
                float sign = heading > 0f ? -1f : heading < 0f ? 1f : (rng.Next(2) == 0 ? -1f : 1f);
                float angle = Round(Pick(18f, 28f)) * sign;
                stretch.Add(new SegmentDefinition(SegmentKind.Turn, TurnLength(angle), Angle: angle));
                stretch.Add(new SegmentDefinition(SegmentKind.Straight, Round(Pick(4f, 8f))));
                stretch.Add(new SegmentDefinition(SegmentKind.Turn, TurnLength(angle), Angle: -angle));
            }
            else if (pick < 13)
            {
                float rise = Round(Pick(0.8f, 1.6f) * 2f) / 2f;
                float rampLength = MathF.Ceiling(rise / 0.15f) + Round(Pick(0f, 3f));
                stretch.Add(new SegmentDefinition(SegmentKind.Ramp, rampLength, Rise: rise));
                stretch.Add(new SegmentDefinition(SegmentKind.Straight, Round(Pick(10f, 16f))));
                stretch.Add(new SegmentDefinition(SegmentKind.Ramp, rampLength, Rise: -rise));
            }
            else if (pick < 17)
            {
                float width = MathF.Round(Pick(LevelGenerator.NarrowWidth - 0.25f, LevelGenerator.NarrowWidth + 0.25f) * 4f) / 4f;
                stretch.Add(new SegmentDefinition(SegmentKind.Narrow, Round(Pick(8f, 14f)), Width: width));
            }
            else stretch.Add(new SegmentDefinition(SegmentKind.Straight, Round(Pick(8f, 18f))));
            path.AddRange(stretch);
            length += stretch.Sum(s => s.Length);
        }
        if (MathF.Abs(heading) >= LevelFileReader.MinTurn)
        {
            float turnLength = MathF.Ceiling(needed * MathF.Abs(heading) * Maths.Deg2Rad) + 1f;
            path.Add(new SegmentDefinition(SegmentKind.Turn, turnLength, Angle: -heading));
            length += turnLength;
            heading = 0f;
        }
        float home = MathF.Max(24f, target - length);
        path.Add(new SegmentDefinition(SegmentKind.Straight, home));
        length += home;
        return length > 200f ? null : path;
    }

    /// <summary>
    /// The gaps, in order, each where the checks allow it. Most rows lie off the middle, on
    /// alternating sides, and at least one on a shelf beside the path: a runner who does not steer
    /// reaches a gap empty-handed. The row before the first one off the middle holds only the pieces
    /// its own gap needs, so nothing is left over to carry such a runner across the next.
    /// </summary>
    private static List<GapDefinition>? Gaps(Random rng, MadeLevelPlan plan, float length, Func<List<GapDefinition>, LevelDefinition> make)
    {
        float Pick(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        static float Round(float v) => MathF.Round(v * 2f) / 2f;

        // Which rows lie off the middle: the first may be in it, the others alternate sides, and one is on a shelf.
        var offsets = new float[plan.Gaps];
        float side = rng.Next(2) == 0 ? -1f : 1f;
        bool shelf = false;
        for (int g = 0; g < offsets.Length; g++)
        {
            if (g == 0 && rng.NextDouble() < 0.5) continue;
            bool onShelf = rng.NextDouble() < 0.6 || (g == offsets.Length - 1 && !shelf);
            offsets[g] = side * (onShelf ? ShelfOffset : AsideOffset);
            shelf |= onShelf;
            side = -side;
        }

        var gaps = new List<GapDefinition>();
        float from = 12f;
        for (int g = 0; g < offsets.Length && from < length - 12f; g++)
            for (int tries = 0; tries < 12; tries++)
            {
                float gapLength = Round(Pick(2f, 3.5f));
                int least = LevelGeometry.PiecesToCross(gapLength);
                bool beforeAside = offsets[g] == 0f && g + 1 < offsets.Length && offsets[g + 1] != 0f;
                int pieces = beforeAside ? least : least + (rng.NextDouble() < 0.6 ? 1 : 0);
                var gap = new GapDefinition(Round(from + Pick(2f, 14f)), gapLength, pieces, offsets[g]);
                if (LevelFileReader.Check(make([.. gaps, gap])).Count > 0) continue;
                gaps.Add(gap);
                from = gap.At + gap.Length + 10f;
                break;
            }
        // A level short of its gaps, or without a row off the middle, is not the level its plan asked for.
        if (gaps.Count < Math.Min(2, plan.Gaps) || gaps.All(g => !LevelGeometry.RowNeedsShelf(g, LevelGenerator.PathWidth))) return null;
        return gaps;
    }

    /// <summary>
    /// The hazards of the plan, each where the checks allow it and where dodging it late costs time
    /// rather than the race (see <see cref="LevelGenerator.Calm"/>); kinds taken in turn from the
    /// plan's, so a level mixes them, and a little faster as the count rises. Null when fewer than
    /// the plan's less one (and never fewer than two) find room.
    /// </summary>
    private static List<HazardDefinition>? Hazards(Random rng, MadeLevelPlan plan, HazardTable table, List<SegmentDefinition> path, float length,
        IReadOnlyList<GapDefinition> gaps, Func<List<HazardDefinition>, LevelDefinition> make)
    {
        float Pick(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        static float Round(float v) => MathF.Round(v * 2f) / 2f;

        var order = plan.Kinds.OrderBy(_ => rng.Next()).ToList();
        var hazards = new List<HazardDefinition>();
        for (int h = 0; h < plan.Hazards && order.Count > 0; h++)
        {
            // Every calm place left for the kind, in an order of the draft's own; the first the checks allow takes it.
            var kind = table.Find(order[h % order.Count])!;
            var places = new List<float>();
            for (float at = LevelGenerator.FirstHazardAt; at <= length - 14f; at += 0.5f)
                if (CalmStretch(path, hazards, gaps, kind, at)) places.Add(at);
            var shuffled = places.OrderBy(_ => rng.Next()).Take(24).ToList();
            for (int tries = 0; tries < shuffled.Count; tries++)
            {
                var values = kind.Fields.ToDictionary(f => f.Name, f => f.Name switch
                {
                    "side" => Round(Pick(-1f, 1f)),
                    "speed" => Paced(f, plan.HazardPace),
                    _ => f.Default,
                });
                var hazard = new HazardDefinition(kind.Name, shuffled[tries], values);
                if (LevelFileReader.Check(make([.. hazards, hazard])).Count > 0) continue;
                hazards.Add(hazard);
                break;
            }
        }
        if (hazards.Count < Math.Max(Math.Min(2, plan.Hazards), plan.Hazards - 1)) return null;
        return [.. hazards.OrderBy(h => h.At)];
    }

    /// <summary>Metres after a gap whose row lies off the middle that stay clear of hazards: a runner comes back from the row there, and a knock throws it over the edge.</summary>
    private const float ClearAfterRowAside = 5f;

    // Calm over the whole stretch the hazard takes (a rolling ball rolls down metres of path after
    // its place), and clear of a runner coming back from a row off the middle.
    private static bool CalmStretch(List<SegmentDefinition> path, List<HazardDefinition> hazards, IReadOnlyList<GapDefinition> gaps, HazardKind kind, float at)
    {
        var (before, after) = kind.Extent(new HazardDefinition(kind.Name, at, kind.Fields.ToDictionary(f => f.Name, f => f.Default)));
        if (!LevelGenerator.Calm(path, hazards, at) || !LevelGenerator.Calm(path, hazards, at + after)) return false;
        if (at - before > LevelGenerator.FirstHazardAt && !LevelGenerator.Calm(path, hazards, at - before)) return false;
        foreach (var gap in gaps)
            if (gap.Offset != 0f && at - before < gap.At + gap.Length + ClearAfterRowAside && at + after > gap.At) return false;
        return true;
    }

    // A hazard's speed on a made level: its default times the pace. A kind whose file default is 0
    // (the game's own speed) keeps it: the game's speed is the one its look and the bot are tuned to.
    private static float Paced(HazardField field, float pace) =>
        field.Default <= 0f ? field.Default : Maths.Clamp(MathF.Round(field.Default * pace * 20f) / 20f, field.Min, field.Max);
}
