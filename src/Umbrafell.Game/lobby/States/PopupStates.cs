using Umbrafell.App;
using Umbrafell.Data;

namespace Umbrafell.Lobby;

/// <summary>A popup state that opens nothing; nothing in the lobby builds it.</summary>
public sealed class LobbyPopupState(string stateName) : BaseState(stateName);

public sealed class PopArenaDefenceUnitState(string stateName) : LobbyPopupStateBase(stateName, PoolObject.PopStageDeployUnit);
public sealed class PopAwakenPotionCraftState(string stateName) : LobbyPopupStateBase(stateName, PoolObject.PopAwakenPotionCraft);
public sealed class PopBattleStandbyState(string stateName) : LobbyPopupStateBase(stateName, PoolObject.PopBattleStandbyState);
public sealed class PopDirectGoState(string stateName) : LobbyPopupStateBase(stateName, PoolObject.PopDirectGo);
public sealed class PopEnergyRefillState(string stateName) : LobbyPopupStateBase(stateName, PoolObject.PopEnergyRefill);
public sealed class PopRemoveEquipmentState(string stateName) : LobbyPopupStateBase(stateName, PoolObject.PopRemoveEquipment);
public sealed class PopRemoveSelectEquipmentsState(string stateName) : LobbyPopupStateBase(stateName, PoolObject.PopRemoveSelectEquipments);
public sealed class PopRewardState(string stateName) : LobbyPopupStateBase(stateName, PoolObject.PopReward);
public sealed class PopSkillStoneCraftState(string stateName) : LobbyPopupStateBase(stateName, PoolObject.PopSkillStoneCraft);
public sealed class PopStageDeployUnitState(string stateName) : LobbyPopupStateBase(stateName, PoolObject.PopStageDeployUnit);
public sealed class PopStageInformationState(string stateName) : LobbyPopupStateBase(stateName, PoolObject.PopStageInformation);
public sealed class PopUnitCapacityState(string stateName) : LobbyPopupStateBase(stateName, PoolObject.PopUnitCapacity);
public sealed class PopUpgradeEquipmentState(string stateName) : LobbyPopupStateBase(stateName, PoolObject.PopUpgradeEquipment);

/// <summary>Equips at once into an empty slot (and rebuilds the equipment page); asks first when the slot holds a piece.</summary>
public sealed class PopEquipEquipmentState : LobbyPopupStateBase
{
    /// <summary>The equipment page's selection: the piece in the selected slot, and the piece chosen to go there.</summary>
    public static Func<EquipmentSaveData?> CurrentEquipped { get; set; } = static () => null;
    public static Action EquipChosenAtOnce { get; set; } = static () => { };

    public PopEquipEquipmentState(string stateName) : base(stateName, PoolObject.PopEquipEquipment, open: CurrentEquipped() is { } e && e.HasData)
    {
        if (Popup is not null) return;
        EquipChosenAtOnce();
        StateChanger.ChangeState("HeroWindowEquipmentState", false, null);
    }
}

/// <summary>The mailbox, when there is news still to read; otherwise "Mail_None" and back to the home screen.</summary>
public sealed class PopMailState : LobbyPopupStateBase
{
    /// <summary>Whether a news key was archived by the mailbox.</summary>
    public static Func<string, bool> IsNewsArchived { get; set; } = static _ => false;

    public PopMailState(string stateName) : base(stateName, PoolObject.PopMail, open: HasUnread())
    {
        if (Popup is not null) return;
        UISystemMessageUtil.ShowSystemMessage("Mail_None");
        if (LobbyUIManager.Instance is { } ui) ui.mainState = "LobbyIdleState";
    }

    static bool HasUnread() =>
        LobbyManager.Instance is not null
        && LobbyManager.newsCache.Any(n => string.IsNullOrEmpty(n.newsKey) || !IsNewsArchived(n.newsKey));
}
