using MallowDash.Platform;

namespace MallowDash.Desktop.Input;

/// <summary>
/// The raw state of the window's devices for one frame, as the windowing library reports it:
/// positions are window pixels with y down, keys are the library's own numbers.
/// </summary>
public sealed class DeviceState
{
    public int windowHeight;
    public bool focused = true;
    public System.Numerics.Vector2 mousePosition;
    public bool mouseOverWindow = true;
    public bool leftButtonDown;

    /// <summary>Presses of the left button since the last frame (a click may come and go in between).</summary>
    public int leftButtonPresses;
    public float wheel;

    /// <summary>Real touch points: id and window position.</summary>
    public readonly List<(int id, System.Numerics.Vector2 position)> touchPoints = new();

    /// <summary>Keys down, in the library's numbering (its A is 65).</summary>
    public readonly List<int> keysDown = new();

    /// <summary>Every key press since the last frame, in order, a key as often as it was pressed.</summary>
    public readonly List<int> keysPressed = new();

    public bool gamepadAvailable;

    /// <summary>Left x, left y, right x, right y, with y down as the library reports it.</summary>
    public readonly float[] gamepadAxes = new float[4];
    public readonly bool[] gamepadButtons = new bool[Enum.GetValues<GamepadButton>().Length];

    /// <summary>Presses of each gamepad button since the last frame.</summary>
    public readonly int[] gamepadButtonPresses = new int[Enum.GetValues<GamepadButton>().Length];

    public void Clear()
    {
        focused = true;
        touchPoints.Clear();
        keysDown.Clear();
        keysPressed.Clear();
        leftButtonDown = false;
        leftButtonPresses = 0;
        wheel = 0f;
        gamepadAvailable = false;
        Array.Clear(gamepadAxes);
        Array.Clear(gamepadButtons);
        Array.Clear(gamepadButtonPresses);
    }
}

/// <summary>Reads the devices once a frame; the desktop reads Raylib, tests feed scripted states.</summary>
public interface IDeviceReader
{
    void Read(DeviceState state);
}
