/*
 * Checks how UnitCatalogue and SkillCatalogue are built from small in-memory sheets and what their
 * lookups, sorts and filters then answer. A skill catalogue has to exist first, because a unit's
 * skills are resolved by name against it while the unit catalogue is built. The stealing case
 * instead runs on heroes from HeroFixture that share one context, so that its callback sees the
 * upgrade. CapturingSink is hooked into the shared Log for one test and has to be taken out again
 * afterwards.
 */
using Umbrafell.Data;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Shared.Tests.Data;

public class CatalogueTests
{
    /// <summary>
    /// The sprite gets the unit's name as well, and a unit given no skills has an empty list, so it
    /// builds against an empty skill catalogue without a missing skill.
    /// </summary>
    private static UnitBaseStatAndAssetData Unit(string name, Rarity rarity = Rarity.Common, float strength = 0, params string[] skills) => new()
    {
        unitBaseStat = new UnitBaseStat { unitName = name, rarity = rarity, strength = strength, skill = skills.ToList() },
        unitAsset = new UnitAssets { unitSprite = name },
    };

    /// <summary>
    /// Called without names it gives an empty catalogue, which is enough wherever the units under
    /// test carry no skills.
    /// </summary>
    private static SkillCatalogue Skills(params string[] names) =>
        new(new[] { SbSkills.FromElements(names.Select(n => new SkillBaseStatAndAssetData { skillBaseStat = new SkillBaseStat { skillName = n, levelValues = { "5" } } })) });

    [Fact]
    public void First_definition_of_a_name_wins_and_sides_keep_their_own_entries()
    {
        // "Twin" stands on both sides with different rarities, so the rarity that comes back shows
        // which definition was kept.
        var sources = new UnitCatalogueSources
        {
            allyUnitData = new[] { SbUnits.FromElements(new[] { Unit("Twin", Rarity.Rare) }) },
            enemyUnitData = new[] { SbUnits.FromElements(new[] { Unit("Twin", Rarity.Epic), Unit("Goblin") }) },
        };
        var catalogue = new UnitCatalogue(sources, Skills());

        Assert.Equal(Rarity.Rare, catalogue.GetBaseDataForUnit("Twin")!.unitBaseData.unitBaseStat!.rarity);
        // The enemy "Twin" loses to the ally one and is left out of the enemy list too, so that
        // list holds just the entries the enemy side really contributed. "Goblin" is one shared
        // object in both dictionaries.
        Assert.False(catalogue.AllEnemyUnitData.ContainsKey("Twin"));
        Assert.Same(catalogue.AllUnitData["Goblin"], catalogue.AllEnemyUnitData["Goblin"]);
        // Unit names are matched by exact case here, unlike the skill name in the stealing test.
        Assert.Null(catalogue.GetBaseDataForUnit("twin"));
    }

    [Fact]
    public void Only_whole_pairs_are_taken_and_unknown_skills_are_left_out_with_a_warning()
    {
        var units = new SbUnits();
        for (int i = 0; i < 10; i++) units.data.Add(Unit($"Unit{(char)('A' + i)}", skills: new[] { "Known", "Missing" }));
        // Ten data entries now face eight stat entries. Only positions filled in both lists make a
        // unit, so UnitI and UnitJ drop out and 8 remain.
        units.statData = units.data.Take(8).Select(d => d.unitBaseStat!).ToList();
        var warnings = new CapturingSink();
        // Log is shared by the whole process, so the sink is removed in the finally block even
        // when an assertion fails; otherwise it would go on collecting lines from later tests.
        Log.AddSink(warnings);
        try
        {
            var catalogue = new UnitCatalogue(new UnitCatalogueSources { allyUnitData = new[] { units } }, Skills("Known"));
            Assert.Equal(8, catalogue.AllUnitData.Count);
            Assert.Single(catalogue.AllUnitData["UnitA"].skillBaseDatas);
        }
        finally
        {
            Log.RemoveSink(warnings);
        }
        Assert.Contains(warnings.Lines, l => l.Contains("Skill not found: Missing for unit UnitA"));
    }

    /// <summary>
    /// Case and separators go first, then digits at the end: "Goblin 3" becomes "goblin3" and then
    /// "goblin". A name made of digits alone ends up as an empty key.
    /// </summary>
    [Theory]
    [InlineData("Brave Knight", "braveknight")]
    [InlineData("brave_knight", "braveknight")]
    [InlineData("BraveKnight02", "braveknight")]
    [InlineData("Goblin 3", "goblin")]
    [InlineData("1234", "")]
    [InlineData("  ", "")]
    public void Unit_keys_keep_letters_and_digits_and_drop_trailing_digits(string raw, string key) =>
        Assert.Equal(key, UnitCatalogue.NormalizeUnitKey(raw));

    [Fact]
    public void Visuals_without_a_name_are_found_by_their_sprite()
    {
        // With an empty unitName the key comes from the sprite, normalised like a unit key:
        // "Cave_Goblin_01" becomes "cavegoblin01" and, without its trailing digits, "cavegoblin".
        var visual = new UnitAssets { unitSprite = "Cave_Goblin_01", unitAnim = "Stride" };
        var lookup = UnitCatalogue.BuildUnitAssetLookup(new[] { new SbUnitAssets { unitAsset = new[] { new UnitAssetData { unitName = "", asset = visual } } } });
        Assert.Same(visual, lookup["cavegoblin"]);
    }

    [Fact]
    public void Recommendations_merge_per_role_in_order_without_none_or_repeats()
    {
        // The two Healer entries join to Attack, Health, then Defense: the second Health is a
        // repeat and None is skipped. The entry for role None is ignored as a whole.
        var sources = new UnitCatalogueSources
        {
            equipmentRecommendation = new SbUnitTypeEquipmentRecommendations
            {
                entries = new[]
                {
                    new UnitTypeRecommendationEntry { unitType = UnitType.Healer, recommendedSet = new[] { EquipmentSet.AttackSet, EquipmentSet.HealthSet } },
                    new UnitTypeRecommendationEntry { unitType = UnitType.Healer, recommendedSet = new[] { EquipmentSet.HealthSet, EquipmentSet.None, EquipmentSet.DefenseSet } },
                    new UnitTypeRecommendationEntry { unitType = UnitType.None, recommendedSet = new[] { EquipmentSet.SkillSet } },
                },
            },
        };
        var catalogue = new UnitCatalogue(sources, Skills());
        Assert.Equal(new[] { EquipmentSet.AttackSet, EquipmentSet.HealthSet, EquipmentSet.DefenseSet }, catalogue.GetRecommendedEquipmentSetsByType(UnitType.Healer));
        Assert.Empty(catalogue.GetRecommendedEquipmentSetsByType(UnitType.None));
        // A role without an entry gets an empty list, not null, since Assert.Empty fails on null.
        Assert.Empty(catalogue.GetRecommendedEquipmentSetsByType(UnitType.Mage));
    }

    [Fact]
    public void Promotion_lookups_by_target_and_material()
    {
        // The blanks around "Fodder" and the nameless second condition are deliberate: they show
        // which lookups trim names and that a condition without a name adds none.
        var recipe = new SbPromotionData
        {
            targetCondition = new PromotionCondition { unitName = "Hero", requiredRank = 6, requiredAwaken = 5, requiredLevel = 60 },
            materialConditions = { new PromotionCondition { unitName = " Fodder ", requiredRank = 5 }, new PromotionCondition { unitName = "" } },
            resultUnitName = "Ascended",
        };
        var sources = new UnitCatalogueSources
        {
            allyUnitData = new[] { SbUnits.FromElements(new[] { Unit("Hero"), Unit("Fodder") }) },
            promotionData = new[] { recipe },
        };
        var catalogue = new UnitCatalogue(sources, Skills());
        var ctx = new HeroDataContext(Skills(), Array.Empty<UnitStatsCoefficient>());
        var hero = new UnitData(ctx, catalogue.AllUnitData["Hero"], new UnitSaveData("Hero", 60, 6, 0, 5), false);

        Assert.Same(recipe, catalogue.GetPromotionDataForUnit("Hero"));
        Assert.True(catalogue.IsPromotionAvailable(hero, recipe.targetCondition));
        // The hero stood exactly at the minimums, so one awakening less must refuse it. The check
        // reads the save data at the time of the call, not a copy made when the hero was built.
        hero.unitSaveData.awakenLevel = 4;
        Assert.False(catalogue.IsPromotionAvailable(hero, recipe.targetCondition));
        // The per-unit list returns the name as the recipe writes it, blanks included, while the
        // catalogue-wide set below holds it trimmed and trims the name it is asked for. A blank
        // name is never a material.
        Assert.Equal(new[] { " Fodder " }, catalogue.GetPromotionMaterialUnitNames("Hero"));
        Assert.True(catalogue.IsPromotionMaterialUnitName("Fodder "));
        Assert.False(catalogue.IsPromotionMaterialUnitName(" "));
        Assert.Equal(new[] { "Fodder" }, catalogue.PromotionMaterialUnitNames);
    }

    [Fact]
    public void Codex_sort_is_stable_in_both_directions_and_the_filter_reads_the_rarity_name()
    {
        // Filled in the order B, A, C, D, which the sorts must keep among units of equal rarity.
        var source = new Dictionary<string, BaseStatAndSkillData>();
        foreach (var (name, rarity) in new[] { ("B", Rarity.Rare), ("A", Rarity.Common), ("C", Rarity.Rare), ("D", Rarity.Common) })
            source[name] = new BaseStatAndSkillData(Unit(name, rarity), null);

        string Names(IEnumerable<BaseStatAndSkillData> list) => string.Concat(list.Select(e => e.unitBaseData.unitBaseStat!.unitName));
        Assert.Equal("ADBC", Names(UnitCatalogue.SortCodexUnits(source, CodexSortType.Rarity, false)));
        // Descending puts the rares first but keeps B before C and A before D. Simply reversing
        // the ascending list would give "CBDA".
        Assert.Equal("BCAD", Names(UnitCatalogue.SortCodexUnits(source, CodexSortType.Rarity, true)));
        Assert.Equal("ABCD", Names(UnitCatalogue.SortCodexUnits(source, CodexSortType.Name, false)));
        // An unknown sort type leaves the source order as it is.
        Assert.Equal("BACD", Names(UnitCatalogue.SortCodexUnits(source, (CodexSortType)9, false)));
        Assert.Equal("BC", Names(UnitCatalogue.GetUnitList(source.Values.ToList(), "Rare")));
        // "None" stands for no filter here and returns all four units, though none has a rarity of
        // that name.
        Assert.Equal(4, UnitCatalogue.GetUnitList(source.Values.ToList(), "None").Count);
    }

    [Fact]
    public void Skill_catalogue_keeps_the_first_definition_and_makes_level_one_records()
    {
        var first = new SkillBaseStatAndAssetData { skillBaseStat = new SkillBaseStat { skillName = "Fury", levelValues = { "40", "44" } } };
        var second = new SkillBaseStatAndAssetData { skillBaseStat = new SkillBaseStat { skillName = "Fury", levelValues = { "1" } } };
        // A level value that is no number, and a skill without level values, both give a final
        // value of 0 and a highest level of 1 instead of an exception.
        var odd = new SkillBaseStatAndAssetData { skillBaseStat = new SkillBaseStat { skillName = "Odd", levelValues = { "x" } } };
        var none = new SkillBaseStatAndAssetData { skillBaseStat = new SkillBaseStat { skillName = "Flat" } };
        var catalogue = new SkillCatalogue(new[] { SbSkills.FromElements(new[] { first, odd, none }), SbSkills.FromElements(new[] { second }) });
        // The callback receives each name once, in the order of definition; the second "Fury" must
        // not register again.
        IReadOnlyList<string>? registered = null;
        catalogue.InitializeSkillEffectData(names => registered = names);

        Assert.Same(first, catalogue.GetBaseDataFromAllSkills("Fury"));
        Assert.Equal(new[] { "Fury", "Odd", "Flat" }, registered);
        // Value 40 is the first level's and 2 counts the level values of the first definition. Had
        // the second one won, this would read 1 and 1.
        Assert.Equal((40, 2, 1, 1), Record(catalogue, "Fury"));
        Assert.Equal((0, 1, 1, 1), Record(catalogue, "Odd"));
        Assert.Equal((0, 1, 1, 1), Record(catalogue, "Flat"));
        Assert.Null(catalogue.CreateSkillSaveDataFromName("Nothing"));

        // The tuple holds final value, highest level, current level and activation count, in that
        // order. It is meant for known names only, as an unknown one yields null.
        static (int, int, int, int) Record(SkillCatalogue c, string name)
        {
            var r = c.CreateSkillSaveDataFromName(name)!;
            return (r.finalValue, r.maxLevel, r.skillLevel, r.currentActivationCount);
        }
    }

    [Fact]
    public void Stealing_copies_the_skill_at_level_one_and_removing_takes_only_stolen_skills()
    {
        var f = new HeroFixture();
        var fury = f.AddSkill("Fury");
        var guard = f.AddSkill("IronBody");
        var ctx = f.Context();
        var reports = new List<(UnitUpgradeType, int)>();
        ctx.UnitUpgraded = (_, type, count) => reports.Add((type, count));
        var giver = f.Hero(HeroFixture.Kind(s => s.unitName = "Giver", fury), context: ctx);
        // Raised above 1 so that a stolen skill at level 1 proves the thief starts over and does
        // not inherit the giver's level.
        giver.unitSaveData.skillSaveData![0].skillLevel = 4;
        var taker = f.Hero(HeroFixture.Kind(s => s.unitName = "Taker", guard), context: ctx);

        // The name is matched without regard to case or trailing blanks. The index is 0, the
        // skill's place with the giver, while the taker holds it at 1 behind its own IronBody.
        Assert.True(ctx.Skills.TryStealSkill(giver, taker, "fury ", out var stolen, out int index));
        Assert.Equal((1, true, 0), (stolen!.skillLevel, stolen.isSteal, index));
        Assert.Equal(1, taker.baseStatAndSkillData.GetSkillIndexByName("Fury"));
        Assert.Equal(new[] { (UnitUpgradeType.SkillSteal, 0) }, reports);

        // The taker's own skill is not marked as stolen, so this call must change nothing and both
        // skills stay.
        ctx.Skills.RemoveStolenSkill(taker, taker.unitSaveData.skillSaveData![0]);
        Assert.Equal(2, taker.unitSaveData.skillSaveData.Count);
        ctx.Skills.RemoveStolenSkill(taker, stolen);
        Assert.Single(taker.unitSaveData.skillSaveData);
        // Removal has to clear the skill from the base data as well as from the save list, as
        // stealing added it to both.
        Assert.Equal(-1, taker.baseStatAndSkillData.GetSkillIndexByName("Fury"));
        Assert.False(ctx.Skills.TryStealSkill(giver, taker, "Nothing", out _, out _));
    }

    /// <summary>
    /// Keeps the text of each line but not its level. The lock is there because log calls can
    /// arrive from several threads while the sink is registered.
    /// </summary>
    internal sealed class CapturingSink : ILogSink
    {
        public readonly List<string> Lines = new();
        public void Write(LogLevel level, string text) { lock (Lines) Lines.Add(text); }
    }
}
