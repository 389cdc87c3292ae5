using System.Runtime.CompilerServices;

namespace MallowDash.EndToEnd.Tests.Window;

/// <summary>
/// A test that needs a window: skipped, saying why, where neither xvfb-run nor a display can be
/// had. Asked when the test is about to run, not while the tests are being found.
/// </summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    public NeedsDisplayFactAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        Skip = "neither xvfb-run nor a display is available, so no window can be opened";
        SkipType = typeof(NeedsDisplayFactAttribute);
        SkipUnless = nameof(WindowCanOpen);
    }

    public static bool WindowCanOpen =>
        WindowTests.Xvfb is not null || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}
