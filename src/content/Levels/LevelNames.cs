namespace MallowDash.Content.Levels;

/// <summary>
/// Names for made levels, put together from word lists of the level's theme: a flavour, sometimes a
/// second word that says how the course moves, and a place ("Fudge Ripple Ridge", "Lemon Zest
/// Crossing"). The words are drawn from the level's own numbers, so a count keeps its name.
/// </summary>
public static class LevelNames
{
    private sealed record Words(string[] Flavours, string[] Moods, string[] Places);

    private static readonly Dictionary<DesignType, Words> Lists = new()
    {
        [DesignType.Chocolate] = new(
            ["Cocoa", "Fudge", "Truffle", "Praline", "Mocha", "Brownie", "Hazelnut", "Toffee", "Ganache", "Nougat"],
            ["Ripple", "Swirl", "Crumble", "Drizzle", "Melt", "Chunk"],
            ["Ridge", "Hollow", "Crossing", "Run", "Canyon", "Trail", "Dash", "Steps", "Gorge", "Loop"]),
        [DesignType.Sparkles] = new(
            ["Stardust", "Crystal", "Glitter", "Comet", "Moonbeam", "Nebula", "Twinkle", "Aurora", "Prism", "Lilac"],
            ["Shimmer", "Spark", "Glow", "Flicker", "Shine", "Gleam"],
            ["Skyway", "Orbit", "Bridge", "Causeway", "Spiral", "Heights", "Drift", "Lane", "Reach", "Arc"]),
        [DesignType.Yellow] = new(
            ["Lemon", "Honey", "Butter", "Sunny", "Custard", "Banana", "Caramel", "Mango", "Pineapple", "Marigold"],
            ["Zest", "Drip", "Fizz", "Glaze", "Pop", "Twist"],
            ["Crossing", "Bend", "Meadow", "Switchback", "Dunes", "Path", "Parade", "Terrace", "Track", "Bay"]),
        [DesignType.Pink] = new(
            ["Strawberry", "Bubblegum", "Candyfloss", "Raspberry", "Rose", "Peppermint", "Cherry", "Marshmallow", "Sherbet", "Gumdrop"],
            ["Swirl", "Puff", "Bounce", "Sprinkle", "Wobble", "Fluff"],
            ["Boulevard", "Curl", "Promenade", "Rollercoaster", "Alley", "Garden", "Slide", "Twirl", "Way", "Hop"]),
    };

    /// <summary>
    /// The name of the <paramref name="number"/>th made level of <paramref name="theme"/>'s world, at most
    /// 40 characters. A flavour and a place are paired by stepping through every pairing of the two
    /// lists (a step that shares no factor with their count), so a hundred levels in a row never
    /// repeat a name; <paramref name="seed"/> picks where the stepping starts and which names have the middle word.
    /// </summary>
    public static string For(DesignType theme, int number, int seed)
    {
        var words = Lists.TryGetValue(theme, out var w) ? w : Lists[DesignType.Yellow];
        int pairs = words.Flavours.Length * words.Places.Length;
        int pair = (int)(((long)Math.Abs(number) * Step(pairs) + (seed & 0x7FFFFFFF)) % pairs);
        string flavour = words.Flavours[pair / words.Places.Length], place = words.Places[pair % words.Places.Length];
        var rng = new Random(seed ^ number * 7919);
        string mood = words.Moods[rng.Next(words.Moods.Length)];
        // One name in three has the middle word: the others read as short as the hand-made levels' names.
        return rng.Next(3) == 0 ? $"{flavour} {mood} {place}" : $"{flavour} {place}";
    }

    // The smallest step above a third of the pairings that shares no factor with their count.
    private static int Step(int pairs)
    {
        for (int step = pairs / 3 + 1; ; step++)
            if (Gcd(step, pairs) == 1) return step;
    }

    private static int Gcd(int a, int b) => b == 0 ? a : Gcd(b, a % b);
}
