using System.Numerics;
using MallowDash.Platform;

namespace MallowDash.Desktop.Input;

/// <summary>
/// Turns the window's devices into the game's input: real touch points keep their ids; without them
/// the left mouse button is finger 0; phases come from frame-to-frame tracking; positions flip from
/// window pixels (y down) to screen pixels (y up); keys are renumbered; the gamepad's sticks get a
/// dead zone and y up. Losing the window's focus cancels every finger and releases every key.
/// </summary>
public sealed class DesktopInputSource : IInputSource
{
    private readonly IDeviceReader reader;
    private readonly DeviceState state = new();
    private readonly TouchTracker tracker = new();
    private readonly List<TouchSample> down = new();
    private bool wasFocused = true;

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
            tracker.Update(ReadOnlySpan<TouchSample>.Empty, frame.touches);
            return;
        }
        wasFocused = true;

        down.Clear();
        if (state.touchPoints.Count > 0)
        {
            foreach (var (id, pos) in state.touchPoints) down.Add(new TouchSample(id, ScreenCoordinates.WindowToScreen(pos, h)));
        }
        else if (state.leftButtonDown)
        {
            down.Add(new TouchSample(0, ScreenCoordinates.WindowToScreen(state.mousePosition, h)));
        }
        tracker.Update(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(down), frame.touches);

        frame.hasMouse = state.mouseOverWindow || state.leftButtonDown;
        frame.mousePosition = ScreenCoordinates.WindowToScreen(state.mousePosition, h);
        frame.mouseHeld = state.leftButtonDown;
        frame.mouseScroll = state.wheel;

        foreach (int key in state.keysDown)
        {
            var k = KeyMap.FromRaylib(key);
            if (k != KeyCode.None) frame.keysHeld.Add(k);
        }

        frame.gamepadConnected = state.gamepadAvailable;
        if (state.gamepadAvailable)
        {
            var left = DeadZone(new Vector2(state.gamepadAxes[0], -state.gamepadAxes[1]));
            var right = DeadZone(new Vector2(state.gamepadAxes[2], -state.gamepadAxes[3]));
            frame.gamepadAxes[(int)GamepadAxis.LeftX] = left.X;
            frame.gamepadAxes[(int)GamepadAxis.LeftY] = left.Y;
            frame.gamepadAxes[(int)GamepadAxis.RightX] = right.X;
            frame.gamepadAxes[(int)GamepadAxis.RightY] = right.Y;
            Array.Copy(state.gamepadButtons, frame.gamepadButtons, Math.Min(state.gamepadButtons.Length, frame.gamepadButtons.Length));
        }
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
