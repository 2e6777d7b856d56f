namespace Umbrafell.Rewards;

/// <summary>What one banner can give, by grade and side.</summary>
public sealed record SummonFilter(string name, IReadOnlyList<string> rarities, IReadOnlyList<string> groups, IReadOnlyList<string> teams);

/// <summary>
/// Each banner's grades and side, written out as a filter of the hero tables. Nothing reads it: the odds and the
/// draws come from <see cref="GachaBanners.RarityWeightTables"/>, which it must agree with.
/// </summary>
public static class GachaFilterTable
{
    static readonly string[] All = ["All"];

    public static readonly IReadOnlyDictionary<SummonType, SummonFilter> Filters = new Dictionary<SummonType, SummonFilter>
    {
        [SummonType.Wanderer] = new(GachaBanners.Wanderer, ["Common", "Uncommon", "Rare"], All, [GachaBanners.AllyTeam]),
        [SummonType.Knight] = new(GachaBanners.Knight, ["Rare", "Epic", "Legendary"], All, [GachaBanners.AllyTeam]),
        [SummonType.Royal] = new(GachaBanners.Royal, ["Epic", "Legendary"], All, [GachaBanners.AllyTeam]),
        [SummonType.Raider] = new(GachaBanners.Raider, ["Common", "Uncommon", "Rare"], All, [GachaBanners.EnemyTeam]),
        [SummonType.Warlord] = new(GachaBanners.Warlord, ["Rare", "Epic", "Legendary"], All, [GachaBanners.EnemyTeam]),
        [SummonType.Overlord] = new(GachaBanners.Overlord, ["Epic", "Legendary"], All, [GachaBanners.EnemyTeam]),
    };
}
