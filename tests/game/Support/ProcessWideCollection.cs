namespace MallowDash.Game.Tests.Support;

/// <summary>
/// Tests that change what the whole process shares (its time zone, its environment) run alone, after
/// the others: everything else runs side by side, one engine per test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "Changes the whole process";
}
