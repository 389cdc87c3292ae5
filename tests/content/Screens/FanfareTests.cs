using MallowDash.Platform;

namespace MallowDash.Content.Tests.Screens;

/// <summary>The reward fanfare (played once) and the burst when a day pays and when a character is unlocked.</summary>
public class FanfareTests
{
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
        UserData.PlayerCoins = second.Price + 10;
        shop.nextCharacterButton.Press();
        world.Host.Step(2);
        Assert.Equal(0, Fanfares(world.Host));

        shop.selectButton.Press();
        world.Host.Step(2);
        Assert.Equal(1, fanfare.Played);
        Assert.Equal(1, Fanfares(world.Host));
        Assert.True(fanfare.burst!.particleCount > 0);
    }
}
