using System.Globalization;
using Umbrafell.Data;
using Umbrafell.Foundation.Logging;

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

    /// <summary>Writes the build's state and up to <paramref name="maxUnits"/> heroes' odds to the log, for a look at the published rates.</summary>
    public void DebugLogDump(int maxUnits = int.MaxValue, int decimals = DisplayDecimals, bool includeZero = false, bool logWarningsAndErrors = true,
        bool sortByUnitName = false)
    {
        foreach (var (level, line) in DumpLines(Odds, maxUnits, decimals, includeZero, logWarningsAndErrors, sortByUnitName)) Log.Write(level, line);
    }

    /// <summary>Writes one hero's odds line, or a warning that it has none.</summary>
    public void DebugLogUnit(string unitName, int decimals = DisplayDecimals, bool includeZero = false)
    {
        var (level, line) = UnitLine(Odds, unitName, decimals, includeZero);
        Log.Write(level, line);
    }

    internal static List<(LogLevel level, string line)> DumpLines(SummonOdds odds, int maxUnits, int decimals, bool includeZero, bool logWarningsAndErrors,
        bool sortByUnitName)
    {
        var heroes = odds.Heroes.ToList();
        var lines = new List<(LogLevel, string)>
        {
            (LogLevel.Info, string.Format(CultureInfo.InvariantCulture, "[GachaOdds] Built={0}, Units={1}, Errors={2}, Warnings={3}",
                odds.IsBuilt, heroes.Count, odds.Errors.Count, odds.Warnings.Count)),
        };
        if (logWarningsAndErrors)
        {
            lines.AddRange(odds.Errors.Select(e => (LogLevel.Error, "[GachaOdds][Error] " + e)));
            lines.AddRange(odds.Warnings.Select(w => (LogLevel.Warn, "[GachaOdds][Warn] " + w)));
        }
        if (sortByUnitName) heroes = [.. heroes.OrderBy(h => h.unitName, StringComparer.OrdinalIgnoreCase)];
        var printed = heroes.Take(Math.Max(0, maxUnits)).ToList();
        lines.AddRange(printed.Select(h => (LogLevel.Info, HeroLine(odds, h, decimals, includeZero))));
        if (printed.Count < heroes.Count)
            lines.Add((LogLevel.Warn, $"[GachaOdds] Printed {printed.Count}/{heroes.Count} units. (Increase maxUnits to print more)"));
        return lines;
    }

    internal static (LogLevel level, string line) UnitLine(SummonOdds odds, string unitName, int decimals, bool includeZero)
    {
        var key = unitName?.Trim() ?? "";
        foreach (var hero in odds.Heroes)
            if (string.Equals(hero.unitName, key, StringComparison.OrdinalIgnoreCase)) return (LogLevel.Info, HeroLine(odds, hero, decimals, includeZero));
        return (LogLevel.Warn, "[GachaOdds] Unit not found: '" + unitName + "'");
    }

    static string HeroLine(SummonOdds odds, (string unitName, Rarity rarity, string team, int weight) hero, int decimals, bool includeZero)
    {
        var percents = GachaBanners.AllBanners.Select(b => (banner: b, percent: odds.Probability(hero.unitName, b) * 100));
        var shown = includeZero ? percents : percents.Where(p => p.percent > 0);
        var banners = string.Join(", ", shown.Select(p => p.banner + ":" + SummonOdds.FormatPercent(p.percent, decimals)));
        return string.Format(CultureInfo.InvariantCulture, "[GachaOdds] unit='{0}' key='{1}' rarity={2} team='{3}' w={4} | ",
            hero.unitName, hero.unitName, hero.rarity, hero.team, hero.weight) + (banners.Length > 0 ? banners : "(all 0%)");
    }
}
