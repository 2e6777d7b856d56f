using System.Text.Json.Nodes;

namespace Umbrafell.Backend.Contracts;

// Hero, equipment and item records inside these replies are JSON objects in the save payload's form
// (PayloadJson), so the device reads them with the same reader as its save.

/// <summary>
/// The wire records of the entry, first-visit and star-track routes. The client's <c>ServerDungeonApi</c> derives
/// from this holder, so they read under its name there, and the server writes the very same shapes.
/// </summary>
public abstract class DungeonApiWire
{
    /// <summary>Body of POST /v1/dungeon/enterConsumeEntry.</summary>
    public sealed record EnterConsumeEntryRequest : IOperationRequest
    {
        public string OpId { get; init; } = "";
        public int TdVersion { get; init; } = 1;
        public string DungeonKey { get; init; } = "";
        public List<string?> UnitIds { get; init; } = [];
        public int BattleMultiplier { get; init; } = 1;
        public bool Debug { get; init; }
    }

    /// <summary>What an entry charged; key "None" when nothing was.</summary>
    public sealed record CostDto
    {
        public string Key { get; init; } = "";
        public int Amount { get; init; }
    }

    public sealed record EnterConsumeEntryResponse
    {
        public bool Ok { get; init; }
        public string Error { get; init; } = "";
        public string Reason { get; init; } = "";
        public string EntryKey { get; init; } = "";
        public int? NewEntryResourceAmount { get; init; }
        public CostDto? Cost { get; init; }
        public List<string?> UnitIds { get; init; } = [];
        public Dictionary<string, JsonNode?> Diag { get; init; } = [];
        public long SaveVersion { get; init; }
    }

    /// <summary>Body of POST /v1/dungeon/ensure.</summary>
    public sealed record EnsureDungeonRequest : IOperationRequest
    {
        public string OpId { get; init; } = "";
        public int TdVersion { get; init; } = 1;
        public string DungeonKey { get; init; } = "";
        public bool Debug { get; init; }
    }

    public sealed record EnsureDungeonResponse
    {
        public bool Ok { get; init; }
        public bool Created { get; init; }
        public bool Dedup { get; init; }
        public string Error { get; init; } = "";
        public string ErrorDetail { get; init; } = "";
        public long SaveVersion { get; init; }
    }

    /// <summary>Body of POST /v1/dungeon/claimAllStarsReward.</summary>
    public sealed record ClaimAllStarsRewardRequest : IOperationRequest
    {
        public string OpId { get; init; } = "";
        public int TdVersion { get; init; } = 1;
        public string DungeonTypeKey { get; init; } = "";
        public int MaxStars { get; init; }
        public bool Debug { get; init; }
    }

    public sealed record GrantedReward
    {
        public string ItemType { get; init; } = "";
        public string ItemName { get; init; } = "";
        public int Count { get; init; }
    }

    public sealed record ClaimAllStarsRewardResponse
    {
        public bool Ok { get; init; }
        public bool Dedup { get; init; }
        public string Error { get; init; } = "";
        public string ErrorDetail { get; init; } = "";
        public string DungeonTypeKey { get; init; } = "";
        public int CurrentStars { get; init; }
        public int RequiredStars { get; init; }
        public List<GrantedReward> Granted { get; init; } = [];
        public Dictionary<string, JsonNode?> Diag { get; init; } = [];
        public long SaveVersion { get; init; }
    }
}

/// <summary>The wire records of the battle scene's confirmation and the lobby's refund; read under <c>ServerDungeonStartFlowApi</c>.</summary>
public abstract class DungeonStartFlowApiWire
{
    /// <summary>Body of POST /v1/dungeon/confirmBattleEntered.</summary>
    public sealed record ConfirmBattleEnteredRequest
    {
        public string StartOpId { get; init; } = "";
        public bool Debug { get; init; }
    }

    public sealed record ConfirmBattleEnteredResponse
    {
        public bool Ok { get; init; }
        public bool AlreadyConfirmed { get; init; }
        public string Error { get; init; } = "";
        public Dictionary<string, JsonNode?> Diag { get; init; } = [];
    }

    /// <summary>Body of POST /v1/dungeon/reconcileEnter.</summary>
    public sealed record ReconcileEnterRequest
    {
        public int MinAgeSec { get; init; } = 30;
        public int Limit { get; init; } = 20;
        public bool Debug { get; init; }
    }

    /// <summary>One refunded start.</summary>
    public sealed record ReconcileRecoveredResource
    {
        public string StartOpId { get; init; } = "";
        public string DungeonKey { get; init; } = "";
        public string EntryKey { get; init; } = "";
        public int RestoredAmount { get; init; }
        public int NewEntryResourceAmount { get; init; }
        public long SaveVersion { get; init; }
    }

    public sealed record ReconcileEnterResponse
    {
        public bool Ok { get; init; }
        public int RecoveredCount { get; init; }
        public List<ReconcileRecoveredResource> Recovered { get; init; } = [];
        public string Error { get; init; } = "";
        public Dictionary<string, JsonNode?> Diag { get; init; } = [];
    }
}

/// <summary>
/// The wire records of POST /v1/dungeon/applyBattleResult; read under <c>UfDungeonApplyBattleResultApi</c>, whose
/// reply adds what the client learned on the way (status, raw text, address) to <see cref="Reply"/>.
/// </summary>
public abstract class ApplyBattleResultApiWire
{
    /// <summary>Body of POST /v1/dungeon/applyBattleResult.</summary>
    public sealed record Req : IOperationRequest
    {
        public string OpId { get; init; } = "";
        public string StartOpId { get; init; } = "";
        public string DungeonKey { get; init; } = "";
        public bool IsVictory { get; init; }
        public int StarAmount { get; init; }
        public int Times { get; init; } = 1;
        public int TurnCount { get; init; }
        public bool SkipDungeonProgress { get; init; }
        public string EpisodeType { get; init; } = "";
        public int TopEpisodeTypeIndex { get; init; }
        public int TopMainStageNumber { get; init; }
        public int TopSubStageNumber { get; init; }
        public List<string?> PartyUnitIds { get; init; } = [];
        public bool Debug { get; init; }
    }

    /// <summary>A currency or item change the server made, with the amount after it.</summary>
    public sealed record ItemAppliedDto
    {
        public string Kind { get; init; } = "";
        public string Name { get; init; } = "";
        public int Delta { get; init; }
        public int NewAmount { get; init; }
    }

    public sealed record RewardLists
    {
        public List<JsonNode?> Items { get; init; } = [];
        public List<JsonNode?> Units { get; init; } = [];
        public List<JsonNode?> Equipments { get; init; } = [];
    }

    public sealed record EpisodeProgressPatch
    {
        public string EpisodeType { get; init; } = "";
        public int TopEpisodeTypeIndex { get; init; }
        public int TopMainStageNumber { get; init; }
        public int TopSubStageNumber { get; init; }
        public bool HasTowerTopSubStage { get; init; }
        public int TowerTopSubStageNumber { get; init; }
    }

    /// <summary>The server's reply as it writes it.</summary>
    public record Reply
    {
        public bool Ok { get; init; }
        public bool Dedup { get; init; }
        public string Error { get; init; } = "";
        public long SaveVersion { get; init; }
        public int AppliedStarAmount { get; init; }
        public int GoldGained { get; init; }
        public int UnitExpGained { get; init; }
        public List<ItemAppliedDto> ItemApplied { get; init; } = [];
        public RewardLists Reward { get; init; } = new();
        public List<JsonNode?> CreatedEquipments { get; init; } = [];
        public List<JsonNode?> CreatedUnits { get; init; } = [];
        /// <summary>Five entries, one per party slot; null for an empty slot.</summary>
        public List<ExpGainResult?> ExpGainResults { get; init; } = [];
        /// <summary>Five entries, one per party slot; null for an empty slot.</summary>
        public List<JsonNode?> UpdatedPartyUnits { get; init; } = [];
        public EpisodeProgressPatch EpisodeProgress { get; init; } = new();
        public Dictionary<string, JsonNode?> Diag { get; init; } = [];
    }
}

/// <summary>One party hero's experience from a battle result.</summary>
public sealed record ExpGainResult
{
    public string UnitId { get; init; } = "";
    public int BeforeLevel { get; init; }
    public int BeforeExp { get; init; }
    public int AfterLevel { get; init; }
    public int AfterExp { get; init; }
    public int DivideExp { get; init; }

    public ExpGainResult() { }

    public ExpGainResult(string? unitId, int beforeLevel, int beforeExp, int afterLevel, int afterExp, int divideExp)
    {
        UnitId = unitId ?? "";
        BeforeLevel = beforeLevel;
        BeforeExp = beforeExp;
        AfterLevel = afterLevel;
        AfterExp = afterExp;
        DivideExp = divideExp;
    }
}

public static class DungeonRoutes
{
    public const string Enter = "/v1/dungeon/enterConsumeEntry";
    public const string Confirm = "/v1/dungeon/confirmBattleEntered";
    public const string Reconcile = "/v1/dungeon/reconcileEnter";
    public const string Ensure = "/v1/dungeon/ensure";
    public const string ClaimAllStars = "/v1/dungeon/claimAllStarsReward";
    public const string ApplyBattleResult = "/v1/dungeon/applyBattleResult";
}

/// <summary>The refusals of the stage routes.</summary>
public static class DungeonErrors
{
    public const string UnitsNotFound = "UnitsNotFound";
    public const string DuplicateUnits = "DuplicateUnits";
    public const string InvalidDungeonKey = "InvalidDungeonKey";
    public const string NotEnough = "NotEnough";
    public const string StageLocked = "StageLocked";
    public const string StorageFull = "StorageFull";
    public const string StartNotFound = "StartNotFound";
    public const string StartMismatch = "StartMismatch";
    public const string StartRefunded = "StartRefunded";
    public const string StartAlreadyUsed = "StartAlreadyUsed";
    public const string BattleTooShort = "BattleTooShort";
    public const string NotEligible = "NotEligible";
    public const string NotEnoughStars = "NotEnoughStars";
    public const string TooMany = "TooMany";
}
