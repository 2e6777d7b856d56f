using System.Globalization;
using System.Text.Json.Serialization;

namespace Umbrafell.Data;

/// <summary>Resources and profile of the player.</summary>
public sealed class GameProgressData
{
    public const int MaxActionEnergyCap = 200;

    public string? profileUnit = "Brave Knight";
    public string? playerNickname = "Umbrafell";
    public int playerLevel = 1;
    public int playerExp;
    public int actionEnergy = 80;
    public int maxActionEnergy = 80;
    public int skillKey = 10;
    public int arenaKey = 10;
    public int towerKey = 10;
    public long gold = 100000;
    public long gem;
    public int unitCapacity = 30;
    public int unitCapacityUpgradeCount;
    public int uidSeq;
    string? lastSeenServerUtcIso = "";
    string? lastDailyPeriodKey = "";
    [PayloadMember] string? doubleExpUntilUtcStr = WriteLocal(DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc));

    public GameProgressData() { }

    public GameProgressData(GameProgressData other)
    {
        profileUnit = other.profileUnit;
        playerNickname = other.playerNickname;
        playerLevel = other.playerLevel;
        playerExp = other.playerExp;
        actionEnergy = other.actionEnergy;
        maxActionEnergy = other.maxActionEnergy;
        skillKey = other.skillKey;
        arenaKey = other.arenaKey;
        towerKey = other.towerKey;
        gold = other.gold;
        gem = other.gem;
        unitCapacity = other.unitCapacity;
        unitCapacityUpgradeCount = other.unitCapacityUpgradeCount;
        uidSeq = other.uidSeq;
        lastSeenServerUtcIso = other.lastSeenServerUtcIso;
        lastDailyPeriodKey = other.lastDailyPeriodKey;
        doubleExpUntilUtcStr = other.doubleExpUntilUtcStr;
    }

    public GameProgressData DeepCopy() => new(this);

    public string? LastSeenServerUtcIso
    {
        get => lastSeenServerUtcIso;
        set => lastSeenServerUtcIso = value;
    }

    public string? LastDailyPeriodKey
    {
        get => lastDailyPeriodKey;
        set => lastDailyPeriodKey = value;
    }

    /// <summary>The stored end of double experience as it is (local round-trip text, or a server text).</summary>
    [JsonIgnore]
    public string? DoubleExpUntilText => doubleExpUntilUtcStr;

    /// <summary>The end of double experience in device local time; the minimum date-time when unreadable.</summary>
    public DateTime DoubleExpUntilTime
    {
        get => TryReadLocal(doubleExpUntilUtcStr, out var end) ? end : DateTime.MinValue;
        set => doubleExpUntilUtcStr = WriteLocal(value);
    }

    /// <summary>
    /// <paramref name="dt"/> in device local time (unspecified counts as UTC), round-trip text. The minimum
    /// date-time stays the minimum in any zone rather than failing west of UTC.
    /// </summary>
    public static string WriteLocal(DateTime dt)
    {
        DateTime local;
        if (dt.Kind == DateTimeKind.Local)
            local = dt;
        else
        {
            var utc = new DateTime(dt.Ticks, DateTimeKind.Utc);
            var offset = TimeZoneInfo.Local.GetUtcOffset(utc);
            long ticks = utc.Ticks + offset.Ticks;
            local = new DateTime(Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), DateTimeKind.Local);
        }
        return local.ToString("o", CultureInfo.InvariantCulture);
    }

    static bool TryReadLocal(string? text, out DateTime local)
    {
        local = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var parsed)) return false;
        local = parsed.LocalDateTime;
        return true;
    }

    public bool TryConsumeEntryResource(string? entryKeyType, int requiredAmount)
    {
        switch (entryKeyType)
        {
            case "ActionEnergy": return TrySubtract(ref actionEnergy, requiredAmount);
            case "SkillKey": return TrySubtract(ref skillKey, requiredAmount);
            case "TowerKey": return TrySubtract(ref towerKey, requiredAmount);
            case "ArenaKey": return TrySubtract(ref arenaKey, requiredAmount);
            default: return false;
        }
    }

    static bool TrySubtract(ref int counter, int amount)
    {
        if (counter < amount) return false;
        counter -= amount;
        return true;
    }

    public bool TryIncreaseMaxActionEnergy()
    {
        if (maxActionEnergy >= MaxActionEnergyCap) return false;
        maxActionEnergy += 1;
        return true;
    }

    /// <summary>Active while the end is strictly later than <paramref name="nowLocal"/>; blank or unreadable means inactive.</summary>
    public bool IsDoubleExpActive(DateTime nowLocal)
    {
        // Parsed with the invariant culture, like DoubleExpUntilTime: the device's calendar must not change the answer.
        var end = TryReadLocal(doubleExpUntilUtcStr, out var parsed) ? parsed : DoubleExpUntilTime;
        return end > nowLocal;
    }

    public void SetDoubleExpUntilFromServer(string? iso)
    {
        if (string.IsNullOrWhiteSpace(iso)) return;
        doubleExpUntilUtcStr = iso.Trim();
    }
}
