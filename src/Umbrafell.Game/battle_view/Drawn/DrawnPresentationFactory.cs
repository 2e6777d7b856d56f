/*
 * Supplies the drawn battle in two halves: pool definitions, and the scene objects that implement
 * the battle's presentation interfaces. Pools() turns each effect kind into a template, choosing
 * the components by kind, recipe form or name, and these are the components that EffectSpawner and
 * the attack animations later look up on a spawned node. Build() puts the world view and the
 * screen under the scene root and wraps the screen in a DrawnPresentation, which forwards the
 * battle's requests to that screen, to per-unit managers or to pooled effects.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.Rendering.Particles;
using Umbrafell.Engine.Rendering.Sprites;
using Umbrafell.Engine.UI;

namespace Umbrafell.BattleView;

/// <summary>
/// The battle as the player sees it: the board, the figures, bars, texts, effects and the battle screen. Its pooled
/// objects are built from the data set's effect recipes; everything shown uses its own randomness, never the battle's.
/// </summary>
public sealed class DrawnPresentationFactory : IBattlePresentationFactory
{
    public const int BuffIconCount = 24;
    public const int TextCount = 8;

    /// <summary>
    /// Wraps a build step so that each pooled node also gets ReturnToPool, added after the
    /// components the step itself puts on.
    /// </summary>
    static ObjectTemplate Template(PoolObject kind, Action<Node> build) =>
        new(kind.ToString(), node =>
        {
            build(node);
            node.Add<ReturnToPool>();
        });

    public IEnumerable<ObjectPooler.Pool> Pools()
    {
        var pools = new List<ObjectPooler.Pool>
        {
            new(PoolObject.HealthBar, Template(PoolObject.HealthBar, n => n.Add<StatusBarFollow>()), BattlePools.UnitCount),
            new(PoolObject.BuffIcon, Template(PoolObject.BuffIcon, n => n.Add<BuffIcon>()), BuffIconCount),
            new(PoolObject.FloatingText, Template(PoolObject.FloatingText, n => n.Add<FloatingText>()), TextCount),
            new(PoolObject.FloatingTextStatus, Template(PoolObject.FloatingTextStatus, n => n.Add<FloatingText>()), TextCount),
            new(PoolObject.FloatingTextDot, Template(PoolObject.FloatingTextDot, n => n.Add<FloatingTextDot>()), TextCount),
            new(PoolObject.MovableOutline, Template(PoolObject.MovableOutline, n => { n.Add<MovableOutline>(); n.Add<OutlineLook>(); }), BattlePools.OutlineCount),
            new(PoolObject.ThrowWeapon, Template(PoolObject.ThrowWeapon, n => n.Add<ThrowWeapon>()), 2),
            new(PoolObject.TutorialMask, Lobby.TutorialMask.Template(), 1),
            new(PoolObject.DialogueBox, Lobby.DialogueBox.Template(), 1),
            new(PoolObject.AllStatTooltip, AllStatTooltip.Template(), 1),
            new(PoolObject.BuffTooltip, BuffTooltip.Template(), 1),
        };
        // Holds the kinds that already have a pool, so the effect kinds gathered below cannot
        // define a second one for the same tag.
        var done = new HashSet<PoolObject>(pools.Select(p => p.poolTag));
        foreach (var kind in BattlePools.StatusParticles)
        {
            // These emitters loop and the template has no ParticleAutoDisable, so the effect does
            // not end by itself when particles die; whoever shows it must switch it off.
            pools.Add(new(kind, Template(kind, n => Emitter(new Node("Particle", n), kind, looping: true)), 2));
            done.Add(kind);
        }
        var wanted = ExecuteAttackAnimation.Kinds()
            .Concat([PoolObject.HitBlood, PoolObject.ExplosionHit, PoolObject.EvasionEffect, PoolObject.BloodExplosion, PoolObject.ThrowMagicRedBlood,
                     PoolObject.UnkillableEffect, PoolObject.UnitTurnOn, .. SlashKinds])
            .Concat(EffectKinds());
        foreach (var kind in wanted)
        {
            // Sources overlap, for example when HitBlood is listed here and also has a recipe in
            // the data; the first mention makes the pool and later ones are skipped.
            if (!done.Add(kind)) continue;
            // The size follows the kind, not the source that named it: three for an attack kind,
            // one for the rest.
            pools.Add(new(kind, Effect(kind), IsAttackKind(kind) ? 3 : 1));
        }
        return pools;
    }

    /// <summary>
    /// Without a loaded data manager this yields nothing, and the pools come from the fixed lists
    /// alone.
    /// </summary>
    static IEnumerable<PoolObject> EffectKinds() =>
        Umbrafell.Data.UnitDataManager.Instance?.Data.effectArt.effects.Select(e => e.poolTag) ?? [];

    static bool IsAttackKind(PoolObject kind) => ExecuteAttackAnimation.Kinds().Contains(kind);

    static readonly HashSet<PoolObject> HitKinds = [PoolObject.MeleeHit, PoolObject.RangeHit, PoolObject.MagicHit];
    static readonly PoolObject[] SlashKinds = [PoolObject.OmnidirectionalSlash, PoolObject.DiagonalSlash, PoolObject.CrossSlash];

    /// <summary>A pooled effect drawn by one sprite child whose clip ends with <typeparamref name="TEnd"/>.</summary>
    static ObjectTemplate SpriteEffect<TEffect, TEnd>(PoolObject kind, Rgba colour) where TEffect : NodeComponent, new() where TEnd : EndAnimation, new() =>
        Template(kind, n =>
        {
            // The end hook sits on the child because EndAnim switches off its node's parent, which
            // is the pooled root. HitBlood and Slash on the root find the sprite through the
            // children, so it must stay the first child.
            var sprite = new Node("Sprite", n);
            sprite.Add<SpriteView>(v => { v.Sprite = BattleArt.SlashArc(); v.Color = colour; v.SortingLayer = "Effects"; v.SortOrder = 10; });
            sprite.Add<TEnd>();
            n.Add<TEffect>();
        });

    /// <summary>The template of one effect kind, by what its recipe draws.</summary>
    static ObjectTemplate Effect(PoolObject kind)
    {
        var recipe = BattleArt.Effect(kind);
        // A kind without a recipe counts as a burst, yet the kind and name tests below can still
        // give it another shape. The tests run in order and the first match wins.
        string form = recipe?.kind ?? "Burst";
        string name = kind.ToString();
        if (kind == PoolObject.HitBlood)
            return SpriteEffect<HitBlood, EndAnimation>(kind, BattleArt.Hex(recipe?.colors.FirstOrDefault(), new Rgba(0.85f, 0.1f, 0.12f)));
        if (SlashKinds.Contains(kind) || form == "Slash")
            return SpriteEffect<Slash, SlashEffectAnim>(kind, Rgba.White);
        if (HitKinds.Contains(kind))
            return Template(kind, n =>
            {
                n.Add<SpriteView>(v => { v.Sprite = BattleArt.SlashArc(); v.Color = BattleArt.Hex(recipe?.colors.FirstOrDefault(), Rgba.White); });
                n.Add<HitEffectAmin>();
            });
        // Tested before the missile forms, so a hover strike whose recipe says "Missile" still
        // gets HoverStrikeMagic rather than ThrowMagic.
        if (name.StartsWith("HoverStrike", StringComparison.Ordinal))
            return Template(kind, n =>
            {
                n.Add<SpriteView>(v => v.Sprite = BattleArt.Orb(kind));
                n.Add<HoverStrikeMagic>();
                Emitter(new Node("Trail", n), kind, looping: true, trail: true);
            });
        // The name is enough on its own: ThrowMagicRedBlood without a recipe has the form "Burst"
        // but still becomes a ThrowMagic, which ShowHazardStrike relies on.
        if (form is "Missile" or "Rain" or "Bolt" or "Beam" || name.StartsWith("ThrowMagic", StringComparison.Ordinal) || name.StartsWith("DropMagic", StringComparison.Ordinal))
            return Template(kind, n =>
            {
                n.Add<SpriteView>(v => v.Sprite = BattleArt.Orb(kind));
                n.Add<ThrowMagic>();
                Emitter(new Node("Trail", n), kind, looping: true, trail: true);
            });
        return Template(kind, n =>
        {
            // The emitter goes on the root before the component that watches it, since
            // ParticleAutoDisable looks it up once in OnCreated. EffectSpawner.Burst finds the end
            // callback on this same root.
            Emitter(n, kind, looping: false);
            n.Add<ParticleAutoDisableEndCallback>();
        });
    }

    static ParticleEmitter Emitter(Node node, PoolObject kind, bool looping, bool trail = false)
    {
        // Settings() builds a new object on each call, so the changes below do not leak into other
        // templates of the same recipe.
        var settings = EffectSpawner.Settings(BattleArt.Effect(kind));
        if (looping)
        {
            settings.Looping = true;
            // A recipe that does not loop brings a start burst, 12 particles for a count of 6; it
            // is dropped so that only the steady rate emits. A trail at 40 per second living at
            // most 0.3 seconds keeps about 12 alive, within the cap of 24 for that count.
            settings.Bursts.Clear();
            settings.RatePerSecond = trail ? 40f : 10f;
            if (trail)
            {
                settings.StartSpeed = new Engine.Rendering.Particles.FloatRange(0.05f, 0.3f);
                settings.StartLifetime = new Engine.Rendering.Particles.FloatRange(0.15f, 0.3f);
            }
            else
            {
                settings.StartSpeed = new Engine.Rendering.Particles.FloatRange(0.2f, 0.5f);
                settings.Radius = 0.25f;
            }
        }
        return node.Add<ParticleEmitter>(e => { e.Settings = settings; e.SortingLayer = "Effects"; e.SortOrder = 10; });
    }

    public IBattlePresentation Build(Node sceneRoot)
    {
        // The view is made first because the screen is handed it while being added.
        var view = new Node("Battle View", sceneRoot).Add<BattleWorldView>();
        var screen = new Node("Battle Screen", sceneRoot).Add<GameUIManager>(m => m.WorldView = view);
        return new DrawnPresentation(screen);
    }
}

/// <summary>The drawn presentation of one battle scene.</summary>
public sealed class DrawnPresentation : IBattlePresentation
{
    readonly GameUIManager _screen;
    readonly DrawnFloatingTexts _texts = new();
    readonly DrawnMovement _movement = new();

    public DrawnPresentation(GameUIManager screen) => _screen = screen;

    public GameUIManager Screen => _screen;
    IBattleScreen IBattlePresentation.Screen => _screen;
    public IUnitStatusPanel UnitStatus => _screen.gameUnitStatus;
    public IBattleLog BattleLog => _screen.battleLogManager;
    public IFloatingTexts FloatingTexts => _texts;
    public IMoveAnimation Movement => _movement;

    public IUnitAnimation CreateAnimation(Unit unit)
    {
        // The figure is attached before the animation manager is created for the same unit.
        UnitFigure.Attach(unit);
        return new AnimationManager(unit);
    }

    public IUnitEffects CreateEffects(Unit unit) => new EffectManager(unit);

    public ISkillVisuals SkillVisuals { get; } = new DrawnSkillVisuals();

    public void PulseFlash() => GlobalUnitFlash2D.Instance?.Pulse();

    public void ShowSkillAim(Unit caster, IReadOnlyList<Unit> targets)
    {
        // Without a world view the aim is not drawn, but the tooltips are still told.
        _screen.WorldView?.ShowAim(caster, targets);
        _screen.tooltips.SkillAimShown(caster);
    }

    public void ShowHazardStrike(Vector2 from, Vector2 to)
    {
        if (ObjectPooler.Instance == null) return;
        // Spawned without a pool check, unlike EffectSpawner.Burst; Pools() lists this kind, so
        // its pool must be registered first.
        var missile = ObjectPooler.SpawnFromPool<ThrowMagic>(PoolObject.ThrowMagicRedBlood, from);
        // Missile and explosion share one raised point: a target of (3, 1) is hit at (3, 1.2).
        // Sound and burst wait for the missile's completion callback.
        missile.Fire(from, to + new Vector2(0f, 0.2f), () =>
        {
            BattleSound.PlaySfx("ExplosionUmbrafell");
            EffectSpawner.Burst(PoolObject.BloodExplosion, to + new Vector2(0f, 0.2f));
        });
    }
}

/// <summary>The glide of a unit's figure from cell to cell.</summary>
public sealed class DrawnMovement : IMoveAnimation
{
    /// <summary>
    /// Keeps no state, so one instance serves all units; onComplete is handed on, not invoked here.
    /// </summary>
    public void MoveTo(Unit unit, GridCell from, GridCell to, Action onComplete) => AttackOrMoveAnimation.MoveTo(unit, from, to, onComplete);
}
