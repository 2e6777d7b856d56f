/*
 * Moves projectile nodes from a caster to a target and reports arrival through a callback.
 * ThrowWeapon and ThrowMagic work out a start, duration and height, then hand them to
 * ArcProjectile.StartFlight, whose routine places the node each frame and lets the subclass turn
 * it through TurnAlong. HoverStrikeMagic runs a tween sequence instead of that routine. On arrival
 * the pending callback is cleared, invoked, and then the node is switched off; a node deactivated
 * in flight drops its callback, so callers can't rely on hearing back.
 */
using System.Collections;
using System.Numerics;
using Umbrafell.Battle;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering.Sprites;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.Tweening;

namespace Umbrafell.BattleView;

/// <summary>What the arc projectiles share: a flight along a line with a sine hump, on game time (real time while paused).</summary>
public abstract class ArcProjectile : NodeComponent
{
    protected SpriteView Sprite = null!;
    RoutineHandle? _flightRoutine;
    Action? _pendingComplete;
    bool _isFlying;
    /// <summary>
    /// Number of the latest flight; a routine holding an older number must not finish on behalf of
    /// a newer one.
    /// </summary>
    int _flightSerial;

    public bool IsFlying => _isFlying;
    /// <summary>
    /// Raises the launch point above the attacker's position; a flight given an explicit start
    /// ignores it.
    /// </summary>
    public float posYOffset = 0.5f;
    /// <summary>
    /// When true, world distance is divided by WorldUnitsPerTile before the speed is applied, so
    /// speed counts in tiles.
    /// </summary>
    public bool useTileDistance = true;

    protected override void OnCreated()
    {
        Sprite = Node.Get<SpriteView>() ?? Node.Add<SpriteView>();
        Sprite.SortingLayer = "Effects";
    }

    protected override void OnDeactivated()
    {
        // Switched off in flight: the callback is dropped; whoever waits on it has its own deadline.
        _flightRoutine?.Stop();
        _flightRoutine = null;
        _isFlying = false;
        _pendingComplete = null;
    }

    protected static bool IsValid(Unit? unit) => unit.IsAlive() && unit!.Node.ActiveInHierarchy;

    protected void StartFlight(Vector2 start, Vector2 target, float duration, float height, Action? onComplete)
    {
        _flightRoutine?.Stop();
        // Replaces any callback still waiting: restarting in mid-flight means the earlier caller
        // is not called back.
        _pendingComplete = onComplete;
        _isFlying = true;
        int serial = ++_flightSerial;
        Node.Placement.Position = start;
        var handle = StartRoutine(Flight(serial, start, target, duration, height));
        // A flight that has already ended by now has cleared the field itself, so a finished
        // handle is not stored again.
        _flightRoutine = handle.IsRunning ? handle : null;
    }

    IEnumerator Flight(int serial, Vector2 start, Vector2 target, float duration, float height)
    {
        float elapsed = 0f;
        var prev = start;
        while (elapsed < duration)
        {
            float dt = BattleTime.GameDelta;
            // Game time stands still during a pause, so real time takes over; otherwise the loop
            // would wait on a frozen clock.
            elapsed += dt > 0f ? dt : (float)Host.Clock.RealDelta;
            // Capped at 1 so a long last frame lands on the target instead of overshooting. The
            // hump is zero at both ends and full at the middle: with height 1.2, t = 0.5 adds 1.2.
            float t = Math.Clamp(elapsed / duration, 0f, 1f);
            var pos = start + (target - start) * t + new Vector2(0f, height * MathF.Sin(MathF.PI * t));
            Node.Placement.Position = pos;
            TurnAlong(pos - prev);
            prev = pos;
            yield return null;
        }
        if (serial != _flightSerial) yield break;
        _isFlying = false;
        _flightRoutine = null;
        // Taken out of the field before the call, so it runs once even if the callback deactivates
        // this node.
        var cb = _pendingComplete;
        _pendingComplete = null;
        cb?.Invoke();
        // Checked after the callback, which may have destroyed or switched off the node. The
        // routine handle is already null, so OnDeactivated does not stop the routine from inside
        // itself.
        if (!IsDestroyed && Node.ActiveSelf) Node.SetActive(false);
    }

    protected abstract void TurnAlong(Vector2 motion);

    public static float Clamp(float d, float perSecond, float min, float max) => Math.Clamp(d / perSecond, min, max);
}

/// <summary>A thrown weapon: the attacker's weapon sprite on a tuned arc.</summary>
public sealed class ThrowWeapon : ArcProjectile
{
    public const float TilesPerSecond = 8f, WorldUnitsPerTile = 0.7f, MinDuration = 0.3f, MaxDuration = 0.6f;
    public float angleOffsetDeg;

    /// <summary>
    /// HeightMultiplier scales the caller's arc height, DurationMultiplier the already clamped
    /// duration; MinDuration is a floor in seconds, with 0 meaning none.
    /// </summary>
    public readonly record struct ProjectileTuning(float HeightMultiplier, float DurationMultiplier, float MinDuration)
    {
        public static readonly ProjectileTuning Default = new(1f, 1f, 0f);

        public static ProjectileTuning For(string? spriteName) => spriteName switch
        {
            "Spear" or "Stone" or "Trident" or "Shovel" => new(0.7f, 0.8f, 0.12f),
            "Mace" or "Bone" or "Hatchet" or "Harpoon" or "Axe" or "Wrench" => new(0.5f, 0.7f, 0.12f),
            "Dagger" => new(0.3f, 0.65f, 0.12f),
            "Bullet" => new(0.2f, 0.6f, 0.12f),
            _ => Default,
        };
    }

    /// <summary>
    /// Null when any link in the chain is missing; ProjectileTuning.For then falls back to Default.
    /// </summary>
    public static string? WeaponOf(Unit unit) => unit.unitData?.baseStatAndSkillData?.unitBaseData?.unitAsset?.weaponSprite;

    public static float Duration(float distance, bool tiles, ProjectileTuning tuning)
    {
        float d = MathF.Max(distance, 0.0001f);
        if (tiles) d /= WorldUnitsPerTile;
        // The multiplier comes after the clamp, so results may fall below MinDuration. A Dagger
        // over 5.6 units is 8 tiles, 1 s, clamped to 0.6, then 0.39 s; a Bullet over 0.7 units
        // gives 0.3 * 0.6 = 0.18 s.
        float duration = Clamp(d, TilesPerSecond, MinDuration, MaxDuration) * tuning.DurationMultiplier;
        if (tuning.MinDuration > 0f && tuning.MinDuration > duration) duration = tuning.MinDuration;
        return duration;
    }

    public void FireToPosition(Unit attacker, Vector2 targetPos, float height, Action onComplete)
    {
        // With no usable attacker nothing flies, but the caller is still answered so its turn can
        // go on.
        if (!IsValid(attacker)) { onComplete(); return; }
        var start = attacker.Node.Placement.Position + new Vector2(0f, posYOffset);
        string? weapon = WeaponOf(attacker);
        Sprite.Sprite = BattleArt.Weapon(weapon);
        Sprite.FlipX = false;
        var tuning = ProjectileTuning.For(weapon);
        var offset = targetPos - start;
        // Stretches a tiny offset to 0.01 units in the same direction. Offsets of 0.0001 or less
        // are left alone, since normalizing a zero vector gives NaN.
        if (offset.Length() is > 0.0001f and < 0.01f) targetPos = start + Vector2.Normalize(offset) * 0.01f;
        float duration = Duration(Vector2.Distance(start, targetPos), useTileDistance, tuning);
        Node.Placement.LocalRotation = 0f;
        Sprite.Color = Rgba.White.WithAlpha(0f);
        // The fade runs on its own 0.5 s, so a shorter flight lands before full opacity; the link
        // ends the tween with the node's activity.
        Sprite.TweenAlpha(1f, 0.5f).SetLink(Node, LinkBehaviour.KillOnDeactivate);
        StartFlight(start, targetPos, duration, height * tuning.HeightMultiplier, onComplete);
    }

    protected override void TurnAlong(Vector2 motion)
    {
        // Steps of 0.001 units or less keep the last angle, because Atan2 of a near-zero motion
        // would make the sprite jump.
        if (motion.LengthSquared() <= 0.000001f) return;
        Node.Placement.LocalRotation = MathF.Atan2(motion.Y, motion.X) * 180f / MathF.PI + angleOffsetDeg;
    }
}

/// <summary>A magic missile on a higher, slower arc.</summary>
public sealed class ThrowMagic : ArcProjectile
{
    public const float ArcHeight = 1.2f, TilesPerSecond = 5f, WorldUnitsPerTile = 0.7f, MinDuration = 0.5f, MaxDuration = 0.8f;

    public void FireToPosition(Unit attacker, Vector2 targetPos, Action onComplete)
    {
        if (!IsValid(attacker)) { onComplete(); return; }
        Sprite.FlipX = false;
        Sprite.Color = Rgba.White;
        var start = attacker.Node.Placement.Position + new Vector2(0f, posYOffset);
        float d = Vector2.Distance(start, targetPos);
        if (useTileDistance) d /= WorldUnitsPerTile;
        // At 5 tiles per second, 2.1 units is 3 tiles and takes 0.6 s; 3.5 units would take 1 s
        // and is cut to 0.8.
        StartFlight(start, targetPos, Clamp(d, TilesPerSecond, MinDuration, MaxDuration), ArcHeight, onComplete);
    }

    /// <summary>From one point to another in exactly half a second (the hazard's volley).</summary>
    public void Fire(Vector2 startPos, Vector2 targetPos, Action? onComplete)
    {
        Sprite.Color = Rgba.White;
        StartFlight(startPos, targetPos, 0.5f, ArcHeight, onComplete);
    }

    protected override void TurnAlong(Vector2 motion)
    {
        if (motion.LengthSquared() <= 0.000001f) return;
        Node.Placement.LocalRotation = MathF.Atan2(motion.Y, motion.X) * 180f / MathF.PI;
        Sprite.FlipX = motion.X < 0f;
    }
}

/// <summary>A missile that rises over its caster, hangs, then strikes down on the target.</summary>
public sealed class HoverStrikeMagic : NodeComponent
{
    public const float HoverHeight = 0.8f, HoverDuration = 0.1f, GravityDropHeight = 0.9f, GravityDropDuration = 0.25f;
    public const float StrikeDuration = 0.1f, TargetArrivalYOffset = 0.1f;

    TweenSequence? _seq;
    Action? _pendingComplete;
    bool _isFlying;

    protected override void OnCreated()
    {
        var view = Node.Get<SpriteView>() ?? Node.Add<SpriteView>();
        view.SortingLayer = "Effects";
    }

    protected override void OnDeactivated()
    {
        _seq?.Kill();
        _seq = null;
        _isFlying = false;
        _pendingComplete = null;
    }

    public void FireToPosition(Unit attacker, Vector2 targetPos, Action onComplete)
    {
        // Killed before the new callback is stored, so the old sequence's OnEnd cannot wipe it.
        _seq?.Kill();
        if (!attacker.IsAlive() || !attacker.Node.ActiveInHierarchy) { onComplete(); return; }
        _pendingComplete = onComplete;
        _isFlying = true;
        var p = attacker.Node.Placement.Position;
        var arrive = targetPos + new Vector2(0f, TargetArrivalYOffset);
        Node.Placement.Position = p;
        Node.Placement.LocalRotation = 0f;
        var seq = Tweens.Sequence();
        seq.Append(Node.TweenPosition(p + new Vector2(0f, HoverHeight), HoverDuration).SetEase(Ease.OutQuad));
        // Both heights count from the caster's position, so this leg goes from 0.8 to 0.9 above
        // it. With the strike, the whole flight takes 0.1 + 0.25 + 0.1 = 0.45 s.
        seq.Append(Node.TweenPosition(p + new Vector2(0f, GravityDropHeight), GravityDropDuration).SetEase(Ease.InQuad));
        seq.AppendCallback(() =>
        {
            // Measured when the callback runs, because the strike's angle depends on the hover
            // point and not on the launch point.
            var offset = arrive - Node.Placement.Position;
            if (offset.LengthSquared() > 0.000001f) Node.Placement.LocalRotation = MathF.Atan2(offset.Y, offset.X) * 180f / MathF.PI;
        });
        seq.Append(Node.TweenPosition(arrive, StrikeDuration).SetEase(Ease.Linear));
        seq.SetLink(Node, LinkBehaviour.KillOnDeactivate);
        seq.OnComplete = () =>
        {
            _seq = null;
            _isFlying = false;
            var cb = _pendingComplete;
            _pendingComplete = null;
            cb?.Invoke();
            if (!IsDestroyed && Node.ActiveSelf) Node.SetActive(false);
        };
        seq.OnEnd = () =>
        {
            _seq = null;
            // Still flying here means the sequence ended without completing, so the callback is
            // dropped, not invoked. After OnComplete the flag is already false.
            if (_isFlying) { _pendingComplete = null; _isFlying = false; }
        };
        _seq = seq;
    }
}
