namespace MallowDash.Desktop.Tests;

/// <summary>
/// Tests that measure the whole process (its managed heap) run alone, after the others: everything
/// else runs side by side, one engine per test, and would count in their figures.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "Measures the whole process";
}
