/*
 * Drives the UI with scripted fingers and a mouse, and checks which object gets the presses,
 * clicks, drags and hover. Each test takes a host and an input source from UiTestScene, builds its
 * scene inside EngineHost.Build and steps the host before the results are read. Changes to the
 * input source take part in the next host.Step, so a press and its release need a step each.
 * UiTestScene.Host also sets the static screen size to 1080 by 1920, where the canvas scale is 1
 * and positions can be given directly in pixels.
 */
using System.Numerics;

namespace MallowDash.Platform.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// Both buttons are 300 wide and 200 high about their centres: the lower spans x 350 to 650 and
    /// the upper 400 to 700. So x 560 lies in both, while x 380 lies in the lower one alone.
    /// </summary>
    [Fact]
    public void Click_on_overlapping_buttons_reaches_only_the_top_one()
    {
        var (host, input) = UiTestScene.Host();
        using var _ = host;
        int below = 0, above = 0, otherCanvasBelow = 0;
        EngineHost.Build(() =>
        {
            var canvas = UiTestScene.Canvas();
            var b = UiTestScene.Button(canvas.transform, "below", new(500, 500), new(300, 200));
            var a = UiTestScene.Button(canvas.transform, "above", new(550, 500), new(300, 200));   // later sibling: on top
            b.onClick.AddListener(() => below++);
            a.onClick.AddListener(() => above++);
        });
        host.Step();

        UiTestScene.Tap(host, input, new(560, 500));                 // inside both
        Assert.Equal((0, 1), (below, above));
        UiTestScene.Tap(host, input, new(380, 500));                 // only inside the lower one
        Assert.Equal((1, 1), (below, above));

        // A canvas sorted higher wins over a later sibling of a lower canvas, whatever the creation order.
        EngineHost.Build(() =>
        {
            // This canvas is created last but sorted below the first one, which has order 0. Its
            // button spans x 510 to 610, so the tap at 560 falls on all three buttons and only the
            // count of the upper one may rise, from 1 to 2.
            var low = UiTestScene.Canvas(sortingOrder: -5);
            UiTestScene.Button(low.transform, "low canvas", new(560, 500), new(100, 100)).onClick.AddListener(() => otherCanvasBelow++);
        });
        host.Step();
        UiTestScene.Tap(host, input, new(560, 500));
        Assert.Equal((1, 2, 0), (below, above, otherCanvasBelow));
    }

    /// <summary>
    /// The same tap is repeated while the cover is changed: it blocks at first, then lets the click
    /// through once it is no raycast target, and again once it is inactive. The count therefore
    /// runs 0, 1, 2.
    /// </summary>
    [Fact]
    public void Inactive_and_non_target_graphics_do_not_block()
    {
        var (host, input) = UiTestScene.Host();
        using var _ = host;
        int clicks = 0;
        // Filled inside the Build callback and used right after it, so the test relies on Build
        // running the callback before it returns.
        GameObject cover = null!;
        Image coverImage = null!;
        EngineHost.Build(() =>
        {
            var canvas = UiTestScene.Canvas();
            UiTestScene.Button(canvas.transform, "button", new(500, 500), new(300, 200)).onClick.AddListener(() => clicks++);
            cover = new GameObject("cover");
            cover.transform.SetParent(canvas.transform, false);
            // Stretched over the whole canvas and added after the button, the cover lies on top of
            // it at the tapped point.
            cover.AddComponent<RectTransform>().Stretch();
            coverImage = cover.AddComponent<Image>();
        });
        host.Step();
        UiTestScene.Tap(host, input, new(500, 500));
        Assert.Equal(0, clicks);                                     // the full-screen cover catches it

        coverImage.raycastTarget = false;
        UiTestScene.Tap(host, input, new(500, 500));
        Assert.Equal(1, clicks);

        // Made a target again first, so that being inactive is the only reason left for the cover
        // not to block.
        coverImage.raycastTarget = true;
        cover.SetActive(false);
        UiTestScene.Tap(host, input, new(500, 500));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Disabled_button_ignores_clicks_and_looks_disabled()
    {
        var (host, input) = UiTestScene.Host();
        using var _ = host;
        int clicks = 0;
        Button button = null!;
        EngineHost.Build(() =>
        {
            var canvas = UiTestScene.Canvas();
            button = UiTestScene.Button(canvas.transform, "button", new(500, 500), new(300, 200));
            button.onClick.AddListener(() => clicks++);
        });
        host.Step();
        button.interactable = false;
        UiTestScene.Tap(host, input, new(500, 500));
        Assert.Equal(0, clicks);
        Assert.Equal(ButtonState.Disabled, button.state);
        var image = button.GetComponent<Image>()!;
        // The disabled look shows in drawColor, which departs from color; once the button is
        // enabled again the two must be equal.
        Assert.NotEqual(image.color, image.drawColor);

        button.interactable = true;
        UiTestScene.Tap(host, input, new(500, 500));
        Assert.Equal(1, clicks);
        Assert.Equal(image.color, image.drawColor);
    }

    [Fact]
    public void Release_outside_the_button_is_no_click_and_a_press_squashes_the_button()
    {
        var (host, input) = UiTestScene.Host();
        using var _ = host;
        int clicks = 0;
        Button button = null!;
        EngineHost.Build(() =>
        {
            var canvas = UiTestScene.Canvas();
            button = UiTestScene.Button(canvas.transform, "button", new(500, 500), new(300, 200));
            button.onClick.AddListener(() => clicks++);
        });
        host.Step();
        input.FingerDown(0, new(500, 500));
        // Ten frames give the squash time to bring the scale below 0.95; after the release, ten
        // more let it come back to 1 within three decimals.
        host.Step(10);
        Assert.Equal(ButtonState.Pressed, button.state);
        Assert.True(button.transform.localScale.Y < 0.95f, $"pressed scale {button.transform.localScale}");
        // The button spans x 350 to 650 and y 400 to 600, so this point is well outside. The step
        // after it lets the move be seen while the finger is still down, before the release.
        input.FingerMove(0, new(900, 1500));
        host.Step();
        input.FingerUp(0);
        host.Step(10);
        Assert.Equal(0, clicks);
        Assert.Equal(ButtonState.Normal, button.state);
        Assert.Equal(1f, button.transform.localScale.Y, 3);
    }

    [Fact]
    public void Drag_events_arrive_in_order_with_screen_positions()
    {
        var (host, input) = UiTestScene.Host();
        using var _ = host;
        PointerRecorder stick = null!;
        EngineHost.Build(() =>
        {
            var canvas = UiTestScene.Canvas();
            var area = new GameObject("stick area");
            area.transform.SetParent(canvas.transform, false);
            area.AddComponent<RectTransform>().Set(Vector2.Zero, new(300, 300), new(600, 600));
            area.AddComponent<Image>();
            // The handler sits on the parent of the hit graphic: events bubble up to it.
            var knob = new GameObject("knob");
            knob.transform.SetParent(area.transform, false);
            knob.AddComponent<RectTransform>().sizeDelta = new(100, 100);
            knob.AddComponent<Image>();
            stick = area.AddComponent<PointerRecorder>();
        });
        host.Step();

        // Finger 3 rather than 0, so the check on the pointer number at the end shows that events
        // carry the finger's own number.
        input.FingerDown(3, new(300, 300));           // on the knob
        host.Step();
        // Only 4 pixels from the press, so it adds no event. The next move is about 45 pixels from
        // the press and sends begin and drag together, which is why events 1 and 2 share the
        // position (340, 320).
        input.FingerMove(3, new(304, 300));           // below the drag threshold
        host.Step();
        input.FingerMove(3, new(340, 320));
        host.Step();
        input.FingerMove(3, new(700, 900));           // far outside: drags keep their target
        host.Step();
        input.FingerUp(3);
        host.Step();

        // There is no click in the list: a release that ends a drag sends up and then end.
        Assert.Equal(["down", "begin", "drag", "drag", "up", "end"], stick.Kinds);
        Assert.Equal(new Vector2(300, 300), stick.events[0].position);
        Assert.Equal(new Vector2(340, 320), stick.events[1].position);
        Assert.Equal(new Vector2(340, 320), stick.events[2].position);
        Assert.Equal(new Vector2(700, 900), stick.events[3].position);
        Assert.Equal(new Vector2(700, 900), stick.events[5].position);
        Assert.All(stick.events, e => Assert.Equal(3, e.pointer));

        // The next press of that finger starts afresh: no drag or lost click carried over from the last one.
        input.FingerDown(3, new(310, 300));
        host.Step();
        input.FingerUp(3);
        host.Step();
        Assert.Equal(["down", "begin", "drag", "drag", "up", "end", "down", "up", "click"], stick.Kinds);
        // Skipping the first six events leaves the down, up and click of the second press. Its
        // position differs from the last one of the drag, (700, 900), so a position carried over
        // would show.
        Assert.All(stick.events.Skip(6), e => Assert.Equal((new Vector2(310, 300), 3), (e.position, e.pointer)));
    }

    /// <summary>
    /// The presses overlap: finger 1 goes down while finger 0 is still held, and finger 0 lifts
    /// first. Each release must click just the button that its own finger pressed, giving (1, 0)
    /// and then (1, 1).
    /// </summary>
    [Fact]
    public void Every_finger_is_its_own_pointer()
    {
        var (host, input) = UiTestScene.Host();
        using var _ = host;
        int left = 0, right = 0;
        EngineHost.Build(() =>
        {
            var canvas = UiTestScene.Canvas();
            UiTestScene.Button(canvas.transform, "left", new(200, 200), new(200, 200)).onClick.AddListener(() => left++);
            UiTestScene.Button(canvas.transform, "right", new(800, 200), new(200, 200)).onClick.AddListener(() => right++);
        });
        host.Step();
        input.FingerDown(0, new(200, 200));
        host.Step();
        input.FingerDown(1, new(800, 200));
        host.Step();
        input.FingerUp(0);
        host.Step();
        Assert.Equal((1, 0), (left, right));
        input.FingerUp(1);
        host.Step();
        Assert.Equal((1, 1), (left, right));

        // A cancelled touch (focus lost) releases without a click.
        input.FingerDown(0, new(200, 200));
        host.Step();
        // The finger is still on the left button here, where an ordinary release would count as a
        // click, so the unchanged counts show that a cancel is treated differently.
        input.CancelTouches();
        host.Step(2);
        Assert.Equal((1, 1), (left, right));
    }

    [Fact]
    public void Mouse_hover_and_press_drive_the_button_looks()
    {
        var (host, input) = UiTestScene.Host();
        using var _ = host;
        Button button = null!;
        int clicks = 0;
        EngineHost.Build(() =>
        {
            var canvas = UiTestScene.Canvas();
            button = UiTestScene.Button(canvas.transform, "button", new(500, 500), new(300, 200));
            button.onClick.AddListener(() => clicks++);
        });
        // Starts from a known place off the button, so the change to Hover comes from the next
        // move.
        input.MouseMove(new(100, 100));
        host.Step();
        Assert.Equal(ButtonState.Normal, button.state);
        input.MouseMove(new(500, 500));
        host.Step();
        Assert.Equal(ButtonState.Hover, button.state);
        input.MouseDown(new(500, 500));
        host.Step();
        Assert.Equal(ButtonState.Pressed, button.state);
        input.MouseUp();
        host.Step();
        // After the release the mouse is still over the button, so the state falls back to Hover
        // and not to Normal; the click has arrived within the same step.
        Assert.Equal((ButtonState.Hover, 1), (button.state, clicks));
        input.MouseMove(new(100, 100));
        host.Step();
        Assert.Equal(ButtonState.Normal, button.state);
    }
}
