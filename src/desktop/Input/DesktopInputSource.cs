using System.Numerics;
using MallowDash.Platform;

namespace MallowDash.Desktop.Input;

/// <summary>
/// Turns the window's devices into the game's input: real touch points keep their ids; without them
/// the left mouse button is finger 0; phases come from frame-to-frame tracking; positions flip from
/// window pixels (y down) to screen pixels (y up); keys are renumbered; the gamepad's sticks get a
/// dead zone and y up. Losing the window's focus cancels every finger and releases every key.
/// Every press of a key, the mouse button or a gamepad button counts once, even one released within
/// the frame (see <see cref="PressSpreader"/>).
/// </summary>
public sealed class DesktopInputSource : IInputSource
{
    private readonly IDeviceReader reader;
    private readonly DeviceState state = new();
    private readonly TouchTracker tracker = new();
    private readonly List<TouchSample> down = new();
    private bool wasFocused = true;
    private readonly Dictionary<int, PressSpreader> keyPresses = new();
    private readonly HashSet<int> keysSeen = new();
    private PressSpreader mousePresses;
    private readonly PressSpreader[] padPresses = new PressSpreader[Enum.GetValues<GamepadButton>().Length];

    /// <summary>Stick deflection below this reads as zero (worn sticks drift).</summary>
    public float deadZone = 0.15f;

    public DesktopInputSource(IDeviceReader reader) => this.reader = reader ?? throw new ArgumentNullException(nameof(reader));

    public void Sample(InputFrame frame)
    {
        state.Clear();
        reader.Read(state);
        int h = state.windowHeight;

        if (!state.focused)
        {
            frame.windowFocused = false;
            if (wasFocused) tracker.CancelAll();
            wasFocused = false;
            ForgetPresses();
            tracker.Update(ReadOnlySpan<TouchSample>.Empty, frame.touches);
            return;
        }
        wasFocused = true;

        bool mouseDown = mousePresses.Next(state.leftButtonDown, state.leftButtonPresses);
        down.Clear();
        if (state.touchPoints.Count > 0)
        {
            foreach (var (id, pos) in state.touchPoints) down.Add(new TouchSample(id, ScreenCoordinates.WindowToScreen(pos, h)));
        }
        else if (mouseDown)
        {
            down.Add(new TouchSample(0, ScreenCoordinates.WindowToScreen(state.mousePosition, h)));
        }
        tracker.Update(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(down), frame.touches);

        frame.hasMouse = state.mouseOverWindow || mouseDown;
        frame.mousePosition = ScreenCoordinates.WindowToScreen(state.mousePosition, h);
        frame.mouseHeld = mouseDown;
        frame.mouseScroll = state.wheel;

        ReadKeys(frame);

        frame.gamepadConnected = state.gamepadAvailable;
        if (state.gamepadAvailable)
        {
            var left = DeadZone(new Vector2(state.gamepadAxes[0], -state.gamepadAxes[1]));
            var right = DeadZone(new Vector2(state.gamepadAxes[2], -state.gamepadAxes[3]));
            frame.gamepadAxes[(int)GamepadAxis.LeftX] = left.X;
            frame.gamepadAxes[(int)GamepadAxis.LeftY] = left.Y;
            frame.gamepadAxes[(int)GamepadAxis.RightX] = right.X;
            frame.gamepadAxes[(int)GamepadAxis.RightY] = right.Y;
            int buttons = Math.Min(state.gamepadButtons.Length, frame.gamepadButtons.Length);
            for (int i = 0; i < buttons; i++) frame.gamepadButtons[i] = padPresses[i].Next(state.gamepadButtons[i], state.gamepadButtonPresses[i]);
        }
    }

    /// <summary>Keys down now or pressed since the last frame, and keys that still owe the game a press.</summary>
    private void ReadKeys(InputFrame frame)
    {
        keysSeen.Clear();
        foreach (int key in state.keysDown) keysSeen.Add(key);
        foreach (int key in state.keysPressed) keysSeen.Add(key);
        foreach (int key in keyPresses.Keys) keysSeen.Add(key);
        foreach (int key in keysSeen)
        {
            int presses = 0;
            foreach (int pressed in state.keysPressed) if (pressed == key) presses++;
            ref var spreader = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(keyPresses, key, out _);
            bool isDown = spreader.Next(state.keysDown.Contains(key), presses);
            var k = KeyMap.FromRaylib(key);
            if (isDown && k != KeyCode.None) frame.keysHeld.Add(k);
        }
    }

    private void ForgetPresses()
    {
        keyPresses.Clear();
        mousePresses.Reset();
        for (int i = 0; i < padPresses.Length; i++) padPresses[i].Reset();
    }

    /// <summary>A radial dead zone, rescaled so that just past it reads as a small push, not a jump.</summary>
    private Vector2 DeadZone(Vector2 v)
    {
        float len = v.Length();
        if (len <= deadZone) return Vector2.Zero;
        float scaled = Math.Min(1f, (len - deadZone) / (1f - deadZone));
        return v / len * scaled;
    }
}
