/*
 * Drives pieces from PieceModels frame by frame on a headless engine and checks when their motion
 * runs and when it rests. One test follows a laid brick from switched off, through its bounce, to
 * switched off again; the other moves a camera towards a resting piece and times the first
 * movement. Both remember the rest pose first and compare against it exactly.
 */
using System.Numerics;
using MallowDash.Platform;

namespace MallowDash.Content.Tests.Pieces;

/// <summary>The small motions of the pieces lying in a level: the bob near the camera and the pop of a laid brick.</summary>
public sealed class PieceMotionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so neither test sees the objects or
    /// the frame count of the other.
    /// </summary>
    private readonly EngineHost host = new(rethrowExceptions: true);

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_brick_waits_switched_off_and_pops_once_when_laid()
    {
        var brick = PieceModels.CreateBridgeBrick(null, Vector3.Zero, Quaternion.Identity);
        var pop = brick.GetComponent<PiecePopIn>()!;
        var planks = brick.transform.Find("Planks")!;
        var rest = planks.localScale;
        host.Step(10);
        Assert.False(pop.isActiveAndEnabled, "a brick waiting to be laid costs no call a frame");

        brick.Activate(playSound: false);
        Assert.True(pop.IsPlaying);
        Assert.True(planks.localScale.X < rest.X * 0.5f, $"the planks start small: {planks.localScale}");
        float widest = 0f;
        host.StepUntil(() =>
        {
            // Sampled inside the condition, which sees the scale as the bounce goes on; after the
            // wait the planks are back at rest size and the peak would be lost.
            widest = MathF.Max(widest, planks.localScale.X);
            return !pop.IsPlaying;
        }, 60, "the brick's bounce to end");
        Assert.True(widest > rest.X * 1.02f, $"the bounce overshoots the size a little: {widest} against {rest.X}");
        Assert.Equal(rest, planks.localScale);
        host.Step();
        Assert.False(pop.isActiveAndEnabled, "switched off again once settled");
    }

    [Fact]
    public void A_far_piece_rests_and_bobs_again_soon_after_the_camera_comes_near()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.tag = Camera.MainCameraTag;
        camera.transform.position = new Vector3(0f, 5f, -80f);
        var piece = PieceModels.CreatePlacable(null, Vector3.Zero);
        var hover = piece.GetComponentInChildren<PieceIdle>()!.transform;
        var rest = hover.localPosition;
        host.Step(120);
        Assert.Equal(rest, hover.localPosition);

        // The camera closes in at a walking pace; the bob starts within a frame of it coming into reach.
        int frames = 0;
        // The frame that first finds the camera within 24 units only sets the flag; later frames
        // add one each. A bob seen on that same frame gives 0, one frame later gives 1, and both
        // pass.
        bool reached = false;
        host.StepUntil(() =>
        {
            // At 60 frames a second this is 8 units a second. The camera has roughly 56 units to
            // cover from z -80, some 425 frames, well inside the 720 allowed.
            camera.transform.position += new Vector3(0f, 0f, 8f / 60f);
            bool near = Vector3.Distance(camera.transform.position, hover.position) <= 24f;
            if (near && !reached) reached = true;
            else if (reached) frames++;
            return hover.localPosition != rest;
        }, 60 * 12, "the piece to bob");
        Assert.True(frames <= 1, $"the bob started {frames} frames after the camera came into reach");
    }
}
