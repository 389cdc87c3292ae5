using System.Globalization;

namespace MallowDash.Game.Frontend;

/// <summary>
/// The counts the HUD and the panels show (coins earned, stacks, places), written out once for the
/// whole program, so that a label counting up in a race or over a panel builds no text while it counts.
/// Counts past the table are written as they come.
/// </summary>
public static class NumberTexts
{
    /// <summary>Counts below this are kept as text.</summary>
    public const int Kept = 1000;

    private static readonly string[] Plain = Make("");
    private static readonly string[] Plus = Make("+");

    /// <summary>"12".</summary>
    public static string Of(int n) => (uint)n < Kept ? Plain[n] : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>"+12".</summary>
    public static string Gained(int n) => (uint)n < Kept ? Plus[n] : "+" + n.ToString(CultureInfo.InvariantCulture);

    private static string[] Make(string prefix)
    {
        var texts = new string[Kept];
        for (int i = 0; i < Kept; i++) texts[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }
}
