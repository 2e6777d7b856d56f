using System.Globalization;

namespace Umbrafell.Data;

/// <summary>
/// The game clock: the device's UTC clock corrected by the drift to the server's clock, and the offset from
/// UTC that the server confirmed for this player. Every reset rule reads time here, never the raw device
/// clock, so moving the device clock cannot open a new day once the server time check has run.
/// Process-wide and never stored; main thread only.
/// </summary>
public static class UfTimeService
{
    static TimeProvider _device = TimeProvider.System;
    static double _driftSeconds;
    static bool _hasDrift;
    static int _tzOffsetMinutesUsed;
    static bool _hasTz;

    /// <summary>The device clock and zone this service reads; tests and the host pin it.</summary>
    public static TimeProvider Device
    {
        get => _device;
        set => _device = value ?? TimeProvider.System;
    }

    /// <summary>The device's current UTC time, corrected by the server drift once one was received.</summary>
    public static DateTime UtcNow
    {
        get
        {
            var utc = DeviceUtcNow;
            return _hasDrift ? utc.AddSeconds(_driftSeconds) : utc;
        }
    }

    /// <summary><see cref="UtcNow"/> in the device's time zone (displays and the local-day logic).</summary>
    public static DateTime LocalNow => ToDeviceLocal(UtcNow);

    public static bool HasDrift => _hasDrift;

    /// <summary>
    /// The offset the server confirmed; before that, the device zone's offset now, in whole minutes
    /// (fraction cut off), so it follows daylight-saving changes until the server speaks.
    /// </summary>
    public static int TzOffsetMinutesUsed => _hasTz
        ? _tzOffsetMinutesUsed
        : (int)_device.LocalTimeZone.GetUtcOffset(DeviceUtcNow).TotalMinutes;

    /// <summary>The uncorrected device UTC clock.</summary>
    public static DateTime DeviceUtcNow => _device.GetUtcNow().UtcDateTime;

    public static void SetTzOffsetMinutesUsed(int tzOffsetMin)
    {
        _tzOffsetMinutesUsed = tzOffsetMin;
        _hasTz = true;
    }

    /// <summary>Replaces the drift with server time minus device time; the zero date-time is ignored.</summary>
    public static void SetDriftFromServer(DateTime serverUtc)
    {
        if (serverUtc.Ticks == 0) return;
        var server = new DateTime(serverUtc.Ticks, DateTimeKind.Utc);
        _driftSeconds = (server - DeviceUtcNow).TotalSeconds;
        _hasDrift = true;
    }

    /// <summary>
    /// Text without a zone counts as UTC, text with one is converted to UTC; empty or unreadable text
    /// leaves the clock as it was.
    /// </summary>
    public static void SetDriftFromServerUtcIso(string? serverNowUtcIso)
    {
        if (string.IsNullOrEmpty(serverNowUtcIso)) return;
        if (!DateTime.TryParse(serverNowUtcIso, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var parsed))
            return;
        SetDriftFromServer(parsed);
    }

    public static string? GetLocalPeriodKey(PurchaseResetCycle cycle) => GetLocalPeriodKey(UtcNow, cycle);

    public static string? GetLocalPeriodKey(DateTime serverUtc, PurchaseResetCycle cycle) =>
        UfPeriodKeyService.Calc(UfPeriodKeyService.ToCycCode(cycle), TzOffsetMinutesUsed, serverUtc).periodKey;

    /// <summary>A UTC instant in the device's zone (kind local when that zone is the process zone).</summary>
    public static DateTime ToDeviceLocal(DateTime utc)
    {
        var zone = _device.LocalTimeZone;
        var asUtc = utc.Kind == DateTimeKind.Utc ? utc : new DateTime(utc.Ticks, DateTimeKind.Utc);
        return TimeZoneInfo.ConvertTimeFromUtc(asUtc, zone);
    }

    /// <summary>Back to launch state: no drift, no confirmed offset. For tests and a fresh sign-in.</summary>
    public static void ResetCorrection()
    {
        _driftSeconds = 0;
        _hasDrift = false;
        _tzOffsetMinutesUsed = 0;
        _hasTz = false;
    }
}
