/*
 * Checks the on-screen buttons through the static key queries of MobileInputRig, which game code
 * uses in place of a keyboard. A pointer call between steps sets a button's flags, the updates of
 * the next frame see them, and the button's own late step then clears the down and up flags. Most
 * tests compare a probe's readings, one tuple of held, down and up per frame, with an exact
 * sequence, so the number of steps and the place of each pointer call matter. The host and the log
 * come from the base class.
 */
namespace MallowDash.Game.Tests.Controls;

public sealed class ButtonTests : InputTestBase
{
    /// <summary>
    /// One blank event serves all direct button calls, so those results cannot depend on a pointer
    /// position. The stick needs a real one and gets it from StickPointer.
    /// </summary>
    private static readonly PointerEventData Pointer = new();

    /// <summary>Records (GetKey, GetKeyDown, GetKeyUp) of a key as an ordinary component sees them.</summary>
    private static Probe<(bool key, bool down, bool up)> Watch(KeyCode key) =>
        Probe<(bool, bool, bool)>.Add(() => (MobileInputRig.GetKey(key), MobileInputRig.GetKeyDown(key), MobileInputRig.GetKeyUp(key)));

    [Fact]
    public void HeldOnlyFromTheFrameAfterThePressUntilTheRelease()
    {
        var scene = new InputRigScene(KeyCode.A);
        var button = scene.Buttons[KeyCode.A];
        var probe = Watch(KeyCode.A);

        button.OnPointerDown(Pointer);
        host.Step(3);
        button.OnPointerUp(Pointer);
        host.Step(2);

        // Five frames: press, two held, release, idle. In an update, down and held are never true
        // together, because the key counts as held only once the late step has cleared the down
        // flag.
        Assert.Equal([(false, true, false), (true, false, false), (true, false, false), (false, false, true), (false, false, false)],
            probe.Updates);
        // The buttons' late step runs before any ordinary late step: there the flags are already cleared,
        // so a late reader sees the key held from the press frame on.
        Assert.Equal([(true, false, false), (true, false, false), (true, false, false), (false, false, false), (false, false, false)],
            probe.Lates);
    }

    [Fact]
    public void PressedAndReleasedInOneFrameIsDownAndUpButNotHeld()
    {
        var scene = new InputRigScene(KeyCode.Space);
        var button = scene.Buttons[KeyCode.Space];
        var probe = Watch(KeyCode.Space);

        button.OnPointerDown(Pointer);
        button.OnPointerUp(Pointer);
        host.Step(2);

        // The release does not cancel the press. Both flags last until the late step, so even a
        // tap shorter than a frame is seen once.
        Assert.Equal([(false, true, true), (false, false, false)], probe.Updates);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void SwitchingAButtonOffReportsARelease_UntilItsFirstLateStepBackOn()
    {
        var scene = new InputRigScene(KeyCode.B);
        var button = scene.Buttons[KeyCode.B];
        var probe = Watch(KeyCode.B);

        // Never pressed: switching it off still reports it going up, frame after frame while it is off.
        button.gameObject.SetActive(false);
        host.Step(3);
        Assert.All(probe.Updates, v => Assert.Equal((false, false, true), v));

        button.gameObject.SetActive(true);
        host.Step(2);
        // Skip(3) drops the frames spent switched off. The first update after switching on still
        // reads the old up flag, because the late step that clears it has not run yet.
        Assert.Equal([(false, false, true), (false, false, false)], probe.Updates.Skip(3));

        // Held when disabled: released.
        button.OnPointerDown(Pointer);
        host.Step();
        // Only the component is disabled this time, and no step follows: the release is recorded
        // during the assignment itself.
        button.enabled = false;
        Assert.False(button.IsPressed);
        Assert.True(button.UpThisFrame);
    }

    [Fact]
    public void KeysWithoutAButtonAreNeverHeldAndADuplicateKeyStaysWithTheFirstButton()
    {
        var scene = new InputRigScene(KeyCode.A, KeyCode.C, KeyCode.A);
        var first = scene.Rig.ButtonsInRig[0];
        var second = scene.Rig.ButtonsInRig[2];

        // Three buttons give two entries, since the registry holds one button per key. The
        // duplicate stays in ButtonsInRig at index 2 but is not what a query for A finds.
        Assert.Equal(2, scene.Rig.RegisteredButtons.Count);
        Assert.Same(first, scene.Rig.RegisteredButtons[KeyCode.A]);
        Assert.Equal(1, log.Count("Two buttons of the touch rig carry the key A; the first one keeps it.", LogLevel.Warning));

        second.OnPointerDown(Pointer);
        host.Step(2);
        Assert.False(MobileInputRig.GetKey(KeyCode.A));
        first.OnPointerDown(Pointer);
        host.Step(2);
        Assert.True(MobileInputRig.GetKey(KeyCode.A));
        // A key with no button reads as false in all three queries instead of throwing.
        Assert.False(MobileInputRig.GetKey(KeyCode.Z));
        Assert.False(MobileInputRig.GetKeyDown(KeyCode.Z));
        Assert.False(MobileInputRig.GetKeyUp(KeyCode.Z));
    }

    [Fact]
    public void ATapOnTheScreenPressesTheButtonThroughTheEventSystem()
    {
        var input = new ScriptedInputSource();
        MallowDash.Platform.Input.source = input;
        var scene = new InputRigScene(KeyCode.A);
        var probe = Watch(KeyCode.A);
        var centre = scene.Buttons[KeyCode.A].GetComponent<RectTransform>()!.position;

        // The down flag appears in the very first update, so the event system delivers the finger
        // to the button before ordinary components update in that frame.
        input.FingerDown(0, centre);
        host.Step(2);
        input.FingerUp(0);
        host.Step();

        Assert.Equal([(false, true, false), (true, false, false), (false, false, true)], probe.Updates);
    }

    [Fact]
    public void TheInputLoggerReportsTheAButtonAndTheStickEveryFrame()
    {
        var scene = new InputRigScene(KeyCode.A);
        EngineHost.Build(() => new GameObject("Logger").AddComponent<TestInput>());

        scene.Buttons[KeyCode.A].OnPointerDown(Pointer);
        // The stick is never released, so its two values are logged in all three frames, each time
        // after the line for the key.
        scene.Stick.OnPointerDown(InputRigScene.StickPointer(0.5f, -0.25f));
        host.Step(2);
        scene.Buttons[KeyCode.A].OnPointerUp(Pointer);
        host.Step();

        Assert.Equal(1, log.Count("A Down"));
        Assert.Equal(1, log.Count("A Pressed"));
        Assert.Equal(1, log.Count("A Up"));
        // Order 0 and created after the stick: it reads the stick's value of the same frame.
        Assert.Equal(["0.5", "-0.25", "A Pressed", "0.5", "-0.25", "A Up", "0.5", "-0.25"],
            log.Messages(LogLevel.Info).Skip(1));
        // Nine lines are expected in total. The sequence above skips this first one, which is
        // checked here.
        Assert.Equal("A Down", log.Messages(LogLevel.Info).First());
    }
}
