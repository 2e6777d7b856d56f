/*
 * Holds back the completion of shown names and checks that a cast stops there, then releases them
 * and checks that it finishes. Begin starts the cast without running it to its end, so the state
 * in between can be inspected.
 */
using Umbrafell.Battle;
using Umbrafell.Game.Tests.Battle;

namespace Umbrafell.Game.Tests.Skills;

/// <summary>Casts wait for the names and icons they show, and apply what follows them only once each has reported back once.</summary>
[Collection(BattleHostCollection.Name)]
public sealed class PresentationOrderSkillTests : SkillTest
{
    [Theory]
    // the skill; what must wait for its names: the charge restart or the heal
    [InlineData("AtkBoostBestHigh", "charge")]
    [InlineData("HasteAll", "charge")]
    [InlineData("InvincibleAll", "charge")]
    [InlineData("TauntLow", "charge")]
    [InlineData("RegenLow", "charge")]
    [InlineData("PurificationAll", "charge")]
    [InlineData("RecoveryLow", "heal")]
    [InlineData("FullRecoveryMid", "heal")]
    [InlineData("CleansingRebirth", "heal")]
    public void A_cast_waits_for_its_names_and_applies_what_follows_them_after(string skill, string waits)
    {
        var caster = Ally(0);
        var ally = Ally(1);
        // Wounds and debuffs both units, so that the heals and the cleanses in the list all find a
        // target.
        foreach (var u in new[] { caster, ally }) u.unitData.stats.health = 100f;
        Register(ally, "AtkDebuffLow");
        Register(caster, "AtkDebuffLow");
        float before = ally.unitData.stats.health + caster.unitData.stats.health;
        Watch.Hold = true;

        var (handle, record) = Begin(caster, skill);

        Assert.True(handle.IsRunning);
        int shown = Watch.Names.Count;
        Assert.True(shown > 0);
        if (waits == "charge") Assert.Equal(record.activationTurns, record.currentActivationCount);
        else Assert.Equal(before, ally.unitData.stats.health + caster.unitData.stats.health);

        Watch.Release();
        // The frame limit makes a cast that never resumes fail the next check instead of hanging
        // the run.
        for (int i = 0; i < 400 && handle.IsRunning; i++) StepFrames(1);

        Assert.False(handle.IsRunning);
        Assert.Equal(0, record.currentActivationCount);
        // Equal counts mean one report for each name; a missing or doubled one would show here.
        Assert.Equal(Watch.Names.Count, Watch.Completed);
        if (waits == "heal") Assert.True(ally.unitData.stats.health + caster.unitData.stats.health > before);
    }
}
