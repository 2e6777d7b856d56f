/*
 * Pays the codex's gold for a hero the player has obtained. Map routes the POST to Claim, which
 * resolves the hero's name against the content and then works on the save inside request.RunAsync.
 * The codex progress in that save answers both questions, whether the hero is known and whether
 * its reward is still open. RewardGold turns the hero's base rank into an amount.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Ops;

namespace Umbrafell.Server.GameApi;

/// <summary>
/// The codex's one-time hero reward: gold by the hero's base rank, once per hero kind the player has obtained.
/// A claim made again answers "already claimed", grants nothing and stamps no version.
/// </summary>
public static class Codex
{
    public static void Map(WebApplication app, ServerServices s) => app.MapPost(CodexRoutes.UnitRewardClaim, http => Claim(http, s));

    /// <summary>The gold of a base rank (1 to the table's length; ranks beyond take the last).</summary>
    public static long RewardGold(IReadOnlyList<int> byBaseRank, int baseRank) =>
        byBaseRank.Count == 0 ? 0 : byBaseRank[Math.Clamp(baseRank, 1, byBaseRank.Count) - 1];

    static async Task Claim(HttpContext http, ServerServices s)
    {
        if (await GameRequest.OpenAsync<CodexUnitRewardRequest>(http, s) is not { } request) return;
        var unitName = request.Fields.UnitName.Trim();
        CodexUnitRewardReply Refusal(string code, string detail = "") => new() { Error = code, ErrorDetail = detail, UnitName = unitName };
        var kind = s.Content.Units.GetBaseDataForUnit(unitName)?.unitBaseData.unitBaseStat;
        // The name is checked against the game content here, so the callback below can rely on
        // kind and its base rank.
        if (unitName.Length == 0 || kind == null)
        {
            await request.RefuseAsync(Refusal(BackendErrors.BadRequest, "no such hero"), BackendErrors.BadRequest);
            return;
        }
        var table = s.Content.Server.serverConfig.codexGoldByBaseRank;
        // No operation id is passed: the claimed mark in the codex is what keeps a repeated
        // request from paying twice.
        await request.RunAsync(null, code => Refusal(code), change =>
        {
            var save = change.Save;
            var codex = save.codexUnitProgressData;
            if (codex == null || !codex.IsKnownUnit(unitName))
                return Outcome<CodexUnitRewardReply>.Refuse(CodexErrors.NotObtained, Refusal(CodexErrors.NotObtained, "the hero was never obtained"));
            // Comes after the known-hero check, so a false here can be answered as already
            // claimed. SaveChanged stays unset on this path.
            if (!codex.HasRewardUnclaimed(unitName))
                return Outcome<CodexUnitRewardReply>.Accept(_ => new CodexUnitRewardReply
                {
                    Ok = true, AlreadyClaimed = true, UnitName = unitName, BaseRank = kind.baseRank, CurrentGold = save.gameProgress.gold, SaveVersion = 0,
                });
            // With a table of three entries, rank 2 reads index 1, rank 7 is clamped to 3 and
            // reads index 2, and rank 0 is raised to 1. An empty table gives 0, and the claim is
            // still marked.
            var gold = RewardGold(table, kind.baseRank);
            save.gameProgress.gold += gold;
            // Set in the same change as the gold, so payment and mark are stored together.
            codex.MarkRewardClaimed(unitName);
            change.SaveChanged = true;
            return Outcome<CodexUnitRewardReply>.Accept(v => new CodexUnitRewardReply
            {
                Ok = true, UnitName = unitName, RewardGold = gold, BaseRank = kind.baseRank, CurrentGold = save.gameProgress.gold, SaveVersion = v,
            });
        });
    }
}
