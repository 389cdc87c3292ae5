using System.Numerics;
using MallowDash.Desktop.Input;
using MallowDash.Platform;
using PlatformInput = MallowDash.Platform.Input;

namespace MallowDash.Desktop.Tests;

/// <summary>The gamepad's left stick from the device as the window reports it, all the way to the character's input.</summary>
[Collection(RaylibCollection.Name)]
public class GamepadStickTests
{
    /// <summary>A touch rig with the desktop controls and its stick on a canvas, and a character's input provider.</summary>
    private static PlayerInputProvider BuildRigAndCharacter()
    {
        PlayerInputProvider provider = null!;
        EngineHost.Build(() =>
        {
            var root = new GameObject("rig");
            root.AddComponent<RectTransform>();
            root.AddComponent<Canvas>();
            var rig = root.AddComponent<MobileInputRig>();
            var stickObject = new GameObject("stick");
            stickObject.transform.SetParent(root.transform, false);
            var background = stickObject.AddComponent<RectTransform>();
            background.anchorMin = background.anchorMax = Vector2.Zero;
            background.anchoredPosition = new Vector2(300f, 400f);
            background.sizeDelta = new Vector2(300f, 300f);
            stickObject.AddComponent<Image>();
            var stick = stickObject.AddComponent<Joystick>();
            var knobObject = new GameObject("knob");
            knobObject.transform.SetParent(stickObject.transform, false);
            var knob = knobObject.AddComponent<RectTransform>();
            knob.sizeDelta = new Vector2(100f, 100f);
            knobObject.AddComponent<Image>().raycastTarget = false;
            stick.Configure(background, knob);
            rig.Configure([], stick);
            root.AddComponent<DesktopControls>();

            provider = new GameObject("mallow").AddComponent<PlayerInputProvider>();
        });
        return provider;
    }

    [Theory]
    [InlineData(0.10f, 0f)]            // resting drift: nothing
    [InlineData(0.15f, 0f)]            // the edge of the one dead zone
    [InlineData(0.30f, 0.17647f)]      // (0.30 - 0.15) / 0.85: a small push steers a little
    [InlineData(0.50f, 0.41176f)]
    [InlineData(0.575f, 0.5f)]         // half way through the rest of the travel reads a half
    [InlineData(1.00f, 1f)]
    [InlineData(-0.50f, -0.41176f)]
    public void One_dead_zone_applied_once_and_the_rest_of_the_travel_rescaled_to_the_full_range(float raw, float horizontal)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        Screen.width = 1080;
        Screen.height = 1920;
        var provider = BuildRigAndCharacter();
        var reader = new FakeDeviceReader { windowHeight = 1920 };
        for (int i = 0; i < 3; i++)
            reader.frames.Enqueue(s =>
            {
                s.gamepadAvailable = true;
                s.gamepadAxes[0] = raw;
            });
        PlatformInput.source = new DesktopInputSource(reader);
        try
        {
            host.Step(3);
            Assert.InRange(provider.Horizontal, horizontal - 1e-3f, horizontal + 1e-3f);
            Assert.InRange(provider.Vertical, -1e-3f, 1e-3f);
        }
        finally
        {
            PlatformInput.source = null;
        }
    }
}
