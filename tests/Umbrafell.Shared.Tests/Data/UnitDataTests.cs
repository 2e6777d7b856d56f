/*
 * Tests how a runtime hero and its saved record stay in line through set skills, stolen skills,
 * copying and upgrades. The fixture supplies items, skills and hero kinds; a test fills a record,
 * builds a hero from it and then looks at both. Building a hero counts the worn sets and writes
 * their skills into the record, while later equipment changes need a recount. The last test calls
 * the upgrade code on a bare record, with no hero between.
 */
using Umbrafell.Data;

namespace Umbrafell.Shared.Tests.Data;

public class UnitDataTests
{
    /// <summary>
    /// The set skill needs four pieces, and eight pieces still give it once. It must appear in the
    /// record, flagged as an equipment skill, and in the hero's own skill list.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(8, 1)]
    public void Set_skills_join_the_record_and_the_entry_once(int pieces, int expected)
    {
        var f = new HeroFixture();
        var record = new UnitSaveData("Test Hero", 1, 1, 0, 0);
        f.Wear(record, EquipmentSet.ShieldSet, Math.Min(pieces, 8));
        var hero = f.Hero(HeroFixture.Kind(), record: record);

        Assert.Equal(expected, record.skillSaveData!.Count(s => s.skillName == "InvincibleBattleStartTwoTurn" && s.isEquipmentSkill));
        Assert.Equal(expected, hero.baseStatAndSkillData.skillBaseDatas.Count(d => d.skillBaseStat!.skillName == "InvincibleBattleStartTwoTurn"));
    }

    [Fact]
    public void Taking_off_a_piece_removes_the_set_skill_at_the_next_recount()
    {
        var f = new HeroFixture();
        var record = new UnitSaveData("Test Hero", 1, 1, 0, 0);
        f.Wear(record, EquipmentSet.HeavenlySwordSet, 4);
        var hero = f.Hero(HeroFixture.Kind(), record: record);
        Assert.NotNull(record.GetSkillByName("HeavenlySwordOne"));

        // Clearing the helmet leaves three of four pieces, but this changes only the record. The
        // skill goes when the sets are recounted, from the record and the hero's list alike.
        record.SetEquipmentUniqueId(EquipmentType.Helmet, null);
        hero.RefreshEquippedSetsCount(false);

        Assert.Null(record.GetSkillByName("HeavenlySwordOne"));
        Assert.Equal(-1, hero.baseStatAndSkillData.GetSkillIndexByName("HeavenlySwordOne"));
        // Five pieces are more than the set needs, and the set is still listed once.
        Assert.Equal(new[] { EquipmentSet.HeavenlySwordSet }, f.Hero(HeroFixture.Kind(), record: WornBy(f, EquipmentSet.HeavenlySwordSet, 5)).GetEquippedSets(false));
    }

    private static UnitSaveData WornBy(HeroFixture f, EquipmentSet set, int pieces)
    {
        var record = new UnitSaveData("Test Hero", 1, 1, 0, 0);
        f.Wear(record, set, pieces);
        return record;
    }

    [Fact]
    public void Stolen_skills_show_in_the_hero_but_not_in_the_catalogue_entry()
    {
        var f = new HeroFixture();
        var fury = f.AddSkill("Fury");
        // The kind is given IronBody alone; Fury is known to the fixture's skills but reaches the
        // hero only through the record.
        var kind = HeroFixture.Kind(null, f.AddSkill("IronBody"));
        var record = new UnitSaveData("Test Hero", 1, 1, 0, 0);
        record.InitializedSkill(kind);
        record.TryAddSkill(new SkillSaveData(new SkillSaveData("Fury", SkillTiming.BuffState, 2, 2, 40, 0, 5, false, false), true));
        var hero = f.Hero(kind, record: record);

        Assert.Equal(new[] { "IronBody", "Fury" }, hero.baseStatAndSkillData.skillBaseDatas.Select(d => d.skillBaseStat!.skillName));
        // The kind's list still has one skill, so the hero must add Fury to a list of its own. The
        // skill entry itself is shared, as the Same check below shows.
        Assert.Single(kind.skillBaseDatas);
        Assert.Same(fury, hero.baseStatAndSkillData.skillBaseDatas[1]);
    }

    /// <summary>
    /// Six own skills fill the list whatever else is there, while 5 + 3 equipment skills, eight in
    /// all, do not.
    /// </summary>
    [Theory]
    [InlineData(6, 2, true)]
    [InlineData(5, 3, false)]
    public void Skill_list_is_full_at_six_own_skills(int own, int equipment, bool full)
    {
        var record = new UnitSaveData("A", 1, 1, 0, 0);
        for (int i = 0; i < own; i++) record.TryAddSkill(new SkillSaveData($"Own{i}", SkillTiming.BuffState, 1, 0, 0, 0, 1, false, false));
        for (int i = 0; i < equipment; i++) record.TryAddSkill(new SkillSaveData($"Gear{i}", SkillTiming.BuffState, 1, 0, 0, 0, 1, false, true));
        var hero = new HeroFixture().Hero(HeroFixture.Kind(), record: record);
        Assert.Equal(full, hero.IsSkillFull());
    }

    [Fact]
    public void A_copy_shares_the_record_keeps_its_counters_and_keeps_arena_set_skills()
    {
        var f = new HeroFixture();
        var record = new UnitSaveData("Test Hero", 1, 1, 0, 0);
        // The pieces are put among the arena items, so the hero below has to be built with isArena
        // to find them.
        f.Wear(record, EquipmentSet.ShieldSet, 4, f.ArenaItems);
        var defender = f.Hero(HeroFixture.Kind(), record: record, isArena: true);
        defender.pos = new GridCell(3, 4);
        defender.totalDamageDealt = 120;
        defender.movementCount = 0;

        var copy = defender.DeepCopy();

        // The copy is deep only in part: the record is the same object, so a change to it shows in
        // both heroes, while the status effects are held separately.
        Assert.Same(record, copy.unitSaveData);
        Assert.Equal((new GridCell(3, 4), 120f, 0), (copy.pos, copy.totalDamageDealt, copy.movementCount));
        Assert.Equal(4, copy.EquippedSetCounts[EquipmentSet.ShieldSet]);
        // Because the record is shared, a copy that recounted its sets without the arena items
        // would take this skill away from the defender too.
        Assert.NotNull(record.GetSkillByName("InvincibleBattleStartTwoTurn"));
        Assert.Equal(copy.stats.Defense(), defender.stats.Defense());
        Assert.NotSame(defender.statusEffects, copy.statusEffects);
    }

    [Fact]
    public void Upgrades_through_the_runtime_hero_land_in_the_record()
    {
        var f = new HeroFixture();
        var ctx = new HeroDataContext(f.Context().Skills, Enumerable.Repeat(f.Coefficient, 8).ToArray())
        {
            UnitExpData = new SbUnitLevelData { unitLevelData = new[] { new UnitLevelData { data = Enumerable.Repeat(100, 10).ToArray() } } },
        };
        var events = new List<(UnitUpgradeType type, int count)>();
        ctx.UnitUpgraded = (_, t, n) => events.Add((t, n));
        var hero = f.Hero(HeroFixture.Kind(), rank: 1, context: ctx);

        // 250 pays for two levels and leaves 50. The next 5000 bring seven more levels up to the
        // cap, where the surplus is dropped and experience is set to 0.
        Assert.True(hero.TryLevelUpAndRefreshStats(250));
        Assert.Equal((3, 50), (hero.unitSaveData.level, hero.unitSaveData.exp));
        Assert.True(hero.TryLevelUpAndRefreshStats(5000));
        Assert.Equal((10, 0), (hero.unitSaveData.level, hero.unitSaveData.exp));
        Assert.False(hero.TryLevelUpAndRefreshStats(0));
        // This line alone would also pass if the first awakening failed. The single Awaken entry
        // in the events below shows that the first went through and the second was refused.
        Assert.False(hero.TryAwakenUpAndRefreshStats() && hero.TryAwakenUpAndRefreshStats());
        Assert.True(hero.TryRankUpAndRefreshStats());
        Assert.Equal((2, 1, 0), (hero.unitSaveData.rank, hero.unitSaveData.level, hero.unitSaveData.exp));
        // Level-ups report the levels gained, 2 and then 7, the other upgrades 0. The refused
        // calls must leave no event.
        Assert.Equal(new[] { (UnitUpgradeType.LevelUp, 2), (UnitUpgradeType.LevelUp, 7), (UnitUpgradeType.Awaken, 0), (UnitUpgradeType.RankUp, 0) }, events);
    }

    [Fact]
    public void Experience_near_the_integer_limit_does_not_wrap()
    {
        var f = new HeroFixture();
        var ctx = new HeroDataContext(f.Context().Skills, Enumerable.Repeat(f.Coefficient, 8).ToArray())
        {
            UnitExpData = new SbUnitLevelData { unitLevelData = new[] { new UnitLevelData { data = Enumerable.Repeat(int.MaxValue, 10).ToArray() } } },
        };
        // Adding 10 gives int.MaxValue + 5, which would wrap to a negative int and block the
        // level. Counted without wrapping, one level costs int.MaxValue and leaves 5.
        var record = new UnitSaveData("Test Hero", 1, 1, int.MaxValue - 5, 0);

        Assert.True(UnitUpgrade.TryLevelUp(ctx, record, 10));
        Assert.Equal((2, 5), (record.level, record.exp));
    }
}
