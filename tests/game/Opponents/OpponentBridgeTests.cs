/*
 * Steps an opponent through its three states on a RaceTrack: wandering to gather snow, laying
 * bridge bricks with it, and running for the finish. Most tests hold the racer at a chosen spot,
 * set its state and snow directly and step a counted number of frames, so that a check lands on a
 * known tick. The bridge tests cover the cost of bricks, the handovers between states and the
 * collecting of pieces. The race tests let one racer play the whole course and check what its
 * finishing place does.
 */
using MallowDash.Game.Tests.Character;

namespace MallowDash.Game.Tests.Opponents;

/// <summary>The racer on the bridge: paying for bricks, running dry, and moving on once past it.</summary>
public class OpponentBridgeTests
{
    private static (EngineHost host, RaceTrack track) Started(int placables = 0)
    {
        var host = new EngineHost(rethrowExceptions: true);
        // Seeded before the track is built and started, so that random draws in either repeat from
        // run to run.
        GameRandom.Seed(9);
        var track = RaceTrack.Build(placables: placables);
        track.Start();
        host.Step();
        return (host, track);
    }

    private static void Bridging(RaceTrack track, float snow, float snowBallScale)
    {
        // The state changes first, so the snow and ball size set below are what the next tick
        // finds, whatever entering the state does to them.
        track.Racer.StateMachine.ChangeState(typeof(OpponentMakeBridgeState));
        track.Racer.SnowInBag = snow;
        track.SnowBall.transform.localScale = Vector3.One * snowBallScale;
    }

    [Fact]
    public void The_last_of_the_snow_still_lays_the_brick_below_and_the_tick_ends_wandering()
    {
        var (host, track) = Started();
        using var _ = host;
        // The time is static and outlives a single test, so the check below compares it with its
        // value from before the laying and not with a fixed number.
        var lastSounding = BridgeBrick.LastActivateTime;
        track.Hold(track.OverBrick(0));
        Bridging(track, snow: 0.15f, snowBallScale: 0.2f);

        host.Step();
        Assert.True(track.Bricks[0].IsActive);
        Assert.Equal(0f, track.Racer.SnowInBag);
        // The bag held 0.15 when this tick began and ends at 0 without a change of state; the next
        // tick, which begins at 0, is the one that goes back to wandering.
        Assert.IsType<OpponentMakeBridgeState>(track.State);
        Assert.Equal(0.05f, track.SnowBall.transform.localScale.X, 5);

        track.Hold(track.OverBrick(1));
        host.Step();
        Assert.True(track.Bricks[1].IsActive);
        // The empty bag is still charged 0.15 for this brick and so goes below zero, while the
        // snowball, at 0.05, would shrink to -0.1 and is held at zero.
        Assert.Equal(-0.15f, track.Racer.SnowInBag, 5);
        Assert.IsType<OpponentPreRoundState>(track.State);
        Assert.Equal(Vector3.Zero, track.SnowBall.transform.localScale); // clamped at the minimum
        Assert.True(track.SnowBall.activeSelf);

        // Laid silently: shown, blocker gone, and the player's pitch run untouched.
        Assert.All(track.Bricks.Take(2), b =>
        {
            Assert.True(b.Renderer!.enabled);
            Assert.False(b.Blocker!.activeSelf);
        });
        Assert.Equal(lastSounding, BridgeBrick.LastActivateTime);
        Assert.False(track.Bricks[2].IsActive);
    }

    [Fact]
    public void Laid_bricks_cost_nothing_and_any_brick_pauses_the_wander_clock()
    {
        var (host, track) = Started();
        using var _ = host;
        track.Bricks[0].Activate(false);
        track.Hold(track.OverBrick(0));
        Bridging(track, snow: 1f, snowBallScale: 1f);
        host.Step(5);
        Assert.Equal(1f, track.Racer.SnowInBag);
        Assert.Equal(Vector3.One, track.SnowBall.transform.localScale);

        // Wandering back over the bridge, laid brick or not: snow accrues, the clock stands still.
        foreach (int brick in new[] { 0, 1 })
        {
            track.Racer.SnowInBag = 0f;
            track.Racer.StateMachine.ChangeState(typeof(OpponentPreRoundState));
            // Y starts just under the cap of 6 and the other axes on it, so the check below shows
            // both the growth and its limit.
            track.SnowBall.transform.localScale = new Vector3(6f, 5.99f, 6f); // a full snowball stays full
            var wander = (OpponentPreRoundState)track.State;
            track.Hold(track.OverBrick(brick));
            host.Step(60);
            Assert.Equal(0f, wander.wanderTime);
            // Sixty frames make one second, and snow gathers at 0.15 a second, whether the brick
            // below is laid or not.
            Assert.Equal(0.15f, track.Racer.SnowInBag, 3);
            Assert.IsType<OpponentPreRoundState>(track.State);
            Assert.Equal(new Vector3(6f, 6f, 6f), track.SnowBall.transform.localScale);
        }
        Assert.False(track.Bricks[1].IsActive); // wandering never lays a brick
    }

    [Fact]
    public void Passing_the_bridge_with_an_empty_bag_runs_and_wanders_in_one_tick_then_runs_for_good()
    {
        var (host, track) = Started();
        using var _ = host;
        track.Hold(new Vector3(0f, 0f, -1f));
        Bridging(track, snow: 0f, snowBallScale: 0f);
        // Marks the bridge as passed. With nothing in the bag the racer still has to wander first,
        // but the mark outlasts that round and sends it running on the first bridging tick with
        // snow.
        track.Racer.TriggerSuccessfulBridgeCreation();

        host.Step();
        var wander = Assert.IsType<OpponentPreRoundState>(track.State);
        Assert.Equal(0f, wander.wanderTime); // entered during this tick; its own first tick is the next one
        Assert.Equal(0f, track.Racer.SnowInBag);
        Assert.True(track.SnowBall.activeSelf);

        // Wandering ends after a little more than 3 s, or some 180 frames, so 400 only bounds the
        // wait. At 0.15 a second that also gives the 0.45 of snow checked below.
        host.StepUntil(() => track.State is not OpponentPreRoundState, 400, "the racer to stop wandering");
        Assert.IsType<OpponentMakeBridgeState>(track.State);
        Assert.True(track.Racer.SnowInBag > 0.45f);
        host.Step();
        Assert.IsType<OpponentGoToSuccessPointState>(track.State);
        Assert.False(track.SnowBall.activeSelf);
        host.Step(30);
        Assert.IsType<OpponentGoToSuccessPointState>(track.State);
    }

    [Fact]
    public void A_zone_crossed_while_wandering_counts_on_the_first_bridging_tick()
    {
        var (host, track) = Started();
        using var _ = host;
        // With six bricks the far side is at z = 9 and the zone covers 9.5 to 10, so 9.75 is
        // inside it and 12 beyond. Neither spot is over a brick, so the wander clock keeps
        // running.
        track.Hold(new Vector3(0f, 0f, track.FarSideZ + 0.75f)); // inside the zone at the bridge's end
        host.Step(3);
        track.Hold(new Vector3(0f, 0f, track.FarSideZ + 3f));
        host.Step(3);
        // Crossing the zone sets only the flag here; the change of state waits for the bridging
        // tick that reads it.
        Assert.True(track.Racer.BridgePassed);
        Assert.IsType<OpponentPreRoundState>(track.State);

        host.StepUntil(() => track.State is not OpponentPreRoundState, 400, "the racer to stop wandering");
        Assert.IsType<OpponentMakeBridgeState>(track.State);
        host.Step();
        Assert.IsType<OpponentGoToSuccessPointState>(track.State);
    }

    [Fact]
    public void On_the_handover_tick_an_arrived_agent_gets_a_wander_point_instead_of_the_finish()
    {
        var (host, track) = Started();
        using var _ = host;
        track.Hold(Vector3.Zero);
        track.Agent.stoppingDistance = 1000f; // every path counts as arrived at once
        host.StepUntil(() => track.State is not OpponentPreRoundState, 400, "the racer to stop wandering");

        Assert.IsType<OpponentMakeBridgeState>(track.State);
        var box = track.StartPoint.RandomWanderBounds;
        // The wander box ends at z = 2 and the finish is at 17, so Z alone tells which of the two
        // the agent was sent to.
        Assert.True(track.Agent.destination.Z <= box.max.Z + 0.01f, $"destination {track.Agent.destination} is not a wander point");
        Assert.True(track.SnowBall.activeSelf);
    }

    [Fact]
    public void Placables_are_collected_only_on_the_run_and_stack_by_the_first_piece_height()
    {
        var (host, track) = Started(placables: 2);
        using var _ = host;
        var first = track.Placables[0];
        var second = track.Placables[1];

        // Wandering and bridging pass through pieces.
        track.Hold(first.transform.position with { Y = 0f });
        host.Step(10);
        Bridging(track, snow: 1f, snowBallScale: 1f);
        host.Step(10);
        Assert.Empty(track.Racer.SpawnedVisuals);
        Assert.False(first.IsDestroyed);

        var counts = new List<int>();
        // The state object exists before it is entered, so the listener is in place before the
        // first piece is picked up. It notes the count at that moment, which shows that the visual
        // is already in the list when the event fires.
        var run = track.Racer.StateMachine.RegisteredStates[typeof(OpponentGoToSuccessPointState)];
        ((OpponentGoToSuccessPointState)run).OnPlacableCountChanged.Add(() => counts.Add(track.Racer.SpawnedVisuals.Count));
        track.Racer.StateMachine.ChangeState(typeof(OpponentGoToSuccessPointState));
        host.Step();
        // The second piece is 1.5 m further on with its near face 1.3 m away, outside the 1 m
        // collecting radius, so this step takes the first alone.
        Assert.True(first.IsDestroyed);
        var bottom = Assert.Single(track.Racer.SpawnedVisuals);
        Assert.Same(track.StackAnchor, bottom.transform.parent);
        Assert.Equal(track.StackAnchor.position, bottom.transform.position);
        Assert.Equal(1f, track.Racer.Animator.GetLayerWeight(1));

        track.Hold(second.transform.position with { Y = 0f });
        host.Step();
        Assert.Equal(2, track.Racer.SpawnedVisuals.Count);
        var top = track.Racer.SpawnedVisuals[1];
        Assert.Equal(track.StackAnchor.position + new Vector3(0f, 0.25f, 0f), top.transform.position);
        Assert.Equal([1, 2], counts);
        Assert.True(second.IsDestroyed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_piece_reached_by_the_player_and_a_racer_in_one_frame_is_carried_by_the_first_only(bool playerFirst)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        GameRandom.Seed(9);
        // Both run at order 0, so whoever was created first collects first in the frame. The player
        // stands where the track lays its piece, waiting (state None) until the racer runs too.
        var people = new PlayerScene();
        // Bridge start 3, six default bricks and 2.5 to the first piece give z = 11.5. The player
        // may be created before the track exists, so the sum is written out here and checked
        // against the real piece below.
        var pieceFeet = new Vector3(0f, RaceTrack.BrickTop, 3f + 6f + 2.5f);
        Player player = null!;
        if (playerFirst) player = people.AddCharacter(pieceFeet, CharacterState.None);
        var track = RaceTrack.Build(placables: 1);
        if (!playerFirst) player = people.AddCharacter(pieceFeet, CharacterState.None);
        track.Start();
        host.Step();
        var piece = track.Placables[0];
        Assert.Equal(pieceFeet.Z, piece.transform.position.Z);
        track.Hold(piece.transform.position with { Y = 0f });
        // Both are let loose between the same two steps, so neither gets a frame's head start and
        // the creation order decides.
        track.Racer.StateMachine.ChangeState(typeof(OpponentGoToSuccessPointState));
        player.ChangeCharacterState(CharacterState.ShortPath);

        host.Step();

        Assert.True(piece.IsDestroyed);
        Assert.Equal(playerFirst ? 1 : 0, player.PlacablesInInventory);
        Assert.Equal(playerFirst ? 0 : 1, track.Racer.SpawnedVisuals.Count);
    }
}

/// <summary>The whole race of one racer, and what the finish tells it.</summary>
public class OpponentRaceTests
{
    [Fact]
    public void A_racer_left_alone_bridges_in_rounds_crosses_collects_and_finishes_first()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        GameRandom.Seed(21);
        var track = RaceTrack.Build(bricks: 8, placables: 2);
        track.Start();
        var rounds = 0;
        State<Opponent>? last = null;

        for (int frame = 0; frame < 60 * 90 && track.FinishPlaces.Count == 0; frame++)
        {
            host.Step();
            var now = track.State;
            // Counts the change from wandering to bridging, not the frames spent bridging.
            if (now is OpponentMakeBridgeState && last is OpponentPreRoundState) rounds++;
            last = now;
        }

        Assert.True(track.FinishPlaces.Count == 1, "the racer did not reach the finish within 90 s");
        Assert.All(track.Bricks, b => Assert.True(b.IsActive));
        // At 0.15 a brick, a first bag of little more than 0.45 pays for three and goes below zero
        // on the fourth, so eight need another round.
        Assert.True(rounds >= 2, $"eight bricks need more than one bag of snow, but it bridged {rounds} time(s)");
        Assert.True(track.Racer.BridgePassed);
        Assert.IsType<OpponentGoToSuccessPointState>(track.State);
        Assert.Equal(2, track.Racer.SpawnedVisuals.Count);
        Assert.All(track.Placables, p => Assert.True(p.IsDestroyed));
        Assert.False(track.SnowBall.activeSelf);
        Assert.Equal(1f, track.Racer.Animator.GetLayerWeight(1));
        host.Step(30);
        Assert.True(track.Racer.Animator.GetCurrentAnimatorStateInfo(0).IsName("Win"));
        Assert.True(track.Racer.Animator.GetBool("IsRunning"));
    }

    [Theory]
    [InlineData(1, "Win")]
    [InlineData(2, "Fail")]
    [InlineData(4, "Fail")]
    public void The_place_at_the_finish_picks_the_animation_and_changes_nothing_else(int place, string animation)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var track = RaceTrack.Build();
        track.Start();
        host.Step(5);
        var state = track.State;
        var destination = track.Agent.destination;

        track.Racer.OnSuccessTriggered(place);
        Assert.True(track.Racer.Animator.IsTriggerSet(animation));
        Assert.False(track.Racer.Animator.IsTriggerSet(animation == "Win" ? "Fail" : "Win"));
        // Compared before any further step, because a wandering racer may change its state or
        // destination by itself as time goes on.
        Assert.Same(state, track.State);
        Assert.Equal(destination, track.Agent.destination);
        host.Step(30);
        Assert.True(track.Racer.Animator.GetCurrentAnimatorStateInfo(0).IsName(animation));
        Assert.True(track.Racer.Animator.GetBool("IsRunning"));
    }
}
