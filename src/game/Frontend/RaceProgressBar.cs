namespace MallowDash.Game.Frontend;

/// <summary>
/// The race at a glance: a bar from the start line to the finish with an icon for each racer and one
/// for the player, each moving with its progress. Everyone still on the start area waits at the bar's
/// start, level, as the place beside it counts them. Icons beyond the level's number of racers are hidden.
/// </summary>
public class RaceProgressBar : Behaviour
{
    public RaceStandings? standings;

    /// <summary>The bar the icons ride on; they move across its width.</summary>
    public RectTransform? track;

    public RectTransform? playerIcon;
    public RectTransform[] racerIcons = [];

    protected override void Update()
    {
        if (standings is null || track is null) return;
        float half = track.sizeDelta.X * 0.5f;
        float from = standings.StartLine;
        for (int i = 0; i < racerIcons.Length; i++)
        {
            var icon = racerIcons[i];
            if (icon is null) continue;
            bool shown = i < standings.RacerCount;
            if (icon.gameObject.activeSelf != shown) icon.gameObject.SetActive(shown);
            if (shown) Place(icon, standings.RacerProgress(i), from, half);
        }
        if (playerIcon is not null) Place(playerIcon, standings.PlayerProgress, from, half);
    }

    private static void Place(RectTransform icon, float progress, float from, float half)
    {
        float along = from < 1f ? Maths.Clamp01((progress - from) / (1f - from)) : progress;
        icon.anchoredPosition = new Vector2(-half + 2f * half * along, icon.anchoredPosition.Y);
    }
}
