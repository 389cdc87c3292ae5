using System.Runtime.CompilerServices;
using MallowDash.Desktop.Tests.Rendering;

namespace MallowDash.Desktop.Tests;

/// <summary>
/// What the window tests need, asked when each test is about to run (not while the tests are being
/// found), so a machine without a display reports them skipped with the reason.
/// </summary>
public static class WindowSkip
{
    public const string NoDisplay = "No X display: run the window tests under xvfb-run.";
    public const string NoXvfb = "xvfb-run is not installed, so no display can be had for a window";

    public static bool DisplayOpens => Display.CanOpen();

    public static bool XvfbInstalled => WindowRunTests.Which("xvfb-run") is not null;
}

/// <summary>A test that needs a window; skipped, saying why, where no X display can be opened.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        Skip = WindowSkip.NoDisplay;
        SkipType = typeof(WindowSkip);
        SkipUnless = nameof(WindowSkip.DisplayOpens);
    }
}

/// <summary>A table of window tests; skipped, saying why, where no X display can be opened.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        Skip = WindowSkip.NoDisplay;
        SkipType = typeof(WindowSkip);
        SkipUnless = nameof(WindowSkip.DisplayOpens);
    }
}

/// <summary>A test that starts the program under a virtual display; skipped, saying why, where xvfb-run is missing.</summary>
public sealed class NeedsXvfbFactAttribute : FactAttribute
{
    public NeedsXvfbFactAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        Skip = WindowSkip.NoXvfb;
        SkipType = typeof(WindowSkip);
        SkipUnless = nameof(WindowSkip.XvfbInstalled);
    }
}

/// <summary>A table of such tests; skipped, saying why, where xvfb-run is missing.</summary>
public sealed class NeedsXvfbTheoryAttribute : TheoryAttribute
{
    public NeedsXvfbTheoryAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        Skip = WindowSkip.NoXvfb;
        SkipType = typeof(WindowSkip);
        SkipUnless = nameof(WindowSkip.XvfbInstalled);
    }
}
