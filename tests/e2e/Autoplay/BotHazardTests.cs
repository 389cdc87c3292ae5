using MallowDash.Game.Autoplay;
using MallowDash.Host;

namespace MallowDash.EndToEnd.Tests.Autoplay;

/// <summary>
/// The bot meets hazards that now really knock: level 22's spinning bar stands at the start of its
/// path and sweeps the path's whole width, so no place across the path is always clear of it. The
/// bot hops over it (or goes by past its tip as it turns away) instead of running into it, at either
/// frame rate, whatever the bar's phase.
/// </summary>
public class BotHazardTests
{
    private const int Level = 21;

    [Theory]
    [InlineData(1, 60)]
    [InlineData(2, 60)]
    [InlineData(3, 60)]
    [InlineData(3, 30)]
    public void The_bot_hops_the_spinning_bar_that_sweeps_the_whole_path(int seed, int framesPerSecond)
    {
        var store = new MemorySettingsStore();
        store.SetInt("LevelNumber", Level);
        using var game = new HeadlessGame(store, rethrowExceptions: true);
        Input.source = ScriptedPlayers.Create(PlayerStyle.Good, seed);
        using var watcher = new RaceWatcher();
        game.Start(seed, GameData.Scenes.GameLoading);

        RotatingTrap? bar = null;
        float highest = 0f, closest = float.MaxValue;
        int maxFrames = 90 * framesPerSecond;
        for (int frame = 0; frame < maxFrames; frame++)
        {
            game.Step(1, 1f / framesPerSecond);
            watcher.AfterFrame();
            var player = watcher.Player;
            if (player is null || watcher.Level is null) continue;
            bar ??= watcher.Level.GetComponentInChildren<RotatingTrap>(includeInactive: false);
            Assert.NotNull(bar);
            var offset = player.transform.position - bar.transform.position;
            if (new Vector2(offset.X, offset.Z).Length() < 2.5f)
            {
                highest = MathF.Max(highest, offset.Y - 0.9f);
                closest = MathF.Min(closest, bar.ClearanceAt(player.transform.position, player.transform.position.Y - 0.9f, 0f));
            }
            if (offset.Z < 3f) continue;

            var juice = RaceJuice.Current;
            Assert.NotNull(juice);
            Assert.True(juice.Knocks == 0, $"seed {seed} at {framesPerSecond} fps: the bar knocked the character {juice.Knocks} times");
            // Either it hopped, or it went by where the bar's sweep never reached it (past its tip as the bar turned away).
            Assert.True(highest > 0.5f || closest > 0f, $"seed {seed} at {framesPerSecond} fps: the character passed through the bar's reach without hopping it (feet at most {highest:F2} m up, {closest:F2} m clear)");
            return;
        }
        Assert.Fail($"seed {seed} at {framesPerSecond} fps: the character never got 3 m past the spinning bar in {maxFrames} frames: {watcher.Current}");
    }
}
