using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Server.Time;

namespace Umbrafell.Server.Rules;

/// <summary>The end of double experience as the save holds it (device-local text or a server instant).</summary>
public static class DoubleExperience
{
    public static bool IsActive(SaveData save, DateTime nowUtc) => End(save) is { } end && end > nowUtc;

    /// <summary>The end as replies send it: UTC with "Z", or blank when there is none, so the device keeps what it has.</summary>
    public static string WireEnd(SaveData save) => End(save) is { } end ? BackendJson.Instant(end) : "";

    /// <summary>Double experience runs on from its end, or from now when it has ended.</summary>
    public static void Extend(SaveData save, DateTime nowUtc, int minutes)
    {
        var end = End(save) is { } current && current > nowUtc ? current : nowUtc;
        save.gameProgress.SetDoubleExpUntilFromServer(BackendJson.Instant(end.AddMinutes(minutes)));
    }

    /// <summary>A readable end between 2000 and 2100; a new player's minimum date-time is none.</summary>
    static DateTime? End(SaveData save) =>
        BackendJson.TryReadInstant(save.gameProgress.DoubleExpUntilText, out var end) && InstantRange.Contains(end) ? end : null;
}
