/*
 * Checks the painted icons and the sample UI scene without drawing a frame. The icon test reads
 * sprite pixels directly; the button test feeds fingers through a scripted input source and judges
 * the result by the sounds the recording audio output has noted.
 */
using System.Numerics;
using MallowDash.Desktop.Scenes;
using MallowDash.Platform;
using PlatformInput = MallowDash.Platform.Input;

namespace MallowDash.Desktop.Tests;

[Collection(RaylibCollection.Name)]
public class SampleScreenTests
{
    [Fact]
    public void Every_icon_is_painted_once_with_transparent_surroundings()
    {
        foreach (var icon in Icons.All)
        {
            var sprite = Icons.Get(icon);
            // Asking again must give the same object, so icons are cached, not repainted.
            Assert.Same(sprite, Icons.Get(icon));
            Assert.Equal((Icons.Size, Icons.Size), (sprite.width, sprite.height));
            Assert.Equal(0f, sprite.GetPixel(0, 0).a);                         // corners stay clear
            int opaque = 0;
            // Pixels are four bytes with alpha last, so alpha sits at 3, 7, 11 and so on.
            for (int i = 3; i < sprite.pixels.Length; i += 4) if (sprite.pixels[i] > 200) opaque++;
            // Between 5 and 75 percent of the icon must be nearly opaque, which rules out a blank
            // or a filled square.
            Assert.InRange(opaque, Icons.Size * Icons.Size / 20, Icons.Size * Icons.Size * 3 / 4);
        }
    }

    [Fact]
    public void Tapping_the_sample_buttons_clicks_and_the_speaker_mutes()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var input = new ScriptedInputSource();
        PlatformInput.source = input;
        try
        {
            Screen.width = 540;
            Screen.height = 960;
            UiSampleScene.Register();
            host.LoadScene(UiSampleScene.Name);
            host.Step();
            var output = (RecordingAudioOutput)host.Engine.AudioOutput;
            var buttons = MallowDash.Platform.Scenes.FindAllActive<Button>().ToDictionary(b => b.gameObject.name);

            Tap(buttons["play"]);
            Tap(buttons["disabled"]);                                          // greyed out: no click
            Assert.Equal(1, output.Count(AudioEventKind.OneShot, "click"));

            Tap(buttons["soundon"]);                                           // the click sounds, then the source mutes
            Tap(buttons["play"]);
            var shots = output.OneShots.ToList();
            // First play, the speaker, second play: a muted click is still recorded, but at volume
            // 0.
            Assert.Equal(3, shots.Count);
            Assert.Equal(0f, shots[^1].volume);
            Assert.Same(Icons.Get(Icon.SoundOff), buttons["soundon"].transform.GetChild(0).gameObject.GetComponent<MallowDash.Platform.Image>()!.sprite);
        }
        finally { Screen.width = 1080; Screen.height = 1920; }

        void Tap(Button b)
        {
            // Press and release get a step each, so the engine sees both states.
            var at = b.GetComponent<RectTransform>()!.screenRect.center;
            input.FingerDown(0, at);
            host.Step();
            input.FingerUp(0);
            host.Step();
        }
    }
}
