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

    [Fact]
    public void After_a_fall_the_players_dot_stays_where_it_went_into_the_water()
    {
        using var host = new EngineHost(rethrowExceptions: true) { FrameSeconds = 1f / 60f };
        var (scene, standings) = Race(host);
        RaceProgressBar bar = null!;
        RectTransform you = null!;
        EngineHost.Build(() =>
        {
            var track = new GameObject("track").AddComponent<RectTransform>();
            track.sizeDelta = new Vector2(600f, 24f);
            you = new GameObject("you").AddComponent<RectTransform>();
            you.transform.SetParent(track.transform, false);
            bar = new GameObject("bar").AddComponent<RaceProgressBar>();
            bar.standings = standings;
            bar.track = track;
            bar.playerIcon = you;
        });
        MoveTo(host, scene.Player, 3f);
        host.Step(2);
        float atFall = standings.PlayerProgress;
        float dotAtFall = you.anchoredPosition.X;
        scene.Player.OnFellInWater.Raise();
        // Whatever the body does down there, even drift on under the finish, the race is over for it.
        foreach (float z in new[] { 5.9f, FlowScene.FinishZ + 3f })
        {
            FlowScene.Teleport(scene.Player, z);
            host.Step(3);
            Assert.Equal(atFall, standings.PlayerProgress);
            Assert.Equal(dotAtFall, you.anchoredPosition.X, 3);
        }
        Assert.True(dotAtFall < 100f, $"the dot at {dotAtFall} should sit well short of the finish end at 300");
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

    // Rows: the player on the course's middle, each racer as (distance along, metres right) beside it.
    // A straight line from the spawn to the finish cuts the turn and gets every one of these wrong.
    [Theory]
    [InlineData(8f, new[] { 7f, 6.5f }, 1)]            // inside the turn, a metre behind
    [InlineData(8f, new[] { 8.6f, -6.5f }, 2)]         // outside the turn, a little ahead
    [InlineData(17f, new[] { 16f, -6.5f }, 1)]
    [InlineData(20f, new[] { 20.6f, 6.5f }, 2)]
    [InlineData(14f, new[] { 13f, -6.5f, 14.6f, 6.5f, 15f, -6.5f }, 3)]
    public void On_a_turning_course_everyone_is_measured_along_it_whatever_their_lane(float playerAt, float[] racers, int place)
    {
        using var host = new EngineHost(rethrowExceptions: true) { FrameSeconds = 1f / 60f };
        var race = new TurningRace(host, racers.Length / 2);
        for (int i = 0; i < race.Racers.Length; i++) race.Put(race.Racers[i], racers[2 * i], racers[2 * i + 1]);
        race.Put(race.Player, playerAt);
        host.Step(40);

        Assert.Equal(TurningRace.CourseLength, race.Standings.CourseLength, 1);
        Assert.Equal(TurningRace.ProgressAt(playerAt), race.Standings.PlayerProgress, 2);
        for (int i = 0; i < race.Racers.Length; i++)
            Assert.True(MathF.Abs(TurningRace.ProgressAt(racers[2 * i]) - race.Standings.RacerProgress(i)) * TurningRace.CourseLength < 0.1f,
                $"racer {i} at {racers[2 * i]} m reads {race.Standings.RacerProgress(i) * TurningRace.CourseLength - TurningRace.StartDepth:F2} m");
        Assert.Equal(place, race.Standings.Place);
    }

    // Rows: where the two racers stand (distance along the course, negative on the start area) while
    // the player waits at its spawn, and the place that reads.
    [Theory]
    [InlineData(-3.5f, -3.5f, 1)]    // everyone on the start area: a level field, the player shares the lead
    [InlineData(-1f, -0.2f, 1)]      // racers ahead on the snow, not yet on their way
    [InlineData(-1f, 0.6f, 2)]       // one is on its bridge: it is ahead
    public void At_the_start_the_field_stands_level(float first, float second, int place)
    {
        using var host = new EngineHost(rethrowExceptions: true) { FrameSeconds = 1f / 60f };
        var race = new TurningRace(host, 2);
        var passes = new List<bool>();
        race.Standings.OnPassed.Add(passes.Add);
        RaceProgressBar bar = null!;
        EngineHost.Build(() =>
        {
            bar = new GameObject("bar").AddComponent<RaceProgressBar>();
            bar.standings = race.Standings;
            bar.track = new GameObject("track").AddComponent<RectTransform>();
            bar.track.sizeDelta = new Vector2(200f, 20f);
            bar.playerIcon = new GameObject("you").AddComponent<RectTransform>();
            bar.racerIcons = [new GameObject("first").AddComponent<RectTransform>(), new GameObject("second").AddComponent<RectTransform>()];
        });
        race.Put(race.Racers[0], first, -6.5f);
        race.Put(race.Racers[1], second, 6.5f);
        host.Step(40);
        Assert.Equal(place, race.Standings.Place);
        Assert.Empty(passes);    // nothing is announced while the player is still on the start area

        // The bar shows what the place counts: those on the start area wait together at its start.
        float X(float s) => -100f + 200f * MathF.Max(s, 0f) / TurningRace.Length;
        Assert.Equal(X(0f), bar.playerIcon!.anchoredPosition.X, 0.5f);
        Assert.Equal(X(first), bar.racerIcons[0].anchoredPosition.X, 0.5f);
        Assert.Equal(X(second), bar.racerIcons[1].anchoredPosition.X, 0.5f);
    }

    [Fact]
    public void Leaving_the_start_area_a_step_behind_a_rival_is_no_pass()
    {
        using var host = new EngineHost(rethrowExceptions: true) { FrameSeconds = 1f / 60f };
        var race = new TurningRace(host, 1);
        var rival = race.Racers[0];
        var passes = new List<bool>();
        race.Standings.OnPassed.Add(passes.Add);
        // Side by side off the snow, the rival half a metre ahead: it was never behind.
        for (float s = -2f; s <= 3f; s += 0.1f)
        {
            race.Put(rival, s, -6.5f, step: false);
            race.Put(race.Player, s - 0.5f);
        }
        host.Step(40);
        Assert.Equal(2, race.Standings.Place);
        Assert.Empty(passes);

        race.Walk(race.Player, 2.5f, 5f);
        host.Step(40);
        race.Walk(rival, 3f, 6f, -6.5f);
        host.Step(40);
        Assert.Equal([true, false], passes);
    }

    [Fact]
    public void A_rival_turning_back_for_snow_is_no_pass_but_overtakes_on_the_way_are_announced()
    {
        using var host = new EngineHost(rethrowExceptions: true) { FrameSeconds = 1f / 60f };
        var race = new TurningRace(host, 1);
        var rival = race.Racers[0];
        var passes = new List<bool>();
        race.Standings.OnPassed.Add(passes.Add);
        race.Put(race.Player, 6f);
        race.Walk(rival, 0f, 9f, -6.5f);
        host.Step(40);
        Assert.Equal(2, race.Standings.Place);
        Assert.Equal([false], passes);

        // Out of snow, it walks back past the waiting player toward the start area.
        race.Walk(rival, 9f, 2f, -6.5f);
        host.Step(40);
        Assert.Equal(1, race.Standings.Place);
        Assert.Equal([false], passes);

        // Back with snow, it goes past the player again, and the player then gets ahead of it.
        race.Walk(rival, 2f, 7f, -6.5f);
        host.Step(40);
        Assert.Equal(2, race.Standings.Place);
        race.Walk(race.Player, 6f, 8f);
        host.Step(40);
        Assert.Equal(1, race.Standings.Place);
        Assert.Equal([false, false, true], passes);
    }

    [Fact]
    public void A_player_walking_back_for_snow_is_not_passed_by_the_rivals_it_leaves_ahead()
    {
        using var host = new EngineHost(rethrowExceptions: true) { FrameSeconds = 1f / 60f };
        var race = new TurningRace(host, 1);
        var passes = new List<bool>();
        race.Standings.OnPassed.Add(passes.Add);
        race.Put(race.Racers[0], 5f, 6.5f);
        race.Put(race.Player, 8f);
        host.Step(40);
        Assert.Equal(1, race.Standings.Place);

        race.Walk(race.Player, 8f, 2f);
        host.Step(40);
        Assert.Equal(2, race.Standings.Place);
        Assert.Empty(passes);

        race.Walk(race.Player, 2f, 7f);    // back with snow, it gets past the rival again
        host.Step(40);
        Assert.Equal(1, race.Standings.Place);
        Assert.Equal([true], passes);
    }
}
