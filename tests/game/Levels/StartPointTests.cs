/*
 * Pins how LevelStartPoint draws a wander point: on each axis the box's lower edge plus its size
 * times a draw between 0 and 1. The draws come from the shared GameRandom, or from a sequence of
 * the start area's own when WanderSeed is set. Seeding GameRandom with the same number replays the
 * same draws, so tests can work out the expected point from the generator itself.
 */
namespace MallowDash.Game.Tests.Levels;

public class StartPointTests
{
    private static LevelStartPoint StartPoint(Vector3 center, Vector3 size)
    {
        var start = new GameObject("start").AddComponent<LevelStartPoint>();
        start.RandomWanderBounds = new Bounds(center, size);
        return start;
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(3.5f, -1.25f, 12f)]
    public void A_wander_box_of_zero_size_gives_its_centre_every_time(float x, float y, float z)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        GameRandom.Seed(7);
        var start = StartPoint(new Vector3(x, y, z), Vector3.Zero);
        for (int i = 0; i < 50; i++) Assert.Equal(new Vector3(x, y, z), start.GetRandomPointInBounds());
    }

    [Fact]
    public void Points_stay_inside_and_spread_over_the_box()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        GameRandom.Seed(11);
        // Centre (1, 0, -2) and size (6, 0, 4) give x from -2 to 4 and z from -4 to 0, while y has
        // no extent and stays 0.
        var start = StartPoint(new Vector3(1f, 0f, -2f), new Vector3(6f, 0f, 4f));
        var points = Enumerable.Range(0, 2000).Select(_ => start.GetRandomPointInBounds()).ToList();
        Assert.All(points, p =>
        {
            Assert.InRange(p.X, -2f, 4f);
            Assert.Equal(0f, p.Y);
            Assert.InRange(p.Z, -4f, 0f);
        });
        // Being inside is not enough, since a constant point would pass; the extremes must also
        // come within 0.1 of each face. The fixed seed makes the result repeatable.
        Assert.True(points.Min(p => p.X) < -1.9f && points.Max(p => p.X) > 3.9f);
        Assert.True(points.Min(p => p.Z) < -3.9f && points.Max(p => p.Z) > -0.1f);
    }

    // The generator's extremes (0 and 1) are rare, so find seeds whose first draw is one of them and show
    // that they land on the faces: x is drawn first, then y, then z.
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void The_faces_of_the_box_are_reachable(float extreme)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        int seed = FindSeedWhoseFirstDrawIs(extreme);

        var start = StartPoint(new Vector3(1f, 2f, 3f), new Vector3(6f, 4f, 2f));
        // The search leaves the generator past its first draw, so it is seeded again right before
        // the point is taken.
        GameRandom.Seed(seed);
        var p = start.GetRandomPointInBounds();
        // The seed settles only the first draw, so only x is known: 1 - 3 = -2 for a draw of 0 and
        // 1 + 3 = 4 for a draw of 1.
        Assert.Equal(extreme == 0f ? -2f : 4f, p.X);
    }

    [Fact]
    public void Draws_x_then_y_then_z_from_the_shared_generator()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        GameRandom.Seed(2024);
        float a = GameRandom.value, b = GameRandom.value, c = GameRandom.value;
        GameRandom.Seed(2024);
        var p = StartPoint(new Vector3(1f, 2f, 3f), new Vector3(6f, 4f, 2f)).GetRandomPointInBounds();
        // The lower corner is the centre minus half the size: (1, 2, 3) - (3, 2, 1) = (-2, 0, 2).
        // Five decimals leave room for float rounding.
        Assert.Equal(-2f + 6f * a, p.X, 5);
        Assert.Equal(0f + 4f * b, p.Y, 5);
        Assert.Equal(2f + 2f * c, p.Z, 5);
    }

    [Fact]
    public void A_start_area_with_a_wander_seed_of_its_own_gives_the_same_points_whatever_the_game_drew_before()
    {
        List<Vector3> Points(int gameSeed, int drawnBefore)
        {
            using var host = new EngineHost(rethrowExceptions: true);
            GameRandom.Seed(gameSeed);
            for (int i = 0; i < drawnBefore; i++) GameRandom.NextUInt();
            var start = StartPoint(new Vector3(1f, 0f, -2f), new Vector3(6f, 0f, 4f));
            start.WanderSeed = 99;
            var points = new List<Vector3>();
            for (int i = 0; i < 20; i++)
            {
                points.Add(start.GetRandomPointInBounds());
                GameRandom.NextUInt();   // the rest of the game draws in between
            }
            return points;
        }

        var first = Points(1, 0);
        // The runs differ in game seed and in 37 earlier draws, so equal lists mean that the
        // points depend on WanderSeed alone.
        Assert.Equal(first, Points(5, 37));
        Assert.All(first, p => { Assert.InRange(p.X, -2f, 4f); Assert.InRange(p.Z, -4f, 0f); });
        Assert.True(first.Distinct().Count() > 15, "the points do not spread over the box");
    }

    private static int FindSeedWhoseFirstDrawIs(float extreme)
    {
        // Tries seeds upwards and compares exactly, because only a draw of precisely 0 or 1 lands
        // on a face. After 2^28 seeds it throws instead of returning one that does not fit.
        for (int seed = 0; seed < 1 << 28; seed++)
        {
            GameRandom.Seed(seed);
            if (GameRandom.value == extreme) return seed;
        }
        throw new InvalidOperationException($"no seed gives a first draw of {extreme}");
    }
}
