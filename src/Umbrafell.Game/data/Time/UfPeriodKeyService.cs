namespace Umbrafell.Data;

/// <summary>
/// The client's period keys: the engine-free <see cref="PeriodKeys"/> read in the game clock's time and the
/// offset it confirmed with the server.
/// </summary>
public static class UfPeriodKeyService
{
    public const int NoCycle = PeriodKeys.NoCycle;
    public const int DailyCycle = PeriodKeys.DailyCycle;
    public const int WeeklyCycle = PeriodKeys.WeeklyCycle;
    public const int MonthlyCycle = PeriodKeys.MonthlyCycle;

    public static int ToCycCode(PurchaseResetCycle cycle) => PeriodKeys.ToCycCode(cycle);

    /// <summary>The period of the game clock's current time in the confirmed offset.</summary>
    public static PeriodInfo Calc(PurchaseResetCycle cycle) =>
        PeriodKeys.Calc(ToCycCode(cycle), UfTimeService.TzOffsetMinutesUsed, UfTimeService.UtcNow);

    public static PeriodInfo Calc(int cycCode, int tzOffsetMin, DateTime nowUtc) => PeriodKeys.Calc(cycCode, tzOffsetMin, nowUtc);

    public static string? GetPeriodKey(PurchaseResetCycle cycle, int tzOffsetMin, DateTime nowUtc) =>
        PeriodKeys.GetPeriodKey(cycle, tzOffsetMin, nowUtc);
}
