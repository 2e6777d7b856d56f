using Umbrafell.App;
using Umbrafell.Battle;

namespace Umbrafell.Lobby;

/// <summary>
/// Every change of lobby screen: records the name as the main state, closes what is on screen (only popups for a
/// popup), builds the named state from its table and hands it to the state machine.
/// </summary>
public static class StateChanger
{
    static readonly Dictionary<string, Func<string, BaseState>> PopupStates = new(StringComparer.Ordinal)
    {
        ["PopArenaDefenceUnitState"] = n => new PopArenaDefenceUnitState(n),
        ["PopAwakenPotionCraftState"] = n => new PopAwakenPotionCraftState(n),
        ["PopBattleStandbyState"] = n => new PopBattleStandbyState(n),
        ["PopDirectGoState"] = n => new PopDirectGoState(n),
        ["PopEnergyRefillState"] = n => new PopEnergyRefillState(n),
        ["PopEquipEquipmentState"] = n => new PopEquipEquipmentState(n),
        ["PopHeroAllStatBaseState"] = n => new PopHeroAllStatBaseState(n),
        ["PopHeroAllStatOwnedState"] = n => new PopHeroAllStatOwnedState(n),
        ["PopMailState"] = n => new PopMailState(n),
        ["PopRemoveEquipmentState"] = n => new PopRemoveEquipmentState(n),
        ["PopRemoveSelectEquipmentsState"] = n => new PopRemoveSelectEquipmentsState(n),
        ["PopRewardState"] = n => new PopRewardState(n),
        ["PopSkillStoneCraftState"] = n => new PopSkillStoneCraftState(n),
        ["PopStageDeployUnitState"] = n => new PopStageDeployUnitState(n),
        ["PopStageInformationState"] = n => new PopStageInformationState(n),
        ["PopUnitCapacityState"] = n => new PopUnitCapacityState(n),
        ["PopUpgradeEquipmentState"] = n => new PopUpgradeEquipmentState(n),
    };

    static readonly Dictionary<string, Func<string, BaseState>> WindowStates = new(StringComparer.Ordinal)
    {
        ["ArenaState"] = n => new ArenaState(n),
        ["BattleFieldCampaignWindowState"] = n => new BattleFieldCampaignWindowState(n),
        ["BattleFieldWindowState"] = n => new BattleFieldWindowState(n),
        ["EventState"] = n => new EventState(n),
        ["GemGroveState"] = n => new GemGroveState(n),
        ["HeroWindowCodexListState"] = n => new HeroWindowCodexListState(n),
        ["HeroWindowEquipmentState"] = n => new HeroWindowEquipmentState(n),
        ["HeroWindowHeroBaseStatusState"] = n => new HeroWindowHeroBaseStatusState(n),
        ["HeroWindowHeroStatusState"] = n => new HeroWindowHeroStatusState(n),
        ["HeroWindowRosterListState"] = n => new HeroWindowRosterListState(n),
        ["HeroWindowUpgradeState"] = n => new HeroWindowUpgradeState(n),
        ["InfiniteTowerState"] = n => new InfiniteTowerState(n),
        ["LobbyIdleState"] = n => new LobbyIdleState(n),
        ["MysticEldertreeState"] = n => new MysticEldertreeState(n),
        ["QuestsWindowState"] = n => new QuestsWindowState(n),
        ["SeasonPassState"] = n => new SeasonPassState(n),
        ["SettingState"] = n => new SettingState(n),
        ["ShopState"] = n => new ShopState(n),
        ["TavernState"] = n => new TavernState(n),
    };

    public static IReadOnlyCollection<string> PopupStateNames => PopupStates.Keys;
    public static IReadOnlyCollection<string> WindowStateNames => WindowStates.Keys;

    public static void ChangeState(string state, bool popup, Action? onComplete)
    {
        var ui = LobbyUIManager.Instance ?? throw new InvalidOperationException("[StateChanger] the lobby interface is not loaded.");
        ui.prevMainState = ui.mainState;
        ui.mainState = state;
        if (popup) ui.CloseAllPop(() => Build(ui, state, PopupStates, onComplete));
        else ui.CloseAllUI(() => Build(ui, state, WindowStates, onComplete));
    }

    static void Build(LobbyUIManager ui, string state, Dictionary<string, Func<string, BaseState>> table, Action? onComplete)
    {
        if (!table.TryGetValue(state, out var make)) return;
        if (state is "PopHeroAllStatBaseState" or "PopHeroAllStatOwnedState") ui.mainState = "HeroWindowHeroStatusState";
        var newState = make(state);
        StateManager.Instance?.ChangeState(newState, onComplete);
    }
}
