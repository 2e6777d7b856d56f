/*
 * Pins the arithmetic and ordering rules behind upgrading heroes and levelling the player, mostly
 * with small hand-made tables instead of the shipped data. UpgradeRulesTests covers experience,
 * costs, eligibility of materials and the clean-up after heroes are consumed. UnitSorterTests
 * builds heroes through a fixture and compares sorted or filtered lists, including how ties are
 * broken. PlayerLevelRulesTests runs grants through the generated experience table and reads the
 * rewards from the save. Several rules change the record or save passed in, so the tests create
 * these afresh and assert on the same object afterwards.
 */
using Umbrafell.App;
using Umbrafell.Data;

namespace Umbrafell.Shared.Tests.Data;

/// <summary>
/// In the shared Table, row r - 1 serves rank r and entry l - 1 is what level l needs. The level
/// cap is ten times the rank, so rank 3 may reach level 30 although its row has a single entry; the
/// tests use that gap, and rank 4 has no row at all.
/// </summary>
public class UpgradeRulesTests
{
    // Rank 1 needs 100, 200, 300, ... per level; rank 2 needs 1000 per level.
    static readonly SbUnitLevelData Table = new()
    {
        unitLevelData =
        [
            new UnitLevelData { data = Enumerable.Range(1, 10).Select(i => i * 100).ToArray() },
            new UnitLevelData { data = Enumerable.Repeat(1000, 20).ToArray() },
            new UnitLevelData { data = [5] },
        ],
        matchingAttributeExp = 1200,
        nonMatchingAttributeExp = 800,
    };

    /// <summary>
    /// Stored and gained experience are not simply summed. With 150 stored and a need of 100, level
    /// 1 is completed and the surplus 50 is lost, then the gain of 10 becomes the progress at level
    /// 2. In the rank 3 row, 5 of the 7 points pay for level 1 and the remaining levels up to 30
    /// are free.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, 350, 3, 50, 2)]    // 100 + 200 spent, 50 left as progress
    [InlineData(1, 1, 50, 30, 1, 80, 0)]    // short of the next level: progress only
    [InlineData(1, 1, 0, 100000, 10, 0, 9)] // past the cap: stops there, the rest dropped
    [InlineData(1, 10, 40, 500, 10, 0, 0)]  // already at the cap: experience cleared, nothing gained
    [InlineData(1, 12, 0, 10, 10, 0, 0)]    // above the cap (a damaged record) comes back to it
    [InlineData(1, 1, 150, 10, 2, 10, 1)]   // stored experience covering a level completes it; its surplus goes
    [InlineData(1, 1, 0, 0, 1, 0, 0)]       // no gain changes nothing
    [InlineData(3, 1, 0, 7, 30, 0, 29)]     // a row shorter than the cap costs nothing past its end
    [InlineData(4, 1, 0, 500, 1, 0, 0)]     // no row for the rank: nothing changes
    public void The_experience_walk_spends_level_by_level(int rank, int level, int exp, int gain, int wantLevel, int wantExp, int wantGained)
    {
        var record = new UnitSaveData("Hero", level, rank, exp, 0);
        var reported = new List<(UnitUpgradeType, int)>();

        // The callback collects what is reported, so the test can tell a single report from one
        // per level.
        bool gained = UnitUpgrade.TryLevelUp(Table, record, gain, (_, t, n) => reported.Add((t, n)));

        Assert.Equal((wantLevel, wantExp), (record.level, record.exp));
        Assert.Equal(wantGained > 0, gained);
        // A walk of nine levels must give one report carrying 9, not nine reports, and a walk that
        // gains no level must report nothing, even when it pulls an excessive level back to the
        // cap.
        Assert.Equal(wantGained > 0 ? [(UnitUpgradeType.LevelUp, wantGained)] : Array.Empty<(UnitUpgradeType, int)>(), reported);
    }

    [Fact]
    public void A_material_is_worth_three_times_its_rank_times_its_need_rounded_half_to_even_in_single_precision()
    {
        // 5592407 x 3 is 16777221. From 2^24 on, floats lie 2 apart, and 16777220 has the even
        // significand, so it wins the tie; 5592409 x 3 = 16777227 goes up to 16777228 in the same
        // way. Plain integer arithmetic would satisfy the other cases but fail these two.
        var big = new SbUnitLevelData { unitLevelData = [new UnitLevelData { data = [5592407, 5592405, 1, 5592409] }] };
        var cases = new (SbUnitLevelData Table, int Rank, int Level, int Want)[]
        {
            (Table, 2, 5, 6000),       // 2 x 1000 x 3
            (Table, 1, 3, 900),
            (big, 1, 1, 16777220),     // 16777221 lies halfway between two floats: the even one, below
            (big, 1, 4, 16777228),     // 16777227 likewise, above
            (big, 1, 2, 16777215),     // below 2^24 every integer is exact
            (big, 1, 3, 3),
            (Table, 1, 11, 0),         // a level past the row needs nothing
            (Table, 5, 1, 0),          // a rank without a row
        };
        foreach (var (table, rank, level, want) in cases)
            Assert.Equal(want, UpgradeRules.MaterialExp(table, new UnitSaveData("M", level, rank, 0, 0)));
    }

    [Fact]
    public void A_book_gives_more_to_a_hero_of_its_element_and_the_whole_gain_adds_up()
    {
        // The bonus needs the book's element to equal the hero's; a neutral hero gets the lower
        // value from an earth book, and a skill book is worth no experience.
        Assert.Equal(1200, UpgradeRules.BookExp(Table, UpgradeRules.LevelUpBookFire, UnitAttribute.Fire));
        Assert.Equal(800, UpgradeRules.BookExp(Table, UpgradeRules.LevelUpBookFire, UnitAttribute.Water));
        Assert.Equal(800, UpgradeRules.BookExp(Table, UpgradeRules.LevelUpBookEarth, UnitAttribute.Neutral));
        Assert.Equal(0, UpgradeRules.BookExp(Table, UpgradeRules.SkillBookRare, UnitAttribute.Earth));

        // The constructor takes level before rank. A is worth 1 x 100 x 3 = 300 and B is worth 2 x
        // 1000 x 3 = 6000; for an earth hero the two books then add 1200 and 800, which makes
        // 8300.
        var materials = new[] { new UnitSaveData("A", 1, 1, 0, 0), new UnitSaveData("B", 2, 2, 0, 0) };
        Assert.Equal(300 + 6000 + 1200 + 800,
            UpgradeRules.LevelUpExp(Table, UnitAttribute.Earth, materials, [UpgradeRules.LevelUpBookEarth, UpgradeRules.LevelUpBookWater]));
    }

    [Fact]
    public void Costs_count_each_material_by_its_rank_and_each_book()
    {
        var costs = new SbCostData { unitMaterialCosts = [100, 200, 300], levelBookMaterialCost = 50, rankUpCosts = [1000, 2000] };

        // A rank finds its price at index rank - 1, so ranks 1 and 3 cost 100 + 300.
        Assert.Equal(400, UpgradeRules.LevelUpCost(costs, [1, 3], 0));
        Assert.Equal(200 + 150, UpgradeRules.LevelUpCost(costs, [0, 2, 4], 3)); // ranks outside the table cost nothing
        // A negative number of books must cost zero, not turn into a refund of 50.
        Assert.Equal(0, UpgradeRules.LevelUpCost(costs, [], -1));
        // Rank 3 lies past the two listed prices and costs 0, so a zero cost does not by itself
        // mean that a rank up is possible.
        Assert.Equal((1000, 2000, 0), (UpgradeRules.RankUpCost(costs, 1), UpgradeRules.RankUpCost(costs, 2), UpgradeRules.RankUpCost(costs, 3)));
    }

    /// <summary>
    /// Rank 3 tops out at level 30 and rank 5 at level 50. Rank 6 at level 60 is at its cap too,
    /// and is refused because no rank follows.
    /// </summary>
    [Theory]
    [InlineData(3, 30, true)]
    [InlineData(3, 29, false)]
    [InlineData(5, 50, true)]
    [InlineData(6, 60, false)] // the top rank
    public void A_rank_up_needs_the_top_level_and_a_rank_above(int rank, int level, bool can) =>
        Assert.Equal(can, UpgradeRules.CanRankUp(new UnitSaveData("H", level, rank, 0, 0)));

    [Fact]
    public void Skill_up_materials_are_the_same_kind_or_the_same_base_rank_at_its_top()
    {
        // The target's base rank is passed separately as 2, the same number as its current rank. A
        // material of another kind must share that base rank, and either stand at level 20 with
        // rank 2 or have risen above rank 2.
        var target = new UnitSaveData("Knight", 1, 2, 0, 0);
        var cases = new (string Name, int BaseRank, int Rank, int Level, bool Offered)[]
        {
            ("Knight", 5, 1, 1, true),   // the own kind, whatever its state
            ("Archer", 2, 2, 19, false),
            ("Archer", 2, 2, 20, true),
            ("Archer", 2, 3, 1, true),   // outgrew its base rank
            ("Archer", 3, 3, 30, false), // another base rank
            ("Slime", 0, 1, 10, false),  // base rank 0 reads as 1, but differs from the target's 2
        };
        // The cases share one assertion, so the name and level are passed as the message to show
        // which one failed.
        foreach (var (name, baseRank, rank, level, offered) in cases)
            Assert.True(offered == UpgradeRules.IsSkillUpMaterial(target, 2, new UnitSaveData(name, level, rank, 0, 0), baseRank), name + level);
    }

    /// <summary>
    /// The match is by tier, not a minimum: base rank 4 refuses the rare book and takes the epic
    /// one, which base rank 5 refuses in turn. A level-up book is refused whatever tier would fit.
    /// </summary>
    [Theory]
    [InlineData(1, "SkillBookRare", true)]
    [InlineData(3, "SkillBookRare", true)]
    [InlineData(4, "SkillBookRare", false)]
    [InlineData(4, "SkillBookEpic", true)]
    [InlineData(5, "SkillBookEpic", false)]
    [InlineData(6, "SkillBookLegendary", true)]
    [InlineData(1, "LevelUpBookFire", false)]
    public void Skill_books_follow_the_heros_base_rank(int baseRank, string book, bool allowed) =>
        Assert.Equal(allowed, UpgradeRules.IsSkillBookFor(baseRank, book));

    [Fact]
    public void Only_own_skills_below_their_maximum_can_rise()
    {
        // Two different reasons to be excluded: the stolen skill still has room at level 1 of 5,
        // while the other is the hero's own but already at 5 of 5.
        var record = new UnitSaveData("H", 1, 1, 0, 0)
        {
            skillSaveData =
            [
                new SkillSaveData { skillName = "Stolen", skillLevel = 1, maxLevel = 5, isSteal = true },
                new SkillSaveData { skillName = "Full", skillLevel = 5, maxLevel = 5 },
            ],
        };
        Assert.False(UnitUpgrade.HasUpgradableSkill(record));
        Assert.Empty(UnitUpgrade.UpgradableSkills(record));

        // Adding one eligible skill to the same record must flip both answers, which keeps the
        // yes/no check and the list in agreement.
        record.skillSaveData.Add(new SkillSaveData { skillName = "Open", skillLevel = 2, maxLevel = 5 });
        Assert.True(UnitUpgrade.HasUpgradableSkill(record));
        Assert.Equal(["Open"], UnitUpgrade.UpgradableSkills(record).Select(s => s.skillName));
    }

    [Fact]
    public void Consumed_heroes_leave_the_save_every_party_the_standby_list_and_their_gear()
    {
        var keep = new UnitSaveData("Keep", 1, 1, 0, 0);
        var eaten = new UnitSaveData("Eaten", 1, 1, 0, 0);
        // The gear points at the hero about to be consumed, so it would stay marked as worn by a
        // hero that no longer exists unless the clean-up releases it.
        var gear = new EquipmentSaveData { uniqueId = "g1", isEquipped = true, equippedUnitId = eaten.uniqueId };
        var save = new SaveData
        {
            unitSaveData = [keep, eaten],
            inventoryEquipmentSaveData = [gear],
            dungeonSaveData = [new DungeonSaveData("Campaign_1_1") { unitIds = [eaten.uniqueId, keep.uniqueId, null, null, null] }],
            lastUsedDungeonSaveData = new DungeonSaveData(SaveData.LastUsedDungeonKey) { unitIds = [null, eaten.uniqueId, null, null, null] },
            battleStandbyUnits = [eaten.uniqueId!, keep.uniqueId!],
        };

        // Works on the save in place and takes ids, not records; the assertions below visit the
        // places that held the id.
        UpgradeRules.ConsumeHeroes(save, [eaten.uniqueId!]);

        Assert.Equal([keep], save.unitSaveData);
        // Party slots are positional: the consumed hero's slot becomes null and the other hero
        // stays at index 1 instead of moving forward.
        Assert.Equal(new string?[] { null, keep.uniqueId, null, null, null }, save.dungeonSaveData[0].unitIds);
        Assert.All(save.lastUsedDungeonSaveData.unitIds, Assert.Null);
        // The standby list has no fixed slots, so here the entry is removed and the list gets
        // shorter.
        Assert.Equal([keep.uniqueId!], save.battleStandbyUnits);
        Assert.False(gear.isEquipped);
    }
}

public class UnitSorterTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so heroes made through this fixture
    /// are not carried from one test to the next.
    /// </summary>
    readonly HeroFixture _f = new();

    /// <summary>
    /// Builds a separate kind for each hero, so name, base rank and strength can vary freely. The
    /// lock is set on the save record afterwards, which is where the candidate filters must find
    /// it.
    /// </summary>
    UnitData Hero(string name, int level, int rank, int baseRank = 3, bool locked = false, float strength = 10)
    {
        var kind = HeroFixture.Kind(s => { s.unitName = name; s.baseRank = baseRank; s.strength = strength; });
        var hero = _f.Hero(kind, level, rank);
        hero.unitSaveData.isLocked = locked;
        return hero;
    }

    /// <summary>
    /// The level is appended because two of the heroes are called Alder and differ in level.
    /// </summary>
    static string[] Names(IEnumerable<UnitData> units) => units.Select(u => u.unitSaveData.unitName + u.unitSaveData.level).ToArray();

    [Fact]
    public void Every_key_breaks_ties_by_the_next_in_the_same_direction()
    {
        var a = Hero("Alder", 5, 2);
        var b = Hero("Birch", 5, 2);
        var c = Hero("Cedar", 5, 3);
        var d = Hero("Alder", 7, 1, baseRank: 5);
        var list = new List<UnitData> { a, b, c, d };

        // Descending by rank puts Cedar (3) first. Birch and Alder tie at rank 2 and level 5, so
        // the name decides, also descending; Alder7 comes last with rank 1. Ascending is the exact
        // mirror because the direction applies to the tie-breakers as well.
        Assert.Equal(["Cedar5", "Birch5", "Alder5", "Alder7"], Names(UnitSorter.Sort(list, UnitSortType.Rank, true)));
        Assert.Equal(["Alder7", "Alder5", "Birch5", "Cedar5"], Names(UnitSorter.Sort(list, UnitSortType.Rank, false)));
        // Alder7 leads by level; the other three tie at 5, where rank puts Cedar first and the
        // name orders the remaining two.
        Assert.Equal(["Alder7", "Cedar5", "Birch5", "Alder5"], Names(UnitSorter.Sort(list, UnitSortType.Level, true)));
        Assert.Equal(["Alder7", "Cedar5", "Birch5", "Alder5"], Names(UnitSorter.Sort(list, UnitSortType.Rarity, true)));
        Assert.Equal(["Alder5", "Birch5", "Cedar5", "Alder7"], Names(UnitSorter.Sort(list, UnitSortType.Rarity, false)));
        Assert.Equal(4, list.Count); // the input is left alone
    }

    [Fact]
    public void A_stat_sort_falls_back_to_level_rank_and_name_and_keeps_full_ties_in_order()
    {
        var strong = Hero("Zed", 1, 1, strength: 50);
        var early = Hero("Alder", 1, 1);
        var late = Hero("Birch", 1, 1);
        var twinA = Hero("Twin", 1, 1);
        var twinB = Hero("Twin", 1, 1);
        var list = new List<UnitData> { early, twinA, strong, late, twinB };

        var down = UnitSorter.Sort(list, UnitSortType.Attack, true);
        var up = UnitSorter.Sort(list, UnitSortType.Attack, false);

        // Strength 50 puts Zed first, and the rest tie down to the name. The twins tie on the name
        // too and keep their input order in both directions, so the descending result is not
        // simply the ascending one reversed.
        Assert.Equal([strong, twinA, twinB, late, early], down);
        Assert.Equal([early, late, twinA, twinB, strong], up);
        // An undefined sort type gives back the very list passed in, so a caller may then be
        // holding its own input and not a new list.
        Assert.Same(list, UnitSorter.Sort(list, (UnitSortType)7, true));
    }

    [Fact]
    public void Codex_sorts_read_the_kind_and_level_and_rank_agree()
    {
        var entries = new List<BaseStatAndSkillData>
        {
            HeroFixture.Kind(s => { s.unitName = "A"; s.baseRank = 2; s.rarity = Rarity.Epic; }),
            HeroFixture.Kind(s => { s.unitName = "B"; s.baseRank = 4; s.rarity = Rarity.Common; }),
            HeroFixture.Kind(s => { s.unitName = "C"; s.baseRank = 3; s.rarity = Rarity.Mythic; }),
        };
        static string[] N(List<BaseStatAndSkillData> l) => l.Select(e => e.unitBaseData.unitBaseStat!.unitName).ToArray();

        // A catalogue kind has no current level or rank, so both sorts use the base rank: 4, 3, 2
        // gives B, C, A.
        Assert.Equal(["B", "C", "A"], N(UnitSorter.Sort(entries, UnitSortType.Level, true)));
        Assert.Equal(N(UnitSorter.Sort(entries, UnitSortType.Level, true)), N(UnitSorter.Sort(entries, UnitSortType.Rank, true)));
        // Rarity is read from its own field: Common, Epic, Mythic gives B, A, C, whereas base rank
        // ascending would give A, C, B.
        Assert.Equal(["B", "A", "C"], N(UnitSorter.Sort(entries, UnitSortType.Rarity, false)));
        Assert.Same(entries, UnitSorter.Sort(entries, (UnitSortType)(-1), false));
    }

    [Fact]
    public void Candidates_leave_out_the_target_and_locked_heroes_and_keep_their_orders()
    {
        var target = Hero("Knight", 30, 3);
        var r3low = Hero("Archer", 2, 3);
        var r1 = Hero("Mage", 9, 1);
        var r3high = Hero("Rogue", 20, 3);
        var locked = Hero("Monk", 1, 3, locked: true);
        var r2 = Hero("Cleric", 1, 2);
        var all = new List<UnitData> { target, r3high, locked, r1, r3low, r2 };

        // Weakest first, by rank and then by level, so Archer2 precedes Rogue20 within rank 3. The
        // locked Monk and the target are absent.
        Assert.Equal(["Mage9", "Cleric1", "Archer2", "Rogue20"], Names(UnitSorter.GetLevelUpMaterialCandidates(all, target)));
        // Rank up narrows the choice to heroes of the target's current rank, here 3, in the same
        // order of level.
        Assert.Equal(["Archer2", "Rogue20"], Names(UnitSorter.GetRankUpMaterialCandidates(all, target)));
        // Mind the argument order: this method takes the list second, the level-up one takes it
        // first. With null for the other argument both give an empty result.
        Assert.Empty(UnitSorter.GetSkillUpMaterialCandidates(null, all));
        Assert.Empty(UnitSorter.GetLevelUpMaterialCandidates(all, null));
    }

    [Fact]
    public void Steal_candidates_need_a_takeable_skill_the_target_lacks()
    {
        var kind = HeroFixture.Kind(s => s.unitName = "Knight");
        // Taken is itself a stolen skill, yet it counts as known, so a material offering just
        // Slash and Taken has nothing new to give.
        var target = _f.Hero(kind, 1, 1, record: new UnitSaveData("Knight", 1, 1, 0, 0)
        {
            skillSaveData = [new SkillSaveData { skillName = "Slash" }, new SkillSaveData { skillName = "Taken", isSteal = true }],
        });
        UnitData With(string name, params SkillSaveData[] skills) =>
            _f.Hero(HeroFixture.Kind(s => s.unitName = name), 1, 1, record: new UnitSaveData(name, 1, 1, 0, 0) { skillSaveData = skills.ToList() });
        var knownOnly = With("A", new SkillSaveData { skillName = "Slash" }, new SkillSaveData { skillName = "Taken" });
        var fresh = With("B", new SkillSaveData { skillName = "Fireball" });
        // Each skill is barred by a different flag: already stolen, unique, or granted by
        // equipment. One flag being ignored would let this hero through.
        var onlyUntakeable = With("C", new SkillSaveData { skillName = "X", isSteal = true }, new SkillSaveData { skillName = "Y", isUnique = true },
            new SkillSaveData { skillName = "Z", isEquipmentSkill = true });
        // Carries the same Fireball that qualifies the hero of kind B, so what excludes it is
        // sharing the target's kind.
        var sameKind = With("Knight", new SkillSaveData { skillName = "Fireball" });

        var offered = UnitSorter.GetStealSkillMaterialCandidates([target, knownOnly, fresh, onlyUntakeable, sameKind], target);

        Assert.Equal([fresh], offered);
    }
}

public class PlayerLevelRulesTests
{
    static readonly int[] Table = SbLevelData.GenerateExpTable();

    /// <summary>
    /// Gems and energy start at zero, so the amounts read after a level up are exactly what was
    /// granted.
    /// </summary>
    static SaveData At(int level, int exp = 0, int maxEnergy = 100) =>
        new() { gameProgress = new GameProgressData { playerLevel = level, playerExp = exp, maxActionEnergy = maxEnergy, gem = 0, actionEnergy = 0 } };

    [Fact]
    public void A_level_reached_grants_gems_energy_a_skull_and_one_more_energy_maximum()
    {
        var save = At(1);

        // The return value lists the levels reached, not their number. Level 1 needs exactly 1000,
        // so nothing is left over.
        Assert.Equal([2], PlayerLevelRules.AddExp(save, 1000, Table));

        var p = save.gameProgress;
        // The granted energy may exceed the maximum: 150 is held against a maximum of 101.
        Assert.Equal((2, 0, 101, 20L, 150), (p.playerLevel, p.playerExp, p.maxActionEnergy, p.gem, p.actionEnergy));
        Assert.Equal(1, save.inventoryData.GetItemCount("Rank2SkullUnit"));
    }

    /// <summary>
    /// Level 1 takes 1000 of the 3100 and level 2 takes 2014, leaving 86 at level 3. At level 100
    /// there is nothing further to reach, so 5 + 7000 stays as 7005.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 3100, 3, 86, 2)]       // two levels from one grant
    [InlineData(100, 5, 7000, 100, 7005, 0)] // the top level only accumulates
    [InlineData(1, 0, 0, 1, 0, 0)]
    public void Experience_walks_the_table(int level, int exp, int grant, int wantLevel, int wantExp, int levelsReached)
    {
        var save = At(level, exp);
        Assert.Equal(levelsReached, PlayerLevelRules.AddExp(save, grant, Table).Count);
        Assert.Equal((wantLevel, wantExp), (save.gameProgress.playerLevel, save.gameProgress.playerExp));
    }

    /// <summary>
    /// The cases sit on both sides of the band edges: up to 10, 11 to 20, 21 to 50, and from 51 on.
    /// </summary>
    [Theory]
    [InlineData(10, "Rank2SkullUnit")]
    [InlineData(11, "Rank3SkullUnit")]
    [InlineData(20, "Rank3SkullUnit")]
    [InlineData(21, "Rank4SkullUnit")]
    [InlineData(50, "Rank4SkullUnit")]
    [InlineData(51, "Rank5SkullUnit")]
    public void The_skull_follows_the_new_level(int level, string skull) => Assert.Equal(skull, PlayerLevelRules.SkullForLevel(level));

    [Fact]
    public void The_energy_maximum_stops_at_its_cap()
    {
        // Starts at the cap and then gains a level, so the usual increase of one would overshoot
        // if it were not limited.
        var save = At(1, maxEnergy: GameProgressData.MaxActionEnergyCap);
        PlayerLevelRules.AddExp(save, 1000, Table);
        Assert.Equal(GameProgressData.MaxActionEnergyCap, save.gameProgress.maxActionEnergy);
    }
}
