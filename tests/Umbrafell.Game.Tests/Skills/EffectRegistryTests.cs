/*
 * Checks in both directions that the skill names in the data match the effect classes found by
 * reflection, because the factory looks effects up by name. Both of these tests fill
 * SkillEffectFactory from Skills.SkillNames before asking it for anything. The other two tests
 * look up fixed skill and unit names in the data, so that a renamed or dropped record fails here
 * by name.
 */
using Umbrafell.Battle;
using Umbrafell.Game.Tests.Battle;

namespace Umbrafell.Game.Tests.Skills;

[Collection(BattleHostCollection.Name)]
public sealed class EffectRegistryTests : BattleHostTest
{
    /// <summary>
    /// Only concrete subclasses directly in this one namespace count; abstract bases and effects
    /// declared elsewhere, such as in a test, are left out.
    /// </summary>
    static readonly Type[] EffectClasses = typeof(SkillEffect).Assembly.GetTypes()
        .Where(t => t.IsClass && !t.IsAbstract && typeof(SkillEffect).IsAssignableFrom(t) && t.Namespace == "Umbrafell.SkillEffects")
        .ToArray();

    [Fact]
    public void Every_effect_class_is_named_after_a_skill_of_the_data_and_is_what_that_name_makes()
    {
        SkillEffectFactory.InitializeSkillEffects(Skills.SkillNames);
        var names = Skills.SkillNames.ToHashSet(StringComparer.Ordinal);
        Assert.All(EffectClasses, t =>
        {
            // The set compares ordinally, so a class that differs from its skill only in letter
            // case fails. IsType then demands the exact class and would reject a subclass.
            Assert.Contains(t.Name, names);
            Assert.IsType(t, SkillEffectFactory.GetSkillEffect(t.Name));
        });
    }

    [Fact]
    public void Every_skill_of_the_data_has_its_effect()
    {
        SkillEffectFactory.InitializeSkillEffects(Skills.SkillNames);
        // Gathers all the missing names first, so that one failure lists every gap.
        var missing = Skills.SkillNames.Where(n => SkillEffectFactory.GetSkillEffect(n) is null).ToList();
        Assert.True(missing.Count == 0, "skills without an effect: " + string.Join(", ", missing));
    }

    // Effects chain these by name with a fresh level-1 record; a name the data lacks would quietly do nothing.
    [Theory]
    [InlineData("DefDebuffLow")]      // after a flame
    [InlineData("AtkGaugeDownHigh")]  // after a freeze and a strong bind
    [InlineData("SpdDebuffHigh")]     // after a speed drain
    [InlineData("FlameLow")]          // explosive bombs
    [InlineData("FlameMid")]
    [InlineData("FlameHigh")]
    [InlineData("PoisonMid")]
    [InlineData("PoisonHigh")]
    [InlineData("BleedHigh")]
    [InlineData("SleepMid")]
    [InlineData("SleepHigh")]
    [InlineData("StunLow")]
    [InlineData("StunMid")]
    [InlineData("FrozenHigh")]
    [InlineData("ElectricShock")]
    public void Chained_skills_are_in_the_data(string skill) => Assert.NotNull(Skills.CreateSkillSaveDataFromName(skill));

    [Fact]
    public void The_units_that_skills_summon_or_curse_into_are_in_the_data()
    {
        foreach (var unit in new[] { "Bouncing Rabbit", "Glowing Wisp", "Decrepit Bones", "Ash Spider", "Onyx Widow", "Stinky Skunk",
                     "Carcass Feeder", "Brittle Archer", "Sand Ghoul" })
            Assert.True(Units.GetBaseDataForUnit(unit) != null, unit);
    }
}
