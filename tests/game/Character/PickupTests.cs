namespace MallowDash.Game.Tests.Character;

public sealed class PickupTests : CharacterTestBase
{
    private Player StandingRunner(float yaw = 0f, Action<Player>? configure = null)
    {
        PlayerScene.AddGround(Vector3.Zero, new Vector2(60f, 60f));
        return scene.AddCharacter(Vector3.Zero, CharacterState.ShortPath, yaw, configure);
    }

    [Fact]
    public void TwoPiecesInReachInOneFrameJoinTheStackInBufferOrder()
    {
        var player = StandingRunner();
        var a = PlayerScene.AddPiece(new Vector3(0.6f, 0.3f, 0.5f), PlayerScene.VisualPrefab("VisualA", PlayerScene.PieceVisualSize), "A");
        var b = PlayerScene.AddPiece(new Vector3(-0.6f, 0.3f, 0.5f), PlayerScene.VisualPrefab("VisualB", PlayerScene.PieceVisualSize), "B");
        var counts = new List<int>();
        player.OnPlacableCountChanged.Add(() => counts.Add(player.PlacablesInInventory));

        host.Step(1);

        Assert.Equal([1, 2], counts);
        Assert.Equal(2, PlayerScene.PickupSounds);
        Assert.True(a.gameObject.IsDestroyed && b.gameObject.IsDestroyed);
        var buffer = player.CollidersBuffer!;
        int indexA = Array.FindIndex(buffer, c => c is not null && ReferenceEquals(c.gameObject, a.gameObject));
        int indexB = Array.FindIndex(buffer, c => c is not null && ReferenceEquals(c.gameObject, b.gameObject));
        Assert.True(indexA >= 0 && indexB >= 0);
        var expected = indexA < indexB ? new[] { "VisualA", "VisualB" } : new[] { "VisualB", "VisualA" };
        Assert.Equal(expected, player.SpawnedVisuals.Select(v => v.gameObject.name));
        Assert.All(player.SpawnedVisuals, v => Assert.Same(scene.StackAnchor, v.transform.parent));
        Assert.Equal(1f, scene.Animator.GetLayerWeight(1));

        // The pieces are gone from the level: nothing more joins.
        host.Step(5);
        Assert.Equal(2, player.PlacablesInInventory);
    }

    [Fact]
    public void TheBottomVisualsHeightSpacesTheWholeStack()
    {
        var player = StandingRunner();
        PlayerScene.AddPiece(new Vector3(0f, 0.3f, 0.5f), PlayerScene.VisualPrefab("Tall", new Vector3(1f, 0.5f, 1f)));
        host.Step(1);
        PlayerScene.AddPiece(player.transform.position + new Vector3(0f, -0.6f, 0.5f), PlayerScene.VisualPrefab("Thin1", new Vector3(1f, 0.1f, 1f)));
        PlayerScene.AddPiece(player.transform.position + new Vector3(0f, -0.6f, 0.5f), PlayerScene.VisualPrefab("Thin2", new Vector3(1f, 0.2f, 1f)));
        host.Step(1);

        Assert.Equal(3, player.PlacablesInInventory);
        var anchor = scene.StackAnchor.position;
        for (int i = 0; i < 3; i++)
        {
            var offset = player.SpawnedVisuals[i].transform.position - anchor;
            Assert.InRange(offset.Y, 0.5f * i - 0.001f, 0.5f * i + 0.001f);
            Assert.InRange(new Vector2(offset.X, offset.Z).Length(), 0f, 0.001f);
        }
    }

    [Fact]
    public void TheCollectSphereOffsetIsInWorldAxes()
    {
        // Facing +x: a local offset would reach (1, 0, 0); the world offset reaches (0, 0, 1).
        var player = StandingRunner(yaw: 90f, configure: p =>
        {
            p.collectSphereOffset = new Vector3(0f, 0f, 3f);
            p.collectSphereRadius = 0.8f;
        });
        var pivot = new Vector3(0f, PlayerScene.FeetBelowPivot, 0f);
        var ahead = PlayerScene.AddPiece(pivot + new Vector3(3f, 0f, 0f), name: "AlongFacing");
        var worldZ = PlayerScene.AddPiece(pivot + new Vector3(0f, 0f, 3f), name: "AlongWorldZ");

        host.Step(1);

        Assert.Equal(1, player.PlacablesInInventory);
        Assert.True(worldZ.gameObject.IsDestroyed);
        Assert.False(ahead.gameObject.IsDestroyed);
    }

    [Theory]
    [InlineData(CharacterState.None)]
    [InlineData(CharacterState.BridgeRace)]
    [InlineData(CharacterState.Win)]
    [InlineData(CharacterState.Fail)]
    public void NothingIsCollectedOutsideShortPath(CharacterState state)
    {
        PlayerScene.AddGround(Vector3.Zero, new Vector2(20f, 20f));
        var player = scene.AddCharacter(Vector3.Zero, state);
        var piece = PlayerScene.AddPiece(new Vector3(0f, 0.3f, 0.5f));

        host.Step(10);

        Assert.Equal(0, player.PlacablesInInventory);
        Assert.False(piece.gameObject.IsDestroyed);
    }

    [Fact]
    public void DroppingThreePiecesFliesThemOffInTurnAndPaysACoinEach()
    {
        host.FrameSeconds = 1f / 64f;
        var player = StandingRunner();
        scene.GiveStack(host, 3);
        Assert.Equal(3, player.PlacablesInInventory);
        player.ChangeCharacterState(CharacterState.None);
        host.Step(5);

        var pieces = player.SpawnedVisuals.ToArray();
        var heights = pieces.Select(p => p.transform.position.Y).ToArray();
        var counts = new List<int>();
        player.OnPlacableCountChanged.Add(() => counts.Add(player.PlacablesInInventory));
        int coinsAtStart = UserData.PlayerCoins;
        float dropTime = Time.time;
        PlayerScene.Audio.Clear();

        player.DropAllPickups();

        Assert.Equal([2, 1, 0], counts);
        Assert.Equal(3, PlayerScene.PickupSounds);
        Assert.Equal(0, player.PlacablesInInventory);

        // The top piece rises at once, the middle one after 0.15 s, the bottom one after 0.30 s.
        bool Risen(int i) => pieces[i].transform.position.Y > heights[i] + 0.01f;
        host.Step(6); // ~0.09 s
        Assert.True(Risen(2));
        Assert.False(Risen(1));
        Assert.False(Risen(0));
        host.Step(6); // ~0.19 s
        Assert.True(Risen(1));
        Assert.False(Risen(0));
        host.Step(8); // ~0.31 s
        Assert.True(Risen(0));

        var paidAt = new List<float>();
        int paid = 0;
        host.StepUntil(() =>
        {
            int now = UserData.PlayerCoins - coinsAtStart;
            while (paid < now)
            {
                paid++;
                paidAt.Add(Time.time - dropTime);
            }
            return paid >= 3;
        }, 200, "three coins");

        Assert.Equal(3, paidAt.Count);
        float frame = host.FrameSeconds;
        Assert.InRange(paidAt[0], 1.5f - 0.001f, 1.5f + frame + 0.001f);
        Assert.InRange(paidAt[1], 1.65f - 0.001f, 1.65f + frame + 0.001f);
        Assert.InRange(paidAt[2], 1.8f - 0.001f, 1.8f + frame + 0.001f);
        for (int i = 0; i < 3; i++)
        {
            Assert.InRange(pieces[i].transform.position.Y - heights[i], 99.9f, 100.1f);
            Assert.Same(scene.StackAnchor, pieces[i].transform.parent);
        }
    }

    [Fact]
    public void DroppingAnEmptyStackDoesNothing()
    {
        var player = StandingRunner();
        host.Step(2);
        player.ChangeCharacterState(CharacterState.None);
        int raised = 0;
        player.OnPlacableCountChanged.Add(() => raised++);
        int coins = UserData.PlayerCoins;

        PlayerScene.Audio.Clear();
        player.DropAllPickups();
        host.Step(150);

        Assert.Equal(0, raised);
        Assert.Equal(0, PlayerScene.PickupSounds);
        Assert.Equal(0, Tweens.RunningCount);
        Assert.Equal(coins, UserData.PlayerCoins);
    }
}

/// <summary>
/// Counts this thread's allocations, so it runs with the process to itself: with other engines
/// stepping on other threads at the same time it now and then counts a few bytes that are not the
/// character's (shared pools underneath refilling), while alone it counts none.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class PickupAllocationTests : CharacterTestBase
{
    private Player StandingRunner()
    {
        PlayerScene.AddGround(Vector3.Zero, new Vector2(60f, 60f));
        return scene.AddCharacter(Vector3.Zero, CharacterState.ShortPath, 0f, null);
    }

    [Fact]
    public void TheSphereQueryReusesOneBufferAndAllocatesNothingPerFrame()
    {
        var player = StandingRunner();
        host.Step(5);
        var buffer = player.CollidersBuffer;
        Assert.NotNull(buffer);
        Assert.Equal(50, buffer!.Length);

        // Warm every path once, then measure a second of frames in which the query finds only the ground
        // and the character itself. The capturing sink stores every line, so it is taken off first.
        host.Step(30);
        log.Dispose();
        // Five seconds, one at a time: an allocation every frame (or every few) shows in each of them,
        // while a one-off of the runtime's own (code being compiled again, after the tests before)
        // shows in one. Each second runs with collections held off, so that none started by another
        // thread makes the runtime rebuild what it keeps loosely (reflection and enum tables) mid-count.
        long fewest = long.MaxValue;
        var seconds = new List<long>();
        for (int second = 0; second < 5; second++)
        {
            bool quiet = GC.TryStartNoGCRegion(64L << 20);
            try
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Step(60);
                seconds.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            }
            finally
            {
                if (quiet && System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
            }
            fewest = Math.Min(fewest, seconds[^1]);
        }

        Assert.Same(buffer, player.CollidersBuffer);
        Assert.True(fewest / 60 == 0, $"bytes in each second of 60 frames: {string.Join(", ", seconds)}");
    }
}
