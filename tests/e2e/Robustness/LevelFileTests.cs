using MallowDash.EndToEnd.Tests.Support;
using MallowDash.Host;

namespace MallowDash.EndToEnd.Tests.Robustness;

/// <summary>
/// Broken level files as a player's modded install or a bad edit would have them, through the whole
/// game: the menu still works, and the game scene shows what is wrong (file and field) instead of a
/// level, without throwing; the errors are in the log.
/// </summary>
public class LevelFileTests
{
    private static readonly string Good = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Levels", "Data", "level01.json"));

    [Theory]
    [InlineData("wrong type", "\"bricks\": 6", "\"bricks\": \"eight\"", "bricks")]
    [InlineData("missing field", "\"bridge\": { \"bricks\": 6 },", "", "bridge")]
    [InlineData("negative size", "\"length\": 55", "\"length\": -45", "length")]
    [InlineData("thousands of bricks", "\"bricks\": 6", "\"bricks\": 5000", "bricks")]
    [InlineData("absurd speed", "\"speed\": 3.3", "\"speed\": 1e30", "speed")]
    [InlineData("not a number", "\"width\": 4", "\"width\": NaN", "level02")]
    [InlineData("not JSON at all", "{", "{{{", "level02")]
    [InlineData("cut short", "\"opponents\"", "", "level02")]
    public void A_bad_level_file_shows_its_file_and_field_instead_of_a_level(string what, string find, string replace, string named)
    {
        using var dir = new TempDir("mallow-e2e-levels");
        File.WriteAllText(dir.File("level01.json"), Good);
        string bad = replace.Length == 0 && find == "\"opponents\"" ? Good[..Good.IndexOf(find, StringComparison.Ordinal)] : Good.Replace(find, replace);
        Assert.NotEqual(Good, bad);
        File.WriteAllText(dir.File("level02.json"), bad);

        var sink = Log.Capture();
        try
        {
            using var game = new HeadlessGame(new MemorySettingsStore(), rethrowExceptions: true);
            GameContent.RegisterAll(new GameContentOptions { LevelFolder = dir.Path });
            game.Start(seed: 1, GameData.Scenes.GameLoading);
            game.Step(150, 1f / 30f);
            Assert.Equal("Game", Scenes.activeScene.name);
            Assert.Null(Scenes.FindActive<GameManager>());
            var labels = Scenes.FindAllActive<Label>().Select(l => l.text).ToList();
            Assert.Contains(labels, t => t.Contains("level02.json", StringComparison.Ordinal));
            Assert.Contains(labels, t => t.Contains(named, StringComparison.Ordinal));

            // The way back still works.
            var home = Scenes.FindAllActive<Button>().FirstOrDefault(b => b.IsInteractable());
            Assert.NotNull(home);
            home!.onClick.Invoke();
            game.Step(10, 1f / 30f);
            Assert.Equal(GameData.Scenes.MainMenu, Scenes.activeScene.name);
        }
        finally { sink.Dispose(); }
        Assert.Contains(sink.Messages(LogLevel.Error), m => m.Contains("level02.json", StringComparison.Ordinal));
        _ = what;
    }
}
