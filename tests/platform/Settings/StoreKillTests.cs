/*
 * Kills a child process while it saves settings in a loop, then checks that the folder still holds
 * one complete set of values. StartWriter runs this same test assembly under dotnet and names the
 * folder in an environment variable. Each round waits for the child's first "saved " line, kills
 * it a moment later and opens the store here. The folder is kept between rounds, so the generation
 * must not fall from one writer to the next.
 */
using System.Diagnostics;

namespace MallowDash.Platform.Tests.Settings;

[Collection(StartsProgramsCollection.Name)]
public sealed class StoreKillTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "mallow-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    private Process StartWriter() => StartWriter(dir);

    /// <summary>A child process that saves a settings store in <paramref name="directory"/> in a loop until killed.</summary>
    internal static Process StartWriter(string directory)
    {
        string assembly = typeof(StoreWriter).Assembly.Location;
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(assembly);
        // The runtime runs a startup hook before the program's own Main, which lets the writer
        // loop take over from the assembly's normal entry point.
        info.Environment["DOTNET_STARTUP_HOOKS"] = assembly;
        info.Environment[StoreWriter.DirectoryVariable] = directory;
        return Process.Start(info) ?? throw new InvalidOperationException("The writer process did not start.");
    }

    [Fact]
    public void A_writer_killed_at_random_moments_always_leaves_the_old_or_the_new_values()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return; // Kill is SIGKILL on Unix only
        var sink = Log.Capture();
        var random = new Random(1234);
        int lastGeneration = 0;
        int advanced = 0;
        try
        {
            for (int round = 0; round < 25; round++)
            {
                using (var writer = StartWriter())
                {
                    try
                    {
                        string? first = writer.StandardOutput.ReadLine();
                        if (first is null || !first.StartsWith("saved "))
                            Assert.Fail($"the writer failed to start: {writer.StandardError.ReadToEnd()}");
                        // Waits 0 to 39 ms, since the upper bound is exclusive. The fixed seed
                        // repeats the delays, but where in a save the kill lands still varies.
                        Thread.Sleep(random.Next(0, 40));
                    }
                    finally
                    {
                        writer.Kill(); // SIGKILL: no finaliser, no flush, no clean-up
                        Assert.True(writer.WaitForExit(10_000), "the killed writer to exit");
                    }
                }

                using var store = new FileSettingsStore(dir);
                int generation = store.GetInt("generation", -1);
                Assert.True(generation >= lastGeneration, $"round {round}: generation went back from {lastGeneration} to {generation}");
                // The three values belong together: generation 7 must come with half 3.5 and the
                // text for 7. A mix of two saves fails here; a lost generation reads as -1 and
                // fails the check above.
                Assert.Equal(generation * 0.5f, store.GetFloat("half", -1f));
                Assert.Equal(StoreWriter.TextFor(generation), store.GetString("text", "missing"));
                if (generation > lastGeneration) advanced++;
                lastGeneration = generation;
                store.Dispose(); // the next writer takes the folder's lock
            }
            Assert.DoesNotContain(sink.Entries, e => e.Level != LogLevel.Info);
            Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
            // Without this floor the checks above would also pass if the writers kept saving the
            // same values.
            Assert.True(advanced >= 20, $"the writer made progress in only {advanced} of 25 rounds");
        }
        finally
        {
            sink.Dispose();
        }
    }
}
