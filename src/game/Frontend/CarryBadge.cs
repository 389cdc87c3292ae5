namespace MallowDash.Game.Frontend;

/// <summary>
/// The carried-count badge: points the count label at the character of this play-through (created
/// by the level flow, so only found once the HUD comes up) and shows the badge only while it
/// carries something, with a little pop on every change.
/// </summary>
public sealed class CarryBadge : Behaviour
{
    public PlacableCountText? counter;
    public GameObject? badge;

    /// <summary>Galleries: show this count without a character.</summary>
    public int? previewCount;

    private Player? watched;
    private float popTime = 1f;

    protected override void OnEnable()
    {
        if (previewCount is { } n)
        {
            badge?.SetActive(n > 0);
            if (counter?.GetComponent<Label>() is { } label) label.text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return;
        }
        var player = counter?.Mallow is { IsDestroyed: false } set ? set : Scenes.FindActive<Player>();
        if (player is null || counter is null) return;
        // Set before the label's own enable, which subscribes to this character.
        counter.Mallow = player;
        watched = player;
        player.OnPlacableCountChanged.Add(Refresh);
        // The badge wakes now, hidden again at once, so that the first piece taken mid-race builds nothing.
        if (badge is not null && !badge.activeSelf)
        {
            badge.SetActive(true);
            badge.SetActive(false);
        }
        Refresh();
    }

    protected override void OnDisable()
    {
        watched?.OnPlacableCountChanged.Remove(Refresh);
        watched = null;
    }

    private void Refresh()
    {
        if (badge is null || watched is null) return;
        bool carrying = watched.PlacablesInInventory > 0;
        if (badge.activeSelf != carrying) badge.SetActive(carrying);
        popTime = 0f;
    }

    protected override void Update()
    {
        if (badge is null || popTime >= 1f) return;
        popTime = MathF.Min(1f, popTime + Time.unscaledDeltaTime / 0.25f);
        float s = 1f + 0.25f * MathF.Sin(popTime * MathF.PI);
        badge.transform.localScale = new Vector3(s, s, 1f);
    }
}
