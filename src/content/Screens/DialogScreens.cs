/*
 * Builds two modal panels entirely in code and hands each back as the component that runs it. Both
 * builders follow one path: a stretched root node, a dimming layer, a column holding the card,
 * then the widgets, whose references are stored in the ConfirmDialog or SettingsMenu on the root.
 * A FocusScope on the same root sets keyboard and gamepad entry, and the root is switched off
 * last. What the buttons do is not decided here; the receiving component gets them through its
 * fields.
 */
namespace MallowDash.Content.Screens;

/// <summary>
/// The menu's dialogs: <see cref="BuildConfirm"/> (a question with YES and NO, NO focused first) and
/// <see cref="BuildSettings"/> (the settings panel). Both sit over the menu, hidden at first, and are
/// worked by mouse, touch, keyboard and gamepad alike.
/// </summary>
public static class DialogScreens
{
    public static ConfirmDialog BuildConfirm(Transform parent)
    {
        var panel = UiKit.Node(parent, "Confirm Dialog");
        panel.GetComponent<RectTransform>()!.Stretch();
        // Added before the column, so the dimming layer draws behind the card; siblings added
        // later draw on top.
        UiKit.Dim(panel.transform, 0.7f).gameObject.AddComponent<FadeIn>();
        var column = UiKit.Column(panel.transform);
        var card = UiKit.Card(column.transform, "Confirm Card", new Vector2(860f, 560f), new Vector2(0f, 0f));
        card.gameObject.AddComponent<PopIn>();
        var question = UiKit.Text(card.transform, "Question", "Are you sure?", 64f, UiKit.Ink);
        question.rectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(780f, 120f));
        // NO and YES are 320 wide and centred at -180 and 180, which leaves a gap of 40 between
        // them.
        var no = UiKit.TextButton(card.transform, "No Button", "NO", UiKit.Green, new Vector2(320f, 170f), 84f);
        no.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-180f, -110f);
        var yes = UiKit.TextButton(card.transform, "Yes Button", "YES", UiKit.Red, new Vector2(320f, 170f), 84f);
        yes.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(180f, -110f);

        // Back presses the same button that has the first focus, so neither a hasty confirm nor
        // Back can answer YES.
        var scope = panel.AddComponent<FocusScope>();
        scope.firstSelected = no;
        scope.backButton = no;

        var dialog = panel.AddComponent<ConfirmDialog>();
        // The component sits on the object it is given as its dialog, so while the panel is hidden
        // the component is inactive too; callers must keep the returned reference.
        dialog.dialog = panel;
        dialog.question = question;
        dialog.yesButton = yes;
        dialog.noButton = no;
        panel.SetActive(false);
        return dialog;
    }

    // Rows of 88-unit buttons with a little air between them: the card's fifteen rows fit a
    // portrait window with its ribbon below the coin pill in the corner.
    private const float RowHeight = 97f;

    public static SettingsMenu BuildSettings(Transform parent)
    {
        var panel = UiKit.Node(parent, "Settings Panel");
        panel.GetComponent<RectTransform>()!.Stretch();
        UiKit.Dim(panel.transform).gameObject.AddComponent<FadeIn>();
        var column = UiKit.Column(panel.transform);
        // Low enough that the ribbon clears the menu's coin pill (even swollen) in a portrait window.
        var card = UiKit.Card(column.transform, "Settings Card", new Vector2(980f, 1600f), new Vector2(0f, -110f));
        card.gameObject.AddComponent<PopIn>();
        UiKit.Banner(card.transform, "SETTINGS", UiKit.Purple, width: 700f, height: 150f, fontSize: 84f);
        var c = card.transform;
        var menu = panel.AddComponent<SettingsMenu>();
        menu.panel = panel;

        // A cursor for the row centres, moved down after each row. The seven setting rows land at
        // 590, 493, 396, 299, 202, 105 and 8, so adding a row shifts everything below it except
        // the two bottom buttons.
        float y = 590f;
        (menu.musicDown, menu.musicUp, menu.musicBar, menu.musicValue, menu.musicSlider) = VolumeRow(c, "Music", "MUSIC", y);
        y -= RowHeight;
        (menu.effectsDown, menu.effectsUp, menu.effectsBar, menu.effectsValue, menu.effectsSlider) = VolumeRow(c, "Effects", "EFFECTS", y);
        y -= RowHeight;
        (menu.uiScaleDown, menu.uiScaleUp, menu.uiScaleBar, menu.uiScaleValue, menu.uiScaleSlider) = VolumeRow(c, "UI Size", "UI SIZE", y);
        y -= RowHeight;
        (menu.soundButton, menu.soundValue) = ValueRow(c, "Sound", "SOUND", y, UiKit.Blue);
        y -= RowHeight;
        (menu.fullscreenButton, menu.fullscreenValue) = ValueRow(c, "Fullscreen", "FULLSCREEN", y, UiKit.Blue);
        y -= RowHeight;
        (menu.qualityButton, menu.qualityValue) = ValueRow(c, "Quality", "QUALITY", y, UiKit.Blue);
        y -= RowHeight;
        (menu.motionButton, menu.motionValue) = ValueRow(c, "Motion", "MOTION", y, UiKit.Blue);
        // The extra 8 sets the key section apart: the heading lands at -97.
        y -= RowHeight + 8f;

        var heading = UiKit.Text(c, "Keys Heading", "RACE KEYS", 46f, UiKit.InkSoft);
        heading.rectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(800f, 60f));
        // A shorter step, 77.6, because the heading is lower than a button row; the first key row
        // lands at -174.6.
        y -= RowHeight * 0.8f;
        var actions = KeyBindings.Actions;
        menu.keyButtons = new Button[actions.Length];
        menu.keyValues = new Label[actions.Length];
        // Index i ties an action to its button and its label, so both arrays must keep the order
        // of KeyBindings.Actions. A fifth row would sit at about -563, just above the bottom
        // buttons; a sixth, at about -660, would run into them.
        for (int i = 0; i < actions.Length; i++)
        {
            (menu.keyButtons[i], menu.keyValues[i]) = ValueRow(c, $"Key {actions[i]}", actions[i].ToString().ToUpperInvariant(), y, UiKit.Orange);
            y -= RowHeight;
        }

        // Placed at a fixed -710 rather than by the cursor, so these two buttons do not follow
        // when rows are added.
        menu.resetKeysButton = UiKit.TextButton(c, "Reset Keys Button", "DEFAULT KEYS", UiKit.Orange, new Vector2(420f, 130f), 52f);
        menu.resetKeysButton.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-220f, -710f);
        menu.closeButton = UiKit.TextButton(c, "Close Settings Button", "DONE", UiKit.Green, new Vector2(360f, 130f), 64f);
        menu.closeButton.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(230f, -710f);

        // Created after the rows because it needs their buttons; Back does whatever DONE does.
        var scope = panel.AddComponent<FocusScope>();
        scope.firstSelected = menu.musicUp;
        scope.backButton = menu.closeButton;
        panel.SetActive(false);
        return menu;
    }

    private static void Caption(Transform card, string text, float y)
    {
        var label = UiKit.Text(card, text + " Caption", text, 48f, UiKit.Ink);
        label.rectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(-230f, y), new Vector2(420f, 90f));
    }

    /// <summary>
    /// Down and up are both plain Buttons and callers unpack the tuple by position, so swapping
    /// them would compile and silently reverse the row. The parts sit side by side: down spans -4
    /// to 84, the bar 95 to 285, up 296 to 384.
    /// </summary>
    private static (Button down, Button up, Image bar, Label value, VolumeBar slider) VolumeRow(Transform card, string name, string caption, float y)
    {
        Caption(card, caption, y);
        var down = UiKit.TextButton(card, name + " Down Button", "-", UiKit.Purple, new Vector2(88f, 88f), 70f);
        down.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(40f, y);
        var (track, fill) = UiKit.ProgressBar(card, new Vector2(190f, 56f), UiKit.Green);
        track.rectTransform.anchoredPosition = new Vector2(190f, y);
        // White with a dark outline: it reads the same over the green fill and the pale track.
        var value = UiKit.Text(track.transform, "Value", "75", 42f, Color.White, outline: 4f, outlineColor: UiKit.Ink.WithAlpha(0.75f));
        value.rectTransform.Stretch();
        var up = UiKit.TextButton(card, name + " Up Button", "+", UiKit.Purple, new Vector2(88f, 88f), 70f);
        up.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(340f, y);
        track.raycastTarget = true;   // a click or a drag on the bar sets the value there
        return (down, up, fill, value, track.gameObject.AddComponent<VolumeBar>());
    }

    /// <summary>
    /// The button spans -10 to 390, matching the width of a volume row's controls and clearing the
    /// caption, which ends at -20.
    /// </summary>
    private static (Button, Label) ValueRow(Transform card, string name, string caption, float y, ButtonStyle style)
    {
        Caption(card, caption, y);
        var button = UiKit.TextButton(card, name + " Button", "", style, new Vector2(400f, 88f), 48f);
        button.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(190f, y);
        // The button starts with empty text, and its Label is looked up so the menu can write the
        // current value there. This relies on TextButton creating a Label even for an empty
        // string; otherwise null would be returned despite the non-null mark.
        return (button, button.GetComponentInChildren<Label>(includeInactive: true)!);
    }
}
