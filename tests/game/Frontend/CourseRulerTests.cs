namespace MallowDash.Game.Tests.Frontend;

/// <summary>The ruler on the turning race's line: where a walk starts never changes what it reads.</summary>
public class CourseRulerTests
{
    // Rows: a point as (distance along, metres right); every reading starts its walk from another leg.
    [Theory]
    [InlineData(-3f, 0f)]       // on the start area, before the line
    [InlineData(2f, -6.5f)]
    [InlineData(4f, 6.5f)]      // where the turn begins, inside it
    [InlineData(12.3f, -6.5f)]  // halfway round, outside
    [InlineData(12.3f, 6.5f)]
    [InlineData(21.2f, 3f)]
    [InlineData(26f, -6.5f)]    // past the finish
    public void A_point_reads_its_distance_along_the_course_from_wherever_the_walk_starts(float s, float lateral)
    {
        var ruler = new CourseRuler(TurningRace.LaneLine(), TurningRace.LaneHeadings());
        var point = TurningRace.Point(s, lateral);
        foreach (int from in new[] { 0, 5, 12, 24, 99 })
        {
            int leg = from;
            Assert.True(MathF.Abs(ruler.Along(point, ref leg) - s) < 0.02f, $"{s} m, {lateral} m right, walked from leg {from}: read {ruler.Along(point):F3}");
        }
    }
}
