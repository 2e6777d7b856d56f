/*
 * Gives skill tests a field, units with strong skill rolls, and helpers that run a cast or a turn
 * end to completion before returning. Open builds the field and puts a Spy in as the game's
 * presentation; Hero and Foe then place units, and Cast sends a record through ExecuteActiveSkill
 * while Run steps frames. The record that comes back is the one that was cast, so its charge tells
 * whether the skill was spent. Spy notes the visuals a cast asks for and passes the ones with
 * callbacks on to the headless presentation, so that casts waiting on them can finish.
 */
using System.Collections;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Game.Tests.Battle;

namespace Umbrafell.Game.Tests.Skills;

/// <summary>A small open map with the battle managers, casts run to their end, and a presentation that notes skill visuals.</summary>
public abstract class SkillFieldTest : BattleHostTest
{
    /// <summary>
    /// Null until Open has run, as is View; placing a unit before that throws.
    /// </summary>
    protected BattleField Field = null!;
    protected Spy View = null!;

    /// <summary>
    /// The stage gets no heroes of its own, so the units on the map are those the test places. The
    /// field is built first because the Spy wraps its view.
    /// </summary>
    protected void Open(params string[] rows)
    {
        Field = new BattleField(StageSetup(heroes: Array.Empty<string>()), rows.Length > 0 ? rows : OpenRows);
        View = new Spy(Field.View);
        GameManager.Instance!.Presentation = View;
    }

    /// <summary>
    /// Ten columns by eight rows, so x runs from 0 to 9 and y from 0 to 7.
    /// </summary>
    static readonly string[] OpenRows = { "..........", "..........", "..........", "..........", "..........", "..........", "..........", ".........." };

    /// <summary>A unit whose skill rolls pass whenever the roll allows (95 %).</summary>
    protected Unit Hero(int x, int y, string tag = BattleUtil.Ally, string name = "Brave Knight", bool boss = false)
    {
        var u = Field.Place(name, x, y, tag, boss ? d => d.size = Size.ExtraLarge : null);
        u.unitData.percentStats.skillRate = 1000f;
        return u;
    }

    /// <summary>
    /// Takes boss before name, the reverse of Hero, so pass these two by name.
    /// </summary>
    protected Unit Foe(int x, int y, bool boss = false, string name = "Cave Goblin") => Hero(x, y, BattleUtil.Enemy, name, boss);

    /// <summary>A level-1 record of the skill, fully charged.</summary>
    protected static SkillSaveData Charged(string skill)
    {
        var r = Skills.CreateSkillSaveDataFromName(skill)!;
        r.currentActivationCount = r.activationTurns;
        return r;
    }

    /// <summary>
    /// Steps at most 64 * 30 = 1920 frames by default and fails the test if the routine is still
    /// running then.
    /// </summary>
    protected void Run(IEnumerator routine, int maxFrames = 64 * 30)
    {
        bool done = false;
        GameManager.Instance!.StartRoutine(Then(routine, () => done = true));
        Assert.True(Host.StepUntil(() => done, maxFrames, Frame, 0), "the routine did not end");
    }

    /// <summary>
    /// Waits for the inner routine before calling back, so the flag in Run is set only at its real
    /// end.
    /// </summary>
    static IEnumerator Then(IEnumerator routine, Action after)
    {
        yield return routine;
        after();
    }

    /// <summary>Casts the skill from the caster at its target, through the framework's entry.</summary>
    protected SkillSaveData Cast(string skill, Unit caster, Unit? target = null, SkillSaveData? record = null)
    {
        record ??= Charged(skill);
        // Without a target argument the caster keeps the target it already had, perhaps from an
        // earlier cast.
        if (target != null) caster.target = target;
        Run(ExecuteActiveSkill.ExecuteSkill(record, caster));
        return record;
    }

    /// <summary>Casts until the condition holds (skill rolls pass 95 % of the time at best); false when it never did.</summary>
    protected bool CastUntil(string skill, Unit caster, Unit target, Func<bool> landed, int tries = 20)
    {
        // The condition is tested before each cast, so nothing is cast if it already holds. Each
        // try uses a fresh, fully charged record. At a 5 % miss rate, twenty misses in a row are
        // practically impossible.
        for (int i = 0; i < tries && !landed(); i++) Cast(skill, caster, target);
        return landed();
    }

    protected void TurnEnd(Unit unit) => Run(unit.Skill.UpdateAndApplyEffectsCoroutine());

    /// <summary>
    /// A partly filled charge fails both ways: 1 of 3 is neither reset nor full.
    /// </summary>
    protected static bool Charge(SkillSaveData r, bool reset) => reset ? r.currentActivationCount == 0 : r.currentActivationCount == r.activationTurns;

    /// <summary>
    /// Hands out the unit's own flags object, so writing to it changes the unit.
    /// </summary>
    protected static UnitStatusEffects Flags(Unit u) => u.unitData.statusEffects;

    /// <summary>The headless presentation, noting what skill visuals were asked for.</summary>
    public sealed class Spy : IBattlePresentation, ISkillVisuals
    {
        readonly HeadlessPresentation _inner;
        public readonly List<string> Calls = new();
        public readonly List<PoolObject> Effects = new();

        /// <summary>While set, thrown weapons never land by themselves; their landings wait in <see cref="Held"/>.</summary>
        public bool HoldThrows;
        /// <summary>
        /// Each entry is a throw's hit callback; the test has to invoke it for the throw to land.
        /// </summary>
        public readonly List<Action> Held = new();

        public Spy(HeadlessPresentation inner) => _inner = inner;

        public IBattleScreen Screen => _inner.Screen;
        public IUnitStatusPanel UnitStatus => _inner.UnitStatus;
        public IBattleLog BattleLog => _inner.BattleLog;
        public IFloatingTexts FloatingTexts => _inner.FloatingTexts;
        public IMoveAnimation Movement => _inner.Movement;
        public IUnitAnimation CreateAnimation(Unit unit) => _inner.CreateAnimation(unit);
        public IUnitEffects CreateEffects(Unit unit) => _inner.CreateEffects(unit);
        public ISkillVisuals SkillVisuals => this;
        public HeadlessBattleLog Log => _inner.BattleLog;

        /// <summary>
        /// Only noted and not passed on, as there is no callback for a cast to wait for.
        /// </summary>
        public void PlayEffect(PoolObject kind, Vector2 worldPosition) => Effects.Add(kind);
        public void MeleeAttack(Unit attacker, Unit defender, Action onHit) => Note($"Melee {attacker.unitData.unitSaveData.unitName}", () => _inner.SkillVisuals.MeleeAttack(attacker, defender, onHit));
        public void RangeAttack(Unit attacker, Unit defender, Action onHit) => Note($"Range {attacker.unitData.unitSaveData.unitName}", () =>
        {
            if (HoldThrows) Held.Add(onHit);
            else _inner.SkillVisuals.RangeAttack(attacker, defender, onHit);
        });
        public void ShadowDash(Unit attacker, IReadOnlyList<Unit> defenders, Action<Unit> onReach, Action onComplete) =>
            Note("Shadow", () => _inner.SkillVisuals.ShadowDash(attacker, defenders, onReach, onComplete));
        public void PushBack(Unit unit, GridCell from, GridCell to, Action onComplete) =>
            Note($"Push {from.x},{from.y}>{to.x},{to.y}", () => _inner.SkillVisuals.PushBack(unit, from, to, onComplete));
        public void Slash(PoolObject kind, Vector2 worldPosition, bool allyAttacker) => Effects.Add(kind);

        void Note(string call, Action run)
        {
            // Noted before running, so Calls keeps the order of the requests even if a callback
            // asks for another visual.
            Calls.Add(call);
            run();
        }
    }
}
