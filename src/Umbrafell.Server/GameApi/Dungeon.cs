/*
 * Runs the life of a stage start and the stage records around it. Enter charges the entry resource
 * and stores a start row; Confirm marks that row once the battle has begun, and Reconcile gives
 * back the charge of rows the repository lists as refundable. Ensure and ClaimAllStars work on the
 * save's stage records and star book. The handlers share one shape: open the request, check its
 * form, then pass a callback that edits the save and the player's tables in one transaction.
 * Balance, Credit, BookRegeneration and RegenStampName each switch on the same resource key
 * strings.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using static Umbrafell.Backend.Contracts.DungeonApiWire;
using static Umbrafell.Backend.Contracts.DungeonStartFlowApiWire;
using Umbrafell.Data;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Identity;
using Umbrafell.Server.Ops;
using Umbrafell.Server.Rules;
using Umbrafell.Server.Store;
using Umbrafell.Stages;

namespace Umbrafell.Server.GameApi;

/// <summary>
/// Stage entry: the charge with its recorded start, the battle's confirmation, the refund of starts whose battle
/// never began, the stage record on first use and the campaign's all-stars reward.
/// </summary>
public static class Dungeon
{
    /// <summary>
    /// The most starts one Reconcile call refunds, whatever limit the request asks for.
    /// </summary>
    public const int MaxReconcile = 20;
    public const string StarRewardItem = "Royal_Orb";

    public static void Map(WebApplication app, ServerServices s)
    {
        app.MapPost(DungeonRoutes.Enter, http => Enter(http, s));
        app.MapPost(DungeonRoutes.Confirm, http => Confirm(http, s));
        app.MapPost(DungeonRoutes.Reconcile, http => Reconcile(http, s));
        app.MapPost(DungeonRoutes.Ensure, http => Ensure(http, s));
        app.MapPost(DungeonRoutes.ClaimAllStars, http => ClaimAllStars(http, s));
        // The battle result routes are registered from here, so mapping this class maps them too.
        BattleResult.Map(app, s);
    }

    /// <summary>
    /// Validates the stage, party and storage, charges the cost and records the start under the
    /// operation id, which later serves as the start id for Confirm and Reconcile. The checks that
    /// need no write come first; the charge, the start row and the remembered party follow in one
    /// transaction. A repeated operation gets its first reply back with the current balance and
    /// version filled in.
    /// </summary>
    static async Task Enter(HttpContext http, ServerServices s)
    {
        if (await GameRequest.OpenAsync<EnterConsumeEntryRequest>(http, s) is not { } request) return;
        var keyText = request.Fields.DungeonKey.Trim();
        // Null means the request carried more slots than a party has. Empty slots stay in the
        // array as nulls, so positions are preserved.
        if (StageContent.Slots(request.Fields.UnitIds) is not { } slots)
        {
            await request.RefuseBodyAsync(StageContent.TooManySlots(request.WireName(nameof(EnterConsumeEntryRequest.UnitIds))));
            return;
        }
        var multiplier = request.Fields.BattleMultiplier;
        EnterConsumeEntryResponse Refusal(string code, string reason = "") => new() { Error = code, Reason = reason, UnitIds = [.. slots] };
        if (request.Operation(DungeonRoutes.Enter, request.Fields.OpId) is not { } op)
        {
            await request.RefuseAsync(Refusal(BackendErrors.BadRequest, "opId is missing"), BackendErrors.BadRequest);
            return;
        }
        var opId = op.Key;
        var catalogue = StageContent.Catalogue(s.Content);
        var stage = catalogue.Find(keyText);
        // Carries the name of the missing resource out of the callback, since the work it triggers
        // has to wait until the refused transaction is over.
        string? shortOf = null;
        var result = await request.ChangeAsync(op, code => Refusal(code),
            change =>
            {
                var save = change.Save;
                Outcome<EnterConsumeEntryResponse> No(string code, string reason) => Outcome<EnterConsumeEntryResponse>.Refuse(code, Refusal(code, reason));
                if (stage == null) return No(DungeonErrors.InvalidDungeonKey, "no such stage");
                if (StageRules.IsStageLocked(save, stage)) return No(DungeonErrors.StageLocked, "the stage is not open yet");
                if (multiplier is not (1 or 5)) return No(BackendErrors.BadRequest, "battleMultiplier must be 1 or 5");
                // Drops the empty slots for the checks on heroes; slots itself, with its gaps, is
                // what gets stored.
                var party = slots.Where(id => id != null).Select(id => id!).ToList();
                if (party.Count == 0) return No(DungeonErrors.UnitsNotFound, "the party is empty");
                if (party.Distinct(StringComparer.Ordinal).Count() != party.Count) return No(DungeonErrors.DuplicateUnits, "a hero is placed twice");
                if (party.Any(id => save.FindUnitSaveDataByUniqueId(id) == null)) return No(DungeonErrors.UnitsNotFound, "a hero is not the player's");
                // A null cost means this multiplier is not allowed for the stage, which differs
                // from a cost that is free.
                var cost = StageRules.EntryCost(save, stage, multiplier);
                if (cost == null) return No(BackendErrors.BadRequest, "x5 needs a cleared energy stage");
                var (heroes, gear) = BattleRewards.Drops(stage.Reward);
                // Storage matters just for a stage that can drop heroes or gear. The roster limit
                // is the lower of the player's capacity and BattleRewards.MaxRoster, so a capacity
                // of 40 refuses at 40 heroes even when MaxRoster is higher. A missing list counts
                // as 0.
                if (heroes && (save.unitSaveData?.Count ?? 0) >= Math.Min(save.gameProgress.unitCapacity, BattleRewards.MaxRoster))
                    return No(DungeonErrors.StorageFull, "the roster is full");
                if (gear && (save.inventoryEquipmentSaveData?.Count ?? 0) >= BattleRewards.MaxEquipment)
                    return No(DungeonErrors.StorageFull, "the equipment storage is full");

                // Stays null for a free stage, which tells the device that no resource amount
                // changed.
                int? balance = null;
                if (!cost.IsFree)
                {
                    // Must precede the charge: a player with 3 energy stored and 4 regenerated
                    // since can then pay a cost of 5.
                    BookRegeneration(s, change, cost.ResourceKey);
                    if (!save.gameProgress.TryConsumeEntryResource(cost.ResourceKey, cost.Amount))
                    {
                        shortOf = cost.ResourceKey;
                        return No(DungeonErrors.NotEnough, "not enough " + cost.ResourceKey);
                    }
                    balance = Balance(save, cost.ResourceKey);
                }
                var key = stage.Key.ToString();
                var starts = new DungeonStartRepository(change.Db);
                // Repeats were answered from the operation log; a start under this id came from another route's use of it.
                if (starts.Get(change.PlayerId, opId) != null) return No(BackendErrors.OpIdConflict, "the operation id is taken");
                // The row keeps the key and amount actually charged, an empty key and 0 for a free
                // stage. Reconcile refunds from these values, so a later change of the stage's
                // cost does not alter the refund.
                starts.Insert(new DungeonStartRow(opId, change.PlayerId, key, StageContent.SlotsJson(slots), multiplier,
                    cost.IsFree ? "" : cost.ResourceKey, cost.IsFree ? 0 : cost.Amount, BackendJson.Instant(change.Now), null, null, null));
                // The party of every accepted start is kept, so a full download returns it.
                var record = DungeonRecord(save, key);
                // DungeonRecord guarantees a destination of SlotCount entries. The last-used
                // record below gets an array of its own, so editing one party does not change the
                // other.
                Array.Copy(slots, record.unitIds, DungeonSaveData.SlotCount);
                var last = save.lastUsedDungeonSaveData ??= new DungeonSaveData(SaveData.LastUsedDungeonKey);
                last.unitIds = [.. slots];
                change.SaveChanged = true;
                return Outcome<EnterConsumeEntryResponse>.Accept(v => new EnterConsumeEntryResponse
                {
                    Ok = true,
                    EntryKey = cost.IsFree ? "" : cost.ResourceKey,
                    NewEntryResourceAmount = balance,
                    Cost = cost.IsFree ? null : new CostDto { Key = cost.ResourceKey, Amount = cost.Amount },
                    UnitIds = [.. slots],
                    SaveVersion = v,
                });
            },
            (first, now) => first with
            {
                NewEntryResourceAmount = first.EntryKey.Length == 0 ? null : Balance(now.Save, first.EntryKey),
                SaveVersion = now.Version,
            });
        // ChangeAsync returns the result without sending it, which leaves room for this step
        // between the refused change and the reply.
        if (shortOf != null) await StartRegenerationClockAsync(s, request.Caller, shortOf);
        await request.ReplyAsync(result);
    }

    /// <summary>
    /// A refusal rolls back everything its transaction wrote, the regeneration booked before the charge too. That
    /// is harmless for a clock that was already running, but a clock started by that booking would be lost with it,
    /// and the resource would never regenerate through refused entries. Such a clock is started in a change of its
    /// own, which touches neither the save nor its version.
    /// </summary>
    static async Task StartRegenerationClockAsync(ServerServices s, Caller caller, string resourceKey)
    {
        // A resource without a stamp name, such as TowerKey, has no clock to start.
        if (RegenStampName(resourceKey) is not { } name) return;
        await s.Runner.RunAsync(caller, null, static _ => false, change =>
        {
            // Writes just when no stamp exists. Overwriting a running clock would throw away the
            // time already counted towards the next unit.
            var state = new PlayerStateRepository(change.Db);
            if (state.Get(change.PlayerId, name) == null)
                state.Set(change.PlayerId, name, change.Now.Ticks.ToString(CultureInfo.InvariantCulture), BackendJson.Instant(change.Now));
            return Outcome<bool>.Accept(static _ => true);
        });
    }

    /// <summary>
    /// Names the stored stamp of each regenerating resource. The clock start and the booking must
    /// agree on it, and the energy refill books under the same "regen.actionEnergy" text, so
    /// changing a name on one side would split one clock into two.
    /// </summary>
    static string? RegenStampName(string resourceKey) => resourceKey switch
    {
        "ActionEnergy" => "regen.actionEnergy",
        "SkillKey" => "regen.skillKey",
        "ArenaKey" => "regen.arenaKey",
        _ => null,
    };

    /// <summary>
    /// Marks a recorded start as having reached its battle. It changes the start row and leaves the
    /// save as it is, and it needs no operation id because confirming the same start again is
    /// answered with AlreadyConfirmed.
    /// </summary>
    static async Task Confirm(HttpContext http, ServerServices s)
    {
        if (await GameRequest.OpenAsync<ConfirmBattleEnteredRequest>(http, s) is not { } request) return;
        var startOpId = request.Fields.StartOpId.Trim();
        await request.RunAsync(null, code => new ConfirmBattleEnteredResponse { Error = code },
            change =>
            {
                var starts = new DungeonStartRepository(change.Db);
                // An empty id skips the lookup and ends in the same refusal as an unknown one.
                var start = startOpId.Length == 0 ? null : starts.Get(change.PlayerId, startOpId);
                if (start == null)
                    return Outcome<ConfirmBattleEnteredResponse>.Refuse(DungeonErrors.StartNotFound, new() { Error = DungeonErrors.StartNotFound });
                // A refunded start cannot be confirmed any more, otherwise the player would have
                // both the battle and the returned charge.
                if (start.RefundedUtc != null)
                    return Outcome<ConfirmBattleEnteredResponse>.Refuse(DungeonErrors.StartRefunded, new() { Error = DungeonErrors.StartRefunded });
                // The result is true when this call set the confirmation and false when it was
                // already there.
                var fresh = starts.Confirm(change.PlayerId, startOpId, BackendJson.Instant(change.Now));
                return Outcome<ConfirmBattleEnteredResponse>.Accept(_ => new ConfirmBattleEnteredResponse { Ok = true, AlreadyConfirmed = !fresh });
            });
    }

    /// <summary>
    /// Refunds the player's abandoned starts in one transaction. The repository picks rows against
    /// an age bound and a limit; each is marked refunded, its recorded charge is credited and a
    /// line for the reply is collected.
    /// </summary>
    static async Task Reconcile(HttpContext http, ServerServices s)
    {
        if (await GameRequest.OpenAsync<ReconcileEnterRequest>(http, s) is not { } request) return;
        // The request may ask for a longer wait but not a shorter one: with a floor of 60, a
        // request of 10 becomes 60 and one of 300 stays 300. This leaves a start that has just
        // been made time for its confirmation.
        var minAge = Math.Max(request.Fields.MinAgeSec, s.Options.ReconcileFloorSec);
        // A limit of 0 or below becomes 1, and 50 becomes 20.
        var limit = Math.Clamp(request.Fields.Limit, 1, MaxReconcile);
        await request.RunAsync(null, code => new ReconcileEnterResponse { Error = code },
            change =>
            {
                var starts = new DungeonStartRepository(change.Db);
                var bound = BackendJson.Instant(change.Now.AddSeconds(-minAge));
                var refunded = new List<(DungeonStartRow Start, int Balance)>();
                foreach (var start in starts.Refundable(change.PlayerId, bound, limit))
                {
                    // The mark decides who pays: the charge is credited after this call has set
                    // it, and a row it could not mark is skipped, so one start is not credited
                    // twice.
                    if (!starts.MarkRefunded(change.PlayerId, start.StartOpId, BackendJson.Instant(change.Now))) continue;
                    if (start.ChargedAmount > 0 && start.ChargedKey.Length > 0)
                        Credit(change.Save, start.ChargedKey, start.ChargedAmount);
                    // The balance is taken after each credit, so two refunds of 5 onto 10 energy
                    // report 15 and then 20. A free start has an empty key, for which Balance
                    // gives null and the reply 0.
                    refunded.Add((start, Balance(change.Save, start.ChargedKey) ?? 0));
                }
                // Refunded free starts are still counted and listed, but they alone do not make
                // the save a new version.
                change.SaveChanged = refunded.Any(r => r.Start.ChargedAmount > 0);
                // One transaction, one version step: every entry carries the version after all of them.
                return Outcome<ReconcileEnterResponse>.Accept(v => new ReconcileEnterResponse
                {
                    Ok = true,
                    RecoveredCount = refunded.Count,
                    Recovered = refunded.Select(r => new ReconcileRecoveredResource
                    {
                        StartOpId = r.Start.StartOpId,
                        DungeonKey = r.Start.DungeonKey,
                        EntryKey = r.Start.ChargedKey,
                        RestoredAmount = r.Start.ChargedAmount,
                        NewEntryResourceAmount = r.Balance,
                        SaveVersion = v,
                    }).ToList(),
                });
            });
    }

    /// <summary>
    /// Makes sure the save has a record for a stage, and reports through Created whether this call
    /// added it. An existing record is left as it is and the save keeps its version.
    /// </summary>
    static async Task Ensure(HttpContext http, ServerServices s)
    {
        if (await GameRequest.OpenAsync<EnsureDungeonRequest>(http, s) is not { } request) return;
        var keyText = request.Fields.DungeonKey.Trim();
        // The arena defence party is stored as a stage record too, so its key is accepted beside
        // those of the catalogue.
        var valid = keyText == DungeonKey.ArenaDefence || StageContent.Catalogue(s.Content).Find(keyText) != null;
        EnsureDungeonResponse Refusal(string code, string detail = "") => new() { Error = code, ErrorDetail = detail };
        if (request.Operation(DungeonRoutes.Ensure, request.Fields.OpId) is not { } op)
        {
            await request.RefuseAsync(Refusal(BackendErrors.BadRequest, "opId is missing"), BackendErrors.BadRequest);
            return;
        }
        await request.RunAsync(op, code => Refusal(code),
            change =>
            {
                if (!valid) return Outcome<EnsureDungeonResponse>.Refuse(DungeonErrors.InvalidDungeonKey, Refusal(DungeonErrors.InvalidDungeonKey, "no such stage"));
                // Has to be read before DungeonRecord runs, because that call adds the missing
                // record and the answer would then be true each time.
                var exists = change.Save.dungeonSaveData?.Any(d => d != null && d.dungeonKey == keyText) == true;
                if (!exists) DungeonRecord(change.Save, keyText);
                change.SaveChanged = !exists;
                return Outcome<EnsureDungeonResponse>.Accept(v => new EnsureDungeonResponse { Ok = true, Created = !exists, SaveVersion = v });
            },
            (first, now) => first with { Dedup = true, SaveVersion = now.Version });
    }

    /// <summary>
    /// Grants the star reward item once per campaign difficulty when the player holds every star of
    /// it. The star book in the save remembers the claim. A repeat of an operation whose first
    /// answer carried version 0 keeps that 0, while other repeats get the current version.
    /// </summary>
    static async Task ClaimAllStars(HttpContext http, ServerServices s)
    {
        if (await GameRequest.OpenAsync<ClaimAllStarsRewardRequest>(http, s) is not { } request) return;
        var typeKey = request.Fields.DungeonTypeKey.Trim();
        ClaimAllStarsRewardResponse Refusal(string code, string detail = "") => new() { Error = code, ErrorDetail = detail, DungeonTypeKey = typeKey };
        if (request.Operation(DungeonRoutes.ClaimAllStars, request.Fields.OpId) is not { } op)
        {
            await request.RefuseAsync(Refusal(BackendErrors.BadRequest, "opId is missing"), BackendErrors.BadRequest);
            return;
        }
        var catalogue = StageContent.Catalogue(s.Content);
        await request.RunAsync(op, code => Refusal(code),
            change =>
            {
                // The key must be on the eligible list and also parse as a DungeonType, since the
                // star total below is looked up by that type.
                if (!StarRewardDungeonKeys.IsEligible(typeKey) || !Enum.TryParse<DungeonType>(typeKey, out var type))
                    return Outcome<ClaimAllStarsRewardResponse>.Refuse(DungeonErrors.NotEligible, Refusal(DungeonErrors.NotEligible, "not a campaign difficulty"));
                var save = change.Save;
                // For example, 40 sub-stages at 3 stars each would require 120.
                var required = DungeonSaveData.MaxStars * catalogue.SubStageTotal(type);
                var current = save.GetTotalStarsByDungeonType(typeKey);
                var book = save.starRewardByDungeon ??= new StarRewardByDungeonProgressData();
                if (book.HasClaimed(typeKey))
                    // A claim made again under a new operation id grants nothing and leaves the version alone.
                    return Outcome<ClaimAllStarsRewardResponse>.Accept(_ => new ClaimAllStarsRewardResponse
                    {
                        Ok = true, Dedup = true, DungeonTypeKey = typeKey, CurrentStars = current, RequiredStars = required, SaveVersion = 0,
                    });
                // Without the first condition a type with no sub-stages would pass, as 0 stars
                // would meet a requirement of 0.
                if (required <= 0 || current < required)
                    return Outcome<ClaimAllStarsRewardResponse>.Refuse(DungeonErrors.NotEnoughStars, Refusal(DungeonErrors.NotEnoughStars, $"{current} of {required} stars") with
                    {
                        CurrentStars = current, RequiredStars = required,
                    });
                // Recorded in the same change as the item, so a claim is not stored without its
                // reward or the other way round.
                book.TryClaimAllStars(typeKey, current, required);
                var item = new ItemData(StarRewardItem, 1, 0, EconomyRules.ReturnItemType(StarRewardItem));
                EconomyRules.AddItem(save, item);
                change.SaveChanged = true;
                return Outcome<ClaimAllStarsRewardResponse>.Accept(v => new ClaimAllStarsRewardResponse
                {
                    Ok = true,
                    DungeonTypeKey = typeKey,
                    CurrentStars = current,
                    RequiredStars = required,
                    Granted = [new GrantedReward { ItemType = item.itemType.ToString(), ItemName = item.itemName!, Count = item.count }],
                    SaveVersion = v,
                });
            },
            (first, now) => first with { Dedup = true, SaveVersion = first.SaveVersion == 0 ? 0 : now.Version });
    }

    /// <summary>The stage record of a key, created empty when missing.</summary>
    internal static DungeonSaveData DungeonRecord(SaveData save, string key)
    {
        var list = save.dungeonSaveData ??= new List<DungeonSaveData>();
        // Null entries in the list are skipped, and the first record wins should a key occur
        // twice.
        var record = list.FirstOrDefault(d => d != null && d.dungeonKey == key);
        if (record == null)
        {
            record = new DungeonSaveData(key);
            list.Add(record);
        }
        // Brings older or incomplete records to the fixed slot count: a missing array is created,
        // a short one is padded with nulls and a long one loses its tail. Enter's copy depends on
        // this length.
        record.unitIds ??= new string?[DungeonSaveData.SlotCount];
        if (record.unitIds.Length != DungeonSaveData.SlotCount) Array.Resize(ref record.unitIds, DungeonSaveData.SlotCount);
        return record;
    }

    /// <summary>Books what regenerated of an entry resource before it is charged (the tower's daily refill belongs to the tick).</summary>
    static void BookRegeneration(ServerServices s, PlayerChange change, string resourceKey)
    {
        var p = change.Save.gameProgress;
        var config = s.Content.Server.serverConfig;
        var state = new PlayerStateRepository(change.Db);
        // The fields are passed by reference, so booking writes straight into the save. Energy is
        // limited by the player's own maximum and gains 1 per interval, while the two keys take
        // maximum, amount and interval from the configuration. Other resources fall through
        // unchanged.
        switch (resourceKey)
        {
            case "ActionEnergy":
                Regen.Book(state, change, RegenStampName(resourceKey)!, ref p.actionEnergy, p.maxActionEnergy, 1, config.energy.secondsPerEnergy);
                break;
            case "SkillKey":
                Regen.Book(state, change, RegenStampName(resourceKey)!, ref p.skillKey, config.regen.skillKey.max, config.regen.skillKey.amount, config.regen.skillKey.intervalSeconds);
                break;
            case "ArenaKey":
                Regen.Book(state, change, RegenStampName(resourceKey)!, ref p.arenaKey, config.regen.arenaKey.max, config.regen.arenaKey.amount, config.regen.arenaKey.intervalSeconds);
                break;
        }
    }

    /// <summary>
    /// The current amount of an entry resource, or null for an unknown key. The empty key of a free
    /// entry is such a case.
    /// </summary>
    internal static int? Balance(SaveData save, string resourceKey) => resourceKey switch
    {
        "ActionEnergy" => save.gameProgress.actionEnergy,
        "SkillKey" => save.gameProgress.skillKey,
        "TowerKey" => save.gameProgress.towerKey,
        "ArenaKey" => save.gameProgress.arenaKey,
        _ => null,
    };

    /// <summary>
    /// Adds a refund without looking at a maximum, so a charge comes back in full even if the
    /// resource has regenerated meanwhile. An unknown key changes nothing; a new entry resource
    /// needs a case here as well as in Balance, or its refunds would be lost.
    /// </summary>
    static void Credit(SaveData save, string resourceKey, int amount)
    {
        var p = save.gameProgress;
        switch (resourceKey)
        {
            case "ActionEnergy": p.actionEnergy += amount; break;
            case "SkillKey": p.skillKey += amount; break;
            case "TowerKey": p.towerKey += amount; break;
            case "ArenaKey": p.arenaKey += amount; break;
        }
    }
}
