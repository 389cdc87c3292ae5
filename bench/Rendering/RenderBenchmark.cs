namespace MallowDash.Bench.Rendering; public static class RenderBenchmark { public static void Run(string[] args) {} }
