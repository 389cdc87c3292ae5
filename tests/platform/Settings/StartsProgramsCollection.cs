namespace MallowDash.Platform.Tests.Settings;

/// <summary>
/// Tests that start other programs run alone, after the others: a program being started holds a copy
/// of every file the test process has open until it is running, a settings folder's lock included, so
/// a store next to it that closes and opens its folder again could find the folder taken.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StartsProgramsCollection
{
    public const string Name = "Starts other programs";
}
