/*
 * Links the panel's widgets to the static settings stores in one direction at a time. Awake gives
 * the buttons and sliders handlers that only write to UserData, GameSettings or KeyBindings, or
 * mark a key row as waiting. While the panel is open, Update reads the stores back each frame and
 * redraws the bars and labels, so no handler has to touch the display. Rebinding spans frames: a
 * row's click sets waitingFor, AwaitKey then polls the input, and StopWaiting ends the wait and
 * gives UiFocus back.
 */
using System.Globalization;

namespace MallowDash.Game.Frontend;

/// <summary>
/// The settings panel: music and effects volume (by - and +, or a click or drag on the bar), the
/// sound switch, fullscreen, low quality, reduced motion, the size of the UI, and the keys of the
/// race controls. Every choice is stored at once. A key row waits for
/// the next key pressed (Escape cancels) while the menus' own keys are left alone.
/// </summary>
public class SettingsMenu : Behaviour
{
    /// <summary>
    /// Step reads only the sign of this value; the stride of a tenth is fixed by the arithmetic
    /// there.
    /// </summary>
    public const float VolumeStep = 0.1f;

    public GameObject? panel;
    public Button? closeButton;
    public Button? musicDown, musicUp, effectsDown, effectsUp;
    public Image? musicBar, effectsBar;
    public Label? musicValue, effectsValue;
    public VolumeBar? musicSlider, effectsSlider, uiScaleSlider;
    public Button? uiScaleDown, uiScaleUp;
    public Image? uiScaleBar;
    public Label? uiScaleValue;
    public Button? soundButton, fullscreenButton, qualityButton, motionButton;
    public Label? soundValue, fullscreenValue, qualityValue, motionValue;
    /// <summary>
    /// Runs parallel to keyValues and KeyBindings.Actions: the same index means the same action in
    /// all three.
    /// </summary>
    public Button[] keyButtons = [];
    public Label[] keyValues = [];
    public Button? resetKeysButton;

    /// <summary>
    /// Index into KeyBindings.Actions, or -1 when no key is awaited.
    /// </summary>
    private int waitingFor = -1;

    /// <summary>The action whose key is awaited, if any.</summary>
    public RaceAction? WaitingFor => waitingFor >= 0 ? KeyBindings.Actions[waitingFor] : null;

    protected override void Awake()
    {
        closeButton?.onClick.AddListener(Hide);
        musicDown?.onClick.AddListener(() => UserData.Volume = Step(UserData.Volume, -VolumeStep));
        musicUp?.onClick.AddListener(() => UserData.Volume = Step(UserData.Volume, VolumeStep));
        effectsDown?.onClick.AddListener(() => UserData.EffectsVolume = Step(UserData.EffectsVolume, -VolumeStep));
        effectsUp?.onClick.AddListener(() => UserData.EffectsVolume = Step(UserData.EffectsVolume, VolumeStep));
        if (musicSlider is not null) musicSlider.changed = static v => UserData.Volume = v;
        if (effectsSlider is not null) effectsSlider.changed = static v => UserData.EffectsVolume = v;
        uiScaleDown?.onClick.AddListener(() => GameSettings.UiScalePercent -= GameSettings.UiScaleStep);
        uiScaleUp?.onClick.AddListener(() => GameSettings.UiScalePercent += GameSettings.UiScaleStep);
        // The slider's 0 to 1 is turned into a whole number of steps above the minimum, so a drag
        // lands only on values the - and + buttons also reach: 0 gives MinUiScale.
        if (uiScaleSlider is not null)
            uiScaleSlider.changed = static v => GameSettings.UiScalePercent =
                GameSettings.MinUiScale + (int)MathF.Round(v * (GameSettings.MaxUiScale - GameSettings.MinUiScale) / GameSettings.UiScaleStep) * GameSettings.UiScaleStep;
        soundButton?.onClick.AddListener(() => UserData.IsMusicEnabled = !UserData.IsMusicEnabled);
        fullscreenButton?.onClick.AddListener(() => GameSettings.Fullscreen = !GameSettings.Fullscreen);
        qualityButton?.onClick.AddListener(() => GameSettings.LowQuality = !GameSettings.LowQuality);
        motionButton?.onClick.AddListener(() => GameSettings.ReducedMotion = !GameSettings.ReducedMotion);
        for (int i = 0; i < keyButtons.Length; i++)
        {
            // Each handler needs its own copy: the loop variable is shared, so capturing i would
            // leave every button setting waitingFor to keyButtons.Length.
            int index = i;
            keyButtons[i].onClick.AddListener(() => waitingFor = index);
        }
        resetKeysButton?.onClick.AddListener(KeyBindings.ResetToDefaults);
    }

    public bool IsOpen => panel is { activeSelf: true };

    public void Show() => panel?.SetActive(true);

    public void Hide()
    {
        // The wait must end here, because Update does nothing once the panel is closed and UiFocus
        // would stay suspended.
        StopWaiting();
        panel?.SetActive(false);
    }

    protected override void OnDisable() => StopWaiting();

    private void StopWaiting()
    {
        waitingFor = -1;
        UiFocus.suspended = false;
    }

    /// <summary>Steps a volume to the next whole tenth that way, so that ten presses go from silent to full.</summary>
    private static float Step(float value, float by)
    {
        // The 0.001 absorbs float error, so a value a hair off a tenth counts as that tenth. Going
        // down, 0.7 gives ceiling(6.999) - 1 = 6, and 0.65 also gives 6; going up, 0.65 gives
        // floor(6.501) + 1 = 7. At either end the clamp below holds the result within 0 to 1.
        float tenths = by < 0f ? MathF.Ceiling(value * 10f - 0.001f) - 1f : MathF.Floor(value * 10f + 0.001f) + 1f;
        return Maths.Clamp01(tenths / 10f);
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        if (waitingFor >= 0) AwaitKey();
        Refresh();
    }

    private void AwaitKey()
    {
        UiFocus.suspended = true;
        if (MallowDash.Platform.Input.GetKeyDown(KeyCode.Escape) || MallowDash.Platform.Input.GetGamepadButtonDown(GamepadButton.East))
        {
            StopWaiting();
            return;
        }
        // Of the keys held, only one that went down this frame is taken, so a key already held
        // when the wait began is passed over. Reserved keys are skipped and the wait goes on.
        foreach (var key in MallowDash.Platform.Input.keysHeld)
        {
            if (!MallowDash.Platform.Input.GetKeyDown(key) || KeyBindings.IsReserved(key)) continue;
            // Must come before StopWaiting, which resets the index used here to -1.
            KeyBindings.Set(KeyBindings.Actions[waitingFor], key);
            StopWaiting();
            return;
        }
    }

    private void Refresh()
    {
        SetBar(musicBar, musicValue, UserData.Volume);
        SetBar(effectsBar, effectsValue, UserData.EffectsVolume);
        int ui = GameSettings.UiScalePercent;
        // The cast keeps this from being an integer division, which would show an empty bar for
        // everything below the maximum.
        if (uiScaleBar is not null) uiScaleBar.fillAmount = (ui - GameSettings.MinUiScale) / (float)(GameSettings.MaxUiScale - GameSettings.MinUiScale);
        SetText(uiScaleValue, UiScaleText(ui));
        SetText(soundValue, UserData.IsMusicEnabled ? "ON" : "OFF");
        SetText(fullscreenValue, GameSettings.Fullscreen ? "ON" : "OFF");
        SetText(qualityValue, GameSettings.LowQuality ? "LOW" : "HIGH");
        SetText(motionValue, GameSettings.ReducedMotion ? "REDUCED" : "FULL");
        for (int i = 0; i < keyValues.Length && i < KeyBindings.Actions.Length; i++)
            SetText(keyValues[i], i == waitingFor ? "PRESS A KEY" : KeyBindings.NameOf(KeyBindings.Get(KeyBindings.Actions[i])));
    }

    // The eight values the setting can take, made once: the panel refreshes every frame.
    private static readonly string[] UiScaleTexts = Enumerable.Range(0, (GameSettings.MaxUiScale - GameSettings.MinUiScale) / GameSettings.UiScaleStep + 1)
        .Select(i => $"{GameSettings.MinUiScale + i * GameSettings.UiScaleStep}%").ToArray();

    /// <summary>
    /// A percentage lying on a step uses its ready-made text; one between steps gets a new string.
    /// </summary>
    private static string UiScaleText(int percent) =>
        (percent - GameSettings.MinUiScale) % GameSettings.UiScaleStep == 0 ? UiScaleTexts[(percent - GameSettings.MinUiScale) / GameSettings.UiScaleStep] : $"{percent}%";

    private static void SetBar(Image? bar, Label? label, float value)
    {
        value = Maths.Clamp01(value);
        if (bar is not null) bar.fillAmount = value;
        SetText(label, MathF.Round(value * 100f).ToString(CultureInfo.InvariantCulture));
    }

    private static void SetText(Label? label, string text)
    {
        // Called every frame, so the label is written only when its text differs.
        if (label is not null && label.text != text) label.text = text;
    }
}
