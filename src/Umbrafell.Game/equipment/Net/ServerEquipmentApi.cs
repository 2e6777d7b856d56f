using Umbrafell.Backend.Contracts;
using Umbrafell.Data;

namespace Umbrafell.Equipment;

/// <summary>The equipment routes on the game server: equip, removal, sale and the development mint.</summary>
public abstract class ServerEquipmentApi : ServerEquipmentApiWire
{
    public static string MakeOpId() => EquipmentHttp.MakeOpId();

    public static Task<(SimpleResponse? Reply, string Failure)> EquipAsync(string unitId, string equipmentId) =>
        EquipmentHttp.PostAsync<SimpleResponse>(EquipmentRoutes.Equip, new EquipRequest { OpId = MakeOpId(), UnitId = unitId, EquipmentId = equipmentId });

    public static Task<(SimpleResponse? Reply, string Failure)> UnEquipAsync(string unitId, string equipmentId) =>
        EquipmentHttp.PostAsync<SimpleResponse>(EquipmentRoutes.Unequip, new EquipRequest { OpId = MakeOpId(), UnitId = unitId, EquipmentId = equipmentId });

    /// <summary>One batch of at most 100 ids; a null list sends none.</summary>
    public static Task<(SellResponse? Reply, string Failure)> SellAsync(IReadOnlyList<string>? equipmentIds) =>
        EquipmentHttp.PostAsync<SellResponse>(EquipmentRoutes.Sell, new SellRequest { OpId = MakeOpId(), EquipmentIds = [.. equipmentIds ?? []] });

    public static Task<(CreateResponse? Reply, string Failure)> CreateAsync(CreateRequest? req) =>
        EquipmentHttp.PostAsync<CreateResponse>(EquipmentRoutes.Create, (req ?? new CreateRequest()) with { OpId = req?.OpId is { Length: > 0 } id ? id : MakeOpId() });

    /// <summary>A piece as the server describes it, as the save keeps it.</summary>
    public static EquipmentSaveData FromDto(EquipmentDto dto) => new()
    {
        equipmentSet = EconomyRules.ParseEquipmentSet(dto.EquipmentSet),
        type = Enum.TryParse<EquipmentType>(dto.Type, true, out var t) ? t : EquipmentType.Weapon,
        uniqueId = dto.UniqueId,
        rank = dto.Rank,
        level = dto.Level,
        rarity = Enum.TryParse<Rarity>(dto.Rarity, true, out var r) ? r : Rarity.None,
        primaryStats = new Data.SubStat(dto.PrimaryStats.SubStatName, dto.PrimaryStats.Amount),
        subStats = [.. dto.SubStats.Select(s => new Data.SubStat(s.SubStatName, s.Amount))],
        isEquipped = dto.IsEquipped,
        equippedUnitId = dto.EquippedUnitId.Length == 0 ? null : dto.EquippedUnitId,
    };
}

/// <summary>The equipment upgrade on the game server.</summary>
public abstract class ServerEquipmentUpgradeApi : ServerEquipmentUpgradeApiWire
{
    /// <summary>Buys 1 to 4 levels (other counts are brought into that range); a blank id sends nothing.</summary>
    public static async Task<(LevelUpManyResponse? Response, string? Error)> TryLevelUpManyAsync(string? equipmentId, int levels)
    {
        var id = (equipmentId ?? "").Trim();
        if (id.Length == 0) return (null, "BadRequest");
        var body = new LevelUpManyRequest { OpId = EquipmentHttp.MakeOpId(), EquipmentId = id, Levels = EquipmentRules.ClampUpgradeLevels(levels) };
        var (reply, _) = await EquipmentHttp.PostAsync<LevelUpManyResponse>(EquipmentRoutes.Upgrade, body);
        // No readable answer (no address or ticket, transport, HTTP status, body) is one case to the callers.
        if (reply == null) return (new LevelUpManyResponse(), "Unknown");
        return reply.Ok ? (reply, null) : (reply, string.IsNullOrEmpty(reply.Error) ? "Unknown" : reply.Error);
    }

    public static Task<(LevelUpManyResponse? Response, string? Error)> TryLevelUpOneAsync(string? equipmentId) => TryLevelUpManyAsync(equipmentId, 1);
}
