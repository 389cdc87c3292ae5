namespace MallowDash.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void Defaults_open_a_portrait_window_that_runs_until_closed()
    {
        var (o, error) = DesktopOptions.Parse([]);
        Assert.Null(error);
        Assert.Equal((540, 960, false, null, null, false), (o!.Width, o.Height, o.Fullscreen, o.Frames, o.Scene, o.Mute));
    }

    [Fact]
    public void Every_option_is_read()
    {
        var (o, error) = DesktopOptions.Parse([
            "--data-dir", "/tmp/md", "--level", "4", "--seed=-7", "--mute", "--windowed", "1280X720", "--autoplay",
            "--frames", "12", "--screenshot", "out/shot.png", "--scene", "UI Sample", "--no-analytics"]);
        Assert.Null(error);
        Assert.Equal(new DesktopOptions
        {
            DataDir = "/tmp/md", Level = 4, Seed = -7, Mute = true, Width = 1280, Height = 720, Autoplay = true,
            Frames = 12, Screenshot = "out/shot.png", Scene = "UI Sample", NoAnalytics = true,
        }, o);
        Assert.True(DesktopOptions.Parse(["--help"]).options!.Help);
        Assert.True(DesktopOptions.Parse(["--fullscreen"]).options!.Fullscreen);
        // A screenshot alone still ends the run.
        Assert.Equal(DesktopOptions.DefaultScreenshotFrames, DesktopOptions.Parse(["--screenshot", "a.png"]).options!.Frames);
        Assert.True(DesktopOptions.Parse(["--low-quality"]).options!.LowQuality);
    }

    [Theory]
    [InlineData("start", ContactSheet.Moment.Start, 1)]
    [InlineData("Trap", ContactSheet.Moment.Trap, 1)]
    [InlineData("trap3", ContactSheet.Moment.Trap, 3)]
    [InlineData("WIN", ContactSheet.Moment.Win, 1)]
    public void A_moment_to_photograph_waits_long_enough_for_a_whole_level(string name, ContactSheet.Moment moment, int trap)
    {
        var o = DesktopOptions.Parse(["--shot-at", name, "--screenshot", "a.png"]).options!;
        Assert.Equal(moment, o.ShotAt);
        Assert.Equal(trap, o.ShotTrap);
        Assert.Equal(DesktopOptions.DefaultShotFrames, o.Frames);
        Assert.Equal(100, DesktopOptions.Parse(["--shot-at", name, "--screenshot", "a.png", "--frames", "100"]).options!.Frames);
    }

    [Theory]
    [InlineData("--level", "--level")]
    [InlineData("--level 0", "--level")]
    [InlineData("--level two", "--level")]
    [InlineData("--frames -3", "--frames")]
    [InlineData("--windowed 540", "--windowed")]
    [InlineData("--windowed 10x10", "--windowed")]
    [InlineData("--windowed axb", "--windowed")]
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("--mute=yes", "--mute")]
    [InlineData("--speed 3", "--speed")]
    [InlineData("--scene --mute", "--scene")]
    [InlineData("--shot-at lunch --screenshot a.png", "--shot-at")]
    [InlineData("--shot-at 3 --screenshot a.png", "--shot-at")]
    [InlineData("--shot-at trap0 --screenshot a.png", "--shot-at")]
    [InlineData("--shot-at win", "--screenshot")]
    [InlineData("--low-quality=1", "--low-quality")]
    public void Mistakes_are_refused_naming_the_option(string line, string named)
    {
        var (o, error) = DesktopOptions.Parse(line.Split(' '));
        Assert.Null(o);
        Assert.Contains(named, error);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        foreach (var name in new[] { "--help", "--data-dir", "--level", "--seed", "--mute", "--windowed", "--fullscreen",
                                     "--autoplay", "--frames", "--screenshot", "--scene", "--no-analytics", "--shot-at", "--low-quality" })
            Assert.Contains(name, DesktopOptions.Usage);
    }
}
