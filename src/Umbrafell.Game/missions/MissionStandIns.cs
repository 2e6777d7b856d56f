using Umbrafell.App;

namespace Umbrafell.Missions;

/// <summary>
/// Stand-ins for the events, which are not built yet: each member does the least that keeps its
/// callers working, and the code that builds that feature replaces it in the composition root.
/// </summary>
[StandIns("events")]
public static class MissionStandIns
{
    /// <summary>The event manager's router; none until the events are built.</summary>
    public static Func<IEventMissionRouter?> EventRouter { get; set; } = static () => null;

    /// <summary>Opens the event service's progress capture (it counts depth); nothing to open until the events exist.</summary>
    public static Action BeginEventCapture { get; set; } = static () => { };

    /// <summary>Closes the event capture and, at the outermost end, writes its outbox entries.</summary>
    public static Action EndEventCaptureAndFlush { get; set; } = static () => { };
}
