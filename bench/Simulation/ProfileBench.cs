/*
 * Races one level with the bot through SimulationBench.Race and breaks the cost of its frames down
 * by phase, component type and physics stage. Run passes Race two callbacks: one looks at the race
 * after a frame and decides whether the next is measured, the other then sends that frame to Frame
 * or to the engine. Frame does the work of a real engine frame, so its steps and their order shape
 * the race as well as the figures. Frame and RunEach add into one Tally shared by all races, and
 * Run divides the sums only when it prints.
 */
using System.Diagnostics;
using System.Reflection;
using MallowDash.Host;
using MallowDash.Platform;

namespace MallowDash.Bench.Simulation;

/// <summary>
/// Where a race frame's time goes: one level raced with the bot, and after its first second every
/// frame run phase by phase in the engine's frame order, the per-frame and late steps
/// component by component, with the time of each added up; beside them the physics world's own
/// stages (Jitter's timings of its last step, counted once per step taken). A tool to find the
/// cost, not a figure to hold a goal against (timing each component adds its own; with
/// <c>phases</c> only the phases are timed, which is close to the real frame).
/// Usage: profile [level] [races] [phases]   (default level 1, 1 race)
/// </summary>
public static class ProfileBench
{
    /// <summary>
    /// Found by name through reflection, so renaming the private list in Lifecycle still compiles
    /// and fails only once Frame reads it.
    /// </summary>
    private static readonly FieldInfo UpdatesField = typeof(Lifecycle).GetField("updates", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly FieldInfo LateUpdatesField = typeof(Lifecycle).GetField("lateUpdates", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// Phases and Components sum Stopwatch ticks, World and Tree sum milliseconds; PairSet and the
    /// counts on the last line are snapshots, overwritten and not summed.
    /// </summary>
    private sealed class Tally
    {
        public readonly Dictionary<string, long> Phases = new();
        public readonly Dictionary<(Type type, bool late), (long ticks, long calls)> Components = new();
        public readonly double[] World = new double[(int)Jitter2.World.Timings.Last];
        public readonly double[] Tree = new double[(int)Jitter2.Collision.DynamicTree.Timings.Last];
        public long Steps;
        public int Frames;
        public bool ByComponent;
        public (int slots, int pairs) PairSet;
        public int Bodies, ActiveBodies, Colliders, Updates, LateUpdates;
    }

    public static void Run(string[] args)
    {
        // Anything that is not a positive number is dropped before positions count, so "phases 3
        // 2" means level 3 and two races, while "0 5" means level 5 and one race.
        var numbers = args.Select(a => int.TryParse(a, out var n) ? n : 0).Where(n => n > 0).ToArray();
        int level = numbers.Length > 0 ? numbers[0] - 1 : 0;
        int races = numbers.Length > 1 ? numbers[1] : 1;
        var tally = new Tally { ByComponent = !args.Contains("phases") };
        // A range of one level is still raced WarmUpRaces times, so the JIT has warmed up before
        // anything is tallied.
        SimulationBench.WarmUp(level, level + 1);
        for (int race = 0; race < races; race++)
        {
            float sceneStart = -1f;
            bool profileNext = false;
            SimulationBench.Race(level, seed: 7 + race, eachFrame: (game, watcher, _) =>
            {
                // Cleared first, so that the early return below leaves the next frame to the
                // engine.
                profileNext = false;
                // A null Current does not match the pattern, so a race without a result yet counts
                // as undecided.
                if (!watcher.InRace || watcher.Current is { Outcome: not RaceOutcome.Undecided }) return;
                if (sceneStart < 0f) sceneStart = Time.time;
                profileNext = Time.time - sceneStart > 1f;
            }, frame: (engine, seconds) =>
            {
                if (profileNext) Frame(engine, seconds, tally);
                else engine.Frame(seconds);
            });
        }

        int frames = Math.Max(1, tally.Frames);
        // Ticks summed over the run to microseconds per frame: 600,000 ticks at 10,000,000 a
        // second over 300 frames give 200.
        double Us(double ticks) => ticks * 1e6 / Stopwatch.Frequency / frames;
        double total = tally.Phases.Values.Sum();
        Console.WriteLine($"Profile: level {level + 1}, {races} race(s), {tally.Frames} frames, {Us(total):F1} µs per frame" +
                          (tally.ByComponent ? " (each component timed: the figures include that timing)" : " (phases only)"));
        foreach (var (name, ticks) in tally.Phases.OrderByDescending(p => p.Value))
            Console.WriteLine($"    {name,-34} {Us(ticks),8:F1} µs  {ticks / total:P0}");
        double steps = Math.Max(1, tally.Steps);
        Console.WriteLine($"  physics world, per step ({tally.Steps / (double)frames:F2} steps a frame; {tally.Bodies} bodies, {tally.ActiveBodies} awake, " +
                          $"{tally.Colliders} colliders; pair set {tally.PairSet.slots} slots, {tally.PairSet.pairs} pairs):");
        // Milliseconds to microseconds per step: 12 ms summed over 400 steps print as 30.0. Stages
        // under 0.05 are left out.
        for (int i = 0; i < tally.World.Length; i++)
            if (tally.World[i] * 1000 / steps >= 0.05) Console.WriteLine($"    {(Jitter2.World.Timings)i,-34} {tally.World[i] * 1000 / steps,8:F1} µs");
        for (int i = 0; i < tally.Tree.Length; i++)
            if (tally.Tree[i] * 1000 / steps >= 0.05) Console.WriteLine($"    tree {(Jitter2.Collision.DynamicTree.Timings)i,-29} {tally.Tree[i] * 1000 / steps,8:F1} µs");
        if (!tally.ByComponent) return;
        Console.WriteLine($"  by component ({tally.Updates} in the per-frame list, {tally.LateUpdates} in the late one):");
        foreach (var ((type, late), (ticks, calls)) in tally.Components.OrderByDescending(p => p.Value.ticks).Take(20))
            Console.WriteLine($"    {type.Name + (late ? ".LateUpdate" : ".Update"),-40} {Us(ticks),8:F1} µs  {calls / (double)frames,6:F0} calls");
    }

    private static void Frame(Engine engine, float seconds, Tally tally)
    {
        var phases = tally.Phases;
        long mark = Stopwatch.GetTimestamp();
        // Charges the time since the last mark to the named phase, then takes a new mark after the
        // dictionary work, so that this bookkeeping falls in no phase. Code without its own Phase
        // call counts towards the next one, as the clock's BeginFrame does towards input.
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
        engine.Ui.DispatchPointerEvents();
        engine.Ui.Focus.Navigate(); Phase("5. UI pointer events");
        var updates = (List<Component>)UpdatesField.GetValue(engine.Lifecycle)!;
        var lateUpdates = (List<Component>)LateUpdatesField.GetValue(engine.Lifecycle)!;
        // Marks again so that the reflection above is not charged to Update.
        mark = Stopwatch.GetTimestamp();
        if (tally.ByComponent) RunEach(updates, late: false, tally.Components);
        else engine.Lifecycle.RunUpdates();
        Phase("6. Update");
        engine.Routines.ResumeAll();
        engine.TweenRunner.Advance(Time.deltaTime); Phase("7. routines and tweens");
        if (tally.ByComponent) RunEach(lateUpdates, late: true, tally.Components);
        else engine.Lifecycle.RunLateUpdates();
        Phase("8. LateUpdate");
        // Flushed before the scene loads and again after them, so that destroys queued by a load
        // do not wait for the next frame.
        engine.Lifecycle.FlushDestroys();
        engine.Scenes.RunEndOfFrameLoads();
        engine.Lifecycle.FlushDestroys();
        engine.Settings.Save(); Phase("9. end of frame");

        var physics = engine.Physics;
        int steps = physics.LastSimulateSteps;
        var world = physics.World;
        var worldTimes = world.DebugTimings;
        var treeTimes = world.DynamicTree.DebugTimings;
        // The timings cover only the last step, so they stand in for every step of the frame: 0.3
        // ms with two steps adds 0.6. A frame without a step adds nothing, though old timings may
        // still be there.
        for (int i = 0; i < tally.World.Length && i < worldTimes.Length; i++) tally.World[i] += worldTimes[i] * steps;
        for (int i = 0; i < tally.Tree.Length && i < treeTimes.Length; i++) tally.Tree[i] += treeTimes[i] * steps;
        tally.Steps += steps;
        // Taken on the first measured frame and every 300th after it, counted across races; the
        // report shows the last snapshot.
        if (tally.Frames++ % 300 == 0)
        {
            tally.PairSet = world.DynamicTree.HashSetInfo;
            tally.Bodies = world.RigidBodies.Count;
            tally.ActiveBodies = world.RigidBodies.Active.Length;
            tally.Colliders = world.DynamicTree.Proxies.Count;
            tally.Updates = updates.Count;
            tally.LateUpdates = lateUpdates.Count;
        }
    }

    /// <summary>
    /// Stands in for the Lifecycle's own pass over the list. It goes by index and reads Count each
    /// time, because a component may change the list while it runs, which would make a foreach
    /// throw.
    /// </summary>
    private static void RunEach(List<Component> list, bool late, Dictionary<(Type, bool), (long ticks, long calls)> components)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.live || !c.started) continue;
            long before = Stopwatch.GetTimestamp();
            if (late) Lifecycle.Invoke(c, static x => x.LateUpdate());
            else Lifecycle.Invoke(c, static x => x.Update());
            // Read before the dictionary is touched, so that cost lands in the phase but not on
            // the component.
            long spent = Stopwatch.GetTimestamp() - before;
            var key = (c.GetType(), late);
            var (ticks, calls) = components.GetValueOrDefault(key);
            components[key] = (ticks + spent, calls + 1);
        }
    }
}
