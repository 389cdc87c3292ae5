
namespace MallowDash.Content.GameScene;

/// <summary>
/// What the game shows instead of a level when its level files cannot be used: the problems, one a
/// line, and a button back to the menu. The errors are in the log as well.
/// </summary>
public static class ErrorScene
{
    public const int MaxLinesShown = 8;

    public static Label Build(IReadOnlyList<LevelFileError> problems)
    {
        SoundRig.Create();
        var canvas = UiKit.Canvas("Error Canvas");
        var root = canvas.transform;
        UiKit.Backdrop(root, Color.FromHex("#ffc2d4"), Color.FromHex("#fff1e6"));
        var card = UiKit.Card(root, "Error Card", new Vector2(980f, 1300f), new Vector2(0f, 40f));
        var heading = UiKit.Title(card.transform, "Title", "LEVELS NEED FIXING", 70f, UiKit.Pink.edge);
        heading.rectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(900f, 110f));

        Label? first = null;
        int shown = Math.Min(problems.Count, MaxLinesShown);
        for (int i = 0; i < shown; i++)
        {
            var p = problems[i];
            float y = -230f - i * 118f;
            var where = UiKit.Text(card.transform, $"Problem {i + 1}", Shorten(p.Field.Length == 0 ? p.File : $"{p.File}  {p.Field}"), 34f, UiKit.Pink.edge);
            where.alignment = TextAlignment.Left;
            where.rectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(880f, 50f));
            var why = UiKit.Text(card.transform, $"Reason {i + 1}", Shorten(p.Reason), 28f, UiKit.Ink, bold: false);
            why.alignment = TextAlignment.Left;
            why.rectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0f, y - 46f), new Vector2(880f, 44f));
            first ??= why;
        }
        if (problems.Count > shown)
        {
            var more = UiKit.Text(card.transform, "More", $"... and {problems.Count - shown} more in the log", 30f, UiKit.InkSoft, bold: false);
            more.rectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0f, -230f - shown * 118f), new Vector2(880f, 44f));
        }

        var home = UiKit.TextButton(card.transform, "Home Button", "MENU", UiKit.Green, new Vector2(420f, 150f), 64f);
        home.GetComponent<RectTransform>()!.Set(new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(420f, 150f));
        home.onClick.AddPersistentListener(static () => Scenes.LoadScene(GameData.Scenes.MainMenu));
        return first ?? heading;
    }

    // A label draws one line: long messages are cut, the full text is in the log.
    private static string Shorten(string text) => text.Length <= 62 ? text : text[..59] + "...";
}
