namespace Umbrafell.Backend.Contracts;

/// <summary>
/// The wire records of the equipment routes. The client's <c>ServerEquipmentApi</c> derives from this holder, so
/// they read under its name there, and the server writes the very same shapes. Stat amounts travel as whole numbers.
/// </summary>
public abstract class ServerEquipmentApiWire
{
    /// <summary>The catalogue version the create route accepts.</summary>
    public const string TD_VERSION_EQUIPMENT = "EquipmentCatalog_v1";

    /// <summary>Body of POST /v1/equipment/equip and /unequip.</summary>
    public sealed record EquipRequest : IOperationRequest
    {
        public string OpId { get; init; } = "";
        public string UnitId { get; init; } = "";
        public string EquipmentId { get; init; } = "";
    }

    public sealed record SimpleResponse
    {
        public bool Ok { get; init; }
        public string Error { get; init; } = "";
        public long SaveVersion { get; init; }
    }

    /// <summary>Body of POST /v1/equipment/sell: at most 100 ids.</summary>
    public sealed record SellRequest : IOperationRequest
    {
        public string OpId { get; init; } = "";
        public List<string> EquipmentIds { get; init; } = [];
    }

    public sealed record SellResponse
    {
        public bool Ok { get; init; }
        public string Error { get; init; } = "";
        public int SoldCount { get; init; }
        public int Gained { get; init; }
        public List<string> SoldIds { get; init; } = [];
        public List<string> NotFound { get; init; } = [];
        public long SaveVersion { get; init; }
    }

    /// <summary>Body of POST /v1/equipment/create (development mode only); the enumerations travel by name.</summary>
    public sealed record CreateRequest : IOperationRequest
    {
        public string OpId { get; init; } = "";
        public string TdVersion { get; init; } = TD_VERSION_EQUIPMENT;
        public string EquipmentSet { get; init; } = "";
        public string Type { get; init; } = "";
        public string Rarity { get; init; } = "";
        public int Rank { get; init; }
        public int Level { get; init; }
    }

    public sealed record CreateResponse
    {
        public bool Ok { get; init; }
        public string Error { get; init; } = "";
        public EquipmentDto? Equipment { get; init; }
        public long SaveVersion { get; init; }
    }

    /// <summary>The server's form of one piece.</summary>
    public sealed record EquipmentDto
    {
        public string EquipmentSet { get; init; } = "";
        public string Type { get; init; } = "";
        public string UniqueId { get; init; } = "";
        public int Rank { get; init; }
        public int Level { get; init; }
        public string Rarity { get; init; } = "";
        public SubStat PrimaryStats { get; init; } = new();
        public List<SubStat> SubStats { get; init; } = [];
        public bool IsEquipped { get; init; }
        public string EquippedUnitId { get; init; } = "";
    }

    public sealed record SubStat
    {
        public string SubStatName { get; init; } = "";
        public int Amount { get; init; }
    }
}

/// <summary>The wire records of the equipment upgrade; the client's <c>ServerEquipmentUpgradeApi</c> derives from this holder.</summary>
public abstract class ServerEquipmentUpgradeApiWire
{
    /// <summary>Body of POST /v1/equipment/upgrade: 1 to 4 levels.</summary>
    public sealed record LevelUpManyRequest : IOperationRequest
    {
        public string OpId { get; init; } = "";
        public string EquipmentId { get; init; } = "";
        public int Levels { get; init; } = 1;
    }

    public sealed record LevelUpManyResponse
    {
        public bool Ok { get; init; }
        public string Error { get; init; } = "";
        public int Spent { get; init; }
        public int NewLevel { get; init; }
        public string EquipmentId { get; init; } = "";
        public Primary? Primary { get; init; }
        public List<SubStat> AddedSubStats { get; init; } = [];
        public long SaveVersion { get; init; }
    }

    public sealed record Primary
    {
        public string SubStatName { get; init; } = "";
        public int Amount { get; init; }
    }

    public sealed record SubStat
    {
        public string SubStatName { get; init; } = "";
        public int Amount { get; init; }
    }
}

public static class EquipmentRoutes
{
    public const string Equip = "/v1/equipment/equip";
    public const string Unequip = "/v1/equipment/unequip";
    public const string Upgrade = "/v1/equipment/upgrade";
    public const string Sell = "/v1/equipment/sell";
    public const string Create = "/v1/equipment/create";
}
