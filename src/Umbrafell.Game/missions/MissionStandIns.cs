using Umbrafell.App;

namespace Umbrafell.Missions;

/// <summary>
/// Stand-ins for the season pass, which is not built yet: each member does the least that keeps its
/// callers working, and the code that builds that feature replaces it in the composition root.
/// </summary>
[StandIns("the season pass")]
public static class MissionStandIns
{
    /// <summary>The season-pass manager's router; none until the season pass is built.</summary>
    public static Func<ISeasonPassMissionRouter?> SeasonPassRouter { get; set; } = static () => null;

    /// <summary>Opens the season-pass capture under a tag; nothing to open until the season pass exists.</summary>
    public static Action<string> BeginSeasonPassCapture { get; set; } = static _ => { };

    /// <summary>Starts the season-pass flush without waiting for it.</summary>
    public static Action EndSeasonPassCaptureAndFlush { get; set; } = static () => { };
}
