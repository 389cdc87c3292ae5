using System.Runtime.InteropServices;
using MallowDash.Desktop.Input;
using MallowDash.Platform;
using Raylib_cs;
using Image = MallowDash.Platform.Image;
using PlatformInput = MallowDash.Platform.Input;

namespace MallowDash.Desktop.Tests;

/// <summary>
/// The real window, clicked through the X server as a person or a tool would: a click whose press
/// and release come back to back (inside one of raylib's polls) and a click held for several frames
/// each press a button once.
/// </summary>
[Collection(RaylibCollection.Name)]
public class WindowClickTests
{
    private const int Width = 320, Height = 240;

    [DisplayFact]
    public void A_click_inside_one_poll_and_a_held_click_each_press_a_button_once()
    {
        Assert.SkipUnless(FakeClicks.Available, "libXtst is not installed, so no click can be sent to the window");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "click tests");
        // Raylib keeps its window flags from one window to the next: the render tests' hidden
        // window would leave this one unmapped, where no pointer can reach it.
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.SetTargetFPS(100);   // the waits below give the X server at least a second
        var devices = new RaylibDeviceReader(X11ButtonReader.Open());
        using var clicker = new FakeClicks();
        try
        {
            Assert.True(devices.ReadsTheXServer, "the X button reader did not start on this display");
            using var host = new EngineHost(rethrowExceptions: true);
            int clicks = 0;
            EngineHost.Build(() =>
            {
                var canvas = new GameObject("canvas");
                canvas.AddComponent<RectTransform>();
                canvas.AddComponent<Canvas>();
                var button = new GameObject("button");
                button.transform.SetParent(canvas.transform, false);
                button.AddComponent<RectTransform>().Stretch();
                button.AddComponent<Image>();
                button.AddComponent<Button>().onClick.AddListener(() => clicks++);
            });
            Screen.width = Width;
            Screen.height = Height;
            PlatformInput.source = new DesktopInputSource(devices);
            void Frames(int count)
            {
                for (int i = 0; i < count; i++)
                {
                    host.Step();
                    Raylib.BeginDrawing();
                    Raylib.EndDrawing();   // raylib polls the window here
                }
            }
            void FramesUntil(int wanted, string awaited)
            {
                for (int i = 0; i < 120 && clicks < wanted; i++) Frames(1);
                Assert.True(clicks >= wanted, $"{awaited}: the button was pressed {clicks} times, not {wanted}, in 120 frames (focused {Raylib.IsWindowFocused()}, pointer at {Raylib.GetMousePosition()})");
            }

            // Windows opened and closed before this one may have left the focus elsewhere; a window
            // without the focus takes no input at all.
            Raylib.SetWindowFocused();
            var at = Raylib.GetWindowPosition();
            clicker.MoveTo((int)at.X + Width / 2, (int)at.Y + Height / 2);
            for (int i = 0; i < 120 && !(Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen()); i++) Frames(1);
            Assert.True(Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen(),
                $"the window did not get the focus ({Raylib.IsWindowFocused()}) and the pointer ({Raylib.IsCursorOnScreen()}) in 120 frames");
            clicker.Button(down: true);
            clicker.Button(down: false);
            clicker.Flush();
            FramesUntil(1, "a click pressed and released back to back");
            Frames(20);
            Assert.Equal(1, clicks);

            clicker.Button(down: true);
            clicker.Flush();
            Frames(10);
            clicker.Button(down: false);
            clicker.Flush();
            FramesUntil(2, "a click held for ten frames");
            Frames(20);
            Assert.Equal(2, clicks);
        }
        finally
        {
            devices.Dispose();
            Raylib.SetTargetFPS(0);
            Raylib.CloseWindow();
        }
    }

    /// <summary>Pointer motion and button 1 sent through the X server's test extension, on a connection of its own.</summary>
    private sealed class FakeClicks : IDisposable
    {
        private readonly nint display = XOpenDisplay(0);

        public static bool Available => NativeLibrary.TryLoad("libXtst.so.6", out _);

        public void MoveTo(int x, int y)
        {
            XTestFakeMotionEvent(display, -1, x, y, 0);
            Flush();
        }

        public void Button(bool down) => XTestFakeButtonEvent(display, 1, down ? 1 : 0, 0);

        public void Flush() => XFlush(display);

        public void Dispose() => XCloseDisplay(display);

        [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(nint name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
        [DllImport("libX11.so.6")] private static extern int XFlush(nint display);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(nint display, uint button, int press, nuint delay);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
    }
}
