/*
 * Checks canvas scaling, rectangle geometry and the conversion between window and screen pixels
 * against numbers worked out by hand. Canvas units times the canvas scale give screen pixels; y
 * runs upward on the screen and downward in the window. Screen.width and Screen.height are static,
 * so the tests that change them put 1080 by 1920 back in a finally block, even after a failed
 * assertion. The last test joins the parts by sending a converted window click through the event
 * system.
 */
using System.Numerics;

namespace MallowDash.Platform.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// In these cases the scale is the smaller of width / 1080 and height / 1920. For 1280 by 720
    /// the two are about 1.185 and 0.375, so 0.375 is expected.
    /// </summary>
    [Theory]
    // window, expected scale: portrait fits exactly; landscape keeps the whole reference column (height decides)
    [InlineData(1080, 1920, 1f)]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1280, 720, 0.375f)]
    [InlineData(2160, 1920, 1f)]
    public void Canvas_scale_fits_the_reference_in_portrait_and_landscape(int width, int height, float scale)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        try
        {
            Screen.width = width;
            Screen.height = height;
            var canvas = UiTestScene.Canvas();
            Assert.Equal(scale, canvas.scaleFactor, 4);
            // A button anchored to the top-right corner stays in the window's corner at any size.
            var go = new GameObject("coins");
            go.transform.SetParent(canvas.transform, false);
            // Anchor and pivot are both the top-right corner, so the offset of -20 units puts the
            // button's own corner that far inside the window. At scale 0.375 this is 7.5 pixels:
            // xMax 1272.5, yMax 712.5 and width 75.
            var rt = go.AddComponent<RectTransform>().Set(Vector2.One, new(-20, -20), new(200, 100), pivot: Vector2.One);
            var r = rt.screenRect;
            Assert.Equal(width - 20 * scale, r.xMax, 3);
            Assert.Equal(height - 20 * scale, r.yMax, 3);
            Assert.Equal(200 * scale, r.width, 3);
        }
        finally { Screen.width = 1080; Screen.height = 1920; }
    }

    [Fact]
    public void Match_width_or_height_blends_between_the_two_scales()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var canvas = UiTestScene.Canvas();
        canvas.scaleMode = CanvasScaleMode.MatchWidthOrHeight;
        canvas.matchWidthOrHeight = 0f;
        Assert.Equal(1280f / 1080f, canvas.ScaleFor(1280, 720), 4);
        canvas.matchWidthOrHeight = 1f;
        Assert.Equal(720f / 1920f, canvas.ScaleFor(1280, 720), 4);
        canvas.matchWidthOrHeight = 0.5f;
        // The blend is geometric: halfway between 1.185 and 0.375 it gives the root of their
        // product, about 0.667, where a plain average would give 0.78.
        Assert.Equal(MathF.Sqrt(1280f / 1080f * (720f / 1920f)), canvas.ScaleFor(1280, 720), 4);
    }

    [Fact]
    public void Nested_rectangles_stretch_pivot_scale_and_position_setter()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        try
        {
            Screen.width = 540;
            Screen.height = 960;                      // canvas scale 0.5
            var canvas = UiTestScene.Canvas();
            var panel = new GameObject("panel");
            panel.transform.SetParent(canvas.transform, false);
            // At scale 0.5 the margins become 50 pixels at the sides and 100 at top and bottom,
            // which leaves 540 - 100 = 440 by 960 - 200 = 760 and puts the panel's top edge at y
            // 860.
            var panelRt = panel.AddComponent<RectTransform>().Stretch(left: 100, bottom: 200, right: 100, top: 200);
            Assert.Equal(new Rect(50, 100, 440, 760), panelRt.screenRect);

            var child = new GameObject("child");
            child.transform.SetParent(panel.transform, false);
            var rt = child.AddComponent<RectTransform>().Set(new(0f, 1f), new(40, -40), new(200, 100), pivot: new(0f, 1f));
            // Top-left corner of the panel, 40 units in: (50 + 20, 860 - 20) in pixels.
            Assert.Equal(new Vector2(70, 840), rt.position);
            Assert.Equal(new Rect(70, 790, 100, 50), rt.screenRect);
            // rect is in the child's own units, measured from its pivot, so the canvas scale does
            // not enter. With the pivot at the top left, y runs from -100 to 0.
            Assert.Equal(new Rect(0, -100, 200, 100), rt.rect);

            // Scaling the panel about its pivot (its centre) scales the child's place and size.
            panel.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
            var c = panelRt.screenRect.center;
            Assert.Equal(new Vector2(270, 480), c);
            // The child's pivot was (-200, 360) from the panel's centre; halved, that is (-100,
            // 180), which puts it at (170, 660). The size halves to 50 by 25, so the bottom edge
            // is at 635.
            Assert.Equal(new Rect(170, 635, 50, 25), rt.screenRect);
            // Put back first, because the numbers below assume an unscaled panel.
            panel.transform.localScale = Vector3.One;

            // Setting the pivot's screen position moves it there (in pixels) by changing the anchored position.
            rt.position = new Vector2(200, 300);
            Assert.Equal(new Vector2(200, 300), rt.position);
            // The pivot moves from (70, 840) to (200, 300), which is (130, -540) in pixels and,
            // divided by the scale 0.5, (260, -1080) in units.
            Assert.Equal(new Vector2(40 + 260, -40 - 1080), rt.anchoredPosition);
            Assert.Equal(new Vector2(0, 0), rt.ScreenToLocal(new Vector2(200, 300)));
            Assert.Equal(new Vector2(20, -10), rt.ScreenToLocal(new Vector2(210, 295)));
        }
        finally { Screen.width = 1080; Screen.height = 1920; }
    }

    /// <summary>
    /// Only y changes, to height minus y in both directions: 720 - 700.25 = 19.75. These values are
    /// exact as floats, so the test can compare without a tolerance.
    /// </summary>
    [Theory]
    // window pixel (y down), window height, screen pixel (y up)
    [InlineData(0f, 0f, 960, 0f, 960f)]
    [InlineData(100f, 960f, 960, 100f, 0f)]
    [InlineData(270f, 240f, 960, 270f, 720f)]
    [InlineData(12.5f, 700.25f, 720, 12.5f, 19.75f)]
    public void Window_pixels_convert_to_ui_pixels_and_back(float wx, float wy, int height, float sx, float sy)
    {
        var screen = ScreenCoordinates.WindowToScreen(new(wx, wy), height);
        Assert.Equal(new Vector2(sx, sy), screen);
        Assert.Equal(new Vector2(wx, wy), ScreenCoordinates.ScreenToWindow(screen, height));
    }

    [Fact]
    public void A_window_click_lands_on_the_button_drawn_there()
    {
        // The top-left button in a 540x960 window is drawn at window pixels (20..120, 20..70);
        // a click at window (70, 45) converted to y-up must hit it and nothing else.
        var (host, input) = UiTestScene.Host();
        using var _ = host;
        try
        {
            // Must come after Host, which sets the size to 1080 by 1920.
            Screen.width = 540;
            Screen.height = 960;
            int clicks = 0;
            Button b = null!;
            EngineHost.Build(() =>
            {
                var canvas = UiTestScene.Canvas();
                b = UiTestScene.Button(canvas.transform, "pause", Vector2.Zero, new(200, 100));
                var rt = b.GetComponent<RectTransform>()!;
                // Replaces the bottom-left anchor given by UiTestScene.Button. 40 units are 20
                // pixels here, so the top edge is at 940 and, with a height of 50, the bottom edge
                // at 890.
                rt.Set(new(0f, 1f), new(40, -40), new(200, 100), pivot: new(0f, 1f));
                b.onClick.AddListener(() => clicks++);
            });
            host.Step();
            var r = b.GetComponent<RectTransform>()!.screenRect;
            Assert.Equal(new Rect(20, 890, 100, 50), r);
            UiTestScene.Tap(host, input, ScreenCoordinates.WindowToScreen(new(70, 45), 960));
            Assert.Equal(1, clicks);
            // The mirrored point: window y 915 becomes screen y 45, near the bottom where there is
            // no button, so the count stays at 1.
            UiTestScene.Tap(host, input, ScreenCoordinates.WindowToScreen(new(70, 960 - 45), 960));
            Assert.Equal(1, clicks);
        }
        finally { Screen.width = 1080; Screen.height = 1920; }
    }
}
