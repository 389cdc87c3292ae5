/*
 * Builds a fresh canvas in one pass on each call and hands its pieces back as Parts. UiKit
 * supplies the widgets, the local Row function stacks caption and value pairs down the card, and
 * the value labels go to StatsView, which writes over their starting "0". Creation order matters,
 * since later objects draw over earlier ones.
 */
namespace MallowDash.Content.Screens;

/// <summary>
/// The "Stats" scene's content: <see cref="Build"/>. A card under the STATS ribbon with one row per
/// number of the record of play (the name on the left, the number on the right), the DONE button
/// and the home button; <see cref="StatsView"/> fills the numbers.
/// </summary>
public static class StatsScreen
{
    public const string SceneName = "Stats";

    public sealed record Parts(Canvas canvas, StatsView view, Button done, Button home, FocusScope focus);

    public static Parts Build()
    {
        var canvas = UiKit.Canvas("Stats Canvas");
        var root = canvas.transform;
        UiKit.Backdrop(root, Color.FromHex("#ffc7da"), Color.FromHex("#fff8ef"));
        UiKit.Clouds(root, 0.6f, (0.1f, 0.88f, 120f), (0.88f, 0.7f, 150f), (0.14f, 0.2f, 110f));
        var column = UiKit.Column(root);
        var card = UiKit.Card(column.transform, "Stats Card", new Vector2(900f, 1300f), new Vector2(0f, -40f));
        card.gameObject.AddComponent<PopIn>();
        UiKit.Banner(card.transform, "STATS", UiKit.Pink, width: 640f, height: 160f, fontSize: 90f);

        var view = canvas.gameObject.AddComponent<StatsView>();
        // Height of the next row, shared with Row, which lowers it by 112 on each call: the eight
        // rows land at 440, 328, 216 and so on down to -344. A ninth would land at -456, crowding
        // the DONE button at -520.
        float y = 440f;
        Label Row(string name, string caption, bool shaded)
        {
            // The band is made before the texts so that it lies beneath them; 104 high in a step
            // of 112, it stays within its own row.
            if (shaded)
            {
                var band = UiKit.Box(card.transform, name + " Band", UiKit.CreamDeep, cornerRadius: 30f);
                band.rectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(800f, 104f));
            }
            var label = UiKit.Text(card.transform, name + " Caption", caption, 48f, UiKit.InkSoft);
            label.alignment = TextAlignment.Left;
            label.rectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(-130f, y), new Vector2(500f, 70f));
            var value = UiKit.Text(card.transform, name, "0", 56f, UiKit.Ink);
            value.alignment = TextAlignment.Right;
            value.rectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(200f, y), new Vector2(340f, 70f));
            y -= 112f;
            return value;
        }
        // Rows appear in the order of these calls, and the shaded flag alternates to keep the
        // stripes regular.
        view.races = Row("Races", "RACES", false);
        view.wins = Row("Wins", "WINS", true);
        view.winRate = Row("Win Rate", "WIN RATE", false);
        view.bestStreak = Row("Best Streak", "BEST WIN STREAK", true);
        view.falls = Row("Falls", "FALLS", false);
        view.coins = Row("Coins Earned", "COINS EARNED", true);
        view.timePlayed = Row("Time Played", "TIME PLAYED", false);
        view.threeStars = Row("Three Stars", "3-STAR LEVELS", true);

        var done = UiKit.TextButton(card.transform, "Done Button", "DONE", UiKit.Green, new Vector2(420f, 150f), 72f);
        done.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0f, -520f);
        // Parented to the root, not the column, so it stays in the window's corner when a
        // landscape window is wider than the column.
        var home = UiKit.IconButton(root, "Home Button", Icon.Home, UiKit.Blue, 130f);
        home.GetComponent<RectTransform>()!.Set(new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(130f, 130f), pivot: new Vector2(0f, 1f));
        UiKit.Tracked(home, "Button_Home");
        view.backButton = done;
        UiKit.LeadsTo(home, GameData.Scenes.MainMenu);

        var focus = canvas.gameObject.AddComponent<FocusScope>();
        focus.firstSelected = done;
        focus.backButton = done;
        return new Parts(canvas, view, done, home, focus);
    }
}
