/*
 * Builds a one-off error page on its own canvas, from backdrop down to heading, details and a menu
 * button; it keeps no state, and the button's scene load is the only way on from it.
 */
using MallowDash.Content.Screens;

namespace MallowDash.Content.GameScene;

/// <summary>A plain screen that says what went wrong (a bad level file) instead of a crash, with a way home.</summary>
public static class ErrorScreen
{
    /// <summary>
    /// The title must not be null: it is upper-cased here, after the canvas and background already
    /// exist.
    /// </summary>
    public static void Build(string title, string details)
    {
        var canvas = UiKit.Canvas("Error");
        var background = UiKit.Box(canvas.transform, "Background", UiKit.Cream);
        background.rectTransform.Stretch();
        var column = UiKit.Column(canvas.transform).transform;

        var heading = UiKit.Title(column, "Title", title.ToUpperInvariant(), 72f, UiKit.Berry);
        heading.rectTransform.anchoredPosition = new Vector2(0f, 600f);
        heading.rectTransform.sizeDelta = new Vector2(980f, 200f);

        var text = UiKit.Text(column, "Details", details, 38f, UiKit.Ink, bold: false);
        text.alignment = TextAlignment.Left;
        // With centred pivots this box spans 500 to -500, so it meets the heading's lower edge
        // (600 - 100) and ends above the button's top (-700 + 85 = -615).
        text.rectTransform.anchoredPosition = new Vector2(0f, 0f);
        text.rectTransform.sizeDelta = new Vector2(960f, 1000f);

        var home = UiKit.TextButton(column, "Home", "MENU", UiKit.Green, new Vector2(520f, 170f), 64f);
        home.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0f, -700f);
        // The handler captures nothing, so it depends only on the menu scene being registered
        // under this name.
        home.onClick.AddPersistentListener(() => Scenes.LoadScene(GameData.Scenes.MainMenu));
    }
}
