/*
 * Builds the LEVELS and STATS screens in a ScreenWorld over a seeded settings store, then checks
 * what they show and how they answer scripted input. The LEVELS tests start from one helper, which
 * fills the store before the screen is built, loads it and shows the focus ring. From there a test
 * sends keys, gamepad buttons or wheel turns one frame at a time, or presses a button directly,
 * and reads the grid's first row, the focused widget or the chosen level. The input source is a
 * static that the helper replaces.
 */
using MallowDash.Platform;

namespace MallowDash.Content.Tests.Screens;

/// <summary>
/// The LEVELS and STATS screens: on screen and pressable in portrait and landscape windows, the
/// level grid worked by keys, gamepad, wheel and finger alike (scrolling a row at a time with the
/// focus ring staying put), locked beyond the furthest level, and a pick that plays a level without
/// touching the progression.
/// </summary>
public class LevelsAndStatsScreenTests
{
    /// <summary>
    /// Two portrait and two landscape sizes, each shape once large and once small.
    /// </summary>
    public static TheoryData<int, int> Windows => new() { { 1080, 1920 }, { 540, 960 }, { 1920, 1080 }, { 1280, 720 } };

    /// <summary>
    /// Opens LEVELS for a player whose furthest level is the given one. The store is seeded before
    /// the build, so the grid opens on that progress. The caller owns the returned world and must
    /// dispose it.
    /// </summary>
    private static (ScreenWorld world, ScriptedInputSource input, LevelsScreen.Parts parts) OpenLevels(int reached, int width = 1080, int height = 1920)
    {
        var world = new ScreenWorld(width, height);
        var input = new ScriptedInputSource();
        MallowDash.Platform.Input.source = input;
        world.Store.SetInt("LevelCount", reached);
        world.Store.SetInt("LevelNumber", 5);
        // Stops one short of the furthest level, which therefore stays without a record. The
        // values vary by level so that a tile can be told from its neighbours: level 29 gets 49
        // seconds and 29 % 3 + 1 = 3 stars.
        for (int level = 1; level < reached; level++) LevelRecords.RecordWin(level, 20f + level, 600 + level * 30, level % 3 + 1);
        var parts = world.Load(() => LevelsScreen.Build(listCount: 8));
        world.Host.Step();
        UiFocus.Show();        // as after a first key press: the ring is up
        return (world, input, parts);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another, so two calls in a row with the same
    /// key count as two presses.
    /// </summary>
    private static void Press(ScreenWorld world, ScriptedInputSource input, KeyCode key)
    {
        input.keysHeld.Add(key);
        world.Host.Step();
        input.keysHeld.Remove(key);
        world.Host.Step();
    }

    private static void Press(ScreenWorld world, ScriptedInputSource input, GamepadButton button)
    {
        input.gamepadButtons[(int)button] = true;
        world.Host.Step();
        input.gamepadButtons[(int)button] = false;
        world.Host.Step();
    }

    /// <summary>
    /// The pressable widgets must lie inside the window and be hit at their centre. The two stats
    /// labels are only read, so for them being inside the window is enough.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_tile_and_button_of_both_screens_is_on_screen_and_pressable(int width, int height)
    {
        var (world, _, parts) = OpenLevels(14, width, height);
        // This world ends with the block, before the one for the stats screen is made, so two
        // engines are not alive at once here.
        using (world)
        {
            foreach (var widget in parts.select.tiles.Select(t => (Component)t.button!).Append(parts.up).Append(parts.down).Append(parts.home))
                AssertReachable(widget, width, height);
        }
        using var stats = new ScreenWorld(width, height);
        var screen = stats.Load(StatsScreen.Build);
        stats.Host.Step();
        AssertReachable(screen.done, width, height);
        AssertReachable(screen.home, width, height);
        foreach (var label in new[] { screen.view.races, screen.view.threeStars })
        {
            var rect = label!.rectTransform.screenRect;
            Assert.True(rect.xMin >= 0f && rect.yMin >= 0f && rect.xMax <= width && rect.yMax <= height, $"'{label.name}' at {rect} is off the {width}x{height} window.");
        }
    }

    private static void AssertReachable(Component button, int width, int height)
    {
        var rect = button.GetComponent<RectTransform>()!.screenRect;
        Assert.True(rect.xMin >= 0f && rect.yMin >= 0f && rect.xMax <= width && rect.yMax <= height,
            $"'{button.gameObject.name}' at {rect} is not inside the {width}x{height} window.");
        // Asks the event system what a pointer at the centre would hit. The button itself or
        // anything nested in it, such as its caption, is accepted; nothing at all, or a foreign
        // widget on top, fails.
        var hit = EventSystem.Raycast(rect.center);
        Assert.True(hit is not null && (hit == button.gameObject || hit.transform.IsChildOf(button.transform)),
            $"'{button.gameObject.name}' is covered by '{hit?.name}' at its centre.");
    }

    [Fact]
    public void The_grid_opens_on_the_furthest_level_and_locks_every_level_beyond_it()
    {
        var (world, _, parts) = OpenLevels(30);
        using var _w = world;
        var select = parts.select;
        // Turns the focused button into a tile index and that into a level, because a tile's level
        // depends on how far the grid is scrolled.
        Assert.Equal(30, select.LevelAt(Array.FindIndex(select.tiles, t => t.button == UiFocus.current)));
        for (int i = 0; i < select.tiles.Length; i++)
        {
            int level = select.LevelAt(i);
            Assert.Equal(level <= 30, select.tiles[i].button!.interactable);
            Assert.Equal(level > 30, select.tiles[i].lockIcon!.gameObject.activeSelf);
        }
        // Without a locked tile in view the loop above would have nothing to say about locking, so
        // at least one is demanded.
        Assert.Contains(select.tiles, t => !t.button!.interactable);        // a row of locked levels shows beyond
        // Finds the tile now showing a level. It works only for levels in view: for one scrolled
        // away the index is -1 and the lookup throws.
        var tileOf = (int level) => select.tiles[Array.FindIndex(select.tiles, t => select.LevelAt(Array.IndexOf(select.tiles, t)) == level)];
        Assert.Equal("0:49.00", tileOf(29).time!.text);               // its best time, and its three stars lit
        Assert.All(tileOf(29).stars, s => Assert.Equal(LevelSelect.StarEarned, s.color));
        Assert.Equal("--", tileOf(30).time!.text);                    // not won yet
    }

    [Fact]
    public void Up_and_down_past_the_grid_edge_scroll_it_a_row_and_the_focus_stays_put()
    {
        var (world, input, parts) = OpenLevels(30);
        using var _w = world;
        var select = parts.select;
        // The steps below go up two rows, one by key and one by gamepad, so the opening position
        // needs at least two rows above it.
        int startRow = select.FirstRow;
        Assert.True(startRow > 0, "thirty levels do not fit the grid, so it opens scrolled down");
        // Up to the grid's top row, then one more: the grid moves, the ring stays on the same tile.
        int focusedRow = Array.FindIndex(select.tiles, t => t.button == UiFocus.current) / LevelsScreen.Columns;
        // Uses up the rows above the focus inside the grid. With the ring on row 2, two presses
        // bring it to row 0 and the grid has not moved yet; only the next press has to scroll.
        for (int i = 0; i < focusedRow; i++) Press(world, input, KeyCode.UpArrow);
        Assert.Equal(startRow, select.FirstRow);
        var top = UiFocus.current;
        Press(world, input, KeyCode.UpArrow);
        Assert.Equal(startRow - 1, select.FirstRow);
        Assert.Same(top, UiFocus.current);
        Press(world, input, GamepadButton.DPadUp);
        Assert.Equal(startRow - 2, select.FirstRow);
        Assert.Same(top, UiFocus.current);
        // The wheel scrolls too, and stops at the ends.
        for (int i = 0; i < 20; i++)
        {
            // Set again before each of the twenty frames. Turns left over after the top is reached
            // must leave the first row at 0, not below it.
            input.mouseScroll = 1f;
            world.Host.Step();
        }
        input.mouseScroll = 0f;
        Assert.Equal(0, select.FirstRow);
        Assert.False(parts.up.interactable);
        parts.down.Press();
        Assert.Equal(1, select.FirstRow);
    }

    [Fact]
    public void Picking_an_earlier_level_plays_it_and_leaves_the_progression_alone()
    {
        var (world, input, parts) = OpenLevels(14);
        using var _w = world;
        var select = parts.select;
        // Remembered before Left moves the focus. The grid opens on level 14, so slot - 1 is the
        // tile of level 13, the one Enter should play.
        int slot = Array.FindIndex(select.tiles, t => t.button == UiFocus.current);
        Press(world, input, KeyCode.LeftArrow);
        Press(world, input, KeyCode.Return);
        world.Host.Step();
        Assert.Equal(select.LevelAt(slot - 1), LevelChoice.ReplayCount);
        Assert.Equal("GameLoading", Scenes.activeScene.name);
        // Still the values the helper stored: the replay is kept in LevelChoice and must not write
        // over the player's own level count and number.
        Assert.Equal((14, 5), (UserData.LevelCount, UserData.LevelNumber));
        Assert.Equal(13, LevelChoice.PlayingCount);
        // The 8 is the list length the screen was built with, so the expected index comes from the
        // same rule rather than from a fixed number.
        Assert.Equal(LevelChoice.IndexFor(13, 8), LevelChoice.PlayingNumber);
    }

    [Fact]
    public void A_locked_level_cannot_be_played()
    {
        var (world, _, parts) = OpenLevels(3);
        using var _w = world;
        var locked = parts.select.tiles.First(t => !t.button!.interactable);
        // Pressed directly, without pointer or focus, so the refusal has to come from the button
        // or what it calls. A replay count of 0 and an unchanged scene show that nothing was
        // chosen.
        locked.button!.Press();
        world.Host.Step();
        Assert.Equal(0, LevelChoice.ReplayCount);
        Assert.Equal("Under Test", Scenes.activeScene.name);
    }

    [Fact]
    public void The_stats_screen_shows_the_record_of_play()
    {
        using var world = new ScreenWorld();
        (string key, int value)[] counts = [("Stats.Races", 8), ("Stats.Wins", 6), ("Stats.BestWinStreak", 4), ("Stats.Falls", 1), ("Stats.CoinsEarned", 321)];
        foreach (var (key, value) in counts) world.Store.SetInt(key, value);
        world.Store.SetFloat("Stats.SecondsPlayed", 754f);
        LevelRecords.RecordWin(1, 20f, 600, 3);
        LevelRecords.RecordWin(2, 20f, 600, 2);
        var screen = world.Load(StatsScreen.Build);
        world.Host.Step();
        var v = screen.view;
        Assert.Equal(["8", "6", "75 %", "4", "1", "321", "12 min 34 s", "1"],
            new[] { v.races, v.wins, v.winRate, v.bestStreak, v.falls, v.coins, v.timePlayed, v.threeStars }.Select(l => l!.text));
    }
}
