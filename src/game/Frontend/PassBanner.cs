/*
 * Listens for passes in the standings while enabled; each one sets the text, shows the banner and
 * sets a deadline that Update polls to hide it.
 */
namespace MallowDash.Game.Frontend;

/// <summary>A short banner when the player passes a racer or is passed by one.</summary>
public class PassBanner : Behaviour
{
    public const string PassedText = "You passed a rival!";
    public const string PassedByText = "A rival passed you!";

    public RaceStandings? standings;

    /// <summary>The banner's object, shown for <see cref="ShowSeconds"/>.</summary>
    public GameObject? banner;
    public Label? text;

    public float ShowSeconds = 1.4f;

    private float hideAt = -1f;
    private Action<bool>? onPassed;

    protected override void OnEnable()
    {
        // Kept in a field so that OnDisable removes the same delegate that was added.
        onPassed ??= Show;
        standings?.OnPassed.Add(onPassed);
        banner?.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (onPassed is not null) standings?.OnPassed.Remove(onPassed);
    }

    private void Show(bool movedUp)
    {
        if (banner is null) return;
        if (text is not null) text.text = movedUp ? PassedText : PassedByText;
        banner.SetActive(true);
        // A second pass restarts the time: shown at 10.0 and again at 11.0, the banner hides at
        // 12.4, not 11.4.
        hideAt = Time.time + ShowSeconds;
    }

    protected override void Update()
    {
        if (banner is { activeSelf: true } && Time.time >= hideAt) banner.SetActive(false);
    }
}
