/*
 * Maps the remaining hero growth routes in three shapes. Hero upgrades go through Run, which finds
 * the target at the version the device saw and gives the route's lambda the rules, the hero, the
 * fields and a blank reply; the lambda returns a refusal, or null with the reply to send. The two
 * crafts go through Craft, which needs an operation id but no hero. The lock toggle talks to the
 * request directly and has no operation. In all three, HeroUpgrades judges and edits the save, and
 * SaveChanged is set only after it has refused nothing.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Ops;
using Umbrafell.Server.Rules;

namespace Umbrafell.Server.GameApi;

/// <summary>
/// The rest of the hero package on the upgrade transport: skill steals and their removal, awakening, promotion,
/// trait steps and resets; then the two crafts and the hero lock, which answer records of their own.
/// </summary>
public static partial class Upgrade
{
    public static void MapHeroGrowth(WebApplication app, ServerServices s)
    {
        // Requests run in parallel and share s.Random, so each draw holds a lock on that same
        // object, as the skill-up route does; a lock on anything else would not exclude it.
        // Pick(3) gives 0, 1 or 2.
        int Pick(int count) { lock (s.Random) return s.Random.Next(count); }
        string NewId() { lock (s.Random) return BattleRewards.NewId(s.Random); }

        app.MapPost(UpgradeRoutes.StealSkill, http => Run<StealSkillRequest, SkillUpResponse>(http, s, UpgradeRoutes.StealSkill,
            r => r.OpId, r => (r.TargetUnitUniqueId, r.UnitVer),
            (rules, target, r, reply) =>
            {
                // On a refusal Run builds its own reply from the key and detail, so the blank one
                // returned here is dropped. On success Run adds Ok and SaveVersion to the skill
                // name and level set below.
                if (rules.StealSkill(target, r, Pick, out var skill) is { } no) return (no, reply);
                return (null, reply with { UpgradeSkill = skill.skillName, NewLevel = skill.skillLevel });
            }));

        // This request carries the hero's id as plain text, so it is wrapped in the UnitRef that
        // Run expects; a missing id becomes empty text for FindTarget to judge.
        app.MapPost(UpgradeRoutes.RemoveStolenSkill, http => Run<RemoveStolenSkillRequest, UpgradeResponse>(http, s, UpgradeRoutes.RemoveStolenSkill,
            r => r.OpId, r => (new UnitRef { Uid = r.TargetUnitUniqueId ?? "" }, r.UnitVer),
            (rules, target, r, reply) => (rules.RemoveStolenSkill(target, r), reply)));

        app.MapPost(UpgradeRoutes.Awaken, http => Run<UpgradeAwakenRequest, UpgradeResponse>(http, s, UpgradeRoutes.Awaken,
            r => r.OpId, r => (r.TargetUnitUniqueId, r.UnitVer),
            (rules, target, _, reply) => (rules.Awaken(target), reply)));

        // The rule makes the whole reply itself and the blank one is unused. The tuple is
        // evaluated left to right, so made is assigned by the call before it is read as the second
        // element.
        app.MapPost(UpgradeRoutes.Promote, http => Run<PromoteRequest, PromoteResponse>(http, s, UpgradeRoutes.Promote,
            r => r.OpId, r => (r.TargetUnitUniqueId, r.UnitVer),
            (rules, target, r, reply) => (rules.Promote(target, r, NewId, out var made), made)));

        app.MapPost(UpgradeRoutes.Trait, http => Run<TraitUpgradeRequest, UpgradeResponse>(http, s, UpgradeRoutes.Trait,
            r => r.OpId, r => (r.TargetUnitUniqueId, r.UnitVer),
            (rules, target, r, reply) => (rules.Trait(target, r), reply)));

        app.MapPost(UpgradeRoutes.TraitReset, http => Run<TraitResetRequest, UpgradeResponse>(http, s, UpgradeRoutes.TraitReset,
            r => r.OpId, r => (r.TargetUnitUniqueId, r.UnitVer),
            (rules, target, _, reply) => (rules.TraitReset(target), reply)));

        // Each craft route only reduces its request to a kind, a source name and a count; the name
        // and count are passed on as sent, for the rules to judge.
        app.MapPost(UpgradeRoutes.AwakenCraftPotion, http => Craft<PotionCraftRequest>(http, s, UpgradeRoutes.AwakenCraftPotion,
            r => r.OpId, r => (CraftKind.Potion, r.SelectPotionName, r.CraftCount)));

        app.MapPost(UpgradeRoutes.SkillStoneCraft, http => Craft<SkillStoneCraftRequest>(http, s, UpgradeRoutes.SkillStoneCraft,
            r => r.OpId, r => (CraftKind.SkillStone, r.SelectStoneName, r.CraftCount)));

        app.MapPost(UnitLockRoutes.LockToggle, async http =>
        {
            if (await GameRequest.OpenAsync<UnitLockToggleRequest>(http, s, headers: IdentityHeaders.PlayFabId) is not { } request) return;
            // Covers a missing reference as well as a blank id, and answers before any change is
            // started.
            if (string.IsNullOrWhiteSpace(request.Fields.TargetUnitUniqueId?.Uid))
            {
                await request.RefuseAsync(new UnitLockToggleResponse { Error = BackendErrors.BadRequest, ErrorDetail = "no hero id" }, BackendErrors.BadRequest);
                return;
            }
            // A toggle with no operation id: a repeat flips again, which is what the device asked for.
            await request.RunAsync(null,
                code => new UnitLockToggleResponse { Error = code },
                change =>
                {
                    // The set is empty where Run passes the heroes of open battles: it guards
                    // heroes against being used up, and a toggle consumes none, so a hero in
                    // battle can still be locked or unlocked.
                    var rules = new HeroUpgrades(s.Content, change.Save, new HashSet<string>());
                    if (rules.ToggleLock(request.Fields.TargetUnitUniqueId, out var hero) is { } no)
                        return Outcome<UnitLockToggleResponse>.Refuse(no.Key, new UnitLockToggleResponse { Error = no.Key, ErrorDetail = no.Detail });
                    change.SaveChanged = true;
                    // Read from the hero after the toggle, so IsLocked is the new state.
                    return Outcome<UnitLockToggleResponse>.Accept(v =>
                        new UnitLockToggleResponse { Ok = true, UniqueId = hero.uniqueId!, IsLocked = hero.isLocked, SaveVersion = v });
                });
        });
    }

    /// <summary>
    /// The crafts' transport: as the upgrades' but with no hero; a refusal carries its message key in
    /// <c>errorDetail</c>, which the popup shows first.
    /// </summary>
    static async Task Craft<TRequest>(HttpContext http, ServerServices s, string scope,
        Func<TRequest, string> opId, Func<TRequest, (CraftKind Kind, string? Source, int Count)> craft)
        where TRequest : class, new()
    {
        if (await GameRequest.OpenAsync<TRequest>(http, s, headers: IdentityHeaders.PlayFabId) is not { } request) return;
        var fields = request.Fields;
        if (request.Operation(scope, opId(fields)) is not { } op)
        {
            await request.RefuseAsync(new CraftResponse { Error = BackendErrors.BadRequest, ErrorDetail = BackendErrors.BadRequest }, BackendErrors.BadRequest);
            return;
        }
        // A repeated operation id gets the first reply back marked Dedup, with the SaveVersion of
        // that first craft; the shop's retry sets it to 0 instead.
        await request.RunAsync(op,
            code => new CraftResponse { Error = code },
            change =>
            {
                var (kind, source, count) = craft(fields);
                var rules = new HeroUpgrades(s.Content, change.Save, new HashSet<string>());
                // Since the key takes up ErrorDetail as well as Error, the rule's own detail text
                // travels in Logs. Run and the lock toggle put that text in ErrorDetail, so the
                // two forms are not interchangeable.
                if (rules.Craft(kind, source, count) is { } no)
                    return Outcome<CraftResponse>.Refuse(no.Key, new CraftResponse { Error = no.Key, ErrorDetail = no.Key, Logs = [no.Detail] });
                change.SaveChanged = true;
                return Outcome<CraftResponse>.Accept(v => new CraftResponse { Ok = true, SaveVersion = v });
            },
            (first, _) => first with { Dedup = true });
    }
}
