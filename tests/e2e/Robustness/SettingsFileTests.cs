using System.Text;
using MallowDash.EndToEnd.Tests.Support;
using MallowDash.Host;

namespace MallowDash.EndToEnd.Tests.Robustness;

/// <summary>
/// The settings file on the player's disk, in every bad shape it can come in: the game starts,
/// plays with defaults where it must, says what happened once, and keeps what the player earns
/// from then on whenever the disk lets it.
/// </summary>
[Collection(StartsProgramsCollection.Name)]
public class SettingsFileTests
{
    private const string ValidFile = "mallow-dash-settings 1\ni\tCoins\t120\ni\tLevelNumber\t3\nf\tVolume\t0.5\nend\t3\n";

    /// <summary>Starts the game on the store, plays a few seconds, earns coins, and quits.</summary>
    private static void Play(ISettingsStore store, Action? whilePlaying = null)
    {
        using var game = new HeadlessGame(store, rethrowExceptions: true);
        if (game.ContentStartScene is not null) game.Start(seed: 1);
        else
        {
            Scenes.Register("tiny", () => new GameObject("tiny"));
            game.Start(seed: 1, "tiny");
        }
        game.Step(90, 1f / 30f);
        whilePlaying?.Invoke();
        UserData.PlayerCoins += 7;
        UserData.LevelNumber = 2;
        game.Step(5, 1f / 30f);
    }

    // By name, so the test runner lists the cases without building a 40 MB file to describe them.
    private static byte[] BrokenFile(string kind)
    {
        var random = new Random(5);
        switch (kind)
        {
            case "garbage":
                var garbage = new byte[4096];
                random.NextBytes(garbage);
                return garbage;
            case "empty": return [];
            case "truncated": return Encoding.UTF8.GetBytes(ValidFile[..(ValidFile.Length / 2)]);
            case "without its end line": return Encoding.UTF8.GetBytes(ValidFile.Replace("end\t3\n", ""));
            case "a wrong count": return Encoding.UTF8.GetBytes(ValidFile.Replace("end\t3", "end\t9"));
            case "a bad number": return Encoding.UTF8.GetBytes(ValidFile.Replace("120", "12x"));
            case "not UTF-8": return [0x6d, 0xff, 0xfe, 0x0a];
            case "huge":
                // About 40 MB of entries with no end line: read, found wanting, set aside, in reasonable time.
                var huge = new StringBuilder("mallow-dash-settings 1\n");
                for (int i = 0; i < 1_000_000; i++) huge.Append("s\tfiller").Append(i).Append("\tsome text of no use\n");
                return Encoding.UTF8.GetBytes(huge.ToString());
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>A file with its header but a damaged line or end keeps every line that reads; a copy of it as it was goes aside.</summary>
    [Theory]
    [InlineData("truncated", 120)]
    [InlineData("without its end line", 120)]
    [InlineData("a wrong count", 120)]
    [InlineData("a bad number", 0)]
    public void A_damaged_file_keeps_what_can_be_read_and_play_goes_on_from_there(string kind, int coins)
    {
        var content = BrokenFile(kind);
        using var dir = new TempDir();
        var path = dir.File(FileSettingsStore.DefaultFileName);
        File.WriteAllBytes(path, content);
        var sink = Log.Capture();
        try
        {
            var store = new FileSettingsStore(dir.Path);
            Assert.Equal(coins, store.GetInt("Coins"));
            Play(store, whilePlaying: () => Assert.Equal(coins, UserData.PlayerCoins));
            store.Flush();
        }
        finally { sink.Dispose(); }

        Assert.Single(sink.Messages(LogLevel.Warning), m => m.Contains("dropped") && m.Contains("copied to"));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "settings.txt.corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));            // the player's old file is kept, untouched
        var reopened = new FileSettingsStore(dir.Path);
        Assert.True(reopened.GetInt("Coins") >= coins + 7, kind);    // what was earned afterwards was saved on top
        Assert.Equal(2, reopened.GetInt("LevelNumber"));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("not UTF-8")]
    [InlineData("huge")]
    public void A_broken_file_is_set_aside_and_play_goes_on_with_defaults(string kind)
    {
        var content = BrokenFile(kind);
        using var dir = new TempDir();
        var path = dir.File(FileSettingsStore.DefaultFileName);
        File.WriteAllBytes(path, content);
        var sink = Log.Capture();
        try
        {
            var store = new FileSettingsStore(dir.Path);
            Assert.Equal(0, store.GetInt("Coins"));
            Play(store, whilePlaying: () => Assert.Equal(0, UserData.PlayerCoins));
            store.Flush();
        }
        finally { sink.Dispose(); }

        Assert.Single(sink.Messages(LogLevel.Warning), m => m.Contains("could not be read") && m.Contains("moved to"));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "settings.txt.corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));            // the player's old file is kept, untouched
        var reopened = new FileSettingsStore(dir.Path);
        Assert.True(reopened.GetInt("Coins") >= 7, kind);            // what was earned afterwards was saved
        Assert.Equal(2, reopened.GetInt("LevelNumber"));
    }

    [Fact]
    public void A_missing_folder_is_made_on_the_first_save()
    {
        using var dir = new TempDir();
        var deep = Path.Combine(dir.Path, "not", "there", "yet");
        var store = new FileSettingsStore(deep);
        Play(store);
        store.Flush();
        Assert.Equal(2, new FileSettingsStore(deep).GetInt("LevelNumber"));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_leaves_the_progress_in_memory_with_one_warning()
    {
        using var dir = new TempDir();
        var blocker = dir.File("a-file");
        File.WriteAllText(blocker, "not a folder");
        var sink = Log.Capture();
        try
        {
            var store = new FileSettingsStore(Path.Combine(blocker, "settings"));
            Play(store);
            Assert.Equal(2, store.GetInt("LevelNumber"));            // play went on with what was earned
            store.Flush();
        }
        finally { sink.Dispose(); }
        Assert.Single(sink.Messages(LogLevel.Warning), m => m.Contains("Progress is not saved this run"));
    }

    [Fact]
    public void A_read_only_file_is_read_and_left_as_it_was()
    {
        using var dir = new TempDir();
        var path = dir.File(FileSettingsStore.DefaultFileName);
        File.WriteAllText(path, ValidFile);
        bool fileLocked = TempDir.MakeReadOnly(path);
        bool dirLocked = TempDir.MakeReadOnly(dir.Path);
        var sink = Log.Capture();
        try
        {
            var store = new FileSettingsStore(dir.Path);
            Assert.Equal(120, store.GetInt("Coins"));
            Assert.Equal(0.5f, store.GetFloat("Volume"));
            Play(store);
            Assert.Equal(127, store.GetInt("Coins"));
            store.Flush();
        }
        finally
        {
            sink.Dispose();
            TempDir.MakeWritable(dir.Path);
            TempDir.MakeWritable(path);
        }
        if (fileLocked && dirLocked)
        {
            Assert.Equal(ValidFile, File.ReadAllText(path));
            Assert.Single(sink.Messages(LogLevel.Warning), m => m.Contains("is read-only"));
        }
        Assert.Empty(sink.Messages(LogLevel.Error));
    }
}
