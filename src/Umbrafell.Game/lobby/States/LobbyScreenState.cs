using System.Collections;
using Umbrafell.App;
using Umbrafell.Engine.Core;

namespace Umbrafell.Lobby;

/// <summary>
/// The state of one lobby screen. Its start opens the screen (after the state machine's session check and its
/// "same state" return); its end closes what the next state replaces: every window and popup before a window, the
/// popups before a popup. A window asked for as a popup is the way back to the window beneath: it closes the popups
/// and opens nothing, as does a popup asked for as a window. Asked for again while current, it closes and opens
/// nothing and initialises its open screen again (a settings tab shows its page); once its screen was closed
/// behind the machine's back, it opens anew.
/// </summary>
public class LobbyScreenState(LobbyScreen screen, bool askedAsPopup) : BaseState(screen.State)
{
    public LobbyScreen Screen { get; } = screen;

    /// <summary>Whether the caller asked for a popup: it decides what the previous state closes.</summary>
    public bool AskedAsPopup { get; } = askedAsPopup;

    /// <summary>What the screen is opened with (its page, the heroes it shows); null when it needs nothing.</summary>
    public object? Args { get; internal set; }

    /// <summary>The opened window or popup; null before the start and for a screen that opens nothing.</summary>
    public Node? Opened { get; private set; }

    public override IEnumerator Start()
    {
        if (LobbyUIManager.Instance is { } ui)
        {
            if (Screen.IsPopup == AskedAsPopup) Opened = Screen.Show(ui, Args);
            // Back to the window beneath: it is still open.
            else if (Screen is { Kind: ScreenKind.Window, Pool: { } pool }) Opened = ui.GetActiveWindow(pool.ToString())?.Node;
        }
        Started();
        return StateRunner.NoSteps;
    }

    /// <summary>Whether what the state opened is still on screen (a state that opened nothing always is).</summary>
    public bool StillOpen => Opened is null || Opened.ActiveInHierarchy;

    /// <summary>Initialises the open screen again with the arguments of the request for the current state.</summary>
    public void Refresh(object? args)
    {
        Args = args;
        if (Opened is { ActiveInHierarchy: true } node) Screen.Prepare(node, args);
    }

    /// <summary>What the screen does once it is open (or would have opened).</summary>
    protected virtual void Started() { }

    /// <summary>Ends this state before <paramref name="next"/>: closes what the next one replaces.</summary>
    public IEnumerator EndBefore(BaseState next)
    {
        if (next is LobbyScreenState { AskedAsPopup: var popup } && LobbyUIManager.Instance is { } ui)
        {
            if (popup) ui.CloseAllPop();
            else ui.CloseAllUI();
        }
        return End();
    }
}

/// <summary>
/// The lobby home screen: it opens nothing, refreshes the summoning badge and, when the player comes back to it,
/// downloads a save marked stale and shows the account levels reached in battles.
/// </summary>
public sealed class LobbyIdleState(LobbyScreen screen, bool askedAsPopup) : LobbyScreenState(screen, askedAsPopup)
{
    /// <summary>The home screen the lobby scene starts on, before the after-battle flow reopens its screens: it shows no levels.</summary>
    public bool AtEntry { get; init; }

    protected override void Started()
    {
        Rewards.TavernRedDot.Refresh();
        if (AtEntry) return;
        HomeSaveRepair.RunIfStale();
        ShowReachedLevelsIfClear();
    }

    /// <summary>
    /// Shows the account levels reached in the battle scene when home is the current screen with nothing over it and
    /// no repeat run goes on: over a stage screen, or with the next battle about to start, the unlock tutorial the
    /// last popup's close plays would point at a home screen that is not there.
    /// </summary>
    public static void ShowReachedLevelsIfClear()
    {
        if (StateManager.Instance?.CurrentState is not LobbyIdleState || LobbyUIManager.Instance is not { } ui) return;
        if (ui.WindowStack.Count > 0 || ui.PopupStack.Count > 0 || ui.OverlayPopupStack.Count > 0) return;
        if (Backend.GameStartManager.Instance is { BattleRepeat: true }) return;
        Heroes.PlayerLevelSystem.ShowReachedLevels();
    }
}

/// <summary>The state the lobby scene starts in; it hands over to the home screen at once.</summary>
public sealed class LobbyEntryState : BaseState
{
    public LobbyEntryState(string stateName) : base(stateName) { }

    public override IEnumerator Start()
    {
        StateManager.Instance?.ChangeState(new LobbyIdleState(LobbyScreens.LobbyIdleState, askedAsPopup: false) { AtEntry = true }, null);
        yield break;
    }
}

/// <summary>Equips at once into an empty slot (and rebuilds the equipment page); asks first when the slot holds a piece.</summary>
public sealed class PopEquipEquipmentState(LobbyScreen screen, bool askedAsPopup) : LobbyScreenState(screen, askedAsPopup)
{
    public override IEnumerator Start()
    {
        if (Equipment.EquipmentHooks.CurrentEquipped() is { HasData: true }) return base.Start();
        Equipment.EquipmentHooks.EquipChosenAtOnce();
        StateChanger.Open(LobbyScreens.HeroWindowEquipmentState);
        return StateRunner.NoSteps;
    }
}

/// <summary>The mailbox, when there is news still to read; otherwise "Mail_None" and back to the home screen.</summary>
public sealed class PopMailState(LobbyScreen screen, bool askedAsPopup) : LobbyScreenState(screen, askedAsPopup)
{
    public override IEnumerator Start()
    {
        if (HasUnread()) return base.Start();
        UISystemMessageUtil.ShowSystemMessage("Mail_None");
        // Nothing opened: a later way back goes home.
        if (LobbyUIManager.Instance is { } ui) ui.Screens.ResetHome(ui.subState);
        return StateRunner.NoSteps;
    }

    static bool HasUnread() =>
        LobbyManager.Instance is not null
        && LobbyManager.newsCache.Any(n => n.NewsKey.Length == 0 || !Rewards.Mail.PlayFabMailManager.IsNewsArchived(n.NewsKey));
}

/// <summary>
/// A lobby state that only names the screen it leads to; it is always named "LobbyNavigationState". No registry
/// entry makes it: a flow that must hand the machine a destination without opening it yet builds one.
/// </summary>
public sealed class LobbyNavigationState(string targetUI) : BaseState(nameof(LobbyNavigationState))
{
    public string targetUI { get; } = targetUI;
}

/// <summary>
/// A popup state that opens nothing, under the name it is given. No registry entry makes it: a popup shown outside
/// the registry can stand in the machine through it.
/// </summary>
public sealed class LobbyPopupState(string stateName) : BaseState(stateName);
