using MallowDash.Content.GameScene;
using MallowDash.Desktop.Rendering;
using MallowDash.Game.Autoplay;
using MallowDash.Host;
using MallowDash.Platform;
using Xunit.Abstractions;

namespace MallowDash.Desktop.Tests.LongRun;

/// <summary>
/// A long session headless: the bot plays level after level through the real menus and panels,
/// while the renderer's per-frame work that needs no window (where each body is drawn, which still
/// pieces are merged) runs over every renderer, as the window would. What the game and the renderer keep must not grow with the
/// number of levels played: levels already seen must cost nothing more.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class LongSessionTests(ITestOutputHelper output)
{
    private const int Loads = 50;

    // By the 30th load the bot has met every hand-made level and every theme's pieces once, so the
    // shared meshes and materials made for them are in; from there on nothing may pile up.
    private const int BaselineLoad = 30;
    // The later hand-made levels take a minute or more each, and a lost one is played again.
    private const int FrameCap = 400_000;

    [Fact]
    public void Fifty_level_loads_leave_the_managed_heap_where_the_thirtieth_left_it()
    {
        using var game = new HeadlessGame(new MemorySettingsStore(), rethrowExceptions: true);
        MallowDash.Platform.Input.source = new AutoplayBot();
        var poses = new InterpolatedPoses();
        var batches = new StaticBatches();
        game.Start(seed: 1);
        int loads = 0, frame = 0;
        long atFifth = 0, last = 0;
        string scene = "";
        for (; frame < FrameCap && loads < Loads; frame++)
        {
            game.Step(1, 1f / 30f);
            poses.BeginFrame(frame);
            foreach (var r in RenderRegistry.renderers)
            {
                var world = poses.WorldMatrix(r.transform);
                batches.Absorb(r, r.mesh?.subMeshCount ?? 0, world, frame);
            }
            batches.EndFrame(frame);
            string now = MallowDash.Platform.Scenes.activeScene.name;
            if (now != scene && now == GameSceneBuilder.SceneName)
            {
                loads++;
                if (loads == 5 || loads % 10 == 0 || loads == Loads)
                {
                    last = HeapAfterFullCollection();
                    if (loads == BaselineLoad) atFifth = last;
                    output.WriteLine($"load {loads} (frame {frame}): {last / 1e6:0.0} MB");
                }
            }
            scene = now;
        }
        Assert.True(loads == Loads, $"Gave up after {FrameCap} frames waiting for {Loads} level loads (got {loads}, scene {scene}).");
        const long slack = 4_000_000;
        Assert.True(last - atFifth < slack,
            $"the managed heap grew from {atFifth / 1e6:0.0} MB after the {BaselineLoad}th load to {last / 1e6:0.0} MB after the {Loads}th");
    }

    private static long HeapAfterFullCollection()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
