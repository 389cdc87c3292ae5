using MallowDash.Desktop.Rendering;
using MallowDash.Game.Autoplay;
using MallowDash.Host;
using MallowDash.Platform;

namespace MallowDash.Desktop.Tests.LongRun;

/// <summary>
/// A long session headless: the bot plays level after level through the real menus and panels,
/// while the renderer's per-frame work that needs no window (where each body is drawn, which still
/// pieces are merged) runs over every renderer, as the window would. What the game and the renderer
/// keep once a level is left must not grow with the number of levels played.
/// </summary>
/// <remarks>
/// The heap is weighed on the frame each game scene is left. The level just left is gone by then,
/// but the loading screen has already started the next one (its making is waited for, so no bot
/// trial is weighed half way through its race), and generated levels differ in size by
/// up to a megabyte of objects, so one reading says little: the test compares the lightest of five
/// readings early in the endless part with the lightest of the last five. The early window starts
/// after the 25th level played: the hand-made list (24 levels) is behind or nearly so (a level
/// lost is played again), and each of its levels, themes, hazard kinds and shared pieces has paid
/// its one-off cost (the meshes and materials made the first time they are seen). The levels
/// after it are generated, each new, so whatever a level leaves behind adds up over the twenty
/// between the windows and lifts every reading of the last: a
/// leak of 100 KB a level (a few hundred of one level's objects) fails the test. The slack of
/// 2 MB leaves room for the later levels being a little longer, with a hazard or two more.
/// </remarks>
[Collection(ProcessWideCollection.Name)]
public class LongSessionTests(ITestOutputHelper output)
{
    private const int Loads = 50;
    private const int Window = 5;
    private const int FirstWindowEnd = 30;
    // The later hand-made levels take a minute or more each, and a lost one is played again.
    private const int FrameCap = 400_000;
    // Every level is won or lost well within this (over three minutes of play): a level still
    // running after it means the bot stalled on it, and every generated level was won by the bot
    // before it was kept. The run repeats exactly, so a stall shows on every run or on none.
    private const int StuckFrames = 6_000;

    [Fact]
    public void Levels_played_after_the_hand_made_list_leave_the_managed_heap_where_it_was()
    {
        using var game = new HeadlessGame(new MemorySettingsStore(), rethrowExceptions: true);
        MallowDash.Platform.Input.source = new AutoplayBot();
        var poses = new InterpolatedPoses();
        var batches = new StaticBatches();
        game.Start(seed: 1);
        int left = 0, frame = 0, inScene = 0;
        long early = long.MaxValue, late = long.MaxValue;
        string scene = "";
        for (; frame < FrameCap && left < Loads; frame++)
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
            inScene = now == scene ? inScene + 1 : 0;
            if (now == GameSceneBuilder.SceneName && inScene >= StuckFrames)
                Assert.Fail($"the bot stalled: level {left + 1} (level count {UserData.LevelCount}) not won or lost after {StuckFrames} frames (frame {frame})");
            if (now != scene && scene == GameSceneBuilder.SceneName)
            {
                left++;
                bool inEarly = left > FirstWindowEnd - Window && left <= FirstWindowEnd;
                bool inLate = left > Loads - Window;
                if (left == 5 || inEarly || inLate)
                {
                    // The loading screen has started making the next level: its trials, each a
                    // whole race in an engine of its own, would be weighed half way through.
                    LevelProgression.WaitForLevelsBeingMade();
                    long heap = HeapAfterFullCollection();
                    if (inEarly) early = Math.Min(early, heap);
                    if (inLate) late = Math.Min(late, heap);
                    output.WriteLine($"level {left} left (frame {frame}): {heap / 1e6:0.00} MB");
                }
            }
            scene = now;
        }
        Assert.True(left == Loads, $"Gave up after {FrameCap} frames waiting for {Loads} levels played and left (got {left}, scene {scene}).");
        const long slack = 2_000_000;
        Assert.True(late - early < slack,
            $"the managed heap grew from {early / 1e6:0.00} MB (levels {FirstWindowEnd - Window + 1}-{FirstWindowEnd}) to {late / 1e6:0.00} MB (levels {Loads - Window + 1}-{Loads})");
    }

    private static long HeapAfterFullCollection()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
