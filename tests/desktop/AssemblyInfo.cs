using Xunit.Sdk;
using Xunit.v3;

// Every test runs its own engine, so the test classes of this assembly run side by side.
[assembly: Parallelization(Mode = ParallelMode.Collections)]
