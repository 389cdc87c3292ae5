using System.Diagnostics;

namespace MallowDash.Desktop.Tests.Hostile;

/// <summary>
/// Pictures are often written into the shared temporary folder, where anyone may plant a link under
/// the name the player gave. The picture replaces the link; the file it points at is never written,
/// and a dangling link never makes its target.
/// </summary>
public sealed class PictureLinkTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "mallow-picture-" + Guid.NewGuid().ToString("N"));

    public PictureLinkTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [NeedsXvfbTheory]
    [InlineData("--screenshot", true)]
    [InlineData("--screenshot", false)]
    [InlineData("--overview", true)]
    public void A_link_planted_at_the_picture_name_is_replaced_never_written_through(string option, bool targetExists)
    {
        string victim = Path.Combine(dir, "victim.txt");
        string picture = Path.Combine(dir, "shot.png");
        if (targetExists) File.WriteAllText(victim, "not the game's to write");
        File.CreateSymbolicLink(picture, victim);

        string[] game = ["dotnet", Path.Combine(AppContext.BaseDirectory, "mallow-dash.dll"), option, picture, "--mute", "--no-analytics", "--data-dir", Path.Combine(dir, "data")];
        if (option == "--screenshot") game = [.. game, "--frames", "3"];
        var (code, output) = RunOnADisplay(game);

        Assert.True(code == 0, $"exit {code}: {output}");
        if (targetExists) Assert.Equal("not the game's to write", File.ReadAllText(victim));
        else Assert.False(File.Exists(victim), "the dangling link's target was made");
        var written = new FileInfo(picture);
        Assert.Null(written.LinkTarget);
        Assert.Equal(0x89, File.ReadAllBytes(picture)[0]);
    }

    private static (int code, string output) RunOnADisplay(string[] game)
    {
        // On a display already (the suite under xvfb-run) the program runs on it.
        string[] command = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? [WindowRunTests.Which("xvfb-run")!, "-a", "-s", "-screen 0 1280x720x24", .. game]
            : game;
        var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command[1..]) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException($"{string.Join(' ', command)} did not finish in 120 s"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
