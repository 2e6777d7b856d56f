using Umbrafell.BattleView;
using Umbrafell.Engine.Core;

namespace Umbrafell.Battle;

/// <summary>Builds the battle scene's managers in code; the battle opens on the next frame.</summary>
public static class BattleSceneBuilder
{
    public const string SceneName = "Battle Scene";

    public static Node Build(BattleSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        // Every skill name of the data is looked up once in the effect library; repeating it re-enters the same classes.
        setup.Skills.InitializeSkillEffectData(SkillEffectFactory.InitializeSkillEffects);
        var root = new Node(SceneName);
        var game = root.Add<GameManager>(g => g.Setup = setup);
        if (game.IsDuplicate) throw new InvalidOperationException("A battle scene is already running.");
        root.Add<AttackStyleManager>();
        root.Add<BattleManager>();
        root.Add<BattleStateManager>();
        root.Add<UnitStateManager>();
        root.Add<DeathStateManager>();
        root.Add<UnitManager>();
        root.Add<GameUIManager>();
        game.umbrafellManager = new Node("Umbrafell", root).Add<UmbrafellManager>();
        new Node("Field", root).Add<TileManager>();
        return root;
    }
}
