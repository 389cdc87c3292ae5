/*
 * Builds the course that the opponent tests run on and offers the handles they steer it with.
 * Build lays out the parts under one root, places those beyond the bridge by the number of bricks,
 * and records them in public fields. Start then wakes the level, listens at the finish and
 * switches the racer on. After that a test moves the racer with Hold and OverBrick and reads its
 * progress from State and FinishPlaces.
 */
namespace MallowDash.Game.Tests.Opponents;

/// <summary>
/// A small level along +z: a start area of snow with the wander box, a bridge of unlaid bricks over
/// water, a state-switch zone at its far end, a run-out with placables, and the finish. One racer.
/// Built inactive, as the game scene holds its levels; <see cref="Start"/> does what the level start does.
/// </summary>
public sealed class RaceTrack
{
    public const float BrickTop = -0.05f; // just below the walking surface, so the downward ray finds it

    public GameObject Root = null!;
    public Level Level = null!;
    public LevelStartPoint StartPoint = null!;
    public FinishLine Finish = null!;
    public List<BridgeBrick> Bricks = new();
    public List<CollectiblePlacable> Placables = new();
    public Opponent Racer = null!;
    public NavAgent Agent = null!;
    public GameObject SnowBall = null!;
    public Transform StackAnchor = null!;
    public readonly List<int> FinishPlaces = new();

    public float BridgeStartZ => 3f;
    /// <summary>
    /// Counts the bricks added so far, so it is right only once the brick loop in Build has
    /// finished. With six bricks it is 3 + 6 = 9, which puts the finish at 17.
    /// </summary>
    public float FarSideZ => BridgeStartZ + Bricks.Count;
    public float FinishZ => FarSideZ + 8f;

    /// <summary>
    /// The delegate makes a fresh object when it runs; the height goes into Size.Y, the measure by
    /// which carried pieces are stacked.
    /// </summary>
    public static Prefab PieceVisual(float height) => new("piece visual", () =>
    {
        var go = new GameObject("piece visual");
        go.AddComponent<PlacableVisual>().Size = new Vector3(0.8f, height, 0.4f);
        return go;
    });

    public static RaceTrack Build(int bricks = 6, int placables = 0, float pieceHeight = 0.25f, bool zone = true,
        float racerSpeed = 4f)
    {
        var t = new RaceTrack();
        EngineHost.Build(() =>
        {
            t.Root = new GameObject("level");
            t.Level = t.Root.AddComponent<Level>();

            var start = Child(t.Root, "start area", Vector3.Zero);
            t.StartPoint = start.AddComponent<LevelStartPoint>();
            t.StartPoint.SpawnPoints.Add(Child(start, "spawn", new Vector3(0f, 0f, -2f)).transform);
            // Reaches 2 m each way on snow that reaches 3 m, so a wander point keeps 1 m from the
            // edge.
            t.StartPoint.RandomWanderBounds = new Bounds(Vector3.Zero, new Vector3(4f, 0f, 4f));
            Ground(t.Root, "snow", new Vector3(0f, 0f, 0f), new Vector3(6f, 0f, 6f)).tag = "Snow";

            for (int i = 0; i < bricks; i++)
            {
                // The box is 0.2 high, so a centre 0.1 under BrickTop puts its top face at
                // BrickTop. Centres at z = 3.5, 4.5 and so on make the 1 m bricks touch.
                var brick = Child(t.Root, $"brick {i}", new Vector3(0f, BrickTop - 0.1f, t.BridgeStartZ + 0.5f + i));
                brick.AddComponent<BoxCollider>().size = new Vector3(1f, 0.2f, 1f);
                var look = brick.AddComponent<MeshRenderer>();
                // An unlaid brick is hidden and its blocker active; laying it reverses both.
                look.enabled = false;
                var b = brick.AddComponent<BridgeBrick>();
                b.Renderer = look;
                b.Blocker = Child(brick, "blocker", Vector3.Zero);
                t.Bricks.Add(b);
            }
            var water = Child(t.Root, "water", new Vector3(0f, -1.5f, t.BridgeStartZ + bricks * 0.5f));
            water.tag = "Water";

            float farLength = 10f;
            Ground(t.Root, "run-out", new Vector3(0f, 0f, t.FarSideZ + farLength * 0.5f), new Vector3(6f, 0f, farLength));
            if (zone)
            {
                // Spans 0.5 to 1 m past the bridge over the full 6 m of the run-out, so no
                // walkable way leads round it.
                var z = Child(t.Root, "bridge end zone", new Vector3(0f, 0.5f, t.FarSideZ + 0.75f));
                z.AddComponent<BoxCollider>().size = new Vector3(6f, 2f, 0.5f);
                z.AddComponent<ChangeCharacterState>().CharacterState = CharacterState.ShortPath;
            }
            var visual = PieceVisual(pieceHeight);
            for (int i = 0; i < placables; i++)
            {
                // Pieces stand 1.5 m apart, starting 2.5 m past the bridge. Four fit; a fifth
                // would overlap the finish box, which begins 7.5 m past it.
                var piece = Child(t.Root, $"piece {i}", new Vector3(0f, 0.25f, t.FarSideZ + 2.5f + i * 1.5f));
                var c = piece.AddComponent<BoxCollider>();
                c.size = new Vector3(0.8f, 0.5f, 0.4f);
                c.isTrigger = true;
                var p = piece.AddComponent<CollectiblePlacable>();
                p.visualPrefab = visual;
                t.Placables.Add(p);
            }

            var finish = Child(t.Root, "finish", new Vector3(0f, 1f, t.FinishZ));
            finish.AddComponent<BoxCollider>().size = new Vector3(6f, 2f, 1f);
            t.Finish = finish.AddComponent<FinishLine>();
            t.Level.StartPoint = t.StartPoint;
            t.Level.SuccessTrigger = t.Finish;
            t.Level.NavMesh = NavigationFor(t, bricks, farLength);

            // Comes after the start area because the racer is placed at its first spawn point.
            t.Racer = BuildRacer(t, racerSpeed);
            t.Level.Opponents = [t.Racer];
            t.Root.SetActive(false);
        });
        return t;
    }

    /// <summary>The walkable surface: start area, the bridge lane over the unlaid bricks and the run-out.</summary>
    private static NavSurface NavigationFor(RaceTrack t, int bricks, float farLength)
    {
        var go = Child(t.Root, "navigation", Vector3.Zero);
        var surface = go.AddComponent<NavSurface>();
        surface.AddRectangle(Vector3.Zero, new Vector2(6f, 6f));
        // Meets the other two rectangles edge to edge; with no bricks it would have no length and
        // is left out.
        if (bricks > 0) surface.AddRectangle(new Vector3(0f, 0f, t.BridgeStartZ + bricks * 0.5f), new Vector2(1f, bricks));
        surface.AddRectangle(new Vector3(0f, 0f, t.FarSideZ + farLength * 0.5f), new Vector2(6f, farLength));
        return surface;
    }

    private static Opponent BuildRacer(RaceTrack t, float speed)
    {
        var go = Child(t.Root, "racer", t.StartPoint.SpawnPoints[0].position);
        // Switched off before the components go on, so activating the root does not wake it; Start
        // does that once the fields below are filled.
        go.SetActive(false);
        TestBodies.KinematicCapsule(go, 0.3f, 1.6f, 0.9f);
        t.Agent = go.AddComponent<NavAgent>();
        t.Agent.speed = speed;
        t.Agent.stoppingDistance = 0.2f;
        Child(go, "model", Vector3.Zero).AddComponent<Animator>().runtimeAnimatorController =
            TestCharacter.Graph();
        t.SnowBall = Child(go, "snowball", new Vector3(0f, 0.3f, 0.6f));
        t.SnowBall.transform.localScale = Vector3.Zero;
        t.SnowBall.SetActive(false);
        t.StackAnchor = Child(go, "stack", new Vector3(0f, 1f, -0.4f)).transform;
        var racer = go.AddComponent<Opponent>();
        racer.SnowBallObject = t.SnowBall;
        racer.PlacablesParent = t.StackAnchor;
        racer.CollectSphereRadius = 1f;
        return racer;
    }

    /// <summary>What the level start does for the racers: the level is active, then each racer is switched on.</summary>
    public void Start()
    {
        Root.SetActive(true);
        Finish.TriggerEnterEvent.Add(other =>
        {
            var racer = other.GetComponent<Opponent>();
            if (racer is null) return;
            // The place is added before the racer is told, so the count passed on is its own
            // place: 1 for the first to arrive, then 2.
            FinishPlaces.Add(FinishPlaces.Count + 1);
            racer.OnSuccessTriggered(FinishPlaces.Count);
        });
        foreach (var racer in Level.Opponents) racer.gameObject.SetActive(true);
    }

    /// <summary>Puts the racer at a point of the walking surface and keeps it there.</summary>
    public void Hold(Vector3 at)
    {
        // The stop is not lifted here: a test that wants the racer to walk again sets isStopped to
        // false itself. Agent and transform are both moved so that they agree on the position.
        Agent.isStopped = true;
        Agent.Warp(at);
        Racer.transform.position = at;
    }

    public Vector3 OverBrick(int i) => new(0f, 0f, BridgeStartZ + 0.5f + i);

    public State<Opponent> State => Racer.StateMachine.CurrentState!;

    private static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    /// <summary>A slab whose top face is at the given height.</summary>
    private static GameObject Ground(GameObject parent, string name, Vector3 topCenter, Vector3 size)
    {
        // The centre lies 0.3 under topCenter and the box is 0.5 high, so the top face ends up at
        // topCenter.Y - 0.05, which is BrickTop for a slab placed at zero. The Y of size is not
        // used.
        var go = Child(parent, name, topCenter - new Vector3(0f, BrickTop * -1f + 0.25f, 0f));
        go.AddComponent<BoxCollider>().size = new Vector3(size.X, 0.5f, size.Z);
        return go;
    }
}
