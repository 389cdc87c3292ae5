using System.Runtime.InteropServices;

namespace MallowDash.Game.Autoplay;

/// <summary>The kinds of player the race is tuned against.</summary>
public enum PlayerStyle
{
    /// <summary>The bot as it is: plays well.</summary>
    Good,

    /// <summary>The bot with a person's slowness: late reactions, a shaky hand, a moment of doubt at each decision.</summary>
    Casual,

    /// <summary>Races the bridge well, then lets go of the screen on the short path.</summary>
    IdleOnPath,
}

/// <summary>
/// Players to measure the race with. Each is the bot's own input passed on as it is (good) or
/// changed the way a person would change it, always through finger 0 on the touch rig, so the game
/// is played through its real input path. Everything random comes from the seed, so a seed always
/// plays the same race.
/// </summary>
public static class ScriptedPlayers
{
    public static IInputSource Create(PlayerStyle style, int seed) => style switch
    {
        PlayerStyle.Casual => new CasualPlayer(seed),
        PlayerStyle.IdleOnPath => new IdleOnPathPlayer(),
        _ => new AutoplayBot { TapPanels = false },
    };

    public static string Name(PlayerStyle style) => style switch
    {
        PlayerStyle.Casual => "casual",
        PlayerStyle.IdleOnPath => "idle",
        _ => "good",
    };

    /// <summary>The state of the player's character in the race being played, or None between races.</summary>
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

/// <summary>
/// The bot with a person's hand: it sees what the bot would do 0.3 s late, its stick is off by a
/// slowly wandering angle and its swipes fall short, and at each decision (setting off for
/// the bridge, reaching the short path, choosing a new line past a trap) it keeps doing what it did
/// for one more second before it acts.
/// </summary>
public sealed class CasualPlayer : IInputSource
{
    public const float ReactionSeconds = 0.3f;
    public const float HesitationSeconds = 1f;
    public const float StickErrorDegrees = 14f;

    private readonly AutoplayBot bot = new() { TapPanels = false };
    private readonly InputFrame botFrame = new();
    private readonly TouchTracker tracker = new();
    private readonly List<TouchSample> down = new(1);
    private readonly Queue<(float time, Vector2? finger, CharacterState state)> seen = new();

    private readonly float errorPhase, errorRate, swipeGain;

    private Vector2? shown;
    private CharacterState shownState;
    private Vector2? dragFrom;
    private Vector2 dragOffset;
    private float hesitateUntil = -1f;
    private string lastBridgeChoice = "";
    private float lastLine = float.NaN;
    private CharacterState lastState;

    public CasualPlayer(int seed)
    {
        var rng = new Random(seed * 7919 + 17);
        errorPhase = (float)(rng.NextDouble() * MathF.Tau);
        errorRate = 0.6f + (float)rng.NextDouble() * 0.6f;
        // Swipes much shorter than the bot's, some more than others: the bot corrects its heading many
        // times a second, and a hand that followed it that briskly a reaction time late would weave
        // off the path.
        swipeGain = 0.18f + (float)rng.NextDouble() * 0.1f;
    }

    /// <summary>Decisions seen so far (each cost a second).</summary>
    public int Decisions { get; private set; }

    public void Sample(InputFrame frame)
    {
        botFrame.Clear();
        bot.Sample(botFrame);
        float now = Time.unscaledTime;
        var state = ScriptedPlayers.CharacterStateNow();
        NoticeDecision(state, now);
        seen.Enqueue((now, ScriptedPlayers.FingerOf(botFrame), state));

        // What the bot did a reaction time ago is what this player does now, unless it is still making
        // up its mind: then its finger stays where it is, and a drag goes on from there afterwards
        // (a hand does not jump to where the bot's would have got to).
        while (seen.Count > 1 && seen.Peek().time <= now - ReactionSeconds)
        {
            var (_, finger, fingerState) = seen.Dequeue();
            if (finger is null) (shown, dragOffset) = (null, Vector2.Zero);
            else if (now < hesitateUntil)
            {
                if (shown is { } held && fingerState == CharacterState.ShortPath) dragOffset = held - finger.Value;
            }
            else shown = fingerState == CharacterState.ShortPath ? finger.Value + dragOffset : finger;
            shownState = fingerState;
        }
        if (state is not (CharacterState.BridgeRace or CharacterState.ShortPath)) shown = null;

        down.Clear();
        if (shown is { } f) down.Add(new TouchSample(0, Shaky(f, now)));
        else dragFrom = null;
        tracker.Update(CollectionsMarshal.AsSpan(down), frame.touches);
    }

    // A decision is a change of plan: the state, the bot's choice between gathering and the bridge,
    // or the line it wants past the next trap.
    private void NoticeDecision(CharacterState state, float now)
    {
        bool decided = false;
        if (state != lastState)
        {
            decided = state == CharacterState.ShortPath;
            lastState = state;
            lastLine = float.NaN;
        }
        string words = bot.LastDecision;
        if (state == CharacterState.BridgeRace)
        {
            string choice = words.StartsWith("to the bridge", StringComparison.Ordinal) ? "bridge" : "gather";
            if (choice == "bridge" && lastBridgeChoice == "gather") decided = true;
            lastBridgeChoice = choice;
        }
        else if (state == CharacterState.ShortPath && LineWanted(words) is { } line)
        {
            if (!float.IsNaN(lastLine) && MathF.Abs(line - lastLine) > 0.4f) decided = true;
            lastLine = line;
        }
        if (decided && now >= hesitateUntil)
        {
            hesitateUntil = now + HesitationSeconds;
            Decisions++;
        }
    }

    // The bot words its path decision as "path: lateral A wants B, ..."; B is the line it wants.
    private static float? LineWanted(string words)
    {
        int at = words.IndexOf(" wants ", StringComparison.Ordinal);
        if (!words.StartsWith("path:", StringComparison.Ordinal) || at < 0) return null;
        int end = words.IndexOf(',', at);
        var text = end > at ? words[(at + 7)..end] : words[(at + 7)..];
        return float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    private Vector2 Shaky(Vector2 finger, float now)
    {
        if (shownState == CharacterState.BridgeRace)
        {
            dragFrom = null;
            var stick = Scenes.FindActive<GameManager>()?.inputRig?.Joystick;
            if (stick is null || stick.IsDestroyed) return finger;
            var centre = stick.ScreenPointFor(Vector2.Zero);
            float angle = StickErrorDegrees * MathF.Sin(now * errorRate + errorPhase) * (MathF.PI / 180f);
            var v = finger - centre;
            var (s, c) = MathF.SinCos(angle);
            return centre + new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
        }
        // On the short path a turn is a drag: the same drag, too short or too long.
        dragFrom ??= finger;
        return dragFrom.Value + (finger - dragFrom.Value) * swipeGain;
    }
}
