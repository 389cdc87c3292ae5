namespace MallowDash.Game.Frontend;

/// <summary>
/// The fail panel's line, by how the race went: "So close!" only when the player was near the finish
/// (when it fell, or when the first racer crossed), otherwise what beat it. A race that ended because
/// every rival got home while the player was still out on the course says so.
/// </summary>
public class FailMessage : Behaviour
{
    public const string SoClose = "So close! Give it another go.";
    public const string Splash = "Splash! Mind the water and try again.";
    public const string Beaten = "The racers got there first. Try again!";
    public const string EveryRivalHome = "Every rival is home! Try again.";

    /// <summary>Progress from which the player counts as near the finish.</summary>
    public float NearFinish = 0.85f;

    public RaceStandings? standings;

    protected override void OnEnable()
    {
        var label = GetComponent<Label>();
        if (label is null) return;
        bool rivalsHome = Scenes.FindActive<GameManager>() is { EveryRivalHome: true };
        label.text = rivalsHome ? EveryRivalHome : MessageFor(standings);
    }

    public string MessageFor(RaceStandings? race)
    {
        if (race?.Level is null) return SoClose;
        if (race.PlayerFell) return race.ProgressAtFall >= NearFinish ? SoClose : Splash;
        float when = race.ProgressWhenBeaten >= 0f ? race.ProgressWhenBeaten : race.PlayerProgress;
        return when >= NearFinish ? SoClose : Beaten;
    }
}
