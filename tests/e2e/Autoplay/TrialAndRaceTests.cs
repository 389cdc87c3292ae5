using System.Globalization;
using System.Text.RegularExpressions;
using MallowDash.Game.Autoplay;
using MallowDash.Host;
using Xunit.Abstractions;

namespace MallowDash.EndToEnd.Tests.Autoplay;

/// <summary>
/// A generated level is kept on the bot's trial, played without the opening camera sweep; the race
/// the player gets starts with the sweep, while the character cannot move. The bot must roll the
/// same course in both, or the trial's times say nothing of the race's.
/// </summary>
public partial class TrialAndRaceTests(ITestOutputHelper output)
{
    private const float NoteEvery = 1f;

    [Fact]
    public void The_bot_rolls_the_same_course_in_the_race_with_the_sweep_as_in_its_trial()
    {
        const int count = 61;
        var list = LevelLibrary.Load().Levels;
        int index = LevelProgression.IndexFor(count, list.Count);
        var level = LevelProgression.For(list, index, count);
        var played = list.ToArray();
        played[index] = level;

        var trialTrace = new StringWriter();
        var trial = BotTrial.Play(played, index, count, trialTrace, NoteEvery, seed: 1);
        Assert.True(trial.Won, $"the trial: {trial}\n{trialTrace}");
        var trialCourse = Course(trialTrace.ToString());

        var (raceSeconds, raceCourse, raceTrace) = Race(index, count, seed: 1);
        output.WriteLine($"count {count}: trial {trial.PlayerSeconds:0.00} s, race {raceSeconds:0.00} s from the start signal");

        // Over the snow and the bridge the two runs go the same way (a frame or so apart).
        int compared = 0;
        foreach (var (second, where) in trialCourse)
        {
            int frame = (int)MathF.Round(second / BotTrial.FrameSeconds);
            if (second > 20f || frame >= raceCourse.Count) continue;
            var there = raceCourse[frame];
            float apart = Vector2.Distance(new Vector2(where.X, where.Z), new Vector2(there.X, there.Z));
            Assert.True(apart < 1f, $"{second} s after the start the race's character is {apart:0.0} m from the trial's\ntrial:\n{trialTrace}\nrace:\n{raceTrace}");
            compared++;
        }
        Assert.True(compared >= 10, $"only {compared} moments of the trial and the race were compared\ntrial:\n{trialTrace}\nrace:\n{raceTrace}");
        Assert.True(MathF.Abs(raceSeconds - trial.PlayerSeconds) < 0.5f, $"the race took {raceSeconds:0.00} s, the trial {trial.PlayerSeconds:0.00} s\ntrial:\n{trialTrace}\nrace:\n{raceTrace}");
    }

    // The real game from the loading screen, sweep and all, timed from the moment the racers are let go.
    private static (float seconds, List<Vector3> course, string trace) Race(int index, int count, int seed)
    {
        var store = new MemorySettingsStore();
        store.SetInt("LevelNumber", index);
        store.SetInt("LevelCount", count);
        using var game = new HeadlessGame(store, rethrowExceptions: true);
        Input.source = new AutoplayBot { TapPanels = false };
        game.Start(seed, GameData.Scenes.GameLoading);
        var course = new List<Vector3>();   // a place a frame from the start signal on
        var trace = new StringWriter();
        float start = -1f, noted = float.MinValue, finished = -1f;
        Level? watched = null;
        void OnFinish(RacerFinish finish)
        {
            if (finish.isPlayer && finished < 0f) finished = Time.time - start;
        }
        const int MaxFrames = 200 * 60;
        try
        {
            for (int frame = 0; frame < MaxFrames; frame++)
            {
                game.Step(1, BotTrial.FrameSeconds);
                if (Scenes.FindActive<GameManager>() is not { player: { } player } manager || manager.levels.Count <= index) continue;
                var level = manager.levels[index];
                if (watched is null) (watched = level).OnRacerFinished.Add(OnFinish);
                if (start < 0f && level.Opponents.Length > 0 && level.Opponents[0].gameObject.activeSelf) start = Time.time - BotTrial.FrameSeconds;
                if (start < 0f) continue;
                float since = Time.time - start;
                course.Add(player.transform.position);
                if (since - noted >= NoteEvery - 1e-3f)
                {
                    noted = since;
                    trace.WriteLine($"{since,6:F1} s {player.CharacterState} at {player.transform.position:F2}");
                }
                if (finished >= 0f) return (finished, course, trace.ToString());
                Assert.False(manager.failPanel is { activeSelf: true }, $"the bot fell before the finish\n{trace}");
            }
        }
        finally
        {
            watched?.OnRacerFinished.Remove(OnFinish);
            Input.source = null;
        }
        Assert.Fail($"the race was not decided within {MaxFrames} frames\n{trace}");
        return default;
    }

    // The character's whereabouts from a trial's trace, with the second each was noted at.
    private static List<(float second, Vector3 where)> Course(string trace)
    {
        var course = new List<(float, Vector3)>();
        foreach (Match m in Noted().Matches(trace))
        {
            float F(int group) => float.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
            course.Add((F(1), new Vector3(F(2), F(3), F(4))));
        }
        return course;
    }

    [GeneratedRegex(@"^\s*([-\d.]+) s \w+ at <([-\d.]+), ([-\d.]+), ([-\d.]+)>", RegexOptions.Multiline)]
    private static partial Regex Noted();
}
