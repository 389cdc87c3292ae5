namespace MallowDash.Game.Frontend;

/// <summary>
/// How many bridge bricks the snowball can still pay, as a badge with a snowball under the pause
/// button while the character races over the bridges: the snow it carries, read as what it buys.
/// Shown only while there is snow to spend; the number pops when it changes.
/// </summary>
public sealed class SnowBrickBadge : Behaviour
{
    public GameObject? badge;
    public Label? count;

    /// <summary>Galleries: show this count without a character.</summary>
    public int? previewCount;

    // "×0" to "×40" made once, so the race never builds a string.
    private static readonly string[] Texts = Enumerable.Range(0, 41).Select(i => "×" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private Player? watched;
    private int shown = -1;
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
        if (previewCount is { } n)
        {
            Show(n);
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
        int n = watched.CharacterState == CharacterState.BridgeRace && watched.snowBallObject is { } ball
            ? BricksFor(ball.transform.localScale, watched.minimumSnowBallScale, watched.snowBallScaleDecrement)
            : 0;
        Show(n);
    }

    private void Show(int n)
    {
        if (n == shown) return;
        if (n > shown && shown >= 0) popTime = 0f;
        shown = n;
        if (badge is not null && badge.activeSelf != n > 0) badge.SetActive(n > 0);
        if (count is not null) count.text = Texts[Math.Clamp(n, 0, Texts.Length - 1)];
    }

    protected override void Update()
    {
        if (badge is null || popTime >= 1f) return;
        popTime = MathF.Min(1f, popTime + Time.unscaledDeltaTime / 0.2f);
        float s = 1f + 0.18f * MathF.Sin(popTime * MathF.PI);
        badge.transform.localScale = new Vector3(s, s, 1f);
    }
}
