/*
 * Runs a level in a portrait window and puts the character on the short path with a stack on its
 * back, then checks the view frame by frame on the way to the first gap. The order matters: the
 * intro must end, the pieces be collected and the camera settle before anything is measured. In
 * each frame no carried piece may cross the line from camera to head, the head must stay well
 * within the screen, and the gap's near edge must appear above it.
 */
using System.Numerics;
using MallowDash.Platform;

namespace MallowDash.Content.Tests.GameScene;

/// <summary>The short-path camera with a tall stack on the character's back, headless.</summary>
public class ShortPathCameraTests
{
    [Theory]
    [InlineData(7)]
    [InlineData(10)]
    public void A_full_stack_never_hides_the_head_and_the_next_gap_shows_above_it(int pieces)
    {
        using var host = new EngineHost(new MemorySettingsStore(), rethrowExceptions: true);
        Screen.width = 540;
        Screen.height = 960;
        GameContent.RegisterAll(new GameContentOptions { Level = 1 });
        host.LoadScene(GameSceneBuilder.SceneName);
        var manager = Scenes.FindActive<GameManager>()!;
        host.StepUntil(() => manager.cameraController!.gameObject.activeSelf, 10 * 60, "the intro to end");
        var player = manager.player!;
        var layout = manager.levels[0].GetComponent<LevelLayoutInfo>()!.Layout;

        // On the path, past its state zone, with a stack picked up on the spot.
        player.GetComponent<RigidBody>()!.position = layout.PathStart + new Vector3(0f, CharacterRoster.PivotHeight + 0.02f, 1.5f);
        host.Step(2);
        Assert.Equal(CharacterState.ShortPath, player.CharacterState);
        for (int i = 0; i < pieces; i++)
            EngineObject.Instantiate(PieceModels.Placable, player.transform.position + new Vector3(0f, -CharacterRoster.PivotHeight, 0.5f), Quaternion.Identity, null);
        host.StepUntil(() => player.PlacablesInInventory >= pieces, 30, $"{pieces} pieces on the back");

        var head = player.CharacterModel!.transform.Find("Model/Body/Head")!;
        var gap = layout.Gaps[0];
        int checkedFrames = 0;
        // Let the camera settle behind (it was left where the bridge ended), then watch every frame up to the pieces lying before the gap.
        host.StepUntil(() =>
        {
            var offset = Camera.main!.transform.position - player.transform.position;
            return MathF.Abs(offset.Y - GameSceneBuilder.ThirdPersonHeight) < 0.3f
                && new Vector2(offset.X, offset.Z).Length() < GameSceneBuilder.ThirdPersonDistance + 0.3f;
        }, 240, "the short-path camera to settle behind the character");
        // Stops as soon as the stack changes size, one unit short of the gap, or after 600 frames,
        // so a stuck runner cannot hang the test.
        while (player.PlacablesInInventory == pieces && player.transform.position.Z < gap.Start.Z - 1f && checkedFrames < 600)
        {
            host.Step();
            checkedFrames++;
            var eye = Camera.main!.transform.position;
            var headAt = head.position;
            foreach (var piece in player.PlacablesParent!.GetComponentsInChildren<PlacableVisual>())
                Assert.False(SegmentHitsPiece(eye, headAt, piece), $"a carried piece at {piece.transform.position} covers the head at {headAt}");

            var screenHead = Camera.main.WorldToScreenPoint(headAt);
            Assert.InRange(screenHead.X, 0f, Screen.width);
            // On a 960 pixel high screen this keeps the head between 144 and 816.
            Assert.InRange(screenHead.Y, Screen.height * 0.15f, Screen.height * 0.85f);
            var gapEdge = Camera.main.WorldToScreenPoint(new Vector3(gap.Start.X, 0f, gap.Start.Z));
            // A positive Z puts the edge in front of the camera; without that test, a point behind
            // it could still project onto the screen. Screen Y grows upwards.
            Assert.True(gapEdge.Z > 0f && gapEdge.Y < Screen.height && gapEdge.Y > screenHead.Y,
                $"the gap's edge shows above the head ({gapEdge} against {screenHead})");
        }
        // Guards against an empty pass, where the loop ends at once and has checked next to
        // nothing.
        Assert.True(checkedFrames > 20, "the character ran towards the gap with its stack");
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through a carried piece's box.</summary>
    private static bool SegmentHitsPiece(Vector3 a, Vector3 b, PlacableVisual piece)
    {
        // Both ends go into the piece's own space, where its box lines up with the axes however
        // the piece is turned. The box is centred in X and Z but stands on its origin in Y.
        var t = piece.transform;
        var la = t.InverseTransformPoint(a);
        var lb = t.InverseTransformPoint(b);
        var half = piece.Size * 0.5f;
        var min = new Vector3(-half.X, 0f, -half.Z);
        var max = new Vector3(half.X, piece.Size.Y, half.Z);
        // The part of the segment inside the box so far, as fractions from a (0) to b (1). Each
        // axis can only narrow it. For example, going from -2 to 2 through a slab from -1 to 1
        // gives 0.25 to 0.75.
        float enter = 0f, exit = 1f;
        var d = lb - la;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = la[axis], dir = d[axis], lo = min[axis], hi = max[axis];
            // A segment parallel to this pair of faces would divide by nearly zero. It misses if
            // it starts outside them; otherwise this axis sets no limit.
            if (MathF.Abs(dir) < 1e-6f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t0 = (lo - o) / dir, t1 = (hi - o) / dir;
            // Travelling in the negative direction meets the high face first, so the two are put
            // in order.
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
            if (enter > exit) return false;
        }
        return true;
    }
}
