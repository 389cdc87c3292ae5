namespace MallowDash.Game.Frontend;

/// <summary>
/// How many bridge bricks the snowball can still pay, as a badge with a snowball under the pause
/// button while the character races over the bridges: the snow it carries, read as what it buys.
/// It comes up with the first snow; once the snowball is spent during the bridge race it stays up
/// and reads "×0" in <see cref="emptyColor"/>, so a player stopped short of the end of the bridge
/// sees that more snow is needed. The number pops when it grows.
/// </summary>
public sealed class SnowBrickBadge : Behaviour
{
    public GameObject? badge;
    public Label? count;

    /// <summary>The count's colour while the snowball is spent.</summary>
    public Color emptyColor = Color.FromHex("#ff8f8f");

    /// <summary>Galleries: show this count without a character.</summary>
    public int? previewCount;

    // "×0" to "×40" made once, so the race never builds a string.
    private static readonly string[] Texts = Enumerable.Range(0, 41).Select(i => "×" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private Player? watched;
    private int shown = -1;
    private bool hadSnow;
    private Color countColor = Color.White;
    private float popTime = 1f;

    /// <summary>
    /// Bricks a snowball of this size pays for, laying one after another: a brick takes
    /// <paramref name="price"/> off each axis and needs more than a third of a price left to be paid.
    /// </summary>
    public static int BricksFor(Vector3 snow, Vector3 minimum, float price)
    {
        float threshold = (minimum + Vector3.One * (price - 0.1f)).Length();
        int n = 0;
        while (snow.Length() > threshold && n < 1000)
        {
            snow = Vector3.Clamp(snow - Vector3.One * price, minimum, new Vector3(float.MaxValue));
            n++;
        }
        return n;
    }

    protected override void OnEnable()
    {
        if (count is not null && shown != 0) countColor = count.color;
        if (previewCount is { } n)
        {
            Show(n, racing: true);
            return;
        }
        var player = Scenes.FindActive<Player>();
        if (player is null) return;
        watched = player;
        player.OnSnowAmountChanged.Add(Refresh);
        player.OnCharacterStateChanged.Add(Refresh);
        Refresh();
    }

    protected override void OnDisable()
    {
        watched?.OnSnowAmountChanged.Remove(Refresh);
        watched?.OnCharacterStateChanged.Remove(Refresh);
        watched = null;
    }

    private void Refresh()
    {
        if (watched is null || watched.IsDestroyed) return;
        bool racing = watched.CharacterState == CharacterState.BridgeRace;
        int n = racing && watched.snowBallObject is { } ball
            ? BricksFor(ball.transform.localScale, watched.minimumSnowBallScale, watched.snowBallScaleDecrement)
            : 0;
        Show(n, racing);
    }

    private void Show(int n, bool racing)
    {
        hadSnow |= n > 0;
        bool visible = n > 0 || (racing && hadSnow);
        if (badge is not null && badge.activeSelf != visible) badge.SetActive(visible);
        if (n == shown) return;
        if (n > shown && shown >= 0) popTime = 0f;
        shown = n;
        if (count is null) return;
        count.text = Texts[Math.Clamp(n, 0, Texts.Length - 1)];
        count.color = n > 0 ? countColor : emptyColor;
    }

    protected override void Update()
    {
        if (badge is null || popTime >= 1f) return;
        popTime = MathF.Min(1f, popTime + Time.unscaledDeltaTime / 0.2f);
        float s = 1f + 0.18f * MathF.Sin(popTime * MathF.PI);
        badge.transform.localScale = new Vector3(s, s, 1f);
    }
}
