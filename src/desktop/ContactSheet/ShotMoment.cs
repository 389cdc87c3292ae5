using System.Numerics;
using MallowDash.Platform;

namespace MallowDash.Desktop.ContactSheet;

/// <summary>The moments of a race that <c>--shot-at</c> can photograph.</summary>
public enum Moment { Start, Bridge, Stack, Trap, Win, Fail }

/// <summary>
/// Watches a running game scene for one moment of the race (the race starting, the third brick
/// laid, the first piece spent over a gap with the stack on the back, the character a few metres
/// before a trap, the success or the fail panel) and says when to take the picture. Until then the
/// window draws nothing, so a whole level runs at the speed of the simulation; the last frames
/// before the picture are drawn so that the renderer's smoothing has a pose to start from.
/// </summary>
public sealed class ShotMoment(Moment moment, int trapNumber = 1)
{
    /// <summary>Frames drawn before the picture (the renderer interpolates between two poses).</summary>
    public const int DrawnFrames = 3;

    private int arrivedAt = -1;
    private int bricks;
    private float lastSnow = -1f;
    private int lastCarried;
    private int frame;

    public Moment Moment { get; } = moment;

    /// <summary>With <see cref="Moment.Trap"/>: which trap along the path (1 is the first).</summary>
    public int TrapNumber { get; } = Math.Max(1, trapNumber);

    /// <summary>Whether the moment has come and its picture can be taken now.</summary>
    public bool Ready => arrivedAt >= 0 && frame >= arrivedAt + Hold + DrawnFrames;

    /// <summary>Whether this frame should be drawn.</summary>
    public bool Draw => arrivedAt >= 0 && frame >= arrivedAt + Hold;

    // How long after the moment arrives to take the picture: panels pop in, the race settles.
    private int Hold => Moment switch { Moment.Win => 80, Moment.Fail => 40, Moment.Start => 20, _ => 0 };

    /// <summary>Reads a moment's name; "trap3" is the third trap along the path.</summary>
    public static bool TryParse(string text, out Moment moment, out int trapNumber)
    {
        moment = default;
        trapNumber = 1;
        if (text.StartsWith("trap", StringComparison.OrdinalIgnoreCase) && text.Length > 4)
        {
            moment = Moment.Trap;
            return int.TryParse(text.AsSpan(4), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out trapNumber)
                && trapNumber is >= 1 and <= 99;
        }
        return text.Length > 0 && char.IsLetter(text[0]) && Enum.TryParse(text, ignoreCase: true, out moment) && Enum.IsDefined(moment);
    }

    /// <summary>Call once per frame, after the engine's frame.</summary>
    public void Observe()
    {
        frame++;
        if (arrivedAt >= 0) return;
        var manager = MallowDash.Platform.Scenes.FindActive<GameManager>();
        var player = manager?.player;
        if (manager is null || player is null || player.IsDestroyed) return;
        if (Arrived(manager, player)) arrivedAt = frame;
    }

    private bool Arrived(GameManager manager, Player player)
    {
        switch (Moment)
        {
            case Moment.Start:
                return manager.cameraController is { } rig && rig.gameObject.activeInHierarchy;
            case Moment.Bridge:
                float snow = player.snowBallObject?.transform.localScale.X ?? 0f;
                if (lastSnow >= 0f && snow < lastSnow - 0.05f) bricks++;
                lastSnow = snow;
                return bricks >= 3;
            case Moment.Stack:
                int carried = player.PlacablesInInventory;
                bool spent = player.CharacterState == CharacterState.ShortPath && carried < lastCarried && lastCarried >= 3;
                lastCarried = carried;
                return spent;
            case Moment.Trap:
                return player.CharacterState == CharacterState.ShortPath && NearTrap(player, TrapNumber);
            case Moment.Win:
                return manager.winPanel is { } win && win.activeInHierarchy;
            case Moment.Fail:
                return manager.failPanel is { } fail && fail.activeInHierarchy;
            default:
                return false;
        }
    }

    // The chosen trap (counted along the path) 2 to 6 metres ahead of the character, about in its lane.
    private static bool NearTrap(Player player, int number)
    {
        var level = MallowDash.Platform.Scenes.FindActive<Level>();
        if (level is null) return false;
        var traps = level.GetComponentsInChildren<Pendulum>().Select(p => p.transform.position)
            .Concat(level.GetComponentsInChildren<RotatingTrap>().Select(t => t.transform.position))
            .OrderBy(p => p.Z).ToList();
        return number <= traps.Count && Ahead(player.transform.position, traps[number - 1]);
    }

    private static bool Ahead(Vector3 at, Vector3 trap)
    {
        float dz = trap.Z - at.Z;
        return dz is > 2f and < 6f && MathF.Abs(trap.X - at.X) < 3f;
    }
}

/// <summary>
/// For the fail picture: lets the bot race to the short path, then holds "turn left" so the
/// character runs off the side of the path into the water.
/// </summary>
public sealed class IntoTheWater(IInputSource bot) : IInputSource
{
    public void Sample(InputFrame frame)
    {
        var player = MallowDash.Platform.Scenes.FindActive<GameManager>()?.player;
        if (player is null || player.IsDestroyed || player.CharacterState != CharacterState.ShortPath)
        {
            bot.Sample(frame);
            return;
        }
        frame.Clear();
        frame.keysHeld.Add(KeyCode.A);
    }
}

/// <summary>
/// For the end panels: lets the bot (or a player) race, and takes the hands off once the success
/// or fail panel is up, so the panel stays on screen for its picture instead of being tapped away.
/// </summary>
public sealed class HandsOffAtTheEnd(IInputSource racer) : IInputSource
{
    public void Sample(InputFrame frame)
    {
        var manager = MallowDash.Platform.Scenes.FindActive<GameManager>();
        bool ended = manager is not null && (manager.winPanel is { activeInHierarchy: true } || manager.failPanel is { activeInHierarchy: true });
        if (ended) frame.Clear();
        else racer.Sample(frame);
    }
}
