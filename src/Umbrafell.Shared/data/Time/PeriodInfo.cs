namespace Umbrafell.Data;

/// <summary>The key of one period and the instant the next one starts.</summary>
public readonly struct PeriodInfo
{
    public readonly string? periodKey;
    public readonly string? nextResetUtcIso;
    public readonly DateTime nextResetUtc;

    public PeriodInfo(string? periodKey, string? nextResetUtcIso, DateTime nextResetUtc)
    {
        this.periodKey = periodKey;
        this.nextResetUtcIso = nextResetUtcIso;
        this.nextResetUtc = nextResetUtc;
    }

    public override string ToString() => $"{periodKey ?? "(none)"} -> {nextResetUtcIso ?? "(none)"}";
}
