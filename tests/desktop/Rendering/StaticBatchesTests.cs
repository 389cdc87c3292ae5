/*
 * Checks that StaticBatches lets go of a level's batches once its objects are destroyed. Five
 * levels are played in turn on one instance, and Frame does the feeding: it steps the engine,
 * offers each registered renderer to Absorb and closes with EndFrame under the same frame number.
 */
using System.Numerics;
using MallowDash.Desktop.Rendering;
using MallowDash.Platform;

namespace MallowDash.Desktop.Tests.Rendering;

public class StaticBatchesTests
{
    [Fact]
    public void Batches_of_levels_that_are_gone_are_dropped_so_levels_played_do_not_pile_them_up()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var batches = new StaticBatches();
        // Runs on across the levels, so the batches see one rising sequence of frames.
        int frame = 0;
        for (int level = 0; level < 5; level++)
        {
            // Each level brings its own material (as each racer's outfit does) and a stretch of still posts.
            var material = new Material($"level {level}", Color.White);
            var root = new GameObject($"level {level}");
            for (int i = 0; i < 4; i++)
            {
                var post = new GameObject("post");
                post.transform.SetParent(root.transform, false);
                post.transform.localPosition = new Vector3(i * 2f, 0f, level * 100f);
                MeshRenderer.Attach(post, Mesh.Box(), material);
            }
            for (int f = 0; f < StaticBatches.SettleFrames + 2; f++) Frame(host, batches, ++frame);
            Assert.Equal(4, batches.MemberCount);
            // The four posts share a material and span just 6 m in x, so one batch holds them.
            Assert.Single(batches.Live);

            EngineObject.Destroy(root);
            // A single frame without the posts must empty both counts.
            Frame(host, batches, ++frame);
            Assert.Equal(0, batches.MemberCount);
            Assert.Equal(0, batches.BatchCount);
        }
    }

    private static void Frame(EngineHost host, StaticBatches batches, int frame)
    {
        host.Step();
        foreach (var r in RenderRegistry.renderers)
            batches.Absorb(r, r.mesh?.subMeshCount ?? 0, r.transform.localToWorldMatrix, frame);
        batches.EndFrame(frame);
    }
}
