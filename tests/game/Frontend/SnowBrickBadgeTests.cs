namespace MallowDash.Game.Tests.Frontend;

public class SnowBrickBadgeTests
{
    // With the default price of 0.15 a brick needs more than 0.05 of snow left on each axis.
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.04f, 0)]
    [InlineData(0.06f, 1)]
    [InlineData(0.15f, 1)]
    [InlineData(0.21f, 2)]
    [InlineData(1f, 7)]
    [InlineData(6f, 40)]
    public void The_badge_counts_the_bricks_a_snowball_still_pays(float snow, int bricks) =>
        Assert.Equal(bricks, SnowBrickBadge.BricksFor(Vector3.One * snow, Vector3.Zero, 0.15f));
}
