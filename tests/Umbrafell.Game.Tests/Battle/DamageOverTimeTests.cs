using System.Numerics;
using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.SkillEffects;

namespace Umbrafell.Game.Tests.Battle;

[Collection(BattleHostCollection.Name)]
public sealed class DamageOverTimeTests : BattleHostTest
{
    /// <summary>A headless presentation whose floating texts note whether the unit was poisoned when a name came up over it.</summary>
    sealed class NameWatch : IBattlePresentation, IFloatingTexts
    {
        readonly HeadlessPresentation _inner = new();
        public readonly List<(string name, bool poisoned)> Names = new();

        public IBattleScreen Screen => _inner.Screen;
        public IUnitStatusPanel UnitStatus => _inner.UnitStatus;
        public IBattleLog BattleLog => _inner.BattleLog;
        public IFloatingTexts FloatingTexts => this;
        public IMoveAnimation Movement => _inner.Movement;
        public IUnitAnimation CreateAnimation(Unit unit) => _inner.CreateAnimation(unit);
        public IUnitEffects CreateEffects(Unit unit) => _inner.CreateEffects(unit);

        public void ShowDamage(Unit target, float damage, bool isCritical, bool isAffinityBonus, Action onComplete) => onComplete();
        public void ShowDotDamage(Vector2 worldPosition, float amount, Rgba color, Action onComplete) => onComplete();

        public void ShowSkillName(Unit unit, string skillName, SkillStyle style, Action? onComplete)
        {
            Names.Add((skillName, unit.unitData.statusEffects.poisoned));
            onComplete?.Invoke();
        }
    }

    [Fact]
    public void A_poison_marks_its_target_before_its_icon_and_name_come_up()
    {
        var field = new BattleField(StageSetup(heroes: Array.Empty<string>()), "...");
        var watch = new NameWatch();
        GameManager.Instance!.Presentation = watch;
        var caster = field.Place("Brave Knight", 0, 0);
        var victim = field.Place("Cave Goblin", 1, 0, BattleUtil.Enemy);
        var record = field.Setup.Skills.CreateSkillSaveDataFromName("PoisonLow")!;
        caster.target = victim;
        // The poison must get past the skill roll; a few casts are enough with the pinned seed.
        for (int i = 0; i < 20 && !victim.unitData.statusEffects.poisoned; i++)
            caster.StartRoutine(new PoisonLow().Execute(caster, record));

        Assert.True(victim.unitData.statusEffects.poisoned);
        Assert.Equal(("PoisonLow", true), Assert.Single(watch.Names, n => n.name == "PoisonLow"));
    }

    [Theory]
    // the effect, whether its carrier is still on the field; its family's flag after the family's only effect is removed
    [InlineData("PoisonLow", true, false)]
    [InlineData("PoisonLow", false, true)]   // a poisoned unit that has left the field keeps its mark as it was
    [InlineData("BleedLow", true, false)]
    [InlineData("BleedLow", false, false)]
    public void Removing_the_last_effect_of_a_family_clears_its_flag(string skill, bool onField, bool flagAfter)
    {
        var field = new BattleField(StageSetup(heroes: Array.Empty<string>()), "...");
        var unit = field.Place("Brave Knight", 0, 0);
        var effect = SkillEffectFactory.GetSkillEffect(skill)!;
        var record = field.Setup.Skills.CreateSkillSaveDataFromName(skill)!;
        string id = ExecuteActiveSkill.CreateActiveSkillEffect(effect, record, EffectSteps.Record(skill), unit, 0f);
        bool poison = skill.StartsWith("Poison", StringComparison.Ordinal);
        if (poison) unit.Status.SetPoison(true);
        else unit.Status.SetBleed(true);
        if (!onField) unit.Node.SetActive(false);

        effect.Remove(unit, id, 0f);

        var flags = unit.unitData.statusEffects;
        Assert.Equal(flagAfter, poison ? flags.poisoned : flags.bleed);
    }
}
