using MallowDash.Game.Autoplay;

namespace MallowDash.Game.Frontend;

/// <summary>
/// The snow the character carries, read as bricks, against the bricks its bridge still needs: a badge
/// with a snowball under the pause button reading "9 / 12" through the whole bridge race, white while
/// short and <see cref="enoughColor"/> once the snowball pays for the rest of the bridge. The bricks
/// needed are the player's own bridge's bricks not yet laid, from where the character stands on. Standing
/// on that bridge with the snowball spent, the count turns <see cref="emptyColor"/> and
/// <see cref="backToSnow"/> comes up: the player must go back to the snow for more. The number pops
/// when it grows. In a scene without a level (a gallery, a test of the character alone) it shows the
/// bricks carried only, as "×9".
/// </summary>
public sealed class SnowBrickBadge : Behaviour
{
    public GameObject? badge;
    public Label? count;

    /// <summary>Shown while the character stands on its bridge with no snow left to pay a brick.</summary>
    public GameObject? backToSnow;

    /// <summary>The count's colour while the snowball is spent.</summary>
    public Color emptyColor = Color.FromHex("#ff8f8f");

    /// <summary>The count's colour once the snowball pays for every brick still to lay.</summary>
    public Color enoughColor = Color.FromHex("#5ef08a");

    /// <summary>Galleries: show these counts without a character (needed 0: unknown).</summary>
    public int? previewCount;
    public int previewNeeded;
    public bool previewBackToSnow;

    public const string BackToSnowText = "Out of snow! Go back to the snow";

    private const int MaxShown = 99;

    // Every text the badge can show, made on first use, so the race builds a string at most once each.
    private static readonly string?[] Texts = new string?[(MaxShown + 1) * (MaxShown + 2)];

    private Player? watched;
    private Level? level;
    private CourseMap? map;
    // Each of the player's bricks with its distance along the lane, nearest the snow first.
    private BridgeBrick[] bricks = [];
    private float[] brickAlong = [];
    private int shownCarried = -1, shownNeeded = -1;
    private bool shownBack;
    private Color countColor = Color.White;
    private bool colourKept;
    private float popTime = 1f;
    private bool hadSnow;
    private Action? refresh;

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

    /// <summary>Bricks of the player's bridge still to lay from where it stands on (0 when the level is not known).</summary>
    public int BricksNeeded { get; private set; }

    /// <summary>Bricks the player's snowball pays for now.</summary>
    public int BricksCarried { get; private set; }

    /// <summary>Whether the badge says to go back to the snow.</summary>
    public bool SaysBackToSnow => shownBack;

    /// <summary>"9 / 12", or "×9" when the bricks needed are not known.</summary>
    public static string TextFor(int carried, int needed)
    {
        carried = Math.Clamp(carried, 0, MaxShown);
        needed = Math.Clamp(needed, 0, MaxShown);
        int i = carried * (MaxShown + 2) + needed;
        return Texts[i] ??= needed == 0
            ? "×" + carried.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : carried.ToString(System.Globalization.CultureInfo.InvariantCulture) + " / " + needed.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void OnEnable()
    {
        if (count is not null && !colourKept)
        {
            countColor = count.color;
            colourKept = true;
        }
        if (previewCount is { } n)
        {
            Show(n, previewNeeded, racing: true, back: previewBackToSnow);
            return;
        }
        Watch();
        Refresh();
    }

    protected override void OnDisable()
    {
        refresh ??= Refresh;
        watched?.OnSnowAmountChanged.Remove(refresh);
        watched?.OnCharacterStateChanged.Remove(refresh);
        watched = null;
        level = null;
        map = null;
    }

    // Snow and state changes show at once; walking onto the bridge is seen in the next Update.
    private void Watch()
    {
        var player = Scenes.FindActive<Player>();
        if (player is null || ReferenceEquals(player, watched)) return;
        refresh ??= Refresh;
        watched?.OnSnowAmountChanged.Remove(refresh);
        watched?.OnCharacterStateChanged.Remove(refresh);
        watched = player;
        player.OnSnowAmountChanged.Add(refresh);
        player.OnCharacterStateChanged.Add(refresh);
    }

    protected override void Update()
    {
        if (previewCount is null)
        {
            if (watched is null || watched.IsDestroyed) Watch();
            Refresh();
        }
        if (badge is null || popTime >= 1f) return;
        popTime = MathF.Min(1f, popTime + Time.unscaledDeltaTime / 0.2f);
        float s = 1f + 0.18f * MathF.Sin(popTime * MathF.PI);
        badge.transform.localScale = new Vector3(s, s, 1f);
    }

    private void Refresh()
    {
        if (watched is null || watched.IsDestroyed)
        {
            Show(0, 0, racing: false, back: false);
            return;
        }
        if (level is null || level.IsDestroyed || !level.gameObject.activeInHierarchy) Attach();
        bool racing = watched.CharacterState == CharacterState.BridgeRace;
        int carried = racing && watched.snowBallObject is { } ball
            ? BricksFor(ball.transform.localScale, watched.minimumSnowBallScale, watched.snowBallScaleDecrement)
            : 0;
        int needed = 0;
        bool onBridge = false;
        if (map is not null && racing)
        {
            float along = map.Along(watched.transform.position);
            // A brick counts while the character has not passed its middle: the one underfoot is still to pay.
            for (int i = 0; i < bricks.Length; i++)
                if (!bricks[i].IsActive && brickAlong[i] > along - 0.5f) needed++;
            onBridge = along > 0f && along < map.BridgeLength;
        }
        Show(carried, needed, racing, back: onBridge && carried == 0 && needed > 0);
    }

    // The player's bridge, read once per level: the lane's bricks, and how far along the lane each lies.
    private void Attach()
    {
        level = PlayedLevel.Find();
        map = null;
        bricks = [];
        brickAlong = [];
        if (level is null) return;
        var spawn = level.StartPoint?.SpawnPoints is { Count: > 0 } points ? points[0].position : watched!.transform.position;
        map = CourseMap.FromCourse(level) ?? CourseMap.FromScene(level, spawn);
        if (map is null) return;
        bricks = map.Bricks.ToArray();
        brickAlong = new float[bricks.Length];
        for (int i = 0; i < bricks.Length; i++) brickAlong[i] = map.Along(bricks[i].transform.position);
        // Every text this bridge can show, written now rather than the first time the count reaches it mid-race.
        if (watched is null) return;
        int most = BricksFor(watched.maximumSnowBallScale, watched.minimumSnowBallScale, watched.snowBallScaleDecrement);
        for (int c = 0; c <= Math.Min(most, MaxShown); c++)
            for (int n = 0; n <= Math.Min(bricks.Length, MaxShown); n++) TextFor(c, n);
    }

    private void Show(int carried, int needed, bool racing, bool back)
    {
        BricksCarried = carried;
        BricksNeeded = needed;
        if (!racing) hadSnow = false;
        hadSnow |= carried > 0;
        // Up through the whole bridge race once the bridge's size is known; otherwise from the first snow.
        bool visible = racing && (needed > 0 || hadSnow);
        if (badge is not null && badge.activeSelf != visible) badge.SetActive(visible);
        shownBack = visible && back;
        if (backToSnow is not null && backToSnow.activeSelf != shownBack) backToSnow.SetActive(shownBack);
        if (count is null) return;
        count.color = carried == 0 && (hadSnow || shownBack) ? emptyColor
            : needed > 0 && carried >= needed ? enoughColor
            : countColor;
        if (carried == shownCarried && needed == shownNeeded) return;
        if (carried > shownCarried && shownCarried >= 0) popTime = 0f;
        shownCarried = carried;
        shownNeeded = needed;
        count.text = TextFor(carried, needed);
    }
}
