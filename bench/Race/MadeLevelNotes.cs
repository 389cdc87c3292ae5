using System.Diagnostics;
using MallowDash.Content.Levels;

namespace MallowDash.Bench.Race;

/// <summary>
/// The made levels of a run, made one after another before any race, as the loading screen makes
/// them (the drafts and the bot's trials of each): how long each took, its name and shape, and the
/// median, p90 and worst making time over the counts.
/// </summary>
public static class MadeLevelNotes
{
    public static List<string> Make(int firstLevel, int lastLevel, int listed)
    {
        var notes = new List<string>();
        if (lastLevel <= listed) return notes;
        var list = LevelLibrary.Load().Levels;
        var times = new List<double>();
        for (int count = Math.Max(firstLevel, listed + 1); count <= lastLevel; count++)
        {
            int index = LevelProgression.IndexFor(count, listed);
            var clock = Stopwatch.StartNew();
            var level = LevelProgression.Prepare(list, index, count).GetAwaiter().GetResult();
            times.Add(clock.Elapsed.TotalMilliseconds);
            var path = level.Path;
            int turns = path.Segments.Count(s => s.Kind == SegmentKind.Turn), ramps = path.Segments.Count(s => s.Kind == SegmentKind.Ramp), narrow = path.Segments.Count(s => s.Kind == SegmentKind.Narrow);
            int shelves = path.Gaps.Count(g => LevelGeometry.RowNeedsShelf(g, path.Width)), aside = path.Gaps.Count(g => g.Offset != 0f) - shelves;
            notes.Add($"count {count}: \"{level.Name}\" made in {times[^1]:0} ms; field {level.Start.Length} m ({level.Start.Shape}, {level.Start.Snow.Count} snow, rate {level.Start.SnowRate}, {level.Start.Obstacles.Count} obstacles), "
                + $"bridge {level.Bridge.Bricks}, path {path.Length} m ({turns} turns, {ramps} ramps, {narrow} narrow), {path.Gaps.Count} gaps ({shelves} on shelves, {aside} off the middle), "
                + $"hazards {string.Join(" ", path.Hazards.Select(h => h.Kind))}, racers {level.Opponents.Count} at {level.Opponents.Speed:0.00} m/s");
        }
        var sorted = times.OrderBy(t => t).ToList();
        notes.Add($"making a level (drafts and the bot's trials, one at a time, the first with the program's warm-up): median {sorted[sorted.Count / 2]:0} ms, "
            + $"p90 {sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * 0.9))]:0} ms, worst {sorted[^1]:0} ms over {sorted.Count} counts");
        return notes;
    }
}
