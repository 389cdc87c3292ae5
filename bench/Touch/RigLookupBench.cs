using System.Diagnostics;
using MallowDash.Game.Controls;
using MallowDash.Host;
using MallowDash.Platform;

namespace MallowDash.Bench.Touch;

/// <summary>
/// The touch rig's lookup while no rig is active, as during a level's intro: the real game scene is
/// loaded and played into its intro (the rig is switched off then), and the lookup is timed there.
/// Every lookup that finds nothing logs its information line; the bench runs without log sinks, so
/// the figure is the search itself. Prints nanoseconds per lookup, median of the rounds.
/// Usage: rig-lookup [lookups]   (default 200000)
/// </summary>
public static class RigLookupBench
{
    public static void Run(string[] args)
    {
        int lookups = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 200_000;
        using var game = new HeadlessGame(new MemorySettingsStore());
        MallowDash.Platform.Input.source = null;
        game.Start(seed: 7, GameData.Scenes.GameLoading);
        for (int i = 0; i < 600 && Scenes.activeScene.name != "Game"; i++) game.Step(1, 1f / 60f);
        game.Step(30, 1f / 60f);
        if (Scenes.activeScene.name != "Game")
        {
            Console.WriteLine("Rig lookup bench: the game scene did not load; nothing measured.");
            return;
        }
        Log.ClearSinks();
        int behaviours = Scenes.FindAllActive<Behaviour>().Count;
        var perLookup = new List<double>();
        for (int round = 0; round < 7; round++)
        {
            long start = Stopwatch.GetTimestamp();
            int found = 0;
            for (int i = 0; i < lookups; i++) if (MobileInputRig.Instance is not null) found++;
            double ns = Stopwatch.GetElapsedTime(start).TotalNanoseconds / lookups;
            if (round > 0) perLookup.Add(ns);
            if (found > 0) Console.WriteLine("  (a rig was active: the figure is the cached path)");
        }
        perLookup.Sort();
        Console.WriteLine($"Rig lookup bench: game scene in its intro, {behaviours} live behaviours, no rig active");
        Console.WriteLine($"  median {perLookup[perLookup.Count / 2]:F0} ns per lookup over {lookups} lookups x {perLookup.Count} rounds");
    }
}
