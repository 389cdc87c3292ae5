/*
 * Spawns the real character templates and checks them as the game uses them: standing on a floor,
 * bridging a gap with carried pieces, laying a bridge brick, listed in the game data and shown in
 * the shop. CharacterScene supplies the host, the floors and the captured log. Most tests end by
 * requiring that the log holds no warning or error, so a missing reference or an unknown animator
 * parameter that is merely logged still fails them.
 */
using System.Numerics;
using MallowDash.Platform;
using Chars = MallowDash.Content.Characters.CharacterRoster;

namespace MallowDash.Content.Tests.Characters;

public sealed class CharacterTemplateTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so each roster index runs in
    /// its own engine with its own log, and Dispose ends both.
    /// </summary>
    private readonly CharacterScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// One case per roster entry, so a character added to the roster is covered without a change
    /// here.
    /// </summary>
    public static TheoryData<int> Indices()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < Chars.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void EveryTemplateIsCompleteAndStandsQuietlyOnAFloor(int index)
    {
        // The floor's top is at y = 0 and the feet start there, so a character that neither sinks
        // nor hovers keeps its pivot at PivotHeight. The range below allows 1 cm under and 3 cm
        // over.
        CharacterScene.Floor(Vector3.Zero, new Vector2(10f, 10f));
        var player = CharacterScene.Spawn(index, Vector3.Zero);
        var go = player.gameObject;

        Assert.True(go.CompareTag("Player"));
        var body = go.GetComponent<RigidBody>();
        Assert.NotNull(body);
        Assert.True(body.freezeRotation);
        Assert.False(body.isKinematic);
        Assert.NotNull(go.GetComponent<CapsuleCollider>());
        Assert.IsType<PlayerInputProvider>(player.InputProvider);
        // The input provider must be a component of the character itself, not one found elsewhere
        // in the scene.
        Assert.Same(go, player.InputProvider!.gameObject);
        Assert.NotNull(player.CharacterModel);
        Assert.NotNull(player.SkateBoardModel);
        Assert.NotNull(player.PlacablesParent);
        Assert.NotNull(player.trailRender);
        Assert.NotNull(player.groundCubePrefab);
        Assert.NotNull(player.PickupPlankSound);
        Assert.NotNull(player.animatorController);
        var snowBall = Assert.IsType<GameObject>(player.snowBallObject);
        Assert.True(snowBall.transform.childCount > 0, "the snowball has its rolling child");
        Assert.NotNull(snowBall.transform.GetChild(0).gameObject.GetComponent<MeshRenderer>());

        // The only colliders are the body's capsule: visual parts must not join the body or stop rays.
        Assert.Single(go.GetComponentsInChildren<Collider>(includeInactive: true));

        // Time for the body to settle on the floor, and for components to log any complaint from
        // their first updates.
        scene.Host.Step(60);

        Assert.Empty(scene.Problems);
        Assert.Equal(CharacterState.BridgeRace, player.CharacterState);
        Assert.True(snowBall.activeSelf);
        Assert.True(CharacterScene.GroundBelow(player), "the 1 m ground ray finds the floor");
        Assert.InRange(player.transform.position.Y, Chars.PivotHeight - 0.01f, Chars.PivotHeight + 0.03f);
        Assert.InRange(Maths.Angle(player.transform.rotation, Quaternion.Identity), 0f, 0.5f);

        // The graph the level and the carried stack drive: no animator warnings when it is used.
        var animator = go.GetComponentInChildren<Animator>()!;
        // An animator logs a warning when asked for a parameter its graph lacks, so the empty log
        // below shows that these names exist, and the weight read back as 1 shows that layer 1
        // does.
        animator.SetBool("IsRunning", true);
        animator.SetTrigger("Jump");
        animator.SetTrigger("Win");
        animator.SetTrigger("Fail");
        animator.SetLayerWeight(1, 1f);
        scene.Host.Step(30);
        Assert.Equal(1f, animator.GetLayerWeight(1));
        Assert.Empty(scene.Problems);
    }

    [Fact]
    public void TheGameDataListsEveryCharacterWithTheFirstFreeAndPricesRising()
    {
        Chars.RegisterGameData();
        var data = GameData.Instance;

        Assert.NotNull(data);
        Assert.True(data.Players.Count >= 6);
        Assert.Equal(0, data.Players[0].Price);
        for (int i = 1; i < data.Players.Count; i++) Assert.True(data.Players[i].Price > data.Players[i - 1].Price, $"price of {data.Players[i].Name}");
        Assert.Equal(data.Players.Count, data.Players.Select(p => p.UID).Distinct().Count());
        Assert.Equal(data.Players.Count, data.Players.Select(p => p.Name).Distinct().Count());
        Assert.All(data.Players, p => Assert.False(string.IsNullOrWhiteSpace(p.UID)));

        // Every entry's template makes a character (the level flow asks for the Player on it).
        for (int i = 0; i < data.Players.Count; i++)
        {
            // Spread 3 m apart so that the characters do not push each other, and high up with no
            // floor, since only their creation is tested.
            var go = EngineObject.Instantiate(data.Players[i].Prefab, new Vector3(i * 3f, 50f, 0f), Quaternion.Identity);
            Assert.NotNull(go.GetComponent<Player>());
        }
        scene.Host.Step(1);
        Assert.Empty(scene.Problems);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(3, 35f)]
    public void OverAGapEachCarriedPieceBecomesACubeFlushUnderTheFeet(int index, float yaw)
    {
        // Runway up to 1 m ahead, a 4 m gap, then ground again from 5 m, along the character's heading.
        var heading = Vector3.Transform(Vector3.UnitZ, Maths.Euler(0f, yaw, 0f));
        // Floor sets a position, which is then replaced to turn the slab to the heading. The slab
        // is 6 m long and centred at -2, so it runs from -5 to 1; the far one is 10 m long,
        // centred at 10, and runs from 5 to 15. Lowering each centre by 0.5, half the thickness,
        // keeps the tops at y = 0.
        var floor = CharacterScene.Floor(Vector3.Zero, new Vector2(4f, 6f));
        floor.transform.rotation = Maths.Euler(0f, yaw, 0f);
        floor.transform.position = heading * -2f - new Vector3(0f, 0.5f, 0f);
        var far = CharacterScene.Floor(Vector3.Zero, new Vector2(4f, 10f));
        far.transform.rotation = Maths.Euler(0f, yaw, 0f);
        far.transform.position = heading * 10f - new Vector3(0f, 0.5f, 0f);

        var player = CharacterScene.Spawn(index, heading * -2f, yaw);
        // Lets the character land before its state changes; it starts 3 m short of the edge.
        scene.Host.Step(10);
        player.ChangeCharacterState(CharacterState.ShortPath);
        // The pieces are created at the character's body, so a single step is enough for it to
        // collect all ten.
        for (int i = 0; i < 10; i++) PieceModels.CreatePlacable(null, player.transform.position - new Vector3(0f, 0.8f, 0f));
        scene.Host.Step(1);
        Assert.Equal(10, player.PlacablesInInventory);

        float lowest = float.MaxValue;
        scene.Host.StepUntil(() =>
        {
            // The condition runs on every step, so it also records the lowest pivot height on the
            // way. The dot product is the distance along the heading, whatever the yaw, and 6 m is
            // 1 m past the far edge of the gap.
            lowest = MathF.Min(lowest, player.transform.position.Y);
            return Vector3.Dot(player.transform.position, heading) > 6f;
        }, 240, "the character across the gap");

        var cubes = CharacterScene.Roots("GroundCube");
        // About one piece per metre of gap: the cubes reach ahead of the feet.
        Assert.InRange(cubes.Count, 4, 6);
        // Each cube costs exactly one piece: five cubes leave five of the ten.
        Assert.Equal(10 - cubes.Count, player.PlacablesInInventory);
        foreach (var cube in cubes)
        {
            // The cube's position is its centre, so half its height is added to reach the top
            // face, which must be within 3 cm of the floor's y = 0.
            float top = cube.transform.position.Y + PieceModels.GroundCubeSize.Y * 0.5f;
            Assert.InRange(top, -0.03f, 0.03f);
            // DeltaAngle takes the short way round, so a cube at 359.8 degrees counts as 0.2 away
            // from a yaw of 0.
            Assert.InRange(MathF.Abs(Maths.DeltaAngle(cube.transform.eulerAngles.Y, yaw)), 0f, 0.5f);
        }
        // The character ran on the cubes at floor height, never dipping into the gap.
        Assert.True(lowest > Chars.PivotHeight - 0.06f, $"lowest pivot {lowest}");
        Assert.True(CharacterScene.GroundBelow(player));
        // Laying a cube logs "Spawned" at error level, so the usual check for an empty log cannot
        // be used here. Instead there must be one such entry per cube, and no warnings.
        Assert.Equal(cubes.Count, scene.Log.Count("Spawned", LogLevel.Error));
        Assert.DoesNotContain(scene.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void ACharacterWithSnowLaysTheBrickItStandsOn()
    {
        // This floor ends at z = -1, well behind the character at 0.5, so only the brick can hold
        // it up.
        CharacterScene.Floor(new Vector3(0f, 0f, -3f), new Vector2(4f, 4f));
        BridgeBrick brick = null!;
        EngineHost.Build(() => brick = PieceModels.CreateBridgeBrick(null, new Vector3(0f, 0f, 0.5f), Quaternion.Identity));
        var planks = brick.Renderer!;
        // An unlaid brick hides its planks and keeps its blocker active; laying it must flip both.
        Assert.False(planks.enabled);
        Assert.True(brick.Blocker!.activeSelf);

        var player = CharacterScene.Spawn(0, new Vector3(0f, 0f, 0.5f));
        scene.Host.Step(2);
        // Gives the character snow only after it has settled on the brick, so the laying happens
        // in the next two steps.
        player.snowBallObject!.transform.localScale = Vector3.One;
        scene.Host.Step(2);

        Assert.True(brick.IsActive);
        Assert.True(planks.enabled);
        Assert.False(brick.Blocker.activeSelf);
        // One brick takes about 0.15 off the snowball's scale, from 1 to 0.85. Paying again on the
        // second step would leave about 0.7.
        Assert.InRange(player.snowBallObject.transform.localScale.X, 0.84f, 0.86f);
        var output = (RecordingAudioOutput)Engine.Current.AudioOutput;
        // Exactly one sound, so the brick is laid once although the character keeps standing on
        // it.
        Assert.Equal(1, output.Count(AudioEventKind.OneShot, GameSounds.Brick.name));

        // The planks pop in and settle at their size.
        var pop = brick.GetComponent<PiecePopIn>()!;
        Assert.True(pop.IsPlaying);
        scene.Host.Step(30);
        Assert.False(pop.IsPlaying);
        Assert.Equal(Vector3.One, pop.target!.localScale);
        Assert.True(CharacterScene.GroundBelow(player), "the character stands on the brick");
        Assert.Empty(scene.Problems);
    }

    [Fact]
    public void TheShopDisplayIsAModelWithoutLogicThatIdles()
    {
        for (int i = 0; i < Chars.Count; i++)
        {
            var model = Chars.BuildDisplayModel(i);
            model.transform.position = new Vector3(i * 2f, 0f, 0f);
            // Inactive children are searched as well, so a part of the playable character that was
            // only switched off would be found.
            Assert.Null(model.GetComponentInChildren<Player>(includeInactive: true));
            Assert.Null(model.GetComponentInChildren<RigidBody>(includeInactive: true));
            Assert.Null(model.GetComponentInChildren<Collider>(includeInactive: true));
            Assert.Null(model.GetComponentInChildren<InputProvider>(includeInactive: true));
            var animator = model.GetComponent<Animator>()!;
            Assert.Equal("MallowShopDisplay", animator.runtimeAnimatorController!.name);
            animator.SetTrigger("Win");
        }
        scene.Host.Step(120);
        Assert.Empty(scene.Problems);
    }
}
