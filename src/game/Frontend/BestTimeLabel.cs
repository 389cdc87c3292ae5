using System.Globalization;

namespace MallowDash.Game.Frontend;

/// <summary>
/// The success panel's race time and the level's best beside it: "New best!" when this race beat
/// it (or is the level's first win), otherwise the standing best. Filled in as the panel comes up.
/// </summary>
public sealed class BestTimeLabel : Behaviour
{
    public const string NewBestText = "New best!";

    public RaceRecordKeeper? keeper;
    public Label? time;
    public Label? best;
    public Color newBestColor = Color.FromHex("#ff9f1c");
    public Color bestColor = Color.FromHex("#6b7394");

    /// <summary>A time to show as a new best when no race is kept (a panel shown on its own); negative for none.</summary>
    public float previewSeconds = -1f;

    protected override void OnEnable()
    {
        if (keeper?.Outcome is not { } outcome)
        {
            if (previewSeconds < 0f) return;
            if (time is not null) time.text = "TIME " + Format(previewSeconds);
            if (best is not null) (best.text, best.color) = (NewBestText, newBestColor);
            return;
        }
        if (time is not null) time.text = "TIME " + Format(keeper.FinishSeconds);
        if (best is null) return;
        best.text = outcome.NewBest ? NewBestText : "BEST " + Format(outcome.After.BestSeconds);
        best.color = outcome.NewBest ? newBestColor : bestColor;
    }

    /// <summary>A race time as minutes, seconds and hundredths: 0:23.45.</summary>
    public static string Format(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        int hundredths = (int)MathF.Round(seconds * 100f);
        return string.Create(CultureInfo.InvariantCulture, $"{hundredths / 6000}:{hundredths / 100 % 60:00}.{hundredths % 100:00}");
    }
}
