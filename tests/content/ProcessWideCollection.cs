namespace MallowDash.Content.Tests;

/// <summary>
/// Tests that count this thread's allocations run alone, after the others: with other engines
/// stepping on other threads at the same time they now and then count bytes that are not the game's
/// (shared pools underneath refilling), while alone they count none.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "Needs the whole process";
}
