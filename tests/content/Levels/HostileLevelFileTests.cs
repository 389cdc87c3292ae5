using System.Diagnostics;

namespace MallowDash.Content.Tests.Levels;

/// <summary>
/// Level files as a hostile or unlucky player could leave them: a field given twice, a name that
/// would carry line breaks or terminal escapes onto the screen and into the log, and things that
/// are not level files at all under a level file's name. Each is refused at once, naming the file,
/// the field and the reason.
/// </summary>
public class HostileLevelFileTests
{
    private const string Valid = """{ "formatVersion": 1, "name": "NAME", "theme": "Pink", "start": { "length": 14, "snowLength": 10 }, "bridge": { BRIDGE }, "path": { "length": 50, "gaps": [ { GAP } ] }, "opponents": { "count": 2, "speed": 3 } }""";

    private static string Level(string name = "Candy", string bridge = "\"bricks\": 9", string gap = "\"at\": 20, \"length\": 2, \"pieces\": 4") =>
        Valid.Replace("NAME", name).Replace("BRIDGE", bridge).Replace("GAP", gap);

    [Fact]
    public void The_template_level_is_valid()
    {
        var (level, errors) = LevelFileReader.Parse("fine.json", Level());
        Assert.Empty(errors);
        Assert.Equal("Candy", level!.Name);
    }

    [Theory]
    [InlineData("root", "{ \"formatVersion\": 1, \"formatVersion\": 1, ", "formatVersion", "given twice")]
    [InlineData("an object", "", "bridge.bricks", "given twice")]
    [InlineData("a list entry", "gap", "path.gaps[0].pieces", "given twice")]
    [InlineData("a line break", "name:Candy\\nLand", "name", "U+000A at character 6")]
    [InlineData("a terminal escape", "name:\\u001b[2J\\u001b[31mRed", "name", "U+001B at character 1")]
    [InlineData("a right-to-left override", "name:Candy\\u202eLand", "name", "U+202E")]
    [InlineData("a tab", "name:Candy\\tLand", "name", "U+0009")]
    [InlineData("a lone surrogate", "name:Candy\\ud800", "name", "unpaired surrogate")]
    [InlineData("a lone surrogate in a field name", "{ \"\\udc00\": 1, ", "", "unpaired surrogate")]
    public void A_field_given_twice_or_a_name_that_is_not_plain_text_is_refused(string what, string change, string field, string reason)
    {
        string json = change switch
        {
            "" => Level(bridge: "\"bricks\": 9, \"bricks\": 30"),
            "gap" => Level(gap: "\"at\": 20, \"length\": 2, \"pieces\": 4, \"pieces\": 1"),
            _ when change.StartsWith("name:", StringComparison.Ordinal) => Level(name: change[5..]),
            _ => Level().Replace("{ \"formatVersion\": 1, ", change),
        };

        var (level, errors) = LevelFileReader.Parse("hostile.json", json);

        Assert.Null(level);
        var error = Assert.Single(errors, e => e.Field == field);
        Assert.Contains(reason, error.Reason);
        Assert.StartsWith(field.Length == 0 ? "hostile.json: " : $"hostile.json: field '{field}': ", error.ToString());
        Assert.DoesNotContain(error.ToString(), c => char.IsControl(c));
        _ = what;
    }

    [Theory]
    [InlineData("{ \"formatVersion\": 1, \"bridge\": { \"\\ud800\": 1 } }")]
    [InlineData("{ \"formatVersion\": 1, \"name\": nope\u001b[2J\u001b[31m and a very long tail of junk that the JSON reader would quote back whole into the message if it were let to, on and on and on }")]
    public void A_file_that_is_no_JSON_text_is_refused_without_echoing_it(string json)
    {
        var (level, errors) = LevelFileReader.Parse("junk.json", json);
        Assert.Null(level);
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.DoesNotContain(e.ToString(), c => char.IsControl(c)));
        Assert.All(errors, e => Assert.True(e.ToString().Length < 300, e.ToString()));
    }

    [Fact]
    public void A_name_in_any_script_with_emoji_is_plain_text()
    {
        var (level, errors) = LevelFileReader.Parse("fine.json", Level(name: "Schnee \u2744 \u00e9t\u00e9 \U0001F600"));
        Assert.Empty(errors);
        Assert.Equal("Schnee \u2744 \u00e9t\u00e9 \U0001F600", level!.Name);
    }

    /// <summary>Each case puts something else at "level.json": a link to a device, a FIFO, a folder, a file past the cap.</summary>
    [Theory]
    [InlineData("a link to /dev/zero", "not a regular file (it is a character device)")]
    [InlineData("a link to /dev/urandom", "not a regular file (it is a character device)")]
    [InlineData("a FIFO", "not a regular file (it is a FIFO)")]
    [InlineData("a folder", "it is not a regular file")]
    [InlineData("a huge file", "more than the 256 KB a level file may be")]
    public async Task Something_that_is_not_a_level_file_is_refused_at_once(string what, string reason)
    {
        if (!OperatingSystem.IsLinux()) return; // devices and FIFOs as Linux has them
        string folder = Path.Combine(Path.GetTempPath(), "mallow-hostile-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "level.json");
        try
        {
            switch (what)
            {
                case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
                case "a link to /dev/urandom": File.CreateSymbolicLink(path, "/dev/urandom"); break;
                case "a FIFO": Process.Start("mkfifo", path).WaitForExit(); break;
                case "a folder": Directory.CreateDirectory(path); break;
                case "a huge file":
                    using (var file = File.Create(path)) file.SetLength(2L << 30); // sparse: 2 GB that take no disk
                    break;
            }
            // A reader that blocked on the FIFO or read the device forever would time out here.
            var (level, errors) = await Task.Run(() => LevelFileReader.Load(path)).WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);

            Assert.Null(level);
            var error = Assert.Single(errors);
            Assert.Equal("level.json", error.File);
            Assert.Contains("cannot be read", error.Reason);
            Assert.Contains(reason, error.Reason);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
