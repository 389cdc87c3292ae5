/*
 * Checks how the on-screen stick turns a pointer position or a directly set value into axis values
 * and a knob position. Most tests call the stick's event handlers themselves, step the host once
 * so the stick publishes its value, and then read the rig's axes and the knob. Values are held to
 * the unit circle, with full travel reached where the knob's edge meets the background's edge.
 * Other tests cover hiding, destroying and resizing the stick, and the last one sends a mouse drag
 * through the event system. The rigs here have no desktop controls, so nothing else steers the
 * stick.
 */
namespace MallowDash.Game.Tests.Controls;

public sealed class JoystickTests : InputTestBase
{
    /// <summary>
    /// Reads through the rig as the game does, so a pointer event or a set value shows only after a
    /// step.
    /// </summary>
    private static Vector2 Axes() => new(MobileInputRig.GetAxis(InputAxis.Horizontal), MobileInputRig.GetAxis(InputAxis.Vertical));

    /// <summary>
    /// Checks x and y separately; knob positions use a wider tolerance since they are in pixels, a
    /// hundred times the axis value.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-4f)
    {
        Assert.InRange(actual.X, expected.X - tolerance, expected.X + tolerance);
        Assert.InRange(actual.Y, expected.Y - tolerance, expected.Y + tolerance);
    }

    [Theory]
    // Pointer in the stick's normalised coordinates (1 = 100 px from the centre) -> value.
    [InlineData(0.5f, 0f, 0.5f, 0f)]
    [InlineData(-0.3f, 0.4f, -0.3f, 0.4f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0.6f, -0.8f, 0.6f, -0.8f)]   // exactly on the circle stays
    [InlineData(3f, 4f, 0.6f, 0.8f)]         // far outside: length 1 towards the pointer
    [InlineData(-10f, 0f, -1f, 0f)]
    public void ThePointerGivesAValueInTheUnitCircleAndTheKnobFollowsIt(float px, float py, float vx, float vy)
    {
        var scene = new InputRigScene();

        scene.Stick.OnPointerDown(InputRigScene.StickPointer(px, py));
        // The value is published by the stick's per-frame step, not by the event.
        Assert.Equal(Vector2.Zero, Axes());
        host.Step();

        // For (3, 4) the pointer is 500 px from the centre. Dividing by the length 5 gives (0.6,
        // 0.8), so the knob stands at (360, 480).
        AssertNear(new Vector2(vx, vy), Axes());
        AssertNear(InputRigScene.StickCentre + new Vector2(vx, vy) * InputRigScene.Travel, scene.Knob.position, 1e-3f);
    }

    [Theory]
    // A value set directly (keys, a gamepad) -> what the stick reads and where the knob shows.
    [InlineData(0.5f, 0f, 0.5f, 0f)]
    [InlineData(-0.3f, 0.4f, -0.3f, 0.4f)]
    [InlineData(3f, 4f, 0.6f, 0.8f)]
    [InlineData(float.NaN, 1f, 0f, 0f)]
    [InlineData(float.PositiveInfinity, 0f, 0f, 0f)]
    public void AValueSetDirectlyReadsAndShowsAsThePointersWould(float x, float y, float vx, float vy)
    {
        var scene = new InputRigScene();

        // Takes the same route as a pointer: held to the circle and published by the next step.
        // One component that is not finite makes the whole vector zero, so (NaN, 1) loses its
        // valid y as well.
        scene.Stick.SetValue(new Vector2(x, y));
        Assert.Equal(Vector2.Zero, Axes());
        host.Step();

        AssertNear(new Vector2(vx, vy), Axes());
        AssertNear(InputRigScene.StickCentre + new Vector2(vx, vy) * InputRigScene.Travel, scene.Knob.position, 1e-3f);
        scene.Stick.SetValue(Vector2.Zero);
        host.Step();
        Assert.Equal(Vector2.Zero, Axes());
        Assert.Equal(InputRigScene.StickCentre, scene.Knob.position);
    }

    [Fact]
    public void FarOutsideTheKnobsEdgeTouchesTheBackgroundsEdge()
    {
        var scene = new InputRigScene();
        scene.Stick.OnPointerDown(InputRigScene.Pointer(5000f, InputRigScene.StickCentre.Y));
        host.Step();
        // At full travel the knob's centre is at x = 400 and its right edge at 450, which is also
        // the background's edge, 300 + 150.
        Assert.Equal(scene.Background.screenRect.xMax, scene.Knob.screenRect.xMax, 3);

        // The drag continues the same press without a release. The x deflection must vanish
        // completely as the pointer moves straight below the centre.
        scene.Stick.OnDrag(InputRigScene.Pointer(InputRigScene.StickCentre.X, -5000f));
        host.Step();
        Assert.Equal(scene.Background.screenRect.yMin, scene.Knob.screenRect.yMin, 3);
        AssertNear(new Vector2(0f, -1f), Axes());
    }

    [Fact]
    public void ReleaseOrDragEndCentresTheStick_ADragBeginChangesNothing()
    {
        var scene = new InputRigScene();
        scene.Stick.OnPointerDown(InputRigScene.StickPointer(0.5f, 0.5f));
        // The drag begins at the opposite corner, so using its position would turn the value
        // negative.
        scene.Stick.OnBeginDrag(InputRigScene.StickPointer(-1f, -1f));
        host.Step();
        AssertNear(new Vector2(0.5f, 0.5f), Axes());

        scene.Stick.OnPointerUp(InputRigScene.StickPointer(0.5f, 0.5f));
        host.Step();
        Assert.Equal(Vector2.Zero, Axes());
        Assert.Equal(InputRigScene.StickCentre, scene.Knob.position);

        scene.Stick.OnDrag(InputRigScene.StickPointer(0f, 1f));
        host.Step();
        // No pointer-up is sent here, so the end of the drag has to centre the stick by itself.
        scene.Stick.OnEndDrag(InputRigScene.StickPointer(0f, 1f));
        host.Step();
        Assert.Equal(Vector2.Zero, Axes());
    }

    [Fact]
    public void InASmallerWindowTheStickStillReachesFullTravelAtTheKnobsEdge()
    {
        // Half the reference size: the canvas draws at half scale, so 300 units are 150 pixels on
        // screen and the travel is (150 - 50) / 2 = 50 pixels, measured in the pointer's own units.
        Screen.width = 540;
        Screen.height = 960;
        var scene = new InputRigScene();
        var centre = scene.Background.position;
        // The background's position is in screen pixels, so it is (150, 200) here and not the
        // (300, 400) it was laid out with.
        Assert.Equal(InputRigScene.StickCentre * 0.5f, centre);

        // An offset of (25, -50) against 50 px of travel is (0.5, -1), of length 1.118; scaled
        // back to length 1 it is (0.447, -0.894).
        scene.Stick.OnPointerDown(InputRigScene.Pointer(centre.X + 25f, centre.Y - 50f));
        host.Step();

        AssertNear(new Vector2(0.4472136f, -0.8944272f), Axes());
        Assert.Equal(1f, Axes().Length(), 4);
        scene.Stick.OnDrag(InputRigScene.Pointer(centre.X + 50f, centre.Y));
        host.Step();
        AssertNear(new Vector2(1f, 0f), Axes());
        Assert.Equal(scene.Background.screenRect.xMax, scene.Knob.screenRect.xMax, 3);
    }

    [Fact]
    public void TheOffsetScalesOnlyTheKnobsTravel()
    {
        var scene = new InputRigScene();
        // Configuring again replaces the setup made by the scene. With an offset of 0.5 the knob
        // moves 50 px instead of 100, while the axis still reaches 1.
        scene.Stick.Configure(scene.Background, scene.Knob, offset: 0.5f);

        scene.Stick.OnPointerDown(InputRigScene.StickPointer(1f, 0f));
        host.Step();

        AssertNear(new Vector2(1f, 0f), Axes());
        AssertNear(InputRigScene.StickCentre + new Vector2(50f, 0f), scene.Knob.position, 1e-3f);
    }

    [Fact]
    public void DisablingEitherStickAxisHidesTheWholeStick_WhichKeepsItsLastValue()
    {
        var scene = new InputRigScene();
        scene.Stick.OnPointerDown(InputRigScene.StickPointer(-0.5f, 0.25f));
        host.Step();

        MobileInputRig.DisableAxis(InputAxis.Horizontal);
        // The stick goes inactive within the call, before a frame has run. Both axes share one
        // object, so disabling one hides both.
        Assert.False(scene.Stick.gameObject.activeSelf);
        host.Step(3);
        AssertNear(new Vector2(-0.5f, 0.25f), Axes());

        // Enables the axis that was not disabled: either one brings the whole stick back.
        MobileInputRig.EnableAxis(InputAxis.Vertical);
        Assert.True(scene.Stick.gameObject.activeSelf);

        // The mouse axes cannot be switched: they say so and change nothing.
        MobileInputRig.DisableAxis(InputAxis.MouseX);
        MobileInputRig.EnableAxis(InputAxis.MouseY);
        MobileInputRig.DisableAxis((InputAxis)42);
        // Three calls but two messages: the undefined axis 42 is ignored silently.
        Assert.Equal(2, log.Count("Not Supported", LogLevel.Info));
        Assert.True(scene.Stick.gameObject.activeSelf);
    }

    [Fact]
    public void WithoutItsStickTheRigStillAnswersTheMouseAxes()
    {
        var scene = new InputRigScene();
        // Deflected before it is destroyed, so a value left over from the stick would show up in
        // the readings below.
        scene.Stick.OnPointerDown(InputRigScene.StickPointer(1f, 0f));
        host.Step();
        EngineObject.Destroy(scene.Stick.gameObject);
        // Lets a frame pass after the destruction before the probe starts reading.
        host.Step();
        var probe = Probe<Vector3>.Add(() => new Vector3(Axes(), MobileInputRig.GetAxis(InputAxis.MouseX)));

        devices.Touches(FakeDevices.Began(0, 10f, 10f));
        host.Step();
        devices.Touches(FakeDevices.Moved(0, 40f, 10f));
        host.Step();
        // With the stick gone, switching its axis must still return without an exception.
        MobileInputRig.DisableAxis(InputAxis.Horizontal);

        // The stick axes read zero, while the finger's move from x = 10 to 40 still gives 30 px.
        Assert.Equal([Vector3.Zero, new Vector3(0f, 0f, 30f)], probe.Updates);
    }

    [Fact]
    public void AKnobAsLargeAsItsBackgroundGivesZeroInsteadOfInfinity()
    {
        var scene = new InputRigScene();
        // A knob 300 px wide leaves (300 - 300) / 2 = 0 px of horizontal travel, so dividing the
        // pointer's 200 px by it would give infinity. The vertical axis must go on working.
        scene.Knob.sizeDelta = new Vector2(InputRigScene.BackgroundSize, 50f);

        scene.Stick.OnPointerDown(InputRigScene.StickPointer(2f, 0.5f));
        host.Step();

        var axes = Axes();
        Assert.Equal(0f, axes.X);
        Assert.Equal(0.4f, axes.Y, 4); // 50 px against (300 - 50) / 2 = 125 px of vertical travel
    }

    [Fact]
    public void AMouseDragOnTheStickSteersItThroughTheEventSystem()
    {
        var input = new ScriptedInputSource();
        // Replaces the fake devices set by the base class, so the mouse reaches the stick through
        // the event system and not through direct handler calls.
        MallowDash.Platform.Input.source = input;
        new InputRigScene();
        var probe = Probe<Vector2>.Add(Axes);

        input.MouseDown(InputRigScene.StickCentre);
        host.Step();
        input.MouseMove(InputRigScene.StickCentre + new Vector2(0f, 60f));
        host.Step();
        // The pointer is now far above the background, whose top edge is 150 px from the centre.
        // The drag still belongs to the stick, and the value stops at 1.
        input.MouseMove(InputRigScene.StickCentre + new Vector2(0f, 400f));
        host.Step();
        input.MouseUp();
        host.Step();

        // One reading per step. Each holds the value of the mouse event sent just before it, so
        // the stick follows the mouse within the same frame.
        Assert.Equal(4, probe.Updates.Count);
        AssertNear(Vector2.Zero, probe.Updates[0]);
        AssertNear(new Vector2(0f, 0.6f), probe.Updates[1]);
        AssertNear(new Vector2(0f, 1f), probe.Updates[2]);
        AssertNear(Vector2.Zero, probe.Updates[3]);
    }
}
