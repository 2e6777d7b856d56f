namespace Umbrafell.Engine.Tests.Clock;

/// <summary>Tests that change the process time zone or culture: they run alone, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessClockCollection
{
    public const string Name = "Process clock and culture";
}
