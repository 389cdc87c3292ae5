/// <summary>
/// Runs one benchmark per process, chosen by the first command-line argument, and hands the
/// remaining arguments to that benchmark, which parses them itself. Nothing is caught here, so an
/// exception from a benchmark, such as a malformed number in race-margins, ends the process.
/// </summary>
public static class Bench
{
    public static void Main(string[] args)
    {
        // With no arguments the name becomes an empty string, which matches no case and falls to
        // the usage text. Matching is exact and case-sensitive.
        switch (args.Length > 0 ? args[0] : "")
        {
            case "physics":
                // A matched name means args has at least one element, so the slice is valid; it is
                // empty when only the name was given.
                MallowDash.Bench.Physics.PhysicsBench.Run(args[1..]);
                break;
            case "rendering":
                MallowDash.Bench.Rendering.RenderBenchmark.Run(args[1..]);
                break;
            case "simulation":
                MallowDash.Bench.Simulation.SimulationBench.Run(args[1..]);
                break;
            case "profile":
                MallowDash.Bench.Simulation.ProfileBench.Run(args[1..]);
                break;
            case "allocation":
                MallowDash.Bench.Allocation.AllocationBench.Run(args[1..]);
                break;
            case "game-render":
                MallowDash.Bench.Simulation.GameRenderBench.Run(args[1..]);
                break;
            case "making":
                MallowDash.Bench.Making.MakingBench.Run(args[1..]);
                break;
            case "memory":
                MallowDash.Bench.Memory.MemoryBench.Run(args[1..]);
                break;
            case "bare-window":
                MallowDash.Bench.Startup.StartupBench.BareWindow();
                break;
            case "race-margins":
                // For "race-margins 5 1 12" this passes 5, 1, 12: seeds 1-5 on levels 1-12. A
                // missed target sets the process exit code to 1.
                MallowDash.Bench.Race.RaceMarginsBench.Run(args[1..]);
                break;
            case "race-standings":
                MallowDash.Bench.Race.RaceStandingsBench.Run(args[1..]);
                break;
            case "rig-lookup":
                MallowDash.Bench.Touch.RigLookupBench.Run(args[1..]);
                break;
            case "startup":
                MallowDash.Bench.Startup.StartupBench.Run(args[1..]);
                break;
            // Reached by a missing or unknown name; the exit code is not changed here.
            default:
                Console.WriteLine("Benchmarks: physics [frames] | rendering [frames] | simulation [rounds] [first-level last-level] | simulation ghost [rounds] [level] | profile [level] [races] [phases] | allocation [seeds] [first-level last-level] [--players a,b] [--threads N] | allocation detail [level] [player] [seed] [cold] | allocation ghost [seeds] [level] | game-render [frames per block] [blocks] [unmerged] [allcasters] [first-last] | memory [levels] | making [first-last] [--levels FILE] | making flow [levels] | startup [runs] [published folder] | rig-lookup [lookups] | race-margins [seeds|A-B] [first-level last-level] [--players a,b] [--threads N] | race-standings [seeds] [first-level last-level]");
                break;
        }
    }
}
