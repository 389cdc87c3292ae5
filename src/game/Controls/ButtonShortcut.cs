namespace MallowDash.Game.Controls;

/// <summary>
/// Keys and gamepad buttons that press the button on this object while it is shown, under the same
/// rules as a click (it must be interactable). It works where the touch rig's own key handling does
/// not reach: a panel shown while the rig is switched off, as the pause panel is.
/// </summary>
public class ButtonShortcut : Behaviour
{
    public KeyCode[] keys = [];
    public GamepadButton[] gamepadButtons = [];

    private Button? button;
    private int shownOnFrame = -1;

    protected override void Awake() => button = GetComponent<Button>();

    // The key that showed this button (Escape pausing the game) is still down in that frame; it
    // must not press this button too.
    protected override void OnEnable() => shownOnFrame = Time.frameCount;

    protected override void Update()
    {
        if (Time.frameCount == shownOnFrame) return;
        if (button is null || button.IsDestroyed || !AnyPressedNow()) return;
        button.Press();
    }

    private bool AnyPressedNow()
    {
        foreach (var key in keys)
            if (MallowDash.Platform.Input.GetKeyDown(key)) return true;
        foreach (var pad in gamepadButtons)
            if (MallowDash.Platform.Input.GetGamepadButtonDown(pad)) return true;
        return false;
    }
}
