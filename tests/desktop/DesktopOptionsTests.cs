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
                                     "--autoplay", "--frames", "--screenshot", "--scene", "--no-analytics" })
            Assert.Contains(name, DesktopOptions.Usage);
    }
}

public class WindowPlacementTests
{
    [Theory]
    [InlineData(540, 960, 1366, 768, 367, 652)]     // a 768-pixel laptop screen: shorter than the screen, same shape
    [InlineData(540, 960, 1920, 1080, 516, 918)]
    [InlineData(540, 960, 2560, 1440, 540, 960)]    // fits already
    [InlineData(540, 960, 0, 0, 540, 960)]          // no monitor reported
    public void The_first_window_fits_the_monitor(int w, int h, int mw, int mh, int fw, int fh)
    {
        Assert.Equal((fw, fh), WindowPlacement.Fit(w, h, mw, mh));
        Assert.True(fh < mh || mh == 0);
    }
}
