using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;

namespace Umbrafell.BattleView;

/// <summary>
/// Builds the battle scene in code: the battle's managers and the presentation its set-up chose (headless when it
/// chose none). It stands above the rules and the presentation, so the rules never name a presentation class.
/// </summary>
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
        // The battle keeps the chosen speed in the host's preferences: a host without its services cannot run one.
        _ = EngineServices.Of(EngineHost.Current ?? throw new InvalidOperationException("[BattleSceneBuilder] No engine host is running."));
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
        game.umbrafellManager = new Node("Umbrafell", root).Add<UmbrafellManager>();
        game.manualModeController = new Node("Manual Control", root).Add<ManualModeController>();
        new Node("Field", root).Add<TileManager>();
        // The screens' state machine: every turn end tells it, and the retreat drains the turn under way through it.
        new Node("State Manager", root).Add<Lobby.StateManager>();
        return root;
    }
}
