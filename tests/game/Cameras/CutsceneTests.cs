/*
 * Tests how a cutscene moves a camera through its clips, when it raises its callbacks and how it
 * ends, loops or restarts. Each test builds a Stage, which records the callbacks as strings in a
 * journal, starts the cutscene and steps frames of a fixed length. A frame applies the time
 * elapsed before it: with quarter-second frames and a one-second move, frame n writes the ratio (n
 * - 1) / 4. The expected frame counts and positions all follow from that. The ratio keeps growing
 * past 1 while a clip holds, which is why easing curves are also tested beyond their usual range.
 */
namespace MallowDash.Game.Tests.Cameras;

/// <summary>
/// The intro cutscene on a small scene: a camera at the origin and a cutscene object beside it. Clips
/// use round times and frame times so that every ratio is exact.
/// </summary>
public class CutsceneTests
{
    private sealed class Stage
    {
        public readonly Cutscene Cutscene;
        public readonly Transform Camera;
        public readonly List<string> Journal = new();

        /// <summary>
        /// Only builds the scene; nothing plays until a test calls Restart or Play, or sets
        /// playOnStart before the first frame.
        /// </summary>
        public Stage(bool loop, params CutsceneClip[] clips)
        {
            Cutscene cutscene = null!;
            Camera camera = null!;
            EngineHost.Build(() =>
            {
                camera = new GameObject("Game camera").AddComponent<Camera>();
                cutscene = new GameObject("Intro").AddComponent<Cutscene>();
                cutscene.Camera = camera;
                cutscene.Loop = loop;
                foreach (var clip in clips) cutscene.AddClip(clip);
            });
            Cutscene = cutscene;
            Camera = camera.transform;
            // Attached before any playback, so the journal is complete from the first event on.
            Cutscene.OnStart.AddListener(() => Journal.Add("cutscene start"));
            Cutscene.OnEnd.AddListener(() => Journal.Add("cutscene end"));
            for (int i = 0; i < clips.Length; i++)
            {
                // A copy per pass: the lambdas would otherwise share the loop variable and all
                // report its final value.
                int index = i;
                clips[i].OnStart.AddListener(() => Journal.Add($"clip {index} start"));
                clips[i].OnEnd.AddListener(() => Journal.Add($"clip {index} end"));
            }
        }
    }

    /// <summary>
    /// By default one second of linear movement and one of hold, which is eight quarter-second
    /// frames, ending unrotated.
    /// </summary>
    private static CutsceneClip Clip(Vector3 goal, float arrive = 1f, float stay = 1f,
        EasingType move = EasingType.Linear, EasingType rotate = EasingType.Linear, Quaternion? rotation = null) => new()
        {
            TargetPosition = goal,
            TargetRotation = rotation ?? Quaternion.Identity,
            ArriveTime = arrive,
            StayTime = stay,
            MoveFunctionType = move,
            RotateFunctionType = rotate,
        };

    // Long frames count in full here (the engine's hitch guard would shorten them to 0.1 s).
    private static void QuarterSecondFrames(EngineHost host)
    {
        // Quarter seconds are exact in binary floating point, so four of them add up to exactly 1
        // and arrival never slips by a frame.
        Time.maximumDeltaTime = 1f;
        host.FrameSeconds = 0.25f;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(false, "cutscene start|clip 0 end|clip 1 start|clip 1 end|cutscene end")]
    [InlineData(true, "cutscene start|clip 0 end|clip 1 start|clip 1 end|clip 0 start|clip 0 end|clip 1 start|clip 1 end|clip 0 start")]
    public void Two_clips_raise_their_callbacks_in_order(bool loop, string expected)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        QuarterSecondFrames(host);
        var scene = new Stage(loop, Clip(new Vector3(4f, 0f, 0f)), Clip(new Vector3(0f, 4f, 0f)));
        scene.Cutscene.Restart();

        // Each clip moves for 1 s and holds for 1 s: its hold starts on its arrival frame (the
        // fourth) and it ends on its eighth. Four clips' worth and one frame more:
        host.Step(4 * 8 + 1);

        // Clips end on frames 8 and 16, and when looping on 24 and 32 too. Clip 0 reports a start
        // only when the loop comes back to it; its first run is covered by the cutscene's own
        // start.
        Assert.Equal(expected.Split('|'), scene.Journal);
        Assert.Equal(loop, scene.Cutscene.gameObject.activeSelf);
        Assert.Equal(loop ? Cutscene.CutsceneState.Playing : Cutscene.CutsceneState.Stopped, scene.Cutscene.CurrentState);
    }

    [Fact]
    public void One_clip_with_loop_set_plays_once_then_stops_switches_off_and_ends()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        QuarterSecondFrames(host);
        var scene = new Stage(loop: true, Clip(new Vector3(4f, 0f, 0f)));
        scene.Cutscene.Restart();
        // Ten seconds for a clip of two, so a repeat would show up in the journal.
        host.Step(40);

        // With a single clip there is no other to move on to, and the loop flag does not keep the
        // cutscene alive.
        Assert.Equal(["cutscene start", "clip 0 end", "cutscene end"], scene.Journal);
        Assert.Equal(Cutscene.CutsceneState.Stopped, scene.Cutscene.CurrentState);
        Assert.False(scene.Cutscene.gameObject.activeSelf);
        AssertNear(new Vector3(4f, 0f, 0f), scene.Camera.position);
    }

    [Fact]
    public void Three_looping_clips_never_end_and_clip_0_starts_again_from_where_clip_2_left_the_camera()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        QuarterSecondFrames(host);
        var goals = new[] { new Vector3(4f, 0f, 0f), new Vector3(4f, 4f, 0f), new Vector3(0f, 4f, 4f) };
        var scene = new Stage(loop: true, Clip(goals[0]), Clip(goals[1]), Clip(goals[2]));
        var startsOfClip0 = new List<Vector3>();
        // Records the pose at the moment clip 0 starts again, before the restarted clip has moved
        // the camera.
        scene.Cutscene.Clips[0].OnStart.AddListener(() => startsOfClip0.Add(scene.Camera.position));
        scene.Cutscene.Restart();

        // Clip 2 ends on the 24th frame, and clip 0 starts within that same frame.
        host.Step(3 * 8);
        Assert.Equal("clip 0 start", scene.Journal[^1]);
        // Single also proves that the first run of clip 0 raised no start event.
        AssertNear(goals[2], startsOfClip0.Single());

        // The restarted clip 0 first holds the camera on its start pose (ratio 0), then heads for its goal.
        host.Step(1);
        AssertNear(goals[2], scene.Camera.position);
        // These write the ratios 0.25 and 0.5, so the camera is halfway between the two goals.
        host.Step(2);
        AssertNear(Vector3.Lerp(goals[2], goals[0], 0.5f), scene.Camera.position);

        // Another 25 seconds, enough for several full rounds.
        host.Step(100);
        Assert.DoesNotContain("cutscene end", scene.Journal);
        Assert.True(scene.Cutscene.gameObject.activeSelf);
        Assert.Equal(Cutscene.CutsceneState.Playing, scene.Cutscene.CurrentState);
    }

    [Fact]
    public void A_clip_without_a_hold_ends_on_its_arrival_frame_and_never_writes_its_goal()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        QuarterSecondFrames(host);
        // Without a hold there is no frame left to write the ratio 1, since the clip is over once
        // its move time has elapsed.
        var scene = new Stage(false, Clip(new Vector3(4f, 0f, 0f), stay: 0f), Clip(new Vector3(4f, 4f, 0f)));
        var startOfClip1 = new List<Vector3>();
        scene.Cutscene.Clips[1].OnStart.AddListener(() => startOfClip1.Add(scene.Camera.position));
        scene.Cutscene.Restart();

        host.Step(3);
        // Three frames are 0.75 s, still short of the arrival time of 1 s.
        Assert.DoesNotContain("clip 0 end", scene.Journal);
        host.Step(1);
        Assert.Equal(["cutscene start", "clip 0 end", "clip 1 start"], scene.Journal);
        // The ratios written were 0, 0.25, 0.5 and 0.75: clip 1 starts three quarters of the way.
        AssertNear(new Vector3(3f, 0f, 0f), startOfClip1.Single());
        // The first frame of clip 1 writes the ratio 0, so the camera stays where clip 0 left it
        // and does not jump to clip 0's goal.
        host.Step(1);
        AssertNear(new Vector3(3f, 0f, 0f), scene.Camera.position);
    }

    [Fact]
    public void Half_second_frames_apply_ratios_up_to_five_sixths_write_the_goal_on_the_seventh_and_end_on_the_twelfth()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        Time.maximumDeltaTime = 1f;
        host.FrameSeconds = 0.5f;
        // Six units in 3 s at half a second a frame, so each moving frame advances the camera by
        // one unit.
        var scene = new Stage(false, Clip(new Vector3(6f, 0f, 0f), arrive: 3f, stay: 3f));
        // Stays at -1 if the clip never ends, which fails the comparison below.
        int endFrame = -1;
        scene.Cutscene.Clips[0].OnEnd.AddListener(() => endFrame = Time.frameCount);
        scene.Cutscene.Restart();
        // Frame counts do not start from zero here, so the end is measured from the first frame
        // stepped.
        int first = Time.frameCount + 1;

        var xs = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            host.Step(1);
            xs.Add(scene.Camera.position.X);
        }

        // The first value is 0 because frame one writes the ratio 0. Rounding removes the error of
        // the sixths, which are not exact in floating point.
        Assert.Equal([0f, 1f, 2f, 3f, 4f, 5f, 6f, 6f, 6f, 6f, 6f, 6f], xs.Select(x => MathF.Round(x, 4)));
        // The twelfth frame is eleven after the first: 12 × 0.5 s equals 3 s of move plus 3 s of
        // hold.
        Assert.Equal(first + 11, endFrame);
        Assert.False(scene.Cutscene.gameObject.activeSelf);
    }

    [Fact]
    public void Play_from_a_pose_makes_the_first_clip_start_there()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        QuarterSecondFrames(host);
        var scene = new Stage(false, Clip(new Vector3(0f, 0f, 4f)));
        var start = new Vector3(-4f, 2f, 0f);
        var startRotation = Maths.Euler(0f, 90f, 0f);
        // The camera itself is at the origin; passing a pose overrides that as the starting point.
        scene.Cutscene.Play(start, startRotation);

        // Ratio 0, so this frame puts the camera exactly on the given pose.
        host.Step(1);
        AssertNear(start, scene.Camera.position);
        Assert.True(Maths.Angle(startRotation, scene.Camera.rotation) < 0.01f);
        host.Step(2);
        AssertNear(Vector3.Lerp(start, new Vector3(0f, 0f, 4f), 0.5f), scene.Camera.position);
        // The clip ends unrotated, so at half time 45° of the original 90° are left.
        Assert.Equal(45f, Maths.Angle(startRotation, scene.Camera.rotation), 0.5f);
    }

    [Fact]
    public void Restart_while_playing_starts_over_from_clip_0_without_ending_the_interrupted_clip()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        QuarterSecondFrames(host);
        var scene = new Stage(false, Clip(new Vector3(4f, 0f, 0f)), Clip(new Vector3(4f, 4f, 0f)));
        scene.Cutscene.Restart();
        // Eight frames finish clip 0; three more bring clip 1 to the ratio 0.5, so it is
        // interrupted in the middle of its move.
        host.Step(8 + 3);
        Assert.Equal("clip 1 start", scene.Journal[^1]);
        var interruptedAt = scene.Camera.position;

        scene.Cutscene.Restart();
        // The journal gains a second cutscene start but no end for clip 1, so anything that relies
        // on a clip's end event gets none after a restart.
        Assert.Equal(["cutscene start", "clip 0 end", "clip 1 start", "cutscene start"], scene.Journal);

        // Clip 0 again, from the pose the camera had when it was interrupted.
        host.Step(3);
        AssertNear(Vector3.Lerp(interruptedAt, new Vector3(4f, 0f, 0f), 0.5f), scene.Camera.position);
        // With the three frames above this makes eight, the full length of clip 0.
        host.Step(5);
        Assert.Equal(["cutscene start", "clip 0 end", "clip 1 start", "cutscene start", "clip 0 end", "clip 1 start"], scene.Journal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_clips_or_camera_it_logs_once_then_stays_active_and_stopped(bool withClipsButNoCamera)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var sink = Log.Capture();
        try
        {
            var scene = withClipsButNoCamera ? new Stage(false, Clip(Vector3.One)) : new Stage(false);
            // Removed only after the Stage is built, because its constructor reads the camera's
            // transform.
            if (withClipsButNoCamera) scene.Cutscene.Camera = null;
            scene.Cutscene.Restart();
            host.Step(30);

            // Thirty frames ran, so a count of one shows the check belongs to starting and is not
            // repeated per frame.
            Assert.Equal(1, sink.Count("Cutscene Intro isn't well defined.", LogLevel.Error));
            Assert.Same(scene.Cutscene.gameObject, sink.Entries.Single(e => e.Message == "Cutscene Intro isn't well defined.").Context);
            // The start event is raised even though nothing can play, but no end event follows it.
            Assert.Equal(["cutscene start"], scene.Journal);
            // Unlike a cutscene that has finished, one that could not start does not switch its
            // object off.
            Assert.True(scene.Cutscene.gameObject.activeSelf);
            Assert.Equal(Cutscene.CutsceneState.Stopped, scene.Cutscene.CurrentState);
        }
        finally
        {
            sink.Dispose();
        }
    }

    [Fact]
    public void Movement_and_rotation_follow_their_own_curves()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        QuarterSecondFrames(host);
        var goalRotation = Maths.Euler(0f, 90f, 0f);
        var scene = new Stage(false, Clip(new Vector3(4f, 0f, 0f), arrive: 1f, move: EasingType.Linear,
            rotate: EasingType.EaseInQuad, rotation: goalRotation));
        scene.Cutscene.Restart();

        host.Step(3);   // writes the ratio 0.5
        AssertNear(new Vector3(2f, 0f, 0f), scene.Camera.position);
        // The quadratic curve gives 0.5² = 0.25 for the rotation, while the linear movement is
        // already at 0.5.
        var expected = Quaternion.Lerp(Quaternion.Identity, goalRotation, 0.25f);
        Assert.True(Maths.Angle(expected, scene.Camera.rotation) < 0.01f);
        // A quarter of the way is about 22°; had the rotation used the movement's linear curve, it
        // would be 45°.
        Assert.True(Maths.Angle(Quaternion.Identity, scene.Camera.rotation) < 30f);
    }

    [Theory]
    [InlineData(EasingType.EaseInOutQuint, 4f)]   // stays at or above 1: holds the goal
    [InlineData(EasingType.EaseInQuad, 4f)]
    [InlineData(EasingType.EaseOutQuad, 3f)]      // 0.75 at the ratio 1.5: pulled back in the hold
    [InlineData(EasingType.EaseInOutQuart, 2f)]   // 0.5 at the ratio 1.5
    public void In_the_hold_curves_past_1_keep_or_pull_back_the_camera(EasingType move, float xAtRatio1_5)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        QuarterSecondFrames(host);
        // The hold of 2 s keeps the clip running to 3 s, so the ratio can pass 1.
        var scene = new Stage(false, Clip(new Vector3(4f, 0f, 0f), arrive: 1f, stay: 2f, move: move));
        scene.Cutscene.Restart();
        host.Step(7);   // the seventh frame writes the ratio 1.5
        // EaseInQuad gives 1.5² = 2.25, yet X stays at 4, so values above 1 stop at the goal.
        // EaseOutQuad gives 1 - 0.5² = 0.75, hence 3. The in-out curves reach 1 - (-1)^n / 2,
        // which is 0.5 for the fourth power and 1.5 for the fifth.
        Assert.Equal(xAtRatio1_5, scene.Camera.position.X, 1e-3f);
    }

    // Past the end of their domain the circular curves have no value; the camera keeps the last pose
    // that had one instead of turning into NaN.
    [Theory]
    [InlineData(EasingType.EaseInCirc)]
    [InlineData(EasingType.EaseInOutCirc)]
    [InlineData(EasingType.EaseOutCirc)]
    public void Circular_curves_past_their_domain_hold_the_last_defined_pose(EasingType curve)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        QuarterSecondFrames(host);
        var goal = Maths.Euler(0f, 90f, 0f);
        // The three curves lose their value past the ratios 1, 1.5 and 2, where the number under
        // the root turns negative. Three seconds of hold take the ratio beyond the last of these.
        var clip = Clip(new Vector3(4f, 0f, 0f), arrive: 1f, stay: 3f, move: curve, rotate: curve, rotation: goal);
        var scene = new Stage(false, clip);
        scene.Cutscene.Restart();

        // Seeds the comparison, so each frame can be held against the one before it.
        Vector3 lastPosition = scene.Camera.position;
        Quaternion lastRotation = scene.Camera.rotation;
        int held = 0;
        for (int frame = 0; frame < 16; frame++)
        {
            // The ratio that the coming frame applies: zero for the first, a quarter more for each
            // one after.
            float ratio = frame * 0.25f;
            host.Step(1);
            var position = scene.Camera.position;
            var rotation = scene.Camera.rotation;
            // One NaN or infinite component makes the whole sum non-finite, so a single test
            // covers all of them.
            Assert.True(float.IsFinite(position.X + position.Y + position.Z), $"position {position} at ratio {ratio}");
            Assert.True(float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W), $"rotation {rotation} at ratio {ratio}");
            // Asks the clip itself where its curve is undefined. Movement and rotation use the
            // same curve here, so both must hold together.
            if (float.IsNaN(clip.GetInterpolatedMovement(ratio)))
            {
                held++;
                Assert.Equal(lastPosition, position);
                Assert.Equal(lastRotation, rotation);
            }
            lastPosition = position;
            lastRotation = rotation;
        }
        // Without this the test would pass even if no frame ever reached the undefined range.
        Assert.True(held > 0);
    }

    [Fact]
    public void A_look_target_turns_the_camera_towards_it_and_is_followed_in_the_hold()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        QuarterSecondFrames(host);
        Transform target = null!;
        EngineHost.Build(() => target = new GameObject("Finish").transform);
        // Straight ahead of the clip's goal on the Z axis, so a camera standing on that goal must
        // face +Z.
        target.position = new Vector3(4f, 0f, 10f);
        var clip = Clip(new Vector3(4f, 0f, 0f), arrive: 1f, stay: 2f);
        clip.TargetToLookAt = target;
        var scene = new Stage(false, clip);
        scene.Cutscene.Restart();

        // The goal rotation looks from where the camera stood before the frame's move: from the
        // sixth frame on the camera stands on its goal.
        host.Step(6);
        Assert.True(Vector3.Distance(Vector3.UnitZ, scene.Camera.forward) < 1e-3f);
        // Now straight to the side of the goal. The clip's own unrotated goal also faces +Z, so
        // only this move shows that the look target decides the rotation.
        target.position = new Vector3(14f, 0f, 0f);
        // One frame is enough: in the hold the curve is past 1, so the goal rotation is applied in
        // full and not eased.
        host.Step(1);
        Assert.True(Vector3.Distance(Vector3.UnitX, scene.Camera.forward) < 1e-3f);
    }

    [Fact]
    public void A_clip_without_a_move_phase_sits_on_its_goal_from_its_first_frame()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        QuarterSecondFrames(host);
        // An arrival time of 0 leaves nothing to divide the elapsed time by, so the goal has to
        // apply from the start.
        var scene = new Stage(false, Clip(new Vector3(4f, 0f, 0f), arrive: 0f, stay: 0.5f));
        scene.Cutscene.Restart();
        host.Step(1);
        AssertNear(new Vector3(4f, 0f, 0f), scene.Camera.position);
        // Three frames in all, 0.75 s, which is more than the hold of 0.5 s.
        host.Step(2);
        Assert.Equal(["cutscene start", "clip 0 end", "cutscene end"], scene.Journal);
    }

    [Fact]
    public void A_new_cutscene_waits_stopped_unless_it_plays_on_start()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        QuarterSecondFrames(host);
        // Both cutscenes share one scene and the same clip values, but each moves its own camera,
        // so only the flag sets them apart.
        var idle = new Stage(false, Clip(new Vector3(4f, 0f, 0f)));
        var autoplay = new Stage(false, Clip(new Vector3(4f, 0f, 0f)));
        // Set after the object was built but before the first frame, which is early enough to take
        // effect.
        autoplay.Cutscene.playOnStart = true;
        host.Step(3);

        Assert.Equal(Cutscene.CutsceneState.Stopped, idle.Cutscene.CurrentState);
        Assert.Empty(idle.Journal);
        Assert.Equal(Vector3.Zero, idle.Camera.position);
        Assert.Equal(Cutscene.CutsceneState.Playing, autoplay.Cutscene.CurrentState);
        Assert.Equal(["cutscene start"], autoplay.Journal);
        // The third frame writes the ratio 0.5, so the camera has visibly left the origin.
        Assert.True(autoplay.Camera.position.X > 0f);
    }
}
