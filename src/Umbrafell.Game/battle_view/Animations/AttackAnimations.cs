using System.Numerics;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Tweening;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.BattleView;

/// <summary>
/// One run of an attack animation: the attacker raised one sorting step, scales reset, the target point taken once,
/// and a finish that runs once (clean-up, then the guarded completion) whichever path ends the run.
/// </summary>
sealed class AttackRun
{
    public readonly Unit Attacker, Defender;
    public readonly Vector2 TargetPos;
    readonly Action _doneAll;
    readonly List<Tween> _tweens = new();
    bool _finished;

    AttackRun(Unit attacker, Unit defender, Action doneAll)
    {
        Attacker = attacker;
        Defender = defender;
        _doneAll = doneAll;
        TargetPos = defender.Status.IsEvasion ? defender.beforeEvasionPos : defender.Node.Placement.Position;
    }

    public static bool IsValid(Unit? unit) => unit.IsAlive() && unit!.Node.ActiveInHierarchy;

    /// <summary>The common opening: null (and the completion already run) when either unit is gone.</summary>
    public static AttackRun? Begin(Unit attacker, Unit defender, string tag, float timeout, Action onComplete)
    {
        if (!IsValid(attacker) || !IsValid(defender)) { onComplete(); return null; }
        if (CalculateAffinity.HasAffinityAdvantage(attacker, defender)) GlobalUnitFlash2D.Instance?.Pulse();
        attacker.visualTransform.Placement.LocalScale = Vector2.One;
        defender.visualTransform.Placement.LocalScale = Vector2.One;
        Tweens.Kill(attacker.visualTransform, complete: true);
        return new AttackRun(attacker, defender, CallbackWatchdog.Guard(tag, timeout, onComplete));
    }

    /// <summary>
    /// Moves a unit's figure within the unit, untargeted (killing the figure's tweens leaves it running), through
    /// static accessors: an attack's steps make no closures.
    /// </summary>
    public static ValueTween<Vector2> MoveFigure(Node figure, Vector2 to, float seconds) =>
        Tweens.To(figure, static f => ((Node)f).Placement.LocalPosition, static (f, p) => ((Node)f).Placement.LocalPosition = p, to, seconds, Lerps.Vec2);

    public T Track<T>(T tween) where T : Tween
    {
        _tweens.Add(tween);
        return tween;
    }

    public void FinishOnce()
    {
        if (_finished) return;
        _finished = true;
        foreach (var t in _tweens) if (t.IsActive) t.Kill();
        if (Attacker.IsAlive()) Attacker.visualTransform.Placement.LocalScale = Vector2.One;
        try
        {
            _doneAll();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "[AttackAnimation] completion");
        }
    }

    /// <summary>A sequence tied to the attacker's figure: any stop ends the run.</summary>
    public TweenSequence Sequence()
    {
        var seq = Track(Tweens.Sequence());
        seq.SetLink(Attacker.visualTransform, LinkBehaviour.KillOnDeactivate);
        seq.OnEnd = FinishOnce;
        return seq;
    }
}

/// <summary>The one-cell glide of a unit.</summary>
public static class AttackOrMoveAnimation
{
    /// <summary>Seconds of glide per world unit.</summary>
    public const float Speed = 0.15f;

    /// <summary>
    /// The unit already stands on <paramref name="to"/> in the registry: its figure turns and glides there. A missing
    /// unit reports back at once, so nothing waits for ever.
    /// </summary>
    public static void MoveTo(Unit unit, GridCell from, GridCell to, Action onComplete)
    {
        if (!unit.IsAlive()) { onComplete(); return; }
        BattleSound.PlaySfx("Step");
        var end = TileManager.Instance?.GetTileWorldPosition(to) ?? unit.Node.Placement.Position;
        var start = unit.Node.Placement.Position;
        Tweens.Kill(unit.Node);
        BattleUtil.FaceTowardsPosition(unit.unitSpriteRenderer, from, to);
        float duration = Vector2.Distance(end, start) * Speed;
        if (duration <= 0f) { unit.Node.Placement.Position = end; onComplete(); return; }
        var tween = unit.Node.TweenPosition(end, duration).SetEase(Ease.OutCirc).SetLink(unit.Node, LinkBehaviour.KillOnDeactivate);
        tween.Target = unit.Node;
        bool called = false;
        tween.OnEnd = () =>
        {
            if (called) return;
            called = true;
            if (unit.IsAlive()) unit.Node.Placement.Position = end;
            onComplete();
        };
    }
}

/// <summary>
/// The melee lunge: the attacker grows, dashes onto the defender, shrinks, and the same backwards (0.3 s), then the
/// hit bursts on the defender. A dodging defender hops to its dodge cell meanwhile, and the lunge meets its old cell.
/// </summary>
public static class MeleeAttackAnimation
{
    public const float LungeStep = 0.05f, LungeGrowth = 0.5f, HopSeconds = 0.1f;
    public const float AttackTimeout = 2.5f, EvasionTimeout = 3f;
    static int _serial;

    public static void Attack(Unit attacker, Unit defender, Action onComplete)
    {
        BattleSound.PlaySfx("MeleeAttack");
        bool evaded = defender.IsAlive() && defender.Status.IsEvasion;
        int serial = ++_serial;
        var run = evaded
            ? AttackRun.Begin(attacker, defender, Tag("Melee.Evasion.All#{0}", serial), EvasionTimeout, onComplete)
            : AttackRun.Begin(attacker, defender, Tag("Melee.Attack.All#{0}", serial), AttackTimeout, onComplete);
        if (run == null) return;
        if (evaded) EvasionMelee(run);
        else AttackMelee(run);
    }

    static string Tag(string format, int serial) => string.Format(System.Globalization.CultureInfo.InvariantCulture, format, serial);

    static void AttackMelee(AttackRun run)
    {
        var attacker = run.Attacker;
        var defender = run.Defender;
        var hitTargetPos = defender.Node.Placement.Position;
        var seq = Lunge(run, hitTargetPos, out var home);
        seq.OnEnd = () =>
        {
            var at = AttackRun.IsValid(defender) ? defender.Node.Placement.Position : hitTargetPos;
            EffectSpawner.Burst(PoolObject.ExplosionHit, at + new Vector2(0f, 0.3f + UnitFigure.SeatY));
            Settle(run, home);
        };
    }

    /// <summary>The defender steps aside while the attacker lunges into the cell it left; the rules move it there after.</summary>
    static void EvasionMelee(AttackRun run)
    {
        var defender = run.Defender;
        var oldPos = run.TargetPos;
        var hopPos = TileManager.Instance is { } tiles && defender.evasionGridPos != defender.Pos
            ? tiles.GetTileWorldPosition(defender.evasionGridPos)
            : defender.Node.Placement.Position;
        EffectSpawner.Burst(PoolObject.EvasionEffect, defender.Node.Placement.Position + new Vector2(0f, 0.3f + UnitFigure.SeatY));
        DrawnFloatingTexts.ShowEvasionAt(hopPos, () => { });
        var seq = Lunge(run, oldPos, out var home);
        Tweens.Kill(defender.Node);
        seq.Insert(0f, run.Track(defender.Node.TweenPosition(hopPos, HopSeconds).SetEase(Ease.InOutBounce)));
        seq.OnEnd = () => Settle(run, home);
    }

    /// <summary>Grow, dash onto <paramref name="target"/>, shrink, then the same backwards: six steps of 0.05 s.</summary>
    static TweenSequence Lunge(AttackRun run, Vector2 target, out Vector2 home)
    {
        var figure = run.Attacker.visualTransform;
        home = figure.Placement.LocalPosition;
        var back = home;
        var onto = home + (target - run.Attacker.Node.Placement.Position);
        var baseScale = figure.Placement.LocalScale;
        var grown = baseScale + new Vector2(LungeGrowth);
        Tween Move(Vector2 to) => run.Track(AttackRun.MoveFigure(figure, to, LungeStep).SetEase(Ease.InOutBounce));
        Tween Scale(Vector2 to) => run.Track(figure.TweenScale(to, LungeStep));
        var seq = run.Sequence();
        seq.Append(Scale(grown)).Append(Move(onto)).Append(Scale(baseScale));
        seq.Append(Scale(grown)).Append(Move(back)).Append(Scale(baseScale));
        return seq;
    }

    static void Settle(AttackRun run, Vector2 home)
    {
        var figure = run.Attacker.visualTransform;
        if (!figure.IsDestroyed) figure.Placement.LocalPosition = home;
        run.FinishOnce();
    }
}

/// <summary>
/// The thrown weapon of a ranged unit: the figure squashes twice, then throws; a safety timer ends a run whose throw
/// never arrives. Overlapping runs of one attacker share the scale it had before the first of them.
/// </summary>
public static class RangeAttackAnimation
{
    public const float SquashStep = 0.05f, SquashGrowth = 0.4f, SafetySeconds = 3.5f;

    sealed class ScaleGuardState
    {
        public Vector2 baseScale;
        public int activeCount;
    }

    static readonly Dictionary<long, ScaleGuardState> _scaleGuards = new();
    static int _serial;

    public static Vector2 AcquireBaseScale(long attackerId, Node figure)
    {
        if (!_scaleGuards.TryGetValue(attackerId, out var guard))
            _scaleGuards[attackerId] = guard = new ScaleGuardState { baseScale = figure.Placement.LocalScale };
        if (guard.activeCount <= 0) guard.baseScale = figure.Placement.LocalScale;
        guard.activeCount++;
        return guard.baseScale;
    }

    public static void ReleaseBaseScale(long attackerId, Node? figure)
    {
        if (!_scaleGuards.TryGetValue(attackerId, out var guard)) return;
        int before = guard.activeCount;
        guard.activeCount = Math.Max(0, guard.activeCount - 1);
        if (before >= 2) return;
        if (figure.IsAlive()) figure.Placement.LocalScale = guard.baseScale;
        _scaleGuards.Remove(attackerId);
    }

    /// <summary>How many of an attacker's ranged runs are under way.</summary>
    public static int RunsOf(Unit attacker) => _scaleGuards.TryGetValue(attacker.Node.Id, out var g) ? g.activeCount : 0;

    /// <summary>How high a throw arcs: half a unit per cell of distance, never below half a unit.</summary>
    public static float ArcHeight(Unit attacker, Unit defender) =>
        MathF.Max(1f, BattleUtil.CalculateTileDistance(attacker.unitData.pos, defender.unitData.pos)) * 0.5f;

    public static void Attack(Unit attacker, Unit defender, Action onComplete)
    {
        BattleSound.PlaySfx("RangeAttack");
        var run = AttackRun.Begin(attacker, defender, $"Range.Attack#{++_serial}", SafetySeconds + 0.5f, onComplete);
        if (run == null) return;
        float height = ArcHeight(attacker, defender);
        long id = attacker.Node.Id;
        var figure = attacker.visualTransform;
        var baseScale = AcquireBaseScale(id, figure);
        Tween? squash = null, safety = null;
        bool finished = false;
        void Finish()
        {
            if (finished) return;
            finished = true;
            if (squash is { IsActive: true }) squash.Kill();
            if (safety is { IsActive: true }) safety.Kill();
            ReleaseBaseScale(id, figure);
            run.FinishOnce();
        }
        void Explode()
        {
            EffectSpawner.Burst(PoolObject.ExplosionHit, run.TargetPos + new Vector2(0f, 0.3f + UnitFigure.SeatY));
            BattleSound.PlaySfx("Damage");
            Finish();
        }
        safety = Tweens.Delay(SafetySeconds, Finish).SetLink(figure);
        figure.Placement.LocalScale = baseScale;
        squash = figure.TweenScale(baseScale + new Vector2(SquashGrowth), SquashStep).SetEase(Ease.OutQuad).SetLoops(4, LoopMode.YoYo)
            .SetAutoKill(false).SetLink(figure, LinkBehaviour.KillOnDestroy);
        squash.OnEnd = Finish;
        squash.OnComplete = () =>
        {
            if (!AttackRun.IsValid(attacker)) { Finish(); return; }
            figure.Placement.LocalScale = baseScale;
            var weapon = Projectile<ThrowWeapon>(PoolObject.ThrowWeapon, attacker);
            if (weapon == null) Explode();
            else weapon.FireToPosition(attacker, run.TargetPos + new Vector2(0f, 0.35f + UnitFigure.SeatY), height, Explode);
        };
    }

    public static T? Projectile<T>(PoolObject kind, Unit attacker) where T : class
    {
        if (ObjectPooler.Instance == null || !ObjectPooler.TryGetAllPools<Node>(kind, out _)) return null;
        var node = ObjectPooler.SpawnFromPool(kind, attacker.Node.Placement.Position);
        if (node.Get<T>() is { } projectile) return projectile;
        node.SetActive(false);
        return null;
    }
}

/// <summary>A thrown bomb, rock or poison flask, bursting where the defender stood.</summary>
public static class RangeBombAttackAnimation
{
    static int _serial;

    public static void Attack(Unit attacker, Unit defender, Action onComplete)
    {
        BattleSound.PlaySfx("RangeAttack");
        var run = AttackRun.Begin(attacker, defender, $"RangeBomb.Attack#{++_serial}", 3f, onComplete);
        if (run == null) return;
        var explosion = ExecuteAttackAnimation.ReturnExplosionParticleType(attacker);
        var target = run.TargetPos + new Vector2(0f, 0.3f + UnitFigure.SeatY);
        float height = RangeAttackAnimation.ArcHeight(attacker, defender);
        var figure = attacker.visualTransform;
        var baseScale = figure.Placement.LocalScale;
        var grown = baseScale + new Vector2(RangeAttackAnimation.SquashGrowth);
        // Grow, shrink, grow, shrink, then the throw; a squash cut short ends the run.
        var squash = run.Sequence();
        for (int i = 0; i < 2; i++)
            squash.Append(run.Track(figure.TweenScale(grown, RangeAttackAnimation.SquashStep)))
                  .Append(run.Track(figure.TweenScale(baseScale, RangeAttackAnimation.SquashStep)));
        bool thrown = false;
        squash.OnComplete = () =>
        {
            thrown = true;
            figure.Placement.LocalScale = baseScale;
            var bomb = RangeAttackAnimation.Projectile<ThrowWeapon>(PoolObject.ThrowWeapon, attacker);
            if (bomb == null) { EffectSpawner.Burst(explosion, target); run.FinishOnce(); return; }
            bomb.FireToPosition(attacker, target, height, () =>
            {
                BattleSound.PlaySfx("Explosion");
                EffectSpawner.Burst(explosion, target);
                run.FinishOnce();
            });
        };
        squash.OnEnd = () => { if (!thrown) run.FinishOnce(); };
    }
}

/// <summary>Magic that falls on the defender from above.</summary>
public static class MagicDropAttackAnimation
{
    static int _serial;
    public const float DropHeight = 3f, DropSeconds = 0.35f;

    public static void Attack(Unit attacker, Unit defender, Action onComplete)
    {
        ExecuteAttackAnimation.PlaySfxDropMagicCast(attacker);
        var run = AttackRun.Begin(attacker, defender, $"MagicDrop.Attack#{++_serial}", 3f, onComplete);
        if (run == null) return;
        var kind = ExecuteAttackAnimation.ReturnMagicParticleType(attacker);
        var target = run.TargetPos + new Vector2(0f, 0.3f + UnitFigure.SeatY);
        var orb = RangeAttackAnimation.Projectile<ThrowMagic>(kind, attacker);
        if (orb == null) { run.FinishOnce(); return; }
        orb.Fire(target + new Vector2(0.4f, DropHeight), target, () =>
        {
            EffectSpawner.Burst(PoolObject.ExplosionHit, target);
            run.FinishOnce();
        });
    }
}

/// <summary>A missile that rises over the caster and strikes down.</summary>
public static class MagicHoverStrikeAnimation
{
    static int _serial;

    public static void Attack(Unit attacker, Unit defender, Action onComplete)
    {
        BattleSound.PlaySfx("MagicCast");
        var run = AttackRun.Begin(attacker, defender, $"MagicHover.Attack#{++_serial}", 3f, onComplete);
        if (run == null) return;
        var kind = ExecuteAttackAnimation.ReturnMagicParticleType(attacker);
        var explosion = ExecuteAttackAnimation.ReturnExplosionParticleType(attacker);
        var missile = RangeAttackAnimation.Projectile<HoverStrikeMagic>(kind, attacker);
        if (missile == null) { run.FinishOnce(); return; }
        missile.FireToPosition(attacker, run.TargetPos + new Vector2(0f, 0.25f + UnitFigure.SeatY), () =>
        {
            EffectSpawner.Burst(explosion, run.TargetPos + new Vector2(0f, 0.3f + UnitFigure.SeatY));
            run.FinishOnce();
        });
    }
}

/// <summary>A thrown magic missile bursting on the defender.</summary>
public static class MagicThrowAttackAnimation
{
    static int _serial;

    public static void Attack(Unit attacker, Unit defender, Action onComplete)
    {
        BattleSound.PlaySfx("MagicCast");
        var run = AttackRun.Begin(attacker, defender, $"MagicThrow.Attack#{++_serial}", 3f, onComplete);
        if (run == null) return;
        var kind = ExecuteAttackAnimation.ReturnMagicParticleType(attacker);
        var explosion = ExecuteAttackAnimation.ReturnExplosionParticleType(attacker);
        var missile = RangeAttackAnimation.Projectile<ThrowMagic>(kind, attacker);
        if (missile == null) { run.FinishOnce(); return; }
        missile.FireToPosition(attacker, run.TargetPos + new Vector2(0f, 0.3f + UnitFigure.SeatY), () =>
        {
            EffectSpawner.Burst(explosion, run.TargetPos + new Vector2(0f, 0.3f + UnitFigure.SeatY));
            run.FinishOnce();
        });
    }
}

/// <summary>
/// A dash through several targets, one after another: at each the figure strikes and <paramref name="onHit"/>
/// applies that hit; then the figure returns. Each hit and the completion run once.
/// </summary>
public static class ShadowAttackAnimation
{
    static int _serial;
    public const float DashSeconds = 0.12f, BackSeconds = 0.2f;

    public static void Attack(Unit attacker, IReadOnlyList<Unit> targets, Action<Unit> onHit, Action onComplete)
    {
        BattleSound.PlaySfx("ShadowAttack");
        if (!AttackRun.IsValid(attacker) || targets.Count == 0) { onComplete(); return; }
        var done = CallbackWatchdog.Guard($"Shadow.Attack#{++_serial}", 2f + targets.Count, onComplete);
        var figure = attacker.visualTransform;
        var home = figure.Placement.LocalPosition;
        var seq = Tweens.Sequence();
        var hit = new HashSet<Unit>();
        foreach (var target in targets)
        {
            var t = target;
            seq.AppendCallback(() => { });
            seq.Append(AttackRun.MoveFigure(figure,
                home + (t.IsAlive() ? t.Node.Placement.Position - attacker.Node.Placement.Position : Vector2.Zero) * 0.8f, DashSeconds).SetEase(Ease.InQuad));
            seq.AppendCallback(() =>
            {
                if (!hit.Add(t) || !AttackRun.IsValid(t)) return;
                EffectSpawner.Burst(PoolObject.ExplosionHit, t.Node.Placement.Position + new Vector2(0f, 0.3f + UnitFigure.SeatY));
                onHit(t);
            });
        }
        seq.Append(AttackRun.MoveFigure(figure, home, BackSeconds).SetEase(Ease.OutQuad));
        seq.SetLink(figure, LinkBehaviour.KillOnDeactivate);
        seq.OnEnd = () =>
        {
            if (!figure.IsDestroyed) figure.Placement.LocalPosition = home;
            done();
        };
    }
}

/// <summary>A knock-back: the figure is thrown quickly to the cell the rules moved it to, 0.05 s per cell.</summary>
public static class PushBackAnimation
{
    public const float BaseSpeedPerTile = 0.05f;

    /// <summary>A push steps one cell at a time, diagonal steps included, so a diagonal cell counts as one.</summary>
    public static float Duration(GridCell from, GridCell to) =>
        Math.Max(Math.Abs(to.x - from.x), Math.Abs(to.y - from.y)) * BaseSpeedPerTile;

    public static Tween? Play(Unit unit, GridCell from, GridCell to, Action onComplete)
    {
        if (!unit.IsAlive()) { onComplete(); return null; }
        var end = TileManager.Instance?.GetTileWorldPosition(to) ?? unit.Node.Placement.Position;
        Tweens.Kill(unit.Node);
        float duration = Duration(from, to);
        var tween = unit.Node.TweenPosition(end, MathF.Max(duration, 0.01f)).SetEase(Ease.OutQuad).SetLink(unit.Node, LinkBehaviour.KillOnDeactivate);
        tween.Target = unit.Node;
        tween.OnEnd = () =>
        {
            if (unit.IsAlive()) unit.Node.Placement.Position = end;
            onComplete();
        };
        return tween;
    }
}
