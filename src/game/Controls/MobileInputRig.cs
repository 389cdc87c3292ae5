using System.Globalization;

namespace MallowDash.Game.Controls;

/// <summary>
/// Turns the touch screen into what the game reads: the on-screen stick's two axes, the finger
/// movement of this frame as two mouse axes, the on-screen buttons as keys, and four swipe
/// notifications. Normally one per scene; <see cref="Instance"/> finds it.
///
/// It runs before every ordinary component, so this frame's touches are read before anyone asks for
/// the axes, and its late step clears the mouse axes before any ordinary late step.
/// </summary>
[ExecutionOrder(GameOrder.TouchRig)]
public class MobileInputRig : Behaviour
{
    public MobileInputButton[] ButtonsInRig { get; private set; } = [];

    public Joystick? Joystick { get; private set; }

    public Dictionary<KeyCode, MobileInputButton> RegisteredButtons { get; private set; } = new();

    /// <summary>The cached rig and the swipe notifications of one engine: a new engine (a new host) starts with neither.</summary>
    internal sealed class Session
    {
        public MobileInputRig? instance;

        // Every rig that is switched on, kept by the rigs themselves as they are switched on and off,
        // so that looking for one never walks the scene (the lookup runs several times a frame while
        // no rig is active, during the intro).
        public readonly List<MobileInputRig> activeRigs = new();
        public readonly Notification swipeUp = new(), swipeDown = new(), swipeLeft = new(), swipeRight = new();
    }

    private static Session Running => Engine.Current.Session<Session>();

    /// <summary>One record per finger currently tracked, in order of first contact.</summary>
    public List<MobileTouchData> ActiveTouches = new(Fingers);

    // Records of lifted fingers wait here for the next touch, so that touching during a race allocates nothing.
    private const int Fingers = 10;
    private readonly Stack<MobileTouchData> spareRecords = new(Fingers);

    /// <summary>A swipe must end less than this many seconds after it began.</summary>
    public float SwipeThresholdTime = 1f;

    /// <summary>A swipe must move more than this many screen pixels along an axis.</summary>
    public float SwipeThreshold = 1f;

    /// <summary>Horizontal finger movement in this frame, pixels.</summary>
    public float MouseX { get; private set; }

    /// <summary>Vertical finger movement in this frame, pixels.</summary>
    public float MouseY { get; private set; }

    // These belong to the running game, not to one rig: what subscribes here outlives any one rig and
    // scene, so subscribers that can go away must take themselves off (see PlayerInputProvider).
    public static Notification OnSwipeUp => Running.swipeUp;
    public static Notification OnSwipeDown => Running.swipeDown;
    public static Notification OnSwipeLeft => Running.swipeLeft;
    public static Notification OnSwipeRight => Running.swipeRight;

    private bool registryBuilt;


    /// <summary>
    /// The rig: the cached one while it exists (also while its object is inactive), otherwise the first
    /// active rig in the loaded scenes, which is then cached. Logs "No Rig Found" every time the
    /// search finds none.
    /// </summary>
    public static MobileInputRig? Instance
    {
        get
        {
            var session = Running;
            if (session.instance is null || session.instance.IsDestroyed)
            {
                session.instance = FirstActiveRig(session);
                if (session.instance is null) Log.Info("No Rig Found");
            }
            return session.instance;
        }
    }

    private static MobileInputRig? FirstActiveRig(Session session)
    {
        foreach (var rig in session.activeRigs)
            if (!rig.IsDestroyed && rig.isActiveAndEnabled) return rig;
        return null;
    }

    protected override void OnEnable() => Running.activeRigs.Add(this);

    protected override void OnDisable() => Running.activeRigs.Remove(this);

    /// <summary>
    /// Content wiring: the rig's buttons and its stick, as the scene's author sets them. Called while
    /// the scene is built; a call after the rig has woken rebuilds the key registry.
    /// </summary>
    public void Configure(MobileInputButton[]? buttons, Joystick? joystick)
    {
        ButtonsInRig = buttons ?? [];
        Joystick = joystick;
        if (registryBuilt) BuildRegistry();
    }

    protected override void Awake()
    {
        BuildRegistry();
        for (int i = spareRecords.Count; i < Fingers; i++) spareRecords.Push(new MobileTouchData());
    }

    private void BuildRegistry()
    {
        registryBuilt = true;
        RegisteredButtons = new Dictionary<KeyCode, MobileInputButton>();
        foreach (var button in ButtonsInRig)
        {
            if (button is null) continue;
            // Two buttons on one key would make the key queries ambiguous: the first one keeps it.
            if (!RegisteredButtons.TryAdd(button.KeyCode, button))
                Log.Warning(string.Format(CultureInfo.InvariantCulture,
                    "Two buttons of the touch rig carry the key {0}; the first one keeps it.", button.KeyCode), this);
        }
    }

    protected override void Update()
    {
        for (int i = 0; i < MallowDash.Platform.Input.touchCount; i++)
        {
            var touch = MallowDash.Platform.Input.GetTouch(i);
            switch (touch.phase)
            {
                case TouchPhase.Began:
                    // No check for an existing record with this finger: see the stale-record notes in
                    // the tests (a finger lifted while the rig was off leaves its record behind).
                    var record = spareRecords.TryPop(out var spare) ? spare : new MobileTouchData();
                    record.Touch = default;
                    record.FingerID = touch.fingerId;
                    record.StartPosition = touch.position;
                    record.PositionLastFrame = touch.position;
                    record.StartTime = Time.time;
                    ActiveTouches.Add(record);
                    break;
                case TouchPhase.Moved:
                    var moved = Find(touch);
                    if (moved is null) break;
                    var delta = touch.position - moved.PositionLastFrame;
                    MouseX = delta.X;
                    MouseY = delta.Y;
                    moved.PositionLastFrame = touch.position;
                    break;
                case TouchPhase.Stationary:
                    break;
                case TouchPhase.Ended:
                    SwipeTest(touch);
                    break;
                case TouchPhase.Canceled:
                    var canceled = Find(touch);
                    if (canceled is not null) Drop(canceled);
                    break;
            }
        }
    }

    protected override void LateUpdate()
    {
        MouseX = 0f;
        MouseY = 0f;
    }

    /// <summary>
    /// Adds pointer movement that did not come from a touch (keys or a gamepad standing in for a
    /// finger). Called after the rig's own per-frame step; the late step clears it like any movement.
    /// </summary>
    internal void AddMovement(Vector2 pixels)
    {
        MouseX += pixels.X;
        MouseY += pixels.Y;
    }

    private MobileTouchData? Find(Touch touch)
    {
        for (int i = 0; i < ActiveTouches.Count; i++)
            if (ActiveTouches[i].FingerID == touch.fingerId) return ActiveTouches[i];
        return null;
    }

    /// <summary>Takes the record off the list and keeps it for the next touch.</summary>
    private void Drop(MobileTouchData record)
    {
        int index = ActiveTouches.IndexOf(record);
        if (index < 0) return;
        record = ActiveTouches[index];  // the first equal record, as List.Remove would take
        ActiveTouches.RemoveAt(index);
        spareRecords.Push(record);
    }

    private void SwipeTest(Touch touch)
    {
        var record = Find(touch);
        if (record is null) return;
        Drop(record);

        var d = touch.position - record.StartPosition;
        float t = Time.time - record.StartTime;

        // The axes are tested one after the other with no dominant one: a diagonal flick raises both.
        if (MathF.Abs(d.X) > SwipeThreshold && t < SwipeThresholdTime)
        {
            if (d.X > 0f) OnSwipeRight.Raise();
            else OnSwipeLeft.Raise();
        }
        if (MathF.Abs(d.Y) > SwipeThreshold && t < SwipeThresholdTime)
        {
            if (d.Y > 0f) OnSwipeUp.Raise();
            else OnSwipeDown.Raise();
        }

        // A second record for the same finger (left over from a lift the rig did not see) goes too.
        if (Find(touch) is { } stale) Drop(stale);
    }

    /// <summary>The current value of an axis; 0 without a rig.</summary>
    public static float GetAxis(InputAxis axis)
    {
        var rig = Instance;
        if (rig is null) return 0f;
        var stick = rig.Joystick;
        bool hasStick = stick is not null && !stick.IsDestroyed;
        return axis switch
        {
            InputAxis.Horizontal => hasStick ? stick!.Horizontal : 0f,
            InputAxis.Vertical => hasStick ? stick!.Vertical : 0f,
            InputAxis.MouseX => rig.MouseX,
            InputAxis.MouseY => rig.MouseY,
            _ => 0f,
        };
    }

    /// <summary>The button for that key is held and went neither down nor up this frame.</summary>
    public static bool GetKey(KeyCode key) => Button(key)?.GetKey() ?? false;

    public static bool GetKeyDown(KeyCode key) => Button(key)?.GetKeyDown() ?? false;

    public static bool GetKeyUp(KeyCode key) => Button(key)?.GetKeyUp() ?? false;

    private static MobileInputButton? Button(KeyCode key)
    {
        var rig = Instance;
        if (rig is null) return null;
        return rig.RegisteredButtons.TryGetValue(key, out var button) && button is not null && !button.IsDestroyed ? button : null;
    }

    /// <summary>Shows the stick (both of its axes); the mouse axes cannot be switched.</summary>
    public static void EnableAxis(InputAxis axis) => SetAxisActive(axis, true);

    /// <summary>Hides the stick (both of its axes); the mouse axes cannot be switched.</summary>
    public static void DisableAxis(InputAxis axis) => SetAxisActive(axis, false);

    private static void SetAxisActive(InputAxis axis, bool active)
    {
        var rig = Instance;
        if (rig is null) return;
        switch (axis)
        {
            case InputAxis.Horizontal:
            case InputAxis.Vertical:
                // The stick is required content; a rig without one has nothing to show or hide.
                var stick = rig.Joystick;
                if (stick is not null && !stick.IsDestroyed) stick.gameObject.SetActive(active);
                break;
            case InputAxis.MouseX:
            case InputAxis.MouseY:
                Log.Info("Not Supported");
                break;
        }
    }

    /// <summary>The rig's record of one finger. Equal by finger id, also to a platform touch.</summary>
    public sealed class MobileTouchData : IEquatable<MobileTouchData>
    {
        /// <summary>Declared for completeness; the rig neither fills nor reads it.</summary>
        public Touch Touch;
        public int FingerID;
        public float StartTime;
        public Vector2 StartPosition;
        public Vector2 PositionLastFrame;

        public bool Equals(MobileTouchData? other) => other is not null && other.FingerID == FingerID;

        public override bool Equals(object? obj) => obj switch
        {
            MobileTouchData data => data.FingerID == FingerID,
            Touch touch => touch.fingerId == FingerID,
            _ => false,
        };

        public override int GetHashCode() => FingerID;
    }
}
