using System.Numerics;
using MallowDash.Platform;
using MallowDash.Content.Levels;

namespace MallowDash.Content.Tests.Levels;

/// <summary>
/// A test mallow: the character's parts as the level expects them (pivot at the centre of an upright
/// capsule 1.8 m tall, so the feet are 0.9 below it; a ground cube 0.56 high laid 1.18 below the pivot
/// is flush with the feet), marked as the player's by a <see cref="PlayerInputProvider"/> but steered
/// by a <see cref="ScriptedDriver"/>.
/// </summary>
public static class TestMallow
{
    public static readonly Prefab GroundCube = new("GroundCube", () =>
    {
        var cube = new GameObject("GroundCube");
        cube.AddComponent<BoxCollider>().size = new Vector3(1f, 0.56f, 1f);
        return cube;
    });

    public static readonly Prefab Template = new("TestMallow", () =>
    {
        var root = new GameObject("TestMallow") { tag = "Player" };
        var body = root.AddComponent<RigidBody>();
        body.constraints = RigidbodyConstraints.FreezeRotation;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.radius = 0.4f;
        capsule.height = 1.8f;
        LevelBuilder.Part(root.transform, "Model", Vector3.Zero).gameObject.AddComponent<Animator>();
        var snow = LevelBuilder.Part(root.transform, "SnowBall", new Vector3(0f, -0.6f, 0.8f));
        snow.localScale = Vector3.Zero;
        LevelBuilder.Part(snow, "Roller", Vector3.Zero);
        var trail = LevelBuilder.Part(root.transform, "Trail", Vector3.Zero).gameObject.AddComponent<TrailEffect>();
        var stack = LevelBuilder.Part(root.transform, "Stack", new Vector3(0f, 0.2f, -0.5f));
        root.AddComponent<PlayerInputProvider>();
        var driver = root.AddComponent<ScriptedDriver>();
        var player = root.AddComponent<Player>();
        player.InputProvider = driver;
        player.snowBallObject = snow.gameObject;
        player.trailRender = trail;
        player.PlacablesParent = stack;
        player.groundCubePrefab = GroundCube;
        player.animatorController = CharacterAnimations.CreateCharacterController();
        return root;
    });
}

/// <summary>
/// A simple scripted player: on the bridge race it rolls zig-zags over the snow until the snowball can
/// pay for the whole bridge (and a little more), lines up with its lane and walks it over the bridge;
/// on the short path it turns with small swipes to keep to the lane's centre line. It never jumps.
/// </summary>
[ExecutionOrder(-5)]
public sealed class ScriptedDriver : InputProvider
{
    public LevelLayout? Layout;
    public Player? Player;

    private int leg;
    private bool enoughSnow;
    private bool linedUp;

    /// <summary>Game times at which the run went on: snow gathered, bridge crossed.</summary>
    public float SnowDoneAt = -1f, PathReachedAt = -1f;

    protected override void Update()
    {
        var layout = Layout;
        var player = Player;
        if (layout is null || player is null) return;
        var p = player.transform.position;
        Horizontal = Vertical = MouseX = 0f;
        switch (player.CharacterState)
        {
            case CharacterState.BridgeRace:
                Steer(BridgeTarget(layout, player, p) - p);
                break;
            case CharacterState.ShortPath:
                if (PathReachedAt < 0f) PathReachedAt = Time.time;
                float wantedYaw = Math.Clamp(-(p.X - layout.LaneX) * 12f, -25f, 25f);
                float yaw = Maths.DeltaAngle(0f, player.transform.eulerAngles.Y);
                MouseX = Math.Clamp((wantedYaw - yaw) * 3f, -60f, 60f);
                break;
        }
    }

    private Vector3 BridgeTarget(LevelLayout layout, Player player, Vector3 p)
    {
        float scale = player.snowBallObject!.transform.localScale.X;
        if (!enoughSnow && scale >= layout.Bricks * 0.15f + 0.3f)
        {
            enoughSnow = true;
            SnowDoneAt = Time.time;
        }
        if (!enoughSnow)
        {
            // Back and forth across the snow, turning near its sides.
            var snow = layout.SnowArea;
            float left = snow.min.X + 3.5f, right = snow.max.X - 3.5f;
            float z = snow.center.Z;
            if (leg == 0 && p.X < left + 1f) leg = 1;
            else if (leg == 1 && p.X > right - 1f) leg = 0;
            return new Vector3(leg == 0 ? left : right, p.Y, z);
        }
        // Go to a point a few metres in front of the lane, then walk straight along it.
        var lineUp = new Vector3(layout.LaneX, p.Y, layout.BridgeStart.Z - 4f);
        if (!linedUp && Vector3.Distance(p, lineUp) < 0.6f) linedUp = true;
        return linedUp ? new Vector3(layout.LaneX, p.Y, p.Z + 3f) : lineUp;
    }

    private void Steer(Vector3 towards)
    {
        towards.Y = 0f;
        if (towards.LengthSquared() < 1e-4f) return;
        towards = Vector3.Normalize(towards);
        Horizontal = towards.X;
        Vertical = towards.Z;
    }
}

/// <summary>One level built alone in a fresh engine, started as the level flow starts it, with or without the player.</summary>
public sealed class LevelRun : IDisposable
{
    public readonly EngineHost Host;
    public readonly Level Level;
    public readonly LevelLayout Layout;
    public readonly Player? Player;
    public readonly CapturingLogSink Log = new();

    /// <summary>Who crossed the finish, in order: "player" or the racer's object name.</summary>
    public readonly List<string> Arrivals = new();

    public LevelRun(LevelDefinition definition, int index, bool withPlayer, int seed = 7)
    {
        Host = new EngineHost(new MemorySettingsStore(), rethrowExceptions: true) { FrameSeconds = 1f / 60f };
        MallowDash.Platform.Log.AddSink(Log);
        GameRandom.Seed(seed);
        Level level = null!;
        Player? player = null;
        EngineHost.Build(() =>
        {
            level = LevelBuilder.Build(definition, index);
            if (withPlayer)
            {
                var spawn = level.StartPoint.SpawnPoints[0];
                player = EngineObject.Instantiate(TestMallow.Template, spawn.position, spawn.rotation).GetComponent<Player>();
                var driver = player!.GetComponent<ScriptedDriver>()!;
                driver.Player = player;
                driver.Layout = level.GetComponent<LevelLayoutInfo>()!.Layout;
            }
        });
        Level = level;
        Player = player;
        Layout = level.GetComponent<LevelLayoutInfo>()!.Layout;
        Level.ActivateLevel();
        Host.Step(1);
        Level.SuccessTrigger.TriggerEnterEvent.Add(other =>
        {
            if (other.GetComponent<PlayerInputProvider>() is not null) Arrivals.Add("player");
            else if (other.GetComponent<Opponent>() is not null) Arrivals.Add(other.gameObject.name);
        });
        Level.StartLevel();
    }

    public bool AllRacersFinished => Arrivals.Where(a => a != "player").Distinct().Count() >= Level.Opponents.Length;

    public float Seconds => Time.time;

    public void Dispose()
    {
        MallowDash.Platform.Log.RemoveSink(Log);
        Host.Dispose();
    }
}
