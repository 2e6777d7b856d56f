namespace Umbrafell.Bench;

/// <summary>
/// Marks a benchmark class that has no baseline, with the reason. Every other benchmark class measures
/// against a floor, so that each run prints how far the game is from it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class NoFloorAttribute(string reason) : Attribute
{
    public string Reason { get; } = reason;
}
