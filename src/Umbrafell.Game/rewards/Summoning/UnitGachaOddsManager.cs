using Umbrafell.Data;

namespace Umbrafell.Rewards;

/// <summary>
/// The published odds of the game's static hero tables, built once per data set by the rule the server draws by;
/// the tavern's odds popup and the hero screens read them.
/// </summary>
public sealed class UnitGachaOddsManager
{
    public const int DisplayDecimals = 6;
    static UnitGachaOddsManager? _instance;

    public readonly record struct BannerPercent(string banner, double percent, string formatted);

    UnitGachaOddsManager(StaticGameData data, SummonOdds odds)
    {
        Data = data;
        Odds = odds;
    }

    StaticGameData Data { get; }
    public SummonOdds Odds { get; }
    public bool IsBuilt => Odds.IsBuilt;

    /// <summary>The odds of the loaded static data, built again only when another data set is loaded.</summary>
    public static UnitGachaOddsManager? Instance
    {
        get
        {
            var data = UnitDataManager.Instance?.Data;
            if (data == null) return null;
            if (_instance?.Data != data) _instance = new UnitGachaOddsManager(data, SummonOdds.FromStaticData(data));
            return _instance;
        }
    }

    /// <summary>A hero's rarity and weight when a banner pool holds it; the hero screens show "not from summons" otherwise.</summary>
    public bool TryGetUnitOdds(string unitName, out Rarity rarity, out int weight) => Odds.TryGetHero(unitName, out rarity, out weight);

    public double GetUnitProbabilityPercent(string unitName, string banner) => Odds.Probability(unitName, banner) * 100;

    /// <summary>A hero's banners with a chance, highest first.</summary>
    public List<BannerPercent> GetNonZeroBannerPercents(string unitName, int decimals = DisplayDecimals) =>
        Odds.NonZeroBannerPercents(unitName).Select(b => new BannerPercent(b.banner, b.percent, SummonOdds.FormatPercent(b.percent, decimals))).ToList();

    /// <summary>Every banner's percent for a hero, 0 where it cannot be drawn.</summary>
    public Dictionary<string, double> GetAllBannerPercents(string unitName) =>
        GachaBanners.AllBanners.ToDictionary(b => b, b => GetUnitProbabilityPercent(unitName, b), StringComparer.OrdinalIgnoreCase);
}
