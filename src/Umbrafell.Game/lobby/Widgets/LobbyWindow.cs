using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.Lobby;

/// <summary>
/// The frame every lobby window and popup shares: its title and its close button. Screens not built yet are this
/// frame alone; the settings window adds its pages inside it.
/// </summary>
public sealed class LobbyWindow : NodeComponent
{
    public LocalizedLabel? title;
    public UiButton? closeButton;
    public bool isPopup;
    public string openedAs = "";

    /// <summary>The title of each screen, by the state that opens it.</summary>
    public static string TitleKey(string stateName) => stateName switch
    {
        "ArenaState" => "Nav_Arena",
        "BattleFieldCampaignWindowState" => "Nav_Campaign",
        "BattleFieldWindowState" => "Nav_BattleField",
        "EventState" => "Nav_Events",
        "GemGroveState" => "Nav_GemGrove",
        "InfiniteTowerState" => "Nav_Tower",
        "MysticEldertreeState" => "Nav_Eldertree",
        "QuestsWindowState" => "Nav_Quests",
        "SeasonPassState" => "Nav_SeasonPass",
        "SettingState" => "Nav_Settings",
        "ShopState" => "Nav_Shop",
        "TavernState" => "Nav_Tavern",
        "HeroWindowCodexListState" or "HeroWindowHeroBaseStatusState" => "Nav_Codex",
        "HeroWindowUpgradeState" => "Nav_Upgrade",
        "HeroWindowEquipmentState" => "Nav_Equipment",
        "PopDirectGoState" => "DirectGo_Title",
        "PopMailState" => "Nav_Mail",
        "PopStageDeployUnitState" or "PopArenaDefenceUnitState" => "Nav_Deploy",
        "PopStageInformationState" => "Nav_StageInfo",
        "PopBattleStandbyState" => "Nav_Standby",
        "PopRewardState" => "Nav_Reward",
        "PopEnergyRefillState" => "Nav_Energy",
        "PopUnitCapacityState" => "Nav_Capacity",
        "PopAwakenPotionCraftState" or "PopSkillStoneCraftState" => "Nav_Craft",
        "PopEquipEquipmentState" or "PopRemoveEquipmentState" or "PopRemoveSelectEquipmentsState" or "PopUpgradeEquipmentState" => "Nav_Equipment",
        _ when stateName.StartsWith("HeroWindow", StringComparison.Ordinal) => "Nav_Heroes",
        _ => "Nav_Home",
    };

    protected override void OnCreated()
    {
        if (closeButton is null) return;
        closeButton.OnClick.RemoveAllRuntime();
        closeButton.OnClick.Add(OnClickClose);
    }

    public void InitializedWindow(string stateName)
    {
        openedAs = stateName;
        title?.Set("Lobby", TitleKey(stateName));
    }

    /// <summary>A window goes back to the home screen; a popup to the screen it was opened over.</summary>
    public void OnClickClose()
    {
        AudioManager.PlaySfx("ButtonClick");
        if (LobbyUIManager.Instance is not { } ui) return;
        var back = isPopup && LobbyScreens.Find(ui.prevMainState) is { Kind: ScreenKind.Window } beneath ? beneath : LobbyScreens.LobbyIdleState;
        StateChanger.Open(back);
    }
}
