/*
 * Checks the snow brick badge at two levels: the bare arithmetic from snow left to bricks payable,
 * and the widget on a live character in the bridge race. The scene test drives the widget only
 * through the character's snow event and its state change, and asserts straight after each with no
 * frame between, so the widget must react inside those calls.
 */
using MallowDash.Game.Tests.Character;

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

    [Fact]
    public void The_badge_comes_up_with_the_first_snow_and_stays_up_reading_none_once_the_snowball_is_spent()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var scene = new PlayerScene();
        var player = scene.AddCharacter(Vector3.Zero, CharacterState.BridgeRace);
        SnowBrickBadge widget = null!;
        EngineHost.Build(() =>
        {
            var holder = new GameObject("Snow Bricks");
            var pill = new GameObject("Snow Badge");
            pill.transform.SetParent(holder.transform);
            // Only the child pill starts hidden; the widget sits on the active holder, so it can
            // run while there is nothing to show.
            pill.SetActive(false);
            widget = holder.AddComponent<SnowBrickBadge>();
            widget.badge = pill;
            widget.count = pill.AddComponent<Label>();
        });
        host.Step();

        void SnowAt(float scale)
        {
            // The size is set before the event is raised, so whoever listens reads the new snow.
            scene.SnowBall.transform.localScale = Vector3.One * scale;
            player.OnSnowAmountChanged.Raise();
        }

        Assert.False(widget.badge!.activeSelf);                    // no snow rolled yet: nothing to say
        // 0.3 pays 0.15 and leaves 0.15, still above 0.05, so a second brick counts: ×2.
        SnowAt(0.3f);
        Assert.True(widget.badge.activeSelf);
        Assert.Equal("×2", widget.count!.text);
        Assert.Equal(Color.White, widget.count.color);

        SnowAt(0f);                                                // all paid out on the bridge
        Assert.True(widget.badge.activeSelf);
        Assert.Equal("×0", widget.count.text);
        Assert.Equal(widget.emptyColor, widget.count.color);

        SnowAt(0.15f);
        Assert.Equal(Color.White, widget.count.color);
        player.ChangeCharacterState(CharacterState.ShortPath);     // off the bridge: the badge goes
        Assert.False(widget.badge.activeSelf);
    }
}
