namespace MallowDash.Desktop.Tests;

/// <summary>
/// Tests that need the whole process run alone, after the others: those that measure it (its managed
/// heap), which the engines of tests beside them would count in, and those that open a window, of
/// which raylib has one per process.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "Measures the whole process";
}
