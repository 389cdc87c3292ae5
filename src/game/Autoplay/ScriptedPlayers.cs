using System.Runtime.InteropServices;

namespace MallowDash.Game.Autoplay;

/// <summary>The kinds of player the race is tuned against.</summary>
public enum PlayerStyle
{
    /// <summary>The bot as it is: plays well.</summary>
    Good,

    /// <summary>Arrow keys and Space, a fifth of a second late: eight stick directions, held turns on the path.</summary>
    Keyboard,

    /// <summary>A finger on the screen, 0.3 s late and shaky, steering half as hard as the bot.</summary>
    CasualLight,

    /// <summary>A finger on the screen, 0.3 s late and shaky, steering as hard as the bot.</summary>
    CasualMedium,

    /// <summary>A finger on the screen, 0.3 s late and shaky, steering half as hard again as the bot.</summary>
    CasualHeavy,

    /// <summary>Holds Up from the start and nothing else.</summary>
    Forward,

    /// <summary>Gives no input at all.</summary>
    Idle,

    /// <summary>Races the bridge as the bot does, then lets go of the screen on the short path (shows that the path needs steering).</summary>
    IdleOnPath,
}

/// <summary>
/// Players to measure the race with. Each plays only through what a person gives the game: keys
/// (read by the desktop controls), or touches on the touch rig. The good player is the bot itself;
/// the keyboard and casual players let the bot decide where to go (a person sees the course too)
/// and act on its wish late and imperfectly, with their own keys or finger. Everything random comes
/// from the seed, so a seed always plays the same race.
/// </summary>
public static class ScriptedPlayers
{
    public static IInputSource Create(PlayerStyle style, int seed) => style switch
    {
        PlayerStyle.Keyboard => new KeyboardPlayer(),
        PlayerStyle.CasualLight => new CasualPlayer(seed, CasualPlayer.LightGain),
        PlayerStyle.CasualMedium => new CasualPlayer(seed, CasualPlayer.MediumGain),
        PlayerStyle.CasualHeavy => new CasualPlayer(seed, CasualPlayer.HeavyGain),
        PlayerStyle.Forward => new HoldKeysPlayer(KeyCode.UpArrow),
        PlayerStyle.Idle => new HoldKeysPlayer(),
        PlayerStyle.IdleOnPath => new IdleOnPathPlayer(),
        _ => new AutoplayBot { TapPanels = false },
    };

    public static string Name(PlayerStyle style) => style switch
    {
        PlayerStyle.Keyboard => "keyboard",
        PlayerStyle.CasualLight => "casual-light",
        PlayerStyle.CasualMedium => "casual-medium",
        PlayerStyle.CasualHeavy => "casual-heavy",
        PlayerStyle.Forward => "forward",
        PlayerStyle.Idle => "idle",
        PlayerStyle.IdleOnPath => "idleonpath",
        _ => "good",
    };

    /// <summary>The style a name stands for (as <see cref="Name"/> gives it, or the enum's own name).</summary>
    public static PlayerStyle? Parse(string name)
    {
        foreach (var style in Enum.GetValues<PlayerStyle>())
            if (string.Equals(Name(style), name, StringComparison.OrdinalIgnoreCase) || string.Equals(style.ToString(), name, StringComparison.OrdinalIgnoreCase)) return style;
        return null;
    }

    /// <summary>
    /// The state of the player's character while the race is on; None between races and once an end
    /// panel shows (a late finger must never tap its buttons).
    /// </summary>
    internal static CharacterState CharacterStateNow()
    {
        var manager = Scenes.FindActive<GameManager>();
        var player = manager?.player;
        if (manager is null || player is null || player.IsDestroyed) return CharacterState.None;
        if (manager.winPanel is { activeSelf: true } || manager.failPanel is { activeSelf: true }) return CharacterState.None;
        return player.CharacterState;
    }

    /// <summary>Where the bot's finger 0 is this frame (null when lifted).</summary>
    internal static Vector2? FingerOf(InputFrame frame)
    {
        foreach (var t in frame.touches)
            if (t.fingerId == 0 && t.phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return t.position;
        return null;
    }
}

/// <summary>Plays the bridge race as the bot does, then gives no input at all on the short path.</summary>
public sealed class IdleOnPathPlayer : IInputSource
{
    private readonly AutoplayBot bot = new() { TapPanels = false };
    private readonly InputFrame botFrame = new();
    private readonly TouchTracker tracker = new();
    private readonly List<TouchSample> down = new(1);

    public void Sample(InputFrame frame)
    {
        botFrame.Clear();
        bot.Sample(botFrame);
        down.Clear();
        if (ScriptedPlayers.CharacterStateNow() == CharacterState.BridgeRace && ScriptedPlayers.FingerOf(botFrame) is { } f)
            down.Add(new TouchSample(0, f));
        tracker.Update(CollectionsMarshal.AsSpan(down), frame.touches);
    }
}

/// <summary>Holds the given keys from the first frame to the last, and does nothing else (none: a player who never plays).</summary>
public sealed class HoldKeysPlayer(params KeyCode[] keys) : IInputSource
{
    public void Sample(InputFrame frame)
    {
        foreach (var key in keys) frame.keysHeld.Add(key);
    }
}
