using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;

namespace Umbrafell.Heroes;

/// <summary>The rest of the hero package on the same transport: steals, awakening, promotion, traits and the crafts.</summary>
public static partial class UpgradeApi
{
    public static Task<SkillUpResponse> StealSkillAsync(StealSkillRequest request) => ExecuteAsync<SkillUpResponse>(UpgradeRoutes.StealSkill, request);

    public static Task<UpgradeResponse> RemoveStolenSkillAsync(RemoveStolenSkillRequest request) => ExecuteAsync<UpgradeResponse>(UpgradeRoutes.RemoveStolenSkill, request);

    public static Task<UpgradeResponse> AwakenAsync(UpgradeAwakenRequest request) => ExecuteAsync<UpgradeResponse>(UpgradeRoutes.Awaken, request);

    public static Task<PromoteResponse> PromoteAsync(PromoteRequest request) => ExecuteAsync<PromoteResponse>(UpgradeRoutes.Promote, request);

    public static Task<UpgradeResponse> TraitAsync(TraitUpgradeRequest request) => ExecuteAsync<UpgradeResponse>(UpgradeRoutes.Trait, request);

    public static Task<UpgradeResponse> TraitResetAsync(TraitResetRequest request) => ExecuteAsync<UpgradeResponse>(UpgradeRoutes.TraitReset, request);

    public static Task<CraftResponse> AwakenCraftPotionAsync(PotionCraftRequest request) =>
        PostAsync(UpgradeRoutes.AwakenCraftPotion, request, MakeCraftError, BackendHttp.UnboundedCallTimeoutSeconds);

    public static Task<CraftResponse> SkillStoneCraftAsync(SkillStoneCraftRequest request) =>
        PostAsync(UpgradeRoutes.SkillStoneCraft, request, MakeCraftError, BackendHttp.UnboundedCallTimeoutSeconds);

    public static CraftResponse MakeCraftError(string code, string detail) => new() { Ok = false, Error = code, ErrorDetail = detail };

    /// <summary>The codes this client makes itself; their detail is no message key.</summary>
    public static bool IsClientError(string? code) =>
        code is NoBaseUrl or NoSessionTicket or SerializeError or HttpError or NetworkException;
}

/// <summary>The client of the hero lock: one toggle per call, which the server answers with the lock as it now holds it.</summary>
public static class UnitLockApi
{
    public const int TimeoutSeconds = 15;

    public static Task<UnitLockToggleResponse> ToggleAsync(UnitRef? unitRef) =>
        UpgradeApi.PostAsync(UnitLockRoutes.LockToggle, new UnitLockToggleRequest { TargetUnitUniqueId = unitRef }, MakeErr, TimeoutSeconds);

    public static UnitLockToggleResponse MakeErr(string code, string detail) => new() { Ok = false, Error = code, ErrorDetail = detail };
}
