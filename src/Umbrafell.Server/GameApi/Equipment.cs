/*
 * Serves the equipment routes: equip and unequip through one handler, level upgrades, batch sales
 * and, in development mode, minting a piece. Handlers open the request, refuse malformed fields or
 * a missing operation before the change starts, then hand RunAsync the operation, an error reply
 * builder, the change itself and a callback for repeats. The change edits change.Save and sets
 * SaveChanged, leaving the game rules of equip, upgrade and sale to EquipmentChanges. Replies are
 * built in a callback because the save version is known after the change has been accepted.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Server.Content;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Ops;
using static Umbrafell.Backend.Contracts.ServerEquipmentApiWire;
using static Umbrafell.Backend.Contracts.ServerEquipmentUpgradeApiWire;
using WireSubStat = Umbrafell.Backend.Contracts.ServerEquipmentUpgradeApiWire.SubStat;

namespace Umbrafell.Server.GameApi;

/// <summary>
/// Equipping, removal, upgrades and sales, decided here with the shared equipment changes the device replays from
/// the reply; every sub-stat is rolled here. A repeat of an operation id is answered with its first reply.
/// </summary>
public static class Equipment
{
    public static void Map(WebApplication app, ServerServices s)
    {
        // Built once while mapping and captured by the upgrade and create handlers, so requests
        // share one set of tables.
        var tables = s.Content.Shared.BuildEquipmentTables();
        app.MapPost(EquipmentRoutes.Equip, http => EquipAsync(http, s, remove: false));
        app.MapPost(EquipmentRoutes.Unequip, http => EquipAsync(http, s, remove: true));
        app.MapPost(EquipmentRoutes.Upgrade, http => UpgradeAsync(http, s, tables));
        app.MapPost(EquipmentRoutes.Sell, http => SellAsync(http, s));
        if (s.Dev) app.MapPost(EquipmentRoutes.Create, http => CreateAsync(http, s, tables));
    }

    /// <summary>A hero's element by unit name, from the catalogue; an unknown hero is neutral and wears no amulet.</summary>
    static UnitAttribute AttributeOf(GameContent content, string unitName) =>
        content.Units.AllAllyUnitData.TryGetValue(unitName, out var kind) && kind.unitBaseData.unitBaseStat is { } stat ? stat.attribute : UnitAttribute.Neutral;

    /// <summary>
    /// The remove flag picks both the route name and the shared change to call; the validation,
    /// refusals and reply shape are common to both directions. The route name goes into the
    /// operation, so it must match the route that was called.
    /// </summary>
    static async Task EquipAsync(HttpContext http, ServerServices s, bool remove)
    {
        if (await GameRequest.OpenAsync<EquipRequest>(http, s) is not { } request) return;
        var route = remove ? EquipmentRoutes.Unequip : EquipmentRoutes.Equip;
        if (request.Operation(route, request.Fields.OpId) is not { } op)
        {
            await request.RefuseAsync(new SimpleResponse { Error = BackendErrors.BadRequest }, BackendErrors.BadRequest);
            return;
        }
        var removeCost = s.Content.Shared.costs.equipmentRemoveCost;
        // The last callback answers a repeat with the stored first reply but the current save
        // version, so a device that resends late is told the version as it stands now.
        await request.RunAsync(op, code => new SimpleResponse { Error = code },
            change =>
            {
                var f = request.Fields;
                var result = remove
                    ? EquipmentChanges.Unequip(change.Save, f.UnitId, f.EquipmentId, removeCost)
                    : EquipmentChanges.Equip(change.Save, f.UnitId, f.EquipmentId, removeCost, name => AttributeOf(s.Content, name));
                // A refusal returns before SaveChanged is set, so a rule failure leaves the flag
                // alone.
                if (result.Error is { } code) return Outcome<SimpleResponse>.Refuse(code, new SimpleResponse { Error = code });
                // An accepted request may still change nothing, so the flag comes from the result
                // instead of being set to true outright.
                change.SaveChanged = result.Changed;
                return Outcome<SimpleResponse>.Accept(v => new SimpleResponse { Ok = true, SaveVersion = v });
            },
            (first, now) => first with { SaveVersion = now.Version });
    }

    static async Task UpgradeAsync(HttpContext http, ServerServices s, EquipmentTables tables)
    {
        if (await GameRequest.OpenAsync<LevelUpManyRequest>(http, s) is not { } request) return;
        var levels = request.Fields.Levels;
        // Levels must lie between 1 and MaxLevelsPerUpgrade. Zero, negative and oversized counts
        // are refused here, before any price or roll is worked out.
        if (request.Operation(EquipmentRoutes.Upgrade, request.Fields.OpId) is not { } op || levels is < 1 or > EquipmentRules.MaxLevelsPerUpgrade)
        {
            await request.RefuseAsync(new LevelUpManyResponse { Error = BackendErrors.BadRequest }, BackendErrors.BadRequest);
            return;
        }
        // Trimmed once, outside the change, so that the decision, the lookup and the replies from
        // RunAsync all use the same id.
        var id = request.Fields.EquipmentId.Trim();
        await request.RunAsync(op, code => new LevelUpManyResponse { Error = code, EquipmentId = id },
            change =>
            {
                string? error;
                EquipmentChanges.Upgrade? upgrade;
                // The random source is shared by concurrent requests and System.Random is not
                // thread-safe, so the whole decision with its rolls runs under the lock. Keep
                // awaits and unrelated work out of it.
                lock (s.Random) (error, upgrade) = EquipmentChanges.DecideUpgrade(change.Save, id, levels, s.Content.Shared.costs, tables, s.Random);
                if (error != null || upgrade == null)
                    return Outcome<LevelUpManyResponse>.Refuse(error!, new LevelUpManyResponse { Error = error!, EquipmentId = id });
                // The decision and its application are separate steps: the rolls are already fixed
                // in upgrade, and the reply below reports those same values, so the device can
                // replay exactly what was applied. The lookup uses the id and save that
                // DecideUpgrade has just accepted, which is why a null result is ruled out with
                // the ! operator.
                EquipmentChanges.ApplyUpgrade(change.Save, EquipmentChanges.FindEquipment(change.Save, id)!, upgrade);
                change.SaveChanged = true;
                return Outcome<LevelUpManyResponse>.Accept(v => new LevelUpManyResponse
                {
                    Ok = true,
                    Spent = (int)upgrade.Spent,
                    NewLevel = upgrade.NewLevel,
                    EquipmentId = id,
                    Primary = new Primary { SubStatName = upgrade.Primary.subStatName, Amount = (int)upgrade.Primary.amount },
                    AddedSubStats = [.. upgrade.AddedSubStats.Select(a => new WireSubStat { SubStatName = a.subStatName, Amount = (int)a.amount })],
                    SaveVersion = v,
                });
            },
            (first, now) => first with { SaveVersion = now.Version });
    }

    static async Task SellAsync(HttpContext http, ServerServices s)
    {
        if (await GameRequest.OpenAsync<SellRequest>(http, s) is not { } request) return;
        // A null id becomes an empty string, which the length check below then refuses, so one bad
        // element rejects the whole sale instead of being skipped.
        var ids = request.Fields.EquipmentIds.Select(i => i?.Trim() ?? "").ToList();
        // One sale names each piece once, at most a hundred of them: anything else is not what the screens send.
        bool valid = ids.Count is > 0 and <= EquipmentRules.MaxSellBatch && ids.All(i => i.Length > 0)
            && ids.Distinct(StringComparer.Ordinal).Count() == ids.Count;
        // The shape of the list and the operation id are checked together, so either failure gives
        // the same BadRequest reply. Duplicates are compared after trimming: "a" and " a " count
        // as the same piece and refuse the sale.
        if (request.Operation(EquipmentRoutes.Sell, request.Fields.OpId) is not { } op || !valid)
        {
            await request.RefuseAsync(new SellResponse { Error = BackendErrors.BadRequest }, BackendErrors.BadRequest);
            return;
        }
        await request.RunAsync(op, code => new SellResponse { Error = code },
            change =>
            {
                // Ids that cannot be sold do not refuse the sale; they are reported in NotFound
                // beside the pieces that were sold. If nothing was sold the reply is still Ok,
                // with SoldCount 0, and SaveChanged stays false.
                var (sold, notFound, gained) = EquipmentChanges.PriceSale(change.Save, ids, s.Content.Shared.costs);
                EquipmentChanges.ApplySale(change.Save, sold, gained);
                change.SaveChanged = sold.Count > 0;
                return Outcome<SellResponse>.Accept(v => new SellResponse
                {
                    Ok = true, SoldCount = sold.Count, Gained = (int)gained, SoldIds = sold, NotFound = notFound, SaveVersion = v,
                });
            },
            (first, now) => first with { SaveVersion = now.Version });
    }

    /// <summary>Mints any piece for tests and tools; mapped in development mode only and answered to this machine only.</summary>
    static async Task CreateAsync(HttpContext http, ServerServices s, EquipmentTables tables)
    {
        // Checked before the request is opened, so a remote caller gets a plain 404 as if the
        // route did not exist. A connection without a remote address is treated the same way.
        if (http.Connection.RemoteIpAddress is not { } remote || !System.Net.IPAddress.IsLoopback(remote))
        {
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        if (await GameRequest.OpenAsync<CreateRequest>(http, s) is not { } request) return;
        var f = request.Fields;
        var set = EconomyRules.ParseEquipmentSet(f.EquipmentSet);
        // Enum.TryParse also accepts numbers written as text, even ones that match no member, so
        // the upper bound is needed to reject values past Necklace.
        bool typed = Enum.TryParse<EquipmentType>(f.Type, ignoreCase: true, out var type) && type <= EquipmentType.Necklace;
        bool rarityKnown = Enum.TryParse<Rarity>(f.Rarity, ignoreCase: true, out var rarity) && rarity != Rarity.None;
        // The asset lookup runs only for a parsed type. The check below also compares asset.type
        // with the requested type, so an asset of another slot does not pass for this one.
        var asset = typed ? tables.GetAssetData(set, type) : null;
        bool valid = f.TdVersion == TD_VERSION_EQUIPMENT && asset != null && asset.type == type && rarityKnown
            && f.Rank is >= 1 and <= 6 && f.Level is >= 0 and <= EquipmentRules.MaxLevel;
        if (request.Operation(EquipmentRoutes.Create, f.OpId) is not { } op || !valid)
        {
            await request.RefuseAsync(new CreateResponse { Error = BackendErrors.BadRequest }, BackendErrors.BadRequest);
            return;
        }
        await request.RunAsync(op, code => new CreateResponse { Error = code },
            change =>
            {
                // The limit depends on the player's save, so it is tested inside the change and
                // not with the fields above. A missing inventory list counts as zero pieces, and a
                // count equal to StorageLimit is already full.
                if ((change.Save.inventoryEquipmentSaveData?.Count ?? 0) >= EquipmentRules.StorageLimit)
                    return Outcome<CreateResponse>.Refuse(EquipmentChanges.StorageFull, new CreateResponse { Error = EquipmentChanges.StorageFull });
                EquipmentSaveData item;
                // The constructor receives an initializer that draws from the shared random
                // source, so the piece is built under the lock, while adding it to the save can
                // wait until the lock is released.
                lock (s.Random) item = new EquipmentSaveData(set, type, f.Rank, f.Level, rarity, tables.CreateInitializer(s.Random));
                change.Save.EquipmentAddToInventoryIfNotExists(item);
                change.SaveChanged = true;
                return Outcome<CreateResponse>.Accept(v => new CreateResponse { Ok = true, Equipment = Dto(item), SaveVersion = v });
            },
            (first, now) => first with { SaveVersion = now.Version });
    }

    /// <summary>
    /// AllStatLines is expected to give the primary stat first when there is one, so that line is
    /// skipped to keep it out of SubStats: a primary and two sub-stats make three lines, of which
    /// two remain. With no primary nothing is skipped, and PrimaryStats carries an empty name and
    /// amount 0. Null ids become empty strings.
    /// </summary>
    public static EquipmentDto Dto(EquipmentSaveData e) => new()
    {
        EquipmentSet = e.equipmentSet.ToString(),
        Type = e.type.ToString(),
        UniqueId = e.uniqueId ?? "",
        Rank = e.rank,
        Level = e.level,
        Rarity = e.rarity.ToString(),
        PrimaryStats = new ServerEquipmentApiWire.SubStat { SubStatName = e.primaryStats?.subStatName ?? "", Amount = (int)(e.primaryStats?.amount ?? 0) },
        SubStats = [.. e.AllStatLines().Skip(e.primaryStats == null ? 0 : 1).Select(x => new ServerEquipmentApiWire.SubStat { SubStatName = x.subStatName, Amount = (int)x.amount })],
        IsEquipped = e.isEquipped,
        EquippedUnitId = e.equippedUnitId ?? "",
    };
}
