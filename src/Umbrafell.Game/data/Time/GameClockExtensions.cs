namespace Umbrafell.Data;

/// <summary>
/// The clock-free rules of the shared records read in the game clock: its time and the offset it confirmed with
/// the server. The server calls the same rules with its own clock.
/// </summary>
public static class GameClockExtensions
{
    /// <summary>Starts the count again when the stored period has passed, in the game clock's confirmed offset.</summary>
    public static void EnsureFresh(this PurchaseCounter counter, DateTime serverUtc) =>
        counter.EnsureFresh(serverUtc, UfTimeService.TzOffsetMinutesUsed);

    public static void MarkPurchased(this PurchaseCounter counter, DateTime serverUtc) =>
        counter.MarkPurchased(serverUtc, UfTimeService.TzOffsetMinutesUsed);

    public static bool IsDoubleExpActive(this GameProgressData progress) => progress.IsDoubleExpActive(UfTimeService.LocalNow);

    public static EventProgressEntry? GetOrCreate(this ResettableEventProgressData events, string missionId, DateTime desiredStart,
        int durationDays) =>
        events.GetOrCreate(missionId, desiredStart, durationDays, UfTimeService.UtcNow);

    public static EventProgressEntry? UpsertFromServer(this ResettableEventProgressData events, string missionId, DateTime startUtc,
        int durationDays, int? currentCount, IReadOnlyList<int>? claimed) =>
        events.UpsertFromServer(missionId, startUtc, durationDays, currentCount, claimed, UfTimeService.UtcNow);
}
