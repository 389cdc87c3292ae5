namespace MallowDash.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen; the position is in pixels with y pointing up.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>Keyboard keys by the game's numbering: letters are lowercase ASCII (A is 97).</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Return = 13,
    Escape = 27,
    Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273,
    DownArrow = 274,
    RightArrow = 275,
    LeftArrow = 276,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303,
    LeftShift = 304,
    RightControl = 305,
    LeftControl = 306,
}

/// <summary>Stick axes in -1..1; x right and y up are positive.</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY }

public enum GamepadButton { South, East, West, North, Start, Back, DPadUp, DPadDown, DPadLeft, DPadRight }

/// <summary>What a device backend reports each frame; the engine samples it at the start of the frame.</summary>
public interface IInputSource
{
    void Sample(InputFrame frame);
}

/// <summary>The raw state of the devices for one frame, filled by an <see cref="IInputSource"/>.</summary>
public sealed class InputFrame
{
    public readonly List<Touch> touches = new(10);
    public readonly HashSet<KeyCode> keysHeld = new();
    /// <summary>The mouse pointer in screen pixels, y up (meaningful when <see cref="hasMouse"/>).</summary>
    public Vector2 mousePosition;
    public bool mouseHeld;

    /// <summary>Whether a mouse is present; its left button also arrives as finger 0 in <see cref="touches"/>.</summary>
    public bool hasMouse;
    public float mouseScroll;
    public bool gamepadConnected;
    public readonly float[] gamepadAxes = new float[4];
    public readonly bool[] gamepadButtons = new bool[10];

    /// <summary>Whether the game's window has the keyboard focus (always true headless).</summary>
    public bool windowFocused = true;

    public void Clear()
    {
        windowFocused = true;
        touches.Clear();
        keysHeld.Clear();
        mouseHeld = false;
        hasMouse = false;
        mouseScroll = 0f;
        gamepadConnected = false;
        Array.Clear(gamepadAxes);
        Array.Clear(gamepadButtons);
    }
}

/// <summary>The current touches, keys and gamepad, as sampled at the start of the frame.</summary>
public static class Input
{
    public static int touchCount => Engine.Current.Input.Current.touches.Count;

    public static Touch GetTouch(int index) => Engine.Current.Input.Current.touches[index];

    public static bool GetKey(KeyCode key) => Engine.Current.Input.Current.keysHeld.Contains(key);

    public static bool GetKeyDown(KeyCode key) => Engine.Current.Input.IsPressedThisFrame(key);

    public static bool GetKeyUp(KeyCode key) => Engine.Current.Input.IsReleasedThisFrame(key);

    public static Vector2 mousePosition => Engine.Current.Input.Current.mousePosition;

    public static bool mousePresent => Engine.Current.Input.Current.hasMouse;

    /// <summary>Wheel steps this frame (up is positive).</summary>
    public static float mouseScrollDelta => Engine.Current.Input.Current.mouseScroll;

    public static bool gamepadConnected => Engine.Current.Input.Current.gamepadConnected;

    /// <summary>Whether the game's window has the focus; a race pauses itself when it is lost.</summary>
    public static bool windowFocused => Engine.Current.Input.Current.windowFocused;

    /// <summary>Every key held this frame (for key rebinding screens and tests).</summary>
    public static IReadOnlyCollection<KeyCode> keysHeld => Engine.Current.Input.Current.keysHeld;

    public static bool anyKey => Engine.Current.Input.Current.keysHeld.Count > 0;

    public static bool GetMouseButton(int button) => button == 0 && Engine.Current.Input.Current.mouseHeld;

    public static float GetGamepadAxis(GamepadAxis axis) => Engine.Current.Input.Current.gamepadAxes[(int)axis];

    public static bool GetGamepadButton(GamepadButton button) => Engine.Current.Input.Current.gamepadButtons[(int)button];

    public static bool GetGamepadButtonDown(GamepadButton button) => Engine.Current.Input.IsPressedThisFrame(button);

    public static bool GetGamepadButtonUp(GamepadButton button) => Engine.Current.Input.IsReleasedThisFrame(button);

    /// <summary>Whether the mouse button went down this frame (0 = left).</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && Engine.Current.Input.MousePressedThisFrame;

    public static bool GetMouseButtonUp(int button) => button == 0 && Engine.Current.Input.MouseReleasedThisFrame;

    /// <summary>The device backend; null means no input at all (headless runs without a script).</summary>
    public static IInputSource? source
    {
        get => Engine.Current.Input.Source;
        set => Engine.Current.Input.Source = value;
    }
}

internal sealed class InputSystem
{
    private InputFrame current = new();
    private InputFrame previous = new();

    public IInputSource? Source { get; set; }

    public InputFrame Current => current;

    private readonly HashSet<KeyCode> consumedKeys = new();
    private readonly bool[] consumedButtons = new bool[10];

    public void Sample()
    {
        (previous, current) = (current, previous);
        current.Clear();
        consumedKeys.Clear();
        Array.Clear(consumedButtons);
        if (Source is null) return;
        try { Source.Sample(current); }
        catch (Exception e) when (!Engine.Current.RethrowExceptions)
        {
            current.Clear();
            Log.Error($"The input source failed; this frame has no input: {e.Message}");
        }
    }

    /// <summary>A press acted on (by the menu focus): reads as not pressed for the rest of the frame.</summary>
    public void Consume(KeyCode key) => consumedKeys.Add(key);

    public void Consume(GamepadButton b) => consumedButtons[(int)b] = true;

    public bool IsPressedThisFrame(KeyCode key) =>
        current.keysHeld.Contains(key) && !previous.keysHeld.Contains(key) && !consumedKeys.Contains(key);

    public bool IsReleasedThisFrame(KeyCode key) => !current.keysHeld.Contains(key) && previous.keysHeld.Contains(key);

    public bool IsPressedThisFrame(GamepadButton b) =>
        current.gamepadButtons[(int)b] && !previous.gamepadButtons[(int)b] && !consumedButtons[(int)b];

    public bool IsReleasedThisFrame(GamepadButton b) => !current.gamepadButtons[(int)b] && previous.gamepadButtons[(int)b];

    public bool MousePressedThisFrame => current.mouseHeld && !previous.mouseHeld;

    public bool MouseReleasedThisFrame => !current.mouseHeld && previous.mouseHeld;
}
