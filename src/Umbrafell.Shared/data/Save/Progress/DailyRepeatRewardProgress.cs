/*
 * Limits a claim by a count and by the minutes since the last one. TryClaim asks CanClaimNow, then
 * raises the count and stores the time. The time is kept as text and parsed again at each read of
 * LastClaimTime. ResetDaily clears both, so the cool-down is dropped along with the count.
 */
using System.Globalization;

namespace Umbrafell.Data;

/// <summary>A repeatable claim with a cool-down; all times in one clock chosen by the caller.</summary>
public sealed class DailyRepeatRewardProgress
{
    public int receivedCount;
    public int maxCount;
    public float cooldownMinutes;
    public string lastClaimUtcStr = "";

    public DailyRepeatRewardProgress() { }

    public DailyRepeatRewardProgress(int maxCount, float cooldownMinutes)
    {
        this.maxCount = maxCount;
        this.cooldownMinutes = cooldownMinutes;
    }

    public DailyRepeatRewardProgress(DailyRepeatRewardProgress other)
    {
        receivedCount = other.receivedCount;
        maxCount = other.maxCount;
        cooldownMinutes = other.cooldownMinutes;
        lastClaimUtcStr = other.lastClaimUtcStr;
    }

    public DailyRepeatRewardProgress DeepCopy() => new(this);

    /// <summary>
    /// Empty or unreadable text reads as DateTime.MinValue, so a record without a claim counts as
    /// long past any ordinary cool-down.
    /// </summary>
    public DateTime LastClaimTime
    {
        get => !string.IsNullOrEmpty(lastClaimUtcStr)
               && DateTime.TryParse(lastClaimUtcStr, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)
            ? t
            : DateTime.MinValue;
        set => lastClaimUtcStr = value.ToString("o", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// With maxCount left at 0 this is true from the start, and TryClaim refuses.
    /// </summary>
    public bool IsMaxReached => receivedCount >= maxCount;

    /// <summary>
    /// The bound is inclusive: with a cool-down of 30, a difference of exactly 30 minutes allows
    /// the claim, and IsJustClaimed turns false at that same point.
    /// </summary>
    public bool CanClaimNow(DateTime now) => !IsMaxReached && (now - LastClaimTime).TotalMinutes >= cooldownMinutes;

    public bool IsJustClaimed(DateTime now) => (now - LastClaimTime).TotalMinutes < cooldownMinutes;

    public bool TryClaim(DateTime now)
    {
        if (!CanClaimNow(now)) return false;
        receivedCount += 1;
        LastClaimTime = now;
        return true;
    }

    public void ResetDaily()
    {
        lastClaimUtcStr = "";
        receivedCount = 0;
    }
}
