using MallowDash.Game.Tests.Levels;

namespace MallowDash.Game.Tests.Frontend;

/// <summary>
/// The race as the HUD reads it, on the flow scene's small level (start at z = 0, finish at
/// z = 6, one racer): the player's place, the passing notice, and what the end panels say.
/// </summary>
public class RaceStandingsTests
{
    private static (FlowScene scene, RaceStandings standings) Race(EngineHost host)
    {
        UserData.LevelNumber = 0;
        var scene = FlowScene.Load(host, levelCount: 2);
        host.Step();
        RaceStandings standings = null!;
        EngineHost.Build(() => standings = new GameObject("standings").AddComponent<RaceStandings>());
        host.Step();
        return (scene, standings);
    }

    private static void MoveTo(EngineHost host, Component who, float z)
    {
        FlowScene.Teleport(who, z);
        host.Step();
    }

    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(22, "22nd")]
    public void Places_are_said_as_ordinals(int place, string said) => Assert.Equal(said, RaceStandings.Ordinal(place));

    [Fact]
    public void Passing_a_racer_takes_its_place_once_the_new_order_holds_and_is_announced_off_the_snow()
    {
        using var host = new EngineHost(rethrowExceptions: true) { FrameSeconds = 1f / 60f };
        var (scene, standings) = Race(host);
        var passes = new List<bool>();
        standings.OnPassed.Add(passes.Add);

        MoveTo(host, scene.CurrentRacer, 3f);
        host.Step(40);
        Assert.Equal(2, standings.Place);
        Assert.Empty(passes);                  // the player is still on the start area: no overtaking yet
        Assert.Equal(0.5f, standings.RacerProgress(0), 2);

        MoveTo(host, scene.Player, 4f);
        host.Step(10);
        Assert.Equal(2, standings.Place);      // not yet settled: a brief lead is not announced
        host.Step(30);
        Assert.Equal(1, standings.Place);
        Assert.Equal([true], passes);
        Assert.Equal(1f, standings.LeadMetres, 1);

        MoveTo(host, scene.CurrentRacer, 5f);
        host.Step(40);
        Assert.Equal(2, standings.Place);
        Assert.Equal([true, false], passes);
    }

    [Theory]
    [InlineData(5.5f, FailMessage.SoClose)]
    [InlineData(1f, FailMessage.Beaten)]
    public void Beaten_by_a_racer_the_fail_line_says_so_close_only_near_the_finish(float playerZ, string expected)
    {
        using var host = new EngineHost(rethrowExceptions: true) { FrameSeconds = 1f / 60f };
        var (scene, standings) = Race(host);
        MoveTo(host, scene.Player, playerZ);
        MoveTo(host, scene.CurrentRacer, FlowScene.FinishZ);
        host.Step(2);
        Assert.Equal(expected, new FailMessage().MessageFor(standings));
    }

    [Theory]
    [InlineData(0f, 3)]     // the racer still at the start: a clear lead
    [InlineData(3.5f, 2)]
    [InlineData(4.8f, 1)]   // a win by a whisker
    public void The_stars_count_the_lead_at_the_finish(float racerZ, int stars)
    {
        using var host = new EngineHost(rethrowExceptions: true) { FrameSeconds = 1f / 60f };
        var (scene, standings) = Race(host);
        MoveTo(host, scene.CurrentRacer, racerZ);
        MoveTo(host, scene.Player, FlowScene.FinishZ);
        host.Step(2);
        Assert.True(standings.PlayerFinished);
        var rule = new RaceResultStars { ClearLeadMetres = 5f, FairLeadMetres = 2f };
        Assert.Equal(stars, rule.StarsFor(standings));
    }
}
