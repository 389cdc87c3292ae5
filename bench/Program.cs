public static class Bench
{
    public static void Main(string[] args)
    {
        switch (args.Length > 0 ? args[0] : "")
        {
            case "physics":
                MallowDash.Bench.Physics.PhysicsBench.Run(args[1..]);
                break;
            default:
                Console.WriteLine("Benchmarks: physics [frames]");
                break;
        }
    }
}
