/*
 * Feeds scripted device states through DesktopInputSource and checks what the game then reads from
 * the platform's input class or receives as UI events. Each test creates an engine host, queues
 * one action per frame in a FakeDeviceReader, installs the source and steps the host, which
 * consumes one action per step. Window coordinates run downwards and game coordinates upwards, so
 * expected y values are the window height minus the scripted y. Touches and key-down flags
 * describe the current frame only, so tests that follow them read them after each step.
 */
using System.Numerics;
using MallowDash.Desktop.Input;
using MallowDash.Platform;
using PlatformInput = MallowDash.Platform.Input;

namespace MallowDash.Desktop.Tests;

/// <summary>Plays back device states frame by frame, as Raylib would report them.</summary>
internal sealed class FakeDeviceReader : IDeviceReader
{
    /// <summary>
    /// One action per frame, run in order. Once the queue is empty, a read sets nothing but the
    /// window height, which amounts to an idle device.
    /// </summary>
    public readonly Queue<Action<DeviceState>> frames = new();
    /// <summary>
    /// The height from which y is flipped. Tests that set Screen.height to 1920 set this to 1920
    /// too, so that window and screen pixels match.
    /// </summary>
    public int windowHeight = 960;

    public void Read(DeviceState state)
    {
        // Set before the scripted action runs, so an action may still override it for its frame.
        state.windowHeight = windowHeight;
        if (frames.Count > 0) frames.Dequeue()(state);
    }

    /// <summary>
    /// Queues one frame with the pointer at a window position, y down. Returning the reader lets a
    /// whole gesture be chained.
    /// </summary>
    public FakeDeviceReader Mouse(float x, float y, bool down)
    {
        frames.Enqueue(s => { s.mousePosition = new(x, y); s.leftButtonDown = down; });
        return this;
    }
}

/// <summary>
/// Classes in the same xUnit collection don't run in parallel with each other, so these tests take
/// turns with the others that name it.
/// </summary>
[Collection(RaylibCollection.Name)]
public class DesktopInputTests
{
    [Fact]
    public void Mouse_drag_in_the_window_arrives_as_finger_0_with_phases_and_y_up()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var reader = new FakeDeviceReader()
            .Mouse(100, 200, down: false)        // hovering
            .Mouse(100, 200, down: true)         // press
            .Mouse(100, 200, down: true)         // held still
            .Mouse(160, 260, down: true)         // drag
            .Mouse(220, 300, down: true)
            .Mouse(220, 300, down: false)        // release
            .Mouse(230, 300, down: false);
        PlatformInput.source = new DesktopInputSource(reader);

        var seen = new List<string>();
        // One step for each of the seven queued frames. Hovering before the press and after the
        // release yields no touch, which leaves five entries.
        for (int i = 0; i < 7; i++)
        {
            host.Step();
            for (int t = 0; t < PlatformInput.touchCount; t++)
            {
                var touch = PlatformInput.GetTouch(t);
                seen.Add($"{touch.fingerId}:{touch.phase}@{touch.position.X},{touch.position.Y}");
            }
        }
        // With a height of 960, y 200 becomes 760, 260 becomes 700 and 300 becomes 660.
        Assert.Equal([
            "0:Began@100,760", "0:Stationary@100,760", "0:Moved@160,700", "0:Moved@220,660", "0:Ended@220,660",
        ], seen);
        Assert.True(PlatformInput.mousePresent);
        // The mouse position follows the pointer even with no button held: this is the last hover,
        // 960 - 300 = 660.
        Assert.Equal(new Vector2(230, 660), PlatformInput.mousePosition);
    }

    [Fact]
    public void A_mouse_drag_drives_the_ui_drag_events()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var drags = new List<Vector2>();
        EngineHost.Build(() =>
        {
            var canvas = new GameObject("canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var pad = new GameObject("pad");
            pad.transform.SetParent(canvas.transform, false);
            // Stretched over the whole canvas, so the scripted points all land on the pad.
            pad.AddComponent<RectTransform>().Stretch();
            pad.AddComponent<Image>();
            pad.AddComponent<DragProbe>().positions = drags;
        });
        Screen.width = 1080;
        Screen.height = 1920;
        var reader = new FakeDeviceReader { windowHeight = 1920 }
            .Mouse(500, 1000, true).Mouse(540, 1000, true).Mouse(600, 900, true).Mouse(600, 900, false);
        PlatformInput.source = new DesktopInputSource(reader);
        host.Step(4);
        // Only the two frames that move with the button held raise OnDrag; the press and the
        // release do not. The y values are 1920 - 1000 = 920 and 1920 - 900 = 1020.
        Assert.Equal([new Vector2(540, 920), new Vector2(600, 1020)], drags);
    }

    private sealed class DragProbe : Behaviour, IDragHandler
    {
        /// <summary>
        /// The test's own list, assigned while the scene is built so that it is there before the
        /// first drag event.
        /// </summary>
        public List<Vector2> positions = null!;
        public void OnDrag(PointerEventData eventData) => positions.Add(eventData.position);
    }

    [Fact]
    public void Real_touch_points_keep_their_ids_and_focus_loss_cancels_them()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var reader = new FakeDeviceReader();
        reader.frames.Enqueue(s => { s.touchPoints.Add((5, new(10, 10))); s.touchPoints.Add((9, new(50, 50))); s.leftButtonDown = true; });
        // The points come in the opposite order, so phases must be matched by id. Matched by
        // position in the list, both fingers would seem to have jumped.
        reader.frames.Enqueue(s => { s.touchPoints.Add((9, new(50, 50))); s.touchPoints.Add((5, new(10, 40))); s.leftButtonDown = true; });
        // The touch points are gone in this frame too, yet the fingers must end as Canceled, not
        // Ended, because focus was lost.
        reader.frames.Enqueue(s => { s.focused = false; });
        // Sets nothing, yet focus is expected back: each frame starts from default values, so a
        // script must repeat whatever is still held.
        reader.frames.Enqueue(s => { });
        PlatformInput.source = new DesktopInputSource(reader);

        host.Step();
        Assert.Equal([(5, TouchPhase.Began), (9, TouchPhase.Began)], Touches());   // no extra finger 0 from the mouse
        host.Step();
        Assert.Equal([(9, TouchPhase.Stationary), (5, TouchPhase.Moved)], Touches());
        Assert.True(PlatformInput.windowFocused);
        host.Step();
        // Sorted by id, so the order in which the cancelled fingers are reported doesn't matter.
        Assert.Equal([(5, TouchPhase.Canceled), (9, TouchPhase.Canceled)], Touches().OrderBy(t => t.Item1));
        Assert.False(PlatformInput.windowFocused);       // the race reads this and pauses
        host.Step();
        Assert.Empty(Touches());
        Assert.True(PlatformInput.windowFocused);

        static List<(int, TouchPhase)> Touches() =>
            Enumerable.Range(0, PlatformInput.touchCount).Select(i => (PlatformInput.GetTouch(i).fingerId, PlatformInput.GetTouch(i).phase)).ToList();
    }

    [Fact]
    public void Keys_are_renumbered_and_sticks_get_a_dead_zone_with_y_up()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var reader = new FakeDeviceReader();
        reader.frames.Enqueue(s =>
        {
            // Six codes go in and five keys come out: 999 has no mapping and is dropped.
            s.keysDown.AddRange([65, 32, 262, 265, 256, 999]);   // A, space, right, up, escape, unknown
            s.gamepadAvailable = true;
            s.gamepadAxes[0] = 0.1f;                              // left stick: a drift inside the dead zone
            s.gamepadAxes[1] = -0.05f;
            s.gamepadAxes[3] = -1f;                               // right stick pushed up (Raylib's y is down)
            s.gamepadButtons[(int)GamepadButton.South] = true;
        });
        PlatformInput.source = new DesktopInputSource(reader);
        host.Step();
        Assert.Equal(new[] { KeyCode.A, KeyCode.Space, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.Escape }.Order(), PlatformInput.keysHeld.Order());
        // The game's key numbers differ from Raylib's, where A is 65, so codes must pass through
        // KeyMap.
        Assert.Equal(97, (int)KeyCode.A);
        Assert.True(PlatformInput.GetKeyDown(KeyCode.A));
        // Compared exactly: inside the dead zone the result is zero, not merely a small number.
        Assert.Equal((0f, 0f), (PlatformInput.GetGamepadAxis(GamepadAxis.LeftX), PlatformInput.GetGamepadAxis(GamepadAxis.LeftY)));
        Assert.Equal(1f, PlatformInput.GetGamepadAxis(GamepadAxis.RightY), 3);
        Assert.True(PlatformInput.GetGamepadButtonDown(GamepadButton.South));
        Assert.Equal(KeyCode.Z, KeyMap.FromRaylib(90));
        Assert.Equal(KeyCode.Alpha7, KeyMap.FromRaylib(55));
        Assert.Equal(KeyCode.F12, KeyMap.FromRaylib(301));
        Assert.Equal(KeyCode.Return, KeyMap.FromRaylib(257));
    }

    // A click from a tool, a quick tap or a fast run of key taps can press and release between two
    // frames. Each press must still reach the game once: a button clicked, a key seen going down, a
    // pad button seen going down, and three taps in three frames are three presses, not two.
    [Fact]
    public void Every_press_counts_once_even_when_released_within_the_frame()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        int clicks = 0;
        EngineHost.Build(() =>
        {
            var canvas = new GameObject("canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var button = new GameObject("button");
            button.transform.SetParent(canvas.transform, false);
            // Covers the whole canvas, so the click at (500, 900) hits it.
            button.AddComponent<RectTransform>().Stretch();
            button.AddComponent<Image>();
            button.AddComponent<Button>().onClick.AddListener(() => clicks++);
        });
        Screen.width = 1080;
        Screen.height = 1920;
        var reader = new FakeDeviceReader { windowHeight = 1920 };
        const int space = 32, enter = 257;
        // Frame 1: a click pressed and released inside the frame, and Enter tapped the same way.
        reader.frames.Enqueue(s => { s.mousePosition = new(500, 900); s.leftButtonPresses = 1; s.keysPressed.Add(enter); });
        // Frames 2-4: Space tapped once in each frame, never down when the frame read it; then
        // two taps of Space inside frame 5 and a pad button tapped inside it too.
        for (int i = 0; i < 3; i++) reader.frames.Enqueue(s => { s.mousePosition = new(500, 900); s.keysPressed.Add(space); });
        reader.frames.Enqueue(s =>
        {
            s.mousePosition = new(500, 900);
            // GetKeyDown can report a key just once per frame, so the second tap has to be carried
            // over to a later frame.
            s.keysPressed.AddRange([space, space]);
            s.gamepadAvailable = true;
            // Only the press count is set; gamepadButtons stays false, as for a button already
            // released when the frame is read.
            s.gamepadButtonPresses[(int)GamepadButton.South] = 1;
        });
        // Idle frames that leave room for carried-over presses and their releases to play out.
        // With the five scripted frames they make the 13 steps below.
        for (int i = 0; i < 8; i++) reader.frames.Enqueue(s => { s.mousePosition = new(500, 900); s.gamepadAvailable = true; });
        PlatformInput.source = new DesktopInputSource(reader);

        int spaces = 0, enters = 0, pads = 0;
        for (int frame = 0; frame < 13; frame++)
        {
            host.Step();
            if (PlatformInput.GetKeyDown(KeyCode.Space)) spaces++;
            if (PlatformInput.GetKeyDown(KeyCode.Return)) enters++;
            if (PlatformInput.GetGamepadButtonDown(GamepadButton.South)) pads++;
        }
        // Five spaces: one from each of frames 2 to 4 and two from frame 5. A press lost or
        // reported twice would change one of these counts.
        Assert.Equal((1, 1, 5, 1), (clicks, enters, spaces, pads));
    }
}
