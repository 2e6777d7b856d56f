/*
 * Tests who may steal a skill and which skills are on offer, using small records built by the two
 * helpers, whose flags mark a skill as unique, equipment or stolen.
 */
using Umbrafell.Data;

namespace Umbrafell.Shared.Tests.Data;

public class StealRulesTests
{
    static SkillSaveData Skill(string name, bool unique = false, bool equipment = false, bool stolen = false) =>
        new(name, SkillTiming.BuffState, 3, 2, 10, 1, 5, unique, equipment) { isSteal = stolen };

    static UnitSaveData Hero(string name, params SkillSaveData[] skills) => new(name, 1, 1, 0, 0) { skillSaveData = skills.ToList() };

    [Fact]
    public void Only_plain_skills_new_to_the_target_can_be_stolen_and_never_from_the_same_kind()
    {
        // Slash drops out because the target knows it, and Heirloom, Gear and Borrowed because of
        // one flag each. What remains keeps the material's order.
        var target = Hero("Knight", Skill("Slash"), Skill("Guard"));
        var material = Hero("Archer", Skill("Slash"), Skill("Volley"), Skill("Heirloom", unique: true),
            Skill("Gear", equipment: true), Skill("Borrowed", stolen: true), Skill("Aim"));

        Assert.Equal(["Volley", "Aim"], StealRules.Candidates(target, material).Select(s => s.skillName));
        // Volley is new to this target, so only the shared name Knight can empty the list.
        Assert.Empty(StealRules.Candidates(target, Hero("Knight", Skill("Volley"))));
    }

    [Theory]
    [InlineData(5, 0, true)]  // a sixth skill of its own may still come
    [InlineData(6, 0, false)]
    [InlineData(5, 3, true)]  // equipment skills take no room
    public void A_hero_steals_while_it_holds_at_most_five_skills_of_its_own(int own, int equipment, bool can)
    {
        // Equipment skills are added on top of the own ones: 5 + 3 makes eight skills in the
        // record, yet only the five count against the limit.
        var skills = Enumerable.Range(0, own).Select(i => Skill($"Own{i}"))
            .Concat(Enumerable.Range(0, equipment).Select(i => Skill($"Gear{i}", equipment: true)));
        Assert.Equal(can, StealRules.CanSteal(Hero("Knight", [.. skills])));
    }
}
