using Umbrafell.App;

namespace Umbrafell.Missions;

/// <summary>
/// Stand-ins for quests, the season pass and events, which is not built yet: each member does the least that keeps
/// its callers working, and the code that builds that feature replaces it in the composition root.
/// </summary>
[StandIns("quests, the season pass and events")]
public static class MissionStandIns
{
    /// <summary>Refreshes every red-dot badge (after the news changed); there is no badge tree yet.</summary>
    public static Action RefreshRedDots { get; set; } = static () => { };

    /// <summary>Plays the queued mini-quest progress popups after a battle; no mission queues any yet.</summary>
    public static Action PlayMiniQuestPopups { get; set; } = static () => { };
}
