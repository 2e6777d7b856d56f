namespace Umbrafell.Backend.Contracts;

/// <summary>Body of POST /v1/upgrade/stealskill: the server picks which of the material's skills the target learns and names it in <c>upgradeSkill</c>.</summary>
public sealed record StealSkillRequest : IOperationRequest
{
    public string OpId { get; init; } = "";
    public string UpgradeType { get; init; } = "stealSkill";
    public UnitRef? TargetUnitUniqueId { get; init; }
    public UnitRef? StealUnitUniqueId { get; init; }
    public int UnitVer { get; init; }
}

/// <summary>Body of POST /v1/upgrade/removestolenskill; the hero travels as a plain id here.</summary>
public sealed record RemoveStolenSkillRequest : IOperationRequest
{
    public string OpId { get; init; } = "";
    public string UpgradeType { get; init; } = "removeStolenSkill";
    public string TargetUnitUniqueId { get; init; } = "";
    public string SkillName { get; init; } = "";
    public int UnitVer { get; init; }
}

/// <summary>Body of POST /v1/upgrade/awaken: the hero alone, the potions are the server's to count.</summary>
public sealed record UpgradeAwakenRequest : IOperationRequest
{
    public string OpId { get; init; } = "";
    public string UpgradeType { get; init; } = "awaken";
    public UnitRef? TargetUnitUniqueId { get; init; }
    public int UnitVer { get; init; }
}

/// <summary>Body of POST /v1/upgrade/traitreset.</summary>
public sealed record TraitResetRequest : IOperationRequest
{
    public string OpId { get; init; } = "";
    public string UpgradeType { get; init; } = "traitReset";
    public UnitRef? TargetUnitUniqueId { get; init; }
    public int UnitVer { get; init; }
}

/// <summary>Body of POST /v1/upgrade/promote: the materials in the order they were picked.</summary>
public sealed record PromoteRequest : IOperationRequest
{
    public string OpId { get; init; } = "";
    public string UpgradeType { get; init; } = "promote";
    public UnitRef? TargetUnitUniqueId { get; init; }
    public int UnitVer { get; init; }
    public List<UnitRef?> MaterialUnitIds { get; init; } = [];
}

/// <summary>Reply of a promotion: the new hero the server made and what it took.</summary>
public sealed record PromoteResponse : UpgradeResponse
{
    public string NewUnitUid { get; init; } = "";
    public long GoldCost { get; init; }
    public string RemovedTargetUid { get; init; } = "";
    public int RemovedMaterialCount { get; init; }
    public string ResultUnitName { get; init; } = "";
    public int ResultRank { get; init; }
}

/// <summary>Body of POST /v1/upgrade/trait: <c>statIndex</c> is a position in the trait table's tracks, not a stat.</summary>
public sealed record TraitUpgradeRequest : IOperationRequest
{
    public string OpId { get; init; } = "";
    public string UpgradeType { get; init; } = "trait";
    public UnitRef? TargetUnitUniqueId { get; init; }
    public int UnitVer { get; init; }
    public int StatIndex { get; init; }
    public string MaterialItemName { get; init; } = "";
}

/// <summary>Body of POST /v1/upgrade/awakenCraftPotion.</summary>
public sealed record PotionCraftRequest : IOperationRequest
{
    public string OpId { get; init; } = "";
    public string SelectPotionName { get; init; } = "";
    public int CraftCount { get; init; }
}

/// <summary>Body of POST /v1/upgrade/skillStoneCraft.</summary>
public sealed record SkillStoneCraftRequest : IOperationRequest
{
    public string OpId { get; init; } = "";
    public string SelectStoneName { get; init; } = "";
    public int CraftCount { get; init; }
}

/// <summary>Reply of both crafts; the popup shows <c>errorDetail</c> as its message key first.</summary>
public sealed record CraftResponse
{
    public bool Ok { get; init; }
    public long SaveVersion { get; init; }
    public bool Dedup { get; init; }
    public string Error { get; init; } = "";
    public string ErrorDetail { get; init; } = "";
    public string Stage { get; init; } = "";
    public List<string> Logs { get; init; } = [];
}

/// <summary>Body of POST /v1/unit/lockToggle: no operation id, the lock flips.</summary>
public sealed record UnitLockToggleRequest
{
    public UnitRef? TargetUnitUniqueId { get; init; }
}

/// <summary>Reply of the lock toggle: the hero's lock as the server now holds it.</summary>
public sealed record UnitLockToggleResponse
{
    public bool Ok { get; init; }
    public string Error { get; init; } = "";
    public string ErrorDetail { get; init; } = "";
    public string UniqueId { get; init; } = "";
    public bool IsLocked { get; init; }
    public long SaveVersion { get; init; }
}

public static partial class UpgradeRoutes
{
    public const string StealSkill = "/v1/upgrade/stealskill";
    public const string RemoveStolenSkill = "/v1/upgrade/removestolenskill";
    public const string Awaken = "/v1/upgrade/awaken";
    public const string Promote = "/v1/upgrade/promote";
    public const string Trait = "/v1/upgrade/trait";
    public const string TraitReset = "/v1/upgrade/traitreset";
    public const string AwakenCraftPotion = "/v1/upgrade/awakenCraftPotion";
    public const string SkillStoneCraft = "/v1/upgrade/skillStoneCraft";
}

public static class UnitLockRoutes
{
    public const string LockToggle = "/v1/unit/lockToggle";
}

public static partial class UpgradeErrors
{
    public const string CannotPromote = "Unit_CannotPromote";
    public const string GemNotEnough = "Currency_NotEnough_Gem";
    public const string StatInvalid = "Stat_Invalid";
    public const string TraitResetFailed = "TraitResetFailed";
}
