using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Engine.Core;

namespace Umbrafell.BattleView;

/// <summary>
/// The presentation of a battle that nothing draws (tests, benchmarks, and the game until the battle screen is
/// built): plain status bars and buff icons, empty particles, and a screen with just the layers other objects go on.
/// </summary>
public sealed class HeadlessPresentationFactory : IBattlePresentationFactory
{
    public const int BuffIconCount = 16;
    public const int StatusParticleCount = 2;

    public IEnumerable<ObjectPooler.Pool> Pools() =>
    [
        new(PoolObject.HealthBar, BattlePools.Pooled<HeadlessStatusBar>(PoolObject.HealthBar), BattlePools.UnitCount),
        new(PoolObject.BuffIcon, BattlePools.Pooled<HeadlessBuffIcon>(PoolObject.BuffIcon), BuffIconCount),
        .. BattlePools.StatusParticles.Select(kind => new ObjectPooler.Pool(kind, Particle(kind), StatusParticleCount)),
    ];

    // A status particle carries its particle system on its first child.
    static ObjectTemplate Particle(PoolObject kind) =>
        new(kind.ToString(), node =>
        {
            _ = new Node("Particle", node);
            node.Add<ReturnToPool>();
        });

    /// <summary>The battle canvas with its status-bar and message layers.</summary>
    public IBattlePresentation Build(Node sceneRoot)
    {
        var canvas = UiBuild.Canvas(sceneRoot, "Battle Canvas", BattleSceneBuilder.ScreenSortOrder);
        var bars = UiBuild.Fill(canvas.Node, "Status Bars").Node;
        var messages = UiBuild.Fill(canvas.Node, "System Messages").Node;
        return new HeadlessPresentation(new HeadlessScreen
        {
            CanvasRoot = canvas.Node,
            StatusBarLayer = bars,
            SystemMessageLayer = messages,
        });
    }
}
