using Umbrafell.App;
using Umbrafell.BattleView;
using Umbrafell.Engine.Core;

namespace Umbrafell.Battle;

/// <summary>Builds the battle scene's managers in code; the battle opens on the next frame.</summary>
public static class BattleSceneBuilder
{
    public const string SceneName = SceneLoader.BattleScene;

    /// <summary>Sort order of the battle screen among the canvases (below the fade and loading screens).</summary>
    public const int ScreenSortOrder = 10;

    /// <summary>
    /// The battle the next "Battle Scene" load opens. The stage flow sets it before it starts the load; it stays
    /// until replaced, so a repeated battle can open the same stage again.
    /// </summary>
    public static BattleSetup? Pending { get; set; }

    /// <summary>The scene catalogue's builder: the pending battle, or an error and an empty scene without one.</summary>
    public static void BuildPending()
    {
        var setup = Pending;
        if (setup == null)
        {
            Umbrafell.Foundation.Logging.Log.Error("[BattleSceneBuilder] No battle is pending; the battle scene is empty.");
            return;
        }
        Build(setup);
    }

    public static Node Build(BattleSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        // The set-up chooses how the battle is shown; a battle without a screen to draw on runs headless.
        var presentation = setup.Presentation ?? new HeadlessPresentationFactory();
        // Every skill name of the data is looked up once in the effect library; repeating it re-enters the same classes.
        setup.Skills.InitializeSkillEffectData(SkillEffectFactory.InitializeSkillEffects);
        var root = new Node(SceneName);
        var game = root.Add<GameManager>(g => g.Setup = setup);
        if (game.IsDuplicate) throw new InvalidOperationException("A battle scene is already running.");
        BattlePools.AddPooler(root, presentation);
        root.Add<AttackStyleManager>();
        root.Add<BattleManager>();
        root.Add<BattleStateManager>();
        root.Add<UnitStateManager>();
        root.Add<DeathStateManager>();
        root.Add<UnitManager>();
        game.Presentation = presentation.Build(root);
        UISystemMessageUtil.BattleMessageParent = static () => GameManager.Instance?.Presentation?.Screen.SystemMessageLayer;
        game.umbrafellManager = new Node("Umbrafell", root).Add<UmbrafellManager>();
        new Node("Field", root).Add<TileManager>();
        return root;
    }
}
