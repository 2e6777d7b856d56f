using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.Lobby;

/// <summary>The lobby home screen: it opens nothing and refreshes the summoning badge.</summary>
public sealed class LobbyIdleState : BaseState
{
    /// <summary>Refreshes the summoning badge of the home screen (set by the summoning screen when it exists).</summary>
    public static Action RefreshSummonBadge { get; set; } = static () => { };

    public LobbyIdleState(string stateName) : base(stateName) => RefreshSummonBadge();
}

/// <summary>The state the lobby scene starts in; it hands over to the home screen at once.</summary>
public sealed class LobbyEntryState : BaseState
{
    public LobbyEntryState(string stateName) : base(stateName) { }

    public override System.Collections.IEnumerator Start()
    {
        StateManager.Instance?.ChangeState(new LobbyIdleState("LobbyIdleState"), null);
        yield break;
    }
}

/// <summary>A state that names a target screen; nothing in the lobby builds it.</summary>
public sealed class LobbyNavigationState : BaseState
{
    public string targetUI;

    public LobbyNavigationState(string target) : base("LobbyNavigationState") => targetUI = target;
}

public sealed class ArenaState(string stateName) : LobbyWindowState(stateName, PoolObject.ArenaWindow)
{
    protected override void Record(LobbyUIManager ui, LobbyWindow? window) => ui.SetArenaWindow(window);
}

public sealed class BattleFieldCampaignWindowState(string stateName) : LobbyWindowState(stateName, PoolObject.BattleFieldCampaignWindow)
{
    protected override void Record(LobbyUIManager ui, LobbyWindow? window) => ui.SetBattleFieldCampaignWindow(window);
}

/// <summary>The stage selection window; the lobby learns of it only after its slots are filled.</summary>
public sealed class BattleFieldWindowState(string stateName) : LobbyWindowState(stateName, PoolObject.BattleFieldWindow)
{
    protected override void AfterInitialize(LobbyUIManager ui, LobbyWindow? window) => ui.SetBattleFieldWindow(window);
}

public sealed class EventState(string stateName) : LobbyWindowState(stateName, PoolObject.EventWindow)
{
    protected override void Record(LobbyUIManager ui, LobbyWindow? window) => ui.SetEventWindow(window);
}

public sealed class GemGroveState(string stateName) : LobbyWindowState(stateName, PoolObject.GemGroveWindow)
{
    protected override void Record(LobbyUIManager ui, LobbyWindow? window) => ui.SetGemGroveWindow(window);
}

public sealed class InfiniteTowerState(string stateName) : LobbyWindowState(stateName, PoolObject.InfiniteTowerWindow);

public sealed class MysticEldertreeState(string stateName) : LobbyWindowState(stateName, PoolObject.MysticEldertreeWindow)
{
    protected override void Record(LobbyUIManager ui, LobbyWindow? window) => ui.SetMysticEldertreeWindow(window);
}

public sealed class QuestsWindowState(string stateName) : LobbyWindowState(stateName, PoolObject.QuestsWindow)
{
    protected override void Record(LobbyUIManager ui, LobbyWindow? window) => ui.SetQuestsWindow(window);
}

public sealed class SeasonPassState(string stateName) : LobbyWindowState(stateName, PoolObject.SeasonPassWindow)
{
    protected override void Record(LobbyUIManager ui, LobbyWindow? window) => ui.SetSeasonPassWindow(window);
}

/// <summary>The settings window, opened on the page that <c>subState</c> names.</summary>
public sealed class SettingState(string stateName) : LobbyWindowState(stateName, PoolObject.SettingWindow)
{
    protected override void AfterInitialize(LobbyUIManager ui, LobbyWindow? window) =>
        window?.Node.Get<SettingWindow>()?.SetBaseNavigation();
}

public sealed class ShopState(string stateName) : LobbyWindowState(stateName, PoolObject.ShopWindow)
{
    protected override void AfterInitialize(LobbyUIManager ui, LobbyWindow? window) => ui.SetShopWindow(window);
}

public sealed class TavernState(string stateName) : LobbyWindowState(stateName, PoolObject.TavernWindow);
