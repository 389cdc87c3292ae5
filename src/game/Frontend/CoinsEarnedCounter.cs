namespace MallowDash.Game.Frontend;

/// <summary>
/// The success panel's "coins earned": the balance now minus the balance when the scene was built,
/// counted up on the label while it is shown (the carried pieces keep paying after the panel is up).
/// </summary>
public sealed class CoinsEarnedCounter : Behaviour
{
    public Label? label;
    public float countSeconds = 0.8f;

    private int baseline;
    private float shown;
    private int written = int.MinValue;

    public int earned => Math.Max(0, UserData.PlayerCoins - baseline);

    protected override void Awake()
    {
        baseline = UserData.PlayerCoins;
        _ = NumberTexts.Gained(0);   // the counts' texts are written now, as the scene is built, not when the panel first counts
    }

    protected override void Update()
    {
        if (label is null) return;
        if (!label.gameObject.activeInHierarchy)
        {
            shown = 0f;
            return;
        }
        int target = earned;
        shown = Maths.MoveTowards(shown, target, MathF.Max(target / countSeconds, 20f) * Time.unscaledDeltaTime);
        int value = (int)MathF.Round(shown);
        if (value == written) return;
        written = value;
        label.text = NumberTexts.Gained(value);
    }
}
