using System.Numerics;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.Rendering.Particles;
using Umbrafell.Engine.Rendering.Sprites;
using Umbrafell.Engine.Tweening;

namespace Umbrafell.BattleView;

/// <summary>A pooled particle effect that switches itself off (back to its pool) once no particle is left.</summary>
public class ParticleAutoDisable : NodeComponent
{
    protected ParticleEmitter? Emitter;
    float _age;

    protected override void OnCreated() => Emitter = Node.Get<ParticleEmitter>() ?? Node.GetInChildren<ParticleEmitter>(true);

    protected override void OnActivated()
    {
        _age = 0f;
    }

    protected override void OnFrame()
    {
        _age += BattleTime.GameDelta;
        // One frame of grace: an emitter that has not emitted yet is not over.
        if (_age > 0.05f && (Emitter == null || !Emitter.IsAlive())) End();
    }

    protected virtual void End()
    {
        if (!IsDestroyed && Node.ActiveSelf) Node.SetActive(false);
    }
}

/// <summary>A self-disabling effect that reports once when it ends, also when it is switched off early.</summary>
public sealed class ParticleAutoDisableEndCallback : ParticleAutoDisable
{
    Action? _onEnd;

    public void SetEndCallback(Action? onEnd) => _onEnd = onEnd;

    protected override void OnDeactivated() => Fire();

    protected override void End()
    {
        Fire();
        base.End();
    }

    void Fire()
    {
        var cb = _onEnd;
        _onEnd = null;
        cb?.Invoke();
    }
}

/// <summary>
/// A hit sprite over the attacker facing the defender (a slash arc, a spark), which fades and returns to its pool at
/// the end of its clip.
/// </summary>
public sealed class HitEffectAmin : NodeComponent
{
    public const float ClipSeconds = 0.22f;
    SpriteView _view = null!;
    Tween? _clip;

    protected override void OnCreated()
    {
        _view = Node.Get<SpriteView>() ?? Node.Add<SpriteView>();
        _view.SortingLayer = "Effects";
    }

    public void Initialize(Unit attacker, Unit defender)
    {
        if (!attacker.IsAlive() || !defender.IsAlive()) { EndAnimation(); return; }
        var a = attacker.Node.Placement.Position;
        var d = defender.Node.Placement.Position;
        Node.Placement.Position = Vector2.Lerp(a, d, 0.55f) + new Vector2(0f, 0.2f);
        Node.Placement.LocalRotation = MathF.Atan2(d.Y - a.Y, d.X - a.X) * 180f / MathF.PI;
        _view.FlipX = d.X < a.X;
        _clip?.Kill();
        _view.Color = Rgba.White;
        Node.Placement.LocalScale = new Vector2(0.6f);
        var seq = Tweens.Sequence();
        seq.Append(Node.TweenScale(1.1f, ClipSeconds).SetEase(Ease.OutQuad));
        seq.Join(_view.TweenAlpha(0f, ClipSeconds).SetEase(Ease.InQuad));
        seq.SetLink(Node, LinkBehaviour.KillOnDeactivate);
        seq.OnComplete = EndAnimation;
        _clip = seq;
    }

    /// <summary>The end-of-clip hook: back to the pool.</summary>
    public void EndAnimation()
    {
        if (!IsDestroyed && Node.ActiveSelf) Node.SetActive(false);
    }
}

/// <summary>
/// The scene flash: a short brightening of the whole board with a slight camera zoom, snapped back to rest when
/// switched off.
/// </summary>
public sealed class GlobalUnitFlash2D : NodeComponent
{
    static GlobalUnitFlash2D? _instance;
    public static GlobalUnitFlash2D? Instance => _instance.IsAlive() ? _instance : null;

    public const float FlashSeconds = 0.18f;
    public const float Zoom = 0.96f;
    Engine.UI.UiImage? _overlay;
    Tween? _run;
    float _restSize;

    protected override void OnCreated()
    {
        if (!Singleton.Claim(ref _instance, this)) return;
        _overlay = Node.Get<Engine.UI.UiImage>();
    }

    protected override void OnDestroyed() => Singleton.Release(ref _instance, this);

    protected override void OnDeactivated() => Rest();

    public void Pulse()
    {
        var camera = BattleScreenContext.Camera;
        if (_overlay == null || camera == null) return;
        Rest();
        _restSize = camera.OrthographicSize;
        var seq = Tweens.Sequence();
        seq.Append(_overlay.TweenAlpha(0.28f, FlashSeconds * 0.4f));
        seq.Join(camera.TweenOrthographicSize(_restSize * Zoom, FlashSeconds * 0.4f));
        seq.Append(_overlay.TweenAlpha(0f, FlashSeconds * 0.6f));
        seq.Join(camera.TweenOrthographicSize(_restSize, FlashSeconds * 0.6f));
        seq.SetLink(Node, LinkBehaviour.KillOnDeactivate);
        seq.OnEnd = () => _run = null;
        _run = seq;
    }

    void Rest()
    {
        if (_run == null) return;
        var run = _run;
        _run = null;
        run.Kill();
        if (_overlay != null) _overlay.Color = _overlay.Color.WithAlpha(0f);
        if (BattleScreenContext.Camera is { } c && _restSize > 0f) c.OrthographicSize = _restSize;
    }
}

/// <summary>Takes the battle's pooled effects by kind, quietly doing nothing for a kind without a pool.</summary>
public static class EffectSpawner
{
    static bool HasPool(PoolObject kind) => ObjectPooler.TryGetAllPools<Node>(kind, out _);

    /// <summary>A burst of a kind at a world point; false when nothing could be shown.</summary>
    public static bool Burst(PoolObject kind, Vector2 world, Action? onEnd = null)
    {
        if (ObjectPooler.Instance == null || kind == PoolObject.None || !HasPool(kind)) { onEnd?.Invoke(); return false; }
        var node = ObjectPooler.SpawnFromPool(kind, world);
        var callback = node.Get<ParticleAutoDisableEndCallback>();
        if (callback != null) callback.SetEndCallback(onEnd);
        else onEnd?.Invoke();
        return true;
    }

    /// <summary>A slash skill's visual at a world point, tinted by the attacker's side; a kind drawn otherwise bursts.</summary>
    public static void Slash(PoolObject kind, Vector2 world, bool allyAttacker)
    {
        if (ObjectPooler.Instance == null || !HasPool(kind)) return;
        var node = ObjectPooler.SpawnFromPool(kind, world);
        node.Get<Slash>()?.InitializeSlash(allyAttacker);
    }

    /// <summary>The blood of a basic hit on the defender, turned away from the attacker.</summary>
    public static void Blood(Unit attacker, Unit defender, Vector2 world)
    {
        if (ObjectPooler.Instance == null || !HasPool(PoolObject.HitBlood)) return;
        ObjectPooler.SpawnFromPool(PoolObject.HitBlood, world).Get<HitBlood>()?.Initialize(attacker, defender);
    }

    public static HitEffectAmin? Hit(PoolObject kind, Unit attacker, Unit defender)
    {
        if (ObjectPooler.Instance == null || !HasPool(kind)) return null;
        var hit = ObjectPooler.SpawnFromPool<HitEffectAmin>(kind, attacker.Node.Placement.Position);
        hit.Initialize(attacker, defender);
        return hit;
    }

    /// <summary>The particle settings of an effect recipe: its colours, length, size and count.</summary>
    public static ParticleSettings Settings(EffectRecipe? recipe)
    {
        var a = BattleArt.Hex(recipe?.colors.ElementAtOrDefault(0), new Rgba(1f, 0.85f, 0.4f));
        var b = BattleArt.Hex(recipe?.colors.ElementAtOrDefault(1), Rgba.White);
        float duration = recipe is { duration: > 0 } ? recipe.duration : 0.3f;
        float size = recipe is { size: > 0 } ? recipe.size : 0.5f;
        int count = recipe is { count: > 0 } ? recipe.count : 6;
        var settings = new ParticleSettings
        {
            Duration = duration,
            Looping = recipe?.loop ?? false,
            StartLifetime = new FloatRange(duration * 0.6f, duration),
            StartSpeed = new FloatRange(size * 2f, size * 4.5f),
            StartSize = new FloatRange(size * 0.18f, size * 0.32f),
            StartColor = a,
            ColorAtBirth = Rgba.White,
            ColorAtDeath = b.WithAlpha(0f),
            SizeAtDeath = 0.4f,
            Spread = 180f,
            Damping = 0.2f,
            Additive = true,
            MaxParticles = Math.Max(8, count * 4),
        };
        if (settings.Looping) settings.RatePerSecond = count / duration;
        else settings.Bursts.Add(new ParticleBurst(0f, Math.Max(count, 4) * 2));
        return settings;
    }
}

/// <summary>The end-of-clip hook of a pooled effect's sprite: switches the effect (the sprite's parent) off.</summary>
public class EndAnimation : NodeComponent
{
    public void EndAnim()
    {
        var effect = Node.Parent;
        if (effect.IsAlive() && effect.ActiveSelf) effect.SetActive(false);
    }
}

/// <summary>The end-of-clip hook of a slash skill's sprite.</summary>
public sealed class SlashEffectAnim : EndAnimation;

/// <summary>A short clip of an effect's sprite: it swells and fades, then its end hook puts the effect away.</summary>
static class EffectClip
{
    public const float Seconds = 0.3f;

    public static Tween Play(SpriteView sprite, EndAnimation end)
    {
        var node = sprite.Node;
        node.Placement.LocalScale = new Vector2(0.7f);
        var seq = Tweens.Sequence();
        seq.Append(node.TweenScale(1.15f, Seconds).SetEase(Ease.OutQuad));
        seq.Join(Tweens.To(() => sprite.Color.A, a => sprite.Color = sprite.Color.WithAlpha(a), 0f, Seconds).SetEase(Ease.InQuad));
        seq.SetLink(node, LinkBehaviour.KillOnDeactivate);
        seq.OnComplete = end.EndAnim;
        return seq;
    }
}

/// <summary>The blood sprite of a basic hit, turned from the attacker's cell towards the defender's.</summary>
public sealed class HitBlood : NodeComponent
{
    public SpriteView spriteRenderer = null!;
    Tween? _clip;

    protected override void OnCreated() => spriteRenderer = Node.GetInChildren<SpriteView>(true)!;

    public void Initialize(Unit attacker, Unit defender)
    {
        if (!attacker.IsAlive() || !defender.IsAlive()) return;
        spriteRenderer.FlipX = attacker.Node.Placement.Position.X > defender.Node.Placement.Position.X;
        spriteRenderer.Color = spriteRenderer.Color.WithAlpha(1f);
        _clip?.Kill();
        _clip = EffectClip.Play(spriteRenderer, spriteRenderer.Node.Get<EndAnimation>()!);
    }
}

/// <summary>The visual of a slash skill, white for an allied attacker and red for an enemy's.</summary>
public sealed class Slash : NodeComponent
{
    SpriteView? _spriteRenderer;
    Tween? _clip;

    public SpriteView? Sprite => _spriteRenderer;

    protected override void OnCreated() =>
        _spriteRenderer = Node.ChildCount > 0 ? Node.GetChild(0).Get<SpriteView>() : null;

    public void InitializeSlash(bool allyAttacker)
    {
        if (_spriteRenderer == null) return;
        _spriteRenderer.Color = allyAttacker ? Rgba.White : new Rgba(1f, 0f, 0f, 1f);
        _clip?.Kill();
        if (_spriteRenderer.Node.Get<SlashEffectAnim>() is { } end) _clip = EffectClip.Play(_spriteRenderer, end);
    }
}
