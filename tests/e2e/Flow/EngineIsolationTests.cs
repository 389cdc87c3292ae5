using System.Runtime.CompilerServices;
using MallowDash.EndToEnd.Tests.Support;
using MallowDash.Host;

namespace MallowDash.EndToEnd.Tests.Flow;

/// <summary>
/// Two games one after another in one process, as the tests and a replay after a play run them:
/// whatever the first one subscribed, registered or changed belongs to its engine and is gone with it.
/// </summary>
public class EngineIsolationTests
{
    private sealed record FirstGame(WeakReference Engine, WeakReference Sound, WeakReference Rig, WeakReference Player);

    // Not inlined, so that no local of this frame keeps the first game alive for the collector.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static FirstGame PlayFirst()
    {
        using var game = new HeadlessGame(new MemorySettingsStore(), rethrowExceptions: true, level: 2);
        AnalyticsMiddleware.SwitchedOff = true;
        game.Start(seed: 4, "Game");
        game.Step(240, 1f / 30f);

        var sound = SoundManager.Instance;
        var rig = MobileInputRig.Instance;
        var player = Scenes.FindActive<Player>();
        Assert.NotNull(sound);
        Assert.NotNull(rig);
        Assert.NotNull(player);
        Assert.True(UserData.OnMusicUpdated.Count > 0, "the first game's sound manager to listen to the sound switch");
        Assert.True(MobileInputRig.OnSwipeUp.Count > 0, "the first game's input provider to listen for swipes");
        BridgeBrick.LastActivateTime = 99f;
        Time.timeScale = 0.5f;
        Screen.width = 640;
        Resources.Register("Left behind", () => new object());
        return new FirstGame(new WeakReference(game.Engine), new WeakReference(sound), new WeakReference(rig), new WeakReference(player));
    }

    // Apart, so that the first game's objects looked at here are no locals of the test when it collects.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AssertTheSecondHasItsOwn(FirstGame first, HeadlessGame second)
    {
        Assert.NotNull(SoundManager.Instance);
        Assert.NotNull(Scenes.FindActive<Player>());
        Assert.False(first.Engine.Target is { } engine && ReferenceEquals(engine, second.Engine), "the second game runs the first one's engine");
        Assert.False(first.Sound.Target is { } sound && ReferenceEquals(sound, SoundManager.Instance), "the second game plays through the first one's sound manager");
        Assert.False(first.Rig.Target is { } rig && ReferenceEquals(rig, MobileInputRig.Instance), "the second game reads the first one's touch rig");
        Assert.False(first.Player.Target is { } player && ReferenceEquals(player, Scenes.FindActive<Player>()), "the second game plays the first one's character");
    }

    [Fact]
    public void Nothing_of_a_game_thrown_away_reaches_the_next_one()
    {
        var first = PlayFirst();
        Assert.False(Engine.IsRunning);

        using var second = new HeadlessGame(new MemorySettingsStore(), rethrowExceptions: true, level: 2);
        // Before the second game builds anything: no subscriber, singleton, record or setting of the first.
        Assert.Equal(0, UserData.OnCoinsChanged.Count);
        Assert.Equal(0, UserData.OnMusicUpdated.Count);
        Assert.Equal(0, UserData.OnVolumeUpdated.Count);
        Assert.Equal(0, MobileInputRig.OnSwipeUp.Count);
        Assert.Equal(0f, BridgeBrick.LastActivateTime);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0f, Time.time);
        Assert.Equal(1080, Screen.width);
        Assert.Null(Resources.Load<object>("Left behind"));
        Assert.False(AnalyticsMiddleware.IsInitialized);

        second.Start(seed: 4, "Game");
        second.Step(60, 1f / 30f);
        AssertTheSecondHasItsOwn(first, second);

        // And nothing still holds the first game at all.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var alive = new[] { ("engine", first.Engine), ("sound manager", first.Sound), ("touch rig", first.Rig), ("character", first.Player) }
            .Where(w => w.Item2.IsAlive)
            .Select(w => $"{w.Item1} (held by {(w.Item2.Target is { } o ? ReferencePath.Find(o) ?? "nothing static" : "?")})")
            .ToList();
        Assert.True(alive.Count == 0, $"the first game's {string.Join(", ", alive)} outlived it");
    }
}
