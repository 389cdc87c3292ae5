using System.Numerics;
using MallowDash.Platform;

namespace MallowDash.Content.Tests.Levels;

/// <summary>
/// A simple scripted player: on the bridge race it rolls its tightest circle on its own snow until the
/// snowball can pay for the whole bridge (and a little more), lines up with its lane and walks it over the bridge;
/// on the short path it turns with small swipes to keep to the lane's centre line, or to the side of it
/// where the next row of pieces lies off the middle. It never jumps.
/// </summary>
[ExecutionOrder(-5)]
public sealed class ScriptedDriver : InputProvider
{
    public LevelLayout? Layout;
    public Player? Player;

    private int leg;
    private bool enoughSnow;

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
                float wantedYaw = Math.Clamp(-(p.X - LineX(layout, p)) * 12f, -25f, 25f);
                float yaw = Maths.DeltaAngle(0f, player.transform.eulerAngles.Y);
                MouseX = Math.Clamp((wantedYaw - yaw) * 3f, -60f, 60f);
                break;
        }
    }

    // A row of pieces off the middle is collected from beside it: keep 1.1 m inside it, on the path.
    private static float LineX(LevelLayout layout, Vector3 p)
    {
        foreach (var piece in layout.Pieces)
        {
            if (piece.Z < p.Z - 0.5f) continue;
            float side = piece.X - layout.LaneX;
            if (piece.Z > p.Z + 9f || MathF.Abs(side) < 0.8f) return layout.LaneX;
            float room = layout.PathWidth * 0.5f - 0.5f;
            return layout.LaneX + Math.Clamp(side - MathF.Sign(side) * 1.1f, -room, room);
        }
        return layout.LaneX;
    }

    private Vector3 BridgeTarget(LevelLayout layout, Player player, Vector3 p)
    {
        float scale = player.snowBallObject!.transform.localScale.X;
        if (!enoughSnow && scale >= layout.Bricks * 0.15f + 0.3f)
        {
            enoughSnow = true;
            SnowDoneAt = Time.time;
        }
        if (!enoughSnow) return p + player.transform.right * 3f;

        // Leave the circle at its left, facing the bridge, then come up to the lane and walk along it.
        var near = new Vector3(layout.LaneX, p.Y, layout.BridgeStart.Z - 3f);
        if (leg == 0 && MathF.Abs(p.X - layout.SpawnPoint.X) < 0.4f && MathF.Abs(Maths.DeltaAngle(0f, player.transform.eulerAngles.Y)) < 12f) leg = 1;
        if (leg == 1 && Vector3.Distance(p, near) < 0.5f) leg = 2;
        return leg switch
        {
            0 => p + player.transform.right * 3f,
            1 => near,
            _ => new Vector3(layout.LaneX, p.Y, p.Z + 3f),
        };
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
    public readonly CapturingLogSink Log = MallowDash.Platform.Log.Capture();

    /// <summary>Who crossed the finish, in order: "player" or the racer's object name.</summary>
    public readonly List<string> Arrivals = new();

    public LevelRun(LevelDefinition definition, int index, bool withPlayer, int seed = 7)
    {
        Host = new EngineHost(new MemorySettingsStore(), rethrowExceptions: true) { FrameSeconds = 1f / 60f };
        GameRandom.Seed(seed);
        Level level = null!;
        Player? player = null;
        EngineHost.Build(() =>
        {
            level = LevelBuilder.Build(definition, index);
            if (withPlayer)
            {
                var spawn = level.StartPoint.SpawnPoints[0];
                // The game's first character, steered by the script instead of the touch rig.
                player = EngineObject.Instantiate(CharacterRoster.Template(0), spawn.position, spawn.rotation).GetComponent<Player>();
                var driver = player!.gameObject.AddComponent<ScriptedDriver>();
                player.InputProvider = driver;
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
        Log.Dispose();
        Host.Dispose();
    }
}
