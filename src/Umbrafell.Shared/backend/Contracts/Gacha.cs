using Umbrafell.Data;

namespace Umbrafell.Backend.Contracts;

/// <summary>Body of POST /unit/gacha: the banner by name, its side (ignored by the server), how many, the press's op id.</summary>
public sealed record UnitGachaRequest : IOperationRequest
{
    public string BannerName { get; init; } = "";
    public List<string> Teams { get; init; } = [];
    public int Count { get; init; }
    public string OpId { get; init; } = "";
}

/// <summary>Reply of POST /unit/gacha; its data sits in the nested <see cref="Result"/>, also on a refusal.</summary>
public sealed record UnitGachaReply
{
    public bool Ok { get; init; }
    public long SaveVersion { get; init; }
    public string Error { get; init; } = "";
    public bool Dedup { get; init; }
    public UnitGachaResult? Result { get; init; }
}

public sealed record UnitGachaResult
{
    public string Banner { get; init; } = "";
    public int Count { get; init; }
    /// <summary>The heroes drawn, in draw order, duplicates kept.</summary>
    public List<string> ResultUnitNames { get; init; } = [];
    public UnitGachaCreatedBlock Created { get; init; } = new();
    public List<ItemAppliedChange> CostApplied { get; init; } = [];
    public List<MissingResource> Missing { get; init; } = [];
    public bool Dedup { get; init; }

    /// <summary>What of the reply changes the save, in the shape the shared patcher takes.</summary>
    public GachaSaveDelta ToSaveDelta() => new()
    {
        resultUnitNames = [.. ResultUnitNames],
        created = new GachaCreatedUnits
        {
            created = Created.Created.Select(u => (GachaCreatedUnit?)new GachaCreatedUnit
            {
                unitName = u.UnitName, uniqueId = u.UniqueId, level = u.Level, rank = u.Rank, awakenLevel = u.AwakenLevel,
            }).ToList(),
            codexAddedUnitNames = [.. Created.CodexAddedUnitNames],
        },
    };
}

public sealed record UnitGachaCreatedBlock
{
    public List<UnitGachaCreatedUnit> Created { get; init; } = [];
    /// <summary>The heroes that entered the codex with this draw.</summary>
    public List<string> CodexAddedUnitNames { get; init; } = [];
}

public sealed record UnitGachaCreatedUnit
{
    public string UnitName { get; init; } = "";
    public string UniqueId { get; init; } = "";
    public int Level { get; init; }
    public int Rank { get; init; }
    public int AwakenLevel { get; init; }
}

/// <summary>One item balance a change applied: the delta (negative for a cost) and the amount after it.</summary>
public sealed record ItemAppliedChange
{
    public string Kind { get; init; } = "";
    public string Name { get; init; } = "";
    public long Delta { get; init; }
    public long NewAmount { get; init; }
    public int Rank { get; init; }
    public string ItemType { get; init; } = "";
}

public sealed record MissingResource
{
    public string Resource { get; init; } = "";
    public long Need { get; init; }
    public long Have { get; init; }
}

public static class GachaRoutes
{
    /// <summary>The one game route without "/v1".</summary>
    public const string UnitGacha = "/unit/gacha";
    public const string ItemKind = "item";
    /// <summary>The draws of one request: a single summon or ten.</summary>
    public const int OneCount = 1;
    public const int TenCount = 10;
    /// <summary>Owned heroes that no capacity lifts.</summary>
    public const int RosterCap = 200;
}

public static class GachaErrors
{
    public const string NotEnoughResource = "NotEnoughResource";
    public const string CapacityFull = "CapacityFull";
}
