namespace MallowDash.Game.Tests.Character;

public sealed class MovementTests : CharacterTestBase
{
    [Theory]
    [InlineData(0.1f, 60)]
    [InlineData(1f, 60)]
    [InlineData(0.1f, 30)]
    [InlineData(1f, 144)]
    public void BridgeRaceWalksAtFullSpeedWhateverTheDeflectionAndFrameRate(float deflection, int framesPerSecond)
    {
        host.FrameSeconds = 1f / framesPerSecond;
        PlayerScene.AddGround(Vector3.Zero, new Vector2(40f, 40f));
        var player = scene.AddCharacter(new Vector3(0f, 0f, -10f), CharacterState.BridgeRace);
        host.Step(10);
        var start = player.transform.position;

        scene.Input.Stick(0f, deflection);
        // As many steps as frames per second make one second of game time, so the distance in
        // metres is also the mean speed. The range leaves room for getting up to speed.
        host.Step(framesPerSecond);

        float metres = PlayerScene.HorizontalDistance(player.transform.position, start);
        Assert.InRange(metres, 4.6f, 5.2f);
        Assert.InRange(PlayerScene.Yaw(player.transform), -0.01f, 0.01f);
    }

    [Fact]
    public void BridgeRaceMovesAlongTheFacingAfterTheTurnLimitNotAlongTheStick()
    {
        PlayerScene.AddGround(Vector3.Zero, new Vector2(40f, 40f));
        var player = scene.AddCharacter(Vector3.Zero, CharacterState.BridgeRace);
        host.Step(10);
        var start = player.transform.position;

        // Stick to the right: the character turns at 200 degrees per second and walks along its facing.
        scene.Input.Stick(1f, 0f);
        host.Step(15);

        Assert.InRange(PlayerScene.Yaw(player.transform), 49f, 51f);
        var moved = player.transform.position - start;
        float heading = MathF.Atan2(moved.X, moved.Z) * Maths.Rad2Deg;
        // Facing swept 0..50 degrees: the path points about 25 degrees off +z, far from the stick's 90.
        Assert.InRange(heading, 15f, 35f);
        Assert.InRange(new Vector2(moved.X, moved.Z).Length(), 1.0f, 1.3f);
    }

    [Fact]
    public void TheSnowballTurnsRoundInUnderASecond()
    {
        PlayerScene.AddGround(Vector3.Zero, new Vector2(40f, 40f));
        var player = scene.AddCharacter(Vector3.Zero, CharacterState.BridgeRace);
        host.Step(10);

        scene.Input.Stick(0f, -1f);
        host.Step(54);
        Assert.InRange(MathF.Abs(Maths.DeltaAngle(0f, PlayerScene.Yaw(player.transform))), 179f, 180f);
    }

    [Theory]
    [InlineData(3000f, 45f)]     // a hard swipe stops at the limit off the way the path runs
    [InlineData(-3000f, -45f)]
    [InlineData(600f, 12.5f)]    // a small one turns as far as it asks
    public void On_the_short_path_a_swipe_turns_the_runner_at_most_the_limit_off_the_paths_way(float swipe, float expectedOffCourse)
    {
        // The path runs 20 degrees right of +z here.
        var path = PlayerScene.AddGround(Vector3.Zero, new Vector2(60f, 60f), yaw: 20f);
        path.AddComponent<RunDirection>();
        var player = scene.AddCharacter(Vector3.Zero, CharacterState.ShortPath, yaw: 20f);
        host.Step(2);

        scene.Input.Swipe(swipe);
        host.Step(1);
        scene.Input.Swipe(0f);
        host.Step(1);

        Assert.InRange(Maths.DeltaAngle(20f, PlayerScene.Yaw(player.transform)), expectedOffCourse - 0.5f, expectedOffCourse + 0.5f);
    }

    [Fact]
    public void A_runner_over_the_edge_drops_in_beside_it_instead_of_sailing_on()
    {
        // Ground up to z = 5; the runner starts at z = 0 heading +z and runs off the end.
        PlayerScene.AddGround(new Vector3(0f, 0f, 0f), new Vector2(4f, 10f));
        var player = scene.AddCharacter(Vector3.Zero, CharacterState.ShortPath);
        host.StepUntil(() => player.transform.position.Y < -2f, 240, "the runner to drop 2 m below the ground");

        // Still running it would be some 4 m past the edge by now; letting go, it drops in within a metre or two.
        Assert.InRange(player.transform.position.Z, 5f, 7f);
    }

    [Fact]
    public void On_ground_that_gives_no_way_a_swipe_turns_without_a_limit()
    {
        PlayerScene.AddGround(Vector3.Zero, new Vector2(60f, 60f));
        var player = scene.AddCharacter(Vector3.Zero, CharacterState.ShortPath);
        host.Step(2);

        scene.Input.Swipe(2000f);
        host.Step(1);

        Assert.InRange(PlayerScene.Yaw(player.transform), 41.2f, 42.2f);
    }

    [Fact]
    public void BridgeRaceWithAZeroStickNeitherTurnsNorMoves()
    {
        PlayerScene.AddGround(Vector3.Zero, new Vector2(20f, 20f));
        // The yaw is not 0 on purpose: an angle worked out from a zero stick would be 0, and a
        // turn towards it would show.
        var player = scene.AddCharacter(Vector3.Zero, CharacterState.BridgeRace, yaw: 30f);
        host.Step(10);
        var start = player.transform.position;

        host.Step(30);

        Assert.False(player.IsMoving);
        Assert.InRange(PlayerScene.Yaw(player.transform), 29.99f, 30.01f);
        Assert.InRange(PlayerScene.HorizontalDistance(player.transform.position, start), 0f, 0.01f);
    }

    [Fact]
    public void ASwipeUpInBridgeRaceDoesNothingAndLogsNothing()
    {
        PlayerScene.AddGround(Vector3.Zero, new Vector2(20f, 20f));
        var player = scene.AddCharacter(Vector3.Zero, CharacterState.BridgeRace);
        host.Step(10);
        float height = player.transform.position.Y;
        // Drops what was logged while settling, so that an entry found later comes from the swipe.
        log.Clear();

        scene.Input.PressJump();
        host.Step(1);
        scene.Input.PressJump(false);
        host.Step(20);

        Assert.Empty(log.Entries);
        Assert.False(player.IsJumping);
        Assert.InRange(player.transform.position.Y, height - 0.01f, height + 0.01f);
    }

    [Fact]
    public void ShortPathForcesTheHorizontalSpeedEveryFrameAndKeepsTheVerticalOne()
    {
        // No ground: the character falls while it runs.
        var player = scene.AddCharacter(new Vector3(0f, 20f, 0f), CharacterState.ShortPath, yaw: 90f);
        host.Step(30);

        var v = scene.Body.velocity;
        Assert.InRange(v.X, 4.99f, 5.01f);
        Assert.InRange(v.Z, -0.01f, 0.01f);
        // Half a second of free fall gives about −4.9. A run that overwrote the whole velocity
        // would hold this near 0.
        Assert.InRange(v.Y, -5.6f, -4.2f);

        // A sideways knock carries the character off its line for a moment, the vertical speed it
        // carries is kept, and then the run's speed is forced again.
        player.OnCollision(null, new Vector3(0f, 3f, 7f), ForceMode.VelocityChange);
        host.Step(3);
        v = scene.Body.velocity;
        Assert.InRange(v.Z, 5f, 7f);
        Assert.InRange(v.X, 0f, 0.5f);
        Assert.InRange(v.Y, -3.5f, -1.5f);
        host.Step(30);
        v = scene.Body.velocity;
        Assert.InRange(v.X, 4.99f, 5.01f);
        Assert.InRange(v.Z, -0.01f, 0.01f);
    }

    [Fact]
    public void ShortPathTurnsBySwipes()
    {
        PlayerScene.AddGround(Vector3.Zero, new Vector2(60f, 60f));
        var player = scene.AddCharacter(Vector3.Zero, CharacterState.ShortPath);
        host.Step(1);

        // 40 units of swipe at 1.25 degrees per unit and second: 50 degrees in one second.
        scene.Input.Swipe(40f);
        host.Step(60);

        Assert.InRange(PlayerScene.Yaw(player.transform), 49.5f, 50.5f);
    }

    /// <summary>
    /// The swipe is movement per frame, so it must not be scaled by the real frame time. At 30
    /// frames a second the drag is 15 frames of 20 px, at 144 it is 72 frames of about 4.2 px.
    /// Scaling by frame time would turn 12.5 degrees in the first case and 2.6 in the second,
    /// instead of 6.25 in both.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void TheSameSwipeTurnsTheSameWhateverTheFrameRate(int framesPerSecond)
    {
        // A 300 px drag over half a second, its movement spread over the frames as a finger gives it.
        const float dragPixels = 300f, dragSeconds = 0.5f;
        float dt = 1f / framesPerSecond;
        host.FrameSeconds = dt;
        PlayerScene.AddGround(Vector3.Zero, new Vector2(60f, 60f));
        var player = scene.AddCharacter(Vector3.Zero, CharacterState.ShortPath);
        host.Step(1);
        var start = player.transform.position;

        int dragFrames = (int)MathF.Round(dragSeconds * framesPerSecond);
        scene.Input.Swipe(dragPixels / dragFrames);
        host.Step(dragFrames);
        // Without this the last swipe would go on turning the character for the rest of the
        // second.
        scene.Input.Swipe(0f);
        host.Step(framesPerSecond - dragFrames);

        // The degrees per pixel are those of 60 frames a second: 1.25 x 300 / 60.
        Assert.InRange(PlayerScene.Yaw(player.transform), 6.25f * 0.99f, 6.25f * 1.01f);
        // One second of running: 60 frames a second carry the character this far sideways.
        float sideways = player.transform.position.X - start.X;
        Assert.InRange(sideways, SidewaysAt60 * 0.95f, SidewaysAt60 * 1.05f);
    }

    /// <summary>
    /// In metres. Most of it comes from the second half: 2.5 m at 6.25 degrees is about 0.27 m
    /// sideways, and the turn itself adds the rest. A change of run speed or swipe rate means
    /// measuring it again.
    /// </summary>
    private const float SidewaysAt60 = 0.39f;

    [Fact]
    public void AGroundedJumpLiftsOnceAndTheFlagIsLoggedEveryFrame()
    {
        PlayerScene.AddGround(Vector3.Zero, new Vector2(10f, 200f));
        var player = scene.AddCharacter(Vector3.Zero, CharacterState.ShortPath);
        host.Step(10);
        Assert.True(player.IsGrounded);
        // The flag was also logged in the ten frames before, and those entries would spoil the
        // counts below.
        log.Clear();
        float height = player.transform.position.Y;

        scene.Input.PressJump();
        host.Step(1);
        scene.Input.PressJump(false);
        host.Step(9);

        Assert.Equal(1, log.Count("Jumppp", LogLevel.Info));
        Assert.Equal(1, log.Count("true", LogLevel.Info));
        // One frame with the jump pressed and nine without make the ten frames stepped since the
        // log was cleared.
        Assert.Equal(9, log.Count("false", LogLevel.Info));
        Assert.True(player.transform.position.Y > height + 0.3f, "the jump lifted the character");
        Assert.True(scene.Animator.GetCurrentAnimatorStateInfo(0).IsName("Jump"));
    }

    [Fact]
    public void AnAirborneSwipeUpLogsTheFlagButGivesNoImpulse()
    {
        var player = scene.AddCharacter(new Vector3(0f, 20f, 0f), CharacterState.ShortPath);
        host.Step(5);
        Assert.False(player.IsGrounded);
        float before = scene.Body.velocity.Y;
        log.Clear();

        scene.Input.PressJump();
        host.Step(1);

        // The logged flag is the input, not the jump: it reads true here although IsJumping stays
        // false.
        Assert.Equal(1, log.Count("true", LogLevel.Info));
        Assert.Equal(0, log.Count("Jumppp"));
        Assert.False(player.IsJumping);
        Assert.True(scene.Body.velocity.Y <= before + 0.01f, "no upward impulse in the air");
    }

    [Fact]
    public void APendulumKnockPushesTheBodyInTheGivenMode()
    {
        // In state None no run speed is forced, so with gravity off and the velocity cleared the
        // knock alone sets the result.
        var player = scene.AddCharacter(new Vector3(0f, 20f, 0f), CharacterState.None);
        host.Step(1);
        scene.Body.useGravity = false;
        scene.Body.velocity = Vector3.Zero;

        player.OnCollision(null, new Vector3(6f, 0f, 0f), ForceMode.Impulse);
        host.Step(3);

        // An impulse changes the velocity by impulse over mass, so 6 in and 6 out holds for a body
        // of mass 1.
        Assert.InRange(scene.Body.velocity.X, 5.9f, 6.1f);
    }
}
