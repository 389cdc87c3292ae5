using System.Reflection;
using System.Runtime.InteropServices;
using Quillfern.Core.Input;

namespace MallowDash.Content.Autoplay;

/// <summary>
/// A bot that plays the player's character through the same input a person gives: it is the
/// engine's input source, and all it does is put finger 0 down, move it and lift it. In the bridge
/// race it holds the on-screen stick and drags it the way it wants to go; on the short path it
/// drags sideways across the screen to turn (the touch rig's finger movement) and keeps the finger
/// level, so that lifting it never reads as a swipe up. Between races it can tap through the
/// panels (Next after a win, Restart after a loss), which makes `--autoplay` a demo.
///
/// What it knows of the level comes from a <see cref="CourseMap"/>: it rolls on the snow until the
/// snowball pays for every unlaid brick of its lane (one brick per second of rolling with the
/// default tuning) and a little more, lines up with the bridge well before it, crosses it along the
/// middle, then runs the path along the lane taking the pieces that lie there, and sidesteps the
/// pendulums and the rotating traps by where they will be when it gets there.
/// </summary>
public sealed class AutoplayBot : IInputSource
{
    /// <summary>Tap Next or Restart on the end panels (and keep playing level after level).</summary>
    public bool TapPanels = true;

    /// <summary>How the bot learns a level; the scene-reading map when it gives nothing.</summary>
    public Func<Level, Player, CourseMap?>? MapFor;

    /// <summary>Extra snow to gather beyond the bricks still to lay, in bricks.</summary>
    public float SpareBricks = 2f;

    /// <summary>Seconds to wait on an end panel before tapping (a person reads it first).</summary>
    public float PanelPause = 0.75f;

    private const float StickDeflection = 0.9f;
    private const float ApproachDistance = 7f;
    private const float Lookahead = 2.5f;
    private const float PathLookahead = 3.5f;
    private const float TurnGain = 0.35f;
    private const float MaxTurnDegreesPerSecond = 240f;

    private readonly TouchTracker tracker = new();
    private readonly List<TouchSample> down = new(1);
    private Vector2? finger;
    private FingerUse fingerUse;
    private bool liftNow;

    private GameManager? manager;
    private Player? player;
    private CourseMap? map;
    private bool committedToBridge;
    private int waypoint;
    private float panelShownAt = -1f;
    private Button? tapping;

    private Vector3 lastProgressPosition;
    private float lastProgressTime;

    private Pendulum[] pendulums = [];
    private RotatingTrap[] traps = [];

    // The stick knows where a pointer must be for a value; it keeps that to the game's own input
    // code, so the bot borrows it (as a delegate, so a frame's call allocates nothing).
    private static readonly Func<Joystick, Vector2, Vector2>? StickPoint =
        typeof(Joystick).GetMethod("ScreenPointFor", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
            ?.CreateDelegate<Func<Joystick, Vector2, Vector2>>();

    private enum FingerUse { None, Stick, Drag, Tap }

    /// <summary>What the bot last decided, in words (for logs and failing tests).</summary>
    public string LastDecision { get; private set; } = "";

    /// <summary>The map of the race being played (null between races).</summary>
    public CourseMap? Map => map;

    public void Sample(InputFrame frame)
    {
        liftNow = false;
        try { Think(); }
        catch (Exception e) when (!Engine.Current.RethrowExceptions)
        {
            Log.Warning($"The bot lost track of the game and lets go: {e.Message}");
            finger = null;
            fingerUse = FingerUse.None;
        }
        down.Clear();
        if (finger is { } f && !liftNow) down.Add(new TouchSample(0, f));
        tracker.Update(CollectionsMarshal.AsSpan(down), frame.touches);
        if (liftNow) { finger = null; fingerUse = FingerUse.None; }
    }

    private void Think()
    {
        if (manager is null || manager.IsDestroyed)
        {
            manager = Scenes.FindActive<GameManager>();
            player = null;
            map = null;
        }
        if (manager is null)
        {
            Lift();
            return;
        }

        if (manager.winPanel is { activeSelf: true } || manager.failPanel is { activeSelf: true })
        {
            OnPanel(manager.winPanel is { activeSelf: true } ? manager.sp_NextButton : manager.fp_RestartButton);
            return;
        }
        panelShownAt = -1f;
        if (tapping is not null) { Lift(); tapping = null; return; }

        var p = manager.player;
        if (p is null || p.IsDestroyed) { Lift(); return; }
        if (!ReferenceEquals(p, player)) NewRace(p);
        if (map is null) { Lift(); return; }

        switch (p.CharacterState)
        {
            case CharacterState.BridgeRace:
                BridgeRace(p, map);
                break;
            case CharacterState.ShortPath:
                ShortPath(p, map);
                break;
            default:
                Lift();
                break;
        }
    }

    private void NewRace(Player p)
    {
        player = p;
        committedToBridge = false;
        waypoint = 0;
        lastProgressPosition = p.transform.position;
        lastProgressTime = Time.time;
        var level = manager!.levels.Count > 0 && UserData.LevelNumber >= 0 && UserData.LevelNumber < manager.levels.Count
            ? manager.levels[UserData.LevelNumber] : null;
        map = level is null ? null : MapFor?.Invoke(level, p) ?? CourseMap.FromLayout(level) ?? CourseMap.FromScene(level, p.transform.position);
        if (map is null) Log.Warning("The bot cannot read this level's lane; it leaves the character alone.");
        pendulums = level?.GetComponentsInChildren<Pendulum>(includeInactive: false) ?? [];
        traps = level?.GetComponentsInChildren<RotatingTrap>(includeInactive: false) ?? [];
    }

    // ----- The bridge race: the stick -----

    private void BridgeRace(Player p, CourseMap m)
    {
        var pos = p.transform.position;
        float perBrick = MathF.Max(p.snowBallScaleDecrement, 1e-4f);
        float snow = p.snowBallObject is null ? 0f : p.snowBallObject.transform.localScale.X;
        float capacity = p.maximumSnowBallScale.X - 0.01f;
        int unlaid = m.UnlaidBricks;
        float need = MathF.Min(capacity, (unlaid + SpareBricks) * perBrick);
        float along = m.Along(pos);

        if (!committedToBridge && (snow >= need || unlaid == 0)) committedToBridge = true;
        // Out of snow before the bridge (bricks cost more than planned): back to the snow.
        if (committedToBridge && along < -1f && unlaid > 0 && snow < perBrick * 0.5f) committedToBridge = false;

        Vector3 target;
        if (!committedToBridge) target = GatherPoint(pos, m);
        else if (along < -ApproachDistance) target = m.OnLane(-ApproachDistance);
        else target = m.OnLane(MathF.Max(along, -ApproachDistance) + Lookahead);

        // On the bridge the character must never wander off its width: steer hard back to the middle.
        var direction = target - pos;
        direction.Y = 0f;
        if (direction.LengthSquared() < 1e-4f) direction = m.Direction;
        direction = Vector3.Normalize(direction);
        HoldStick(new Vector2(direction.X, direction.Z) * StickDeflection);
        LastDecision = $"{(committedToBridge ? "to the bridge" : "gathering")} towards {target}, finger {finger} ({fingerUse}), stick {manager?.inputRig?.Joystick?.Horizontal:F2},{manager?.inputRig?.Joystick?.Vertical:F2}";
        WatchProgress(pos, m);
    }

    // Rolls a loop over the snow between four corners inset from its edges, far enough apart for the
    // character's turning circle (it turns at a limited rate while always walking forward).
    private Vector3 GatherPoint(Vector3 pos, CourseMap m)
    {
        var min = m.SnowArea.min;
        var max = m.SnowArea.max;
        float insetX = MathF.Min(3f, (max.X - min.X) * 0.3f);
        float insetZ = MathF.Min(3f, (max.Z - min.Z) * 0.3f);
        Span<Vector3> corners =
        [
            new(min.X + insetX, pos.Y, max.Z - insetZ),
            new(max.X - insetX, pos.Y, max.Z - insetZ),
            new(max.X - insetX, pos.Y, min.Z + insetZ),
            new(min.X + insetX, pos.Y, min.Z + insetZ),
        ];
        var target = corners[waypoint & 3];
        var flat = target - pos;
        flat.Y = 0f;
        if (flat.Length() < 1.5f) waypoint++;
        return corners[waypoint & 3];
    }

    // Something in the way (a racer, a blocker): after two seconds without getting anywhere, try the next corner.
    private void WatchProgress(Vector3 pos, CourseMap m)
    {
        if (Vector3.Distance(pos, lastProgressPosition) > 0.75f)
        {
            lastProgressPosition = pos;
            lastProgressTime = Time.time;
            return;
        }
        if (Time.time - lastProgressTime < 2f) return;
        waypoint++;
        lastProgressTime = Time.time;
    }

    private void HoldStick(Vector2 value)
    {
        var stick = manager?.inputRig?.Joystick;
        if (stick is null || stick.IsDestroyed || !stick.isActiveAndEnabled || StickPoint is null)
        {
            Lift();
            return;
        }
        if (fingerUse != FingerUse.Stick && finger is not null) { Lift(); return; }   // let go of the old touch first
        var centre = StickPoint(stick, Vector2.Zero);
        if (finger is null)
        {
            // Down on the middle of the stick first: the drag that follows moves the knob.
            finger = centre;
            fingerUse = FingerUse.Stick;
            return;
        }
        finger = StickPoint(stick, value);
    }

    // ----- The short path: sideways drags -----

    private void ShortPath(Player p, CourseMap m)
    {
        var pos = p.transform.position;
        float along = m.Along(pos);
        float lateral = TargetLateral(p, m, along);
        var target = m.OnLane(along + PathLookahead, lateral);

        var forward = p.transform.forward;
        float heading = MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
        var to = target - pos;
        float wanted = MathF.Atan2(to.X, to.Z) * (180f / MathF.PI);
        float error = Maths.DeltaAngle(heading, wanted);

        float dt = MathF.Max(Time.deltaTime, 1e-4f);
        float maxTurn = MaxTurnDegreesPerSecond * dt;
        float turn = Maths.Clamp(error * TurnGain, -maxTurn, maxTurn);
        float pixels = turn / (MathF.Max(p.rotationSpeedShortPath, 1e-4f) * dt);
        Drag(pixels);
    }

    // The lane's middle, or the side away from a trap that will be in the way when the character gets there.
    private float TargetLateral(Player p, CourseMap m, float along)
    {
        float room = MathF.Max(0f, m.PathWidth * 0.5f - 0.6f);
        float speed = MathF.Max(p.moveSpeed, 0.1f);
        foreach (var pendulum in pendulums)
        {
            if (!Ahead(pendulum, m, along, -0.5f)) continue;
            float arrive = (m.Along(pendulum.transform.position) - along) / speed;
            float angle = MathF.Sin((Time.time + arrive + pendulum.Difference) * pendulum.swingSpeed) * 45f;
            // The bob hangs below the pivot and swings across the lane: pass on the side it is not.
            float bobSide = MathF.Sin(angle * MathF.PI / 180f);
            return bobSide > 0f ? -room : room;
        }
        foreach (var trap in traps)
        {
            if (!Ahead(trap, m, along, -1.5f)) continue;
            return m.Lateral(trap.transform.position) > 0f ? -room : room;
        }
        return 0f;
    }

    private static bool Ahead(Behaviour trap, CourseMap m, float along, float behind)
    {
        if (trap is null || trap.IsDestroyed || !trap.isActiveAndEnabled) return false;
        var at = trap.transform.position;
        float a = m.Along(at) - along;
        return a > behind && a < 6f && MathF.Abs(m.Lateral(at)) < m.PathWidth;
    }

    // The finger stays at one height, so that lifting it can never read as a swipe up (a jump).
    private void Drag(float pixels)
    {
        float w = Screen.width, h = Screen.height;
        if (fingerUse != FingerUse.Drag && finger is not null) { Lift(); return; }
        if (finger is null)
        {
            // Start on the side that leaves room for the way it is turning.
            float x = pixels > 0f ? w * 0.25f : pixels < 0f ? w * 0.75f : w * 0.5f;
            finger = new Vector2(x, h * 0.4f);
            fingerUse = FingerUse.Drag;
            return;
        }
        var next = finger.Value + new Vector2(pixels, 0f);
        if (next.X < w * 0.05f || next.X > w * 0.95f)
        {
            Lift();
            return;
        }
        finger = next;
    }

    // ----- Panels -----

    private void OnPanel(Button? button)
    {
        if (fingerUse is FingerUse.Stick or FingerUse.Drag) { Lift(); return; }
        if (!TapPanels || button is null || button.IsDestroyed || !button.IsInteractable()) { Lift(); return; }
        if (panelShownAt < 0f) panelShownAt = Time.unscaledTime;
        if (Time.unscaledTime - panelShownAt < PanelPause) return;
        if (fingerUse == FingerUse.Tap)
        {
            Lift();                                   // the release over the button is the click
            panelShownAt = Time.unscaledTime;          // and another try later if the panel stays
            return;
        }
        var rect = button.GetComponent<RectTransform>();
        if (rect is null) return;
        finger = rect.screenRect.center;
        fingerUse = FingerUse.Tap;
        tapping = button;
    }

    private void Lift()
    {
        if (finger is not null) liftNow = true;
        else fingerUse = FingerUse.None;
    }
}
