using Umbrafell.App;
using Umbrafell.Data;

namespace Umbrafell.Missions;

/// <summary>
/// The resets the mission screens count down to. The server begins the quests' and the season pass's days, weeks
/// and months at midnight of the player's pinned offset, so every countdown reads that one boundary.
/// </summary>
public static class MissionResets
{
    public static DateTime NextResetUtc(int cycle) =>
        PeriodKeys.Calc(cycle, UfTimeService.TzOffsetMinutesUsed, UfTimeService.UtcNow).nextResetUtc;

    /// <summary>"Reset (3h 12m after)" in the player's language.</summary>
    public static string Countdown(int cycle) =>
        UITimeUtil.FormatTimeUntil(NextResetUtc(cycle), UfTimeService.UtcNow,
            LocalizationManager.GetLocalizedText("Common", "Common_Reset"), UITimeUtil.AfterPlaceholder);

    /// <summary>A header or a summary, a colon and its countdown; a sentence's own full stop goes before the colon.</summary>
    public static string WithCountdown(string text, int cycle) => text.TrimEnd().TrimEnd('.', '。').TrimEnd() + " : " + Countdown(cycle);

    /// <summary>The player's date now, in the offset the periods follow.</summary>
    public static DateTime LocalDate => UfTimeService.UtcNow.AddMinutes(UfTimeService.TzOffsetMinutesUsed);
}
