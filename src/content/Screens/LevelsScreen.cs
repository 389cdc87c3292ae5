namespace MallowDash.Content.Screens;

/// <summary>
/// The "Levels" scene's content: <see cref="Build"/>. Under the LEVELS title and the player's count
/// of stars, a grid of level tiles four across (each with its number, three stars and the best
/// time; a lock on those not reached yet, the furthest reached in green), with arrows above and below
/// that scroll it a row at a time, and the home button. <see cref="LevelSelect"/> fills the tiles.
/// </summary>
public static class LevelsScreen
{
    public const string SceneName = "Levels";
    public const int Columns = 4, Rows = 5;
    private const float TileWidth = 220f, TileHeight = 230f, Gap = 28f;

    public sealed record Parts(Canvas canvas, LevelSelect select, Button up, Button down, Button home, FocusScope focus);

    public static Parts Build(int listCount)
    {
        var canvas = UiKit.Canvas("Levels Canvas");
        var root = canvas.transform;
        UiKit.Backdrop(root, Color.FromHex("#8fd3ff"), Color.FromHex("#fff1f6"));
        UiKit.Clouds(root, 0.6f, (0.1f, 0.9f, 120f), (0.9f, 0.78f, 150f), (0.12f, 0.3f, 110f), (0.9f, 0.15f, 130f));
        var column = UiKit.Column(root);

        var title = UiKit.Title(column.transform, "Title", "LEVELS", 110f, Color.FromHex("#2b7fd6"));
        title.rectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0f, 800f), new Vector2(900f, 140f));
        var starIcon = UiKit.IconImage(column.transform, Icon.Star, 64f, UiKit.Gold);
        starIcon.rectTransform.anchoredPosition = new Vector2(-190f, 690f);
        var summary = UiKit.Text(column.transform, "Star Count", "0 / 3 STARS", 52f, UiKit.Ink);
        summary.rectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(30f, 690f), new Vector2(420f, 70f));

        var up = UiKit.IconButton(column.transform, "Scroll Up Button", Icon.ArrowUp, UiKit.Purple, 110f);
        up.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0f, 575f);
        var down = UiKit.IconButton(column.transform, "Scroll Down Button", Icon.ArrowDown, UiKit.Purple, 110f);
        down.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0f, -830f);

        // The keys and the gamepad move among the tiles alone: Up and Down past the grid's edge scroll
        // it (the arrows are there for the mouse and the finger), Back goes home.
        var grid = UiKit.Node(column.transform, "Level Grid");
        grid.GetComponent<RectTransform>()!.Stretch();
        var tiles = new LevelSelect.Tile[Columns * Rows];
        float top = 385f;
        for (int row = 0; row < Rows; row++)
            for (int col = 0; col < Columns; col++)
            {
                var at = new Vector2((col - (Columns - 1) * 0.5f) * (TileWidth + Gap), top - row * (TileHeight + Gap));
                tiles[row * Columns + col] = Tile(grid.transform, row * Columns + col, at);
            }

        var home = UiKit.IconButton(root, "Home Button", Icon.Home, UiKit.Blue, 130f);
        home.GetComponent<RectTransform>()!.Set(new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(130f, 130f), pivot: new Vector2(0f, 1f));
        UiKit.Tracked(home, "Button_Home");

        var select = canvas.gameObject.AddComponent<LevelSelect>();
        select.columns = Columns;
        select.tiles = tiles;
        select.upButton = up;
        select.downButton = down;
        select.backButton = home;
        select.summary = summary;
        select.listCount = Math.Max(1, listCount);

        var focus = grid.AddComponent<FocusScope>();
        focus.firstSelected = tiles[0].button;
        focus.backButton = home;
        focus.upButton = up;
        focus.downButton = down;
        select.focus = focus;
        return new Parts(canvas, select, up, down, home, focus);
    }

    private static LevelSelect.Tile Tile(Transform parent, int slot, Vector2 at)
    {
        var face = UiKit.Box(parent, $"Level Tile {slot + 1}", UiKit.Blue.face, cornerRadius: 48f, catchesPointer: true);
        face.edgeHeight = 14f;
        face.edgeColor = Color.FromHex("#00000030");
        face.outlineWidth = 6f;
        face.outlineColor = Color.White;
        face.rectTransform.Set(new Vector2(0.5f, 0.5f), at, new Vector2(TileWidth, TileHeight));
        var number = UiKit.Text(face.transform, "Number", "1", 92f, Color.White, outline: 6f, outlineColor: Color.FromHex("#00000040"));
        number.rectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0f, -62f), new Vector2(TileWidth, 110f));
        var stars = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            stars[i] = UiKit.IconImage(face.transform, Icon.Star, i == 1 ? 54f : 46f);
            stars[i].rectTransform.anchoredPosition = new Vector2((i - 1) * 52f, i == 1 ? -30f : -24f);
        }
        var time = UiKit.Text(face.transform, "Best Time", "--", 34f, Color.White, outline: 3f, outlineColor: Color.FromHex("#00000040"));
        time.rectTransform.Set(new Vector2(0.5f, 0f), new Vector2(0f, 34f), new Vector2(TileWidth, 44f));
        var lockIcon = UiKit.IconImage(face.transform, Icon.Lock, 72f, Color.White.WithAlpha(0.9f));
        lockIcon.rectTransform.anchoredPosition = new Vector2(0f, -50f);
        lockIcon.gameObject.SetActive(false);
        var button = face.gameObject.AddComponent<Button>();
        face.gameObject.AddComponent<ButtonClickSound>();
        return new LevelSelect.Tile { button = button, face = face, number = number, time = time, stars = stars, lockIcon = lockIcon };
    }
}
