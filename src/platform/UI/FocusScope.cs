namespace MallowDash.Platform;

/// <summary>
/// A screen, panel or dialog that keyboard and gamepad can move through: its interactable buttons
/// take the focus in turn. While several scopes are shown, the one drawn on top has the focus (a
/// dialog over the menu, the pause panel over the game). When a scope comes to the top its
/// <see cref="firstSelected"/> button has the focus, so a dialog can start on its safe choice.
/// Back (Escape, gamepad B) presses <see cref="backButton"/> or calls <see cref="onBack"/>.
/// A scope with <see cref="leftButton"/> or <see cref="rightButton"/> presses them on Left and Right
/// and moves its focus only up and down; Up and Down past the last row press <see cref="upButton"/>
/// and <see cref="downButton"/> (a list scrolls on so).
/// </summary>
public sealed class FocusScope : Behaviour
{
    public Button? firstSelected;
    public Button? backButton;
    public Action? onBack;

    /// <summary>Pressed by Left / Right, which then never move the focus (the shop browses its characters so).</summary>
    public Button? leftButton, rightButton;

    /// <summary>Pressed by Up / Down when no button lies that way (the level grid scrolls a row so).</summary>
    public Button? upButton, downButton;

    internal override void OnSystemEnable() => Engine.Current.Ui.Focus.Add(this);

    internal override void OnSystemDisable() => Engine.Current.Ui.Focus.Remove(this);

    /// <summary>Does what Back means here; false when it means nothing.</summary>
    internal bool Back()
    {
        if (backButton is { IsDestroyed: false } b && b.IsInteractable())
        {
            b.Press();
            return true;
        }
        if (onBack is null) return false;
        onBack();
        return true;
    }
}
