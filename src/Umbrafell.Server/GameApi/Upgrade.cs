using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Ops;
using Umbrafell.Server.Rules;
using Umbrafell.Server.Store;

namespace Umbrafell.Server.GameApi;

/// <summary>
/// Level-ups, rank-ups and skill-ups of an owned hero. The device names the hero with the version it last saw;
/// the server checks every claim (<see cref="HeroUpgrades"/>), makes one change and steps the save's version and
/// the hero's once, and answers a repeated operation id with its first reply.
/// </summary>
public static class Upgrade
{
    public static void Map(WebApplication app, ServerServices s)
    {
        app.MapPost(UpgradeRoutes.LevelUp, http => Run<UpgradeLevelUpRequest, UpgradeResponse>(http, s, UpgradeRoutes.LevelUp,
            r => r.OpId, r => (r.TargetUnitUniqueId, r.UnitVer),
            (rules, target, r, reply) => (rules.LevelUp(target, r), reply)));

        app.MapPost(UpgradeRoutes.RankUp, http => Run<UpgradeRankUpRequest, UpgradeResponse>(http, s, UpgradeRoutes.RankUp,
            r => r.OpId, r => (r.TargetUnitUniqueId, r.UnitVer),
            (rules, target, r, reply) => (rules.RankUp(target, r), reply)));

        app.MapPost(UpgradeRoutes.SkillUp, http => Run<SkillUpRequest, SkillUpResponse>(http, s, UpgradeRoutes.SkillUp,
            r => r.OpId, r => (r.TargetUnitUniqueId, r.UnitVer),
            (rules, target, r, reply) =>
            {
                int Pick(int count) { lock (s.Random) return s.Random.Next(count); }
                if (rules.SkillUp(target, r, Pick, out var skill) is { } no) return (no, reply);
                return (null, reply with { UpgradeSkill = skill.skillName, NewLevel = skill.skillLevel });
            }));
    }

    /// <summary>
    /// The transport every upgrade shares: the ticket and the player id header, the operation id, the target at
    /// the version the device saw, then the upgrade's own rule over the save.
    /// </summary>
    static async Task Run<TRequest, TReply>(HttpContext http, ServerServices s, string scope,
        Func<TRequest, string> opId, Func<TRequest, (UnitRef? Target, int UnitVer)> target,
        Func<HeroUpgrades, UnitSaveData, TRequest, TReply, (UpgradeRefusal? No, TReply Reply)> rule)
        where TRequest : class, new()
        where TReply : UpgradeResponse, new()
    {
        if (await GameRequest.OpenAsync<TRequest>(http, s, headers: IdentityHeaders.PlayFabId) is not { } request) return;
        var fields = request.Fields;
        if (request.Operation(scope, opId(fields)) is not { } op)
        {
            await request.RefuseAsync(new TReply { Error = BackendErrors.BadRequest, ErrorDetail = "no operation id" }, BackendErrors.BadRequest);
            return;
        }
        await request.RunAsync(op,
            code => new TReply { Error = code },
            change =>
            {
                static Outcome<TReply> No(UpgradeRefusal refusal) =>
                    Outcome<TReply>.Refuse(refusal.Key, new TReply { Error = refusal.Key, ErrorDetail = refusal.Detail });
                var rules = new HeroUpgrades(s.Content, change.Save, HeroesInOpenBattles(change));
                var (targetRef, unitVer) = target(fields);
                if (rules.FindTarget(targetRef, unitVer, out var hero) is { } missing) return No(missing);
                var (refused, reply) = rule(rules, hero, fields, new TReply());
                if (refused != null) return No(refused);
                change.SaveChanged = true;
                return Outcome<TReply>.Accept(v => reply with { Ok = true, SaveVersion = v });
            },
            (first, _) => first with { Dedup = true });
    }

    /// <summary>
    /// How long a stage entry without its result keeps its party from being eaten: the result must still find its
    /// heroes, but a battle abandoned mid-way never brings one, and its heroes must not stay bound for good.
    /// </summary>
    public static readonly TimeSpan OpenBattleWindow = TimeSpan.FromHours(1);

    /// <summary>The heroes of the player's recent stage entries that are charged and still owe their result.</summary>
    static HashSet<string> HeroesInOpenBattles(PlayerChange change)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var start in new DungeonStartRepository(change.Db).ForPlayer(change.PlayerId))
            if (start.ResultOpId == null && start.RefundedUtc == null
                && BackendJson.TryReadInstant(start.CreatedUtc, out var created) && change.Now - created < OpenBattleWindow)
                foreach (var id in StageContent.SlotsOf(start.UnitIdsJson))
                    if (id != null) ids.Add(id);
        return ids;
    }
}
