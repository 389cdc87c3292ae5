namespace MallowDash.Game.Controls;

/// <summary>
/// Keyboard and gamepad for the touch rig, on the rig's object. They go through the rig's own paths,
/// so everything that reads the rig works the same with them:
/// while the stick is shown (the bridge race) the arrows, the bound keys (<see cref="KeyBindings"/>,
/// WASD unless the player chose others) and the gamepad's left stick set its value; while it is
/// hidden (the short path) left and right (arrows, A/D, the
/// left stick) turn as finger movement does, and Space, W, Up or the gamepad's A button raise the
/// swipe up that the character takes as a jump. Keys that on-screen buttons stand for press those
/// buttons. Escape or the gamepad's Start presses <see cref="pauseButton"/>, and so does the window
/// losing the focus.
///
/// It runs after the rig has read the touches and before the stick's per-frame step, so its stick
/// value shows in the same frame and its movement adds to this frame's finger movement.
/// </summary>
[ExecutionOrder(GameOrder.DesktopControls)]
public class DesktopControls : Behaviour
{
    /// <summary>
    /// Finger movement per 1/60 s, in pixels, that a held turn key (or the stick fully over) stands
    /// for; a longer frame gets more, as a finger would move further in it.
    /// </summary>
    public float turnSpeed = 72f;

    /// <summary>
    /// The button Escape presses: the level's pause button. Content (or the level flow) sets it; it is
    /// pressed only while it is shown and interactable, under the same rules as a click.
    /// </summary>
    public Button? pauseButton;

    private MobileInputRig? rig;
    private bool drivingStick;
    private readonly PointerEventData buttonPointer = new() { pointerId = ButtonPointerId };
    private readonly List<MobileInputButton> heldButtons = new();

    // A pointer id no finger or mouse uses.
    private const int ButtonPointerId = -101;

    protected override void Awake()
    {
        rig = GetComponent<MobileInputRig>();
        if (rig is null) Log.Warning("The desktop controls have no touch rig on their object; keys and gamepad do nothing.", this);
    }

    protected override void OnDisable()
    {
        // The rig and its parts may be switched off with us; let go of what the keys were holding.
        ReleaseStick(rig?.Joystick);
        foreach (var held in heldButtons)
            if (!held.IsDestroyed && held.isActiveAndEnabled) held.OnPointerUp(buttonPointer);
        heldButtons.Clear();
    }

    protected override void Update()
    {
        if (rig is null || rig.IsDestroyed) return;

        var stick = rig.Joystick;
        bool stickShown = stick is not null && !stick.IsDestroyed && stick.isActiveAndEnabled;
        if (stickShown) Steer(stick!);
        else
        {
            ReleaseStick(stick);
            TurnAndJump();
        }

        PressButtons();

        if (MallowDash.Platform.Input.GetKeyDown(KeyCode.Escape) || MallowDash.Platform.Input.GetGamepadButtonDown(GamepadButton.Start))
            RequestPause();

        // A race does not run on while the player is in another window; it waits on the pause panel.
        if (!MallowDash.Platform.Input.windowFocused) RequestPause();
    }

    private void Steer(Joystick stick)
    {
        var value = new Vector2(Axis(RaceAction.Right, RaceAction.Left), Axis(RaceAction.Up, RaceAction.Down)) + GamepadStick();
        if (value.Length() > 1f) value = Vector2.Normalize(value);

        if (value == Vector2.Zero)
        {
            ReleaseStick(stick);
            return;
        }
        drivingStick = true;
        stick.SetValue(value);
    }

    private void ReleaseStick(Joystick? stick)
    {
        if (!drivingStick) return;
        drivingStick = false;
        if (stick is not null && !stick.IsDestroyed) stick.SetValue(Vector2.Zero);
    }

    private void TurnAndJump()
    {
        float turn = Maths.Clamp(Axis(RaceAction.Right, RaceAction.Left) + GamepadStick().X, -1f, 1f);
        if (turn != 0f) rig!.AddMovement(new Vector2(turn * turnSpeed * (Time.deltaTime / Player.SwipeFrameTime), 0f));

        if (KeyBindings.Pressed(RaceAction.Jump) || KeyBindings.Pressed(RaceAction.Up)
            || MallowDash.Platform.Input.GetGamepadButtonDown(GamepadButton.South))
            MobileInputRig.OnSwipeUp.Raise();
    }

    // A key that an on-screen button stands for presses that button while it is held.
    private void PressButtons()
    {
        for (int i = heldButtons.Count - 1; i >= 0; i--)
        {
            var held = heldButtons[i];
            if (held.IsDestroyed || !held.isActiveAndEnabled) { heldButtons.RemoveAt(i); continue; }
            if (MallowDash.Platform.Input.GetKey(held.KeyCode)) continue;
            heldButtons.RemoveAt(i);
            held.OnPointerUp(buttonPointer);
        }
        foreach (var (key, button) in rig!.RegisteredButtons)
        {
            if (button is null || button.IsDestroyed || !button.isActiveAndEnabled) continue;
            if (!KeyDown(key) || heldButtons.Contains(button)) continue;
            heldButtons.Add(button);
            button.OnPointerDown(buttonPointer);
        }
    }

    private void RequestPause()
    {
        if (pauseButton is null || pauseButton.IsDestroyed) return;
        pauseButton.Press();
    }

    private static bool KeyDown(KeyCode key) => MallowDash.Platform.Input.GetKeyDown(key);

    private static float Axis(RaceAction plus, RaceAction minus)
    {
        float value = 0f;
        if (KeyBindings.Held(plus)) value += 1f;
        if (KeyBindings.Held(minus)) value -= 1f;
        return value;
    }

    // The stick as the platform gives it: the device layer has already taken off its dead zone and
    // rescaled the rest of the travel, so a second dead zone here would waste part of the travel.
    private static Vector2 GamepadStick()
    {
        var value = new Vector2(MallowDash.Platform.Input.GetGamepadAxis(GamepadAxis.LeftX),
                                MallowDash.Platform.Input.GetGamepadAxis(GamepadAxis.LeftY));
        return value.Length() > 1f ? Vector2.Normalize(value) : value;
    }
}
