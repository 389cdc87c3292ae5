/*
 * Checks what entering a character state does at once, what goes on in the frames after it, and
 * how water and zones act on the character. A test lays out a scene, adds the character in a
 * starting state, steps the host frame by frame and reads the player, its body, the animator or
 * the log. The host, scene and log come from the base class. Listeners are added after the first
 * frames, so that events raised at start-up would not be counted.
 */
namespace MallowDash.Game.Tests.Character;

public sealed class StateTests : CharacterTestBase
{
    [Fact]
    public void StartingInNoneStandsStillZeroesTheBodyCollectsNothingAndLogsNothing()
    {
        PlayerScene.AddGround(Vector3.Zero, new Vector2(20f, 20f));
        var player = scene.AddCharacter(Vector3.Zero, CharacterState.None);
        // A diagonal push of about 5.7 m/s, given before the first step. The state has to cancel
        // it, since the pivot may drift no more than 1 cm in 30 frames.
        scene.Body.velocity = new Vector3(4f, 0f, 4f);
        PlayerScene.AddPiece(new Vector3(0f, 0.4f, 1f));
        var start = player.transform.position;

        host.Step(30);

        Assert.Equal(CharacterState.None, player.CharacterState);
        Assert.InRange(PlayerScene.HorizontalDistance(player.transform.position, start), 0f, 0.01f);
        Assert.Equal(0, player.PlacablesInInventory);
        // Standing in None must stay silent, unlike Win and Fail, which log errors in every frame.
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// The animator receives the movement flag as the previous frame left it. With the stick
    /// pushed, frame 1 ends with IsMoving true and IsRunning false, and frame 2 brings IsRunning
    /// up; letting go runs through the same two steps in reverse.
    /// </summary>
    [Fact]
    public void RunningAnimationLagsTheMovementFlagByOneFrame()
    {
        PlayerScene.AddGround(Vector3.Zero, new Vector2(20f, 20f));
        var player = scene.AddCharacter(Vector3.Zero, CharacterState.BridgeRace);
        host.Step(5);

        scene.Input.Stick(0f, 1f);
        host.Step(1);
        Assert.True(player.IsMoving);
        Assert.False(scene.Animator.GetBool("IsRunning"));
        host.Step(1);
        Assert.True(scene.Animator.GetBool("IsRunning"));

        scene.Input.Stick(0f, 0f);
        host.Step(1);
        Assert.False(player.IsMoving);
        Assert.True(scene.Animator.GetBool("IsRunning"));
        host.Step(1);
        Assert.False(scene.Animator.GetBool("IsRunning"));
    }

    [Fact]
    public void EnteringShortPathResetsTheSnowballAndDropsThePushingPoseAtOnceEveryTime()
    {
        var player = scene.AddCharacter(Vector3.Zero, CharacterState.BridgeRace, configure: p => p.minimumSnowBallScale = new Vector3(0.1f, 0.1f, 0.1f));
        host.Step(1);
        int stateChanges = 0, snowChanges = 0;
        player.OnCharacterStateChanged.Add(() => stateChanges++);
        player.OnSnowAmountChanged.Add(() => snowChanges++);

        // The second round enters ShortPath from ShortPath. A shortcut that skipped a change to
        // the current state would leave the scale at 4 and the count at 1.
        for (int round = 0; round < 2; round++)
        {
            // Both values are spoiled directly in each round, so the checks below can only pass if
            // that round's entry resets them.
            scene.SnowBall.transform.localScale = new Vector3(4f, 4f, 4f);
            scene.Animator.SetLayerWeight(1, 1f);

            // No frame is stepped before the checks: the reset has to happen inside this call.
            player.ChangeCharacterState(CharacterState.ShortPath);

            Assert.Equal(new Vector3(0.1f, 0.1f, 0.1f), scene.SnowBall.transform.localScale);
            Assert.False(scene.SnowBall.activeSelf);
            Assert.False(scene.Trail.gameObject.activeSelf);
            Assert.Equal(0f, scene.Animator.GetLayerWeight(1));
        }

        Assert.Equal(2, stateChanges);
        // The scale went from 4 to 0.1 twice, yet resetting the snowball must not be reported as a
        // change in the amount of snow.
        Assert.Equal(0, snowChanges);

        // Back on the bridge the snowball shows again with the scale it has.
        player.ChangeCharacterState(CharacterState.BridgeRace);
        Assert.True(scene.SnowBall.activeSelf);
        Assert.True(scene.Trail.gameObject.activeSelf);
        Assert.Equal(new Vector3(0.1f, 0.1f, 0.1f), scene.SnowBall.transform.localScale);
        Assert.Equal(3, stateChanges);
    }

    [Theory]
    [InlineData(CharacterState.Win, "Win")]
    [InlineData(CharacterState.Fail, "Fail")]
    [InlineData(CharacterState.None, null)]
    public void StoppingStatesZeroTheBodyAndLetPhysicsGoOn(CharacterState state, string? trigger)
    {
        // There is no ground below, so 20 frames of falling give the body a speed that the state
        // change can visibly remove.
        var player = scene.AddCharacter(new Vector3(0f, 30f, 0f), CharacterState.ShortPath);
        host.Step(20);
        Assert.True(scene.Body.velocity.Length() > 1f);

        player.ChangeCharacterState(state);
        // Read before another step, because gravity would already have added speed by then.
        Assert.Equal(Vector3.Zero, scene.Body.velocity);
        Assert.Equal(state, player.CharacterState);
        // For None the trigger is null, so both comparisons expect false: stopping that way sets
        // neither pose.
        Assert.Equal(trigger == "Win", scene.Animator.IsTriggerSet("Win"));
        Assert.Equal(trigger == "Fail", scene.Animator.IsTriggerSet("Fail"));

        // Gravity still acts; the character's own movement does not.
        host.Step(10);
        Assert.True(scene.Body.velocity.Y < -0.5f);
        Assert.InRange(new Vector2(scene.Body.velocity.X, scene.Body.velocity.Z).Length(), 0f, 0.01f);
        Assert.False(player.IsMoving);
    }

    [Theory]
    [InlineData(CharacterState.Win, 10)]
    [InlineData(CharacterState.Fail, 10)]
    [InlineData(CharacterState.None, 0)]
    [InlineData(CharacterState.BridgeRace, 0)]
    public void WinAndFailLogBothStepErrorsEveryFrame(CharacterState state, int expected)
    {
        PlayerScene.AddGround(Vector3.Zero, new Vector2(20f, 20f));
        scene.AddCharacter(Vector3.Zero, state);
        host.Step(10);

        // Two separate messages are counted, each once per frame, so 10 frames give 10 of each.
        // The texts have to match the logged ones letter for letter.
        Assert.Equal(expected, log.Count("Invalid State", LogLevel.Error));
        Assert.Equal(expected, log.Count("Invalis State", LogLevel.Error));
    }

    /// <summary>A character that stands still and is carried in and out of a volume by code.</summary>
    private Player CarriedCharacter(CharacterState state = CharacterState.None) =>
        scene.AddCharacter(new Vector3(0f, 10f, 0f), state, configure: p =>
        {
            // Kinematic and free of gravity, the body hangs at y = 10 without ground, and only the
            // test's own position changes move it.
            var body = p.GetComponent<RigidBody>()!;
            body.isKinematic = true;
            body.useGravity = false;
        });

    /// <summary>
    /// Puts the character inside for four frames, then back where it was for four, so physics sees
    /// an exit between two entries. The player must start outside the volume, as its position on
    /// the call is taken as the outside.
    /// </summary>
    private void CarryInAndOut(Player player, Vector3 inside, int times)
    {
        var outside = player.transform.position;
        for (int i = 0; i < times; i++)
        {
            player.transform.position = inside;
            host.Step(4);
            player.transform.position = outside;
            host.Step(4);
        }
    }

    [Fact]
    public void EveryEntryIntoWaterRaisesTheFallWithoutChangingTheState()
    {
        var player = CarriedCharacter();
        PlayerScene.AddWater(new Vector3(20f, 0f, 0f), new Vector3(6f, 2f, 6f));
        host.Step(2);
        int falls = 0;
        player.OnFellInWater.Add(() => falls++);

        CarryInAndOut(player, new Vector3(20f, 0f, 0f), times: 2);

        // Two visits of four frames each give 2, so the fall is raised per entry and not per frame
        // spent in the water.
        Assert.Equal(2, falls);
        Assert.Equal(CharacterState.None, player.CharacterState);
    }

    [Fact]
    public void AZoneSwitchesTheCharacterOnEveryEntry()
    {
        var player = CarriedCharacter();
        var zone = PlayerScene.AddZone(new Vector3(20f, 0f, 0f), new Vector3(4f, 4f, 4f), CharacterState.None);
        host.Step(2);
        // AddZone leaves its box solid; the zone component itself has to turn it into a trigger,
        // or the character would bump into it.
        Assert.True(zone.GetComponent<Collider>()!.isTrigger);
        int changes = 0;
        player.OnCharacterStateChanged.Add(() => changes++);

        // The zone gives the state the character already has: it switches again all the same.
        CarryInAndOut(player, new Vector3(20f, 0f, 0f), times: 2);

        Assert.Equal(2, changes);
        Assert.Equal(CharacterState.None, player.CharacterState);
    }

    [Fact]
    public void WalkingIntoAZoneGivesItsState()
    {
        PlayerScene.AddGround(Vector3.Zero, new Vector2(20f, 40f));
        PlayerScene.AddZone(new Vector3(0f, 1f, 3f), new Vector3(4f, 2f, 0.5f), CharacterState.ShortPath);
        var player = scene.AddCharacter(Vector3.Zero, CharacterState.BridgeRace);
        host.Step(1);
        scene.Input.Stick(0f, 1f);

        host.StepUntil(() => player.CharacterState == CharacterState.ShortPath, 120, "the zone to switch the character");

        // The zone is 0.5 deep around z = 3, so its near face is at 2.75. A capsule of radius 0.4
        // touches it with the pivot near z = 2.35, which the range allows for.
        Assert.InRange(player.transform.position.Z, 2f, 3.5f);
        Assert.False(scene.SnowBall.activeSelf);
    }

    [Fact]
    public void AZoneOfNoneStopsTheWalkingCharacterWhereItStands()
    {
        PlayerScene.AddGround(Vector3.Zero, new Vector2(20f, 40f));
        PlayerScene.AddZone(new Vector3(0f, 1f, 3f), new Vector3(4f, 2f, 0.5f), CharacterState.None);
        var player = scene.AddCharacter(Vector3.Zero, CharacterState.BridgeRace);
        host.Step(1);
        scene.Input.Stick(0f, 1f);

        host.StepUntil(() => player.CharacterState == CharacterState.None, 120, "the zone to stop the character");
        float stoppedAt = player.transform.position.Z;
        host.Step(30);

        Assert.InRange(stoppedAt, 2f, 3.5f);
        // The stick is still held forward during these 30 frames. The 0.12 m leaves room for a
        // short slide after the switch, but not for walking on.
        Assert.InRange(player.transform.position.Z, stoppedAt - 0.05f, stoppedAt + 0.12f);
    }

    [Fact]
    public void AZoneTellsARacerThatItsBridgeIsPassed()
    {
        var zone = PlayerScene.AddZone(new Vector3(0f, 0f, 0f), new Vector3(4f, 4f, 4f), CharacterState.ShortPath);
        Opponent racer = null!;
        EngineHost.Build(() =>
        {
            var go = new GameObject("Racer");
            go.transform.position = new Vector3(10f, 0f, 0f);
            go.AddComponent<RigidBody>().isKinematic = true;
            go.AddComponent<CapsuleCollider>();
            racer = go.AddComponent<Opponent>();
        });
        host.Step(2);
        Assert.False(racer.BridgePassed);

        // The racer jumps from x = 10 to the middle of the zone, whose side is at x = 2, so the
        // flag can only come from this entry.
        racer.transform.position = Vector3.Zero;
        host.Step(3);

        Assert.True(racer.BridgePassed);
    }
}
