/*
 * Drives keyboard, gamepad and touch input through a scripted source and checks where the focus
 * ends up. Each test makes a host, builds the button grid inside EngineHost.Build, steps once with
 * no input, then alternates input changes with host steps. Results are read from the static
 * UiFocus and from button states or click counts, so input that has not been followed by a step
 * has not been seen yet.
 */
using System.Numerics;

namespace MallowDash.Platform.Tests.UI;

/// <summary>Keyboard and gamepad focus: which scope has it, how it moves, what it uses up, when it shows.</summary>
public class FocusTests
{
    // A 3x2 grid of buttons in a screen scope:  a b c  (top row)  /  d e f
    private static (Canvas, FocusScope, Dictionary<string, Button>) Grid()
    {
        // Y grows upwards, so the second row is the lower one: e is i = 4, giving x = 200 + 1 *
        // 300 = 500 and y = 1200 - 1 * 300 = 900, straight below b at (500, 1200).
        var canvas = UiTestScene.Canvas();
        var scope = canvas.gameObject.AddComponent<FocusScope>();
        var buttons = new Dictionary<string, Button>();
        string[] names = ["a", "b", "c", "d", "e", "f"];
        for (int i = 0; i < names.Length; i++)
            buttons[names[i]] = UiTestScene.Button(canvas.transform, names[i], new Vector2(200f + i % 3 * 300f, 1200f - i / 3 * 300f), new Vector2(200f, 120f));
        // Starting on b, in the middle of the top row, leaves room to move left, right and down.
        scope.firstSelected = buttons["b"];
        return (canvas, scope, buttons);
    }

    private static void Tap(EngineHost host, ScriptedInputSource input, KeyCode key)
    {
        // Held for one step and released for another, so tapping the same key twice counts as two
        // presses and not one long hold.
        input.keysHeld.Add(key);
        host.Step();
        input.keysHeld.Remove(key);
        host.Step();
    }

    [Theory]
    [InlineData(new[] { KeyCode.DownArrow }, "b")]                                  // the first key only shows the focus
    [InlineData(new[] { KeyCode.DownArrow, KeyCode.DownArrow }, "e")]
    [InlineData(new[] { KeyCode.D, KeyCode.D, KeyCode.D }, "c")]                     // past the edge it stays
    [InlineData(new[] { KeyCode.S, KeyCode.S, KeyCode.A }, "d")]
    [InlineData(new[] { KeyCode.LeftArrow, KeyCode.LeftArrow, KeyCode.UpArrow }, "a")]
    public void Arrows_and_wasd_move_to_the_nearest_button_that_way(KeyCode[] keys, string focused)
    {
        var (host, input) = UiTestScene.Host();
        // A deconstructed variable cannot be declared with using, so this second name disposes the
        // host when the test ends.
        using var owned = host;
        Dictionary<string, Button> buttons = null!;
        EngineHost.Build(() => buttons = Grid().Item3);
        host.Step();
        // Having a firstSelected is not enough to show the focus; that waits for a key.
        Assert.False(UiFocus.visible);
        // For S, S, A: the first S shows the focus on b, the second moves to e, and A moves to d.
        foreach (var k in keys) Tap(host, input, k);
        Assert.True(UiFocus.visible);
        Assert.Same(buttons[focused], UiFocus.current);
        Assert.Equal(ButtonState.Hover, buttons[focused].state);
    }

    [Fact]
    public void A_scope_with_side_buttons_browses_with_left_and_right_and_moves_its_focus_only_up_and_down()
    {
        var (host, input) = UiTestScene.Host();
        using var owned = host;
        Dictionary<string, Button> buttons = null!;
        FocusScope scope = null!;
        EngineHost.Build(() => (_, scope, buttons) = Grid());
        int left = 0, right = 0;
        // Counting clicks on a and c tells browsing apart from moving: a browse clicks a side
        // button and leaves the focus alone.
        buttons["a"].onClick.AddListener(() => left++);
        buttons["c"].onClick.AddListener(() => right++);
        scope.leftButton = buttons["a"];
        scope.rightButton = buttons["c"];
        host.Step();
        Tap(host, input, KeyCode.RightArrow);   // browses at once, even before the focus shows
        Tap(host, input, KeyCode.RightArrow);
        Tap(host, input, KeyCode.A);
        Assert.Same(buttons["b"], UiFocus.current);   // the ring stayed where it was
        Tap(host, input, KeyCode.DownArrow);    // up and down move it, and never browse
        Assert.Same(buttons["e"], UiFocus.current);
        Tap(host, input, KeyCode.LeftArrow);    // from e too Left browses: d beside it is not reached so
        Assert.Same(buttons["e"], UiFocus.current);
        // Right was tapped twice; Left came once as A and once as the arrow, the latter from e.
        Assert.Equal((2, 2), (left, right));

        buttons["c"].interactable = false;      // at the last character there is nothing to browse to
        Tap(host, input, KeyCode.RightArrow);
        // With c disabled, Right neither clicks it nor falls back to moving the focus from e to f.
        Assert.Equal((2, 2), (left, right));
        Assert.Same(buttons["e"], UiFocus.current);
    }

    [Fact]
    public void A_dialog_on_top_takes_the_focus_and_gives_it_back_and_presses_are_used_up()
    {
        var (host, input) = UiTestScene.Host();
        using var owned = host;
        Dictionary<string, Button> buttons = null!;
        FocusScope dialog = null!;
        Button no = null!;
        EngineHost.Build(() =>
        {
            buttons = Grid().Item3;
            var top = UiTestScene.Canvas(sortingOrder: 5);
            dialog = top.gameObject.AddComponent<FocusScope>();
            UiTestScene.Button(top.transform, "yes", new Vector2(700f, 900f), new Vector2(200f, 120f));
            no = UiTestScene.Button(top.transform, "no", new Vector2(300f, 900f), new Vector2(200f, 120f));
            dialog.firstSelected = no;
            dialog.backButton = no;
            // Starts hidden, so the grid has the focus until the dialog is activated.
            top.gameObject.SetActive(false);
        });
        int noClicks = 0;
        // Answering no closes the dialog, which is what hands the focus back to the grid.
        no.onClick.AddListener(() => { noClicks++; dialog.gameObject.SetActive(false); });
        bool escapeSeenLater = false;
        var late = new GameObject("late reader").AddComponent<KeyReader>();
        // The |= keeps a sighting from any frame, so a leak in either step of the tap is caught.
        late.read = () => escapeSeenLater |= MallowDash.Platform.Input.GetKeyDown(KeyCode.Escape);
        host.Step();
        Tap(host, input, KeyCode.RightArrow);
        Tap(host, input, KeyCode.RightArrow);
        Assert.Same(buttons["c"], UiFocus.current);

        dialog.gameObject.SetActive(true);
        host.Step();
        Assert.Same(no, UiFocus.current);   // the safe choice
        Tap(host, input, KeyCode.Escape);   // back answers no
        Assert.Equal(1, noClicks);
        Assert.False(escapeSeenLater, "the Escape the dialog used must not reach the game as well");
        host.Step();
        // The grid resumes at c, where it was left, not at its firstSelected b.
        Assert.Same(buttons["c"], UiFocus.current);
    }

    [Fact]
    public void Enter_space_and_pad_a_press_the_focused_button_and_a_touch_hides_the_focus()
    {
        var (host, input) = UiTestScene.Host();
        using var owned = host;
        Dictionary<string, Button> buttons = null!;
        EngineHost.Build(() => buttons = Grid().Item3);
        int clicks = 0;
        buttons["b"].onClick.AddListener(() => clicks++);
        host.Step();
        Tap(host, input, KeyCode.Return);
        Tap(host, input, KeyCode.Space);
        input.gamepadButtons[(int)GamepadButton.South] = true;
        host.Step();
        input.gamepadButtons[(int)GamepadButton.South] = false;
        host.Step();
        // One click each from Return, Space and the pad: unlike an arrow, the first press already
        // clicks and is not spent on showing the focus.
        Assert.Equal(3, clicks);
        Assert.True(UiFocus.visible);

        // The corner (5, 5) lies outside every button, so the touch only hides the focus and b
        // drops its highlight.
        UiTestScene.Tap(host, input, new Vector2(5f, 5f));
        Assert.False(UiFocus.visible);
        Assert.Equal(ButtonState.Normal, buttons["b"].state);

        // The stick moves one step when pushed, then repeats only after a pause.
        input.gamepadAxes[(int)GamepadAxis.LeftX] = 1f;
        host.Step();                                   // shows the focus
        input.gamepadAxes[(int)GamepadAxis.LeftX] = 0f;
        // Centring the stick for a step makes the next push a new one, which moves from b to c.
        host.Step();
        input.gamepadAxes[(int)GamepadAxis.LeftX] = 1f;
        host.Step(5);
        Assert.Same(buttons["c"], UiFocus.current);
    }
}

internal sealed class KeyReader : Behaviour
{
    /// <summary>
    /// Run on each Update; left null, the component does nothing.
    /// </summary>
    public Action? read;

    protected internal override void Update() => read?.Invoke();
}
