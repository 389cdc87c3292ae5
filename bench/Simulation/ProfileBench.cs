using System.Diagnostics;
using System.Reflection;
using MallowDash.Host;
using MallowDash.Platform;

namespace MallowDash.Bench.Simulation;

/// <summary>
/// Where a race frame's time goes: one level raced with the bot, and after its first second every
/// other frame run phase by phase in the engine's frame order, the per-frame and late steps
/// component by component, with the time of each added up. A tool to find the cost, not a figure
/// to hold a goal against (the timing adds its own).
/// Usage: profile [level]   (default 1)
/// </summary>
public static class ProfileBench
{
    private static readonly FieldInfo UpdatesField = typeof(Lifecycle).GetField("updates", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly FieldInfo LateUpdatesField = typeof(Lifecycle).GetField("lateUpdates", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static void Run(string[] args)
    {
        int level = args.Length > 0 && int.TryParse(args[0], out var l) && l > 0 ? l - 1 : 0;
        SimulationBench.Race(level, seed: 99);   // warm-up
        var phases = new Dictionary<string, long>();
        var components = new Dictionary<string, long>();
        int profiled = 0;
        float sceneStart = -1f;
        SimulationBench.Race(level, seed: 7, (game, watcher, _) =>
        {
            if (!watcher.InRace || watcher.Current is { Outcome: not RaceOutcome.Undecided }) return;
            if (sceneStart < 0f) sceneStart = Time.time;
            if (Time.time - sceneStart <= 1f) return;
            Frame(game.Engine, SimulationBench.FrameSeconds, phases, components);
            profiled++;
        });
        double total = phases.Values.Sum();
        double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency / Math.Max(1, profiled);
        Console.WriteLine($"Profile: level {level + 1}, {profiled} frames, {Us((long)total):F1} µs per frame");
        foreach (var (name, ticks) in phases.OrderByDescending(p => p.Value))
            Console.WriteLine($"    {name,-34} {Us(ticks),8:F1} µs  {ticks / total:P0}");
        Console.WriteLine("  by component:");
        foreach (var (name, ticks) in components.OrderByDescending(p => p.Value).Take(15))
            Console.WriteLine($"    {name,-40} {Us(ticks),8:F1} µs");
    }

    private static void Frame(Engine engine, float seconds, Dictionary<string, long> phases, Dictionary<string, long> components)
    {
        long mark = Stopwatch.GetTimestamp();
        void Phase(string name)
        {
            long now = Stopwatch.GetTimestamp();
            phases[name] = phases.GetValueOrDefault(name) + (now - mark);
            mark = Stopwatch.GetTimestamp();
        }
        engine.Clock.BeginFrame(seconds);
        engine.Input.Sample(); Phase("1. input (the bot)");
        engine.Scenes.ActivatePending(); Phase("2. scene activation");
        engine.Lifecycle.RunStarts(); Phase("3. Start");
        engine.Physics.Simulate(Time.deltaTime); Phase("4. physics and contacts");
        engine.Ui.DispatchPointerEvents(); Phase("5. UI pointer events");
        RunEach((List<Component>)UpdatesField.GetValue(engine.Lifecycle)!, late: false, components); Phase("6. Update");
        engine.Routines.ResumeAll();
        engine.TweenRunner.Advance(Time.deltaTime); Phase("7. routines and tweens");
        RunEach((List<Component>)LateUpdatesField.GetValue(engine.Lifecycle)!, late: true, components); Phase("8. LateUpdate");
        engine.Lifecycle.FlushDestroys();
        engine.Scenes.RunEndOfFrameLoads();
        engine.Lifecycle.FlushDestroys();
        engine.Settings.Save(); Phase("9. end of frame");
    }

    private static void RunEach(List<Component> list, bool late, Dictionary<string, long> components)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.live || !c.started) continue;
            long before = Stopwatch.GetTimestamp();
            if (late) Lifecycle.Invoke(c, static x => x.LateUpdate());
            else Lifecycle.Invoke(c, static x => x.Update());
            string key = $"{c.GetType().Name}.{(late ? "LateUpdate" : "Update")}";
            components[key] = components.GetValueOrDefault(key) + (Stopwatch.GetTimestamp() - before);
        }
    }
}
