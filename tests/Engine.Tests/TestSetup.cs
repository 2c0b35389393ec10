namespace Brawlfield.Engine.Tests;

/// <summary>Test classes run in parallel, each test on a host of its own; the classes in this collection run alone,
/// after the rest.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class Serial
{
    public const string Name = "Serial";
}
