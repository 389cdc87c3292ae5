using MallowDash.Content.GameScene;
using MallowDash.Content.Levels;
using MallowDash.Game.Frontend;
using MallowDash.Host;
using MallowDash.Platform;

namespace MallowDash.EndToEnd.Tests.Flow;

/// <summary>
/// While a made level is raced, the game makes the one NEXT leads to, so its loading screen finds
/// it made and never holds a full bar; and the level a count gets is the same whenever and on
/// whichever thread it was made: made ahead by a running game, or made on demand here.
/// </summary>
public class MadeAheadTests
{
    private static readonly IReadOnlyList<LevelDefinition> List = LevelLibrary.Load().Levels;
    private const float Frame = 1f / 60f;
    private const int FrameCap = 2_000;

    [Theory]
    [InlineData(103)]
    [InlineData(24)]   // the last hand-made level: NEXT leads to the first made one
    public void The_race_makes_the_next_level_ahead_and_its_loading_screen_does_not_wait(int count)
    {
        var store = new MemorySettingsStore();
        store.SetInt("LevelCount", count);
        store.SetInt("LevelNumber", LevelProgression.IndexFor(count, List.Count));
        using var game = new HeadlessGame(store, rethrowExceptions: true);
        game.Start(1, GameData.Scenes.GameLoading);
        StepUntilRacing(game, $"the game scene of level count {count}");

        int next = count + 1, nextIndex = LevelProgression.IndexFor(next, List.Count);
        Assert.True(LevelProgression.IsStarted(List, nextIndex, next), $"the race of level count {count} did not start making level count {next}");
        var making = (IAsyncResult)LevelProgression.Prepare(List, nextIndex, next);
        Assert.True(making.AsyncWaitHandle.WaitOne(TimeSpan.FromMinutes(2)), $"level count {next} was not made within two minutes");
        var ahead = LevelProgression.For(List, nextIndex, next);

        // Made on demand on this thread, with the game's engine current: the very same level.
        Assert.Equal(Describe(LevelProgression.MakeAfresh(List, nextIndex, next)), Describe(ahead));

        Scenes.FindActive<GameManager>()!.NextLevel();
        LoadingScreen? loading = null;
        for (int frame = 0; frame < FrameCap && loading is null; frame++)
        {
            game.Step(1, Frame);
            loading = Scenes.FindActive<LoadingScreen>();
        }
        Assert.NotNull(loading);
        StepUntilRacing(game, $"the game scene of level count {next}");
        Assert.Equal(next, UserData.LevelCount);
        Assert.False(loading.HeldFullBar, $"the loading screen of level count {next} held its full bar {loading.HeldMilliseconds:0} ms");
    }

    private static void StepUntilRacing(HeadlessGame game, string awaited)
    {
        for (int frame = 0; frame < FrameCap; frame++)
        {
            game.Step(1, Frame);
            if (Scenes.activeScene.name == GameSceneBuilder.SceneName && Scenes.FindActive<GameManager>() is not null) return;
        }
        Assert.Fail($"gave up after {FrameCap} frames waiting for {awaited}");
    }

    // Everything that tells one made level from another, down to its racers' tuned speed and wander.
    private static string Describe(LevelDefinition level)
    {
        var path = level.Path;
        return $"{level.FileName} \"{level.Name}\" field {level.Start.Length} snow {level.Start.Snow.Count} bridge {level.Bridge.Bricks} path {path.Length} "
            + $"[{string.Join(" ", path.Segments.Select(s => $"{s.Kind}:{s.Length}"))}] gaps [{string.Join(" ", path.Gaps.Select(g => $"{g.At}/{g.Offset}"))}] "
            + $"hazards [{string.Join(" ", path.Hazards.Select(h => $"{h.Kind}@{h.At}"))}] racers {level.Opponents.Count} at {level.Opponents.Speed} wander {level.Opponents.WanderSeed}";
    }
}
