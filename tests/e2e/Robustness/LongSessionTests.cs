/*
 * The bot plays the game headless, and on each entry into the game scene the test prints the
 * managed memory left after a collection, so growth from load to load can be read from the output.
 */
using MallowDash.Content.Autoplay;
using MallowDash.Content.GameScene;
using MallowDash.Desktop.Replay;
using Xunit.Abstractions;

namespace MallowDash.EndToEnd.Tests.Robustness;

public class LongSessionTests(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        using var game = new HeadlessGame(new MemorySettingsStore(), rethrowExceptions: true);
        Input.source = new AutoplayBot();
        game.Start(seed: 1);
        int loads = 0;
        string last = "";
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int frame = 0; frame < 200_000 && loads < 12; frame++)
        {
            game.Step(1, 1f / 30f);
            string now = Scenes.activeScene.name;
            if (now != last && now == GameSceneBuilder.SceneName)
            {
                loads++;
                // The second collection takes what the finalizers run in between have let go, so
                // the figure counts live objects.
                GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
                output.WriteLine($"load {loads} (frame {frame}, {sw.Elapsed.TotalSeconds:0}s, level {UserData.LevelNumber}): {GC.GetTotalMemory(true) / 1024 / 1024.0:0.0} MB");
            }
            last = now;
        }
    }
}
