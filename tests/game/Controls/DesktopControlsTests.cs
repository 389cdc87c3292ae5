/*
 * Checks that keyboard and gamepad work the touch rig as fingers would. A test builds the rig
 * scene, sets keys, buttons or touches on the fake devices, steps the host and compares the rig's
 * axes, the knob, the recorded swipes or the pause clicks. While the stick is shown, direction
 * keys move it; once the horizontal axis is disabled, left and right become MouseX movement and
 * the jump keys become upward swipes. Fake keys stay down until cleared, so a fresh press needs a
 * stepped frame without the key in between. The last class sends the same keys through to a real
 * character.
 */
using MallowDash.Game.Tests.Character;

namespace MallowDash.Game.Tests.Controls;

public sealed class DesktopControlsTests : InputTestBase
{
    /// <summary>
    /// Reads the axes from the rig rather than from the knob, so a test can check that the reported
    /// value and the drawn stick agree.
    /// </summary>
    private static Vector2 Stick() => new(MobileInputRig.GetAxis(InputAxis.Horizontal), MobileInputRig.GetAxis(InputAxis.Vertical));

    /// <summary>
    /// Compares each component on its own. The default tolerance suits axis values up to 1; knob
    /// positions are larger numbers and are given a wider one.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-4f)
    {
        Assert.InRange(actual.X, expected.X - tolerance, expected.X + tolerance);
        Assert.InRange(actual.Y, expected.Y - tolerance, expected.Y + tolerance);
    }

    /// <summary>
    /// Two keys at right angles are held to length 1, so each part is 1 / sqrt(2) = 0.7071, and
    /// opposite keys cancel to 0. Arrows and letters both have to work.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.RightArrow }, 1f, 0f)]
    [InlineData(new[] { KeyCode.A }, -1f, 0f)]
    [InlineData(new[] { KeyCode.W, KeyCode.D }, 0.70710677f, 0.70710677f)]
    [InlineData(new[] { KeyCode.DownArrow, KeyCode.LeftArrow }, -0.70710677f, -0.70710677f)]
    [InlineData(new[] { KeyCode.UpArrow, KeyCode.DownArrow }, 0f, 0f)]
    public void KeysSteerTheShownStickInTheSameFrame(KeyCode[] keys, float x, float y)
    {
        var scene = new InputRigScene(withDesktop: true);
        var probe = Probe<Vector2>.Add(Stick);

        foreach (var key in keys) devices.Keys.Add(key);
        host.Step(2);
        // The first reading, from the very frame in which the keys went down: a controller that
        // lagged by a frame would still show zero here.
        AssertNear(new Vector2(x, y), probe.Updates[0]);
        AssertNear(InputRigScene.StickCentre + new Vector2(x, y) * InputRigScene.Travel, scene.Knob.position, 1e-3f);

        devices.Keys.Clear();
        host.Step();
        AssertNear(Vector2.Zero, probe.Updates[^1]);
        Assert.Equal(InputRigScene.StickCentre, scene.Knob.position);
        Assert.Empty(swipes.Swipes); // W steers here; it is no jump while the stick is shown
    }

    // The device layer takes off the dead zone (see the desktop input); the controls take the stick as given.
    [Theory]
    [InlineData(0.1f, 0f, 0.1f, 0f)]
    [InlineData(0.6f, 0f, 0.6f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(1f, 1f, 0.70710677f, 0.70710677f)]   // a square gate's corner is held to the circle
    public void TheGamepadsLeftStickSteersAsTheDeviceGivesIt(float gx, float gy, float x, float y)
    {
        new InputRigScene(withDesktop: true);
        devices.GamepadAxes[(int)GamepadAxis.LeftX] = gx;
        devices.GamepadAxes[(int)GamepadAxis.LeftY] = gy;
        host.Step();
        // The vertical sign passes through unchanged as well: -1 from the device stays -1 on the
        // axis.
        AssertNear(new Vector2(x, y), Stick());
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void AHeldTurnKeyMovesAsFarInASecondWhateverTheFrameRate(int framesPerSecond)
    {
        // Turning has to scale with the frame time. At 30 frames per second a frame brings 72 * 60
        // / 30 = 144, at 144 it brings 30, and either way a second adds up to 4320.
        host.FrameSeconds = 1f / framesPerSecond;
        var scene = new InputRigScene(withDesktop: true);
        scene.Desktop!.turnSpeed = 72f;
        // Disabling the horizontal axis hides the stick, and only then do the turn keys feed
        // MouseX.
        MobileInputRig.DisableAxis(InputAxis.Horizontal);
        var mouse = Probe<float>.Add(() => MobileInputRig.GetAxis(InputAxis.MouseX));

        devices.Keys.Add(KeyCode.RightArrow);
        host.Step(framesPerSecond);

        Assert.InRange(mouse.Updates.Sum(), 72f * 60f * 0.999f, 72f * 60f * 1.001f);
    }

    [Fact]
    public void WithTheStickHiddenLeftAndRightTurnAsFingerMovementAndJumpKeysSwipeUpOncePerPress()
    {
        var scene = new InputRigScene(withDesktop: true);
        scene.Desktop!.turnSpeed = 60f;
        MobileInputRig.DisableAxis(InputAxis.Horizontal);
        var mouse = Probe<float>.Add(() => MobileInputRig.GetAxis(InputAxis.MouseX));

        devices.Keys.Add(KeyCode.LeftArrow);
        devices.Keys.Add(KeyCode.Space);
        // Space is held for three frames but counts as one press, while the held left arrow turns
        // in each of the three.
        host.Step(3);
        devices.Keys.Clear();
        devices.Keys.Add(KeyCode.D);
        devices.GamepadButtons[(int)GamepadButton.South] = true;
        host.Step();
        devices.Keys.Clear();
        // W steers while the stick is shown, but with it hidden it is a jump key: this frame adds
        // a swipe and no turning.
        devices.Keys.Add(KeyCode.W);
        host.Step();

        // Three frames of left, one of D to the right, then W alone. At 60 frames per second a
        // frame's movement equals turnSpeed, hence 60.
        Assert.Equal([-60f, -60f, -60f, 60f, 0f], mouse.Updates);
        // The movement is gone by the later reading of the same frame, so it cannot be applied a
        // second time there.
        Assert.All(mouse.Lates, v => Assert.Equal(0f, v));
        Assert.Equal(["Up", "Up", "Up"], swipes.Swipes); // Space, the gamepad's A, then W
        AssertNear(Vector2.Zero, Stick());
    }

    [Fact]
    public void AStickHiddenWhileTheKeysHoldItIsLetGo()
    {
        var scene = new InputRigScene(withDesktop: true);
        devices.Keys.Add(KeyCode.RightArrow);
        host.Step();
        AssertNear(new Vector2(1f, 0f), Stick());

        // The key is still down through the hidden frame and is cleared only once the axis is
        // back. Neither the axis nor the knob may keep the push to the right from before.
        MobileInputRig.DisableAxis(InputAxis.Horizontal);
        host.Step();
        MobileInputRig.EnableAxis(InputAxis.Horizontal);
        devices.Keys.Clear();
        host.Step();

        AssertNear(Vector2.Zero, Stick());
        Assert.Equal(InputRigScene.StickCentre, scene.Knob.position);
    }

    [Fact]
    public void KeysPressTheOnScreenButtonsThatStandForThem()
    {
        new InputRigScene(withDesktop: true, KeyCode.E);
        var probe = Probe<(bool, bool, bool)>.Add(() => (MobileInputRig.GetKey(KeyCode.E), MobileInputRig.GetKeyDown(KeyCode.E), MobileInputRig.GetKeyUp(KeyCode.E)));

        devices.Keys.Add(KeyCode.E);
        host.Step(2);
        devices.Keys.Clear();
        host.Step();

        // The tuples hold GetKey, GetKeyDown and GetKeyUp in that order. In the frame of the press
        // only GetKeyDown is true; GetKey follows one frame later.
        Assert.Equal([(false, true, false), (true, false, false), (false, false, true)], probe.Updates);
    }

    [Fact]
    public void LosingTheWindowsFocusPausesOnceAndRegainingItDoesNotResume()
    {
        var scene = new InputRigScene(withDesktop: true);
        var pause = AddPauseButton(scene);
        int clicks = 0;
        // As the level flow does: the pause takes the touch rig (and these controls) off.
        pause.onClick.AddListener(() => { clicks++; scene.Rig.gameObject.SetActive(false); });
        scene.Desktop!.pauseButton = pause;
        host.Step(3);
        Assert.Equal(0, clicks);

        devices.WindowFocused = false;
        // Five frames without focus must give a single click. The listener has switched the rig
        // off by then, and nothing here switches it on again.
        host.Step(5);
        Assert.Equal(1, clicks);
        devices.WindowFocused = true;
        host.Step(5);
        Assert.Equal(1, clicks);
        Assert.False(scene.Rig.gameObject.activeSelf);
    }

    [Fact]
    public void ReboundKeysSteerAndTheArrowsStillDo()
    {
        new InputRigScene(withDesktop: true);
        // Only the binding for Left changes: J takes over from A, while the left arrow steers
        // whatever the binding says.
        KeyBindings.Set(RaceAction.Left, KeyCode.J);
        devices.Keys.Add(KeyCode.J);
        host.Step();
        AssertNear(new Vector2(-1f, 0f), Stick());
        devices.Keys.Clear();
        devices.Keys.Add(KeyCode.A);        // no longer bound
        host.Step();
        AssertNear(Vector2.Zero, Stick());
        devices.Keys.Clear();
        devices.Keys.Add(KeyCode.LeftArrow);
        host.Step();
        AssertNear(new Vector2(-1f, 0f), Stick());
    }

    [Fact]
    public void EscapePressesThePauseButtonOnlyWhileItCanBeClicked()
    {
        var scene = new InputRigScene(withDesktop: true);
        var pause = AddPauseButton(scene);
        int clicks = 0;
        pause.onClick.AddListener(() => clicks++);

        devices.Keys.Add(KeyCode.Escape);
        // No pause button has been assigned yet, so Escape has nothing to press and must simply do
        // nothing.
        host.Step(3); // held: one press
        Assert.Equal(0, clicks);

        scene.Desktop!.pauseButton = pause;
        devices.Keys.Clear();
        host.Step();
        devices.Keys.Add(KeyCode.Escape);
        host.Step();
        Assert.Equal(1, clicks);

        // Two obstacles are tried one after the other: first a button that is not interactable,
        // then one that is interactable again but inactive. The count stays at 1 through both.
        pause.interactable = false;
        devices.Keys.Clear();
        host.Step();
        devices.Keys.Add(KeyCode.Escape);
        host.Step();
        pause.interactable = true;
        pause.gameObject.SetActive(false);
        devices.Keys.Clear();
        host.Step();
        devices.Keys.Add(KeyCode.Escape);
        host.Step();
        Assert.Equal(1, clicks);

        pause.gameObject.SetActive(true);
        devices.Keys.Clear();
        // The gamepad's Start button does the same as Escape once the button can be clicked again.
        devices.GamepadButtons[(int)GamepadButton.Start] = true;
        host.Step();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void APauseThatSwitchesTheRigOffFromEscapeAndBackOnLeavesTheKeysWorking()
    {
        // As the level flow pauses: the rig goes off (with these controls on it) and time stops.
        var scene = new InputRigScene(withDesktop: true);
        Button pause = null!;
        // This button is not put under the rig's root, unlike the one from AddPauseButton, so it
        // stays active when its own click switches the root off.
        EngineHost.Build(() =>
        {
            var go = new GameObject("gp_PauseButton");
            go.AddComponent<Image>();
            pause = go.AddComponent<Button>();
        });
        pause.onClick.AddListener(() =>
        {
            scene.Root.SetActive(false);
            Time.timeScale = 0f;
        });
        scene.Desktop!.pauseButton = pause;

        devices.Keys.Add(KeyCode.RightArrow);
        host.Step();
        // The right arrow is still held when the pause comes, so the stick is pushed over at the
        // moment the controls go off.
        devices.Keys.Add(KeyCode.Escape);
        host.Step(3);
        Assert.False(scene.Root.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        // Let go of while off: the knob went back to the centre.
        Assert.Equal(InputRigScene.StickCentre, scene.Knob.position);

        Time.timeScale = 1f;
        scene.Root.SetActive(true);
        devices.Keys.Clear();
        devices.Keys.Add(KeyCode.UpArrow);
        host.Step();
        // A clean (0, 1) shows that nothing of the earlier push to the right is left and that the
        // controls read keys again.
        AssertNear(new Vector2(0f, 1f), Stick());
    }

    [Fact]
    public void WithoutKeysOrGamepadTheRigBehavesAsWithoutDesktopControls()
    {
        var scene = new InputRigScene(withDesktop: true);
        var probe = Probe<Vector3>.Add(() => new Vector3(Stick(), MobileInputRig.GetAxis(InputAxis.MouseX)));

        // The finger on the stick is never lifted. Desktop controls that wrote a zero whenever no
        // key is down would wipe out its 0.5.
        scene.Stick.OnPointerDown(InputRigScene.StickPointer(0.5f, 0f));
        devices.Touches(FakeDevices.Began(0, 10f, 10f));
        host.Step();
        devices.Touches(FakeDevices.Moved(0, 30f, 10f));
        host.Step();
        devices.Touches(FakeDevices.Ended(0, 30f, 10f));
        host.Step();

        // The second finger moves from x = 10 to 30, so MouseX is 20 in that frame only, and the
        // same drag counts as one swipe to the right.
        Assert.Equal([new Vector3(0.5f, 0f, 0f), new Vector3(0.5f, 0f, 20f), new Vector3(0.5f, 0f, 0f)], probe.Updates);
        Assert.Equal(["Right"], swipes.Swipes);
    }

    /// <summary>
    /// Puts the button under the rig's root but does not connect it: Escape and loss of focus reach
    /// it only after the test assigns it to the desktop controls.
    /// </summary>
    private static Button AddPauseButton(InputRigScene scene)
    {
        Button pause = null!;
        EngineHost.Build(() =>
        {
            var go = new GameObject("gp_PauseButton");
            go.transform.SetParent(scene.Root.transform, false);
            go.AddComponent<Image>();
            pause = go.AddComponent<Button>();
        });
        return pause;
    }
}

/// <summary>The real character, physics and the whole input chain, driven by a fake keyboard.</summary>
public sealed class KeyboardDrivesTheCharacterTests : InputTestBase
{
    // Built in the constructor body: field initialisers run before the base class starts the engine.
    private readonly PlayerScene players;

    public KeyboardDrivesTheCharacterTests() => players = new();

    private Player Build(CharacterState state)
    {
        new InputRigScene(withDesktop: true);
        PlayerScene.AddGround(Vector3.Zero, new Vector2(60f, 60f));
        var player = players.AddCharacter(Vector3.Zero, state);
        EngineHost.Build(() =>
        {
            // AddCharacter wired in the scripted input. Replacing it makes the character follow
            // the rig, and so the fake keyboard.
            player.InputProvider = player.gameObject.AddComponent<PlayerInputProvider>();
            player.gameObject.AddComponent<PlayerUIManager>();
        });
        // Ten frames let the character settle and the joystick be shown or hidden to suit the
        // state, which the tests check first.
        host.Step(10);
        return player;
    }

    [Fact]
    public void InTheBridgeRaceTheArrowsWalkTheCharacterWhereTheyPoint()
    {
        var player = Build(CharacterState.BridgeRace);
        var start = player.transform.position;
        Assert.True(MobileInputRig.Instance!.Joystick!.gameObject.activeSelf);

        devices.Keys.Add(KeyCode.RightArrow);
        host.Step(120);

        // It turns from +z to +x at 200 degrees per second, walking all the while at 5 m/s: a quarter
        // circle of 1.43 m radius in 0.45 s, then 1.55 s straight on along +x.
        Assert.InRange(PlayerScene.Yaw(player.transform), 89f, 91f);
        var moved = player.transform.position - start;
        // The quarter circle adds 1.43 m to both x and z, and 1.55 s at 5 m/s adds 7.75 m to x:
        // about 9.18 and 1.43, inside these ranges.
        Assert.InRange(moved.X, 8.6f, 9.5f);
        Assert.InRange(moved.Z, 1.1f, 1.9f);

        devices.Keys.Clear();
        // Two frames for the release to take effect before the resting place is noted.
        host.Step(2);
        var stopped = player.transform.position;
        host.Step(30);
        Assert.InRange(PlayerScene.HorizontalDistance(player.transform.position, stopped), 0f, 0.01f);
    }

    [Fact]
    public void OnTheShortPathLeftTurnsTheRunningCharacterAndSpaceJumpsOnce()
    {
        var player = Build(CharacterState.ShortPath);
        Assert.False(MobileInputRig.Instance!.Joystick!.gameObject.activeSelf);
        float height = player.transform.position.Y;

        // 72 px a frame at 1.25 degrees per pixel-second: 90 degrees per second to the left.
        devices.Keys.Add(KeyCode.LeftArrow);
        host.Step(30);
        // 30 frames are half a second, so the turn is 45 degrees to the left of 0, which reads as
        // 315.
        Assert.InRange(PlayerScene.Yaw(player.transform), 313f, 317f);

        devices.Keys.Clear();
        // Drops whatever was logged so far, so the counts below belong to the jump alone.
        log.Clear();
        devices.Keys.Add(KeyCode.Space);
        host.Step(20);
        // Space stays down for all 20 frames, and still only one jump may be logged.
        Assert.Equal(1, log.Count("Jumppp"));
        Assert.Equal(1, log.Count("true", LogLevel.Info));

        host.StepUntil(() => player.transform.position.Y > height + 0.3f, 30, "the character to rise off the path");
    }
}
