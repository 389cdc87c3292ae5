using MallowDash.Game.Autoplay;
using MallowDash.Platform;

namespace MallowDash.Content.Tests.GameScene;

/// <summary>
/// The race's place readout measures every racer along the course line each level hands to the game.
/// On every shipped level, a racer anywhere on any lane's bridge or path must read the distance of the
/// point on the player's line abreast of it, or the place is wrong on the levels that turn (a straight
/// line from the start to the finish misreads the outer lanes there by 2 to 8 m).
/// </summary>
public class RaceCourseLineTests
{
    [Fact]
    public void Every_lane_of_every_level_reads_the_distance_abreast_of_it_on_the_course_line()
    {
        using var host = new EngineHost(new MemorySettingsStore(), rethrowExceptions: true);
        GameContent.RegisterAll(new GameContentOptions { Level = 1 });
        host.LoadScene(GameSceneBuilder.SceneName);
        var manager = Scenes.FindActive<GameManager>()!;
        var library = LevelLibrary.Load();
        for (int i = 0; i < library.Levels.Count; i++)
        {
            var definition = library.Levels[i];
            var root = manager.levels[i].transform;
            var info = manager.levels[i].GetComponent<CourseInfo>();
            Assert.True(info is { LaneLine.Count: >= 2 }, $"level {i + 1} hands the game no course line");
            var ruler = new CourseRuler(info.LaneLine, info.LaneHeadings);
            var course = CourseLine.For(definition);
            float finish = course.Length - LevelGeometry.FinishBeforePathEnd;
            Assert.Equal(finish, ruler.Length, 1);
            for (int lane = 0; lane < LevelGeometry.LaneCount(definition); lane++)
            {
                float offset = LevelGeometry.LaneOffset(definition, lane);
                int leg = 0;
                for (float s = 0f; s <= finish; s += 0.25f)
                {
                    float read = ruler.Along(root.TransformPoint(course.Point(s, offset)), ref leg);
                    Assert.True(MathF.Abs(read - s) < 0.05f, $"level {i + 1}, lane {lane} ({offset:+0.0;-0.0} m beside the player's) at {s:F2} m reads {read:F2} m");
                }
            }
        }
    }
}
