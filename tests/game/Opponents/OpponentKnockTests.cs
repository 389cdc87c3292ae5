namespace MallowDash.Game.Tests.Opponents;

/// <summary>
/// Racers are knocked by hazards as the player's character is: thrown off their line for a moment,
/// whatever they are doing, and then on their way again.
/// </summary>
public class OpponentKnockTests
{
    private static (EngineHost host, RaceTrack track) Started(float? bumperPastTheBridge = null)
    {
        var host = new EngineHost(rethrowExceptions: true);
        GameRandom.Seed(9);
        var track = RaceTrack.Build(bricks: 2);
        if (bumperPastTheBridge is { } z) BumperAt(track, new Vector3(0f, 0f, track.FarSideZ + z));
        track.Start();
        host.Step();
        return (host, track);
    }

    // Standing in the racer's level, as the builder puts hazards.
    private static Bumper BumperAt(RaceTrack track, Vector3 at)
    {
        Bumper bumper = null!;
        EngineHost.Build(() => bumper = TestBodies.Bumper(at, 0.65f, track.Root.transform));
        return bumper;
    }

    [Fact]
    public void A_racer_running_into_a_bumper_is_thrown_off_its_line_and_still_finishes()
    {
        var (host, track) = Started(bumperPastTheBridge: 4f);
        using var _ = host;
        track.Hold(new Vector3(0f, 0f, track.FarSideZ + 1f));
        track.Racer.BridgePassed = true;
        track.Racer.StateMachine.ChangeState(typeof(OpponentGoToSuccessPointState));
        track.Agent.isStopped = false;

        bool knocked = false;
        float widest = 0f;
        host.StepUntil(() =>
        {
            knocked |= track.Racer.IsKnocked;
            widest = MathF.Max(widest, MathF.Abs(track.Racer.transform.position.X));
            return track.FinishPlaces.Count > 0;
        }, 600, "the racer to finish past the bumper");

        Assert.True(knocked, "the bumper never knocked the racer");
        Assert.True(widest > 0.5f, $"the racer was thrown only {widest:F2} m off its line");
        Assert.IsType<OpponentGoToSuccessPointState>(track.State);
        Assert.False(track.Agent.isStopped);
    }

    public static TheoryData<Type> States => new() { typeof(OpponentPreRoundState), typeof(OpponentMakeBridgeState), typeof(OpponentGoToSuccessPointState) };

    [Theory]
    [MemberData(nameof(States))]
    public void A_knock_moves_the_racer_for_a_moment_and_leaves_its_state_and_its_walk_alone(Type state)
    {
        var (host, track) = Started();
        using var _ = host;
        track.Hold(new Vector3(0f, 0f, track.FarSideZ + 3f));
        track.Racer.SnowInBag = 5f;
        track.Racer.StateMachine.ChangeState(state);
        track.Agent.isStopped = false;
        var before = track.Racer.transform.position;

        // 7 N·s on a racer of the character's weight: 5 m/s to its right for a moment.
        track.Racer.Knock(new Vector3(7f, 3f, 0f));
        Assert.True(track.Agent.isStopped);
        host.StepUntil(() => !track.Racer.IsKnocked, 60, "the knock to fade");

        float sideways = track.Racer.transform.position.X - before.X;
        Assert.InRange(sideways, 0.6f, 1.1f);
        Assert.Equal(before.Y, track.Racer.transform.position.Y, 3);
        Assert.IsType(state, track.State);
        Assert.False(track.Agent.isStopped);
    }

    [Fact]
    public void A_knock_towards_the_side_of_the_racers_ground_ends_at_its_edge()
    {
        var (host, track) = Started();
        using var _ = host;
        // The run-out is 6 m wide: 2.5 m from the middle leaves half a metre to its side.
        track.Hold(new Vector3(2.5f, 0f, track.FarSideZ + 3f));

        track.Racer.Knock(new Vector3(20f, 0f, 0f));
        host.StepUntil(() => !track.Racer.IsKnocked, 60, "the knock to end");

        Assert.InRange(track.Racer.transform.position.X, 2.5f, 3f);
    }
}
