using static MallowDash.Game.Tests.Controls.FakeDevices;

namespace MallowDash.Game.Tests.Controls;

public sealed class RigTests : InputTestBase
{
    private const float Frame = 0.0625f; // exact in binary, so times add up to exact thresholds

    public RigTests() => host.FrameSeconds = Frame;

    /// <summary>A finger down at (100, 100), lifted <paramref name="frames"/> frames later moved by (dx, dy).</summary>
    private void Flick(int frames, float dx, float dy, int finger = 0)
    {
        devices.Touches(Began(finger, 100f, 100f));
        host.Step();
        for (int i = 1; i < frames; i++) host.Step();
        devices.Touches(Ended(finger, 100f + dx, 100f + dy));
        host.Step();
    }

    [Theory]
    // Thresholds 50 px and 0.5 s (8 frames): both comparisons are strict.
    [InlineData(8, 200f, 0f, "")]             // exactly the time
    [InlineData(7, 50f, 0f, "")]              // exactly the distance
    [InlineData(7, 0f, -50f, "")]
    [InlineData(7, 50.5f, 0f, "Right")]
    [InlineData(7, 0f, -51f, "Down")]
    [InlineData(1, 60f, 60f, "Right,Up")]     // a quick flick up and to the right: horizontal first
    [InlineData(2, -80f, -60f, "Left,Down")]
    [InlineData(2, -200f, 50f, "Left")]       // straight left: the small rise stays within the threshold
    [InlineData(30, 500f, 500f, "")]          // a slow drag, however far
    public void SwipesNeedMoreThanTheDistanceInLessThanTheTime(int frames, float dx, float dy, string expected)
    {
        var scene = new InputRigScene();
        scene.Rig.SwipeThreshold = 50f;
        scene.Rig.SwipeThresholdTime = 0.5f;

        Flick(frames, dx, dy);

        Assert.Equal(expected, string.Join(",", swipes.Swipes));
        Assert.Empty(scene.Rig.ActiveTouches);
    }

    [Theory]
    // The defaults: 1 pixel and 1 second (16 frames).
    [InlineData(15, 1.5f, "Right")]
    [InlineData(15, 1f, "")]
    [InlineData(16, 300f, "")]
    public void DefaultThresholdsCountAnyShortTouchThatMovesMoreThanAPixel(int frames, float dx, string expected)
    {
        var scene = new InputRigScene();
        Assert.Equal(1f, scene.Rig.SwipeThreshold);
        Assert.Equal(1f, scene.Rig.SwipeThresholdTime);

        Flick(frames, dx, 0f);

        Assert.Equal(expected, string.Join(",", swipes.Swipes));
    }

    [Fact]
    public void OnlyTheStartAndEndCount_AReturnToTheStartOrACancelRaisesNothing()
    {
        var scene = new InputRigScene();

        devices.Touches(Began(0, 100f, 100f));
        host.Step();
        devices.Touches(Moved(0, 400f, 500f));
        host.Step();
        devices.Touches(Ended(0, 100f, 100f));
        host.Step();
        Assert.Empty(swipes.Swipes);

        devices.Touches(Began(1, 100f, 100f));
        host.Step();
        devices.Touches(Moved(1, 400f, 100f));
        host.Step();
        Assert.Single(scene.Rig.ActiveTouches);
        devices.Touches(Canceled(1, 400f, 100f));
        host.Step();
        Assert.Empty(scene.Rig.ActiveTouches);
        Assert.Empty(swipes.Swipes);

        // Phases of a finger the rig has no record of are ignored.
        devices.Touches(Moved(7, 10f, 10f), Ended(8, 500f, 500f), Canceled(9, 1f, 1f));
        host.Step();
        Assert.Empty(swipes.Swipes);
        Assert.Empty(scene.Rig.ActiveTouches);
    }

    [Fact]
    public void MouseAxesHoldTheLaterTouchIndexsMovementForOneFrameOnly()
    {
        var scene = new InputRigScene();
        var probe = Probe<Vector2>.Add(() => new Vector2(MobileInputRig.GetAxis(InputAxis.MouseX), MobileInputRig.GetAxis(InputAxis.MouseY)));

        devices.Touches(Began(1, 100f, 100f), Began(2, 500f, 500f));
        host.Step();
        // Touch index 0 is finger 2, index 1 finger 1: the later index wins whatever the finger ids.
        devices.Touches(Moved(2, 530f, 540f), Moved(1, 90f, 120f));
        host.Step();
        devices.Touches(Still(2, 530f, 540f), Still(1, 90f, 120f));
        host.Step();
        devices.Touches(Moved(1, 95f, 120f));
        host.Step();

        Assert.Equal([Vector2.Zero, new Vector2(-10f, 20f), Vector2.Zero, new Vector2(5f, 0f)], probe.Updates);
        // The rig's late step runs before any ordinary one: late readers always see zero.
        Assert.All(probe.Lates, v => Assert.Equal(Vector2.Zero, v));
        Assert.Equal(new Vector2(95f, 120f), scene.Rig.ActiveTouches.Single(t => t.FingerID == 1).PositionLastFrame);
    }

    [Theory]
    // A finger lifted while the rig was off leaves its record; the next touch of that finger is
    // measured from the stale record's start, and the end takes out both records.
    [InlineData(2, "Right,Up")]   // the stale start is recent: a 10 px nudge reads as a flick from far away
    [InlineData(20, "")]          // the stale start is over a second old: even a real flick raises nothing
    public void AFingerLiftedWhileTheRigWasOffIsMatchedAgainstItsStaleRecord(int framesOff, string expected)
    {
        var scene = new InputRigScene();
        scene.Rig.SwipeThreshold = 50f;
        var probe = Probe<float>.Add(() => MobileInputRig.GetAxis(InputAxis.MouseX));

        devices.Touches(Began(3, 100f, 100f));
        host.Step();
        scene.Root.SetActive(false);
        devices.Touches(Ended(3, 120f, 100f));
        host.Step(framesOff);
        scene.Root.SetActive(true);
        Assert.Single(scene.Rig.ActiveTouches);

        devices.Touches(Began(3, 500f, 500f));
        host.Step();
        Assert.Equal(2, scene.Rig.ActiveTouches.Count);
        probe.Updates.Clear();
        devices.Touches(Moved(3, 510f, 500f));
        host.Step();
        devices.Touches(Ended(3, 510f, 500f));
        host.Step();

        Assert.Equal(410f, probe.Updates[0]); // from the stale record's last position (100), not 500
        Assert.Equal(expected, string.Join(",", swipes.Swipes));
        Assert.Empty(scene.Rig.ActiveTouches);
    }

    [Fact]
    public void RecordsAreEqualByFingerIdAlsoToATouch()
    {
        var a = new MobileInputRig.MobileTouchData { FingerID = 4, StartPosition = new Vector2(1f, 2f) };
        var b = new MobileInputRig.MobileTouchData { FingerID = 4, StartTime = 9f };
        var c = new MobileInputRig.MobileTouchData { FingerID = 5 };

        Assert.True(a.Equals(b));
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.Equal(4, a.GetHashCode());
        Assert.False(a.Equals(c));
        Assert.True(a.Equals((object)new Touch { fingerId = 4 }));
        Assert.False(a.Equals((object)new Touch { fingerId = 5 }));
        Assert.False(a.Equals((object)4));
        Assert.False(a.Equals(null));
    }

    [Fact]
    public void WithoutARigEveryAxisIsZeroAndTheQueriesDoNothingButSaySo()
    {
        Assert.Null(MobileInputRig.Instance);
        foreach (var axis in new[] { InputAxis.Horizontal, InputAxis.Vertical, InputAxis.MouseX, InputAxis.MouseY, (InputAxis)97 })
            Assert.Equal(0f, MobileInputRig.GetAxis(axis));
        Assert.False(MobileInputRig.GetKey(KeyCode.A));
        Assert.False(MobileInputRig.GetKeyDown(KeyCode.A));
        Assert.False(MobileInputRig.GetKeyUp(KeyCode.A));
        MobileInputRig.EnableAxis(InputAxis.Horizontal);
        MobileInputRig.DisableAxis(InputAxis.MouseX);

        // Every call looked for a rig and logged the miss; none got as far as "Not Supported".
        Assert.Equal(11, log.Count("No Rig Found", LogLevel.Info));
        Assert.Equal(0, log.Count("Not Supported"));
    }

    [Fact]
    public void TheFirstRigFoundStaysCachedWhileInactiveButAnInactiveOneIsNeverFound()
    {
        var scene = new InputRigScene();
        Assert.Same(scene.Rig, MobileInputRig.Instance);
        scene.Root.SetActive(false);
        Assert.Same(scene.Rig, MobileInputRig.Instance);

        // A second, inactive rig while the cache is empty: not found.
        var later = new InputRigScene();
        later.Root.SetActive(false);
        EngineObject.Destroy(scene.Root);
        host.Step();
        log.Clear();
        Assert.Null(MobileInputRig.Instance);
        Assert.Equal(1, log.Count("No Rig Found"));

        later.Root.SetActive(true);
        Assert.Same(later.Rig, MobileInputRig.Instance);
    }

    [Fact]
    public void TheLookupFollowsRigsSwitchedOnAndOffAndScenesReplaced()
    {
        InputRigScene first = null!;
        Scenes.Register("with rig", () => first = new InputRigScene());
        Scenes.Register("without rig", () => new GameObject("empty"));
        host.LoadScene("with rig");
        host.Step();
        Assert.Same(first.Rig, MobileInputRig.Instance);

        host.LoadScene("without rig");
        host.Step();
        log.Clear();
        Assert.Null(MobileInputRig.Instance);
        Assert.Null(MobileInputRig.Instance);
        Assert.Equal(2, log.Count("No Rig Found", LogLevel.Info));

        // A rig whose component is switched off is not active; switched on, it is found at once.
        var late = new InputRigScene();
        late.Rig.enabled = false;
        Assert.Null(MobileInputRig.Instance);
        late.Rig.enabled = true;
        Assert.Same(late.Rig, MobileInputRig.Instance);
    }

    [Fact]
    public void ARigCachedByAnEarlierEngineIsNotAnsweredFromAFreshOne()
    {
        var old = new InputRigScene();
        Assert.Same(old.Rig, MobileInputRig.Instance);

        host.Dispose();   // one engine at a time in a flow: the old one ends before the next starts
        using var fresh = new EngineHost(rethrowExceptions: true);
        Assert.Null(MobileInputRig.Instance);
        var current = new InputRigScene();
        Assert.Same(current.Rig, MobileInputRig.Instance);
    }
}
