/*
 * Casts summoning and on-kill skills on a small field and reads the units, health and flags they
 * leave behind. A test lays the field with Open, places units with Hero and Foe, runs the skill
 * with Cast and keeps the record it returns. Allies then finds the living units a skill made, and
 * Charge tells whether that record was spent (reset: true) or is still charged (reset: false).
 * Deaths are mostly staged with Fall; only the damage over time test lets a unit die from real
 * damage.
 */
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Game.Tests.Battle;

namespace Umbrafell.Game.Tests.Skills;

[Collection(BattleHostCollection.Name)]
public sealed class SummonAndKillEffectTests : SkillFieldTest
{
    /// <summary>
    /// Matches by saved name and not by reference, so a caster of the same name is in the list too
    /// and the Division test has to take it out. The list is a snapshot: it does not follow later
    /// changes on the field.
    /// </summary>
    List<Unit> Allies(string name) => Field.Units.AllyUnits.Values.Where(u => u.unitData.unitSaveData.unitName == name && UnitManager.IsAlive(u)).ToList();

    /// <summary>
    /// Stages a death with no damage call and so no attacker. A test that needs the place of the
    /// kill therefore writes targetDeathPosition itself.
    /// </summary>
    static void Fall(Unit u)
    {
        u.unitData.stats.health = 0f;
        UnitManager.RemoveUnit(u);
        u.Node.SetActive(false);
    }

    [Fact]
    public void A_capped_summon_places_one_at_its_share_of_health_refuses_more_and_summons_again_after_its_death()
    {
        Open();
        var caster = Hero(4, 4);
        var first = Cast("GlowingWispSummon", caster);
        var wisp = Assert.Single(Allies("Glowing Wisp"));
        Assert.True(Charge(first, reset: true));
        // Distance counts steps along x and y. The lower bound of 1 rules out the caster's own
        // cell.
        Assert.InRange(Math.Abs(wisp.Pos.x - 4) + Math.Abs(wisp.Pos.y - 4), 1, first.skillRange);
        // finalValue is a percentage: at 40, a wisp with a maximum of 200 would appear with 80
        // health.
        Assert.Equal(first.finalValue / 100f * wisp.unitData.stats.MaxHealth(), wisp.unitData.stats.health, 0.01f);
        Assert.Equal(1, SummonRegistry.GetAliveCount(caster, "GlowingWisp"));
        Assert.True(wisp.IsSummon);

        // The living wisp fills the cap, so this cast places nothing and its record stays charged.
        Assert.True(Charge(Cast("GlowingWispSummon", caster), reset: false));
        Assert.Single(Allies("Glowing Wisp"));

        // The fallen wisp no longer counts against the cap, and Allies skips it, so the single
        // wisp found after the next cast is the new one.
        Fall(wisp);
        Assert.True(Charge(Cast("GlowingWispSummon", caster), reset: true));
        Assert.Single(Allies("Glowing Wisp"));
        // Another summon skill counts under its own key.
        Cast("AshSpiderSummon", caster);
        Assert.Single(Allies("Ash Spider"));
    }

    [Fact]
    public void The_kin_horde_reaches_five_steps_past_walls_and_tops_up_to_its_cap_of_three()
    {
        Open(".##....");
        var caster = Hero(0, 0);
        // Its range of two holds only walls: a plain summon finds no cell and stays charged.
        Assert.True(Charge(Cast("GlowingWispSummon", caster), reset: false));
        // Two kin are owned and registered by hand at x 3 and 4, which leaves the cast below
        // exactly one to add.
        for (int i = 0; i < 2; i++)
        {
            var kin = SummonTestUnit(caster, 3 + i);
            SummonRegistry.Register(caster, "KinHorde", kin);
        }
        Assert.True(Charge(Cast("KinHordeSummon", caster), reset: true));
        var horde = Allies("Carcass Feeder");
        Assert.Equal(3, horde.Count);
        // Walls fill x 1 and 2, and five steps from x 0 end at x 5, so x 6 is free but out of
        // reach.
        Assert.All(horde, u => Assert.InRange(u.Pos.x, 3, 5));
        Assert.True(Charge(Cast("KinHordeSummon", caster), reset: false));
    }

    /// <summary>
    /// Sets only the owner and key on the unit; the caller must still register it, or it would not
    /// count towards the cap.
    /// </summary>
    Unit SummonTestUnit(Unit caster, int x)
    {
        var unit = Field.Place("Carcass Feeder", x, 0);
        unit.SetSummonOwner(caster, "KinHorde");
        return unit;
    }

    [Theory]
    [InlineData(false, 2, 1)]   // on the very cell where the target fell
    [InlineData(true, 2, 0)]    // that cell taken: the first free neighbour, upwards first
    public void A_corpse_summon_rises_on_or_beside_the_cell_of_the_kill(bool cellTaken, int x, int y)
    {
        Open();
        var caster = Hero(1, 1);
        var target = Foe(2, 1);
        // The target falls before another hero may take its cell, so the cell is either free or
        // held by a living unit at the cast.
        Fall(target);
        if (cellTaken) Hero(2, 1, name: "Fine Bowman");
        caster.unitData.targetDeathPosition = new GridCell(2, 1);
        var record = Cast("BloodboundSummon", caster, target);
        var feeder = Assert.Single(Allies("Carcass Feeder"));
        Assert.Equal(new GridCell(x, y), feeder.Pos);
        Assert.Equal(record.finalValue / 100f * feeder.unitData.stats.MaxHealth(), feeder.unitData.stats.health, 0.01f);
        // Unlike the capped wisp, a unit raised from a corpse is not marked as a summon.
        Assert.False(feeder.IsSummon);
        Assert.True(Charge(record, reset: true));
    }

    [Fact]
    public void A_corpse_summon_without_a_dead_target_does_nothing()
    {
        Open();
        var caster = Hero(1, 1);
        var target = Foe(2, 1);
        // The foe still stands and no death position was written, so the skill has no corpse to
        // use.
        Assert.True(Charge(Cast("BonePactSummon", caster, target), reset: false));
        Assert.Empty(Allies("Brittle Archer"));
    }

    [Theory]
    // the caster's health as a share of its maximum; whether it splits
    [InlineData(0.8f, true)]
    [InlineData(0.5f, true)]     // exactly half is enough
    [InlineData(0.499f, false)]
    public void Division_splits_the_casters_health_with_a_copy_from_half_its_health_up(float share, bool splits)
    {
        Open();
        var caster = Hero(4, 4);
        float max = caster.unitData.stats.MaxHealth();
        caster.unitData.stats.health = share * max;
        var record = Cast("Division", caster);
        // The copy bears the caster's name, so the caster itself has to be left out.
        var copies = Allies("Brave Knight").Where(u => u != caster).ToList();
        Assert.Equal(splits, Charge(record, reset: true));
        if (!splits)
        {
            Assert.Empty(copies);
            Assert.Equal(share * max, caster.unitData.stats.health);
            return;
        }
        var copy = Assert.Single(copies);
        // With a maximum of 100 and a share of 0.8, the 80 health becomes 40 for the caster and 40
        // for the copy.
        Assert.Equal(share * max / 2f, caster.unitData.stats.health, 0.01f);
        // The rank-1 copy takes the half even above its own maximum.
        Assert.Equal(share * max / 2f, copy.unitData.stats.health, 0.01f);
        Assert.Equal(1, copy.unitData.unitSaveData.rank);
    }

    [Theory]
    // skill, whether the caster's last hit killed, whether it is under heal block
    [InlineData("Annihilation", false, false)]
    [InlineData("Annihilation", true, false)]
    [InlineData("Annihilation", true, true)]
    [InlineData("CycleOfDeath", false, false)]
    [InlineData("CycleOfDeath", true, false)]
    [InlineData("EndlessSlaughter", false, false)]
    [InlineData("EndlessSlaughter", true, false)]
    public void On_kill_skills_act_only_after_a_kill(string skill, bool kill, bool healBlock)
    {
        Open();
        var caster = Hero(1, 1);
        float max = caster.unitData.stats.MaxHealth();
        caster.unitData.stats.health = max / 2f;
        Flags(caster).targetDeath = kill;
        Flags(caster).healBlock = healBlock;
        // An emptied skill in the caster's save shows whether CycleOfDeath hands out a charge: its
        // count goes from 0 to 1 only after a kill.
        var waiting = Charged("StunLow");
        waiting.currentActivationCount = 0;
        caster.unitData.unitSaveData.skillSaveData = new List<SkillSaveData> { waiting };

        var record = Cast(skill, caster);

        // The record is spent on a kill even under heal block, where Annihilation restores
        // nothing.
        Assert.True(Charge(record, reset: kill));
        float healed = skill == "Annihilation" && kill && !healBlock ? record.finalValue / 100f * max : 0f;
        Assert.Equal(max / 2f + healed, caster.unitData.stats.health, 0.01f);
        Assert.Equal(skill == "CycleOfDeath" && kill ? 1 : 0, waiting.currentActivationCount);
        Assert.Equal(skill == "EndlessSlaughter" && kill, Flags(caster).targetDeathAddTurn);
    }

    [Fact]
    public void A_kill_by_a_damage_over_time_tick_is_not_a_kill_of_the_caster()
    {
        Open();
        var caster = Hero(1, 1);
        var victim = Foe(2, 1);
        // One point of health against a tick of 50 makes the tick itself the cause of death.
        victim.unitData.stats.health = 1f;
        Run(victim.Health.ApplyDotDamage(50f, caster, victim, Rgba.White));
        Assert.False(victim.Node.ActiveSelf);
        Assert.False(Flags(caster).targetDeath);
        Assert.True(Charge(Cast("EndlessSlaughter", caster), reset: false));
    }
}
