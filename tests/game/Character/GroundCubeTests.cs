namespace MallowDash.Game.Tests.Character;

public sealed class GroundCubeTests : CharacterTestBase
{
    [Fact]
    public void OverAGapTheBottomPieceBecomesACubeUnderTheFeet()
    {
        // A short runway ending 0.3 m ahead, facing 30 degrees off +z, then nothing.
        var heading = Vector3.Transform(Vector3.UnitZ, Maths.Euler(0f, 30f, 0f));
        PlayerScene.AddGround(-1.7f * heading, new Vector2(4f, 4f), yaw: 30f);
        var player = scene.AddCharacter(Vector3.Zero, CharacterState.ShortPath, yaw: 30f);
        scene.GiveStack(host, 3);
        var visuals = player.SpawnedVisuals.ToArray();
        Assert.Equal(3, visuals.Length);

        var counts = new List<int>();
        Vector3 pivotAtSpawn = default;
        player.OnPlacableCountChanged.Add(() =>
        {
            counts.Add(player.PlacablesInInventory);
            pivotAtSpawn = player.transform.position;
        });
        host.StepUntil(() => counts.Count > 0, 60, "the first ground cube");

        Assert.Equal([2], counts);
        Assert.Equal(4, PlayerScene.PickupSounds); // three pickups, then the piece spent
        Assert.Equal(1, log.Count("Spawned", LogLevel.Error));
        var cube = Assert.Single(scene.GroundCubes);
        var expected = pivotAtSpawn - new Vector3(0f, 1.18f, 0f);
        Assert.InRange(Vector3.Distance(cube.transform.position, expected), 0f, 0.0005f);
        Assert.InRange(Maths.Angle(cube.transform.rotation, Maths.Euler(0f, 30f, 0f)), 0f, 0.05f);
        Assert.Null(cube.transform.parent);

        // The bottom visual is gone; the other two moved down one place.
        Assert.True(visuals[0].gameObject.IsDestroyed);
        Assert.Equal(new[] { visuals[1], visuals[2] }, player.SpawnedVisuals);
        var anchor = scene.StackAnchor.position;
        float h = PlayerScene.PieceVisualSize.Y;
        Assert.InRange((visuals[1].transform.position - anchor).Length(), 0f, 0.001f);
        Assert.InRange(Vector3.Distance(visuals[2].transform.position, anchor + new Vector3(0f, h, 0f)), 0f, 0.001f);

        // The cube's top is flush with the feet: the next frames stand on it and lay nothing more.
        host.Step(2);
        Assert.Single(scene.GroundCubes);
        Assert.True(player.IsGrounded);
    }

    [Fact]
    public void RunningOnOverAGapLaysOneCubePerFrameWhileThereIsNoGround()
    {
        var player = scene.AddCharacter(new Vector3(0f, 5f, 0f), CharacterState.ShortPath);
        scene.Body.useGravity = false;
        scene.GiveStack(host, 3);
        Assert.Equal(0, log.Count("Spawned"));

        // Cubes are laid under a character that never touches them: one per frame until the stack is spent.
        scene.Player.spawnOffset = 3f;
        host.Step(1);
        Assert.Equal(2, player.PlacablesInInventory);
        host.Step(1);
        Assert.Equal(1, player.PlacablesInInventory);
        host.Step(3);
        Assert.Equal(0, player.PlacablesInInventory);
        Assert.Equal(3, scene.GroundCubes.Count);
        Assert.Equal(3, log.Count("Spawned", LogLevel.Error));
    }

    [Fact]
    public void WithGroundBelowNoPieceIsSpent()
    {
        PlayerScene.AddGround(Vector3.Zero, new Vector2(20f, 60f));
        var player = scene.AddCharacter(Vector3.Zero, CharacterState.ShortPath);
        scene.GiveStack(host, 3);

        host.Step(60);

        Assert.Equal(3, player.PlacablesInInventory);
        Assert.Empty(scene.GroundCubes);
        Assert.Equal(0, log.Count("Spawned"));
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 3)]
    public void NoCubeInTheFrameOfAJump(bool jump, int expectedCount)
    {
        PlayerScene.AddGround(Vector3.Zero, new Vector2(20f, 60f));
        var player = scene.AddCharacter(Vector3.Zero, CharacterState.ShortPath);
        scene.GiveStack(host, 3);
        host.Step(5);

        // A spawn ray shorter than the ground ray: grounded enough to jump, yet no ground for a cube.
        player.spawnRayDistance = 0.5f;
        scene.Input.PressJump(jump);
        host.Step(1);

        Assert.Equal(jump, player.IsJumping);
        Assert.Equal(expectedCount, player.PlacablesInInventory);
        Assert.Equal(3 - expectedCount, scene.GroundCubes.Count);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void AJumpOverSolidGroundSpendsNothingAtAnyFrameRate(int framesPerSecond)
    {
        // While the character rises the ground falls out of the spawn ray's reach: only the jump flag
        // keeps the stack whole until it lands again.
        host.FrameSeconds = 1f / framesPerSecond;
        PlayerScene.AddGround(new Vector3(0f, 0f, 20f), new Vector2(10f, 80f));
        var player = scene.AddCharacter(Vector3.Zero, CharacterState.ShortPath);
        scene.GiveStack(host, 3);
        host.Step(framesPerSecond / 10);

        scene.Input.PressJump();
        host.Step(1);
        scene.Input.PressJump(false);
        Assert.True(player.IsJumping);
        float peak = 0f;
        for (int i = 0; i < framesPerSecond * 2; i++)
        {
            host.Step(1);
            peak = MathF.Max(peak, player.transform.position.Y);
        }

        Assert.True(peak > 2f, "the character jumped");
        Assert.Equal(3, player.PlacablesInInventory);
        Assert.Empty(scene.GroundCubes);
        Assert.True(player.IsGrounded);
    }

    /// <summary>A trap's knock lifts the character like a jump: no pieces are spent under it in the air.</summary>
    [Fact]
    public void AKnockIntoTheAirOverSolidGroundSpendsNothing()
    {
        PlayerScene.AddGround(new Vector3(0f, 0f, 20f), new Vector2(10f, 80f));
        var player = scene.AddCharacter(Vector3.Zero, CharacterState.ShortPath);
        scene.GiveStack(host, 3);
        host.Step(6);

        player.OnCollision(null, new Vector3(0f, 7f, 0f), ForceMode.Impulse);
        float peak = 0f;
        for (int i = 0; i < 120; i++)
        {
            host.Step(1);
            peak = MathF.Max(peak, player.transform.position.Y);
        }

        Assert.True(peak > 1.5f, "the knock lifted the character");
        Assert.Equal(3, player.PlacablesInInventory);
        Assert.Empty(scene.GroundCubes);
    }

    [Fact]
    public void OverAGapWithAnEmptyStackTheCharacterFalls()
    {
        var player = scene.AddCharacter(new Vector3(0f, 5f, 0f), CharacterState.ShortPath);
        host.Step(2);
        float height = player.transform.position.Y;

        host.Step(30);

        Assert.Empty(scene.GroundCubes);
        Assert.Equal(0, log.Count("Spawned"));
        Assert.True(player.transform.position.Y < height - 0.5f);
    }
}
