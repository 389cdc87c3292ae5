public static class Bench
{
    public static void Main(string[] args)
    {
        switch (args.Length > 0 ? args[0] : "")
        {
            case "physics":
                MallowDash.Bench.Physics.PhysicsBench.Run(args[1..]);
                break;
            case "rendering":
                MallowDash.Bench.Rendering.RenderBenchmark.Run(args[1..]);
                break;
            case "simulation":
                MallowDash.Bench.Simulation.SimulationBench.Run(args[1..]);
                break;
            case "allocation":
                MallowDash.Bench.Allocation.AllocationBench.Run(args[1..]);
                break;
            case "game-render":
                MallowDash.Bench.Simulation.GameRenderBench.Run(args[1..]);
                break;
            case "rig-lookup":
                MallowDash.Bench.Touch.RigLookupBench.Run(args[1..]);
                break;
            case "startup":
                MallowDash.Bench.Startup.StartupBench.Run(args[1..]);
                break;
            default:
                Console.WriteLine("Benchmarks: physics [frames] | rendering [frames] | simulation [rounds] | allocation [level] [frames] | game-render [frames] [level] | startup [runs] | rig-lookup [lookups]");
                break;
        }
    }
}
