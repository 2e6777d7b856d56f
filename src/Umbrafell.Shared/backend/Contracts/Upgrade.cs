namespace Umbrafell.Backend.Contracts;

/// <summary>One piece a hero wears, as the upgrade requests name it.</summary>
public sealed record EquipRef
{
    public string Uid { get; init; } = "";
}

/// <summary>A hero as the upgrade requests name it: its id and what it wears (null when it wears nothing).</summary>
public sealed record UnitRef
{
    public string Uid { get; init; } = "";
    public List<EquipRef>? Equipped { get; init; }
}

/// <summary>An item an upgrade uses up: a book or a skull, one piece per line.</summary>
public sealed record BaseItemData
{
    public string ItemName { get; init; } = "";
    public int Count { get; init; }
}

/// <summary>Body of POST /v1/upgrade/levelup.</summary>
public sealed record UpgradeLevelUpRequest : IOperationRequest
{
    public const int TdVersionLevelUp = 1;
    public string OpId { get; init; } = "";
    public int TdVersion { get; init; } = TdVersionLevelUp;
    public string UpgradeType { get; init; } = "levelUp";
    public UnitRef? TargetUnitUniqueId { get; init; }
    public int UnitVer { get; init; }
    public List<UnitRef?> MaterialUnitIds { get; init; } = [];
    public List<BaseItemData?> ItemUses { get; init; } = [];
}

/// <summary>Body of POST /v1/upgrade/rankup: a null material entry stands for a skull, which travels in the item uses.</summary>
public sealed record UpgradeRankUpRequest : IOperationRequest
{
    public string OpId { get; init; } = "";
    public string UpgradeType { get; init; } = "rankUp";
    public UnitRef? TargetUnitUniqueId { get; init; }
    public int UnitVer { get; init; }
    public List<UnitRef?> MaterialUnitIds { get; init; } = [];
    public List<BaseItemData?> ItemUses { get; init; } = [];
}

/// <summary>Body of POST /v1/upgrade/skillup: one material in one of the two lists; the server picks the skill.</summary>
public sealed record SkillUpRequest : IOperationRequest
{
    public string OpId { get; init; } = "";
    public UnitRef? TargetUnitUniqueId { get; init; }
    public int UnitVer { get; init; }
    public List<UnitRef?> MaterialUnitUniqueId { get; init; } = [];
    public List<BaseItemData?> MaterialUpBook { get; init; } = [];
}

/// <summary>Reply of every hero upgrade; <c>error</c> is a message key the device shows as it is.</summary>
public record UpgradeResponse
{
    public bool Ok { get; init; }
    public long SaveVersion { get; init; }
    public bool Dedup { get; init; }
    public string Error { get; init; } = "";
    public string ErrorDetail { get; init; } = "";
    public string Stage { get; init; } = "";
}

/// <summary>Reply of a skill-up: the skill the server raised and its level now.</summary>
public sealed record SkillUpResponse : UpgradeResponse
{
    public string UpgradeSkill { get; init; } = "";
    public int NewLevel { get; init; }
}

public static partial class UpgradeRoutes
{
    public const string LevelUp = "/v1/upgrade/levelup";
    public const string RankUp = "/v1/upgrade/rankup";
    public const string SkillUp = "/v1/upgrade/skillup";
}

/// <summary>The refusals of the hero upgrades: message keys of the system message table, with a detail for the log.</summary>
public static partial class UpgradeErrors
{
    public const string TryAgainLater = "Common_TryAgainLater";
    public const string ReachedMax = "Common_ReachedMax";
    public const string MaterialNotEnough = "Material_NotEnough";
    public const string GoldNotEnough = "Currency_NotEnough_Gold";
    public const string NotMeetRequirement = "Unit_NotMeetRequirement";
    public const string NoSkillToRaise = "Skill_NoLevelUpAvailable";

    public const string StaleUnitVer = "StaleUnitVer";
    public const string UnitNotFound = "UnitNotFound";
}
