/*
 * Keeps a player's season-pass state: purchase, points, claimed reward steps for two lanes, and
 * the mission containers. Points turn into reward steps by division through
 * EffectivePointsPerStep. The purchase time is stored as text and parsed on each read;
 * NeedsMonthlyReset compares its month with the caller's local time, and the caller then runs
 * ResetForNewMonth, since nothing here triggers it.
 */
using System.Globalization;
using System.Text.Json.Serialization;

namespace Umbrafell.Data;

public sealed class SeasonPassProgressData
{
    public const int DefaultPointsPerStep = 150;

    public bool isSeasonPassPurchased;
    public int totalPassPoint;
    public int dailyIndex;
    public int weeklyIndex;
    public int seasonIndex;
    public ResettableSeasonPassProgressData? resettableSeasonPassProgressData = new();
    public PermanentSeasonPassProgressData? permanentSeasonPassProgressData = new();
    public List<int>? claimedNormalRewardIndexes = new();
    public List<int>? claimedPremiumRewardIndexes = new();
    public int pointsPerStepServer = DefaultPointsPerStep;
    string purchasedAtLocalIso = "";

    public SeasonPassProgressData() { }

    /// <summary>
    /// A null source leaves the field defaults. The claimed lists are copied into new lists, and a
    /// null one becomes empty.
    /// </summary>
    public SeasonPassProgressData(SeasonPassProgressData? other)
    {
        if (other == null) return;
        isSeasonPassPurchased = other.isSeasonPassPurchased;
        totalPassPoint = other.totalPassPoint;
        dailyIndex = other.dailyIndex;
        weeklyIndex = other.weeklyIndex;
        seasonIndex = other.seasonIndex;
        resettableSeasonPassProgressData = new ResettableSeasonPassProgressData(other.resettableSeasonPassProgressData);
        permanentSeasonPassProgressData = new PermanentSeasonPassProgressData(other.permanentSeasonPassProgressData);
        claimedNormalRewardIndexes = other.claimedNormalRewardIndexes == null ? new() : new(other.claimedNormalRewardIndexes);
        claimedPremiumRewardIndexes = other.claimedPremiumRewardIndexes == null ? new() : new(other.claimedPremiumRewardIndexes);
        pointsPerStepServer = other.pointsPerStepServer;
        purchasedAtLocalIso = other.purchasedAtLocalIso;
    }

    public SeasonPassProgressData DeepCopy() => new(this);

    /// <summary>
    /// Falls back to the default for zero or negative values, which also keeps the step
    /// calculations from dividing by zero.
    /// </summary>
    [JsonIgnore]
    public int EffectivePointsPerStep => pointsPerStepServer > 0 ? pointsPerStepServer : DefaultPointsPerStep;

    /// <summary>The highest reward step the points reach; -1 when none is reached yet.</summary>
    public int GetMaxClaimableRewardStepIndex() => totalPassPoint / EffectivePointsPerStep - 1;

    /// <summary>
    /// With 400 points at 150 per step, 400 / 150 gives 2 full steps, so the highest claimable
    /// index is 1 and the remainder here is 100.
    /// </summary>
    public int GetCurrentStepPointRemainder() => totalPassPoint % EffectivePointsPerStep;

    /// <summary>When the pass was bought, in device local time; the minimum date-time when it is not bought.</summary>
    public DateTime PurchasedAtLocal
    {
        get => ReadLocal(purchasedAtLocalIso);
        set => purchasedAtLocalIso = WriteLocal(value);
    }

    /// <summary>The stored text as it is (round-trip local text, or a server text kept unchanged).</summary>
    [JsonIgnore]
    public string PurchasedAtLocalIso => purchasedAtLocalIso;

    /// <summary>
    /// Blank or unreadable text gives the minimum date-time. Text without an offset is taken as
    /// local, and text with one is converted to local.
    /// </summary>
    public static DateTime ReadLocal(string? iso)
    {
        if (string.IsNullOrWhiteSpace(iso)) return DateTime.MinValue;
        if (!DateTimeOffset.TryParse(iso, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var parsed))
            return DateTime.MinValue;
        return parsed.LocalDateTime;
    }

    public static string WriteLocal(DateTime dt)
    {
        // The minimum value is written as empty text, which ReadLocal turns back into the minimum
        // value.
        if (dt == DateTime.MinValue) return "";
        // ToLocalTime treats an unspecified kind as UTC, so such a value is shifted by the local
        // offset.
        var local = dt.Kind == DateTimeKind.Local ? dt : dt.ToLocalTime();
        return local.ToString("o", CultureInfo.InvariantCulture);
    }

    public void ApplyPurchaseSnapshotFromServer(bool purchased, string? purchasedAtIso)
    {
        isSeasonPassPurchased = purchased;
        // A purchase reported without a time keeps the stored one; a pass that is not purchased
        // clears it.
        if (!purchased)
            purchasedAtLocalIso = "";
        else if (!string.IsNullOrWhiteSpace(purchasedAtIso))
            purchasedAtLocalIso = purchasedAtIso.Trim();
    }

    public bool NeedsMonthlyReset(DateTime nowLocal)
    {
        var purchasedAt = PurchasedAtLocal;
        // Without a purchase time there is no month to compare, so no reset is asked for.
        if (purchasedAt == DateTime.MinValue) return false;
        // The year is compared too, so the same month one year later still counts as new.
        return purchasedAt.Year != nowLocal.Year || purchasedAt.Month != nowLocal.Month;
    }

    /// <summary>
    /// Clears everything except pointsPerStepServer, which keeps its value across months.
    /// </summary>
    public void ResetForNewMonth()
    {
        isSeasonPassPurchased = false;
        totalPassPoint = 0;
        dailyIndex = 0;
        weeklyIndex = 0;
        seasonIndex = 0;
        resettableSeasonPassProgressData = new();
        permanentSeasonPassProgressData = new();
        claimedNormalRewardIndexes = new();
        claimedPremiumRewardIndexes = new();
        purchasedAtLocalIso = "";
    }

    public void MarkRewardClaimed(int stepIndex, SeasonPassMissionType lane)
    {
        if (stepIndex < 0) return;
        // Any lane other than Premium is recorded in the normal list.
        var list = lane == SeasonPassMissionType.Premium
            ? claimedPremiumRewardIndexes ??= new()
            : claimedNormalRewardIndexes ??= new();
        if (!list.Contains(stepIndex)) list.Add(stepIndex);
    }
}
