/*
 * Checks how raw finger samples become touches with phases, and how held keys and mouse buttons
 * become one-frame edges. The touch tests feed a TouchTracker directly through Step, one call per
 * frame, listing the fingers that are down; a finger left out of a call has been lifted. The last
 * test goes through the whole engine instead, with a ScriptedInputSource whose state is changed
 * between host steps.
 */
using System.Numerics;

namespace MallowDash.Platform.Tests.Input;

public class TouchTrackerTests
{
    /// <summary>
    /// Plays one frame and returns only that frame's touches, since the output list is new on each
    /// call. The tracker carries the memory between frames, so calls must be made in time order; a
    /// call without samples is a frame with no finger down.
    /// </summary>
    private static List<Touch> Step(TouchTracker tracker, params TouchSample[] down)
    {
        var output = new List<Touch>();
        tracker.Update(down, output);
        return output;
    }

    [Fact]
    public void One_finger_goes_through_began_moved_stationary_ended_then_nothing()
    {
        // The 0.25 step is too small to count as Moved, yet position and delta still report it.
        // Ended repeats the last known position with a zero delta, because the lifted finger has
        // no sample, and the fifth frame yields nothing.
        var tracker = new TouchTracker();
        var phases = new List<(TouchPhase, Vector2, Vector2)>();
        foreach (var frame in new[] { Step(tracker, new TouchSample(0, new(10, 10))),
                                      Step(tracker, new TouchSample(0, new(30, 10))),
                                      Step(tracker, new TouchSample(0, new(30.25f, 10))),    // jitter below the threshold
                                      Step(tracker),
                                      Step(tracker) })
            foreach (var t in frame) phases.Add((t.phase, t.position, t.deltaPosition));
        Assert.Equal([
            (TouchPhase.Began, new Vector2(10, 10), Vector2.Zero),
            (TouchPhase.Moved, new Vector2(30, 10), new Vector2(20, 0)),
            (TouchPhase.Stationary, new Vector2(30.25f, 10), new Vector2(0.25f, 0)),
            (TouchPhase.Ended, new Vector2(30.25f, 10), Vector2.Zero),
        ], phases);
    }

    [Fact]
    public void Fingers_are_matched_by_id_when_the_device_reorders_them()
    {
        // The second frame lists finger 7 first. Matching by place in the list would see both
        // fingers jump by about 100 on each axis; matching by id sees 7 at rest and 4 moved by 5.
        var tracker = new TouchTracker();
        Step(tracker, new TouchSample(4, new(0, 0)), new TouchSample(7, new(100, 100)));
        var second = Step(tracker, new TouchSample(7, new(100, 100)), new TouchSample(4, new(5, 0)));
        Assert.Contains(second, t => t.fingerId == 7 && t.phase == TouchPhase.Stationary);
        Assert.Contains(second, t => t.fingerId == 4 && t.phase == TouchPhase.Moved && t.deltaPosition == new Vector2(5, 0));
        var third = Step(tracker, new TouchSample(7, new(100, 100)));
        Assert.Contains(third, t => t.fingerId == 4 && t.phase == TouchPhase.Ended);
        // An id that comes back after ending begins again.
        var fourth = Step(tracker, new TouchSample(7, new(100, 100)), new TouchSample(4, new(50, 50)));
        Assert.Contains(fourth, t => t.fingerId == 4 && t.phase == TouchPhase.Began);
        // Both fingers are cancelled in the next frame, even though 7 is still reported down, so
        // that frame holds two touches and neither is Stationary or Ended.
        tracker.CancelAll();
        var fifth = Step(tracker, new TouchSample(7, new(100, 100)));
        Assert.All(fifth, t => Assert.Equal(TouchPhase.Canceled, t.phase));
        Assert.Equal(2, fifth.Count);
    }

    [Fact]
    public void Key_and_mouse_edges_last_one_frame()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var input = new ScriptedInputSource();
        // The full name is needed because inside this namespace a bare Input means the test
        // namespace, not the class.
        MallowDash.Platform.Input.source = input;
        input.keysHeld.Add(KeyCode.A);
        input.MouseDown(new(5, 5));
        host.Step();
        Assert.True(MallowDash.Platform.Input.GetKeyDown(KeyCode.A) && MallowDash.Platform.Input.GetKey(KeyCode.A) && MallowDash.Platform.Input.GetMouseButtonDown(0));
        // Pins the number behind the key, so renumbering the enum fails here.
        Assert.Equal(97, (int)KeyCode.A);
        host.Step();
        Assert.False(MallowDash.Platform.Input.GetKeyDown(KeyCode.A) || MallowDash.Platform.Input.GetMouseButtonDown(0));
        Assert.True(MallowDash.Platform.Input.GetKey(KeyCode.A) && MallowDash.Platform.Input.GetMouseButton(0));
        // Releasing takes effect at the next step, which must report the key and button as up for
        // that frame. The mouse also drives touch 0, which ends with the button.
        input.keysHeld.Clear();
        input.MouseUp();
        host.Step();
        Assert.True(MallowDash.Platform.Input.GetKeyUp(KeyCode.A) && MallowDash.Platform.Input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Ended, MallowDash.Platform.Input.GetTouch(0).phase);
    }
}
