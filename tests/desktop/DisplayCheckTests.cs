namespace MallowDash.Desktop.Tests;

/// <summary>
/// What a player is told when no window can be opened: the missing piece, named. Xlib is entered
/// here, so these take turns with the window tests.
/// </summary>
[Collection(RaylibCollection.Name)]
public class DisplayCheckTests
{
    [Fact]
    public void A_missing_x11_library_is_named_apart_from_a_missing_display()
    {
        var noLibrary = DisplayCheck.Problem(":0", "libX11-not-here.so.6");
        Assert.NotNull(noLibrary);
        Assert.Contains("the X11 library libX11-not-here.so.6 is missing", noLibrary);
        Assert.DoesNotContain("no display", noLibrary);

        var neither = DisplayCheck.Problem(null, "libX11-not-here.so.6");
        Assert.Contains("is missing", neither);
        Assert.Contains("no display to open a window on (DISPLAY is unset as well)", neither);
    }

    [Fact]
    public void Without_display_or_answer_the_message_says_which_and_how_to_run_headless()
    {
        // Only where the library is installed can the two display cases be told apart.
        Assert.SkipUnless(System.Runtime.InteropServices.NativeLibrary.TryLoad(DisplayCheck.X11Library, out _), "libX11 is not installed here");
        var unset = DisplayCheck.Problem("", DisplayCheck.X11Library);
        Assert.Contains("no display to open a window on (DISPLAY is unset)", unset);
        Assert.Contains("xvfb-run -a mallow-dash", unset);
        Assert.DoesNotContain("library", unset);

        var dead = DisplayCheck.Problem(":93", DisplayCheck.X11Library);
        Assert.Contains("the X server of DISPLAY=:93 does not answer", dead);
    }
}
