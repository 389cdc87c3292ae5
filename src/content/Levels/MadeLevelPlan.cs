namespace MallowDash.Content.Levels;

/// <summary>
/// What a made level of a given player's level count asks for, before its shape is drawn: how many
/// hazards and of which kinds, how long its path is, how many gaps and how many of their rows lie off
/// the middle, and how far ahead of the racers a good player should finish. The numbers rise with the
/// count from where the hand-made list ends and level off; within that rise each level draws its own,
/// so two neighbouring counts differ.
/// </summary>
public sealed record MadeLevelPlan(
    int Hazards,
    IReadOnlyList<string> Kinds,
    float HazardPace,
    float PathLength,
    int Gaps,
    float TargetMargin)
{
    /// <summary>How far the made levels have risen at this plan's count (see <see cref="RiseAt"/>).</summary>
    public float Rise { get; init; }

    /// <summary>The count at which made levels begin (the first count past the hand-made list).</summary>
    public const int FirstCount = 25;

    /// <summary>How far the made levels' content has risen at a count: 0 at the first made level, most of the way by count 60, towards 1 after.</summary>
    public static float RiseAt(int levelCount) => 1f - MathF.Exp(-MathF.Max(0, levelCount - FirstCount) / 28f);

    /// <summary>
    /// The hazards a player meets first, seen coming from afar (a bar spinning in the middle, a
    /// pendulum's swing, a rolling ball); the others join as the count rises, at the counts given.
    /// </summary>
    public static readonly IReadOnlyList<(string kind, int fromCount)> KindsByCount =
        [("rotatingTrap", 0), ("pendulum", 0), ("rollingBall", 0), ("slidingBlock", 30), ("bumper", 36)];

    /// <summary>
    /// Made levels never ask for more hazards than this, however far the count goes: with the calm
    /// stretch each wants, more leave a path of under 200 m no room for its gaps and bends.
    /// </summary>
    public const int MostHazards = 4;

    public static MadeLevelPlan For(int levelCount, Random rng, HazardTable table)
    {
        float rise = RiseAt(levelCount);
        float Pick(float a, float b) => a + (float)rng.NextDouble() * (b - a);

        // Three hazards on the first made levels, three or four by count 40 and four from about count
        // 60: where a player who reacts late is knocked, and the race is won or lost.
        int hazards = Math.Min(MostHazards, 3 + (int)MathF.Floor(1.6f * rise + Pick(0f, 0.6f)));
        var kinds = KindsByCount.Where(k => levelCount >= k.fromCount && table.Find(k.kind) is not null).Select(k => k.kind).ToList();
        if (kinds.Count == 0) kinds = [.. table.Names];

        // Short and busy or long and open, the range moving up with the count.
        // (Each hazard wants its stretch of straight, flat path: more of them, a longer path.)
        float length = MathF.Max(MathF.Round(Pick(88f, 122f) + 24f * rise), 50f + 21f * hazards);
        int gaps = Math.Min(4, 2 + (int)MathF.Floor(1.6f * rise + Pick(0f, 1f) + (length > 115f ? 0.5f : 0f)));

        // A good player wins by about 3.3-4.2 s, a little closer as the levels harden: a player who reacts
        // late sets off for the bridge as soon as the snow pays for it, as the bot does, and loses about
        // 1.5-3 s to it on the snow and the path, so it still wins, while one who also wavers is beaten
        // now and then.
        float margin = 3.8f - 0.2f * rise + Pick(-0.35f, 0.35f);
        return new MadeLevelPlan(hazards, kinds, 1f + 0.3f * rise, length, gaps, margin) { Rise = rise };
    }
}
