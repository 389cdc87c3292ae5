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
    private const int Tries = 60;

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
    public const float PathWidth = 4.5f, NarrowWidth = 3f;

    /// <summary>Where a made level's hazards may stand: from so far along the path, so far apart, and so far clear of a bend or a narrow stretch before and after it (metres).</summary>
    public const float FirstHazardAt = 12f, HazardSpacing = 12f, ClearBeforeBend = 8f, ClearAfterBend = 4f;

    /// <summary>How far apart the bot's margins on the trial's seeds may lie in a kept level.</summary>
    public const float MaxMarginSpread = 3f;

    /// <summary>How hard a level of a given player's level count is, from about 0.55 (the end of the hand-made list) towards 1.</summary>
    public static float Difficulty(int levelCount) =>
        0.55f + 0.45f * (1f - MathF.Exp(-MathF.Max(0, levelCount - 25) / 80f));

    /// <summary>
    /// The margins a kept level may have in its trials (the mean of the bot's seeds): within 0.75 s
    /// of the level's target (<see cref="MadeLevelPlan.TargetMargin"/>), and always a win by 1-6.5 s.
    /// The racers of a made level run every race as they ran the trials (their wander is the level's
    /// own); a player's real margin spreads with the hazards' phases around it.
    /// </summary>
    public static (float low, float high) MarginBand(float target) => (MathF.Max(1f, target - 0.75f), MathF.Min(6.5f, target + 0.75f));

    /// <summary>
    /// The most of the bot's race that gathering snow and crossing the bridge may take in a kept
    /// level: the short path, with its pieces, gaps and hazards, is the larger part of every race.
    /// </summary>
    public const float MaxSnowAndBridgeShare = 0.43f;

    /// <summary>What the level of a place, pass and count asks for; the same for every draft of it.</summary>
    public static MadeLevelPlan PlanFor(int place, int pass, int levelCount, int seed = DefaultSeed, HazardTable? hazards = null) =>
        MadeLevelPlan.For(levelCount, new Random(StableSeed(seed, place, pass, -1)), hazards ?? HazardTable.Default);

    /// <summary>The name of the level of a player's level count: words of its theme, the same for every draft of it, and no name again for a hundred levels.</summary>
    public static string NameFor(int levelCount, DesignType theme, int seed = DefaultSeed) =>
        LevelNames.For(theme, levelCount, StableSeed(seed, 0, 0, -2));

    /// <summary>The level of <paramref name="place"/> in the list on pass <paramref name="pass"/> (1 = the first generated pass).</summary>
    /// <param name="trial">Plays a draft with the bot (see <see cref="BotTrial"/>); without one only the static checks decide.</param>
    public static LevelDefinition Generate(int place, int pass, int levelCount, DesignType theme, int seed = DefaultSeed, HazardTable? hazards = null,
        Func<LevelDefinition, TrialResult>? trial = null)
    {
        hazards ??= HazardTable.Default;
        float difficulty = Difficulty(levelCount);
        var plan = PlanFor(place, pass, levelCount, seed, hazards);
        string file = FileNameFor(place, pass), name = NameFor(levelCount, theme, seed);
        int played = 0;
        for (int attempt = 0; attempt < Tries && played < TrialDrafts; attempt++)
        {
            var rng = new Random(StableSeed(seed, place, pass, attempt));
            var level = LevelDraft.Draw(rng, file, name, theme, difficulty, hazards, plan);
            // A path that never turns lets a player who does not steer walk it to the finish.
            // So does one whose turns out and back stay within reach of the line off the bridge.
            if (level is null || level.Path.Segments.All(segment => segment.Kind != SegmentKind.Turn)) continue;
            level = WithOwnWander(level, rng.Next());
            if (StraightRunDeviation(level) < MinStraightRunDeviation) continue;
            if (LevelFileReader.Check(level).Count > 0 || !CourseJoinsUp(level)) continue;
            if (trial is null) return level;
            played++;
            if (Tuned(level, trial, plan.TargetMargin) is { } kept) return kept;
        }
        // Every try broke a rule or was not won: the easy level, which always passes.
        return Easy(place, pass, theme, hazards, name);
    }

    private static string FileNameFor(int place, int pass) => $"generated-{pass}-{place + 1:00}.json";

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
    private static LevelDefinition? Tuned(LevelDefinition draft, Func<LevelDefinition, TrialResult> trial, float target)
    {
        var (low, high) = MarginBand(target);
        var level = draft;
        float lastInverse = 0f, lastRacer = 0f;
        for (int round = 0; round < TuningRounds; round++)
        {
            var result = trial(level);
            // Beaten to the finish is a matter of the racers' speed; a fall or a stall is the draft's.
            // (On several seeds the bot may lose one and win another: it reached the finish on each, so that is the racers' speed too.)
            bool beaten = !result.Won && result.PlayerSeconds < float.MaxValue && result.FirstRacerSeconds < float.MaxValue;
            if (!result.Passed && !beaten) return null;
            // No speed of the racers shortens the player's own snow and bridge.
            if (result.SnowAndBridgeShare > MaxSnowAndBridgeShare) return null;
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
    internal static float FirstGuessSpeed(float bricks, float path, int hazards, int gaps, float target)
    {
        float player = 0.9f * (bricks + 6f + (bricks + path) / 5f + hazards * 0.8f + gaps * 0.5f);
        // (Measured on the made levels' trials, the racers want about 0.81 times this.)
        float speed = 0.81f * 1.8f * (bricks + path) / MathF.Max(player + target - 0.6f * bricks, 5f);
        return MathF.Round(Maths.Clamp(speed, MinRacerSpeed, MaxRacerSpeed) * 20f) / 20f;
    }

    /// <summary>
    /// The draft's random seed from its four numbers, the same in every run of the game (the framework's
    /// hash codes are salted per process, so they would make a different level each time the game starts).
    /// </summary>
    internal static int StableSeed(int seed, int place, int pass, int attempt)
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
    /// The level made when no draft of the seed passes: straight, a short bridge, two gaps (the
    /// first row in the middle with just the pieces its gap needs, the second on a shelf, so a
    /// runner who never steers falls there) and one pendulum, its racers a few seconds behind a good
    /// player (the tests play it in every theme).
    /// </summary>
    public static LevelDefinition Easy(int place, int pass, DesignType theme, HazardTable? hazards = null, string? name = null) =>
        Plain(FileNameFor(place, pass), name ?? NameFor(place, theme), theme, hazards ?? HazardTable.Default);

    private static LevelDefinition Plain(string file, string name, DesignType theme, HazardTable table) => new(
        file, name, theme,
        new StartAreaDefinition(12f, 9f) { Snow = [new SnowPatch(0f, 0.5f, 10.6f, 8.5f)] },
        new BridgeDefinition(8),
        new PathDefinition(96f, PathWidth, [new GapDefinition(24f, 3f, 4), new GapDefinition(60f, 3f, 6, 3.1f)], [new CoinRowDefinition(2f, 4)],
            [new HazardDefinition("pendulum", 12f, new Dictionary<string, float> { ["speed"] = 0f })]),
        new OpponentsDefinition(3, 4.6f))
    {
        FormatVersion = LevelFileReader.FormatVersion,
        HazardKinds = table,
    };
}
