namespace Umbrafell.Data;

public enum MissionType
{
    Quest = 0,
    Event = 1,
    SeasonPass = 2,
}

/// <summary>The period after which a mission's progress is cleared.</summary>
public enum MissionResetCategory
{
    None = 0,
    Daily = 1,
    Weekly = 2,
    Monthly = 3,
}

public enum MissionLifecycleType
{
    /// <summary>Progress is cleared by the mission's reset category.</summary>
    Resettable = 0,
    Permanent = 1,
}

public enum StartDayOfWeek
{
    Sunday = 0,
    Monday = 1,
    Tuesday = 2,
    Wednesday = 3,
    Thursday = 4,
    Friday = 5,
    Saturday = 6,
}

public enum QuestDisplayType
{
    Normal = 0,
    Summary = 1,
}

/// <summary>The lane of a season-pass mission or reward.</summary>
public enum SeasonPassMissionType
{
    Normal = 0,
    Premium = 1,
}
