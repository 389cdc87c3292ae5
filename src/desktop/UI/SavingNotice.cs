using System.Numerics;
using Raylib_cs;

namespace MallowDash.Desktop.UI;

/// <summary>
/// A strip along the top of the window, over everything, while the player's progress is not being
/// written (another copy of the game holds the data folder, the disk refuses the file): a player
/// must not learn that from coins gone missing at the next start.
/// </summary>
public sealed class SavingNotice(FontLibrary fonts)
{
    public const string Title = "Progress is not being saved";

    public void Draw(string? reason, int screenWidth, int screenHeight)
    {
        if (reason is null) return;
        float size = Math.Clamp(screenHeight / 48f, 12f, 28f);
        float small = size * 0.8f;
        string because = Fit(char.ToUpperInvariant(reason[0]) + reason[1..] + ".", small, screenWidth);
        float height = size * 1.4f + small * 1.5f;
        Raylib.DrawRectangle(0, 0, screenWidth, (int)height, new Color(120, 20, 40, 225));
        Centred(Title, true, size, size * 0.25f, screenWidth);
        Centred(because, false, small, size * 1.35f, screenWidth);
    }

    // Cut the text to the window's width rather than let it run off the edge.
    private string Fit(string text, float size, int screenWidth)
    {
        var font = fonts.Get(bold: false, size);
        while (text.Length > 8 && Raylib.MeasureTextEx(font, text, size, 0f).X > screenWidth - size)
            text = text[..^5] + "...";
        return text;
    }

    private void Centred(string text, bool bold, float size, float top, int screenWidth)
    {
        var font = fonts.Get(bold, size);
        var measured = Raylib.MeasureTextEx(font, text, size, 0f);
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Max(size / 2f, (screenWidth - measured.X) / 2f), top), size, 0f, Color.White);
    }
}
