using System.Runtime.InteropServices;

namespace MallowDash.Game.Autoplay;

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
/// middle, then runs the path along the lane (round its bends) taking the pieces that lie there, and
/// sidesteps every hazard by where the hazard itself says it will be (<see cref="IForeseeableHazard"/>);
/// where no place across the path keeps clear of it, it hops over the hazard if a jump would clear it.
/// </summary>
public sealed partial class AutoplayBot : IInputSource
{
    /// <summary>Tap Next or Restart on the end panels, and through the menu and the shop (a demo that plays on and on).</summary>
    public bool TapPanels = true;

    /// <summary>How the bot learns a level; the scene-reading map when it gives nothing.</summary>
    public Func<Level, Player, CourseMap?>? MapFor;

    /// <summary>Extra snow to gather beyond the bricks still to lay, in bricks.</summary>
    public float SpareBricks = 0.5f;

    /// <summary>Seconds to wait on an end panel before tapping (a person reads it first).</summary>
    public float PanelPause = 0.75f;

    private const float StickDeflection = 0.9f;
    private const float ApproachDistance = 7f;
    private const float Lookahead = 2.5f;
    private const float PathLookahead = 3.5f;
    private const float TurnGain = 0.35f;
    // The run-in to the bridge starts at least this far back from it, within this far of the lane's line.
    private const float RunInDistance = 6f;
    private const float RunInLateral = 3.6f;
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
    private bool runningIn;
    private int waypoint;
    private float panelShownAt = -1f;
    private Button? tapping;

    private Vector3 lastProgressPosition;
    private float lastProgressTime;

    private readonly List<IForeseeableHazard> hazards = new();

    // The stick knows where a pointer must be for a value; the bot asks it, as a person's eye would.
    private static Vector2 StickPoint(Joystick stick, Vector2 value) => stick.ScreenPointFor(value);

    private enum FingerUse { None, Stick, Drag, Tap, Flick }

    /// <summary>What the bot last decided, in words (for logs and failing tests); put into words only when asked.</summary>
    public string LastDecision => decision switch
    {
        Decision.Bridge => $"{(committedToBridge ? "to the bridge" : "gathering")} towards {decisionTarget}, finger {finger} ({fingerUse})",
        Decision.Path => $"path: lateral {decisionA:F2} wants {decisionB:F2}, heading {decisionC:F0} wants {decisionD:F0}, finger {finger} ({fingerUse})",
        _ => "",
    };

    private enum Decision { None, Bridge, Path }
    private Decision decision;
    private Vector3 decisionTarget;
    private float decisionA, decisionB, decisionC, decisionD;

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
            if (TapPanels) Menus();
            else Lift();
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
        committedToBridge = runningIn = false;
        waypoint = 0;
        flick = 0;
        lastProgressPosition = p.transform.position;
        lastProgressTime = Time.time;
        var level = manager!.levels.Count > 0 ? manager.CurrentLevel : null;
        map = level is null ? null : MapFor?.Invoke(level, p) ?? CourseMap.FromCourse(level) ?? CourseMap.FromScene(level, p.transform.position);
        if (map is null) Log.Warning("The bot cannot read this level's lane; it leaves the character alone.");
        hazards.Clear();
        if (level is not null) hazards.AddRange(level.GetComponentsInChildren<IForeseeableHazard>(includeInactive: false));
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
        float lateral = m.Lateral(pos);

        // Set off for the bridge as soon as the snow pays for it, from wherever the loop has got to, as
        // a person does. The run-in itself starts only on a heading towards the bridge, far enough
        // back to line up: the character cannot turn on the spot, and a bridge entered at an angle is
        // left sideways into the water. Until then it turns back for the lane's line short of the run-in.
        var forward = p.transform.forward;
        bool headingThere = Vector3.Dot(new Vector3(forward.X, 0f, forward.Z), m.Direction) > 0.6f;
        if (!committedToBridge && (snow >= need || unlaid == 0)) { committedToBridge = true; runningIn = false; }
        if (committedToBridge && !runningIn && headingThere && along < -RunInDistance && MathF.Abs(lateral) < RunInLateral) runningIn = true;
        // Out of snow before the bridge (bricks cost more than planned): back to the snow.
        if (committedToBridge && along < -1f && unlaid > 0 && snow < perBrick * 0.5f) committedToBridge = runningIn = false;

        Vector3 target;
        if (!committedToBridge) target = GatherPoint(pos, m);
        else if (!runningIn)
        {
            // Coming round: the lane a little ahead, but never nearer the bridge than the run-in's
            // start, so a character heading away turns back onto the lane's line before the bridge.
            target = m.OnLane(MathF.Min(along + Lookahead, -RunInDistance - 0.5f));
        }
        else
        {
            // Pure pursuit of the lane's line: the point a little ahead on it.
            target = m.OnLane(along + (along < 0f ? Lookahead : Lookahead * 1.4f));
            // Held up on the bridge (a blocker under a brick not paid for because the character is
            // off the middle): aim sharply back to the middle.
            if (along > 0f && along < m.BridgeLength && StuckFor(pos) > 1f) target = m.OnLane(along + 0.8f);
        }

        // On the bridge the character must never wander off its width: steer hard back to the middle.
        var direction = target - pos;
        direction.Y = 0f;
        if (direction.LengthSquared() < 1e-4f) direction = m.Direction;
        direction = Vector3.Normalize(direction);
        HoldStick(new Vector2(direction.X, direction.Z) * StickDeflection);
        decision = Decision.Bridge;
        decisionTarget = target;
        WatchProgress(pos, m);
    }

    // Rolls a loop over the snow between four corners inset from its edges, far enough apart for the
    // character's turning circle (it turns at a limited rate while always walking forward).
    private Vector3 GatherPoint(Vector3 pos, CourseMap m)
    {
        var min = m.SnowArea.min;
        var max = m.SnowArea.max;
        // A loop close to the lane, so that the run-up starts near the lane's line.
        float laneX = m.BridgeStart.X;
        float left = MathF.Max(min.X + 2.5f, laneX - 3.5f), right = MathF.Min(max.X - 2.5f, laneX + 3.5f);
        if (right - left < 2f) { left = (min.X + max.X) * 0.5f - 1f; right = left + 2f; }
        // Well inside the snow's near edge too, as on its sides: a late or coarse hand overshoots a
        // corner of the loop, and rolling past the edge gathers nothing.
        float nearZ = min.Z + MathF.Min(3f, (max.Z - min.Z) * 0.3f);
        // The far side of the snow may be the water's edge: stay a turning circle away from it.
        float farZ = MathF.Max(nearZ + 1f, MathF.Min(max.Z, m.BridgeStart.Z) - 4.5f);
        Span<Vector3> corners =
        [
            new(left, pos.Y, farZ),
            new(right, pos.Y, farZ),
            new(right, pos.Y, nearZ),
            new(left, pos.Y, nearZ),
        ];
        var target = corners[waypoint & 3];
        var flat = target - pos;
        flat.Y = 0f;
        if (flat.Length() < 1.5f) waypoint++;
        return corners[waypoint & 3];
    }

    private float StuckFor(Vector3 pos) =>
        Vector3.Distance(pos, lastProgressPosition) > 0.75f ? 0f : Time.time - lastProgressTime;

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
        if (!committedToBridge) waypoint++;
        lastProgressTime = Time.time;
    }

    private void HoldStick(Vector2 value)
    {
        var stick = manager?.inputRig?.Joystick;
        if (stick is null || stick.IsDestroyed || !stick.isActiveAndEnabled)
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
        if (Flicking()) return;
        var pos = p.transform.position;
        float along = m.Along(pos);
        float lateral = Recover(TargetLateral(p, m, along), m.Lateral(pos), along, m.PathWidthAt(along));
        if (ShouldJump(p, m, along))
        {
            StartFlick();
            return;
        }
        var target = m.OnLane(along + PathLookahead, lateral);

        var forward = p.transform.forward;
        float heading = MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
        var to = target - pos;
        float wanted = MathF.Atan2(to.X, to.Z) * (180f / MathF.PI);
        float error = Maths.DeltaAngle(heading, wanted);

        float dt = MathF.Max(Time.deltaTime, 1e-4f);
        float maxTurn = MaxTurnDegreesPerSecond * dt;
        float turn = Maths.Clamp(error * TurnGain, -maxTurn, maxTurn);
        float pixels = turn / (MathF.Max(p.rotationSpeedShortPath, 1e-4f) * Player.SwipeFrameTime);
        Drag(pixels);
        decision = Decision.Path;
        (decisionA, decisionB, decisionC, decisionD) = (m.Lateral(pos), lateral, heading, wanted);
    }

    private float progressAlong;
    private float progressAt;
    private float recoverUntil = -1f;
    private float recoverLateral;

    // Whatever holds the character up (a bumper it is pressed against, a corner of the path), no
    // progress along the path for a couple of seconds means the way it is going does not work:
    // it steers for a while to the edge on its own side, away from where it was trying to go.
    private float Recover(float wanted, float here, float along, float width)
    {
        float now = Time.time;
        if (player is not null && !ReferenceEquals(recoveringFor, player)) { recoveringFor = player; progressAlong = along; progressAt = now; recoverUntil = -1f; }
        if (along > progressAlong + 0.5f) { progressAlong = along; progressAt = now; }
        else if (now - progressAt > StallSeconds && now >= recoverUntil)
        {
            float room = MathF.Max(0f, width * 0.5f - 0.5f);
            float away = MathF.Abs(here - wanted) < 0.1f ? (here >= 0f ? 1f : -1f) : MathF.Sign(here - wanted);
            // Already at that edge: the other one.
            if (MathF.Abs(here - away * room) < 0.3f) away = -away;
            recoverLateral = away * room;
            recoverUntil = now + RecoverSeconds;
            progressAt = now;
            Log.Info($"The bot made no headway for {StallSeconds} s at {along:F1} m and steers to {recoverLateral:F2}");
        }
        return now < recoverUntil ? recoverLateral : wanted;
    }

    private Player? recoveringFor;
    private const float StallSeconds = 2f;
    private const float RecoverSeconds = 1.5f;

    // Where across the path to be when the next trap is passed: of a few places across the path
    // that can still be reached, the one the trap stays furthest from while the character goes by,
    // foreseen from the trap's own motion (a pendulum's swing, a trap's turn). The choice is kept
    // unless another place is clearly safer, so the character does not weave.
    private float TargetLateral(Player p, CourseMap m, float along)
    {
        float speed = MathF.Max(p.moveSpeed, 0.1f);
        float here = m.Lateral(p.transform.position);
        float feet = p.transform.position.Y - 0.9f;
        IForeseeableHazard? next = null;
        float nextAlong = float.MaxValue;
        foreach (var hazard in hazards) Consider(hazard);
        if (next is null)
        {
            dodgeTrap = null;
            return RowLateral(m, along, MathF.Max(0f, m.PathWidthAt(along) * 0.5f - 0.5f));
        }
        // Foreseeing the trap costs more than all the rest of the bot's frame: while the same trap
        // is ahead, the place chosen a frame ago stands for one more frame (16 ms, a few centimetres).
        if (next == dodgeTrap && !weighAgain)
        {
            weighAgain = true;
            return dodgeLateral;
        }
        weighAgain = false;

        float arrive = (nextAlong - along) / speed;
        float room = MathF.Max(0f, MathF.Min(m.PathWidthAt(along), m.PathWidthAt(nextAlong)) * 0.5f - 0.5f);
        float best = dodgeTrap == next ? dodgeLateral : 0f;
        SampleLane(next, m, along, speed, arrive);
        float bestClearance = Clearance(next, best, feet) + 0.25f;   // the kept choice gets a bonus
        float bonus = 0.25f;
        Span<float> clearances = stackalloc float[9];
        for (int i = 0; i <= 8; i++)
        {
            float c = -room + room * 2f * i / 8f;
            clearances[i] = Clearance(next, c, feet);
            if (MathF.Abs(c - here) > 2.5f * MathF.Max(0f, arrive - 0.25f) + 0.2f) continue;   // cannot get there in time
            if (clearances[i] > bestClearance) { best = c; bestClearance = clearances[i]; bonus = 0f; }
        }
        // Nothing within reach keeps clear: the trap was seen late (another one was being dodged),
        // or the character is held up against a bumper and gets nowhere. The place that is clear,
        // late or not, is still better than running on into it.
        // A hazard right ahead is not crossed in front of: the character would run into it and stay
        // pressed against it, so only the places on its own side of the hazard count then.
        float hazardLateral = m.Lateral(next.HazardPosition);
        bool rightAhead = arrive < 0.6f && MathF.Abs(here - hazardLateral) > 0.05f;
        if (bestClearance - bonus <= 0f)
            for (int i = 0; i <= 8; i++)
            {
                float c = -room + room * 2f * i / 8f;
                if (rightAhead && MathF.Sign(c - hazardLateral) != MathF.Sign(here - hazardLateral)) continue;
                if (clearances[i] > bestClearance) { best = c; bestClearance = clearances[i]; bonus = 0f; }
            }
        dodgeTrap = next;
        dodgeLateral = best;
        dodgeClearance = bestClearance - bonus;
        dodgeArrive = arrive;
        return best;

        void Consider(IForeseeableHazard hazard)
        {
            if (hazard is Behaviour b && (b.IsDestroyed || !b.isActiveAndEnabled)) return;
            var at = hazard.HazardPosition;
            float a = m.Along(at);
            float reach = hazard.AlongReach;
            if (a + reach - along < -1.2f || a - reach - along > 9f || MathF.Abs(m.Lateral(at)) > m.PathWidth) return;
            if (a < nextAlong) { nextAlong = a; next = hazard; }
        }
    }

    // A row of pieces lying off the middle is collected from beside it (the collect sphere reaches
    // well over a metre): steer towards it once it is in sight, back to the middle once it is passed.
    private static float RowLateral(CourseMap m, float along, float room)
    {
        foreach (var (a, lateral) in m.Pieces)
        {
            if (a < along - 0.5f) continue;
            if (a > along + 9f || MathF.Abs(lateral) < 0.8f) return 0f;
            return Maths.Clamp(lateral - MathF.Sign(lateral) * 1.1f, -room, room);
        }
        return 0f;
    }

    private IForeseeableHazard? dodgeTrap;
    private float dodgeLateral;
    private float dodgeClearance;
    private float dodgeArrive;
    private bool weighAgain;

    // Where on the lane the character is at each moment it passes the hazard, in steps of 20 ms:
    // the same for every sideways place weighed, so worked out once per look.
    private readonly List<(float seconds, Vector3 onLine, Vector3 right)> passing = new(512);

    private void SampleLane(IForeseeableHazard hazard, CourseMap m, float along, float speed, float arrive)
    {
        passing.Clear();
        float window = 0.35f + hazard.AlongReach / speed;
        for (float t = MathF.Max(0f, arrive - window); t <= arrive + window; t += ForesightStep)
        {
            m.LanePoint(along + speed * t, out var onLine, out var right);
            passing.Add((t, onLine, right));
        }
    }

    // The least gap, in metres, between the character at sideways place c and the hazard's moving
    // part while the character passes it. Where they touch, the gap stops telling places apart (a
    // body inside the hazard's sweep is as close as it gets), so a place is then the worse the longer
    // it would be touched: the middle of a spinning bar is touched throughout, the reach of its tips
    // only for a moment, and a knock there is the less likely.
    private float Clearance(IForeseeableHazard hazard, float c, float feet)
    {
        float least = float.MaxValue;
        int touching = 0;
        foreach (var (t, onLine, right) in passing)
        {
            float gap = hazard.ClearanceAt(onLine + right * c, feet, t);
            least = MathF.Min(least, gap);
            if (gap < 0f) touching++;
        }
        return least > 0f ? least : least - touching * ForesightStep * TouchingCost;
    }

    private const float ForesightStep = 0.02f;

    // Metres of clearance a second of touching costs when every place touches.
    private const float TouchingCost = 1f;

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
        if (fingerUse is FingerUse.Stick or FingerUse.Drag or FingerUse.Flick) { Lift(); return; }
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

    // Outside the game scene: collect a due daily reward and close the calendar, then Play on the
    // menu and PLAY on the shop (its first character is free), as a person would.
    private void Menus()
    {
        if (fingerUse is FingerUse.Stick or FingerUse.Drag or FingerUse.Flick) { Lift(); return; }
        string scene = Scenes.activeScene.name;
        Button? button = null;
        if (scene == GameData.Scenes.MainMenu) button = Clickable("Claim Reward Button") ?? Clickable("Play Button");
        else if (scene == GameData.Scenes.CharacterSelection) button = Clickable("Select Button");
        if (button is null)
        {
            Lift();
            panelShownAt = -1f;
            return;
        }
        OnPanel(button);
    }

    private static Button? Clickable(string name)
    {
        var buttons = Scenes.FindAllActive<Button>();
        for (int i = 0; i < buttons.Count; i++)
            if (buttons[i].name == name && buttons[i].IsInteractable()) return buttons[i];
        return null;
    }

    private void Lift()
    {
        if (finger is not null) liftNow = true;
        else fingerUse = FingerUse.None;
    }
}
