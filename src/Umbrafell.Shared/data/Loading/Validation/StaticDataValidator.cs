using System.Runtime.ExceptionServices;

namespace Umbrafell.Data;

/// <summary>
/// The rules the static data must keep: unique names and ids, every reference resolving, consistent tables and
/// odds, and every name code depends on present. Each message names the file and the entry.
/// </summary>
public static class StaticDataValidator
{
    /// <summary>The popup states a tutorial may open (with pop true) and the window states it may switch to (pop false).</summary>
    public static readonly IReadOnlyList<string> TutorialPopupStates = new[]
    {
        "PopArenaDefenceUnitState", "PopAwakenPotionCraftState", "PopBattleStandbyState", "PopDirectGoState", "PopEnergyRefillState",
        "PopEquipEquipmentState", "PopHeroAllStatBaseState", "PopHeroAllStatOwnedState", "PopMailState", "PopRemoveEquipmentState",
        "PopRemoveSelectEquipmentsState", "PopRewardState", "PopSkillStoneCraftState", "PopStageDeployUnitState", "PopStageInformationState",
        "PopUnitCapacityState", "PopUpgradeEquipmentState", "PopUpgradeResultState", "PopGachaOddsState",
    };

    public static readonly IReadOnlyList<string> TutorialWindowStates = new[]
    {
        "ArenaState", "BattleFieldCampaignWindowState", "BattleFieldWindowState", "EventState", "GemGroveState", "HeroWindowCodexListState",
        "HeroWindowEquipmentState", "HeroWindowHeroBaseStatusState", "HeroWindowHeroStatusState", "HeroWindowRosterListState",
        "HeroWindowUpgradeState", "HeroWindowSpecialiseState", "InfiniteTowerState", "LobbyIdleState", "MysticEldertreeState", "QuestsWindowState", "SeasonPassState",
        "SettingState", "ShopState", "TavernState",
    };

    /// <summary>Weapon names whose flight code tunes, and our own extra names: each needs a recipe.</summary>
    public static readonly IReadOnlyList<string> WeaponNames = new[]
    {
        "Spear", "Stone", "Trident", "Shovel", "Mace", "Bone", "Hatchet", "Harpoon", "Axe", "Wrench", "Dagger", "Bullet",
        "Sword", "Bow", "Arrow", "Staff", "Wand", "Orb", "Claw", "Fang", "Bomb", "Flask",
    };

    // The order is the order of the report: units and skills first, then stages, tables, missions, the lobby and the art.
    internal static readonly IReadOnlyList<IDataRule> Rules = new IDataRule[]
    {
        new UnitDefinitionsRule(),
        new CatalogueStatsRule(),
        new RequiredUnitsRule(),
        new SkillTableRule(),
        new EpisodeStagesRule(),
        new BattlefieldCardsRule(),
        new InfiniteTowerRule(),
        new StageMapRule(),
        new EquipmentSetsRule(),
        new EquipmentStatTablesRule(),
        new CostTableRule(),
        new UnitLevelTableRule(),
        new StatCoefficientsRule(),
        new TraitTableRule(),
        new AwakeningTableRule(),
        new PromotionRecipesRule(),
        new ItemTableRule(),
        new ObtainableItemsRule(),
        new QuestsRule(),
        new SeasonPassRule(),
        new EventsRule(),
        new EventPointsRule(),
        new TutorialSequencesRule(),
        new TutorialActionsRule(),
        new TurnAddFamiliesRule(),
        new YearlyFreeRewardsRule(),
        new ShopProductsRule(),
        new CampaignShapesRule(),
        new ArenaRewardsRule(),
        new SummonOddsRule(),
        new FeatureLocksRule(),
        new PoolSizesRule(),
        new WeaponArtRule(),
        new MapThemeArtRule(),
        new EffectArtRule(),
        new SpriteManagerArtRule(),
        new IconColoursRule(),
        new PictureRecipesRule(),
    };

    internal static readonly IReadOnlyList<IServerDataRule> ServerRules = new IServerDataRule[]
    {
        new ArenaBotsRule(),
        new ServerConstantsRule(),
        new NewsRule(),
        new CustomMailsRule(),
        new PersonalMailsRule(),
        new TitleDataVersionRule(),
    };

    /// <summary>
    /// Runs every rule. The rules only read the data and the shared indexes, so they run side by side, each with its
    /// own error list; the lists are joined in the rules' order, so the report reads the same as one rule after another.
    /// </summary>
    public static List<string> Validate(StaticGameData data) => Validate(data, Rules);

    internal static List<string> Validate(StaticGameData data, IReadOnlyList<IDataRule> rules)
    {
        var shared = new ValidationContext(data);
        var errors = new List<string>[rules.Count];
        var failures = new ExceptionDispatchInfo?[rules.Count];
        Parallel.For(0, rules.Count, i =>
        {
            var ctx = shared.WithOwnErrors();
            try { rules[i].Check(ctx); }
            catch (Exception e) { failures[i] = ExceptionDispatchInfo.Capture(e); }
            errors[i] = ctx.Errors;
        });
        // A rule that broke stops the check as it would have run alone: the first one's failure, as it was thrown.
        foreach (var failure in failures) failure?.Throw();
        return [.. errors.SelectMany(e => e)];
    }

    /// <summary>The server's own files against the shared tables: defenders, constants shared with the client, news and mails.</summary>
    public static List<string> ValidateServer(StaticGameData data, ServerGameData server)
    {
        var ctx = new ValidationContext(data);
        foreach (var rule in ServerRules) rule.Check(ctx, server);
        return ctx.Errors;
    }
}
