/*
 * Checks on-screen rectangles of the world markers against the window, the HUD widgets and
 * projected world positions. Both tests set the window size before loading the scene, wait for the
 * game panel and then step frames. The first follows the bridge arrow on the snow and then moves
 * the character onto the bridge; the second compares the racers' tags with the level's racers by
 * index.
 */
using System.Numerics;
using MallowDash.Platform;

namespace MallowDash.Content.Tests.GameScene;

/// <summary>The HUD's markers over the world (the arrow to the player's bridge, the racers' tags), in the real game scene, headless.</summary>
public class WorldMarkerTests
{
    // Level 4 starts with the bridge's mouth just under the HUD's top band in both windows.
    [Theory]
    [InlineData(540, 960, 4)]
    [InlineData(960, 540, 4)]
    [InlineData(960, 540, 1)]
    [InlineData(1920, 1080, 12)]
    public void The_arrow_to_the_bridge_shows_on_the_snow_and_never_under_a_widget_of_the_hud(int width, int height, int level)
    {
        using var host = new EngineHost(new MemorySettingsStore(), rethrowExceptions: true);
        Screen.width = width;
        Screen.height = height;
        GameContent.RegisterAll(new GameContentOptions { Level = level });
        host.LoadScene(GameSceneBuilder.SceneName);
        var manager = Scenes.FindActive<GameManager>()!;
        host.StepUntil(() => manager.gamePanel!.activeSelf, 10 * 60, "the race to start");
        var pointer = Scenes.FindActive<BridgePointer>()!;
        // Gathered once by name; the frame loop then tests only those active at that moment, since
        // widgets may come and go.
        var widgets = manager.gamePanel!.GetComponentsInChildren<RectTransform>()
            .Where(r => r.name is "Pause Button" or "Level Plate" or "Race Progress" or "Place Plate" or "Snow Badge" or "Back To Snow" or "Banner")
            .ToList();
        // The coin pill lives on a canvas of its own, over the panels.
        widgets.AddRange(Scenes.FindAllActive<RectTransform>().Where(r => r.name == "Coin Pill"));
        // Without this, a renamed pill would drop out of the list and the overlap check would pass
        // without it.
        Assert.Contains(widgets, w => w.name == "Coin Pill");

        // Watch a few seconds of the start with snow rolled, as a player sees it.
        var player = manager.player!;
        int shown = 0;
        for (int frame = 0; frame < 120; frame++)
        {
            host.Step();
            if (frame == 30) player.snowBallObject!.transform.localScale = Vector3.One * 0.3f;
            // Frames without the arrow are skipped here and limited by the count after the loop:
            // at least 101 of the 120 must show it.
            if (!pointer.Shown) continue;
            shown++;
            var arrow = pointer.marker!.screenRect;
            Assert.True(arrow.xMin >= 0f && arrow.xMax <= width && arrow.yMin >= 0f && arrow.yMax <= height, $"the arrow at {arrow} is off the {width}x{height} window");
            foreach (var w in widgets.Where(w => w.gameObject.activeInHierarchy))
            {
                var r = w.screenRect;
                // Rectangles that only touch do not overlap: an arrow ending at x 140 beside a
                // widget starting at 140 passes.
                bool overlaps = arrow.xMin < r.xMax && arrow.xMax > r.xMin && arrow.yMin < r.yMax && arrow.yMax > r.yMin;
                Assert.False(overlaps, $"frame {frame}: the arrow at {arrow} sits under {w.name} at {r}");
            }
        }
        Assert.True(shown > 100, $"the arrow showed on {shown} of 120 frames on the snow");

        // On the bridge it has done its work.
        var course = manager.CurrentLevel.GetComponent<CourseInfo>()!;
        // A point 1.5 units along the first leg of the lane line, raised to the height of the
        // character's pivot.
        var onBridge = course.LaneLine[0] + Vector3.Normalize(course.LaneLine[1] - course.LaneLine[0]) * 1.5f + Vector3.UnitY * CharacterRoster.PivotHeight;
        // The bricks are laid before the character is moved, so that it has a bridge to stand on
        // during the steps that follow.
        foreach (var brick in manager.CurrentLevel.GetComponentsInChildren<BridgeBrick>()) brick.Activate(false);
        player.GetComponent<RigidBody>()!.position = onBridge;
        host.Step(3);
        Assert.False(pointer.Shown, "the arrow still shows with the character on its bridge");
    }

    [Fact]
    public void Each_racer_in_view_wears_its_numbered_tag_over_its_head()
    {
        using var host = new EngineHost(new MemorySettingsStore(), rethrowExceptions: true);
        Screen.width = 960;
        Screen.height = 540;
        GameContent.RegisterAll(new GameContentOptions { Level = 4 });
        host.LoadScene(GameSceneBuilder.SceneName);
        var manager = Scenes.FindActive<GameManager>()!;
        host.StepUntil(() => manager.gamePanel!.activeSelf, 10 * 60, "the race to start");
        host.Step(20);
        var tags = Scenes.FindActive<RacerTags>()!;
        var racers = manager.CurrentLevel.Opponents;
        int shown = 0;
        // Tag i belongs to racer i, and tags beyond the number of racers must stay hidden.
        for (int i = 0; i < tags.tags.Length; i++)
        {
            var tag = tags.tags[i];
            if (i >= racers.Length)
            {
                Assert.False(tag.gameObject.activeSelf, $"tag {i + 1} shows on a level of {racers.Length} racers");
                continue;
            }
            // Checked before the visibility test, so a hidden tag must carry the right number too;
            // numbering starts at 1.
            Assert.Equal((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), tag.GetComponentInChildren<Label>(includeInactive: true)!.text);
            if (!tag.gameObject.activeSelf) continue;
            shown++;
            // Its lower edge just over the racer's head, on the racer's line across the screen.
            var head = Camera.main!.WorldToScreenPoint(racers[i].transform.position + Vector3.UnitY * tags.aboveHead);
            var r = tag.screenRect;
            Assert.InRange(head.X, r.xMin, r.xMax);
            // Screen Y grows upwards, so yMin is the tag's lower edge; it may differ from the head
            // point by two pixels either way.
            Assert.InRange(r.yMin - head.Y, -2f, 2f);
        }
        // Hidden tags skip the position checks, so at least one must show or the test would prove
        // nothing about placement.
        Assert.True(shown >= 1, "no racer's tag shows at the start, with the field around the character");
    }
}
