using System.Diagnostics;
using MallowDash.EndToEnd.Tests.Support;
using MallowDash.Game.Autoplay;
using MallowDash.Host;

namespace MallowDash.EndToEnd.Tests.Determinism;

/// <summary>
/// A run recorded here replays in a fresh program: nothing the game builds may depend on the process
/// it runs in. A session from the splash through the menu, the shop and the first races, and a race
/// on a generated level (made from the player's level count by code, at load time).
/// </summary>
[Collection(StartsProgramsCollection.Name)]
public class ReplayInAnotherProcessTests
{
    private static string Program => Path.Combine(AppContext.BaseDirectory, "mallow-dash.dll");

    [Fact]
    public void A_session_from_the_splash_recorded_here_replays_the_same_in_a_new_program()
    {
        var recording = Replays.Record(new AutoplayBot { PanelPause = 0.5f }, startScene: null, seed: 7, frameSeconds: 1f / 30f, maxFrames: 30 * 150,
            stop: _ => false);
        Assert.True(recording.Result is { Frames: > 0 }, $"the recorded session never reached a race: {recording.Result}");
        AssertReplaysInANewProgram(recording, "the session from the splash");
    }

    [Fact]
    public void A_race_on_a_generated_level_recorded_here_replays_the_same_in_a_new_program()
    {
        const int level = 28;
        var recording = Replays.Record(new AutoplayBot { TapPanels = false }, "Game", seed: 1, frameSeconds: 1f / 30f, maxFrames: 30 * 200,
            stop: w => w.Current is { Outcome: not RaceOutcome.Undecided } r && r.Frames > 30, level: level);
        Assert.True(recording.Result is { Outcome: not RaceOutcome.Undecided }, $"the recorded race on level {level} never ended: {recording.Result}");
        AssertReplaysInANewProgram(recording, $"the race on level {level}");
    }

    private static void AssertReplaysInANewProgram(InputRecording recording, string what)
    {
        using var dir = new TempDir("mallow-e2e-replay");
        string file = dir.File("run.replay");
        recording.Save(file);
        var (code, output) = Replay(file);
        Assert.True(code == 0, $"{what}: exit {code}\nrecorded: {recording.Result}\n{output}");
    }

    private static (int code, string output) Replay(string file)
    {
        var info = new ProcessStartInfo("dotnet", [Program, "--replay", file]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) { p.Kill(true); throw new TimeoutException($"the replay of {file} did not finish in 180 s"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
