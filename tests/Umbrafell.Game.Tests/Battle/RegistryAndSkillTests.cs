/*
 * Covers the bookkeeping around a battle: slot order, filling the party, summons, sides, finding
 * skill effects, and how lasting effects and charges run. Some tests build a full scene and step
 * frames until the set-up is done or the battle ends. Others place single units on a tiny
 * BattleField and call the managers directly, which shows one rule at a time. Registries such as
 * SummonRegistry and SkillEffectFactory are static and outlive a scene, so several tests check
 * what they hold after a change.
 */
using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Data;
using Umbrafell.Foundation.Logging;
using Umbrafell.SkillEffects;

namespace Umbrafell.Game.Tests.Battle;

[Collection(BattleHostCollection.Name)]
public sealed class RegistryAndSkillTests : BattleHostTest
{
    [Fact]
    public void An_entry_added_after_removals_takes_the_place_of_the_most_recently_removed()
    {
        // Slots start as a, b, c. Removing b and then a frees slot 1 and then slot 0, and the slot
        // freed last is used first: d goes to 0, e to 1, and f finds no gap and is appended.
        // Enumeration follows slots rather than the order of adding.
        var map = new SlotMap<string, int>();
        map.Add("a", 1);
        map.Add("b", 2);
        map.Add("c", 3);
        map.Remove("b");
        map.Remove("a");
        map.Add("d", 4);
        map.Add("e", 5);
        map.Add("f", 6);
        Assert.Equal(new[] { "d", "e", "c", "f" }, map.Keys);
    }

    /// <summary>
    /// Makes a party with a gap in its second place and a standby list that mixes usable heroes
    /// with entries to be passed over. The roster is handed out so the test can look at the same
    /// records after the battle has been built.
    /// </summary>
    BattleSetup StandbySetup(out List<UnitSaveData> roster)
    {
        var setup = StageSetup(heroes: new[] { "Brave Knight", "Fine Bowman", "Jovial Friar" });
        setup.Party.Insert(1, null);
        var factory = setup.Factory;
        roster = new List<UnitSaveData>
        {
            factory.CreateInitialUnitSaveData("Wise Wizard", 30, 3, 0)!,   // at its maximum level: passed over
            factory.CreateInitialUnitSaveData("Rookie Swordsman", 1, 3, 0)!,
            factory.CreateInitialUnitSaveData("Stout Mercenary", 1, 3, 0)!,
        };
        // Charges are cleared so that the single charge seen later can only have come from setting
        // up the battle.
        foreach (var r in roster)
        {
            foreach (var s in r.skillSaveData!) s.currentActivationCount = 0;
        }
        var byId = roster.ToDictionary(r => r.uniqueId!);
        // In order: an empty id, a hero already in the party, one at maximum level, then two that
        // can be used. Just the last two should be placed.
        setup.BattleStandbyUnits.AddRange(new[] { "", setup.Party[0]!.uniqueId!, roster[0].uniqueId!, roster[1].uniqueId!, roster[2].uniqueId! });
        // The lookup knows the roster alone and gives null for an id it does not hold, such as
        // that of the party's first hero.
        var lookup = (Func<string, UnitSaveData?>)(id => byId.GetValueOrDefault(id));
        return new BattleSetup
        {
            Units = setup.Units, Skills = setup.Skills, Factory = setup.Factory, DungeonType = setup.DungeonType,
            MainStageIndex = 0, SubStageIndex = 0, Episode = setup.Episode, MapTemplates = setup.MapTemplates,
            Party = setup.Party, BattleStandbyUnits = setup.BattleStandbyUnits, FindUnitSaveDataByUniqueId = lookup,
        };
    }

    [Fact]
    public void Standby_heroes_fill_empty_slots_in_order_skip_maximum_level_and_start_with_one_charge()
    {
        var setup = StandbySetup(out var roster);
        BattleSceneBuilder.Build(setup);
        StepFrames(60);
        var names = UnitManager.Instance!.AllyUnits.Values.Select(u => u.unitData.unitSaveData.unitName).ToList();
        // The party was Knight, gap, Bowman, Friar. Rookie Swordsman takes the gap and Stout
        // Mercenary, with no gap left, goes to the end.
        Assert.Equal(new[] { "Brave Knight", "Rookie Swordsman", "Fine Bowman", "Jovial Friar", "Stout Mercenary" }, names);
        // The first roster entry is skipped because it was passed over and so gets no charge from
        // this rule.
        Assert.All(roster.Skip(1), r => Assert.All(r.skillSaveData!, s => Assert.Equal(1, s.currentActivationCount)));
        Assert.Equal(5, setup.CurrentBattleEntry!.Slots.Count(s => s != null));
    }

    [Fact]
    public void An_unknown_hero_is_left_out_with_a_warning_and_the_battle_goes_on()
    {
        var setup = StageSetup(heroes: new[] { "Brave Knight" });
        // The name matches no unit definition, so this hero cannot be built; the knight beside it
        // has to carry the battle to an outcome alone.
        setup.Party.Add(new UnitSaveData("No Such Hero", 1, 1, 0, 0) { uniqueId = "x" });
        Assert.NotNull(RunBattle(setup));
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Warn && l.Text.Contains("No Such Hero"));
    }

    [Fact]
    public void Setting_up_a_battle_forgets_the_summons_of_the_last_one()
    {
        var field = new BattleField(StageSetup(heroes: Array.Empty<string>()), "...", "...");
        var owner = field.Place("Brave Knight", 0, 0);
        var summon = field.Place("Cave Goblin", 1, 0);
        SummonRegistry.Register(owner, "Call", summon);
        Assert.Equal(1, SummonRegistry.GetAliveCount(owner, "Call"));
        // The alive count goes by health, so a summon stops counting as soon as it reaches zero,
        // with no call to unregister it.
        summon.unitData.stats.health = 0f;
        Assert.Equal(0, SummonRegistry.GetAliveCount(owner, "Call"));
        // A living summon is registered again so the registry has something to forget; destroying
        // the field's root is then followed by a new battle, whose set-up must leave the map
        // empty.
        SummonRegistry.Register(owner, "Call", field.Place("Cave Goblin", 2, 0));
        field.Root.Destroy();
        var setup = StageSetup();
        BattleSceneBuilder.Build(setup);
        StepFrames(60);
        Assert.Empty(SummonRegistry.Map);
    }

    [Fact]
    public void Sides_swap_and_queries_follow_the_new_tag()
    {
        var field = new BattleField(StageSetup(heroes: Array.Empty<string>()), "...", "...");
        var unit = field.Place("Brave Knight", 0, 0);
        var foe = field.Place("Cave Goblin", 2, 1, BattleUtil.Enemy);
        UnitManager.SwapUnitAlliance(unit);
        Assert.Equal(BattleUtil.Enemy, unit.Tag);
        Assert.True(field.Units.EnemyUnits.ContainsKey(unit.Pos));
        // After the swap the unit counts as an enemy, so its targets are the allies. A null unit
        // gets the allies too.
        Assert.Same(field.Units.AllyUnits, UnitManager.GetEnemyTargets(unit));
        Assert.Same(field.Units.AllyUnits, UnitManager.GetEnemyTargets(null));
        // Swapping null must simply return without throwing.
        UnitManager.SwapUnitAlliance(null);
        foe.Node.SetActive(false);
        // Order matters in these checks. An inactive unit still occupies its cell at first, but
        // the two queries that follow pass over it, and after them the cell reads as empty. It
        // leaves without being counted among the dead.
        Assert.True(UnitManager.IsUnitAtPosition(new GridCell(2, 1)));
        Assert.False(UnitManager.TryGetUnitAtPosition(new GridCell(2, 1), out _));
        Assert.DoesNotContain(foe, UnitManager.GetAllUnitList());
        Assert.False(UnitManager.IsUnitAtPosition(new GridCell(2, 1)));
        Assert.DoesNotContain(foe, field.Units.GetDeadEnemies());
    }

    [Fact]
    public void Skills_find_their_effect_class_by_name_and_every_cast_gets_a_fresh_one()
    {
        _ = new BattleField(StageSetup(heroes: Array.Empty<string>()), "...");
        var first = SkillEffectFactory.GetSkillEffect("PoisonLow");
        Assert.IsType<PoisonLow>(first);
        Assert.NotSame(first, SkillEffectFactory.GetSkillEffect("PoisonLow"));
        Assert.Null(SkillEffectFactory.GetSkillEffect("No Such Skill"));
        Assert.Null(SkillEffectFactory.GetSkillEffect(null));
        Assert.Contains(typeof(RecoveryHigh), SkillEffectFactory.SkillEffectMap.Values);
        // Keys are the bare class names in the effects namespace, so renaming an effect class
        // changes the skill name that finds it.
        Assert.All(SkillEffectFactory.SkillEffectMap, e => Assert.Equal((e.Key, "Umbrafell.SkillEffects"), (e.Value.Name, e.Value.Namespace)));
    }

    /// <summary>
    /// AtkBoostLow has its second capital at B, which leaves Atk; Sleep has just one capital and is
    /// kept whole. Skills that share this base name can merge when cast.
    /// </summary>
    [Theory]
    [InlineData("AtkBoostLow", "Atk")]
    [InlineData("ImmunityAll", "Immunity")]
    [InlineData("Sleep", "Sleep")]
    [InlineData("", "")]
    public void Base_skill_names_cut_before_the_second_capital(string name, string expected) =>
        Assert.Equal(expected, SkillManager.ExtractBaseSkillName(name));

    /// <summary>
    /// Fills in just the fields these tests depend on: name, the rule for repeated casts, and
    /// duration.
    /// </summary>
    static SkillBaseStatAndAssetData Definition(string name, SkillAdd add, int duration) => new()
    {
        skillBaseStat = new SkillBaseStat { skillName = name, skillAdd = add, durationTurns = duration, skillStyle = SkillStyle.Buff },
    };

    [Fact]
    public void Turn_add_casts_merge_by_base_name_and_add_casts_stack()
    {
        var field = new BattleField(StageSetup(heroes: Array.Empty<string>()), "...");
        var unit = field.Place("Brave Knight", 0, 0);
        var effect = new AtkBoostSelf();
        var low = new SkillSaveData { skillName = "AtkBoostLow", durationTurns = 2 };
        var high = new SkillSaveData { skillName = "AtkBoostHigh", durationTurns = 2 };
        string first = ExecuteActiveSkill.CreateActiveSkillEffect(effect, low, Definition("AtkBoostLow", SkillAdd.TurnAdd, 2), unit, 10f);
        // Both names cut down to Atk, so the second cast joins the first. Its 3 turns from the
        // definition, not the 2 in its record, are added to the 2 already there, giving 5. The id
        // and the value of 10 stay those of the first cast; the 30 is dropped.
        string merged = ExecuteActiveSkill.CreateActiveSkillEffect(effect, high, Definition("AtkBoostHigh", SkillAdd.TurnAdd, 3), unit, 30f);
        Assert.Equal(first, merged);
        Assert.Single(unit.Skill.ActiveEffects);
        Assert.Equal(5, unit.Skill.ActiveEffects[0].RemainingTurns);
        Assert.Equal(10f, unit.Skill.ActiveEffects[0].Value);

        // With Add, the same skill on the same unit starts a separate effect under an id of its
        // own.
        string other = ExecuteActiveSkill.CreateActiveSkillEffect(effect, low, Definition("AtkBoostLow", SkillAdd.Add, 2), unit, 10f);
        Assert.NotEqual(first, other);
        Assert.Equal(2, unit.Skill.ActiveEffects.Count);
        // The id is the skill name, an underscore and a random version 4 GUID in lower case, which
        // keeps stacked casts of one skill apart.
        Assert.Matches("^AtkBoostLow_[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", other);
    }

    /// <summary>
    /// Both cases use the same effect object and a duration of 1, so the name alone makes
    /// ShadowStep last one turn end longer.
    /// </summary>
    [Theory]
    [InlineData("AtkBoostSelf", 1, 1)]
    [InlineData("ShadowStep", 1, 2)]
    public void A_lasting_effect_is_updated_once_per_turn_end_of_its_carrier_until_it_runs_out(string name, int duration, int turnEnds)
    {
        var field = new BattleField(StageSetup(heroes: Array.Empty<string>()), "...");
        var unit = field.Place("Brave Knight", 0, 0);
        var record = new SkillSaveData { skillName = name, durationTurns = duration, finalValue = 20 };
        var effect = new AtkBoostSelf();
        ExecuteActiveSkill.CreateActiveSkillEffect(effect, record, Definition(name, SkillAdd.None, duration), unit, 20f);
        // The bonus is set by hand so that its return to zero shows the effect was taken off, not
        // merely dropped from the list.
        unit.unitData.statusEffects.attackBuffPercent = 20f;
        for (int i = 0; i < turnEnds; i++)
        {
            // Checked before each update, so an effect that ran out a turn early would fail here.
            // No frames are stepped, so the routine has to finish within the StartRoutine call.
            Assert.Single(unit.Skill.ActiveEffects);
            unit.StartRoutine(unit.Skill.UpdateAndApplyEffectsCoroutine());
        }
        Assert.Empty(unit.Skill.ActiveEffects);
        Assert.Equal(0f, unit.unitData.statusEffects.attackBuffPercent);
    }

    [Fact]
    public void Charges_grow_each_turn_end_and_a_random_charge_never_picks_equipment_or_charged_skills()
    {
        var field = new BattleField(StageSetup(heroes: Array.Empty<string>()), "...");
        var unit = field.Place("Brave Knight", 0, 0);
        var skills = unit.unitData.unitSaveData.skillSaveData!;
        skills.Clear();
        skills.Add(new SkillSaveData { skillName = "Gear", activationTurns = 3, isEquipmentSkill = true });
        skills.Add(new SkillSaveData { skillName = "Ready", activationTurns = 2, currentActivationCount = 2 });
        skills.Add(new SkillSaveData { skillName = "Charging", activationTurns = 3, currentActivationCount = 0 });
        // Charging is the one skill that can be picked: three calls take it from 0 to its limit of
        // 3, and the last two find nothing to raise. Gear is equipment and Ready is already full.
        for (int i = 0; i < 5; i++) unit.Skill.RandomOneSkillDecrementTurns();
        Assert.Equal(new[] { 0, 2, 3 }, skills.Select(s => s.currentActivationCount));
        // The turn-end step does include equipment, so Gear goes from 0 to 1, while the two full
        // skills stay at their limits.
        unit.Skill.IncrementSkillActivationCounts();
        Assert.Equal(new[] { 1, 2, 3 }, skills.Select(s => s.currentActivationCount));
    }

    [Fact]
    public void An_arena_battle_places_defenders_as_heroes_and_ends()
    {
        var setup = StageSetup(DungeonType.Arena, heroes: FiveHeroes);
        foreach (var name in new[] { "Stout Mercenary", "Village Guard", "Hedge Archer" })
            setup.ArenaDefenders.Add(setup.Factory.CreateInitialUnitSaveData(name, 1, 3, 0));
        var outcome = RunBattle(setup);
        Assert.NotNull(outcome);
        // The flag must still be off when an arena battle ends.
        Assert.False(GameManager.Instance!.umbrafellManager!.umbrafell);
    }
}
