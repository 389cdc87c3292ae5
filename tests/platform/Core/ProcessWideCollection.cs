namespace MallowDash.Platform.Tests.Core;

/// <summary>
/// Tests that need the process to themselves (they count this thread's allocations) run alone, after
/// the others: everything else runs side by side, one engine per test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "Needs the whole process";
}
