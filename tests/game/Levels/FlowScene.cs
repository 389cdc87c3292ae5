/*
 * Builds a small playable game scene in code for the level flow tests and hands back the handles
 * they drive it with. Load registers the game data and the scenes, then loads "Game", whose
 * factory runs Build on the same FlowScene object. Build makes the floor, the levels, the panels
 * and last the GameManager, which it wires to them. Tests then step the host once before they act,
 * and use Teleport to put a racer or the player in the finish gate instead of letting it run
 * there.
 */
namespace MallowDash.Game.Tests.Levels;

/// <summary>
/// A game scene for the level flow: a row of small levels (a spawn point and a finish gate ahead of
/// it, one racer (or a few) waiting behind the gate), one playable character in the game data, the panels with
/// their buttons, and dummy "GameLoading" and "MainMenu" scenes to leave to. No cutscene, so the race
/// starts on the first frame.
/// </summary>
public sealed class FlowScene
{
    /// <summary>
    /// Centre of the gate along z. Its box is 1 m deep, so it spans 5.5 to 6.5, and a teleport to
    /// this value lands in the middle.
    /// </summary>
    public const float FinishZ = 6f;

    /// <summary>
    /// Filled by Build when the "Game" scene is built. Nothing here holds a usable value before
    /// that.
    /// </summary>
    public GameManager Manager = null!;
    public readonly List<Level> Levels = new();
    public readonly List<Opponent> Racers = new();
    public GameObject PausePanel = null!, GamePanel = null!, FailPanel = null!, WinPanel = null!;
    public GameObject InputRig = null!;

    public Player Player => Manager.player!;

    /// <summary>
    /// Looked up from the stored level number on each read. Once Next has moved that number on,
    /// this is the following level, so a test that needs the played one must keep it beforehand.
    /// </summary>
    public Level CurrentLevel => Levels[UserData.LevelNumber];

    /// <summary>
    /// The first racer of the level. It throws when the scene was loaded with no racers.
    /// </summary>
    public Opponent CurrentRacer => CurrentLevel.Opponents[0];

    /// <summary>
    /// Set UserData before calling this if a test needs a certain level or character. A second call
    /// in one test makes a new FlowScene and registers everything again, while the stored user data
    /// carries over.
    /// </summary>
    public static FlowScene Load(EngineHost host, int levelCount = 5, int racersPerLevel = 1)
    {
        var scene = new FlowScene();
        // Releasing and clearing come before registering, as a later Clear would drop the new
        // "GameData" entry.
        GameData.Release();
        Resources.Clear();
        Resources.Register("GameData", () => new GameData
        {
            Players = { new PlayerGameData { Name = "Test Mallow", UID = "test-mallow", Price = 0, Prefab = CharacterPrefab() } },
        });
        Scenes.Register("GameLoading", () => new GameObject("loading"));
        Scenes.Register("MainMenu", () => new GameObject("menu"));
        // The factory holds on to this scene object, so loading "Game" again refills the same
        // object rather than a new one.
        Scenes.Register("Game", () => scene.Build(levelCount, racersPerLevel));
        host.LoadScene("Game");
        return scene;
    }

    private void Build(int levelCount, int racersPerLevel)
    {
        // Emptied first because the scene factory can run more than once on this object, and
        // CurrentLevel indexes the list by level number.
        Levels.Clear();
        Racers.Clear();
        var floor = new GameObject("floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        // The box is 1 m high and centred at y = -0.5, so its top lies at y = 0, where characters
        // and racers stand.
        floor.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);

        for (int i = 0; i < levelCount; i++) Levels.Add(BuildLevel(i, racersPerLevel));

        InputRig = new GameObject("rig");
        InputRig.AddComponent<MobileInputRig>();
        PausePanel = Panel("pause", active: false);
        GamePanel = Panel("gameplay", active: true);
        FailPanel = Panel("fail", active: false);
        WinPanel = Panel("success", active: false);

        Manager = new GameObject("game manager").AddComponent<GameManager>();
        // A copy, so a change the manager makes to its own list leaves the tests' Levels alone.
        // The Level objects themselves are shared.
        Manager.levels = new List<Level>(Levels);
        Manager.inputRig = InputRig.GetComponent<MobileInputRig>();
        Manager.pausePanel = PausePanel;
        Manager.gamePanel = GamePanel;
        Manager.failPanel = FailPanel;
        Manager.winPanel = WinPanel;
        Manager.pp_HomeButton = Button(PausePanel, "home");
        Manager.pp_ResumeButton = Button(PausePanel, "resume");
        Manager.pp_RestartButton = Button(PausePanel, "restart");
        Manager.gp_PauseButton = Button(GamePanel, "pause");
        Manager.sp_NextButton = Button(WinPanel, "next");
        Manager.sp_HomeButton = Button(WinPanel, "home");
        Manager.sp_RestartButton = Button(WinPanel, "restart");
        Manager.fp_HomeButton = Button(FailPanel, "home");
        Manager.fp_RestartButton = Button(FailPanel, "restart");
    }

    private Level BuildLevel(int index, int racers)
    {
        var root = new GameObject($"level {index}");
        var level = root.AddComponent<Level>();
        var start = Child(root, "start", Vector3.Zero);
        level.StartPoint = start.AddComponent<LevelStartPoint>();
        level.StartPoint.SpawnPoints.Add(Child(start, "spawn", Vector3.Zero).transform);
        // A box of no size at x = -4, the place of the first racer, so the wander area is a single
        // point.
        level.StartPoint.RandomWanderBounds = new Bounds(new Vector3(-4f, 0f, 0f), Vector3.Zero);
        var finish = Child(root, "finish", new Vector3(0f, 1f, FinishZ));
        // 20 m wide and 2 m high around y = 1: it covers x from -10 to 10 and y from 0 to 2.
        // Racers keep their x when teleported, so the width has to take in their lanes at -4, -6
        // and so on.
        finish.AddComponent<BoxCollider>().size = new Vector3(20f, 2f, 1f);
        level.SuccessTrigger = finish.AddComponent<FinishLine>();

        var opponents = new Opponent[racers];
        for (int r = 0; r < racers; r++)
        {
            // The names run "racer", "racer 2", "racer 3". The test of the time limit looks for
            // them in the warning text.
            var racerObject = Child(root, r == 0 ? "racer" : $"racer {r + 1}", new Vector3(-4f - 2f * r, 0f, 0f));
            // Switched off before its components are added and left off here, so the fields below
            // are set before the racer is first active.
            racerObject.SetActive(false);
            TestBodies.KinematicCapsule(racerObject, 0.3f, 1.6f, 0.9f);
            racerObject.AddComponent<NavAgent>();
            var model = Child(racerObject, "model", Vector3.Zero).AddComponent<Animator>();
            model.runtimeAnimatorController = TestCharacter.Graph();
            var racer = racerObject.AddComponent<Opponent>();
            racer.SnowBallObject = Child(racerObject, "snowball", Vector3.Zero);
            racer.PlacablesParent = Child(racerObject, "stack", new Vector3(0f, 1f, -0.4f)).transform;
            opponents[r] = racer;
            Racers.Add(racer);
        }
        level.Opponents = opponents;

        // Handed over inactive. The level in play is active once the race has started.
        root.SetActive(false);
        return level;
    }

    /// <summary>A bare character: an upright capsule with the touch provider, standing still in None.</summary>
    public static Prefab CharacterPrefab() => new("test mallow", () =>
    {
        var root = new GameObject("mallow") { tag = "Player" };
        var body = root.AddComponent<RigidBody>();
        body.constraints = RigidbodyConstraints.FreezeRotation;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.radius = 0.4f;
        capsule.height = 1.8f;
        // Half the height, which puts the foot of the capsule at the root's origin.
        capsule.center = new Vector3(0f, 0.9f, 0f);
        Child(root, "model", Vector3.Zero).AddComponent<Animator>();
        var input = root.AddComponent<PlayerInputProvider>();
        var player = root.AddComponent<Player>();
        player.InputProvider = input;
        player.animatorController = TestCharacter.Graph();
        player.PlacablesParent = Child(root, "stack", new Vector3(0f, 1.2f, -0.5f)).transform;
        player.snowBallObject = Child(root, "snowball", new Vector3(0f, 0.2f, 0.8f));
        Child(player.snowBallObject, "roller", Vector3.Zero);
        player.trailRender = Child(root, "trail", Vector3.Zero).AddComponent<TrailEffect>();
        return root;
    });

    /// <summary>Puts a racer's collider inside this level's finish gate; the next physics step reports it.</summary>
    public static void Teleport(Component racer, float z)
    {
        // Keeps x and y and changes only z. A rigid body has a position of its own, so it gets the
        // same target, or body and transform would disagree at the next physics step.
        var body = racer.GetComponent<RigidBody>();
        var target = new Vector3(racer.transform.position.X, racer.transform.position.Y, z);
        racer.transform.position = target;
        if (body is not null) body.position = target;
    }

    private static GameObject Panel(string name, bool active)
    {
        var panel = new GameObject(name);
        panel.SetActive(active);
        return panel;
    }

    private static Button Button(GameObject panel, string name) => Child(panel, name, Vector3.Zero).AddComponent<Button>();

    /// <summary>
    /// The position is relative to the parent: with worldPositionStays off, the child takes on the
    /// parent's placement.
    /// </summary>
    private static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        go.transform.localPosition = localPosition;
        return go;
    }
}
