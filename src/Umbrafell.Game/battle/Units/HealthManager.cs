using System.Collections;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Battle;

/// <summary>
/// Every change of a unit's health: number, bar, floating number, death check, completion. Each step is
/// guarded by the watchdog so that a caller is told exactly once and never later than two seconds.
/// </summary>
public sealed class HealthManager
{
    public const float DoneAllTime = 2.0f;
    public const float DoneHPbarTime = 0.6f;
    public const float DoneTextTime = 0.6f;

    readonly Unit _unit;
    int _dotDmgSerial;
    static int _skillDmgSerial;
    int _dmgSerial;
    int _healSerial;
    int _lifeStealSerial;

    public HealthManager(Unit unit) => _unit = unit;

    UnitStats Stats => _unit.unitData.stats;

    static IBattleLog? BattleLog => GameManager.Instance?.Presentation?.BattleLog;

    bool IsTargetable => _unit.IsAlive() && _unit.Node.ActiveInHierarchy && Stats.health > 0f;

    public void SetHealthBar(IStatusBar healthBar)
    {
        _unit.statusBarFollow = healthBar;
        healthBar.ResetBarSize();
        _unit.Status.SetHealthBarColor();
        _unit.Status.SetAttributeColor();
        UpdateHealthProgressBar(null, false);
    }

    public void InitializeHealth(Action? onComplete) => UpdateHealthProgressBar(onComplete, false);

    public void UpdateHealthProgressBar(Action? onComplete, bool shake)
    {
        float max = Stats.MaxHealth();
        float fill = Math.Clamp(max > 0f ? Stats.health / max : 0f, 0f, 1f);
        if (_unit.statusBarFollow != null && _unit.Node.ActiveInHierarchy) _unit.statusBarFollow.AnimateHealthBars(fill, shake, onComplete);
        else onComplete?.Invoke();
    }

    /// <summary>A basic hit of the attacker on this unit.</summary>
    public void ApplyDamage(Unit attacker, Unit defender, Action? onComplete)
    {
        int id = ++_dmgSerial;
        var all = CallbackWatchdog.Guard("ApplyDamage.All", id, DoneAllTime, onComplete);
        try
        {
            BattleSound.PlaySfx("Damage");
            if (!IsTargetable)
            {
                all();
                return;
            }
            attacker.isLastTurnAttackSuccess = true;
            GameManager.Instance?.umbrafellManager?.ToggleParticles(attacker.Tag == BattleUtil.Ally);
            AggroManager.UpdateAggro(attacker, defender);
            defender.Skill.RemoveSleepEffect();
            var result = Calculate.Damage(attacker, defender);
            float total = DamagePipeline.CalculateTotal(result.FinalDamage, attacker, defender);
            float final = Calculate.CalculateFinalDamage(attacker, defender, total);
            defender.unitData.lastDamageTaken = final;
            BattleLog?.DamageLog(attacker, defender, final);
            GameManager.Instance?.Presentation?.SkillVisuals?.HitBlood(attacker, defender);
            var steps = HitSteps.Take(HitSteps.Shown.Basic, attacker, defender, final, all);
            steps.critical = result.IsCritical;
            steps.affinityBonus = result.IsAffinityBonus;
            UpdateHealthProgressBar(steps.Guard("ApplyDamage.Text", "ApplyDamage.HPBar", id), true);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "[HealthManager] ApplyDamage");
            all();
        }
    }

    /// <summary>A skill hit of a raw amount: defence applies, no critical, no aggro, no log line of its own.</summary>
    public void ApplySkillDamage(float damage, Unit attacker, Unit defender, Action? onComplete)
    {
        int id = ++_skillDmgSerial;
        var all = CallbackWatchdog.Guard("ApplySkillDamage.All", id, DoneAllTime, onComplete);
        try
        {
            if (!IsTargetable)
            {
                all();
                return;
            }
            float d = Calculate.CalculateSkillDamageWithDefense(attacker, defender, damage);
            float final = Calculate.CalculateFinalDamage(attacker, defender, d);
            var steps = HitSteps.Take(HitSteps.Shown.AtCell, attacker, defender, final, all);
            steps.color = Rgba.White;
            UpdateHealthProgressBar(steps.Guard("ApplySkillDamage.Text", "ApplySkillDamage.HPBar", id), true);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "[HealthManager] ApplySkillDamage");
            all();
        }
    }

    /// <summary>Damage over time; the routine ends when the sequence is done (two seconds at most).</summary>
    public IEnumerator ApplyDotDamage(float damage, Unit attacker, Unit defender, Rgba color)
    {
        var finished = Completion.Take();
        int id = ++_dotDmgSerial;
        var all = CallbackWatchdog.Guard("ApplyDotDamage.All", id, DoneAllTime, finished.Done);
        try
        {
            BattleSound.PlaySfx("Dot Damage");
            if (!IsTargetable)
            {
                all();
                finished.Release();
                yield break;
            }
            AggroManager.UpdateAggro(attacker, defender);
            float final = Calculate.CalculateFinalDamage(attacker, defender, damage);
            BattleLog?.DotDamageLog(defender, final);
            var steps = HitSteps.Take(HitSteps.Shown.AtCell, null, defender, final, all);
            steps.color = color;
            UpdateHealthProgressBar(steps.Guard("ApplyDotDamage.Text", "ApplyDotDamage.HPBar", id), true);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "[HealthManager] ApplyDotDamage");
            all();
        }
        if (!finished.HasCompleted) yield return Wait.Until(finished.IsDone);
        finished.Release();
    }

    public void Heal(float amount, Action? onComplete) =>
        Restore(amount, "Heal", ++_healSerial, reduceAggroAndLight: true, onComplete);

    public void LifeSteal(float amount, Action? onComplete) =>
        Restore(amount, "LifeSteal", ++_lifeStealSerial, reduceAggroAndLight: false, onComplete);

    // A heal and a life steal differ only in the aggro they lower, the turn colour they light and their effect.
    void Restore(float amount, string kind, int id, bool reduceAggroAndLight, Action? onComplete)
    {
        var steps = RestoreSteps.Take(_unit, amount, reduceAggroAndLight, onComplete);
        var all = CallbackWatchdog.Guard(StepTag(kind, "All"), id, DoneAllTime, steps.Finish);
        try
        {
            BattleSound.PlaySfx("Heal");
            if (!IsTargetable)
            {
                all();
                return;
            }
            if (reduceAggroAndLight) AggroManager.ReduceAggroOnHeal(_unit, amount);
            BattleLog?.HealLog(_unit, amount);
            Stats.health = MathF.Min(Stats.MaxHealth(), Stats.health + amount);
            if (reduceAggroAndLight) _unit.Status.ChangeTurnColor(true);
            // Only the floating number's own guard calls the text step.
            var textStep = CallbackWatchdog.GuardForOneCall(StepTag(kind, "Text"), id, DoneTextTime, all);
            UpdateHealthProgressBar(steps.GuardText(StepTag(kind, "HPBar"), id, textStep), false);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"[HealthManager] {kind}");
            all();
        }
    }

    /// <summary>
    /// A heal's two guarded steps (the green number after the bar, and the end), kept in one reused object with its
    /// delegates made once, as <see cref="HitSteps"/> are. It goes back to the shelf once every step it armed has run.
    /// </summary>
    sealed class RestoreSteps
    {
        static readonly Stack<RestoreSteps> Shelf = new();

        public readonly Action Finish;
        readonly Action _showText;
        Unit _unit = null!;
        float _amount;
        bool _reduceAggroAndLight;
        Action? _onComplete, _textStep;
        int _stepsArmed, _stepsRun;

        RestoreSteps()
        {
            Finish = RunFinish;
            _showText = ShowText;
        }

        public static RestoreSteps Take(Unit unit, float amount, bool reduceAggroAndLight, Action? onComplete)
        {
            var steps = Shelf.Count > 0 ? Shelf.Pop() : new RestoreSteps();
            steps._unit = unit;
            steps._amount = amount;
            steps._reduceAggroAndLight = reduceAggroAndLight;
            steps._onComplete = onComplete;
            steps._textStep = null;
            steps._stepsArmed = 1; // the end, guarded by the caller
            steps._stepsRun = 0;
            return steps;
        }

        /// <summary>Guards the number's step, which hands on to <paramref name="textStep"/>, for the bar to call.</summary>
        public Action GuardText(string barTag, int id, Action textStep)
        {
            _textStep = textStep;
            _stepsArmed = 2;
            return CallbackWatchdog.Guard(barTag, id, DoneHPbarTime, _showText);
        }

        void StepDone()
        {
            if (++_stepsRun < _stepsArmed) return;
            _unit = null!;
            _onComplete = _textStep = null;
            Shelf.Push(this);
        }

        void ShowText()
        {
            var (unit, amount, textStep) = (_unit, _amount, _textStep);
            StepDone();
            BattleUtil.DotDamageText(BattleUtil.ShownAmount(amount), unit.Node.Placement.Position, new Rgba(0, 1, 0, 1), textStep);
        }

        void RunFinish()
        {
            var (unit, lit, onComplete) = (_unit, _reduceAggroAndLight, _onComplete);
            StepDone();
            if (lit && unit.IsAlive()) unit.Status.ChangeTurnColor(false);
            onComplete?.Invoke();
        }
    }

    // The watchdog tags of a heal's and a life steal's steps, spelled out so that a step names itself without a new string.
    static string StepTag(string kind, string step) => (kind, step) switch
    {
        ("Heal", "All") => "Heal.All",
        ("Heal", "Text") => "Heal.Text",
        ("Heal", "HPBar") => "Heal.HPBar",
        ("LifeSteal", "All") => "LifeSteal.All",
        ("LifeSteal", "Text") => "LifeSteal.Text",
        ("LifeSteal", "HPBar") => "LifeSteal.HPBar",
        _ => kind + "." + step,
    };

    /// <summary>
    /// The two guarded steps after a hit's bar (the floating number, then the death check), kept in one reused object
    /// with its delegates made once. Each step runs at most once through its own guard, so the object goes back to
    /// the shelf after both have run, having read what it needs; a hit whose steps never run just leaves it behind.
    /// </summary>
    sealed class HitSteps
    {
        public enum Shown { Basic, AtCell }

        static readonly Stack<HitSteps> Shelf = new();

        readonly Action _showText, _checkDeath;
        Shown _shown;
        Unit? _attacker; // a damage over time checks the death without an attacker
        Unit _defender = null!;
        float _final;
        Action _all = null!;
        Action? _deathStep;
        int _stepsRun;
        public bool critical, affinityBonus;
        public Rgba color;

        HitSteps()
        {
            _showText = ShowText;
            _checkDeath = CheckDeath;
        }

        public static HitSteps Take(Shown shown, Unit? attacker, Unit defender, float final, Action all)
        {
            var steps = Shelf.Count > 0 ? Shelf.Pop() : new HitSteps();
            steps._shown = shown;
            steps._attacker = attacker;
            steps._defender = defender;
            steps._final = final;
            steps._all = all;
            steps._stepsRun = 0;
            steps.critical = steps.affinityBonus = false;
            return steps;
        }

        /// <summary>Guards both steps and returns the first, for the bar to call.</summary>
        public Action Guard(string textTag, string barTag, int id)
        {
            // Only the floating text's own guard calls the death step.
            _deathStep = CallbackWatchdog.GuardForOneCall(textTag, id, DoneTextTime, _checkDeath);
            return CallbackWatchdog.Guard(barTag, id, DoneHPbarTime, _showText);
        }

        void StepDone()
        {
            if (++_stepsRun < 2) return;
            _attacker = null;
            _defender = null!;
            _all = null!;
            _deathStep = null;
            Shelf.Push(this);
        }

        void ShowText()
        {
            var (shown, defender, amount, deathStep, critical, affinity, color) = (_shown, _defender, BattleUtil.ShownAmount(_final), _deathStep, this.critical, affinityBonus, this.color);
            StepDone();
            if (shown == Shown.Basic) BattleUtil.DamageText(amount, defender, critical, affinity, deathStep);
            else BattleUtil.DotDamageText(amount, defender.Node.Placement.Position, color, deathStep);
        }

        void CheckDeath()
        {
            var (attacker, defender, all) = (_attacker, _defender, _all);
            StepDone();
            if (attacker != null) DeathCheck(attacker, defender, all);
            else DeathCheck(defender, all);
        }
    }

    public bool DeathCheck() => Stats.health <= 0f;

    public static void DeathCheck(Unit attacker, Unit defender, Action? onComplete)
    {
        if (defender.Health.DeathCheck())
        {
            attacker.unitData.statusEffects.targetDeath = true;
            attacker.unitData.targetDeathPosition = defender.Pos;
            Die(defender, onComplete);
            return;
        }
        attacker.unitData.statusEffects.targetDeath = false;
        attacker.unitData.targetDeathPosition = new GridCell(0, 0);
        onComplete?.Invoke();
    }

    public static void DeathCheck(Unit defender, Action? onComplete)
    {
        if (defender.Health.DeathCheck()) Die(defender, onComplete);
        else onComplete?.Invoke();
    }

    /// <summary>The death turn, then the unit leaves the field; the caller is told once, whatever fails on the way.</summary>
    public static void Die(Unit defender, Action? onComplete)
    {
        bool finished = false;
        void FinishOnce()
        {
            if (finished) return;
            finished = true;
            // Each finishing step stands on its own.
            try { BattleSound.PlaySfx("Die"); } catch { }
            try { UnitManager.RemoveUnit(defender); } catch { }
            try { defender.Node.SetActive(false); } catch { }
            try
            {
                defender.statusBarFollow?.AnimateHealthBars(0f, false, null);
                defender.statusBarFollow?.Hide();
            }
            catch { }
            try { onComplete?.Invoke(); }
            catch (Exception ex) { Log.Exception(ex, "[HealthManager] Die callback"); }
        }

        var deaths = DeathStateManager.Instance;
        if (deaths == null || !defender.IsAlive() || !defender.IsActiveAndEnabled)
        {
            FinishOnce();
            return;
        }
        try
        {
            deaths.RequestDeath(defender, CallbackWatchdog.Guard("DeathState", DoneAllTime, FinishOnce));
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "[HealthManager] Die");
            FinishOnce();
        }
    }

    public void CalculateLostHealth() => _unit.unitData.lostHealth = Stats.MaxHealth() - Stats.health;
}
