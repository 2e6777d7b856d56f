/*
 * Opens lobby windows and popups out of object pools, lists them in order of opening, and closes
 * them newest first or by key. Opening spawns an instance, shows it and puts it at the end of its
 * list. Closing takes it out of the list before hiding it, because the Close methods of
 * UIWindowBase and UIPopupBase raise no Hidden event; an element that hides itself has to leave
 * through Forget. Windows are also held by key, and closing by instance looks up the node's name,
 * so it relies on key and name being equal. The manager also refreshes the currency bar on
 * EconomyManager.CurrencyChanged.
 */
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>The deploy popup of a stage party, as the hero slots and the sort drop-down use it.</summary>
public interface IStageDeployPopup
{
    int currentSelectBlankSlotIndex { get; set; }
    Node? unitListRoot { get; }
    void InitializedDeployList(string dungeonKey);
    void InitializedUnitList(string dungeonKey);
    /// <summary>Re-initialises the popup and presses its battle-start button.</summary>
    void BattleStartButtonClick();
}

/// <summary>
/// The lobby's one UI root: its layers, the stacks of open windows, popups and overlay popups (newest last), the
/// lobby's navigation texts, the controllers of the open windows, and the currency bar.
/// </summary>
public sealed class LobbyUIManager : NodeComponent
{
    static LobbyUIManager? _instance;

    /// <summary>
    /// The field may still point at a destroyed manager; callers then get null, and must expect it
    /// whenever no manager is alive.
    /// </summary>
    public static LobbyUIManager? Instance => _instance.IsAlive() ? _instance : null;

    public Node? playerSlot;
    public Node? canvasRoot, baseUIRoot, mainUIRoot, popupUIRoot, overlayUIRoot, systemUIRoot, systemTopLayer, systemMessageUIRoot, windowMainNavigation;

    /// <summary>
    /// The latest window opened under each key. Opening another instance under a used key replaces
    /// the entry but leaves the older window in _windowStack, so a stacked window need not be
    /// registered here.
    /// </summary>
    readonly Dictionary<string, UIWindowBase> _activeWindows = new(StringComparer.Ordinal);
    readonly List<UIWindowBase> _windowStack = new();
    readonly List<UIPopupBase> _popupStack = new();
    readonly List<UIPopupBase> _overlayPopupStack = new();

    public TopResources? topResources;
    public string prevMainState = "", mainState = "", subState = "", teamType = "";

    public Node? uiCamera;
    public UiCanvas? uiCanvas;
    public Node? systemMessageParent;
    public Stages.Screens.BattleRepeatCover? repeatBattleCover;
    public Heroes.ExpDoubleIcon? expDoubleIcon;
    public Node? nicknamePromptPanel, tavernRedDot, versionUpdateIcon;
    public bool versionUpdate;
    public FadeGroup? loadingCanvasGroup;

    /// <summary>The version check: answers (update needed, latest version) or fails with a text.</summary>
    public static Action<Action<bool, string>, Action<string>> VersionCheck { get; set; } = static (onDone, _) => onDone(false, "");

    readonly Dictionary<string, object?> _controllers = new(StringComparer.Ordinal);
    bool _enabledOnce;

    /// <summary>
    /// These are live views, not copies: closing an element while enumerating one of them makes the
    /// enumerator throw.
    /// </summary>
    public IReadOnlyList<UIWindowBase> WindowStack => _windowStack;
    public IReadOnlyList<UIPopupBase> PopupStack => _popupStack;
    public IReadOnlyList<UIPopupBase> OverlayPopupStack => _overlayPopupStack;

    protected override void OnCreated()
    {
        if (!Singleton.Claim(ref _instance, this)) return;
        nicknamePromptPanel?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        // Removing a handler that was never added does nothing, so this also works for a duplicate
        // or a manager that was never activated.
        EconomyManager.CurrencyChanged -= UpdateCurrencyUI;
        Singleton.Release(ref _instance, this);
    }

    protected override void OnActivated()
    {
        // The setup runs at the first activation only: a second pass would subscribe
        // UpdateCurrencyUI twice and put mainState back to its starting value.
        if (IsDuplicate || _enabledOnce) return;
        _enabledOnce = true;
        EconomyManager.CurrencyChanged += UpdateCurrencyUI;
        UpdateVersionCheckIcon();
        if (loadingCanvasGroup is { } loading)
        {
            loading.Alpha = 0;
            loading.BlocksPointer = false;
            loading.Interactable = false;
        }
        UpdateCurrencyUI();
        // Without a data manager or game progress the icon keeps the state it had.
        if (expDoubleIcon is { } icon && DataManager.Instance?.saveData.gameProgress is { } progress)
        {
            icon.Node.SetActive(progress.IsDoubleExpActive(UfTimeService.LocalNow));
            icon.InitializeIcon();
        }
        mainState = "LobbyIdleState";
    }

    // ------------------------------------------------------------ opening

    public UIWindowBase GetWindow(string windowKey, PoolObject poolKind, Node? parent)
    {
        var window = ObjectPooler.SpawnFromPoolUI<UIWindowBase>(poolKind, parent);
        window.Open();
        _activeWindows[windowKey] = window;
        // Removing first keeps one entry per instance: if the pool hands out a window that is
        // still listed, it moves to the end. With [A, B], opening A again gives [B, A].
        _windowStack.Remove(window);
        _windowStack.Add(window);
        return window;
    }

    public UIPopupBase GetPopup(PoolObject poolKind, Node? parent)
    {
        var popup = ObjectPooler.SpawnFromPoolUI<UIPopupBase>(poolKind, parent);
        popup.Open();
        _popupStack.Remove(popup);
        _popupStack.Add(popup);
        return popup;
    }

    public UIPopupBase SetOverlayPopup(PoolObject poolKind, Node? parent)
    {
        var popup = ObjectPooler.SpawnFromPoolUI<UIPopupBase>(poolKind, parent);
        popup.Open();
        // A separate list lets CloseLastUI and CloseAllUI pass overlay popups by; CloseAllPop
        // closes them.
        _overlayPopupStack.Remove(popup);
        _overlayPopupStack.Add(popup);
        return popup;
    }

    // ------------------------------------------------------------ closing

    /// <summary>Closes the given window when its name is a registered key.</summary>
    public void ReturnWindowToPool(UIWindowBase? window)
    {
        if (window is null || window.IsDestroyed) return;
        var key = window.Node.Name;
        if (!_activeWindows.TryGetValue(key, out var registered)) return;
        // The name may by now belong to a newer instance. The entry then stays with that one, and
        // only the given window is closed.
        if (ReferenceEquals(registered, window)) _activeWindows.Remove(key);
        _windowStack.Remove(window);
        window.Close();
    }

    /// <summary>Pops the newest popup of the stack and closes it.</summary>
    public static void ReturnPopupToPool(List<UIPopupBase> popupStack)
    {
        if (popupStack.Count == 0) return;
        var top = popupStack[^1];
        // Taken out before Close, so code that runs during the hiding sees the list without it. A
        // destroyed popup is dropped too, which lets the loops that empty a stack come to an end.
        popupStack.RemoveAt(popupStack.Count - 1);
        if (!top.IsDestroyed) top.Close();
    }

    /// <summary>The newest popup, else the newest window; overlay popups stay.</summary>
    public void CloseLastUI()
    {
        if (_popupStack.Count > 0) ReturnPopupToPool(_popupStack);
        else if (_windowStack.Count > 0) ReturnWindowToPool(_windowStack[^1]);
    }

    /// <summary>Closes every popup, newest first, then every window, newest first; overlay popups stay.</summary>
    public void CloseAllUI(Action? onComplete = null)
    {
        while (_popupStack.Count > 0) ReturnPopupToPool(_popupStack);
        while (_windowStack.Count > 0)
        {
            var top = _windowStack[^1];
            // ReturnWindowToPool leaves a destroyed window or one with an unregistered name in the
            // list, which would keep this loop running forever, so the other branch removes those
            // itself. Example: two instances named X are stacked as [old, new] and the key X holds
            // new. New closes first and takes the key with it; old then finds no key and is closed
            // by the other branch.
            if (!top.IsDestroyed && _activeWindows.ContainsKey(top.Node.Name)) ReturnWindowToPool(top);
            else
            {
                _windowStack.RemoveAt(_windowStack.Count - 1);
                if (!top.IsDestroyed) top.Close();
            }
        }
        // Runs after the last window is closed, and also when nothing was open.
        onComplete?.Invoke();
    }

    /// <summary>Closes the ordinary popups, then the overlay popups; windows stay.</summary>
    public void CloseAllPop(Action? onComplete = null)
    {
        while (_popupStack.Count > 0) ReturnPopupToPool(_popupStack);
        while (_overlayPopupStack.Count > 0) ReturnPopupToPool(_overlayPopupStack);
        onComplete?.Invoke();
    }

    /// <summary>Closes the window registered under the key; the other windows keep their order.</summary>
    public void CloseWindow(string windowKey)
    {
        if (!_activeWindows.TryGetValue(windowKey, out var window)) return;
        // Goes by the key given at opening, not by the node's name, and closes only the instance
        // registered last under it.
        _activeWindows.Remove(windowKey);
        _windowStack.Remove(window);
        if (!window.IsDestroyed) window.Close();
    }

    /// <summary>
    /// Counts windows only; open popups of either kind do not matter.
    /// </summary>
    public bool WindowOffCheck() => _windowStack.Count == 0;

    public UIWindowBase? GetActiveWindow(string windowKey) => _activeWindows.GetValueOrDefault(windowKey);

    /// <summary>A window or popup hid itself: it leaves its stack, and its key when it is the registered instance.</summary>
    internal void Forget(UIWindowBase window)
    {
        // The window is already hidden, so it is only let go of here and Close is not called.
        _windowStack.Remove(window);
        var key = window.IsDestroyed ? null : window.Node.Name;
        if (key is not null && _activeWindows.TryGetValue(key, out var registered) && ReferenceEquals(registered, window))
            _activeWindows.Remove(key);
    }

    internal void Forget(UIPopupBase popup)
    {
        // The popup does not tell which list holds it, so both are tried; Remove changes nothing
        // where it is absent.
        _popupStack.Remove(popup);
        _overlayPopupStack.Remove(popup);
    }

    // ------------------------------------------------------------ bars and icons

    public void UpdateCurrencyUI()
    {
        // Also the handler of CurrencyChanged, so it can be called before any progress exists; the
        // bar then stays as it is.
        if (IsDestroyed || DataManager.Instance?.saveData.gameProgress is not { } progress) return;
        if (topResources.IsAlive()) topResources!.Refresh(progress);
    }

    public void UpdateBattleRepeatCover(bool value)
    {
        repeatBattleCover?.UpdateRepeatCover(value);
    }

    public void UpdateMainNavigation(bool value) => windowMainNavigation?.SetActive(value);

    public void UpdateVersionCheckIcon()
    {
        // The answer arrives through callbacks: at once with the default check, possibly later
        // with another. A failed check counts as no update and clears the flag and the icon, so an
        // earlier positive answer does not linger.
        VersionCheck((update, _) =>
        {
            versionUpdate = update;
            versionUpdateIcon?.SetActive(update);
        }, _ =>
        {
            versionUpdate = false;
            versionUpdateIcon?.SetActive(false);
        });
    }

    /// <summary>Opens the hero upgrade window on its level-up page.</summary>
    public void GotoLevelUpWindow()
    {
        // Set before the state change, so code that runs during ChangeLobbyState can already read
        // the page to show.
        subState = "LevelUp";
        LobbyLinks.ChangeLobbyState("HeroWindowUpgradeState", false, null);
    }

    /// <summary>
    /// Does nothing when no manager is alive or no deploy popup is set.
    /// </summary>
    public static void BattleStartButtonClick() => Instance?.popStageDeployUnit?.BattleStartButtonClick();

    // ------------------------------------------------------------ controllers of the open window kinds

    T? Controller<T>(string name) where T : class => _controllers.GetValueOrDefault(name) as T;

    /// <summary>
    /// The setters overwrite what is stored under their name. Setting null keeps the key with a
    /// null value, which the getter returns just as it does for a name never set.
    /// </summary>
    public void SetHeroWindow(object? w) => _controllers["heroesWindow"] = w;
    public object? GetHeroWindow() => Controller<object>("heroesWindow");
    public void SetBattleFieldWindow(object? w) => _controllers["battleFieldWindow"] = w;
    public object? GetBattleFieldWindow() => Controller<object>("battleFieldWindow");
    public void SetBattleFieldCampaignWindow(object? w) => _controllers["battleFieldCampaignWindow"] = w;
    public object? GetBattleFieldCampaignWindow() => Controller<object>("battleFieldCampaignWindow");
    public void SetPopStageDeployUnit(IStageDeployPopup? w) => _controllers["popStageDeployUnit"] = w;
    public IStageDeployPopup? GetPopStageDeployUnit() => Controller<IStageDeployPopup>("popStageDeployUnit");
    public IStageDeployPopup? popStageDeployUnit => GetPopStageDeployUnit();
    public void SetPopBattleStandby(object? w) => _controllers["popBattleStandby"] = w;
    public object? GetPopBattleStandby() => Controller<object>("popBattleStandby");
    public void SetQuestsWindow(object? w) => _controllers["questsWindow"] = w;
    public object? GetQuestsWindow() => Controller<object>("questsWindow");
    public void SetEventWindow(object? w) => _controllers["eventWindow"] = w;
    public object? GetEventWindow() => Controller<object>("eventWindow");
    public void SetSeasonPassWindow(object? w) => _controllers["seasonPassWindow"] = w;
    public object? GetSeasonPassWindow() => Controller<object>("seasonPassWindow");
    public void SetGemGroveWindow(object? w) => _controllers["gemGroveWindow"] = w;
    public object? GetGemGroveWindow() => Controller<object>("gemGroveWindow");
    public void SetArenaWindow(object? w) => _controllers["arenaWindow"] = w;
    public object? GetArenaWindow() => Controller<object>("arenaWindow");
    public void SetShopWindow(object? w) => _controllers["shopWindow"] = w;
    public object? GetShopWindow() => Controller<object>("shopWindow");
    public void SetMysticEldertreeWindow(object? w) => _controllers["mysticEldertreeWindow"] = w;
    public object? GetMysticEldertreeWindow() => Controller<object>("mysticEldertreeWindow");
}
