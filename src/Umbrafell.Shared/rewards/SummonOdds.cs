using System.Globalization;
using Umbrafell.Data;

namespace Umbrafell.Rewards;

/// <summary>One hero that a banner's pool offers, with its integer draw weight.</summary>
public readonly record struct SummonCandidate(string unitName, Rarity rarity, string team, int weightInt);

/// <summary>One hero's chance on one banner.</summary>
public readonly record struct SummonChance(string unitName, Rarity rarity, double probability);

/// <summary>
/// The published summoning odds: P(hero, banner) = rarity weight / the banner's total rarity weight × hero weight /
/// the total weight of the pool's heroes of that rarity. The tavern's odds popup shows them and the server draws by
/// them, so what a player reads is what the draws follow.
/// </summary>
public sealed class SummonOdds
{
    readonly Dictionary<string, List<SummonChance>> _chancesByBanner = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, (Rarity rarity, string team, int weight)> _heroes = new(StringComparer.OrdinalIgnoreCase);
    readonly List<string> _warnings = new();
    readonly List<string> _errors = new();

    public IReadOnlyList<string> Warnings => _warnings;
    public IReadOnlyList<string> Errors => _errors;
    /// <summary>No banner lacked a table, a weight or candidates.</summary>
    public bool IsBuilt => _errors.Count == 0;

    /// <summary>The pools of the static hero tables: ally heroes then ally animals; enemy heroes.</summary>
    public static SummonOdds FromStaticData(StaticGameData data)
    {
        var warnings = new List<string>();
        var ally = Candidates(data.allyUnits.units.Concat(data.allyAnimalUnits.units), warnings).ToList();
        var enemy = Candidates(data.enemyUnits.units, warnings).ToList();
        var odds = Build(ally, enemy);
        odds._warnings.InsertRange(0, warnings);
        return odds;
    }

    public static SummonOdds Build(IEnumerable<SummonCandidate> allyPool, IEnumerable<SummonCandidate> enemyPool)
    {
        var odds = new SummonOdds();
        var ally = allyPool.ToList();
        var enemy = enemyPool.ToList();
        odds.Register(ally);
        odds.Register(enemy);
        foreach (var banner in GachaBanners.AllBanners)
            odds.BuildBanner(banner, GachaBanners.GetTeamForBanner(banner) == GachaBanners.AllyTeam ? ally : enemy);
        return odds;
    }

    /// <summary>The candidates of hero records in order; records without a name are skipped.</summary>
    public static IEnumerable<SummonCandidate> Candidates(IEnumerable<UnitBaseStatAndAssetData?> records, List<string>? warnings = null)
    {
        foreach (var record in records)
        {
            var stat = record?.unitBaseStat;
            if (stat == null || string.IsNullOrWhiteSpace(stat.unitName)) continue;
            var weight = Math.Max(0, ToServerIntWeight(stat.weight, stat.unitName, warnings));
            yield return new SummonCandidate(stat.unitName, stat.rarity, string.IsNullOrWhiteSpace(stat.team) ? "" : stat.team.Trim(), weight);
        }
    }

    /// <summary>Rounds a weight half away from zero; a weight that was not whole is named in the warnings.</summary>
    public static int ToServerIntWeight(double rawWeight, string unitName, List<string>? warnings = null)
    {
        var rounded = Math.Round(rawWeight, MidpointRounding.AwayFromZero);
        if (Math.Abs(rawWeight - rounded) > 0.0001)
            warnings?.Add(string.Format(CultureInfo.InvariantCulture,
                "Non-integer weight detected on client. unit='{0}', weight='{1}'. Using rounded='{2}'.", unitName, rawWeight, rounded));
        return (int)rounded;
    }

    /// <summary>The heroes a banner can give with their chances, in pool order within each rarity of the table.</summary>
    public IReadOnlyList<SummonChance> Chances(string banner) =>
        _chancesByBanner.TryGetValue(banner?.Trim() ?? "", out var list) ? list : [];

    public double Probability(string unitName, string banner)
    {
        foreach (var chance in Chances(banner))
            if (string.Equals(chance.unitName, unitName?.Trim(), StringComparison.OrdinalIgnoreCase)) return chance.probability;
        return 0;
    }

    public bool HasOdds(string unitName) => _heroes.ContainsKey(unitName?.Trim() ?? "");

    /// <summary>Every hero with odds, in the order the pools registered them (the first record of a name).</summary>
    public IEnumerable<(string unitName, Rarity rarity, string team, int weight)> Heroes =>
        _heroes.Select(h => (h.Key, h.Value.rarity, h.Value.team, h.Value.weight));

    public bool TryGetHero(string unitName, out Rarity rarity, out int weight)
    {
        var found = _heroes.TryGetValue(unitName?.Trim() ?? "", out var hero);
        (rarity, weight) = (hero.rarity, hero.weight);
        return found;
    }

    /// <summary>A hero's non-zero chances, highest first, as (banner, percent).</summary>
    public List<(string banner, double percent)> NonZeroBannerPercents(string unitName)
    {
        var list = new List<(string, double)>();
        if (!HasOdds(unitName)) return list;
        foreach (var banner in GachaBanners.AllBanners)
            if (Probability(unitName, banner) * 100 is var percent and > 0) list.Add((banner, percent));
        list.Sort((a, b) => b.Item2.CompareTo(a.Item2));
        return list;
    }

    /// <summary>
    /// The hero that <paramref name="roll"/>, uniform in [0, 1), picks on a banner: the chances laid end to end and
    /// scaled to their sum (a rarity without candidates gives its share to the rest). Null for a banner without heroes.
    /// </summary>
    public string? Draw(string banner, double roll)
    {
        var chances = Chances(banner);
        double total = 0;
        foreach (var c in chances) total += c.probability;
        if (total <= 0) return null;
        var target = roll * total;
        double run = 0;
        foreach (var c in chances)
        {
            run += c.probability;
            if (target < run) return c.unitName;
        }
        return chances[^1].unitName;
    }

    /// <summary>"0.031250%": fixed decimals in the invariant culture; a value that is not finite reads 0.</summary>
    public static string FormatPercent(double percent, int decimals)
    {
        if (!double.IsFinite(percent)) percent = 0;
        return percent.ToString("F" + Math.Max(0, decimals).ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture) + "%";
    }

    void Register(List<SummonCandidate> pool)
    {
        foreach (var c in pool)
        {
            var key = c.unitName.Trim();
            if (key.Length == 0) continue;
            if (!_heroes.TryAdd(key, (c.rarity, c.team, c.weightInt)))
                _warnings.Add("Duplicate unitName detected: '" + c.unitName + "'. (Keeping first)");
        }
    }

    void BuildBanner(string banner, List<SummonCandidate> pool)
    {
        var chances = new List<SummonChance>();
        _chancesByBanner[banner] = chances;
        if (!GachaBanners.RarityWeightTables.TryGetValue(banner, out var table) || table.Count == 0)
        {
            _errors.Add("No rarity table for banner='" + banner + "'.");
            return;
        }
        double total = table.Where(t => t.weight > 0).Sum(t => (double)t.weight);
        if (total <= 0)
        {
            _errors.Add("Rarity total weight is 0 for banner='" + banner + "'.");
            return;
        }
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (rarity, weight) in table)
        {
            if (weight <= 0) continue;
            var group = pool.Where(c => c.rarity == rarity && c.weightInt > 0).ToList();
            if (group.Count == 0)
            {
                _errors.Add(string.Format(CultureInfo.InvariantCulture, "[Banner='{0}'] Has rarityWeight({1}={2}) but no candidates in pool.", banner, rarity, weight));
                continue;
            }
            double groupWeight = group.Sum(c => (double)c.weightInt);
            foreach (var c in group)
            {
                // A name registered twice keeps its first record; later copies add no second chance.
                if (!_heroes.ContainsKey(c.unitName.Trim()) || !seen.Add(c.unitName.Trim())) continue;
                chances.Add(new SummonChance(c.unitName.Trim(), rarity, weight / total * (c.weightInt / groupWeight)));
            }
        }
    }
}
