/*
 * Covers the racer away from the bridge: the length of its wander round, the random choice of a
 * look, and the carried stack flying up when it is dropped. The timed tests set a frame length
 * that makes the awaited moment fall on a countable tick, and the random source is seeded where a
 * draw could change the outcome. The look test alters the track between Build and Start, because
 * the racer makes its choice as it wakes.
 */
namespace MallowDash.Game.Tests.Opponents;

public class OpponentTests
{
    [Fact]
    public void Exactly_three_seconds_of_wandering_is_still_pre_round_and_the_next_tick_hands_over()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        // A frame longer than this limit would be cut short, so it is raised well clear of the
        // quarter second used here.
        Time.maximumDeltaTime = 1f;
        host.FrameSeconds = 0.25f; // exact in binary, so twelve ticks make exactly 3 s
        GameRandom.Seed(3);
        var track = RaceTrack.Build();
        track.Start();
        var wander = Assert.IsType<OpponentPreRoundState>(track.State);
        Assert.True(track.SnowBall.activeSelf);

        host.Step(12);
        Assert.Equal(3f, wander.wanderTime);
        host.Step(); // this tick still sees exactly 3.0
        Assert.Same(wander, track.State);
        Assert.Equal(3.25f, wander.wanderTime);
        host.Step(); // the first tick that finds more than 3.0
        Assert.IsType<OpponentMakeBridgeState>(track.State);
        // Fourteen ticks of 0.25 s at 0.15 a second make 0.525: the tick that hands over still
        // gathers its share.
        Assert.Equal(14 * 0.25f * 0.15f, track.Racer.SnowInBag, 5);
        Assert.True(track.SnowBall.activeSelf);
    }

    [Fact]
    public void TurnOnRandom_with_no_looks_changes_nothing_and_with_one_always_shows_it()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var looks = new GameObject("looks").AddComponent<TurnOnRandomGameObject>();
        looks.TurnOnRandom();

        var only = new GameObject("only look");
        looks.gameObjects = [only];
        for (int i = 0; i < 20; i++)
        {
            // Hidden again before each draw, so that only the call can have shown it.
            only.SetActive(false);
            looks.TurnOnRandom();
            Assert.True(only.activeSelf);
        }
    }

    [Fact]
    public void TurnOnRandom_shows_exactly_one_look_and_every_look_comes_up()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        GameRandom.Seed(5);
        var looks = new GameObject("looks").AddComponent<TurnOnRandomGameObject>();
        looks.gameObjects = [new GameObject("bunny"), new GameObject("bear"), new GameObject("cat")];
        var seen = new HashSet<string>();
        for (int i = 0; i < 60; i++)
        {
            looks.TurnOnRandom();
            // All three start active, so finding a single active look also proves that the others
            // were switched off.
            var shown = Assert.Single(looks.gameObjects, g => g.activeSelf);
            seen.Add(shown.name);
        }
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void Racer_picks_its_look_before_finding_the_animator_of_that_look()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        GameRandom.Seed(1);
        var track = RaceTrack.Build();
        var racer = track.Racer.gameObject;
        var looks = racer.AddComponent<TurnOnRandomGameObject>();
        var a = new GameObject("look a");
        var b = new GameObject("look b");
        foreach (var look in new[] { a, b })
        {
            look.transform.SetParent(racer.transform, false);
            look.AddComponent<Animator>();
        }
        // The template's own model animator is removed so that only the looks carry one.
        EngineObject.Destroy(racer.transform.Find("model")!.gameObject);
        // Destroy takes effect at the end of a frame, so this step clears the old model away
        // before the racer wakes.
        host.Step();
        looks.gameObjects = [a, b];

        // The racer wakes here for the first time. An animator looked up before the choice could
        // belong to the look that ends up hidden.
        track.Start();
        var shown = Assert.Single(looks.gameObjects, g => g.activeSelf);
        Assert.Same(shown.GetComponent<Animator>(), track.Racer.Animator);
    }

    [Fact]
    public void DropAllPickups_sends_the_stack_up_bottom_first_a_tenth_of_a_second_apart()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        host.FrameSeconds = 0.05f;
        var track = RaceTrack.Build();
        track.Start();
        track.Racer.DropAllPickups(); // an empty stack: nothing happens
        Assert.Equal(0, Tweens.RunningCount);

        var visuals = new List<PlacableVisual>();
        for (int i = 0; i < 3; i++)
        {
            var v = EngineObject.Instantiate(RaceTrack.PieceVisual(0.25f), track.StackAnchor).GetComponent<PlacableVisual>()!;
            v.transform.position = new Vector3(0f, 1f + i * 0.25f, 0f);
            visuals.Add(v);
            track.Racer.SpawnedVisuals.Add(v);
        }
        track.Agent.speed = 0f;
        var startY = visuals.Select(v => v.transform.position.Y).ToArray();

        track.Racer.DropAllPickups();
        Assert.Empty(track.Racer.SpawnedVisuals);
        // Holds the frame in which each visual first rose, null until then; one that never rises
        // becomes -1 and fails the comparison below.
        var firstRise = new int?[3];
        for (int frame = 1; frame <= 12; frame++)
        {
            host.Step();
            for (int i = 0; i < 3; i++)
                if (firstRise[i] is null && visuals[i].transform.position.Y > startY[i] + 1e-4f) firstRise[i] = frame;
        }
        // Bottom at once, middle after 0.1 s, top after 0.2 s (two frames of 0.05 s per tenth).
        Assert.Equal([1, 3, 5], firstRise.Select(f => f ?? -1));
        // With the 12 frames above this makes 2.6 s, by which time even the last visual to leave
        // has finished its climb of 100.
        host.Step(40);
        for (int i = 0; i < 3; i++) Assert.Equal(startY[i] + 100f, visuals[i].transform.position.Y, 3);
        Assert.All(visuals, v => Assert.False(v.IsDestroyed));
    }
}
