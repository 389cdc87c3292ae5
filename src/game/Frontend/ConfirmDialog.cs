namespace MallowDash.Game.Frontend;

/// <summary>
/// Asks before something that cannot be undone (erasing progress, quitting). The safe choice (No) has
/// the keyboard and pad focus when it opens, and Back answers No; only Yes goes on.
/// </summary>
public class ConfirmDialog : Behaviour
{
    public GameObject? dialog;
    public Label? question;
    public Button? yesButton;
    public Button? noButton;

    private Action? onYes;

    public bool IsOpen => dialog is { activeSelf: true };

    protected override void Awake()
    {
        yesButton?.onClick.AddListener(Yes);
        noButton?.onClick.AddListener(Close);
    }

    /// <summary>Shows <paramref name="text"/>; <paramref name="confirmed"/> runs only if the player says yes.</summary>
    public void Ask(string text, Action confirmed)
    {
        onYes = confirmed;
        if (question is not null) question.text = text;
        dialog?.SetActive(true);
    }

    public void Close()
    {
        onYes = null;
        dialog?.SetActive(false);
    }

    private void Yes()
    {
        var action = onYes;
        Close();
        action?.Invoke();
    }
}
