using System.Collections;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.Battle;

/// <summary>The director of the battle scene: opens the battle and holds the flags of auto-play and manual input.</summary>
public sealed class GameManager : NodeComponent
{
    static GameManager? _instance;
    public static GameManager? Instance => _instance.IsAlive() ? _instance : null;

    public bool ManualStateEnd;
    bool _battleReady;
    internal bool _autoToggleWindow;
    public bool IsManualInputActive;
    public object? manualModeController;
    public UmbrafellManager? umbrafellManager;

    /// <summary>What this battle is set up from; given before the scene's first frame.</summary>
    public BattleSetup? Setup;

    /// <summary>How this battle is shown; built with the scene from the set-up's choice.</summary>
    public IBattlePresentation? Presentation;

    /// <summary>Turns handed out in this battle.</summary>
    public int TurnsPlayed;

    /// <summary>The result once the battle has ended.</summary>
    public BattleOutcome? Outcome;

    /// <summary>Seconds of game time the battle takes to come out of black.</summary>
    public const float OpeningFadeInSeconds = 0.4f;

    /// <summary>
    /// The player's auto-play switch as the save holds it; a switch during the battle is stored there, so every turn
    /// reads it afresh. A battle without a save holder (tests, benchmarks) takes its set-up's default.
    /// </summary>
    public static bool IsAutoPlay =>
        DataManager.Instance?.saveData?.gameSettings is { } settings ? settings.autoPlay : Instance?.Setup?.AutoPlay ?? true;

    public bool IsBattleReady => _battleReady;
    public bool CanClickAutoPlayButton => _battleReady;
    public bool CanApplyAutoPlayNow => _battleReady && _autoToggleWindow;
    public bool CanToggleAutoPlay => _battleReady && _autoToggleWindow;

    protected override void OnCreated() => Singleton.Claim(ref _instance, this);
    protected override void OnDestroyed() => Singleton.Release(ref _instance, this);

    protected override void OnFirstFrame()
    {
        _battleReady = false;
        _autoToggleWindow = false;
        IsManualInputActive = false;
        RefreshAutoButtonInteractable();
        var fades = FadeManager.Instance;
        fades?.sceneLoading?.ForceHideImmediate();
        // A repeat run always fights under auto-play.
        if (DataManager.Instance?.saveData?.gameSettings is { autoPlay: false } && Backend.GameStartManager.Instance?.BattleRepeat == true)
            setAutoPlay?.ForceToggleAutoPlay();
        // The opening does not wait for the fade: the first states run behind it.
        if (fades != null) StartRoutine(fades.FadeIn(OpeningFadeInSeconds, 0f));
        Presentation?.Screen.OfferOpeningTutorial();
        BattleStateManager.Instance?.ChangeState(new GameStartState());
        StartRoutine(WaitBattleReadyThenEnableButtons());
    }

    /// <summary>The screen's auto-play switch; none in a battle that nothing draws.</summary>
    public IAutoPlaySwitch? setAutoPlay;

    public void RefreshAutoButtonInteractable()
    {
        if (setAutoPlay == null) return;
        setAutoPlay.RefreshInteractable(CanClickAutoPlayButton);
        if (_autoToggleWindow) setAutoPlay.TryApplyPendingAutoPlay();
    }

    public void SetAutoToggleWindow(bool isOpen)
    {
        _autoToggleWindow = isOpen;
        RefreshAutoButtonInteractable();
    }

    public void SetManualInputActive(bool active) => IsManualInputActive = active;
    public void SetManualStateEnd(bool value) => ManualStateEnd = value;

    public IEnumerator WaitBattleReadyThenEnableButtons()
    {
        while (UnitManager.Instance?.currentTurnUnit == null || Presentation == null) yield return null;
        _battleReady = true;
        RefreshAutoButtonInteractable();
    }
}
