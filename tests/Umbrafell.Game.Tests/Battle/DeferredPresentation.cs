/*
 * Gives battle tests a view whose callbacks arrive frames later, so rules that wait on an
 * animation really have to wait. Callbacks go through Defer into one pending list; the Pump
 * component that Build adds to the scene calls Tick on its frames, which counts the entries down
 * and runs those that are due. Entries handed over while Hold is set get no countdown and stay
 * until ReleaseAll. Build has to run first, since without the pump nothing counts down, and the
 * status bars reach the same list through the running battle's presentation.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.Game.Tests.Battle;

/// <summary>
/// A presentation whose completions come late, as a drawn one's do: each waits one to four frames, counted from a
/// random source of its own, or, while <see cref="Hold"/> is set, until the case releases it. Its status bars defer
/// too; the log, the panel and the screen's layers are the headless ones.
/// </summary>
public sealed class DeferredPresentation : IBattlePresentationFactory, IBattlePresentation, IUnitAnimation, IUnitEffects,
    IMoveAnimation, IFloatingTexts, ISkillVisuals
{
    readonly Random _random;
    /// <summary>
    /// Kept in the order of handing over; a frame count of int.MaxValue marks an entry that only
    /// ReleaseAll can run.
    /// </summary>
    readonly List<(int frames, Action run)> _pending = new();
    HeadlessPresentation _headless = new();

    /// <summary>
    /// A fixed seed makes the delays repeatable for the same sequence of calls.
    /// </summary>
    public DeferredPresentation(int seed = 1) => _random = new Random(seed);

    /// <summary>
    /// Read only at the moment a completion is handed over: clearing it later does not free entries
    /// already held, which still need ReleaseAll.
    /// </summary>
    public bool Hold;

    /// <summary>Completions handed to this presentation, and how many of them have run.</summary>
    public int Given { get; private set; }
    public int Completed { get; private set; }
    public int Waiting => _pending.Count;

    public HeadlessBattleLog BattleLog => _headless.BattleLog;

    /// <summary>
    /// Replaces the headless health bar pool, so that bars taken from it report back through Defer
    /// too.
    /// </summary>
    public IEnumerable<ObjectPooler.Pool> Pools() =>
        new HeadlessPresentationFactory().Pools().Where(p => p.poolTag != PoolObject.HealthBar)
            .Append(new ObjectPooler.Pool(PoolObject.HealthBar, BattlePools.Pooled<DeferredStatusBar>(PoolObject.HealthBar), BattlePools.UnitCount));

    public IBattlePresentation Build(Node sceneRoot)
    {
        _headless = (HeadlessPresentation)new HeadlessPresentationFactory().Build(sceneRoot);
        new Node("Late completions", sceneRoot).Add<Pump>(p => p.Owner = this);
        return this;
    }

    /// <summary>
    /// A null callback is dropped and counts nowhere. Otherwise the wait is 1 to 4 ticks, as the
    /// upper bound of Next is exclusive, and Completed rises just before the callback runs.
    /// </summary>
    void Defer(Action? onComplete)
    {
        if (onComplete == null) return;
        Given++;
        _pending.Add((Hold ? int.MaxValue : _random.Next(1, 5), () =>
        {
            Completed++;
            onComplete();
        }));
    }

    void Tick()
    {
        var due = new List<Action>();
        for (int i = 0; i < _pending.Count; i++)
        {
            var (frames, run) = _pending[i];
            if (frames == int.MaxValue) continue;
            if (frames > 1) _pending[i] = (frames - 1, run);
            else due.Add(run);
        }
        // Due entries leave the list before the first one runs, because a callback may hand over
        // another completion, which then waits for a later tick. Each Defer call makes its own
        // closure, so Contains matches no other entry.
        _pending.RemoveAll(p => due.Contains(p.run));
        foreach (var run in due) run();
    }

    /// <summary>Runs every completion waiting now, in the order they were handed over.</summary>
    public void ReleaseAll()
    {
        var due = _pending.Select(p => p.run).ToList();
        // Cleared before running, so completions handed over by these callbacks stay waiting. A
        // chain such as ShadowDash therefore advances one link per call while Hold is set.
        _pending.Clear();
        foreach (var run in due) run();
    }

    IBattleScreen IBattlePresentation.Screen => _headless.Screen;
    IUnitStatusPanel IBattlePresentation.UnitStatus => _headless.UnitStatus;
    IBattleLog IBattlePresentation.BattleLog => _headless.BattleLog;
    IFloatingTexts IBattlePresentation.FloatingTexts => this;
    IMoveAnimation IBattlePresentation.Movement => this;
    public IUnitAnimation CreateAnimation(Unit unit) => this;
    public IUnitEffects CreateEffects(Unit unit) => this;

    public void AttackAnimation(Unit attacker, Unit defender, bool evasion, Action onComplete) => Defer(onComplete);
    public void EvasionRange(GridCell dodgeCell, Action onComplete) => Defer(onComplete);

    // The figure lands when the glide reports back.
    public void MoveTo(Unit unit, GridCell from, GridCell to, Action onComplete) => Defer(() =>
    {
        unit.Node.Placement.Position = TileManager.Instance!.GetTileWorldPosition(to);
        onComplete();
    });

    ISkillVisuals IBattlePresentation.SkillVisuals => this;

    public void PlayEffect(PoolObject kind, Vector2 worldPosition) { }
    public void MeleeAttack(Unit attacker, Unit defender, Action onHit) => Defer(onHit);
    public void RangeAttack(Unit attacker, Unit defender, Action onHit) => Defer(onHit);
    public void Slash(PoolObject kind, Vector2 worldPosition, bool allyAttacker) { }

    // Each target is reached a little after the last, and the dash ends after the last one.
    public void ShadowDash(Unit attacker, IReadOnlyList<Unit> defenders, Action<Unit> onReach, Action onComplete)
    {
        // Life is checked on arrival, not when the dash starts, and a skipped target still costs a
        // wait. Two defenders take three completions: Next(0), Next(1), then Next(2), which finds
        // the list at its end and calls onComplete.
        void Next(int i)
        {
            if (i >= defenders.Count)
            {
                onComplete();
                return;
            }
            if (attacker.IsAlive() && defenders[i].IsAlive()) onReach(defenders[i]);
            Defer(() => Next(i + 1));
        }
        Defer(() => Next(0));
    }

    public void PushBack(Unit unit, GridCell from, GridCell to, Action onComplete) => Defer(() =>
    {
        // A unit that died during the push keeps its old placement, but the completion still runs
        // so that whoever waits on it can go on.
        if (unit.IsAlive()) unit.Node.Placement.Position = TileManager.Instance!.GetTileWorldPosition(to);
        onComplete();
    });

    public void ShowDamage(Unit target, float damage, bool isCritical, bool isAffinityBonus, Action onComplete) => Defer(onComplete);
    public void ShowDotDamage(Vector2 worldPosition, float amount, Rgba color, Action onComplete) => Defer(onComplete);
    public void ShowSkillName(Unit unit, string skillName, SkillStyle style, Action? onComplete) => Defer(onComplete);

    sealed class Pump : NodeComponent
    {
        public DeferredPresentation Owner = null!;
        protected override void OnFrame() => Owner.Tick();
    }

    /// <summary>A status bar whose health animation reports back late.</summary>
    public sealed class DeferredStatusBar : NodeComponent, IStatusBar
    {
        public IGaugeBar SpeedBar { get; } = new HeadlessGaugeBar();
        public Node BuffIconRow { get; private set; } = null!;
        public bool IsShown => !IsDestroyed && Node.ActiveInHierarchy;

        protected override void OnCreated() => BuffIconRow = new Node("BuffIcons", Node);

        public void SetTarget(Unit unit) { }
        public void SetOffset(Unit unit) { }
        public void ResetBarSize() { }
        public void SetHealthColor(Rgba color) { }
        public void SetAttributeIcon(AttackStyle style) { }

        /// <summary>
        /// The pool creates the bars without an owner, so the list is found through the running
        /// battle; the cast fails if that battle uses another presentation.
        /// </summary>
        public void AnimateHealthBars(float fill, bool shake, Action? onComplete) =>
            ((DeferredPresentation)GameManager.Instance!.Presentation!).Defer(onComplete);

        public void Hide()
        {
            if (!IsDestroyed) Node.SetActive(false);
        }
    }
}
