using Umbrafell.Data;

namespace Umbrafell.Rewards;

/// <summary>The six summon banners; the value names are the banner names the server is sent.</summary>
public enum SummonType
{
    Wanderer = 0,
    Knight = 1,
    Royal = 2,
    Raider = 3,
    Warlord = 4,
    Overlord = 5,
}

/// <summary>Banner names, their teams, their orbs and the rarity weights both the odds and the draws use.</summary>
public static class GachaBanners
{
    public const string Wanderer = nameof(SummonType.Wanderer);
    public const string Knight = nameof(SummonType.Knight);
    public const string Royal = nameof(SummonType.Royal);
    public const string Raider = nameof(SummonType.Raider);
    public const string Warlord = nameof(SummonType.Warlord);
    public const string Overlord = nameof(SummonType.Overlord);

    public const string OrbSuffix = "_Orb";
    public const string AllyTeam = "ally";
    public const string EnemyTeam = "enemy";

    /// <summary>Every walk over banners uses this order.</summary>
    public static readonly IReadOnlyList<string> AllBanners = [Wanderer, Knight, Royal, Raider, Warlord, Overlord];

    /// <summary>Rarity weights per banner, rarities in the order they are visited.</summary>
    public static readonly IReadOnlyDictionary<string, IReadOnlyList<(Rarity rarity, int weight)>> RarityWeightTables =
        new Dictionary<string, IReadOnlyList<(Rarity, int)>>(StringComparer.OrdinalIgnoreCase)
        {
            [Wanderer] = [(Rarity.Common, 50), (Rarity.Uncommon, 47), (Rarity.Rare, 3)],
            [Raider] = [(Rarity.Common, 50), (Rarity.Uncommon, 47), (Rarity.Rare, 3)],
            [Knight] = [(Rarity.Rare, 96), (Rarity.Epic, 3), (Rarity.Legendary, 1)],
            [Warlord] = [(Rarity.Rare, 96), (Rarity.Epic, 3), (Rarity.Legendary, 1)],
            [Royal] = [(Rarity.Epic, 90), (Rarity.Legendary, 10)],
            [Overlord] = [(Rarity.Epic, 90), (Rarity.Legendary, 10)],
        };

    public static string OrbItem(SummonType type) => type switch
    {
        >= SummonType.Wanderer and <= SummonType.Overlord => type + OrbSuffix,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not a summon banner"),
    };

    public static bool IsEnemyBanner(SummonType type) => type is >= SummonType.Raider and <= SummonType.Overlord;

    /// <summary>"ally" or "enemy" for a banner name (trimmed, any case); empty for anything else.</summary>
    public static string GetTeamForBanner(string? banner)
    {
        var name = banner?.Trim() ?? "";
        if (name.Length == 0 || !TryParse(name, out var type)) return "";
        return IsEnemyBanner(type) ? EnemyTeam : AllyTeam;
    }

    /// <summary>An orb item name or an enum text ("SummonType.Knight") reduced to the banner name.</summary>
    public static string NormalizeBanner(string? raw)
    {
        var text = raw?.Trim() ?? "";
        if (text.EndsWith(OrbSuffix, StringComparison.OrdinalIgnoreCase)) text = text[..^OrbSuffix.Length];
        return text.Replace("SummonType.", "", StringComparison.OrdinalIgnoreCase).Trim();
    }

    /// <summary>A banner by its exact name, any case; numbers are not banner names.</summary>
    public static bool TryParse(string? banner, out SummonType type)
    {
        foreach (var name in AllBanners)
            if (string.Equals(name, banner, StringComparison.OrdinalIgnoreCase))
            {
                type = Enum.Parse<SummonType>(name);
                return true;
            }
        type = default;
        return false;
    }
}
