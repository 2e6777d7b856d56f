using Umbrafell.App;

namespace Umbrafell.Missions;

/// <summary>
/// Stand-ins for the season pass and events, which are not built yet: each member does the least that keeps its
/// callers working, and the code that builds that feature replaces it in the composition root.
/// </summary>
[StandIns("the season pass and events")]
public static class MissionStandIns
{
    /// <summary>The event manager's router; none until the events are built.</summary>
    public static Func<IEventMissionRouter?> EventRouter { get; set; } = static () => null;

    /// <summary>Opens the event service's progress capture (it counts depth); nothing to open until the events exist.</summary>
    public static Action BeginEventCapture { get; set; } = static () => { };

    /// <summary>Closes the event capture and, at the outermost end, writes its outbox entries.</summary>
    public static Action EndEventCaptureAndFlush { get; set; } = static () => { };

    /// <summary>The season-pass manager's router; none until the season pass is built.</summary>
    public static Func<ISeasonPassMissionRouter?> SeasonPassRouter { get; set; } = static () => null;

    /// <summary>Opens the season-pass capture under a tag; nothing to open until the season pass exists.</summary>
    public static Action<string> BeginSeasonPassCapture { get; set; } = static _ => { };

    /// <summary>Starts the season-pass flush without waiting for it.</summary>
    public static Action EndSeasonPassCaptureAndFlush { get; set; } = static () => { };
}
