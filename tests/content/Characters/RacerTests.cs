/*
 * Builds a small straight course in code, runs one computer racer along it from the snow to just
 * short of the finish, and checks its looks, bridge and carried pieces. BuildTrack assembles the
 * objects inside one EngineHost.Build call and leaves them switched off; the long test then
 * switches on the level, themes it and switches on the racer, in that order, before stepping the
 * scene. The shorter test instantiates the racer prefab alone, without a level. Both rely on the
 * scene field, which is disposed after the test.
 */
using System.Numerics;
using MallowDash.Platform;

namespace MallowDash.Content.Tests.Characters;

/// <summary>The racer template on a small level built from the content's own bricks and pieces.</summary>
public sealed class RacerTests : IDisposable
{
    private readonly CharacterScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Distances along Z: the start slab ends at 3, six bricks one unit apart reach 9, and the
    /// finish stands at 19. The slabs, navigation rectangles and trigger positions derive from
    /// these, so moving one shifts the rest.
    /// </summary>
    private const float BridgeStartZ = 3f;
    private const int BrickCount = 6;
    private const float FarStartZ = BridgeStartZ + BrickCount;
    private const float FinishZ = FarStartZ + 10f;

    private sealed record Track(GameObject Root, Level Level, List<BridgeBrick> Bricks, Opponent Racer, int Pieces);

    // Start area of snow, a lane of unlaid bricks whose tops sit just below the walking surface, the
    // zone at the bridge's end, placables on the run-out and the finish: all inactive, as a game scene
    // holds its levels, with the racer made by the content's template.
    private static Track BuildTrack(float speed, DesignType theme)
    {
        // Assigned inside the Build callback and read straight after it, so the callback has to
        // finish before Build returns.
        GameObject root = null!;
        Level level = null!;
        var bricks = new List<BridgeBrick>();
        Opponent racer = null!;
        const int pieces = 4;
        EngineHost.Build(() =>
        {
            root = new GameObject("Level");
            level = root.AddComponent<Level>();
            level.designType = theme;

            var start = Child(root, "Start", Vector3.Zero);
            level.StartPoint = start.AddComponent<LevelStartPoint>();
            level.StartPoint.SpawnPoints.Add(Child(start, "Spawn", new Vector3(0f, 0f, -2f)).transform);
            level.StartPoint.RandomWanderBounds = new Bounds(Vector3.Zero, new Vector3(4f, 0f, 4f));
            Slab(root, new Vector3(0f, 0f, 0f), new Vector2(6f, 6f)).tag = "Snow";

            // Brick centres run from Z 3.5 to 8.5, which fills the stretch between the two slabs.
            for (int i = 0; i < BrickCount; i++)
                bricks.Add(PieceModels.CreateBridgeBrick(root.transform, new Vector3(0f, -0.05f, BridgeStartZ + 0.5f + i), Quaternion.Identity));

            // The run-out covers Z 9 to 21, leaving ground for two units beyond the finish.
            const float farLength = 12f;
            Slab(root, new Vector3(0f, 0f, FarStartZ + farLength * 0.5f), new Vector2(6f, farLength));
            var zone = Child(root, "Zone", new Vector3(0f, 1f, FarStartZ + 0.75f));
            zone.AddComponent<BoxCollider>().size = new Vector3(6f, 2f, 0.5f);
            zone.AddComponent<ChangeCharacterState>().CharacterState = CharacterState.ShortPath;
            // The pieces lie at Z 11.5, 13, 14.5 and 16, after the zone and before the finish box,
            // whose near face is at 18.5.
            for (int i = 0; i < pieces; i++) PieceModels.CreatePlacable(root.transform, new Vector3(0f, 0f, FarStartZ + 2.5f + i * 1.5f));

            var finish = Child(root, "Finish", new Vector3(0f, 1f, FinishZ));
            var box = finish.AddComponent<BoxCollider>();
            box.size = new Vector3(6f, 2f, 1f);
            box.isTrigger = true;
            level.SuccessTrigger = finish.AddComponent<FinishLine>();

            // The three rectangles share edges at Z 3 and Z 9, so a route exists from snow to
            // finish only over the one-unit-wide bridge strip.
            var nav = Child(root, "Navigation", Vector3.Zero).AddComponent<NavSurface>();
            nav.AddRectangle(Vector3.Zero, new Vector2(6f, 6f));
            nav.AddRectangle(new Vector3(0f, 0f, BridgeStartZ + BrickCount * 0.5f), new Vector2(1f, BrickCount));
            nav.AddRectangle(new Vector3(0f, 0f, FarStartZ + farLength * 0.5f), new Vector2(6f, farLength));
            level.NavMesh = nav;

            racer = Racers.Create(root.transform, new Vector3(1f, 0f, -2f), speed: speed);
            level.Opponents = [racer];
            root.SetActive(false);
        });
        return new Track(root, level, bricks, racer, pieces);
    }

    [Fact]
    public void TheRacerWandersBuildsItsBridgeWithTheContentBricksAndRunsHomeWithThePieces()
    {
        var track = BuildTrack(speed: 4f, DesignType.Pink);
        var racer = track.Racer;
        // This is the racer's own flag, separate from the root's, which is why it needs a
        // switch-on of its own below.
        Assert.False(racer.gameObject.activeSelf);

        // What the level start does: the level is switched on and themed, then its racers.
        track.Root.SetActive(true);
        track.Level.ApplyDesignToElements();
        racer.gameObject.SetActive(true);

        var looks = racer.GetComponent<TurnOnRandomGameObject>()!.gameObjects;
        Assert.True(looks.Length >= 4);
        // One look is chosen from several, and the racer must drive the Animator of that look, not
        // of a hidden one.
        Assert.Single(looks, l => l.activeSelf);
        Assert.Same(looks.Single(l => l.activeSelf).GetComponent<Animator>(), racer.Animator);
        var agent = racer.GetComponent<NavAgent>()!;
        Assert.Equal(4f, agent.speed);
        var body = racer.GetComponent<RigidBody>()!;
        Assert.True(body.isKinematic);
        Assert.Equal(Racers.CollectRadius, racer.CollectSphereRadius);

        // Themed when switched on, though the level's pass ran while it was off.
        var shoe = looks.Single(l => l.activeSelf).GetComponentsInChildren<MeshRenderer>().First(r => r.name == "Shoe");
        Assert.Same(ThemeCatalog.Material(DesignType.Pink, ThemeSlot.Gear), shoe.sharedMaterial);

        // Stops once Z passes 18, and fails after 5400 steps if the racer gets stuck.
        scene.Host.StepUntil(() => racer.transform.position.Z > FinishZ - 1f, 60 * 90, "the racer at the finish");

        Assert.All(track.Bricks, b => Assert.True(b.IsActive));
        // The run-out has no gap to spend pieces on, so the racer must still carry all four.
        Assert.True(racer.BridgePassed);
        Assert.Equal(track.Pieces, racer.SpawnedVisuals.Count);
        Assert.Equal(1f, racer.Animator.GetLayerWeight(1));
        // The stack rises from the anchor on the back, spaced by the carried piece's height.
        var anchor = racer.PlacablesParent!.position;
        // Piece i sits i heights above the anchor: the first at the anchor itself, the third two
        // heights up.
        for (int i = 0; i < racer.SpawnedVisuals.Count; i++)
            Assert.InRange(Vector3.Distance(racer.SpawnedVisuals[i].transform.position, anchor + Vector3.UnitY * (i * PieceModels.CarriedSize.Y)), 0f, 0.01f);
        Assert.Empty(scene.Problems);
    }

    [Theory]
    [InlineData(3f, 1)]
    [InlineData(5.5f, 2)]
    public void SpeedAndLaneComeFromTheParameters(float speed, int areaMask)
    {
        // The rows differ in both values, so a speed or mask fixed in the prefab would fail at
        // least one of them.
        var go = EngineObject.Instantiate(Racers.CreatePrefab(speed, areaMask));
        var agent = go.GetComponent<NavAgent>()!;
        Assert.Equal(speed, agent.speed);
        Assert.Equal(areaMask, agent.areaMask);
        Assert.False(go.activeSelf);
    }

    private static GameObject Child(GameObject parent, string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = position;
        return go;
    }

    /// <summary>
    /// Takes the centre of the upper surface, not of the box: the box is one unit thick and its
    /// centre lies half a unit lower, so a top at 0 fills Y -1 to 0. The Y of size is the extent
    /// along Z.
    /// </summary>
    private static GameObject Slab(GameObject parent, Vector3 top, Vector2 size)
    {
        var go = Child(parent, "Ground", top - new Vector3(0f, 0.5f, 0f));
        go.AddComponent<BoxCollider>().size = new Vector3(size.X, 1f, size.Y);
        return go;
    }
}
