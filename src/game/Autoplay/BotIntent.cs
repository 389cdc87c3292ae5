namespace MallowDash.Game.Autoplay;

/// <summary>What the bot wants this frame, in a person's terms: nothing, the stick at a value, a turn on the path, or a jump.</summary>
public enum IntentKind { None, Stick, Turn }

/// <summary>
/// One frame of the bot's wish: where it would hold the stick, how many pixels it would drag sideways
/// on the path, and whether it flicked up to jump. Stamped with the time it was formed, so that a
/// player can act on it late.
/// </summary>
public readonly record struct Intent(float Time, IntentKind Kind, Vector2 Stick, float TurnPixels, bool Jump);

/// <summary>
/// The bot used as a player's eye and mind: it reads the course as a person sees it and decides
/// where to go, and this turns its finger on the screen into what it means (a stick value, a
/// sideways drag, a flick up). Its finger never reaches the game: the players that use it give the
/// game only their own keys or touches, late and imperfect.
/// </summary>
public sealed class BotIntent
{
    private readonly AutoplayBot bot = new() { TapPanels = false };
    private readonly InputFrame botFrame = new();

    private bool down;
    private bool onStick;
    private Vector2 last, startedAt;

    // Upward finger travel that marks the bot's lift as a flick (its flicks go up 120 pixels).
    private const float FlickPixels = 60f;

    /// <summary>The bot's course map of the race being played (null between races).</summary>
    public CourseMap? Map => bot.Map;

    /// <summary>Lets the bot look at the game and says what it would do.</summary>
    public Intent Read()
    {
        botFrame.Clear();
        bot.Sample(botFrame);
        float now = Time.unscaledTime;
        Touch? finger = null;
        foreach (var t in botFrame.touches)
            if (t.fingerId == 0) { finger = t; break; }

        if (finger is not { } f)
        {
            down = false;
            return new Intent(now, IntentKind.None, Vector2.Zero, 0f, false);
        }
        var stick = ShownStick();
        switch (f.phase)
        {
            case TouchPhase.Began:
                down = true;
                onStick = stick is not null;
                last = startedAt = f.position;
                break;
            case TouchPhase.Ended or TouchPhase.Canceled:
                bool flick = down && !onStick && f.position.Y - startedAt.Y > FlickPixels;
                down = false;
                return new Intent(now, IntentKind.None, Vector2.Zero, 0f, flick);
        }
        if (!down) return new Intent(now, IntentKind.None, Vector2.Zero, 0f, false);

        if (onStick)
        {
            if (stick is null) return new Intent(now, IntentKind.None, Vector2.Zero, 0f, false);
            last = f.position;
            return new Intent(now, IntentKind.Stick, StickValue(stick, f.position), 0f, false);
        }
        // A drag turns by its sideways movement; the flick's upward movement turns nothing.
        float dx = f.position.X - last.X;
        last = f.position;
        return new Intent(now, IntentKind.Turn, Vector2.Zero, dx, false);
    }

    /// <summary>The level's stick while it is shown (the bridge race), else null.</summary>
    public static Joystick? ShownStick()
    {
        var stick = Scenes.FindActive<GameManager>()?.inputRig?.Joystick;
        return stick is { IsDestroyed: false, isActiveAndEnabled: true } ? stick : null;
    }

    /// <summary>The stick value a pointer at <paramref name="point"/> gives, inside the unit circle.</summary>
    public static Vector2 StickValue(Joystick stick, Vector2 point)
    {
        var centre = stick.ScreenPointFor(Vector2.Zero);
        var travel = stick.ScreenPointFor(Vector2.One) - centre;
        var value = new Vector2(travel.X != 0f ? (point.X - centre.X) / travel.X : 0f, travel.Y != 0f ? (point.Y - centre.Y) / travel.Y : 0f);
        return value.Length() > 1f ? Vector2.Normalize(value) : value;
    }
}

/// <summary>A player's reaction time: intents come out of it the given seconds after they went in.</summary>
public sealed class ReactionDelay(float seconds)
{
    private readonly Queue<Intent> pending = new();
    private Intent current;

    public float Seconds => seconds;

    /// <summary>
    /// Takes this frame's intent in and gives what has come due: the latest due wish, with the turns
    /// of every wish that came due now added up and a jump if any of them jumped. While nothing new is
    /// due, the last wish holds, with no turn and no jump.
    /// </summary>
    public Intent Next(Intent now)
    {
        pending.Enqueue(now);
        float turn = 0f;
        bool jump = false;
        bool due = false;
        while (pending.Count > 0 && pending.Peek().Time <= now.Time - seconds + 1e-4f)
        {
            var next = pending.Dequeue();
            turn += next.TurnPixels;
            jump |= next.Jump;
            current = next;
            due = true;
        }
        return due ? current with { TurnPixels = turn, Jump = jump } : current with { TurnPixels = 0f, Jump = false };
    }
}
