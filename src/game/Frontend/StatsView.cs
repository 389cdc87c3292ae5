using System.Globalization;

namespace MallowDash.Game.Frontend;

/// <summary>
/// The STATS screen's numbers, read from the record of play (<see cref="PlayStats"/>) and the level
/// records when the screen comes up: races, wins, win rate, best win streak, falls, coins earned,
/// time played and levels with three stars.
/// </summary>
public sealed class StatsView : Behaviour
{
    public Label? races, wins, winRate, bestStreak, falls, coins, timePlayed, threeStars;
    public Button? backButton;

    protected override void Awake() => backButton?.onClick.AddListener(() => Scenes.LoadScene(GameData.Scenes.MainMenu));

    protected override void OnEnable()
    {
        Set(races, Number(PlayStats.Races));
        Set(wins, Number(PlayStats.Wins));
        Set(winRate, PlayStats.Races == 0 ? "--" : string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(PlayStats.WinRate * 100f):0} %"));
        Set(bestStreak, Number(PlayStats.BestWinStreak));
        Set(falls, Number(PlayStats.Falls));
        Set(coins, Number(PlayStats.CoinsEarned));
        Set(timePlayed, Duration(PlayStats.SecondsPlayed));
        Set(threeStars, Number(LevelRecords.ThreeStarLevels()));
    }

    /// <summary>Time played as hours and minutes, or minutes and seconds under an hour: "2 h 05 min", "12 min 30 s".</summary>
    public static string Duration(float seconds)
    {
        long s = float.IsFinite(seconds) && seconds > 0f ? (long)seconds : 0;
        return s >= 3600
            ? string.Create(CultureInfo.InvariantCulture, $"{s / 3600} h {s / 60 % 60:00} min")
            : string.Create(CultureInfo.InvariantCulture, $"{s / 60} min {s % 60:00} s");
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void Set(Label? label, string text)
    {
        if (label is not null) label.text = text;
    }
}
