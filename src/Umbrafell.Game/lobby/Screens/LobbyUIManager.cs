using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.Lobby;

/// <summary>
/// The lobby's one UI root: its layers, the stacks of open windows, popups and overlay popups (newest last), the
/// lobby's navigation texts, typed access to what is open, and the currency bar.
/// </summary>
public sealed class LobbyUIManager : NodeComponent, IUiLayers
{
    static LobbyUIManager? _instance;

    public static LobbyUIManager? Instance => _instance.IsAlive() ? _instance : null;

    public Node? playerSlot;
    public Node? canvasRoot, baseUIRoot, mainUIRoot, popupUIRoot, overlayUIRoot, systemUIRoot, systemTopLayer, systemMessageUIRoot, windowMainNavigation;

    readonly Dictionary<string, UIWindowBase> _activeWindows = new(StringComparer.Ordinal);
    readonly List<UIWindowBase> _windowStack = new();
    readonly List<UIPopupBase> _popupStack = new();
    readonly List<UIPopupBase> _overlayPopupStack = new();

    public TopResources? topResources;
    /// <summary>The screens opened since the home screen, with their arguments: the lobby's way back.</summary>
    public ScreenStack Screens { get; } = new();

    /// <summary>The name recorded for the newest screen; setting it records that screen under another name.</summary>
    public string mainState
    {
        get => Screens.MainState;
        set => Screens.Relabel(value);
    }

    /// <summary>The main state before the last change.</summary>
    public string prevMainState => Screens.PrevMainState;

    /// <summary>The page the newest screen was opened on (its arguments' page), as the kit's lists and the data read it.</summary>
    public string subState = "", teamType = "";

    public Node? uiCamera;
    public UiCanvas? uiCanvas;
    public Node? systemMessageParent;
    public Stages.Screens.BattleRepeatCover? repeatBattleCover;
    public Heroes.ExpDoubleIcon? expDoubleIcon;
    public Node? nicknamePromptPanel, tavernRedDot, navigationTavernRedDot, versionUpdateIcon;
    public bool versionUpdate;
    public FadeGroup? loadingCanvasGroup;

    bool _enabledOnce;

    public IReadOnlyList<UIWindowBase> WindowStack => _windowStack;
    public IReadOnlyList<UIPopupBase> PopupStack => _popupStack;
    public IReadOnlyList<UIPopupBase> OverlayPopupStack => _overlayPopupStack;

    protected override void OnCreated()
    {
        if (!Singleton.Claim(ref _instance, this)) return;
        UiLayers.Offer(this);
        nicknamePromptPanel?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        EconomyManager.CurrencyChanged -= UpdateCurrencyUI;
        Singleton.Release(ref _instance, this);
        UiLayers.Withdraw(this);
    }

    Node? IUiLayers.SystemRoot => systemUIRoot;
    Node? IUiLayers.SystemTopLayer => systemTopLayer;
    UiCanvas? IUiLayers.Canvas => uiCanvas;

    protected override void OnActivated()
    {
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
        if (expDoubleIcon is { } icon && DataManager.Instance?.saveData.gameProgress is { } progress)
        {
            icon.Node.SetActive(progress.IsDoubleExpActive(UfTimeService.LocalNow));
            icon.InitializeIcon();
        }
        Screens.ResetHome(subState);
    }

    // ------------------------------------------------------------ opening

    public UIWindowBase GetWindow(string windowKey, PoolObject poolKind, Node? parent)
    {
        var window = ObjectPooler.SpawnFromPoolUI<UIWindowBase>(poolKind, parent);
        window.Hidden -= Forget;
        window.Hidden += Forget;
        window.Open();
        _activeWindows[windowKey] = window;
        _windowStack.Remove(window);
        _windowStack.Add(window);
        return window;
    }

    public UIPopupBase GetPopup(PoolObject poolKind, Node? parent) => OpenOnTop(_popupStack, poolKind, parent);

    public UIPopupBase SetOverlayPopup(PoolObject poolKind, Node? parent) => OpenOnTop(_overlayPopupStack, poolKind, parent);

    /// <summary>Takes the popup from its pool, opens it and makes it the newest of its stack.</summary>
    UIPopupBase OpenOnTop(List<UIPopupBase> stack, PoolObject poolKind, Node? parent)
    {
        var popup = ObjectPooler.SpawnFromPoolUI<UIPopupBase>(poolKind, parent);
        popup.Hidden -= Forget;
        popup.Hidden += Forget;
        popup.Open();
        stack.Remove(popup);
        stack.Add(popup);
        return popup;
    }

    // ------------------------------------------------------------ closing

    /// <summary>Closes the given window when its name is a registered key.</summary>
    public void ReturnWindowToPool(UIWindowBase? window)
    {
        if (window is null || window.IsDestroyed) return;
        var key = window.Node.Name;
        if (!_activeWindows.TryGetValue(key, out var registered)) return;
        if (ReferenceEquals(registered, window)) _activeWindows.Remove(key);
        _windowStack.Remove(window);
        window.Close();
    }

    /// <summary>Pops the newest popup of the stack and closes it.</summary>
    public static void ReturnPopupToPool(List<UIPopupBase> popupStack)
    {
        if (popupStack.Count == 0) return;
        var top = popupStack[^1];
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
            if (!top.IsDestroyed && _activeWindows.ContainsKey(top.Node.Name)) ReturnWindowToPool(top);
            else
            {
                _windowStack.RemoveAt(_windowStack.Count - 1);
                if (!top.IsDestroyed) top.Close();
            }
        }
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
        _activeWindows.Remove(windowKey);
        _windowStack.Remove(window);
        if (!window.IsDestroyed) window.Close();
    }

    public bool WindowOffCheck() => _windowStack.Count == 0;

    public UIWindowBase? GetActiveWindow(string windowKey) => _activeWindows.GetValueOrDefault(windowKey);

    /// <summary>A window or popup hid itself: it leaves its stack, and its key when it is the registered instance.</summary>
    void Forget(UIWindowBase window)
    {
        _windowStack.Remove(window);
        var key = window.IsDestroyed ? null : window.Node.Name;
        if (key is not null && _activeWindows.TryGetValue(key, out var registered) && ReferenceEquals(registered, window))
            _activeWindows.Remove(key);
    }

    void Forget(UIPopupBase popup)
    {
        _popupStack.Remove(popup);
        _overlayPopupStack.Remove(popup);
    }

    // ------------------------------------------------------------ bars and icons

    public void UpdateCurrencyUI()
    {
        if (IsDestroyed || DataManager.Instance?.saveData.gameProgress is not { } progress) return;
        if (topResources.IsAlive()) topResources!.Refresh(progress);
    }

    public void UpdateBattleRepeatCover(bool value)
    {
        repeatBattleCover?.UpdateRepeatCover(value);
    }

    public void UpdateMainNavigation(bool value) => windowMainNavigation?.SetActive(value);

    /// <summary>Shows the update icon exactly when the platform names a newer version; an unanswered check hides it.</summary>
    public void UpdateVersionCheckIcon() =>
        Backend.PlayFabLatestVersionChecker.RefreshOnce((update, _) => ShowVersionUpdate(update), _ => ShowVersionUpdate(false));

    void ShowVersionUpdate(bool update)
    {
        // The answer may come after the lobby is gone.
        if (IsDestroyed) return;
        versionUpdate = update;
        versionUpdateIcon?.SetActive(update);
    }

    /// <summary>Opens the hero upgrade window on its level-up page.</summary>
    public void GotoLevelUpWindow()
    {
        StateChanger.Open(LobbyScreens.HeroWindowUpgradeState, new UpgradePageArgs(Heroes.HeroUpgradeWindow.LevelUpPage));
    }

    /// <summary>Re-initialises the open deploy popup and presses its battle-start button.</summary>
    public static void BattleStartButtonClick() => Instance?.Popup<Stages.Screens.PopStageDeployUnit>()?.BattleStartButtonClick();

    // ------------------------------------------------------------ typed access to what is open

    /// <summary>The controller of the newest open window that has one of this type.</summary>
    public T? Window<T>() where T : class => Newest<UIWindowBase, T>(_windowStack);

    /// <summary>The controller of the newest open popup (overlay popups first) that has one of this type.</summary>
    public T? Popup<T>() where T : class => Newest<UIPopupBase, T>(_overlayPopupStack) ?? Newest<UIPopupBase, T>(_popupStack);

    static T? Newest<TBase, T>(List<TBase> stack) where TBase : NodeComponent where T : class
    {
        for (int i = stack.Count - 1; i >= 0; i--)
            if (!stack[i].IsDestroyed && stack[i].Node.Get<T>() is { } controller) return controller;
        return null;
    }
}
