using System.Globalization;

namespace MallowDash.Game.Frontend;

/// <summary>
/// The LEVELS screen: a grid of every level the player has reached, hand-made and made alike, each
/// with its stars and best time, and a row of locked ones beyond the furthest. The grid scrolls a row
/// at a time (the arrows, the mouse wheel, or Up and Down past its edge with keys or a gamepad); its
/// tiles stay where they are and show the levels that scroll past, so the focus ring stays put.
/// Picking a level plays it without touching the player's progression (see <see cref="LevelChoice"/>).
/// </summary>
public sealed class LevelSelect : Behaviour
{
    /// <summary>One tile of the grid: the button and what it shows.</summary>
    public sealed class Tile
    {
        public Button? button;
        public Image? face;
        public Label? number;
        public Label? time;
        public Image[] stars = [];
        public Image? lockIcon;
    }

    public int columns = 4;
    public Tile[] tiles = [];
    public Button? upButton, downButton, backButton;
    public Label? summary;
    public FocusScope? focus;

    /// <summary>How many levels the game's list holds (where a level count falls in it).</summary>
    public int listCount = 1;

    public Color reachedFace = Color.FromHex("#4aa8ff");
    public Color furthestFace = Color.FromHex("#4cd964");
    public Color lockedFace = Color.FromHex("#b9c0d4");
    public static readonly Color StarEarned = Color.White;
    public static readonly Color StarUnearned = new(0.2f, 0.25f, 0.45f, 0.35f);

    /// <summary>The grid's top row, counted from the first level's row.</summary>
    public int FirstRow { get; private set; }

    public int Reached { get; private set; } = 1;

    private int Rows => Math.Max(1, tiles.Length / Math.Max(1, columns));

    // Every level reached, then the rest of its row and one more row, locked.
    private int LastRow => (Reached + columns - 1) / columns;

    private Dictionary<int, LevelRecord> records = new();

    protected override void Awake()
    {
        upButton?.onClick.AddListener(() => Scroll(-1));
        downButton?.onClick.AddListener(() => Scroll(1));
        backButton?.onClick.AddListener(() => Scenes.LoadScene(GameData.Scenes.MainMenu));
        for (int i = 0; i < tiles.Length; i++)
        {
            int slot = i;
            tiles[i].button?.onClick.AddListener(() => Play(slot));
        }
    }

    protected override void OnEnable()
    {
        Reached = Math.Max(1, UserData.LevelCount);
        records = LevelRecords.All().ToDictionary(r => r.Level);
        // Opened on the furthest level's row, as low in the grid as it goes.
        int furthestRow = (Reached - 1) / columns;
        FirstRow = Math.Clamp(furthestRow - Rows + 2, 0, MaxFirstRow);
        if (focus is { } scope) scope.firstSelected = tiles.ElementAtOrDefault(Reached - 1 - FirstRow * columns)?.button ?? scope.firstSelected;
        if (summary is not null)
        {
            int stars = records.Values.Sum(r => r.Stars);
            summary.text = string.Create(CultureInfo.InvariantCulture, $"{stars} / {Reached * 3} STARS");
        }
        Refresh();
    }

    private int MaxFirstRow => Math.Max(0, LastRow + 1 - Rows);

    protected override void Update()
    {
        float wheel = Input.mouseScrollDelta;
        if (wheel != 0f) Scroll(wheel > 0f ? -1 : 1);
    }

    /// <summary>Moves the grid by <paramref name="rows"/> rows (down is positive), as far as it goes.</summary>
    public void Scroll(int rows)
    {
        int first = Math.Clamp(FirstRow + rows, 0, MaxFirstRow);
        if (first == FirstRow) return;
        FirstRow = first;
        Refresh();
    }

    /// <summary>The level count a tile shows now.</summary>
    public int LevelAt(int slot) => FirstRow * columns + slot + 1;

    private void Play(int slot)
    {
        int level = LevelAt(slot);
        if (level > Reached) return;
        LevelChoice.Pick(level, listCount);
        Scenes.LoadScene(GameData.Scenes.GameLoading);
    }

    private void Refresh()
    {
        for (int i = 0; i < tiles.Length; i++)
        {
            var tile = tiles[i];
            int level = LevelAt(i);
            bool open = level <= Reached;
            records.TryGetValue(level, out var record);
            if (tile.button is not null) tile.button.interactable = open;
            if (tile.face is not null) tile.face.color = !open ? lockedFace : level == Reached ? furthestFace : reachedFace;
            if (tile.number is not null) tile.number.text = level.ToString(CultureInfo.InvariantCulture);
            if (tile.time is not null) tile.time.text = !open ? "" : record.Won ? BestTimeLabel.Format(record.BestSeconds) : "--";
            for (int s = 0; s < tile.stars.Length; s++)
            {
                tile.stars[s].gameObject.SetActive(open);
                tile.stars[s].color = s < record.Stars ? StarEarned : StarUnearned;
            }
            tile.lockIcon?.gameObject.SetActive(!open);
        }
        if (upButton is not null) upButton.interactable = FirstRow > 0;
        if (downButton is not null) downButton.interactable = FirstRow < MaxFirstRow;
    }
}
