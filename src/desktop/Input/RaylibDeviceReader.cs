using Raylib_cs;

namespace MallowDash.Desktop.Input;

/// <summary>
/// Reads the window's devices from Raylib. Raylib polls inside EndDrawing, so this runs once a frame,
/// at the frame's start. Key presses come from Raylib's queue, which keeps a tap that came and went
/// between two frames (and a key tapped twice, twice). Mouse and gamepad buttons have no such queue:
/// Raylib keeps only their state at each poll, so their presses are those it saw change. Where the X
/// server can be asked directly (<see cref="X11ButtonReader"/>), it alone gives the left button's
/// presses and state, so a click inside one poll counts and none counts twice.
/// </summary>
public sealed class RaylibDeviceReader(X11ButtonReader? buttons = null) : IDeviceReader, IDisposable
{
    private readonly int[] raylibKeys = KeyMap.RaylibKeys.ToArray();
    private readonly HashSet<int> tappedKeys = new();
    private readonly List<int> queuedKeys = new();

    /// <summary>
    /// F11 or Alt+Enter went down in the frame last read: the window's fullscreen switch. Read from the
    /// pressed queue too, since a quick tap can come and go between two frames.
    /// </summary>
    public bool FullscreenKeyPressed { get; private set; }

    public void Read(DeviceState state)
    {
        state.windowHeight = Raylib.GetScreenHeight();
        state.focused = Raylib.IsWindowFocused();
        state.mousePosition = Raylib.GetMousePosition();
        state.mouseOverWindow = Raylib.IsCursorOnScreen();
        if (buttons is not null)
        {
            buttons.Drain();
            state.leftButtonDown = buttons.IsDown(1);
            state.leftButtonPresses = buttons.Presses(1);
            // A click can arrive before raylib has seen the pointer move to it.
            if (buttons.LeftPressed) state.mousePosition = buttons.LeftPressPosition;
        }
        else
        {
            state.leftButtonDown = Raylib.IsMouseButtonDown(MouseButton.Left);
            state.leftButtonPresses = Raylib.IsMouseButtonPressed(MouseButton.Left) ? 1 : 0;
        }
        state.wheel = Raylib.GetMouseWheelMove();

        // Raylib mirrors the mouse as touch point 0 without a touch screen; only a count above
        // zero means real touches.
        int touches = Raylib.GetTouchPointCount();
        for (int i = 0; i < touches; i++)
            state.touchPoints.Add((Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i)));

        // A tap whose press and release arrive in one frame can escape IsKeyDown; the pressed queue keeps it.
        tappedKeys.Clear();
        queuedKeys.Clear();
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            tappedKeys.Add(key);
            queuedKeys.Add(key);
        }
        while (Raylib.GetCharPressed() != 0) { }
        // Alt+Enter belongs to the window (fullscreen): the game must not also read it as Enter.
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        FullscreenKeyPressed = Pressed(KeyboardKey.F11) || (alt && (Pressed(KeyboardKey.Enter) || Pressed(KeyboardKey.KpEnter)));
        foreach (int key in raylibKeys)
        {
            if (alt && key is (int)KeyboardKey.Enter or (int)KeyboardKey.KpEnter) continue;
            if (Raylib.IsKeyDown((KeyboardKey)key)) state.keysDown.Add(key);
        }
        foreach (int key in queuedKeys)
            if (!(alt && key is (int)KeyboardKey.Enter or (int)KeyboardKey.KpEnter)) state.keysPressed.Add(key);

        state.gamepadAvailable = Raylib.IsGamepadAvailable(0);
        if (state.gamepadAvailable)
        {
            state.gamepadAxes[0] = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            state.gamepadAxes[1] = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            state.gamepadAxes[2] = Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX);
            state.gamepadAxes[3] = Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY);
            for (int i = 0; i < KeyMap.GamepadButtons.Length && i < state.gamepadButtons.Length; i++)
            {
                state.gamepadButtons[i] = Raylib.IsGamepadButtonDown(0, KeyMap.GamepadButtons[i]);
                state.gamepadButtonPresses[i] = Raylib.IsGamepadButtonPressed(0, KeyMap.GamepadButtons[i]) ? 1 : 0;
            }
        }
    }

    /// <summary>Whether the left button comes from the X server rather than raylib's polls.</summary>
    public bool ReadsTheXServer => buttons is not null;

    public void Dispose() => buttons?.Dispose();

    private bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || tappedKeys.Contains((int)key);
}
