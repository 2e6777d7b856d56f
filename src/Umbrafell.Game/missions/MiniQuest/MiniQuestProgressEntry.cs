namespace Umbrafell.Missions;

/// <summary>One queued banner: a mission's progress from <see cref="previous"/> to <see cref="current"/> of <see cref="goal"/>.</summary>
public sealed record MiniQuestProgressEntry(string missionType, string missionId, string title, int previous, int current, int goal,
    string resetCategory)
{
    public const string Quest = "Quest", SeasonPass = "SeasonPass", Event = "Event";
}
