namespace MallowDash.Game.Tests.Controls;

/// <summary>
/// Devices for the input tests: the touches of the next frame exactly as written (phases and order
/// included, which the rig's rules depend on), plus held keys and a gamepad.
/// </summary>
public sealed class FakeDevices : IInputSource
{
    private readonly List<Touch> next = new();

    public readonly HashSet<KeyCode> Keys = new();
    public readonly float[] GamepadAxes = new float[4];
    public readonly bool[] GamepadButtons = new bool[10];
    public bool WindowFocused = true;

    /// <summary>The touches the next sampled frame reports; the frame after reports none unless set again.</summary>
    public void Touches(params Touch[] touches)
    {
        next.Clear();
        next.AddRange(touches);
    }

    public void Sample(InputFrame frame)
    {
        frame.touches.AddRange(next);
        next.Clear();
        foreach (var key in Keys) frame.keysHeld.Add(key);
        frame.gamepadConnected = true;
        GamepadAxes.CopyTo(frame.gamepadAxes, 0);
        GamepadButtons.CopyTo(frame.gamepadButtons, 0);
        frame.windowFocused = WindowFocused;
    }

    public static Touch Began(int finger, float x, float y) => At(finger, x, y, TouchPhase.Began);
    public static Touch Moved(int finger, float x, float y) => At(finger, x, y, TouchPhase.Moved);
    public static Touch Still(int finger, float x, float y) => At(finger, x, y, TouchPhase.Stationary);
    public static Touch Ended(int finger, float x, float y) => At(finger, x, y, TouchPhase.Ended);
    public static Touch Canceled(int finger, float x, float y) => At(finger, x, y, TouchPhase.Canceled);

    private static Touch At(int finger, float x, float y, TouchPhase phase) =>
        new() { fingerId = finger, position = new Vector2(x, y), phase = phase };
}

/// <summary>Writes down the swipe notifications in the order they are raised; takes itself off when disposed.</summary>
public sealed class SwipeRecorder : IDisposable
{
    public readonly List<string> Swipes = new();

    private readonly Action up, down, left, right;

    // The notifications of the engine running when it was made: disposing it after that engine is
    // gone still takes it off the right ones.
    private readonly Notification onUp = MobileInputRig.OnSwipeUp, onDown = MobileInputRig.OnSwipeDown,
        onLeft = MobileInputRig.OnSwipeLeft, onRight = MobileInputRig.OnSwipeRight;

    public SwipeRecorder()
    {
        up = () => Swipes.Add("Up");
        down = () => Swipes.Add("Down");
        left = () => Swipes.Add("Left");
        right = () => Swipes.Add("Right");
        onUp.Add(up);
        onDown.Add(down);
        onLeft.Add(left);
        onRight.Add(right);
    }

    public void Dispose()
    {
        onUp.Remove(up);
        onDown.Remove(down);
        onLeft.Remove(left);
        onRight.Remove(right);
    }
}

/// <summary>
/// A touch rig on a canvas at the reference size (one pixel per unit): a stick whose background is
/// 300 px square around <see cref="StickCentre"/> with a 100 px knob (so 100 px of travel each way),
/// and one button per key asked for.
/// </summary>
public sealed class InputRigScene
{
    public static readonly Vector2 StickCentre = new(300f, 400f);
    public const float BackgroundSize = 300f;
    public const float KnobSize = 100f;
    public const float Travel = (BackgroundSize - KnobSize) * 0.5f;

    public readonly MobileInputRig Rig;
    public readonly Joystick Stick;
    public readonly RectTransform Background;
    public readonly RectTransform Knob;
    public readonly Dictionary<KeyCode, MobileInputButton> Buttons = new();
    public DesktopControls? Desktop;
    public readonly GameObject Root;

    public InputRigScene(params KeyCode[] buttonKeys) : this(withDesktop: false, buttonKeys) { }

    public InputRigScene(bool withDesktop, params KeyCode[] buttonKeys)
    {
        MobileInputRig rig = null!;
        Joystick stick = null!;
        RectTransform background = null!, knob = null!;
        GameObject root = null!;
        EngineHost.Build(() =>
        {
            root = new GameObject("InputRig");
            root.AddComponent<RectTransform>();
            root.AddComponent<Canvas>();
            rig = root.AddComponent<MobileInputRig>();

            var stickObject = new GameObject("Joystick");
            stickObject.transform.SetParent(root.transform, false);
            background = Rect(stickObject, StickCentre, BackgroundSize);
            stickObject.AddComponent<Image>();
            stick = stickObject.AddComponent<Joystick>();

            var knobObject = new GameObject("Knob");
            knobObject.transform.SetParent(stickObject.transform, false);
            knob = knobObject.AddComponent<RectTransform>();
            knob.sizeDelta = new Vector2(KnobSize, KnobSize);
            knobObject.AddComponent<Image>().raycastTarget = false;
            stick.Configure(background, knob);

            var buttons = new List<MobileInputButton>();
            float x = 700f;
            foreach (var key in buttonKeys)
            {
                var go = new GameObject($"Button-{key}");
                go.transform.SetParent(root.transform, false);
                Rect(go, new Vector2(x, 300f), 120f);
                go.AddComponent<Image>();
                var button = go.AddComponent<MobileInputButton>();
                button.Configure(key);
                buttons.Add(button);
                Buttons[key] = button;
                x += 150f;
            }
            rig.Configure(buttons.ToArray(), stick);
            if (withDesktop) Desktop = root.AddComponent<DesktopControls>();
        });
        Rig = rig;
        Stick = stick;
        Background = background;
        Knob = knob;
        Root = root;
    }

    private static RectTransform Rect(GameObject go, Vector2 centre, float size)
    {
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.anchoredPosition = centre;
        rt.sizeDelta = new Vector2(size, size);
        return rt;
    }

    /// <summary>A pointer event at a screen point, as the event system hands it to a handler.</summary>
    public static PointerEventData Pointer(float x, float y) => new() { position = new Vector2(x, y) };

    /// <summary>A pointer event at a point of the stick's own normalised coordinates (1 = full travel).</summary>
    public static PointerEventData StickPointer(float x, float y) => Pointer(StickCentre.X + x * Travel, StickCentre.Y + y * Travel);
}

/// <summary>Starts every input test the same way: a fresh engine at the reference screen size, fake devices.</summary>
public abstract class InputTestBase : IDisposable
{
    protected readonly EngineHost host = new(rethrowExceptions: true);
    protected readonly CapturingLogSink log = Log.Capture();
    protected readonly FakeDevices devices = new();
    protected readonly SwipeRecorder swipes = new();

    protected InputTestBase()
    {
        Screen.width = 1080;
        Screen.height = 1920;
        MallowDash.Platform.Input.source = devices;
    }

    public virtual void Dispose()
    {
        swipes.Dispose();
        log.Dispose();
        host.Dispose();
    }
}

/// <summary>Reads a value in its per-frame step and in its late step (an ordinary component, order 0).</summary>
public sealed class Probe<T> : Behaviour
{
    public Func<T>? Read;
    public readonly List<T> Updates = new();
    public readonly List<T> Lates = new();

    public static Probe<T> Add(Func<T> read)
    {
        Probe<T> probe = null!;
        EngineHost.Build(() =>
        {
            probe = new GameObject("Probe").AddComponent<Probe<T>>();
            probe.Read = read;
        });
        return probe;
    }

    protected override void Update() => Updates.Add(Read!());

    protected override void LateUpdate() => Lates.Add(Read!());
}
