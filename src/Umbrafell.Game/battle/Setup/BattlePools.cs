using Umbrafell.App;
using Umbrafell.BattleView;
using Umbrafell.Engine.Core;

namespace Umbrafell.Battle;

/// <summary>
/// The battle scene's pooled objects: units with their status bars and buff icons, the particles of status
/// flags, floor and obstacle tiles, and the battle's toasts and dialog. Each template hands its instance back to the pool when the instance is deactivated.
/// </summary>
public static class BattlePools
{
    // Start-up counts cover a full stage (five allies, up to seven enemies, a 9 x 8 map); pools grow by one beyond.
    public const int UnitCount = 12;
    public const int TileCount = 72;
    public const int ObstacleTileCount = 8;

    static ObjectTemplate Pooled<T>(PoolObject kind) where T : NodeComponent, new() =>
        new(kind.ToString(), node =>
        {
            node.Add<T>();
            node.Add<ReturnToPool>();
        });

    /// <summary>The looping particles of status flags; each carries its particle system on its first child.</summary>
    public static readonly PoolObject[] StatusParticles =
    [
        PoolObject.Stun, PoolObject.Confusion, PoolObject.Shield, PoolObject.Sleep, PoolObject.Poison,
        PoolObject.FlameEffect, PoolObject.FrozenEffect, PoolObject.ShackleEffect, PoolObject.ElectricShock,
        PoolObject.IgnorewaterAttacks, PoolObject.IgnoreearthAttacks, PoolObject.IgnorefireAttacks,
    ];

    public const int StatusParticleCount = 2;
    public const int BuffIconCount = 16;

    static ObjectTemplate Particle(PoolObject kind) =>
        new(kind.ToString(), node =>
        {
            _ = new Node("Particle", node);
            node.Add<ReturnToPool>();
        });

    public static ObjectPooler.Pool[] Entries() =>
    [
        new(PoolObject.Unit, Pooled<Unit>(PoolObject.Unit), UnitCount),
        new(PoolObject.HealthBar, Pooled<StatusBarFollow>(PoolObject.HealthBar), UnitCount),
        new(PoolObject.Tile, Pooled<Tile>(PoolObject.Tile), TileCount),
        new(PoolObject.ObstacleTile, Pooled<ObstacleTile>(PoolObject.ObstacleTile), ObstacleTileCount),
        new(PoolObject.BuffIcon, Pooled<BuffIcon>(PoolObject.BuffIcon), BuffIconCount),
        .. StatusParticles.Select(kind => new ObjectPooler.Pool(kind, Particle(kind), StatusParticleCount)),
        .. AppPools.MessagePools(SceneLoader.BattleScene),
    ];

    /// <summary>The scene's pooler under <paramref name="sceneRoot"/>, configured with <see cref="Entries"/>.</summary>
    public static ObjectPooler AddPooler(Node sceneRoot) =>
        new Node("Object Pooler", sceneRoot).Add<ObjectPooler>(p => p.pools = Entries());
}
