using MallowDash.Game.Autoplay;
using MallowDash.Host;

namespace MallowDash.EndToEnd.Tests.Determinism;

/// <summary>
/// A headless session with a fixed frame time is the same every time: from the splash through the
/// menu, the shop and the races the bot plays, every frame of a second run (and of a run beside
/// another game on another thread) matches the first one's fingerprint.
/// </summary>
public class ReproducibleRunTests
{
    private const float FrameSeconds = 1f / 30f;

    private static List<string> PlaySession(int seed, int frames)
    {
        var store = new MemorySettingsStore();
        using var game = new HeadlessGame(store, rethrowExceptions: true, clockStart: new DateTimeOffset(2026, 6, 1, 9, 0, 0, TimeSpan.Zero));
        Input.source = new AutoplayBot { PanelPause = 0.5f };
        game.Start(seed);
        var lines = new List<string>(frames);
        for (int i = 0; i < frames; i++)
        {
            game.Step(1, FrameSeconds);
            lines.Add(FrameFingerprint.Of());
        }
        return lines;
    }

    private static string? FirstDifference(List<string> expected, List<string> actual)
    {
        for (int i = 0; i < Math.Min(expected.Count, actual.Count); i++)
            if (expected[i] != actual[i])
                return $"frame {i + 1} differs:\n first:  {expected[i]}\n second: {actual[i]}";
        return expected.Count == actual.Count ? null : $"{expected.Count} frames against {actual.Count}";
    }

    [Fact]
    public void The_same_session_plays_the_same_frames_again_and_beside_another_game()
    {
        const int seed = 7, frames = 5400;
        var first = PlaySession(seed, frames);
        Assert.Contains(first, l => l.Contains(" Game ", StringComparison.Ordinal) && l.Contains("racer", StringComparison.Ordinal));

        var again = PlaySession(seed, frames);
        Assert.Null(FirstDifference(first, again));

        List<string>? beside = null;
        var other = new Thread(() => beside = PlaySession(seed, frames));
        other.Start();
        var alongside = PlaySession(seed, frames);
        other.Join();
        Assert.Null(FirstDifference(first, alongside));
        Assert.Null(FirstDifference(first, beside!));
    }
}
