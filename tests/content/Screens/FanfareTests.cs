/*
 * Plays through the two moments that earn a fanfare, collecting the daily reward and unlocking a
 * character, and checks sound, particles and drawing order together. Each test loads its screen
 * with a SoundRig in a fresh ScreenWorld, presses the real buttons and steps the host before
 * counting. The sounds come from the recording audio output, and AssertDrawnUnder compares places
 * in the UI draw list.
 */
using MallowDash.Platform;

namespace MallowDash.Content.Tests.Screens;

/// <summary>The reward fanfare (played once) and the burst when a day pays and when a character is unlocked.</summary>
public class FanfareTests
{
    /// <summary>
    /// Counts over the whole recording, which these tests do not clear, so a count still at 1 after
    /// a further press means that press played nothing.
    /// </summary>
    private static int Fanfares(EngineHost host) =>
        ((RecordingAudioOutput)host.Engine.AudioOutput).Count(AudioEventKind.OneShot, GameSounds.Reward.name);

    [Fact]
    public void Collecting_the_daily_reward_plays_the_fanfare_with_confetti()
    {
        using var world = new ScreenWorld();
        var menu = world.Load(() => { SoundRig.Create(); return MenuScreen.Build(); });
        world.Host.Step();
        var fanfare = menu.reward.rewardPanel.GetComponentInChildren<CoinFanfare>()!;

        menu.reward.claimRewardButton.Press();
        world.Host.Step();
        Assert.Equal(1, fanfare.Played);
        Assert.Equal(1, Fanfares(world.Host));
        Assert.True(fanfare.burst!.particleCount > 0);
        var card = menu.reward.banner.transform.parent!.gameObject;
        AssertDrawnUnder([fanfare.burst, menu.reward.particles], card.GetComponentsInChildren<Label>());

        // Closing the panel pays nothing and plays nothing.
        menu.reward.claimRewardButton.Press();
        world.Host.Step();
        Assert.Equal(1, Fanfares(world.Host));
    }

    [Fact]
    public void Unlocking_a_character_plays_the_fanfare_with_a_burst_but_browsing_does_not()
    {
        using var world = new ScreenWorld();
        var shop = world.Load(() => { SoundRig.Create(); return ShopScreen.Build(); });
        world.Host.Step(2);
        var fanfare = Scenes.FindActive<CoinFanfare>()!;
        var second = GameData.Instance!.Players[1];
        // Ten coins more than the price, so the unlock can be paid while browsing to the character
        // still has to stay silent.
        UserData.PlayerCoins = second.Price + 10;
        shop.nextCharacterButton.Press();
        world.Host.Step(2);
        Assert.Equal(0, Fanfares(world.Host));

        shop.selectButton.Press();
        world.Host.Step(2);
        Assert.Equal(1, fanfare.Played);
        Assert.Equal(1, Fanfares(world.Host));
        Assert.True(fanfare.burst!.particleCount > 0);
        AssertDrawnUnder([fanfare.burst], [shop.info.nameLabel!, shop.info.selectLabel!, shop.coins.amount]);
    }

    /// <summary>Each burst is playing and has its place in the drawing order, below all of <paramref name="texts"/>.</summary>
    private static void AssertDrawnUnder(ParticleEmitter[] bursts, Label[] texts)
    {
        var drawn = UiDrawing.CollectDrawList().ToList();
        foreach (var emitter in bursts)
        {
            Assert.True(emitter.particleCount > 0, $"{emitter.name} is not playing");
            var layer = emitter.GetComponent<ParticleLayer>();
            Assert.True(layer is not null, $"{emitter.name} has no place in the screen's order, so it flies over every text");
            // A later place in the list is drawn over an earlier one, and IndexOf gives -1 for
            // what is missing. A text that is not drawn therefore fails the comparison below too,
            // as no layer at 0 or above is less than -1.
            int at = drawn.IndexOf(layer);
            Assert.True(at >= 0, $"{emitter.name}'s layer is not drawn");
            foreach (var text in texts)
                Assert.True(at < drawn.IndexOf(text), $"{emitter.name} (drawn at {at}) covers '{text.text}' (drawn at {drawn.IndexOf(text)})");
        }
    }
}
