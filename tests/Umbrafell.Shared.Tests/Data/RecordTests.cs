/*
 * Checks the saved records and data tables the game rules rest on: how copies separate from their
 * source, how lookups treat case, blanks and values out of range, and which defaults a bare record
 * has. Most tests build a record directly, change it or its copy, and compare the two. Tests that
 * read the log add a capturing sink and remove it in a finally block. The last part walks stat
 * lines and worn items through `PoolOf` and uses `BytesOf` to make sure the walk allocates no
 * memory.
 */
using Umbrafell.Data;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Shared.Tests.Data;

public class RecordTests
{
    /// <summary>
    /// The lists must be separate, since adding a skill to a copy would otherwise change the shared
    /// definition. Assets are carried over, a missing asset stays null, and the copy arrives with
    /// codex progress whose flags are both false.
    /// </summary>
    [Fact]
    public void Definition_copies_own_their_lists_and_share_their_visuals()
    {
        var source = new UnitBaseStatAndAssetData
        {
            unitBaseStat = new UnitBaseStat { unitName = "A", skill = { "X" } },
            unitAsset = new UnitAssets { unitSprite = "A" },
        };
        var copy = source.DeepCopy();
        copy.unitBaseStat!.skill.Add("Y");

        Assert.Equal(new[] { "X" }, source.unitBaseStat!.skill);
        Assert.Equal("A", copy.unitAsset!.unitSprite);
        Assert.NotNull(copy.codexProgress);
        Assert.False(copy.codexProgress!.isObtained || copy.codexProgress.isRewardClaimed);
        Assert.Null(new UnitBaseStatAndAssetData { unitBaseStat = new UnitBaseStat() }.DeepCopy().unitAsset);

        var skill = new SkillBaseStat { skillName = "S", levelValues = { "1" } };
        var skillCopy = skill.DeepCopy();
        skillCopy.levelValues.Add("2");
        Assert.Single(skill.levelValues);
    }

    /// <summary>
    /// A single space tells the two properties apart: `IsPromotable` treats it as no target, while
    /// `CanPromote` only rejects an empty id.
    /// </summary>
    [Theory]
    [InlineData("", false, false)]
    [InlineData(" ", false, true)]
    [InlineData("Exalted Champion", true, true)]
    public void Promotion_target_tests_differ_for_blank_ids(string id, bool promotable, bool canPromote)
    {
        var stat = new UnitBaseStat { promotionUnitId = id };
        Assert.Equal(promotable, stat.IsPromotable);
        Assert.Equal(canPromote, stat.CanPromote);
    }

    [Fact]
    public void Catalogue_entry_finds_skills_exactly_and_adds_each_once()
    {
        // Passing null for the skills is allowed; the entry starts with an empty list that can be
        // added to.
        var entry = new BaseStatAndSkillData(new UnitBaseStatAndAssetData { unitBaseStat = new UnitBaseStat() }, null);
        var skill = new SkillBaseStatAndAssetData { skillBaseStat = new SkillBaseStat { skillName = "AtkBoostLow" } };
        entry.AddSkillBaseDataIfNotExists(skill);
        entry.AddSkillBaseDataIfNotExists(skill);
        entry.AddSkillBaseDataIfNotExists(new SkillBaseStatAndAssetData { skillBaseStat = new SkillBaseStat { skillName = "Gear", isEquipmentSkill = true } });

        Assert.Equal(2, entry.skillBaseDatas.Count);
        Assert.Equal(0, entry.GetSkillIndexByName("AtkBoostLow"));
        // The index lookup compares names exactly, without trimming or ignoring case, unlike
        // `GetSkillByName` on a hero record.
        Assert.Equal(-1, entry.GetSkillIndexByName("atkboostlow"));
        Assert.Equal(-1, entry.GetSkillIndexByName(" AtkBoostLow "));
        Assert.Single(entry.GetNonEquipmentSkillBaseDatas());
    }

    [Fact]
    public void Skill_records_restart_their_counters_when_copied_or_stolen()
    {
        // Level 4 and count 3 differ from the starting values, so a reset to 1 can be seen.
        var skill = new SkillSaveData("Fury", SkillTiming.BuffState, 3, 2, 40, 0, 5, false, false) { skillLevel = 4, currentActivationCount = 3 };
        // The stealing constructor restarts level and counter but keeps the final value of 40 and
        // the top level of 5. A plain `DeepCopy` then carries the stolen mark along.
        var stolen = new SkillSaveData(skill, true);
        var copyOfStolen = stolen.DeepCopy();

        Assert.Equal((1, 1, 40, 5, true), (stolen.skillLevel, stolen.currentActivationCount, stolen.finalValue, stolen.maxLevel, stolen.isSteal));
        Assert.True(copyOfStolen.isSteal);
        Assert.Equal(1, skill.DeepCopy().currentActivationCount);
        // A top level of 0 is raised to 1.
        Assert.Equal(1, new SkillSaveData("X", SkillTiming.None, 1, 0, 0, 0, 0, false, false).maxLevel);
    }

    /// <summary>
    /// With a charge of 3 the counter goes from 1 to 2 and the skill is not ready. With a charge of
    /// 2 it stays at 2 and is ready. A charge of 0 is ready at 1, where the counter also stops.
    /// </summary>
    [Theory]
    [InlineData(SkillTiming.BuffState, 0, 1, 1, true)]
    [InlineData(SkillTiming.BuffState, 3, 1, 2, false)]
    [InlineData(SkillTiming.BuffState, 2, 2, 2, true)]
    [InlineData(SkillTiming.AfterEvasionState, 5, 0, 1, true)]
    public void Activation_counter_stops_at_the_charge_and_readiness_follows(SkillTiming timing, int turns, int start, int afterIncrement, bool ready)
    {
        var skill = new SkillSaveData("S", timing, turns, 0, 0, 0, 1, false, false) { currentActivationCount = start };
        skill.IncrementActivationCount();
        Assert.Equal(afterIncrement, skill.currentActivationCount);
        // An after-evasion skill must report ready even straight after a reset, despite its charge
        // of 5 turns.
        if (timing == SkillTiming.AfterEvasionState) skill.ResetCurrentActivationCount();
        Assert.Equal(ready, skill.IsSkillReady());
    }

    [Fact]
    public void Hero_record_lookups_and_copies()
    {
        var hero = new UnitSaveData("Brave Knight", 1, 2, 0, 0);
        // Hero ids are 32 hex digits without dashes, whereas equipment ids use the dashed form.
        Assert.Matches("^[0-9a-f]{32}$", hero.uniqueId);
        Assert.True(hero.TryAddSkill(new SkillSaveData("Fury", SkillTiming.BuffState, 2, 2, 40, 0, 5, false, false)));
        // Names are trimmed and compared without case here, so " fury " counts as the skill
        // already present and is refused.
        Assert.False(hero.TryAddSkill(new SkillSaveData(" fury ", SkillTiming.BuffState, 2, 2, 40, 0, 5, false, false)));
        Assert.Same(hero.skillSaveData![0], hero.GetSkillByName("  FURY"));

        // Negative trait levels are stored as 0, which is why the total further down is just the 4
        // of SkillRate.
        hero.SetTraitLevel(TraitStat.Quickness, -3);
        Assert.Equal(0, hero.GetTraitLevel(TraitStat.Quickness));
        hero.SetTraitLevel(TraitStat.SkillRate, 4);
        var copy = hero.DeepCopy();
        // Changing the copy's traits and skill level must leave the original alone, so both the
        // array and the skill objects have to be copied.
        copy.SetTraitLevel(TraitStat.SkillRate, 1);
        copy.skillSaveData![0].skillLevel = 3;
        Assert.Equal(4, hero.GetTotalTraitLevel());
        Assert.Equal(1, hero.skillSaveData[0].skillLevel);

        // `EquipmentAll` is no real slot: writing to it is dropped silently and reading it gives
        // null.
        hero.SetEquipmentUniqueId(EquipmentType.EquipmentAll, "x");
        Assert.Null(hero.GetEquipmentUniqueId(EquipmentType.EquipmentAll));
        hero.SetEquipmentUniqueId(EquipmentType.Boots, "b");
        Assert.Equal("b", hero.bootsUniqueId);
    }

    /// <summary>
    /// The top level is ten per base rank, so base rank 3 needs level 30, and base rank 0 counts as
    /// 1. A rank above the base rank passes at any level, as rank 2 at level 1 shows.
    /// </summary>
    [Theory]
    [InlineData(1, 9, 0, false)]
    [InlineData(1, 10, 0, true)]
    [InlineData(2, 1, 0, true)]
    [InlineData(3, 25, 3, false)]
    [InlineData(3, 30, 3, true)]
    public void Top_level_by_base_rank_treats_zero_as_one(int rank, int level, int baseRank, bool expected) =>
        Assert.Equal(expected, new UnitSaveData("A", level, rank, 0, 0).IsMaxLevelByBaseRank(baseRank));

    /// <summary>
    /// The queries answer with empty lists on a blank record, and adding a skill works without any
    /// setup, so callers need no null checks.
    /// </summary>
    [Fact]
    public void Record_without_skill_list_answers_with_empty_lists()
    {
        var empty = new UnitSaveData();
        Assert.True(empty.IsEmpty());
        Assert.Empty(empty.GetStealSkills());
        Assert.Empty(empty.GetNonStealAndUniqueSkills());
        Assert.Empty(empty.GetNonEquipmentSkills());
        Assert.True(empty.TryAddSkill(new SkillSaveData("A", SkillTiming.BuffState, 1, 0, 0, 0, 1, false, false)));
        Assert.Single(empty.skillSaveData!);
    }

    /// <summary>
    /// Saved arrays may be shorter than the list of traits. Reading past the end gives 0, and
    /// writing there grows the array to 12 while keeping the old values: 1 + 2 + 3 + 2 = 8.
    /// </summary>
    [Fact]
    public void A_short_trait_array_reads_zero_and_grows_when_written()
    {
        var record = new UnitSaveData("A", 1, 1, 0, 0) { traitLevels = new[] { 1, 2, 3 } };
        Assert.Equal(0, record.GetTraitLevel(TraitStat.SkillResistanceRate));
        record.SetTraitLevel(TraitStat.SkillResistanceRate, 2);
        Assert.Equal(12, record.traitLevels.Length);
        Assert.Equal(8, record.GetTotalTraitLevel());

        // Building a hero must cope with the short array too, although the trait data has a track
        // for a stat beyond its end.
        var f = new HeroFixture { Traits = new SbTraitData { tracks = { new TraitTrack { stat = TraitStat.SkillRate, isPercent = true, increasePerStep = new[] { 1f } } } } };
        var shortRecord = new UnitSaveData("Test Hero", 1, 1, 0, 0) { traitLevels = new[] { 1, 2, 3 } };
        var hero = f.Hero(HeroFixture.Kind(), record: shortRecord);
        Assert.Equal(0f, hero.percentStats.skillRate);
    }

    /// <summary>
    /// Both the primary line and the sub lines have to be cloned, or changing a copied item would
    /// alter the original's stats.
    /// </summary>
    [Fact]
    public void Equipment_items_copy_their_lines_and_know_their_slot_kind()
    {
        var item = new EquipmentSaveData(EquipmentSet.AttackSet, EquipmentType.Ring, 1, 0, Rarity.Rare, new SubStat("Strength", 3));
        item.subStats.Add(new SubStat("CriticalRate", 2));
        var copy = item.DeepCopy();
        copy.subStats[0].amount = 9;
        copy.primaryStats!.amount = 9;

        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", item.uniqueId);
        Assert.Equal((3f, 2f), (item.primaryStats!.amount, item.subStats[0].amount));
        Assert.True(item.IsAmulet);
        Assert.False(new EquipmentSaveData { type = EquipmentType.Weapon }.IsAmulet);
        Assert.False(new EquipmentSaveData().HasData);
    }

    [Fact]
    public void Primary_stat_is_drawn_from_the_slot_and_valued_from_the_right_table()
    {
        // Rank 1 holds [1, 2] and rank 2 starts at `first`, so a 40 or a 7 tells which of the two
        // tables a value came from.
        SbEquipmentBaseStat Table(int first) => new() { datas = new EquipmentBaseStat { ranks = new[] { new StatValue { values = new[] { 1, 2 } }, new StatValue { values = new[] { first, first + 1 } } } } };
        // The seed is fixed, so the 60 draws are the same on each run and must between them show
        // all three weapon stats.
        var init = new EquipmentDataInitializer(Table(40), Table(7), new Random(3));
        var seen = new HashSet<string>();
        for (int i = 0; i < 60; i++)
        {
            var line = init.GeneratePrimaryStat(EquipmentType.Weapon, 2, 0);
            seen.Add(line.subStatName);
            Assert.Equal(line.subStatName == "Strength" ? 40f : 7f, line.amount);
        }
        Assert.Equal(new[] { "CriticalRate", "CriticalResistanceRate", "Strength" }, seen.Order());
        // An unknown stat and a rank past the table both give 0. The missing rank is not moved to
        // the last row, as happens for sub-stat roll ranges.
        Assert.Equal(0f, init.GetStatValueByLevel("Aggro", 1, 0));
        Assert.Equal(0f, init.GetStatValueByLevel("Strength", 9, 0));
        // A type without a stat list yields the placeholder line "None" with 0 instead of an
        // exception.
        Assert.Equal(("None", 0f), (init.GeneratePrimaryStat(EquipmentType.EquipmentAll, 1, 0).subStatName, init.GeneratePrimaryStat(EquipmentType.EquipmentAll, 1, 0).amount));
    }

    [Fact]
    public void Products_price_and_limit_rules()
    {
        // A limit of 0 is a real limit; only a product that leaves the count at its default is
        // unlimited.
        var limited = new SbPaidProductData { purchaseLimitCount = 0 };
        Assert.False(limited.IsUnlimited);
        Assert.True(new SbPaidProductData().IsUnlimited);

        // A price of 0 is still a valid price, so the fallback is returned as it is and not
        // skipped as if it were missing.
        var freeFallback = new Price { manualDiscountedPrice = 0 };
        Assert.Same(freeFallback, new SbPaidProductData { fallbackPrice = freeFallback }.EffectivePrice);
        Assert.Null(new SbPaidProductData().EffectivePrice);
        Assert.Equal(0m, new SbPaidProductData().EffectiveDiscountedPrice);
        var main = new Price { manualDiscountedPrice = 300 };
        // With both prices present the result is the fallback's 120, not the main price's 300.
        // Without any price it is 0.
        Assert.Equal(120m, new SbPaidProductData { price = main, fallbackPrice = new Price { manualDiscountedPrice = 120 } }.EffectiveDiscountedPrice);
        // Negative reward amounts are kept as given, not raised to 0.
        Assert.Equal(-4, new BaseRewardData(ItemType.Gem, "Gem", EquipmentSet.None, -4, 0).amount);
    }

    [Fact]
    public void Trait_awakening_and_event_point_lookups()
    {
        // Strength appears twice on purpose: the lookup returns the first matching track, and a
        // stat without a track gives null.
        var traits = new SbTraitData { tracks = { new TraitTrack { stat = TraitStat.Strength, increasePerStep = new[] { 1f } }, new TraitTrack { stat = TraitStat.Strength } } };
        Assert.Same(traits.tracks[0], traits.FindTrack(TraitStat.Strength));
        Assert.Null(traits.FindTrack(TraitStat.SkillRate));
        Assert.Equal("Fire_SkillStone_Small", SbTraitData.MakeStoneItemId(UnitAttribute.Fire, StoneSize.Small));

        var points = new SbEventPointData { summonPointsByRank = new[] { 10, 20, 30 } };
        // Ranks count from 1, so rank 1 reads index 0. Ranks 0 and 4 lie outside the three entries
        // and give 0, as does a table that was never filled.
        Assert.Equal(new[] { 0, 10, 30, 0 }, new[] { 0, 1, 3, 4 }.Select(points.GetSummonPoints));
        Assert.Equal(0, points.GetRankUpPoints(1));

        var step = new TutorialStepData();
        Assert.Equal((400f, 200f, 3f, true), (step.fixedSize.X, step.fixedSize.Y, step.waitTimeout, step.useTargetSize));
        Assert.Empty(step.actionArgs);
        Assert.Empty(step.onEnterActionArgs);
    }

    [Fact]
    public void Player_experience_table_and_awakening_costs()
    {
        var table = SbLevelData.GenerateExpTable();
        Assert.Equal(101, table.Length);
        Assert.Equal((0, 1000, 104713), (table[0], table[1], table[100]));
        // Pairs each entry with its successor, which proves that the required experience rises at
        // every step.
        Assert.True(table.Zip(table.Skip(1)).All(p => p.First < p.Second));

        // Only Rare at index 0 has an entry, so the other calls reach the two different ways of
        // finding nothing.
        var info = new AwakeningMaterialInfo { attributePotionCount = 3 };
        var awaken = new SbAwakenData { rarityRequirements = { new RarityMaterialRequirement { rarity = Rarity.Rare, materialsPerRank = { info } } } };
        var sink = new CatalogueTests.CapturingSink();
        Log.AddSink(sink);
        try
        {
            Assert.Same(info, awaken.GetMaterialInfo(Rarity.Rare, 0));
            Assert.Null(awaken.GetMaterialInfo(Rarity.Rare, 1));
            Assert.Null(awaken.GetMaterialInfo(Rarity.Rare, -1));
            // A level past the list is quiet; a rarity the table lacks says so, once.
            Assert.DoesNotContain(sink.Lines, l => l.StartsWith("AwakenManager"));
            Assert.Null(awaken.GetMaterialInfo(Rarity.Epic, 0));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        // Filtering by prefix keeps out lines from elsewhere, as the log is shared. The text says
        // in Korean that the rarity has no data.
        Assert.Equal(["AwakenManager: 해당 레어리티(Epic) 데이터가 없습니다."], sink.Lines.Where(l => l.StartsWith("AwakenManager")));
    }

    [Fact]
    public void Turn_gauge_and_status_record_rules()
    {
        // Even a speed of −5 moves the gauge forward, here by 2 × 1/60, so a unit slowed below
        // zero still gets its turn.
        Assert.Equal(2f / 60f, CalculateTick.CalculateTickProgressPerFrame(-5, 1f / 60f), 0.0001f);
        var gauge = new UnitTick(50);
        // Adding 150 stops at 100, which makes the turn ready. Taking away 0 keeps it ready,
        // taking away 1 ends that, and a large negative step stops at 0.
        gauge.IncrementTickProgress(150);
        Assert.Equal((100f, true), (gauge.tickProgress, gauge.isTurnReady));
        gauge.DecrementTickProgress(0);
        Assert.True(gauge.isTurnReady);
        gauge.DecrementTickProgress(1);
        Assert.False(gauge.isTurnReady);
        gauge.IncrementTickProgress(-500);
        Assert.Equal(0f, gauge.tickProgress);

        var status = new UnitStatusEffects();
        status.steelSkin.SetValue(40);
        // `DeepCopy` and the copy constructor must both create a new `steelSkin`, otherwise
        // resetting the copy would clear the original's effect.
        var copy = status.DeepCopy();
        copy.Reset();
        Assert.True(status.steelSkin.isActive);
        Assert.NotSame(status.steelSkin, new UnitStatusEffects(status).steelSkin);
    }

    sealed class PoolOf(params EquipmentSaveData[] items) : IEquipmentPool
    {
        public EquipmentSaveData? FindById(string uniqueId, bool isArena)
        {
            // A plain loop over the array allocates nothing, which the memory test needs; a LINQ
            // search with a lambda would add its own bytes. The arena flag plays no part here.
            foreach (var item in items)
                if (item.uniqueId == uniqueId) return item;
            return null;
        }
    }

    static long BytesOf(Action call)
    {
        call(); // the first call compiles the code
        // The counter covers only the current thread, so tests running in parallel do not disturb
        // it. The action must therefore do its work on this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        call();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    public static TheoryData<bool, string[], string[]> StatLineCases => new()
    {
        // Whether there is a primary line, the sub lines ("" for an absent one), the lines walked.
        { true, ["a", "", "b"], ["primary", "a", "b"] },
        { false, ["", "a"], ["a"] },
        { true, [], ["primary"] },
        { false, [""], [] },
    };

    [Theory]
    [MemberData(nameof(StatLineCases))]
    public void An_item_s_lines_and_a_hero_s_worn_items_are_walked_in_order_without_making_an_object(bool primary, string[] subs, string[] walked)
    {
        var item = new EquipmentSaveData
        {
            uniqueId = "worn",
            primaryStats = primary ? new SubStat("primary", 1) : null,
            subStats = subs.Select(n => n == "" ? null! : new SubStat(n, 1)).ToList(),
        };
        var ring = new EquipmentSaveData { uniqueId = "ring" };
        var hero = new UnitSaveData("Brave Knight", 1, 1, 0, 0);
        hero.SetEquipmentUniqueId(EquipmentType.Necklace, "worn");
        hero.SetEquipmentUniqueId(EquipmentType.Ring, "ring");
        hero.SetEquipmentUniqueId(EquipmentType.Weapon, "lost"); // in no pool: left out
        var pool = new PoolOf(item, ring);
        var seen = new List<string>();

        // The item, hero and pool are made beforehand and the delegate exists before measuring
        // starts, so the count covers only the two walks.
        Assert.Equal(0, BytesOf(() =>
        {
            foreach (var line in item.AllStatLines()) _ = line.subStatName;
            foreach (var worn in CalculateCapabilities.WornItems(hero, pool, false)) _ = worn.uniqueId;
        }));

        // The order is checked outside the measured action, because LINQ and the list allocate
        // memory of their own.
        Assert.Equal(walked, item.AllStatLines().Select(l => l.subStatName));
        foreach (var worn in CalculateCapabilities.WornItems(hero, pool, false)) seen.Add(worn.uniqueId!);
        Assert.Equal(["ring", "worn"], seen); // slot order: the ring before the necklace
        // A missing hero is walked as one who wears nothing.
        Assert.Empty(CalculateCapabilities.WornItems(null, pool, false));
    }
}
