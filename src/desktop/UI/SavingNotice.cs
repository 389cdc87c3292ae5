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
        float size = Math.Clamp(screenHeight / 48f, 14f, 28f);
        string text = $"{Title}: {reason}.";
        var font = fonts.Get(bold: true, size);
        // Cut the reason to the window's width rather than let it run off the edge.
        while (text.Length > Title.Length + 4 && Raylib.MeasureTextEx(font, text, size, 0f).X > screenWidth - size)
            text = text[..^5] + "...";
        float height = size * 1.8f;
        Raylib.DrawRectangle(0, 0, screenWidth, (int)height, new Color(120, 20, 40, 225));
        var measured = Raylib.MeasureTextEx(font, text, size, 0f);
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Max(size / 2f, (screenWidth - measured.X) / 2f), (height - measured.Y) / 2f), size, 0f, Color.White);
    }
}
