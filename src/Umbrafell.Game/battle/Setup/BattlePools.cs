using Umbrafell.App;
using Umbrafell.Engine.Core;

namespace Umbrafell.Battle;

/// <summary>
/// The battle scene's pooled objects: the units and the floor and obstacle tiles, then what the presentation shows
/// by kind (status bars, buff icons, the particles of status flags), then the battle's toasts and dialog. Each
/// template hands its instance back to the pool when the instance is deactivated.
/// </summary>
public static class BattlePools
{
    // Start-up counts cover a full stage (five allies, up to seven enemies, a 9 x 8 map); pools grow by one beyond.
    public const int UnitCount = 12;
    public const int TileCount = 72;
    public const int ObstacleTileCount = 8;
    public const int OutlineCount = 24;

    /// <summary>A template of one component that hands its instance back to the pool when it is deactivated.</summary>
    public static ObjectTemplate Pooled<T>(PoolObject kind) where T : NodeComponent, new() =>
        new(kind.ToString(), node =>
        {
            node.Add<T>();
            node.Add<ReturnToPool>();
        });

    /// <summary>The looping particles of status flags, held by the status manager while a flag is on.</summary>
    public static readonly PoolObject[] StatusParticles =
    [
        PoolObject.Stun, PoolObject.Confusion, PoolObject.Shield, PoolObject.Sleep, PoolObject.Poison,
        PoolObject.FlameEffect, PoolObject.FrozenEffect, PoolObject.ShackleEffect, PoolObject.ElectricShock,
        PoolObject.IgnorewaterAttacks, PoolObject.IgnoreearthAttacks, PoolObject.IgnorefireAttacks,
    ];

    public static ObjectPooler.Pool[] Entries(IBattlePresentationFactory presentation)
    {
        var shown = presentation.Pools().ToList();
        // Cell highlights are rules: a presentation that draws them brings its own template, else they are plain.
        ObjectPooler.Pool[] outlines = shown.Any(p => p.poolTag == PoolObject.MovableOutline)
            ? []
            : [new(PoolObject.MovableOutline, Pooled<MovableOutline>(PoolObject.MovableOutline), OutlineCount)];
        return
        [
            new(PoolObject.Unit, Pooled<Unit>(PoolObject.Unit), UnitCount),
            new(PoolObject.Tile, Pooled<Tile>(PoolObject.Tile), TileCount),
            new(PoolObject.ObstacleTile, Pooled<ObstacleTile>(PoolObject.ObstacleTile), ObstacleTileCount),
            .. outlines,
            .. shown,
            .. AppPools.MessagePools(SceneLoader.BattleScene),
        ];
    }

    /// <summary>The scene's pooler under <paramref name="sceneRoot"/>, configured with <see cref="Entries"/>.</summary>
    public static ObjectPooler AddPooler(Node sceneRoot, IBattlePresentationFactory presentation) =>
        new Node("Object Pooler", sceneRoot).Add<ObjectPooler>(p => p.pools = Entries(presentation));
}
