using Umbrafell.App;
using Umbrafell.Engine.Core;

namespace Umbrafell.Stages.Screens;

/// <summary>
/// The lobby states that open the stage screens: each names its pool kind, whether it is a popup, and the
/// initialiser the state runs after spawning it. The lobby's state change takes these entries; until it does,
/// <see cref="Open"/> opens them the same way through the lobby's UI manager.
/// </summary>
public static class StageScreenStates
{
    public sealed record Entry(string State, PoolObject Pool, bool Popup, Action<Node> Initialize);

    public static readonly IReadOnlyList<Entry> Entries =
    [
        new("BattleFieldWindowState", PoolObject.BattleFieldWindow, false, n => n.Get<BattleFieldWindow>()!.BattleFieldSlotsInitialized()),
        new("BattleFieldCampaignWindowState", PoolObject.BattleFieldCampaignWindow, false, n => n.Get<BattleFieldCampaignWindow>()!.InitializedWindow()),
        new("PopStageInformationState", PoolObject.PopStageInformation, true, n => n.Get<PopStageInformation>()!.InitializedWindow()),
        new("PopStageDeployUnitState", PoolObject.PopStageDeployUnit, true, n => n.Get<PopStageDeployUnit>()!.InitializedWindow()),
        new("PopArenaDefenceUnitState", PoolObject.PopStageDeployUnit, true, n => n.Get<PopStageDeployUnit>()!.InitializedArenaDefenceWindow()),
        new("PopBattleStandbyState", PoolObject.PopBattleStandbyState, true, n => n.Get<PopBattleStandby>()!.InitializedPop()),
        new("InfiniteTowerState", PoolObject.InfiniteTowerWindow, false, n => _ = n.Get<InfiniteTowerWindow>()!.InitializedWindow()),
        new("PopBattleResultState", PoolObject.PopBattleResult, true, n => n.Get<PopBattleResult>()!.InitializedWindow()),
    ];

    /// <summary>Pool entries of every stage screen for the lobby scene's pooler.</summary>
    public static ObjectPooler.Pool[] Pools() =>
    [
        new(PoolObject.BattleFieldWindow, BattleFieldWindow.Template(), 1),
        new(PoolObject.BattleFieldCampaignWindow, BattleFieldCampaignWindow.Template(), 1),
        new(PoolObject.PopStageInformation, PopStageInformation.Template(), 1),
        new(PoolObject.PopStageDeployUnit, PopStageDeployUnit.Template(), 1),
        new(PoolObject.PopBattleStandbyState, PopBattleStandby.Template(), 1),
        new(PoolObject.InfiniteTowerWindow, InfiniteTowerWindow.Template(), 1),
        new(PoolObject.PopBattleResult, PopBattleResult.Template(), 1),
        new(PoolObject.Firecracker, Firecracker.Template(), 1),
    ];

    public static Entry? Find(string state) => Entries.FirstOrDefault(e => e.State == state);

    /// <summary>
    /// Opens a stage screen as its state would: a window change closes every popup and window first, a popup
    /// change every popup; the result popup goes over what is open. Returns the opened node, or null for a state that is not a stage screen.
    /// </summary>
    public static Node? Open(string state, bool popup)
    {
        if (Find(state) is not { } entry || LobbyUIManager.Instance is not { } ui) return null;
        Node node;
        if (entry.Pool == PoolObject.PopBattleResult)
        {
            // The result lies over the screen it came back to (the deploy popup or the tower window).
            node = ui.SetOverlayPopup(entry.Pool, ui.overlayUIRoot).Node;
        }
        else if (entry.Popup)
        {
            ui.CloseAllPop();
            node = ui.GetPopup(entry.Pool, ui.popupUIRoot).Node;
        }
        else
        {
            ui.CloseAllUI();
            node = ui.GetWindow(state, entry.Pool, ui.mainUIRoot).Node;
        }
        ui.prevMainState = ui.mainState;
        ui.mainState = state;
        entry.Initialize(node);
        return node;
    }
}
