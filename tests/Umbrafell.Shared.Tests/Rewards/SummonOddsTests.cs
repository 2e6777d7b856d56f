/*
 * Verifies SummonOdds, which combines hero weights with the rarity tables of GachaBanners into a
 * chance for each hero on a banner, along with the banner name, side and orb helpers. Build takes
 * the ally pool first and the enemy pool second, and FromStaticData starts from the game data
 * instead. Chances, Probability, NonZeroBannerPercents and Draw are then asked on the built
 * object. Problems in the pools are gathered in Errors and Warnings, so a test reads those lists
 * and expects no exception.
 */
using Umbrafell.Data;
using Umbrafell.Rewards;

namespace Umbrafell.Shared.Tests.Rewards;

/// <summary>The one odds rule the tavern publishes and the server draws by.</summary>
public sealed class SummonOddsTests
{
    static readonly StaticGameData Data = StaticDataLoader.Load(StaticDataLoader.DefaultFolder);

    static SummonCandidate Hero(string name, Rarity rarity, int weight) => new(name, rarity, "", weight);

    [Fact]
    public void Every_banner_of_the_game_data_is_built_and_its_odds_sum_to_one_hundred_percent()
    {
        var odds = SummonOdds.FromStaticData(Data);
        Assert.Empty(odds.Errors);
        Assert.True(odds.IsBuilt);
        foreach (var banner in GachaBanners.AllBanners)
        {
            var chances = odds.Chances(banner);
            Assert.NotEmpty(chances);
            // Chances are fractions of one, hence the factor of 100. The comparison stops at nine
            // decimals because a sum of doubles is rarely exact.
            Assert.Equal(100.0, chances.Sum(c => c.probability) * 100, 9);
            // Only the rarities of the banner's table, only heroes of the banner's side.
            var rarities = GachaBanners.RarityWeightTables[banner].Select(t => t.rarity).ToHashSet();
            Assert.All(chances, c => Assert.Contains(c.rarity, rarities));
            // The ally side draws from two lists, heroes and animals, and the enemy side from one.
            var pool = GachaBanners.GetTeamForBanner(banner) == GachaBanners.AllyTeam
                ? Data.allyUnits.units.Concat(Data.allyAnimalUnits.units) : Data.enemyUnits.units;
            var names = pool.Select(u => u.unitBaseStat!.unitName).ToHashSet();
            Assert.All(chances, c => Assert.Contains(c.unitName, names));
        }
    }

    [Fact]
    public void The_filter_table_names_each_banners_grades_and_side_as_its_weights_do()
    {
        Assert.Equal(Enum.GetValues<SummonType>(), GachaFilterTable.Filters.Keys.Order());
        foreach (var (type, filter) in GachaFilterTable.Filters)
        {
            Assert.Equal(type.ToString(), filter.name);
            // This compares sequences, so the filter must list its rarities in the same order as
            // the weight table.
            Assert.Equal(GachaBanners.RarityWeightTables[filter.name].Select(t => t.rarity.ToString()), filter.rarities);
            Assert.Equal([GachaBanners.GetTeamForBanner(filter.name)], filter.teams);
            Assert.Equal(["All"], filter.groups);
        }
    }

    [Fact]
    public void A_chance_is_the_rarity_share_times_the_hero_share_within_its_rarity()
    {
        // Royal gives Epic 0.9 and Legendary 0.1. The Epic weights add up to 4, so EpicA gets 0.9
        // * 1/4 = 0.225 and EpicB 0.9 * 3/4 = 0.675, while Legend, alone in its rarity, takes the
        // full 0.1. A zero weight leaves a hero at zero.
        var odds = SummonOdds.Build(
            [Hero("EpicA", Rarity.Epic, 1), Hero("EpicB", Rarity.Epic, 3), Hero("Legend", Rarity.Legendary, 2), Hero("Zero", Rarity.Epic, 0)],
            [Hero("Foe", Rarity.Common, 1)]);
        Assert.Equal(0.225, odds.Probability("EpicA", "Royal"), 12);
        // Hero names match in any case, and spaces around the banner name are ignored.
        Assert.Equal(0.675, odds.Probability("epicb", " Royal "), 12);
        Assert.Equal(0.1, odds.Probability("Legend", "Royal"), 12);
        Assert.Equal(0, odds.Probability("Zero", "Royal"));
        // FormatPercent expects a percentage, not a fraction, so the caller multiplies by 100
        // first.
        Assert.Equal("22.500000%", SummonOdds.FormatPercent(odds.Probability("EpicA", "Royal") * 100, 6));
        Assert.Equal("67.500000%", SummonOdds.FormatPercent(odds.Probability("EpicB", "Royal") * 100, 6));
        // An ally hero is never on an enemy banner.
        Assert.Equal(0, odds.Probability("EpicA", "Overlord"));
    }

    [Fact]
    public void A_rarity_without_candidates_is_an_error_naming_it_and_the_banner_keeps_the_others()
    {
        var odds = SummonOdds.Build([Hero("EpicA", Rarity.Epic, 1)], [Hero("Foe", Rarity.Epic, 1)]);
        Assert.False(odds.IsBuilt);
        Assert.Contains("[Banner='Overlord'] Has rarityWeight(Legendary=10) but no candidates in pool.", odds.Errors);
        // Published chances are not rescaled: Foe stays at 0.9 although nothing else is left on
        // the banner.
        Assert.Equal(0.9, odds.Probability("Foe", "Overlord"), 12);
        // The draw spreads the missing share over what is there.
        Assert.Equal("Foe", odds.Draw("Overlord", 0.99));
        // The only ally here is Epic and Wanderer has no place for it, so the draw returns null
        // instead of throwing.
        Assert.Null(odds.Draw("Wanderer", 0.5));
    }

    /// <summary>
    /// 2.5 becomes 3, where the default Math.Round would give the even 2. A fraction is reported
    /// however small: 2.00001 becomes 2 with a warning, a plain 7 passes silently.
    /// </summary>
    [Theory]
    [InlineData(2.5, 3, true)]
    [InlineData(-2.5, -3, true)]
    [InlineData(2.00001, 2, false)]
    [InlineData(7, 7, false)]
    public void Weights_round_half_away_from_zero_and_a_fraction_is_warned(double raw, int rounded, bool warned)
    {
        var warnings = new List<string>();
        Assert.Equal(rounded, SummonOdds.ToServerIntWeight(raw, "X", warnings));
        Assert.Equal(warned, warnings.Count == 1);
    }

    [Fact]
    public void The_first_record_of_a_name_wins_across_pools_with_one_warning()
    {
        // Names are compared without case and the ally pool is read before the enemy pool. The
        // first Twin therefore keeps Epic and weight 1, and each of the two later records adds one
        // warning.
        var odds = SummonOdds.Build([Hero("Twin", Rarity.Epic, 1), Hero("twin", Rarity.Legendary, 5)], [Hero("Twin", Rarity.Epic, 9)]);
        Assert.Equal(2, odds.Warnings.Count(w => w.StartsWith("Duplicate unitName detected", StringComparison.Ordinal)));
        Assert.True(odds.TryGetHero("TWIN", out var rarity, out var weight));
        Assert.Equal((Rarity.Epic, 1), (rarity, weight));
    }

    [Fact]
    public void A_hero_lists_its_banners_highest_first_and_a_hero_without_odds_none()
    {
        var odds = SummonOdds.FromStaticData(Data);
        // The hero is picked by its properties, not by name, so the data may change freely as long
        // as it holds a Rare ally with a positive weight; otherwise First throws.
        var rare = Data.allyUnits.units.Select(u => u.unitBaseStat!).First(u => u.rarity == Rarity.Rare && u.weight > 0);
        var banners = odds.NonZeroBannerPercents(rare.unitName);
        Assert.Equal(["Knight", "Wanderer"], banners.Select(b => b.banner));
        Assert.True(banners[0].percent > banners[1].percent);
        Assert.Empty(odds.NonZeroBannerPercents("Nobody"));
    }

    [Fact]
    public void A_draw_walks_the_chances_end_to_end()
    {
        // Laid end to end, EpicA covers 0 to 0.225, EpicB runs up to 0.9 and Legend up to 1. The
        // rolls 0.2249 and 0.2251 fall on either side of the first border, and a roll just below 1
        // must still land on the last hero. The empty enemy pool does not disturb Royal.
        var odds = SummonOdds.Build([Hero("EpicA", Rarity.Epic, 1), Hero("EpicB", Rarity.Epic, 3), Hero("Legend", Rarity.Legendary, 2)], []);
        Assert.Equal("EpicA", odds.Draw("Royal", 0));
        Assert.Equal("EpicA", odds.Draw("Royal", 0.2249));
        Assert.Equal("EpicB", odds.Draw("Royal", 0.2251));
        Assert.Equal("Legend", odds.Draw("Royal", 0.95));
        Assert.Equal("Legend", odds.Draw("Royal", 0.9999999999));
    }

    /// <summary>
    /// Normalising trims spaces and strips the "SummonType." prefix and the "_Orb" suffix, the
    /// latter in any case. The letters that remain keep their case, so "raider" is not turned into
    /// "Raider".
    /// </summary>
    [Theory]
    [InlineData("Knight_Orb", "Knight")]
    [InlineData(" SummonType.Knight ", "Knight")]
    [InlineData("raider_orb", "raider")]
    [InlineData("", "")]
    public void Banner_texts_normalise_to_the_banner_name(string raw, string banner) =>
        Assert.Equal(banner, GachaBanners.NormalizeBanner(raw));

    /// <summary>
    /// The number "3" is refused although enum parsing would accept digits, so a banner has to be
    /// given by name.
    /// </summary>
    [Theory]
    [InlineData("Wanderer", "ally")]
    [InlineData(" royal ", "ally")]
    [InlineData("OVERLORD", "enemy")]
    [InlineData("3", "")]
    [InlineData("Emperor", "")]
    [InlineData(null, "")]
    public void A_banner_belongs_to_its_side(string? banner, string team) =>
        Assert.Equal(team, GachaBanners.GetTeamForBanner(banner));

    [Fact]
    public void Each_banner_is_paid_with_the_orb_named_after_it()
    {
        Assert.Equal("Wanderer_Orb", GachaBanners.OrbItem(SummonType.Wanderer));
        Assert.Equal("Overlord_Orb", GachaBanners.OrbItem(SummonType.Overlord));
        // A value that is no banner throws, so no item name is made up from a bare number.
        Assert.Throws<ArgumentOutOfRangeException>(() => GachaBanners.OrbItem((SummonType)6));
        // The orb name is built from the banner name, so this catches a banner whose orb is
        // missing from the item data.
        var items = Data.items.itemSpriteDatas.Select(i => i.name).ToHashSet();
        Assert.All(Enum.GetValues<SummonType>(), type => Assert.Contains(GachaBanners.OrbItem(type), items));
    }
}
