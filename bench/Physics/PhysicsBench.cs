/*
 * Builds a race-sized scene in code, drives it one frame at a time and reports time and allocation
 * for the physics step, the whole frame and two single queries. Run creates the host first, then
 * lets BuildScene fill it, then runs the warm-up, and only after that starts measuring. The nested
 * behaviours keep the scene busy: their Update moves the racers, swings the pendulum and gives the
 * agents new goals. Step figures come from the counters the physics engine leaves after each
 * Simulate, so they are read right after every host step.
 */
using System.Diagnostics;
using System.Numerics;
using MallowDash.Platform;

namespace MallowDash.Bench.Physics;

/// <summary>
/// One physics step of a race-sized scene: about 300 static boxes (floor tiles and obstacles), 15
/// bodies (racers walked by MovePosition or velocity, crates knocked about, a swinging pendulum),
/// 10 trigger zones and 10 navigation agents with kinematic bodies; every frame each racer casts a
/// ground ray and an overlap query. Prints the median step time and the bytes allocated per step.
/// Usage: physics [frames]   (default 3000 measured frames after 600 warm-up frames)
/// </summary>
public static class PhysicsBench
{
    /// <summary>
    /// BuildScene sets Body, ByVelocity and Phase right after adding the component, before the
    /// first frame runs Update. Phase is the racer's index: it offsets the steering wave so the
    /// racers turn out of step, and it gives the racer's own x when it returns to the start.
    /// </summary>
    private sealed class Runner : Behaviour
    {
        public RigidBody Body = null!;
        public bool ByVelocity;
        public float Phase;
        /// <summary>
        /// One array per racer, reused every frame, so the overlap query adds no array to the
        /// frame's allocated bytes.
        /// </summary>
        public readonly Collider[] Buffer = new Collider[50];
        public int Hits;

        protected internal override void Update()
        {
            var t = transform;
            float turn = MathF.Sin(Time.time * 0.7f + Phase) * 40f;
            t.rotation = Maths.Euler(0f, turn, 0f);
            // Only X and Z are overwritten; Y keeps the body's current value, so steering does not
            // cancel a fall.
            if (ByVelocity) Body.velocity = new Vector3(t.forward.X * 5f, Body.velocity.Y, t.forward.Z * 5f);
            else Body.MovePosition(t.position + t.forward * 5f * Time.deltaTime);
            // The ray starts 0.05 above the racer and is 0.3 long, so it ends 0.25 below it. At
            // the spawn height of 0.05 it runs from 0.10 to -0.20 and crosses the floor's top at
            // 0.
            if (MallowDash.Platform.Physics.Raycast(t.position + Vector3.UnitY * 0.05f, -Vector3.UnitY, 0.3f, out _)) Hits++;
            Hits += MallowDash.Platform.Physics.OverlapSphere(t.position + Vector3.UnitY, 1.5f, Buffer);
            // Back to the start line at the end of the course.
            if (t.position.Z > 110f || MathF.Abs(t.position.X) > 14f) Body.position = new Vector3(Phase * 2f - 7f, 0.05f, -5f);
        }
    }

    /// <summary>
    /// Needs a RigidBody on its own object. The angle follows a sine of time, so one full swing
    /// takes 2π / 1.5, about 4.2 s.
    /// </summary>
    private sealed class Swing : Behaviour
    {
        protected internal override void Update() =>
            GetComponent<RigidBody>()!.MoveRotation(Maths.Euler(0f, 0f, MathF.Sin(Time.time * 1.5f) * 45f));
    }

    private sealed class Wanderer : Behaviour
    {
        public NavAgent Agent = null!;
        public float Lane;

        protected internal override void Update()
        {
            // A new path is requested only on arrival, not each frame. An agent that stops near z
            // 100 is past 50 and is sent back to 2; near 2 it is sent to 100 again, so it shuttles
            // along its lane.
            if (Agent.remainingDistance <= Agent.stoppingDistance)
                Agent.SetDestination(new Vector3(Lane, 0f, transform.position.Z > 50f ? 2f : 100f));
        }
    }

    public static void Run(string[] args)
    {
        // A missing, unreadable, zero or negative count falls back to 3000.
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 3000;
        const int warmup = 600;
        using var host = new EngineHost();
        host.FrameSeconds = Time.fixedDeltaTime; // one physics step per frame
        int statics = 0;
        EngineHost.Build(() => statics = BuildScene());

        // Both arrays are allocated before the loop, so storing a sample adds nothing to the
        // measured bytes.
        var stepTimes = new double[frames];
        var frameTimes = new double[frames];
        long stepBytes = 0, frameBytes = 0, steps = 0;
        // Must come before the first reading, so that JIT compilation and first-use allocations
        // stay out of the results.
        host.Step(warmup);
        var physics = host.Engine.Physics;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long started = Stopwatch.GetTimestamp();
            host.Step();
            frameTimes[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            frameBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            // The time is divided by the steps taken: 0.6 ms over 2 steps is stored as 0.3. A
            // frame without a step stores NaN, which Percentile drops, so it does not pull the
            // median down.
            stepTimes[i] = physics.LastSimulateSteps > 0 ? physics.LastSimulateMilliseconds / physics.LastSimulateSteps : double.NaN;
            if (physics.LastSimulateSteps > 0)
            {
                stepBytes += physics.LastSimulateAllocatedBytes;
                steps += physics.LastSimulateSteps;
            }
        }

        // The ray goes from y 2 to -0.5 and so passes the floor's top at 0. Its x of 0.3 keeps it
        // off the tile seam at x 0.
        var (rayMicros, rayBytes) = TimeQuery(() => MallowDash.Platform.Physics.Raycast(new Vector3(0.3f, 2f, 20.3f), -Vector3.UnitY, 2.5f, out _) ? 1 : 0);
        var buffer = new Collider[50];
        var (overlapMicros, overlapBytes) = TimeQuery(() => MallowDash.Platform.Physics.OverlapSphere(new Vector3(0f, 1f, 20f), 3f, buffer));

        // Only the static count is measured; the bodies, agents and triggers are written into the
        // text and must be changed along with BuildScene.
        Console.WriteLine($"Physics bench: {statics} static colliders, 15 bodies, 10 agents, 10 triggers; {frames} frames after {warmup} warm-up");
        Console.WriteLine($"  step (Simulate incl. triggers and contacts): median {Median(stepTimes):F4} ms, p99 {Percentile(stepTimes, 0.99):F4} ms");
        Console.WriteLine($"  bytes allocated per step after warm-up: {(double)stepBytes / Math.Max(1, steps):F2} ({stepBytes} B over {steps} steps)");
        Console.WriteLine($"  whole frame (agents, racers with a ray and an overlap each): median {Median(frameTimes):F4} ms, {(double)frameBytes / frames:F2} B per frame");
        Console.WriteLine($"  Raycast 2.5 m down: {rayMicros:F3} us, {rayBytes} B per call");
        Console.WriteLine($"  OverlapSphere r = 3 m: {overlapMicros:F3} us, {overlapBytes} B per call");
    }

    /// <summary>
    /// Calls the query 1000 times unmeasured, then averages over 20000 calls, the delegate call
    /// included. Bytes use integer division, so a total below 20000 B is reported as 0 per call.
    /// </summary>
    private static (double micros, long bytes) TimeQuery(Func<int> query)
    {
        for (int i = 0; i < 1000; i++) query();
        const int calls = 20000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long started = Stopwatch.GetTimestamp();
        int sink = 0;
        for (int i = 0; i < calls; i++) sink += query();
        double micros = Stopwatch.GetElapsedTime(started).TotalMilliseconds * 1000.0 / calls;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Keeps the summed results in use. Passing an int here boxes it, so this stays after the
        // byte count is read.
        GC.KeepAlive(sink);
        return (micros, bytes / calls);
    }

    /// <summary>
    /// Returns the count of solid static boxes, 240 tiles plus 60 obstacles; the trigger zones are
    /// not counted.
    /// </summary>
    private static int BuildScene()
    {
        int statics = 0;
        // 240 floor tiles of 2 x 2 m: a course 24 m wide and 120 m long... in 12 x 20 tiles of 2 x 6 m.
        for (int x = 0; x < 12; x++)
            for (int z = 0; z < 20; z++)
            {
                var tile = new GameObject("tile");
                // Centres run from x -11 to 11 and z -10 to 104, so the floor covers x -12 to 12
                // and z -13 to 107 with its top at y 0.
                tile.transform.position = new Vector3(-11f + x * 2f, -0.5f, -10f + z * 6f);
                tile.AddComponent<BoxCollider>().size = new Vector3(2f, 1f, 6f);
                statics++;
            }
        for (int i = 0; i < 60; i++)
        {
            var block = new GameObject("obstacle");
            // Even blocks stand at x -12 and odd ones at x 12, which leaves the middle of the
            // course open.
            block.transform.position = new Vector3(-12f + (i % 2) * 24f, 0.5f, -8f + i * 2f);
            block.AddComponent<BoxCollider>().size = new Vector3(0.5f, 1f, 1.5f);
            statics++;
        }
        for (int i = 0; i < 10; i++)
        {
            var zone = new GameObject("zone");
            zone.transform.position = new Vector3(0f, 1f, 5f + i * 10f);
            var box = zone.AddComponent<BoxCollider>();
            box.size = new Vector3(24f, 2f, 1f);
            box.isTrigger = true;
        }

        // 8 racers (4 by MovePosition, 4 by velocity), 6 crates, 1 pendulum: 15 bodies.
        for (int i = 0; i < 8; i++)
        {
            var go = new GameObject("racer");
            go.transform.position = new Vector3(i * 2f - 7f, 0.05f, -5f + i);
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.radius = 0.4f;
            capsule.height = 1.8f;
            capsule.center = new Vector3(0f, 0.9f, 0f);
            var rb = go.AddComponent<RigidBody>();
            rb.mass = 70f;
            // Contacts cannot tip or spin the racer; its heading comes from Runner alone.
            rb.constraints = RigidbodyConstraints.FreezeRotation;
            var runner = go.AddComponent<Runner>();
            runner.Body = rb;
            runner.ByVelocity = i % 2 == 1;
            runner.Phase = i;
        }
        for (int i = 0; i < 6; i++)
        {
            var crate = new GameObject("crate");
            crate.transform.position = new Vector3(-5f + i * 2f, 0.5f, 30f + i * 7f);
            crate.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.8f, 0.8f);
            crate.AddComponent<RigidBody>().mass = 5f;
        }
        var pendulum = new GameObject("pendulum");
        pendulum.transform.position = new Vector3(0f, 4f, 60f);
        var bob = new GameObject("bob");
        bob.transform.SetParent(pendulum.transform, false);
        // The pivot is at y 4, so the bob hangs at 0.8 and, with its radius of 0.6, clears the
        // floor by 0.2 at its lowest.
        bob.transform.localPosition = new Vector3(0f, -3.2f, 0f);
        bob.AddComponent<SphereCollider>().radius = 0.6f;
        pendulum.AddComponent<RigidBody>().isKinematic = true;
        pendulum.AddComponent<Swing>();

        // 10 agents on a navigation surface over the course, each with a kinematic body.
        var surface = new GameObject("nav").AddComponent<NavSurface>();
        // Each strip lies over one row of tiles and meets the next edge to edge. Its width of 22
        // ends at x 11, short of the obstacles' inner faces at 11.75.
        for (int z = 0; z < 20; z++) surface.AddRectangle(new Vector3(0f, 0f, -10f + z * 6f + 0f), new Vector2(22f, 6f));
        for (int i = 0; i < 10; i++)
        {
            var go = new GameObject("agent");
            go.transform.position = new Vector3(-9f + i * 2f, 0f, 2f);
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.radius = 0.4f;
            capsule.height = 1.8f;
            capsule.center = new Vector3(0f, 0.9f, 0f);
            go.AddComponent<RigidBody>().isKinematic = true;
            var agent = go.AddComponent<NavAgent>();
            agent.speed = 4f + i * 0.2f;
            agent.stoppingDistance = 0.5f;
            var wanderer = go.AddComponent<Wanderer>();
            wanderer.Agent = agent;
            wanderer.Lane = -9f + i * 2f;
        }
        return statics;
    }

    private static double Median(double[] values) => Percentile(values, 0.5);

    /// <summary>
    /// Ignores NaN and returns NaN if nothing else is left. The result is a real sample, not an
    /// interpolation: for 4 values and p 0.5 the index is 2, the third smallest. The Min keeps p =
    /// 1 inside the array.
    /// </summary>
    private static double Percentile(double[] values, double p)
    {
        var sorted = values.Where(v => !double.IsNaN(v)).OrderBy(v => v).ToArray();
        if (sorted.Length == 0) return double.NaN;
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }
}
