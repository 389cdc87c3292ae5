namespace MallowDash.Content.Levels;

/// <summary>
/// Makes the levels of every pass through the list after the first: from the level's place in the
/// list, the count of passes and a seed, always the same level for the same three. A generated level
/// is an ordinary level definition in the newest format, checked as a file is checked, and kept only
/// when its course joins up and, given a trial, once the bot has played it and won with the racers
/// close behind (their speed is tuned on the trial's own times); otherwise the next draft is made,
/// and after a few an easy level that is known to pass. Difficulty rises slowly with the player's
/// level count and then levels off.
/// </summary>
public static class LevelGenerator
{
    public const int DefaultSeed = 20261225;
    private const int Tries = 40;

    /// <summary>Drafts played by the bot before giving up on the seed's variants and making the easy level.</summary>
    public const int TrialDrafts = 3;

    /// <summary>Trials of one draft while its racers' speed is tuned.</summary>
    private const int TuningRounds = 3;

    public const float MinRacerSpeed = 3.5f, MaxRacerSpeed = 9f;

    /// <summary>How far a generated path must stray from the straight line off the bridge (its half width is 2.25 m).</summary>
    public const float MinStraightRunDeviation = 4f;

    /// <summary>
    /// The width of a made level's path and of its narrow stretches: the widest the files allow, so
    /// that a wobble or a knock costs a player time more often than a fall.
    /// </summary>
    public const float PathWidth = 4.5f, NarrowWidth = 3.25f;

    /// <summary>Where a made level's hazards may stand: from so far along the path, so far apart, and so far clear of a bend or a narrow stretch before and after it (metres).</summary>
    public const float FirstHazardAt = 12f, HazardSpacing = 12f, ClearBeforeBend = 8f, ClearAfterBend = 4f;

    /// <summary>How far apart the bot's margins on the trial's seeds may lie in a kept level.</summary>
    public const float MaxMarginSpread = 3f;

    /// <summary>How hard a level of a given player's level count is, from about 0.55 (the end of the hand-made list) towards 1.</summary>
    public static float Difficulty(int levelCount) =>
        0.55f + 0.45f * (1f - MathF.Exp(-MathF.Max(0, levelCount - 25) / 80f));

    /// <summary>
    /// Seconds by which the bot should beat the first racer in its trials (the mean of its seeds):
    /// 2.25 s just past the list, closing in to 1.5 s as the difficulty levels off. The racers of a
    /// made level run every race as they ran the trials (their wander is the level's own), and a
    /// player's real margin runs most of a second wider than the trials' and spreads with the
    /// hazards' phases; aimed here, it lands in the middle of the hand-made levels' terms, a win by 1-5 s.
    /// </summary>
    public static float TargetMargin(float difficulty) => 2.25f - 0.75f * Maths.Clamp01((difficulty - 0.55f) / 0.45f);

    /// <summary>The margins a kept level may have in its trials: within 0.75 s of the target, and always a win by at least 1 s.</summary>
    public static (float low, float high) MarginBand(float difficulty)
    {
        float target = TargetMargin(difficulty);
        return (MathF.Max(1f, target - 0.75f), MathF.Min(5f, target + 0.75f));
    }

    /// <summary>The level of <paramref name="place"/> in the list on pass <paramref name="pass"/> (1 = the first generated pass).</summary>
    /// <param name="trial">Plays a draft with the bot (see <see cref="BotTrial"/>); without one only the static checks decide.</param>
    public static LevelDefinition Generate(int place, int pass, int levelCount, DesignType theme, int seed = DefaultSeed, HazardTable? hazards = null,
        Func<LevelDefinition, TrialResult>? trial = null)
    {
        hazards ??= HazardTable.Default;
        float difficulty = Difficulty(levelCount);
        string name = $"generated-{pass}-{place + 1:00}";
        int played = 0;
        for (int attempt = 0; attempt < Tries && played < TrialDrafts; attempt++)
        {
            var rng = new Random(StableSeed(seed, place, pass, attempt));
            var level = Draft(rng, name, theme, difficulty, hazards, HazardCount(levelCount, difficulty));
            // A path that never turns lets a player who does not steer walk it to the finish.
            // So does one whose turns out and back stay within reach of the line off the bridge.
            if (level is null || level.Path.Segments.All(segment => segment.Kind != SegmentKind.Turn)) continue;
            level = WithOwnWander(level, rng.Next());
            if (StraightRunDeviation(level) < MinStraightRunDeviation) continue;
            if (LevelFileReader.Check(level).Count > 0 || !CourseJoinsUp(level)) continue;
            if (trial is null) return level;
            played++;
            if (Tuned(level, trial, difficulty) is { } kept) return kept;
        }
        // Every try broke a rule or was not won: the easy level, which always passes.
        return Easy(place, pass, theme, hazards);
    }

    // The racers' wander for snow drawn from the level's own numbers: the trials then time the very
    // racers a player meets, and only the player's own race varies from one run to the next.
    private static LevelDefinition WithOwnWander(LevelDefinition level, int seed) =>
        level with { Opponents = level.Opponents with { WanderSeed = seed } };

    /// <summary>
    /// Plays the draft and tunes its racers' speed until the bot wins by a margin in the band; null
    /// when the bot falls or stalls, a racer does not finish, or the band is not reached. A racer's time
    /// goes as a fixed part (its waits for snow) plus its walking over its speed, so the first
    /// correction guesses the fixed part from the bricks and the next ones go by the two last trials.
    /// </summary>
    private static LevelDefinition? Tuned(LevelDefinition draft, Func<LevelDefinition, TrialResult> trial, float difficulty)
    {
        var (low, high) = MarginBand(difficulty);
        float target = TargetMargin(difficulty);
        var level = draft;
        float lastInverse = 0f, lastRacer = 0f;
        for (int round = 0; round < TuningRounds; round++)
        {
            var result = trial(level);
            // Beaten to the finish is a matter of the racers' speed; a fall or a stall is the draft's.
            // (On several seeds the bot may lose one and win another: it reached the finish on each, so that is the racers' speed too.)
            bool beaten = !result.Won && result.PlayerSeconds < float.MaxValue && result.FirstRacerSeconds < float.MaxValue;
            if (!result.Passed && !beaten) return null;
            // Margins far apart from one seed to the next are the draft's (a hazard the bot meets or
            // misses by chance), and no speed of the racers puts every player's race in the window.
            if (result.Spread > MaxMarginSpread) return null;
            if (result.Passed && result.Margin >= low && result.Margin <= high) return level;
            if (round == TuningRounds - 1) return null;

            float speed = level.Opponents.Speed, inverse = 1f / speed, racer = result.FirstRacerSeconds;
            float wanted = result.PlayerSeconds + target;
            float nextInverse;
            if (round == 0)
            {
                float waits = 0.6f * level.Bridge.Bricks;
                nextInverse = (wanted - waits) / MathF.Max((racer - waits) * speed, 1f);
            }
            else
            {
                float slope = (racer - lastRacer) / (inverse - lastInverse);
                if (!(slope > 1f)) return null;
                nextInverse = inverse + (wanted - racer) / slope;
            }
            (lastInverse, lastRacer) = (inverse, racer);
            float next = MathF.Round(Maths.Clamp(1f / MathF.Max(nextInverse, 1e-3f), MinRacerSpeed, MaxRacerSpeed) * 20f) / 20f;
            if (MathF.Abs(next - speed) < 0.01f) return null;
            level = level with { Opponents = level.Opponents with { Speed = next } };
        }
        return null;
    }

    /// <summary>
    /// The racers' speed a draft starts its tuning from: their walk over the course (about 1.8 m for
    /// every metre of bridge and path, with the trips back for snow) in the time a good player
    /// takes, roughly, plus the target margin, less their waits for snow.
    /// </summary>
    private static float FirstGuessSpeed(float bricks, float path, int hazards, int gaps, float difficulty)
    {
        float player = 0.9f * (bricks + 6f + (bricks + path) / 5f + hazards * 0.8f + gaps * 0.5f);
        float speed = 1.8f * (bricks + path) / MathF.Max(player + TargetMargin(difficulty) - 0.6f * bricks, 5f);
        return MathF.Round(Maths.Clamp(speed, MinRacerSpeed, MaxRacerSpeed) * 20f) / 20f;
    }

    /// <summary>
    /// The draft's random seed from its four numbers, the same in every run of the game (the framework's
    /// hash codes are salted per process, so they would make a different level each time the game starts).
    /// </summary>
    private static int StableSeed(int seed, int place, int pass, int attempt)
    {
        ulong h = 0x9E3779B97F4A7C15UL;
        foreach (int part in (ReadOnlySpan<int>)[seed, place, pass, attempt])
        {
            h ^= (uint)part;
            h *= 0xBF58476D1CE4E5B9UL;
            h ^= h >> 31;
        }
        return (int)(h & 0x7FFFFFFF);
    }

    /// <summary>
    /// How far the player's path strays from the straight line a runner who does not steer takes off
    /// the bridge (the most, in metres, of its centre's distance to that line): a path that strays less
    /// than its half width and a little lets such a runner reach the finish.
    /// </summary>
    public static float StraightRunDeviation(LevelDefinition level)
    {
        var course = CourseLine.For(level);
        var (origin, yaw) = course.At(course.PathStart);
        var right = CourseLine.Right(yaw);
        float most = 0f;
        foreach (float s in course.Stations(course.PathStart, course.Length))
            most = MathF.Max(most, MathF.Abs(Vector3.Dot(course.Point(s) - origin, right)));
        return most;
    }

    /// <summary>
    /// Every lane runs unbroken from the field's edge to the finish: its line of points along the
    /// course has no jump, and the racers' lanes never come within a lane's width of each other.
    /// </summary>
    public static bool CourseJoinsUp(LevelDefinition level)
    {
        var course = CourseLine.For(level);
        var stations = course.Stations(0f, course.Length);
        int lanes = LevelGeometry.LaneCount(level);
        for (int lane = 0; lane < lanes; lane++)
        {
            float d = LevelGeometry.LaneOffset(level, lane);
            var first = course.Point(0f, d);
            if (MathF.Abs(first.Z - level.Start.Length) > 0.01f) return false;
            for (int i = 1; i < stations.Count; i++)
            {
                float step = Vector3.Distance(course.Point(stations[i - 1], d), course.Point(stations[i], d));
                float along = stations[i] - stations[i - 1];
                if (step > along * 2f + 0.5f) return false;
            }
            if (lane > 0)
                foreach (float s in stations)
                    if (Vector3.Distance(course.Point(s, d), course.Point(s, LevelGeometry.LaneOffset(level, lane - 1))) < LevelGeometry.LaneSpacing * 0.8f) return false;
        }
        return course.MaxHeading <= LevelFileReader.MaxHeading;
    }

    private static LevelDefinition? Draft(Random rng, string name, DesignType theme, float d, HazardTable table, int hazardCount)
    {
        int opponents = d < 0.7f ? 3 : 4;
        float spread = 13f;
        float needed = spread + LevelGeometry.MinTurnRadiusMargin + 1f;
        float Pick(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        float Round(float v) => MathF.Round(v * 2f) / 2f;

        // The bridge: straight, or with a bend out and back.
        int bricks = (int)MathF.Round(Pick(15f, 17f) + 4f * d);
        var bridge = new List<SegmentDefinition>();
        float heading = 0f;
        if (rng.NextDouble() < 0.4)
        {
            float angle = Round(Pick(15f, 25f)) * (rng.Next(2) == 0 ? -1f : 1f);
            float turn = MathF.Ceiling(needed * MathF.Abs(angle) * Maths.Deg2Rad) + 1f;
            float before = 4f, after = bricks - before - turn;
            if (after < 2f) { after = 2f; bricks = (int)(before + turn + after); }
            bridge.Add(new SegmentDefinition(SegmentKind.Straight, before));
            bridge.Add(new SegmentDefinition(SegmentKind.Turn, turn, Angle: angle));
            bridge.Add(new SegmentDefinition(SegmentKind.Straight, after));
            heading = angle;
        }

        // The path: a run of stretches, each asking for something, ending straight at the finish.
        float target = Round(80f + 40f * d + Pick(-8f, 8f));
        var path = new List<SegmentDefinition> { new(SegmentKind.Straight, Round(Pick(8f, 12f))) };
        float length = path[0].Length;
        while (length < target - 26f)
        {
            int pick = rng.Next(10);
            SegmentDefinition next;
            if (pick < 4 || MathF.Abs(heading) > 35f)
            {
                // Turns lean back towards straight on when the course already heads away.
                float sign = MathF.Abs(heading) > 15f ? -MathF.Sign(heading) : (rng.Next(2) == 0 ? -1f : 1f);
                float angle = Round(Pick(20f, 25f + 15f * d)) * sign;
                float turnLength = MathF.Ceiling(needed * MathF.Abs(angle) * Maths.Deg2Rad) + Round(Pick(1f, 4f));
                next = new SegmentDefinition(SegmentKind.Turn, turnLength, Angle: angle);
                heading += angle;
            }
            else if (pick < 6)
            {
                float rise = Round(Pick(0.8f, 1.5f) * 2f) / 2f;
                float rampLength = MathF.Ceiling(rise / 0.15f);
                path.Add(new SegmentDefinition(SegmentKind.Ramp, rampLength, Rise: rise));
                path.Add(new SegmentDefinition(SegmentKind.Straight, Round(Pick(10f, 14f))));
                length += rampLength + path[^1].Length;
                next = new SegmentDefinition(SegmentKind.Ramp, rampLength, Rise: -rise);
            }
            else if (pick < 8) next = new SegmentDefinition(SegmentKind.Narrow, Round(Pick(10f, 14f)), Width: Round(Pick(NarrowWidth - 0.25f, NarrowWidth + 0.25f) * 4f) / 4f);
            else next = new SegmentDefinition(SegmentKind.Straight, Round(Pick(10f, 18f)));
            path.Add(next);
            length += next.Length;
        }
        // Back to straight on, then the home straight with room for the last gap and the finish.
        if (MathF.Abs(heading) >= LevelFileReader.MinTurn)
        {
            float turnLength = MathF.Ceiling(needed * MathF.Abs(heading) * Maths.Deg2Rad) + 1f;
            path.Add(new SegmentDefinition(SegmentKind.Turn, turnLength, Angle: -heading));
            length += turnLength;
        }
        float home = MathF.Max(24f, target - length);
        path.Add(new SegmentDefinition(SegmentKind.Straight, home));
        length += home;
        if (length > 200f) return null;

        float snow = Round(Pick(7.5f, 9f) - 1.5f * d);
        var start = new StartAreaDefinition(12f, snow + 0.5f)
        {
            Shape = rng.Next(2) == 0 ? StartShape.Box : StartShape.Cut,
            Snow = [new SnowPatch(0f, 0.5f, 10.6f, snow)],
        };
        var bridgeDef = new BridgeDefinition(bridge.Count > 0 ? (int)bridge.Sum(s => s.Length) : bricks) { Segments = bridge };
        var opponentsDef = new OpponentsDefinition(opponents, MinRacerSpeed);
        LevelDefinition Make(List<GapDefinition> gaps, List<CoinRowDefinition> coins, List<HazardDefinition> hazards, List<PropDefinition> props) =>
            new(name + ".json", $"Sugar Run {name[10..]}", theme, start, bridgeDef, new PathDefinition(length, PathWidth, gaps, coins, hazards) { Segments = path }, opponentsDef)
            {
                FormatVersion = LevelFileReader.FormatVersion,
                HazardKinds = table,
                Props = props,
            };

        // Gaps, in order, each where the checks allow it.
        var gapList = new List<GapDefinition>();
        int gapCount = Math.Min(4, 2 + (int)MathF.Round(2f * d * (float)rng.NextDouble() + d));
        float from = 12f;
        for (int g = 0; g < gapCount && from < length - 12f; g++)
        {
            for (int tries = 0; tries < 12; tries++)
            {
                float gapLength = Round(Pick(2f, 2.5f + 1.5f * d));
                int pieces = LevelGeometry.PiecesToCross(gapLength) + (rng.NextDouble() < 0.5 ? 1 : 2) - (d > 0.8f && rng.NextDouble() < 0.5 ? 1 : 0);
                var gap = new GapDefinition(Round(from + Pick(2f, 14f)), gapLength, Math.Max(pieces, LevelGeometry.PiecesToCross(gapLength)));
                var trial = Make([.. gapList, gap], [], [], []);
                if (LevelFileReader.Check(trial).Count > 0) continue;
                gapList.Add(gap);
                from = gap.At + gap.Length + 10f;
                break;
            }
        }
        if (gapList.Count == 0) return null;

        // Hazards of every kind, more as the levels get harder, each where the checks allow it and
        // where dodging it late costs time rather than the race (see Calm).
        // A level of a single hazard keeps to the kinds a late dodge gets past most often; a harder
        // level starts with one of the others and must find room for at least two.
        var kinds = table.Names.ToList();
        var gentle = kinds.Intersect(GentleKinds).ToList();
        var sharp = kinds.Except(GentleKinds).ToList();
        var hazardList = new List<HazardDefinition>();
        for (int h = 0; h < hazardCount && kinds.Count > 0; h++)
            for (int tries = 0; tries < 16; tries++)
            {
                var pool = hazardCount == 1 && gentle.Count > 0 ? gentle : h == 0 && sharp.Count > 0 ? sharp : kinds;
                var kind = table.Find(pool[rng.Next(pool.Count)])!;
                var values = kind.Fields.ToDictionary(f => f.Name, f => f.Name == "side" ? Round(Pick(-1f, 1f)) : f.Default);
                var hazard = new HazardDefinition(kind.Name, Round(Pick(FirstHazardAt, length - 14f)), values);
                if (!Calm(path, hazardList, hazard.At)) continue;
                var trial = Make(gapList, [], [.. hazardList, hazard], []);
                if (LevelFileReader.Check(trial).Count > 0) continue;
                hazardList.Add(hazard);
                break;
            }
        // A level with no hazard at all is only a walk: a draft whose path leaves no calm place for
        // its single hazard is drawn again, as one that asks for two or more and finds room for fewer.
        if (hazardList.Count < Math.Min(hazardCount, 2)) return null;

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
            propList.Add(new PropDefinition(pieceNames[k % pieceNames.Count], Round(Pick(0f, courseLength - 4f)), Round(side), scale));
        }
        var made = Make(gapList, coinList, hazardList, propList);
        return made with { Opponents = opponentsDef with { Speed = FirstGuessSpeed(bridgeDef.Bricks, length, hazardList.Count, gapList.Count, d) } };
    }

    /// <summary>
    /// How many hazards a made level tries to place. They, not the bends or the gaps, are what a
    /// player who dodges late falls at, so the levels come in threes: two with a single hazard, where
    /// a casual player has a fair chance, and every third a harder one with two or more (one of them
    /// a bumper or a sliding block), more as the difficulty rises.
    /// </summary>
    public static int HazardCount(int levelCount, float difficulty) =>
        levelCount % 3 != 0 ? 1 : 2 + (int)MathF.Round(2f * Maths.Clamp01((difficulty - 0.55f) / 0.45f));

    /// <summary>
    /// The hazards a player who dodges late gets past most often: a bar spinning in the middle, a
    /// pendulum's swing and a rolling ball are seen coming from afar. Bumpers and sliding blocks
    /// throw such a player off the edge about twice as often, so they wait for the harder levels.
    /// </summary>
    public static readonly IReadOnlyList<string> GentleKinds = ["rotatingTrap", "pendulum", "rollingBall"];

    /// <summary>
    /// Whether a hazard at <paramref name="at"/> leaves a player who dodges it late the room to recover:
    /// clear of the first metres of the path (a player looks up from the bridge there), of the
    /// other hazards, and of the turns and narrow stretches around it, where a dodge still under
    /// way runs a player off the edge.
    /// </summary>
    public static bool Calm(IReadOnlyList<SegmentDefinition> path, IReadOnlyList<HazardDefinition> others, float at)
    {
        if (at < FirstHazardAt) return false;
        foreach (var other in others)
            if (MathF.Abs(other.At - at) < HazardSpacing) return false;
        float from = 0f;
        foreach (var segment in path)
        {
            float to = from + segment.Length;
            bool awkward = segment.Kind is SegmentKind.Turn or SegmentKind.Narrow;
            if (awkward && at > from - ClearBeforeBend && at < to + ClearAfterBend) return false;
            from = to;
        }
        return true;
    }

    /// <summary>
    /// The level made when no draft of the seed passes: short, straight, two gaps with pieces to
    /// spare and one pendulum, its racers a fair way behind a good player (the tests play it in every
    /// theme).
    /// </summary>
    public static LevelDefinition Easy(int place, int pass, DesignType theme, HazardTable? hazards = null) =>
        Plain($"generated-{pass}-{place + 1:00}", theme, hazards ?? HazardTable.Default);

    private static LevelDefinition Plain(string name, DesignType theme, HazardTable table) => new(
        name + ".json", $"Sugar Run {name[10..]}", theme,
        new StartAreaDefinition(12f, 9f) { Snow = [new SnowPatch(0f, 0.5f, 10.6f, 8.5f)] },
        new BridgeDefinition(16),
        new PathDefinition(70f, 4f, [new GapDefinition(24f, 3f, 6), new GapDefinition(50f, 3f, 6)], [new CoinRowDefinition(2f, 4)],
            [new HazardDefinition("pendulum", 10f, new Dictionary<string, float> { ["speed"] = 0f })]),
        new OpponentsDefinition(3, 4.5f))
    {
        FormatVersion = LevelFileReader.FormatVersion,
        HazardKinds = table,
    };
}
