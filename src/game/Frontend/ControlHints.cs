namespace MallowDash.Game.Frontend;

/// <summary>
/// The controls of the race's current phase, drawn as key caps: the four stick keys on the snow,
/// turn and jump on the short path (the keys chosen in the settings). Once the gamepad was used
/// last it shows the pad's stick and buttons instead. On the HUD it shows during the first races
/// only (<see cref="untilLevel"/>) and while the character is racing; on the pause panel it always
/// shows (<see cref="always"/>), for the phase the race was paused in.
/// </summary>
public class ControlHints : Behaviour
{
    /// <summary>Caps of each group, then the group's caption; unused caps and groups are hidden.</summary>
    public GameObject[] groups = [];
    public Label[][] caps = [];
    public Label[] captions = [];

    /// <summary>What to show or hide (the HUD's row), or null to leave this object as it is.</summary>
    public GameObject? shown;

    /// <summary>The HUD shows the hints while the player's count of levels is at most this.</summary>
    public int untilLevel = 3;

    /// <summary>Shown whatever the level (the pause panel).</summary>
    public bool always;

    /// <summary>The phase shown where no race runs (the screen galleries).</summary>
    public CharacterState previewPhase = CharacterState.None;

    private GameManager? manager;
    private bool padLast;
    private CharacterState shownPhase = (CharacterState)(-1);
    private bool shownPad;
    private int shownBindings;

    protected override void Update()
    {
        NoteDevice();
        manager ??= Scenes.FindActive<GameManager>();
        var phase = manager?.player is { IsDestroyed: false } p ? p.CharacterState : previewPhase;
        bool racing = phase is CharacterState.BridgeRace or CharacterState.ShortPath;
        bool visible = racing && (always || UserData.LevelCount <= untilLevel);
        if (shown is not null && shown.activeSelf != visible) shown.SetActive(visible);
        if (!racing) return;
        int bindings = BindingsStamp();
        if (phase == shownPhase && padLast == shownPad && bindings == shownBindings) return;
        (shownPhase, shownPad, shownBindings) = (phase, padLast, bindings);
        Fill(phase, padLast);
    }

    /// <summary>Keys make the hints keys again; a pad button or a pushed stick makes them the pad's.</summary>
    private void NoteDevice()
    {
        if (MallowDash.Platform.Input.anyKey) padLast = false;
        for (var b = GamepadButton.South; b <= GamepadButton.DPadRight; b++)
            if (MallowDash.Platform.Input.GetGamepadButton(b)) padLast = true;
        if (MathF.Abs(MallowDash.Platform.Input.GetGamepadAxis(GamepadAxis.LeftX)) > 0.5f
            || MathF.Abs(MallowDash.Platform.Input.GetGamepadAxis(GamepadAxis.LeftY)) > 0.5f) padLast = true;
    }

    private static int BindingsStamp()
    {
        int stamp = 17;
        foreach (var action in KeyBindings.Actions) stamp = stamp * 31 + (int)KeyBindings.Get(action);
        return stamp;
    }

    private static string Key(RaceAction action) => KeyBindings.NameOf(KeyBindings.Get(action));

    /// <summary>Reference units per character of a cap's text, and a cap's padding, height and gaps.</summary>
    public float unitsPerLetter = 28f, capPadding = 50f, capGap = 12f, groupGap = 70f;

    /// <summary>Puts the phase's controls on the caps; runs only when the phase, device or keys changed.</summary>
    private void Fill(CharacterState phase, bool pad)
    {
        FillGroups(phase, pad);
        LayOut();
    }

    // Caps as wide as their text, side by side; groups side by side, the whole row centred.
    private void LayOut()
    {
        float total = 0f;
        int visible = 0;
        for (int g = 0; g < groups.Length; g++)
        {
            if (!groups[g].activeSelf) continue;
            total += GroupWidth(g) + (visible++ > 0 ? groupGap : 0f);
        }
        float x = -total / 2f;
        for (int g = 0; g < groups.Length; g++)
        {
            if (!groups[g].activeSelf) continue;
            float width = GroupWidth(g);
            groups[g].GetComponent<RectTransform>()!.anchoredPosition = new Vector2(x + width / 2f, 0f);
            float cx = -width / 2f;
            foreach (var label in caps[g])
            {
                var cap = label.transform.parent!.GetComponent<RectTransform>()!;
                if (!cap.gameObject.activeSelf) continue;
                float w = CapWidth(label.text);
                cap.sizeDelta = new Vector2(w, cap.sizeDelta.Y);
                cap.anchoredPosition = new Vector2(cx + w / 2f, cap.anchoredPosition.Y);
                cx += w + capGap;
            }
            x += width + groupGap;
        }
    }

    private float CapWidth(string text) => capPadding + unitsPerLetter * text.Length;

    private float GroupWidth(int g)
    {
        float width = 0f;
        int n = 0;
        foreach (var label in caps[g])
        {
            if (!label.transform.parent!.gameObject.activeSelf) continue;
            width += CapWidth(label.text) + (n++ > 0 ? capGap : 0f);
        }
        return width;
    }

    private void FillGroups(CharacterState phase, bool pad)
    {
        if (phase == CharacterState.BridgeRace)
        {
            if (pad) Show(0, "STEER", "L-STICK");
            else Show(0, "STEER", Key(RaceAction.Up), Key(RaceAction.Left), Key(RaceAction.Down), Key(RaceAction.Right));
            Hide(1);
        }
        else
        {
            if (pad)
            {
                Show(0, "TURN", "L-STICK");
                Show(1, "JUMP", "A");
            }
            else
            {
                Show(0, "TURN", Key(RaceAction.Left), Key(RaceAction.Right));
                Show(1, "JUMP", Key(RaceAction.Jump));
            }
        }
    }

    private void Show(int group, string caption, params ReadOnlySpan<string> keys)
    {
        if (group >= groups.Length) return;
        groups[group].SetActive(true);
        if (group < captions.Length) captions[group].text = caption;
        var row = group < caps.Length ? caps[group] : [];
        for (int i = 0; i < row.Length; i++)
        {
            bool used = i < keys.Length;
            var cap = row[i].transform.parent!.gameObject;
            if (cap.activeSelf != used) cap.SetActive(used);
            if (used) row[i].text = keys[i];
        }
    }

    private void Hide(int group)
    {
        if (group < groups.Length) groups[group].SetActive(false);
    }
}
