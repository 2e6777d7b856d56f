using Umbrafell.App;
using Umbrafell.Engine.Core;

namespace Umbrafell.Battle;

/// <summary>
/// How a battle is shown. The set-up chooses one (<see cref="BattleSetup.Presentation"/>); the scene builder asks it
/// for its pooled objects and then for the presentation of the new scene, so a repeated battle gets a fresh screen.
/// </summary>
public interface IBattlePresentationFactory
{
    /// <summary>
    /// Templates of the pooled objects the rules take by kind: status bars (<see cref="PoolObject.HealthBar"/>, an
    /// <see cref="IStatusBar"/>), buff icons (<see cref="PoolObject.BuffIcon"/>, an <see cref="IBuffIcon"/>) and the
    /// particles of the status flags (<see cref="BattlePools.StatusParticles"/>). Each instance must go back to its pool
    /// when it is deactivated.
    /// </summary>
    IEnumerable<ObjectPooler.Pool> Pools();

    /// <summary>Builds the battle screen under the scene's root and returns what the rules talk to in that scene.</summary>
    IBattlePresentation Build(Node sceneRoot);
}
