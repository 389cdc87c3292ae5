/*
 * Checks how a character in the BridgeRace state gathers snow and spends it on bridge bricks. Each
 * test builds a small level through PlayerScene, sets the snowball's scale or the stick, steps the
 * host a fixed number of frames, and then reads the scene. The snowball's scale is the amount of
 * snow: rolling raises it, laying a brick lowers it, and OnSnowAmountChanged reports both. The
 * last two tests follow the brick's sound, whose pitch depends on game time, so they set the frame
 * length before stepping.
 */
namespace MallowDash.Game.Tests.Character;

public sealed class BrickAndSnowTests : CharacterTestBase
{
    /// <summary>
    /// The snowball scales equally on all axes, so one number gives its size, and a distance to
    /// this vector checks the three axes together.
    /// </summary>
    private static Vector3 Uniform(float s) => new(s, s, s);

    [Theory]
    [InlineData(0.04f, false, false, 0.04f)] // too little snow to pay
    [InlineData(0.06f, false, true, 0f)]     // about a third of a brick still pays, down to nothing
    [InlineData(1f, false, true, 0.85f)]
    [InlineData(1f, true, true, 1f)]         // a laid brick costs nothing
    public void StandingOnABrickPaysForItWithSnow(float scale, bool laidBefore, bool laidAfter, float scaleAfter)
    {
        var brick = PlayerScene.AddBrick(Vector3.Zero);
        // Passing false lays the brick without sound, before the character exists, so anything
        // counted later comes from standing on it.
        if (laidBefore) brick.Activate(false);
        var player = scene.AddCharacter(Vector3.Zero, CharacterState.BridgeRace);
        scene.SnowBall.transform.localScale = Uniform(scale);
        int snowChanges = 0;
        player.OnSnowAmountChanged.Add(() => snowChanges++);

        // Ten frames on the same brick show that it is paid for once: 1 becomes 0.85, not 0.85
        // less another 0.15 for each further frame.
        host.Step(10);

        Assert.Equal(laidAfter, brick.IsActive);
        Assert.Equal(laidAfter, brick.Renderer!.enabled);
        // The blocker is the reverse of the renderer: it stays active until the brick is laid.
        Assert.Equal(!laidAfter, brick.Blocker!.activeSelf);
        var after = scene.SnowBall.transform.localScale;
        Assert.InRange(Vector3.Distance(after, Uniform(scaleAfter)), 0f, 0.0001f);
        Assert.Equal(laidAfter && !laidBefore ? 1 : 0, snowChanges);
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData(1f, 0.3f)]
    [InlineData(2.5f, 0.75f)]
    public void Two_seconds_on_deep_snow_grow_the_snowball_by_its_depth(float depth, float scale)
    {
        var snow = PlayerScene.AddGround(Vector3.Zero, new Vector2(40f, 40f), tag: "Snow");
        // At depth 1 the component is left off, so that row also covers snow with no SnowDepth,
        // which must count as depth 1.
        if (depth != 1f) snow.AddComponent<SnowDepth>().Rate = depth;
        scene.AddCharacter(new Vector3(0f, 0f, -15f), CharacterState.BridgeRace);
        scene.Input.Stick(0f, 1f);

        host.Step(120);

        // At depth 1 each of the 120 frames adds 0.3 / 120 = 0.0025 per axis, about 0.0043 as a
        // distance, so even one missed frame falls outside the tolerance.
        Assert.InRange(Vector3.Distance(scene.SnowBall.transform.localScale, Uniform(scale)), 0f, 0.003f);
    }

    [Fact]
    public void RollingOnSnowGrowsTheSnowballAndRollsItsVisual()
    {
        PlayerScene.AddGround(Vector3.Zero, new Vector2(40f, 40f), tag: "Snow");
        var player = scene.AddCharacter(new Vector3(0f, 0f, -15f), CharacterState.BridgeRace);
        int snowChanges = 0;
        player.OnSnowAmountChanged.Add(() => snowChanges++);
        scene.Input.Stick(0f, 1f);

        host.Step(30);
        Assert.True(scene.Trail.emitting);
        // Half a second of rolling turns the visual a quarter turn about its left axis.
        var rolled = Vector3.Transform(Vector3.UnitZ, scene.SnowBallRoller.localRotation);
        Assert.InRange(Vector3.Distance(rolled, new Vector3(0f, 1f, 0f)), 0f, 0.01f);

        host.Step(90);
        Assert.InRange(Vector3.Distance(scene.SnowBall.transform.localScale, Uniform(0.3f)), 0f, 0.002f);
        // One notification per frame, 30 + 90, starting with the first frame of rolling.
        Assert.Equal(120, snowChanges);
    }

    [Fact]
    public void AFullSnowballStopsGrowingAndTheTrailStopsWhileTheNotificationGoesOn()
    {
        PlayerScene.AddGround(Vector3.Zero, new Vector2(40f, 40f), tag: "Snow");
        var player = scene.AddCharacter(new Vector3(0f, 0f, -15f), CharacterState.BridgeRace);
        // At 0.0025 a frame the limit of 6 is reached after about four frames; the rest of the 30
        // run with a full ball.
        scene.SnowBall.transform.localScale = Uniform(5.99f);
        int snowChanges = 0;
        player.OnSnowAmountChanged.Add(() => snowChanges++);
        scene.Input.Stick(0f, 1f);

        host.Step(30);

        // Exact equality holds because growth is clamped to the limit; unclamped it would end near
        // 6.065.
        Assert.Equal(Uniform(6f), scene.SnowBall.transform.localScale);
        Assert.False(scene.Trail.emitting);
        Assert.Equal(30, snowChanges);
        Assert.Equal(1f, scene.Animator.GetLayerWeight(1));
    }

    /// <summary>
    /// Each row removes one of the two conditions for gathering, movement or snow underfoot, and
    /// keeps the other.
    /// </summary>
    [Theory]
    [InlineData("Snow", false)] // standing still on snow
    [InlineData("Untagged", true)] // walking on plain ground
    public void NoSnowIsGatheredStandingStillOrOffSnow(string groundTag, bool walking)
    {
        PlayerScene.AddGround(Vector3.Zero, new Vector2(40f, 40f), tag: groundTag);
        var player = scene.AddCharacter(new Vector3(0f, 0f, -15f), CharacterState.BridgeRace);
        scene.SnowBall.transform.localScale = Uniform(1f);
        int snowChanges = 0;
        player.OnSnowAmountChanged.Add(() => snowChanges++);
        if (walking) scene.Input.Stick(0f, 1f);

        host.Step(30);

        Assert.Equal(Uniform(1f), scene.SnowBall.transform.localScale);
        Assert.False(scene.Trail.emitting);
        Assert.Equal(0, snowChanges);
    }

    [Fact]
    public void QuicklyLaidBricksRiseInPitchAndASilentBrickLeavesTheRunAlone()
    {
        // Frames of 1/16 s land exactly on the times of the run.
        host.FrameSeconds = 1f / 16f;
        var bricks = Enumerable.Range(0, 5).Select(i => PlayerScene.AddBrick(new Vector3(i * 3f, 0f, 0f))).ToArray();
        var pitches = new List<float>();

        // Game time only moves forward, so calls must come in rising order of time.
        void LayAt(float time, BridgeBrick brick)
        {
            host.StepUntil(() => Time.time >= time, 400, $"game time {time}");
            Assert.Equal(time, Time.time);
            brick.Activate(true);
            // The sound manager puts the pitch on its pitched source and plays the brick's clip there.
            pitches.Add(scene.PitchedSource.pitch);
            // The pitch can be recalculated after laying because no frame has passed and the run's
            // start time is already set.
            Assert.Equal(BridgeBrick.CalculatePitch(), scene.PitchedSource.pitch);
        }

        LayAt(10f, bricks[0]);
        LayAt(10.5f, bricks[1]);

        // A racer's brick between two of the character's: silent, and the run goes on.
        host.StepUntil(() => Time.time >= 10.75f, 20, "game time 10.75");
        // A marker below the run's lowest pitch of 0.75, so any write by the silent brick would
        // show.
        scene.PitchedSource.pitch = 0.5f;
        bricks[4].Activate(false);
        Assert.Equal(0.5f, scene.PitchedSource.pitch);
        Assert.Equal(10.5f, BridgeBrick.LastActivateTime);
        Assert.Equal(10f, BridgeBrick.LastPitchStartTime);
        Assert.True(bricks[4].IsActive);
        Assert.True(bricks[4].Renderer!.enabled);
        Assert.False(bricks[4].Blocker!.activeSelf);

        LayAt(11f, bricks[2]);
        LayAt(13.5f, bricks[3]);

        // Pitch climbs 0.625 per second from the run's start: 0.5 s gives 0.75 + 0.3125 = 1.0625,
        // and 1 s gives 1.375. The 2.5 s pause before the last brick starts a new run at 0.75.
        Assert.Equal([0.75f, 1.0625f, 1.375f, 0.75f], pitches);
        var played = PlayerScene.Audio.OneShots.Where(e => e.clipName == "Brick").Select(e => e.pitch);
        Assert.Equal([0.75f, 1.0625f, 1.375f, 0.75f], played);
    }

    [Fact]
    public void TheCharacterLaysTheBrickUnderItOnceWithSound()
    {
        host.FrameSeconds = 1f / 16f;
        var brick = PlayerScene.AddBrick(Vector3.Zero);
        PlayerScene.AddBrick(new Vector3(3f, 0f, 0f));
        scene.AddCharacter(Vector3.Zero, CharacterState.BridgeRace);
        host.StepUntil(() => Time.time >= 5f, 200, "game time 5");
        // Without snow the character has stood on the brick for five seconds and not laid it.
        Assert.False(brick.IsActive);

        scene.SnowBall.transform.localScale = Uniform(3f);
        host.Step(3);

        Assert.True(brick.IsActive);
        var sound = Assert.Single(PlayerScene.Audio.OneShots, e => e.clipName == "Brick");
        Assert.Equal(0.75f, sound.pitch);
        Assert.Equal(BridgeBrick.LastActivateTime, BridgeBrick.LastPitchStartTime);
        // With frames of 1/16 s this range admits the first frame after the snow arrives, 5.0625,
        // but not the second; the other two frames must neither sound nor charge again.
        Assert.InRange(BridgeBrick.LastActivateTime, 5f, 5.07f);
        Assert.InRange(Vector3.Distance(scene.SnowBall.transform.localScale, Uniform(2.85f)), 0f, 0.0001f);
    }
}
