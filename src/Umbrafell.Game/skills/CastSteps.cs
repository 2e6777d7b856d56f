using System.Collections;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.SkillEffects;

/// <summary>
/// Steps the enemy-directed, attacking and summoning effects share: the checks before a debuff holds, the skill
/// name and waits, and the skill visuals, each of which reports back exactly once (at once without a presentation).
/// </summary>
public static class CastSteps
{
    /// <summary>Deadlines of the strikes a skill drives itself, in seconds of real time.</summary>
    public const float StrikeTimeout = 2.5f;

    static int _serial;

    static ISkillVisuals? Visuals => GameManager.Instance?.Presentation?.SkillVisuals;

    /// <summary>Present, active, enabled and alive.</summary>
    public static bool Counts(Unit? unit) => UnitManager.IsAlive(unit);

    public static Vector2 WorldOf(Unit unit) => unit.Node.Placement.Position;

    /// <summary>Outcome of the checks before an enemy-directed effect.</summary>
    public sealed class Gate
    {
        public bool Passed;
    }

    /// <summary>
    /// Immunity (charge reset, no text) and the skill roll (log line, charge reset, "Skill Blocked" waited for). The
    /// gate passes only when both let the effect through.
    /// </summary>
    public static IEnumerator EnemyChecks(Unit caster, Unit target, SkillSaveData record, string skillName, Gate gate)
    {
        gate.Passed = false;
        if (ExecuteActiveSkill.ImmunityCheck(target))
        {
            record.ResetCurrentActivationCount();
            yield break;
        }
        if (ExecuteActiveSkill.SkillBlockCheck(caster, target))
        {
            record.ResetCurrentActivationCount();
            yield return Blocked(target, skillName);
            yield break;
        }
        gate.Passed = true;
    }

    /// <summary>The resisted-skill log line and "Skill Blocked" over the target, waited for.</summary>
    public static IEnumerator Blocked(Unit target, string skillName)
    {
        GameManager.Instance?.Presentation?.BattleLog.SkillBlockLog(target, skillName);
        var shown = Completion.Take();
        target.Status.DisplayBuffNameAboveHead("Skill Blocked", shown.Done);
        if (!shown.HasCompleted) yield return Wait.Until(shown.IsDone);
        shown.Release();
    }

    /// <summary>The skill's name over the unit, waited for.</summary>
    public static IEnumerator ShowName(Unit unit, SkillBaseStatAndAssetData? record)
    {
        var shown = Completion.Take();
        unit.Status.DisplayBuffNameAboveHead(record, shown.Done);
        if (!shown.HasCompleted) yield return Wait.Until(shown.IsDone);
        shown.Release();
    }

    /// <summary>Waits until <paramref name="done"/> holds or the real-time deadline has passed; true when done.</summary>
    public static IEnumerator WaitOrDeadline(Func<bool> done, float realSeconds)
    {
        float deadline = BattleTime.RealTime + realSeconds;
        while (!done() && BattleTime.RealTime < deadline) yield return Wait.NextFrame;
    }

    /// <summary>A random game-time wait between the bounds (both included), from the battle's seeded source.</summary>
    public static Wait RandomWait(float min, float max) => Wait.GameSeconds(Rng.Shared.Range(min, max));

    public static void Light(Unit? unit, bool on)
    {
        if (unit.IsAlive() && unit.Node.ActiveInHierarchy) unit.Status.ChangeTurnColor(on);
    }

    // ---------------------------------------------------------------- visuals

    public static void Effect(PoolObject kind, Vector2 worldPosition)
    {
        try { Visuals?.PlayEffect(kind, worldPosition); }
        catch (Exception ex) { Log.Exception(ex, "[SkillVisuals] PlayEffect"); }
    }

    public static void EffectAt(PoolObject kind, Unit? unit)
    {
        if (unit.IsAlive()) Effect(kind, WorldOf(unit));
    }

    public static void Slash(PoolObject kind, Vector2 worldPosition, Unit attacker)
    {
        try { Visuals?.Slash(kind, worldPosition, attacker.Tag == BattleUtil.Ally); }
        catch (Exception ex) { Log.Exception(ex, "[SkillVisuals] Slash"); }
    }

    /// <summary>The attacker's own basic-attack animation at the defender, reported once.</summary>
    public static void BasicAttack(Unit attacker, Unit defender, Action onHit)
    {
        var done = CallbackWatchdog.Guard("SkillBasicAttack", ++_serial, StrikeTimeout, onHit);
        try { attacker.Animation.AttackAnimation(attacker, defender, false, done); }
        catch (Exception ex)
        {
            Log.Exception(ex, "[SkillVisuals] BasicAttack");
            done();
        }
    }

    public static void MeleeAttack(Unit attacker, Unit defender, Action onHit) =>
        Strike("SkillMelee", onHit, (v, done) => v.MeleeAttack(attacker, defender, done));

    /// <param name="timeout">When the landing is reported at the latest, in seconds of real time.</param>
    public static void RangeAttack(Unit attacker, Unit defender, Action onHit, float timeout = StrikeTimeout) =>
        Strike("SkillRange", onHit, (v, done) => v.RangeAttack(attacker, defender, done), timeout);

    public static void PushBack(Unit unit, GridCell from, GridCell to, Action onComplete)
    {
        // Without a glide to show, the figure still has to stand on its new cell.
        if (Visuals == null && TileManager.Instance is { } tiles) unit.Node.Placement.Position = tiles.GetTileWorldPosition(to);
        Strike("SkillPush", onComplete, (v, done) => v.PushBack(unit, from, to, done));
    }

    public static void ShadowDash(Unit attacker, IReadOnlyList<Unit> defenders, Action<Unit> onReach, Action onComplete) =>
        Strike("SkillShadow", onComplete, (v, done) => v.ShadowDash(attacker, defenders, onReach, done), 6f);

    static void Strike(string tag, Action onComplete, Action<ISkillVisuals, Action> play, float timeout = StrikeTimeout)
    {
        var done = CallbackWatchdog.Guard(tag, ++_serial, timeout, onComplete);
        var visuals = Visuals;
        if (visuals == null)
        {
            done();
            return;
        }
        try { play(visuals, done); }
        catch (Exception ex)
        {
            Log.Exception(ex, $"[SkillVisuals] {tag}");
            done();
        }
    }
}
