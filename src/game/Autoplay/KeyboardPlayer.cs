namespace MallowDash.Game.Autoplay;

/// <summary>
/// A person at the keyboard: the arrow keys and Space, a fifth of a second behind what they see.
/// On the snow and the bridge the arrows give the stick one of eight directions; the player keeps a
/// direction until the way it wants to go is clearly nearer another, and holds each for a moment at
/// least. On the path it holds Left or Right while it wants to turn that way and lets go once the turn
/// is nearly done, and it presses Space to jump. It decides where to go as the bot does, and reaches
/// the game only through its keys.
/// </summary>
public sealed class KeyboardPlayer : IInputSource
{
    public const float ReactionSeconds = 0.2f;

    // Degrees past the half-way mark between two arrow directions before the player changes keys.
    private const float DirectionHysteresisDegrees = 7.5f;

    // Stick values below this are no wish to move.
    private const float StickDeadZone = 0.2f;

    // The shortest press or change of keys a hand makes, seconds.
    private const float ShortestPress = 0.06f;

    // The turn on the path, as a share of what a held key turns, at which a key goes down and at
    // which it comes up again.
    private const float TurnOn = 0.35f, TurnOff = 0.1f;

    // Seconds over which the player takes in how hard the bot wants to turn.
    private const float TurnSmoothing = 0.06f;

    // Pixels of finger movement per 1/60 s a held turn key stands for (the desktop controls' rate).
    private const float KeyTurnPixels = 72f;

    // How long the wish must be to do nothing before the hand lets go: the bot lifts its finger for a
    // frame or two to take a new grip on the screen, which is no wish to stop turning.
    private const float LetGoAfter = 0.1f;

    private readonly BotIntent intent = new();
    private readonly ReactionDelay delay = new(ReactionSeconds);

    private int direction = -1;        // 0..7, counter-clockwise from Right; -1 for none
    private int turning;               // -1 left, 0 none, +1 right
    private float changedAt = -1f;
    private float idleSince = -1f;
    private float turnShare;
    private int spaceFrames;
    private readonly List<KeyCode> held = new(3);

    public void Sample(InputFrame frame)
    {
        var wish = delay.Next(intent.Read());
        float now = Time.unscaledTime;
        bool canChange = now - changedAt >= ShortestPress;
        bool stickShown = BotIntent.ShownStick() is not null;
        var state = ScriptedPlayers.CharacterStateNow();

        if (wish.Kind != IntentKind.None) idleSince = -1f;
        else if (idleSince < 0f) idleSince = now;

        if (state == CharacterState.None) Release(now);
        else if (wish.Kind == IntentKind.Stick && stickShown) Steer(wish.Stick, now, canChange);
        else if (wish.Kind == IntentKind.Turn && !stickShown) Turn(wish.TurnPixels, now, canChange);
        else if (wish.Kind == IntentKind.None && canChange && now - idleSince >= LetGoAfter) Release(now);
        // Otherwise the wish belongs to what the player saw a moment ago (the stick just went away):
        // the hand still does what it did.

        if (wish.Jump && state == CharacterState.ShortPath) spaceFrames = 2;

        held.Clear();
        if (direction >= 0) AddArrows(direction);
        if (turning != 0) held.Add(turning > 0 ? KeyCode.RightArrow : KeyCode.LeftArrow);
        if (spaceFrames > 0) { held.Add(KeyCode.Space); spaceFrames--; }
        foreach (var key in held) frame.keysHeld.Add(key);
    }

    private void Steer(Vector2 stick, float now, bool canChange)
    {
        turning = 0;
        turnShare = 0f;
        if (stick.Length() < StickDeadZone)
        {
            if (canChange && direction >= 0) { direction = -1; changedAt = now; }
            return;
        }
        float angle = MathF.Atan2(stick.Y, stick.X) * (180f / MathF.PI);
        if (direction >= 0 && MathF.Abs(Maths.DeltaAngle(direction * 45f, angle)) <= 22.5f + DirectionHysteresisDegrees) return;
        if (!canChange && direction >= 0) return;
        int nearest = ((int)MathF.Round(angle / 45f) % 8 + 8) % 8;
        if (nearest == direction) return;
        direction = nearest;
        changedAt = now;
    }

    private void Turn(float pixels, float now, bool canChange)
    {
        if (direction >= 0) { direction = -1; changedAt = now; }
        float dt = MathF.Max(Time.unscaledDeltaTime, 1e-4f);
        // The bot's wish as a share of a held key's turn in the same time, as the eye takes it in:
        // over the last few frames, not frame by frame (the bot's finger stands still for a frame
        // whenever it takes a new grip).
        float share = pixels * (Player.SwipeFrameTime / dt) / KeyTurnPixels;
        turnShare += (share - turnShare) * MathF.Min(1f, dt / TurnSmoothing);
        share = turnShare;
        int want = share > TurnOn ? 1 : share < -TurnOn ? -1 : 0;
        bool stillWanted = turning != 0 && share * turning > TurnOff;
        if (want == turning || !canChange) return;
        if (want == 0 && stillWanted) return;
        turning = want;
        changedAt = now;
    }

    private void Release(float now)
    {
        if (direction < 0 && turning == 0) return;
        direction = -1;
        turning = 0;
        changedAt = now;
    }

    // The eight directions are the four arrows alone and each pair of neighbours together.
    private void AddArrows(int dir)
    {
        switch (dir)
        {
            case 0: held.Add(KeyCode.RightArrow); break;
            case 1: held.Add(KeyCode.RightArrow); held.Add(KeyCode.UpArrow); break;
            case 2: held.Add(KeyCode.UpArrow); break;
            case 3: held.Add(KeyCode.UpArrow); held.Add(KeyCode.LeftArrow); break;
            case 4: held.Add(KeyCode.LeftArrow); break;
            case 5: held.Add(KeyCode.LeftArrow); held.Add(KeyCode.DownArrow); break;
            case 6: held.Add(KeyCode.DownArrow); break;
            default: held.Add(KeyCode.DownArrow); held.Add(KeyCode.RightArrow); break;
        }
    }
}
