namespace MallowDash.Game.Frontend;

/// <summary>
/// The success panel's stars, earned by how the race was won: three for a clear lead at the finish,
/// two for a fair one, one for a win by a whisker. Unearned stars are shown greyed.
/// </summary>
public class RaceResultStars : Behaviour, IWinJudge
{
    /// <summary>Lead over the best racer still running, in metres, for three stars (about two seconds of running).</summary>
    public float ClearLeadMetres = 10f;

    /// <summary>Lead for two stars.</summary>
    public float FairLeadMetres = 3f;

    public RaceStandings? standings;
    public Image[] stars = [];

    public static readonly Color Earned = Color.White;
    public static readonly Color Unearned = new(0.45f, 0.45f, 0.5f, 0.55f);

    public int Count { get; private set; }

    protected override void OnEnable()
    {
        Count = StarsFor(standings);
        for (int i = 0; i < stars.Length; i++)
            if (stars[i] is not null) stars[i].color = i < Count ? Earned : Unearned;
    }

    /// <summary>The stars of the race being won, judged the moment the level flow decides the win.</summary>
    public int StarsForWin() => StarsFor(standings);

    public int StarsFor(RaceStandings? race)
    {
        if (race?.Level is null) return 3;        // no race to judge (a panel shown on its own)
        if (!race.PlayerFinished) return 1;
        if (race.FinishPlace > 1) return 0;
        return race.LeadAtFinish >= ClearLeadMetres ? 3 : race.LeadAtFinish >= FairLeadMetres ? 2 : 1;
    }
}
