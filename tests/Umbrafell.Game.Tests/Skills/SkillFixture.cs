using System.Numerics;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Game.Tests.Battle;

namespace Umbrafell.Game.Tests.Skills;

/// <summary>A headless presentation that keeps the names shown over units and the skill visuals asked for.</summary>
public sealed class SkillWatch : IBattlePresentation, IFloatingTexts
{
    readonly HeadlessPresentation _inner = new();
    public readonly List<(Unit unit, string name)> Names = new();
    public readonly List<PoolObject> Visuals = new();

    public IBattleScreen Screen => _inner.Screen;
    public IUnitStatusPanel UnitStatus => _inner.UnitStatus;
    public HeadlessBattleLog Log => _inner.BattleLog;
    public IBattleLog BattleLog => _inner.BattleLog;
    public IFloatingTexts FloatingTexts => this;
    public IMoveAnimation Movement => _inner.Movement;
    public IUnitAnimation CreateAnimation(Unit unit) => _inner.CreateAnimation(unit);
    public IUnitEffects CreateEffects(Unit unit) => _inner.CreateEffects(unit);
    public ISkillVisuals SkillVisuals => _visuals ??= new RecordingVisuals(Visuals);
    RecordingVisuals? _visuals;

    /// <summary>The headless visuals, keeping the one-shot visuals asked for.</summary>
    sealed class RecordingVisuals(List<PoolObject> into) : ISkillVisuals
    {
        readonly HeadlessSkillVisuals _inner = new();
        public void PlayEffect(PoolObject kind, Vector2 worldPosition) => into.Add(kind);
        public void MeleeAttack(Unit attacker, Unit defender, Action onHit) => _inner.MeleeAttack(attacker, defender, onHit);
        public void RangeAttack(Unit attacker, Unit defender, Action onHit) => _inner.RangeAttack(attacker, defender, onHit);
        public void ShadowDash(Unit attacker, IReadOnlyList<Unit> defenders, Action<Unit> onReach, Action onComplete) =>
            _inner.ShadowDash(attacker, defenders, onReach, onComplete);
        public void PushBack(Unit unit, GridCell from, GridCell to, Action onComplete) => _inner.PushBack(unit, from, to, onComplete);
        public void Slash(PoolObject kind, Vector2 worldPosition, bool allyAttacker) => _inner.Slash(kind, worldPosition, allyAttacker);
    }

    public void ShowDamage(Unit target, float damage, bool isCritical, bool isAffinityBonus, Action onComplete) => onComplete();
    public void ShowDotDamage(Vector2 worldPosition, float amount, Rgba color, Action onComplete) => onComplete();

    /// <summary>While set, the names' completions wait for <see cref="Release"/>, as a drawn text's would.</summary>
    public bool Hold;
    readonly List<Action> _held = new();
    public int Completed { get; private set; }

    public void ShowSkillName(Unit unit, string skillName, SkillStyle style, Action? onComplete)
    {
        Names.Add((unit, skillName));
        Action done = () =>
        {
            Completed++;
            onComplete?.Invoke();
        };
        if (Hold) _held.Add(done);
        else done();
    }

    public void Release()
    {
        Hold = false;
        var due = _held.ToList();
        _held.Clear();
        foreach (var run in due) run();
    }

    public int Blocked(Unit unit) => Names.Count(n => n.unit == unit && n.name == "Skill Blocked");
}

/// <summary>
/// Skill effects cast on a small map without the battle's state machines: the test places the units, casts with a
/// charged record and steps frames until the cast is over.
/// </summary>
public abstract class SkillTest : BattleHostTest
{
    public const string Hero = "Brave Knight";
    public const string Monster = "Cave Goblin";

    protected readonly BattleField Field;
    protected readonly SkillWatch Watch = new();

    protected SkillTest()
    {
        Field = new BattleField(StageSetup(heroes: Array.Empty<string>()), ".......", ".......", ".......");
        GameManager.Instance!.Presentation = Watch;
    }

    protected Unit Ally(int x, int y = 0) => Field.Place(Hero, x, y);
    protected Unit Enemy(int x, int y = 0) => Field.Place(Monster, x, y, BattleUtil.Enemy);

    /// <summary>A level-1 record of the skill with its charge full.</summary>
    protected static SkillSaveData Charged(string skill)
    {
        var record = Skills.CreateSkillSaveDataFromName(skill)!;
        record.currentActivationCount = Math.Max(1, record.activationTurns);
        return record;
    }

    protected static int FinalValue(string skill) => Skills.CreateSkillSaveDataFromName(skill)!.finalValue;
    protected static int Duration(string skill) => Skills.CreateSkillSaveDataFromName(skill)!.durationTurns;

    /// <summary>Casts the skill from the caster with a fresh effect object and runs the cast to its end.</summary>
    protected SkillSaveData Cast(Unit caster, string skill, SkillSaveData? record = null)
    {
        record ??= Charged(skill);
        Run(caster, SkillEffectFactory.GetSkillEffect(skill)!.Execute(caster, record));
        return record;
    }

    protected void Run(Unit host, System.Collections.IEnumerator routine)
    {
        var handle = host.StartRoutine(routine);
        for (int i = 0; i < 4000 && handle.IsRunning; i++) StepFrames(1);
        Assert.False(handle.IsRunning, "the cast did not end");
    }

    /// <summary>Starts the cast and steps a second and a half of frames, ended or not.</summary>
    protected (Engine.Routines.RoutineHandle handle, SkillSaveData record) Begin(Unit caster, string skill)
    {
        var record = Charged(skill);
        var handle = caster.StartRoutine(SkillEffectFactory.GetSkillEffect(skill)!.Execute(caster, record));
        StepFrames(96);
        return (handle, record);
    }

    /// <summary>One turn end of the unit: its lasting effects take their step and count down.</summary>
    protected void TurnEnd(Unit unit) => Run(unit, unit.Skill.UpdateAndApplyEffectsCoroutine());

    /// <summary>Seeds the battle's random source so that the next skill roll of the caster on the target lands or fails.</summary>
    protected static void PinSkillRoll(Unit caster, Unit target, bool lands)
    {
        float chance = CalculateEffect.GeneralChance(EffectType.Skill, caster, target);
        for (int seed = 1; seed < 10_000; seed++)
        {
            if (new Rng(seed).Range(0f, 100f) < chance != lands) continue;
            Rng.Shared.Reseed(seed);
            return;
        }
        throw new InvalidOperationException("no seed gives that roll");
    }

    /// <summary>Registers a lasting effect of the skill on the unit directly, as its cast would.</summary>
    protected static string Register(Unit unit, string skill, float value = 0f, SkillEffect? effect = null)
    {
        effect ??= SkillEffectFactory.GetSkillEffect(skill)!;
        return ExecuteActiveSkill.CreateActiveSkillEffect(effect, Skills.CreateSkillSaveDataFromName(skill)!,
            Skills.GetBaseDataFromAllSkills(skill), unit, value);
    }

    /// <summary>Sets how many turn ends the unit's lasting effect of that id has left.</summary>
    protected static void TurnsLeft(Unit unit, string buffId, int turns) => unit.Skill.GetActiveSkillEffectByBuffId(buffId)!.RemainingTurns = turns;

    protected static void Wound(Unit unit, float share) => unit.unitData.stats.health = unit.unitData.stats.MaxHealth() * share;
}
