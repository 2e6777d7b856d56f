/*
 * Defines an event mission, whose start day and duration EventsCalendar turns into weekly windows.
 */
namespace Umbrafell.Data;

public sealed class EventMissionData : BaseMissionData
{
    public StartDayOfWeek startDay;
    /// <summary>
    /// EventsCalendar.State counts values below 1 as one day.
    /// </summary>
    public int durationDays;
    public RewardStep[] rewardSteps = Array.Empty<RewardStep>();
    public EventAsset eventAsset = new();

    public EventMissionData() => type = MissionType.Event;
}
