namespace MallowDash.Game.Tests.Character;

/// <summary>An input source the tests steer directly.</summary>
public sealed class ScriptedInput : InputProvider
{
    public void Stick(float horizontal, float vertical)
    {
        Horizontal = horizontal;
        Vertical = vertical;
    }

    public void Swipe(float mouseX) => MouseX = mouseX;

    public void PressJump(bool pressed = true) => Jump = pressed;
}

/// <summary>
/// Small scenes for the character: a test mallow, ground, gaps, snow, bricks, pieces, water and zones.
///
/// The test mallow's pivot sits at the centre of an upright capsule (radius 0.4, height 1.8), so its feet
/// are 0.9 below the pivot: a 1 m ground ray finds the ground while it stands. A ground cube is 0.56 high
/// and laid 1.18 below the pivot, so its top (1.18 - 0.28 = 0.9 below) is flush with the feet.
/// Ground tops are at y = 0, so a standing character's pivot is at y = 0.9.
/// </summary>
public sealed class PlayerScene
{
    public const float FeetBelowPivot = 0.9f;
    public const float CubeHeight = 0.56f;
    public static readonly Vector3 PieceVisualSize = new(0.8f, 0.25f, 0.5f);

    public Player Player = null!;
    public ScriptedInput Input = null!;
    public RigidBody Body = null!;
    public Animator Animator = null!;
    public GameObject SnowBall = null!;
    public Transform SnowBallRoller = null!;
    public Transform StackAnchor = null!;
    public TrailEffect Trail = null!;

    /// <summary>Every ground cube laid so far, in order.</summary>
    public readonly List<GameObject> GroundCubes = new();

    public readonly Prefab GroundCubePrefab;

    /// <summary>The scene's sound manager: effects, and pitched effects for the bricks.</summary>
    public SoundManager Sound = null!;
    public AudioSource EffectsSource = null!;
    public AudioSource PitchedSource = null!;

    public PlayerScene()
    {
        EngineHost.Build(() =>
        {
            var go = new GameObject("Sound");
            EffectsSource = go.AddComponent<AudioSource>();
            PitchedSource = go.AddComponent<AudioSource>();
            Sound = go.AddComponent<SoundManager>();
            Sound.sfxSource = EffectsSource;
            Sound.manualSource = PitchedSource;
        });

        GroundCubePrefab = new Prefab("GroundCube", () =>
        {
            var cube = new GameObject("GroundCube");
            cube.AddComponent<BoxCollider>().size = new Vector3(1f, CubeHeight, 1f);
            GroundCubes.Add(cube);
            return cube;
        });
    }

    /// <summary>Builds the test mallow standing with its feet at <paramref name="feet"/>, facing <paramref name="yaw"/> degrees.</summary>
    public Player AddCharacter(Vector3 feet, CharacterState startingState, float yaw = 0f, Action<Player>? configure = null)
    {
        EngineHost.Build(() =>
        {
            var root = new GameObject("Mallow") { tag = "Player" };
            root.transform.position = feet + new Vector3(0f, FeetBelowPivot, 0f);
            root.transform.rotation = Maths.Euler(0f, yaw, 0f);

            Body = root.AddComponent<RigidBody>();
            Body.constraints = RigidbodyConstraints.FreezeRotation;
            var capsule = root.AddComponent<CapsuleCollider>();
            capsule.radius = 0.4f;
            capsule.height = 1.8f;

            var model = new GameObject("Model");
            model.transform.SetParent(root.transform, worldPositionStays: false);
            Animator = model.AddComponent<Animator>();

            SnowBall = new GameObject("SnowBall");
            SnowBall.transform.SetParent(root.transform, worldPositionStays: false);
            SnowBall.transform.localPosition = new Vector3(0f, -0.6f, 0.8f);
            SnowBall.transform.localScale = Vector3.Zero;
            var roller = new GameObject("Roller");
            roller.transform.SetParent(SnowBall.transform, worldPositionStays: false);
            SnowBallRoller = roller.transform;

            var trail = new GameObject("Trail");
            trail.transform.SetParent(root.transform, worldPositionStays: false);
            Trail = trail.AddComponent<TrailEffect>();

            var anchor = new GameObject("Stack");
            anchor.transform.SetParent(root.transform, worldPositionStays: false);
            anchor.transform.localPosition = new Vector3(0f, 0.2f, -0.5f);
            StackAnchor = anchor.transform;

            Input = root.AddComponent<ScriptedInput>();
            Player = root.AddComponent<Player>();
            Player.StartingState = startingState;
            Player.InputProvider = Input;
            Player.snowBallObject = SnowBall;
            Player.trailRender = Trail;
            Player.PlacablesParent = StackAnchor;
            Player.groundCubePrefab = GroundCubePrefab;
            Player.animatorController = TestCharacter.Graph();
            Player.PickupPlankSound = new AudioClip("PickupPlank", new float[64]);
            configure?.Invoke(Player);
        });
        return Player;
    }

    /// <summary>A static slab whose top is at <paramref name="top"/>.y, centred on x/z there.</summary>
    public static GameObject AddGround(Vector3 top, Vector2 size, string tag = "Untagged", float yaw = 0f)
    {
        var ground = new GameObject("Ground") { tag = tag };
        ground.transform.position = top - new Vector3(0f, 0.5f, 0f);
        ground.transform.rotation = Maths.Euler(0f, yaw, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(size.X, 1f, size.Y);
        return ground;
    }

    public static Prefab VisualPrefab(string name, Vector3 size) => new(name, () =>
    {
        var visual = new GameObject(name);
        visual.AddComponent<PlacableVisual>().Size = size;
        return visual;
    });

    /// <summary>A collectable piece lying at <paramref name="position"/> (a small trigger box).</summary>
    public static CollectiblePlacable AddPiece(Vector3 position, Prefab? visual = null, string name = "Piece")
    {
        CollectiblePlacable piece = null!;
        EngineHost.Build(() =>
        {
            var go = new GameObject(name);
            go.transform.position = position;
            go.AddComponent<BoxCollider>().isTrigger = true;
            piece = go.AddComponent<CollectiblePlacable>();
            piece.visualPrefab = visual ?? VisualPrefab(name + "Visual", PieceVisualSize);
        });
        return piece;
    }

    /// <summary>A brick 1 m square whose top is at <paramref name="top"/>, invisible with its blocker up.</summary>
    public static BridgeBrick AddBrick(Vector3 top)
    {
        BridgeBrick brick = null!;
        EngineHost.Build(() =>
        {
            var go = new GameObject("Brick");
            go.transform.position = top - new Vector3(0f, 0.1f, 0f);
            go.AddComponent<BoxCollider>().size = new Vector3(1f, 0.2f, 1f);
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.enabled = false;
            var blocker = new GameObject("Blocker");
            blocker.transform.SetParent(go.transform, worldPositionStays: false);
            blocker.transform.localPosition = new Vector3(0f, 1f, 0.6f);
            blocker.AddComponent<BoxCollider>().size = new Vector3(1f, 2f, 0.1f);
            brick = go.AddComponent<BridgeBrick>();
            brick.Renderer = renderer;
            brick.Blocker = blocker;
            brick.activateClip = new AudioClip("Brick", new float[64]);
        });
        return brick;
    }

    public static GameObject AddWater(Vector3 centre, Vector3 size)
    {
        var water = new GameObject("Water") { tag = "Water" };
        water.transform.position = centre;
        var box = water.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        return water;
    }

    public static ChangeCharacterState AddZone(Vector3 centre, Vector3 size, CharacterState state)
    {
        ChangeCharacterState zone = null!;
        EngineHost.Build(() =>
        {
            var go = new GameObject("Zone");
            go.transform.position = centre;
            go.AddComponent<BoxCollider>().size = size;
            zone = go.AddComponent<ChangeCharacterState>();
            zone.CharacterState = state;
        });
        return zone;
    }

    /// <summary>Collects <paramref name="count"/> pieces laid at the character's feet (one frame in ShortPath).</summary>
    public void GiveStack(EngineHost host, int count)
    {
        for (int i = 0; i < count; i++) AddPiece(Player.transform.position + new Vector3(0f, -0.5f, 0f), name: $"Piece{i}");
        host.Step(1);
    }

    public static RecordingAudioOutput Audio => (RecordingAudioOutput)Engine.Current.AudioOutput;

    /// <summary>How many times the pickup sound has been played as a one-shot effect.</summary>
    public static int PickupSounds => Audio.Count(AudioEventKind.OneShot, "PickupPlank");

    public static float Yaw(Transform t) => t.eulerAngles.Y;

    public static float HorizontalDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
}
