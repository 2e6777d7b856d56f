/*
 * Holds the battle scene's shared components: GameManager opens the battle and decides when it is
 * ready, BattleManager runs one unit turn at a time and sets the clock's speed, and
 * UmbrafellManager keeps the hazard gauge. The first two are reached through their static
 * Instance, which is null when no live one exists. Turns and battle phases run in the state
 * managers; a turn started here ends when CompleteBattle is called. UmbrafellManager reads
 * GameManager's Setup as it is created, so both must be in place by then for an arena battle to be
 * recognised.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.Storage;

namespace Umbrafell.Battle;

/// <summary>The director of the battle scene: opens the battle and holds the flags of auto-play and manual input.</summary>
public sealed class GameManager : NodeComponent
{
    static GameManager? _instance;
    public static GameManager? Instance => _instance.IsAlive() ? _instance : null;

    public bool ManualStateEnd;
    /// <summary>
    /// Stays false until a unit holds the turn and a presentation exists; the auto-play properties
    /// below all depend on it.
    /// </summary>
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

    public bool IsBattleReady => _battleReady;
    public bool CanClickAutoPlayButton => _battleReady;
    public bool CanApplyAutoPlayNow => _battleReady && _autoToggleWindow;
    public bool CanToggleAutoPlay => _battleReady && _autoToggleWindow;

    protected override void OnCreated() => Singleton.Claim(ref _instance, this);
    protected override void OnDestroyed() => Singleton.Release(ref _instance, this);

    protected override void OnFirstFrame()
    {
        // Cleared before the first state is entered, so that nothing that state sets is
        // overwritten here.
        _battleReady = false;
        _autoToggleWindow = false;
        IsManualInputActive = false;
        RefreshAutoButtonInteractable();
        var fades = FadeManager.Instance;
        fades?.sceneLoading?.ForceHideImmediate();
        // The opening does not wait for the fade: the first states run behind it.
        if (fades != null) StartRoutine(fades.FadeIn(OpeningFadeInSeconds, 0f));
        BattleStateManager.Instance?.ChangeState(new GameStartState());
        StartRoutine(WaitBattleReadyThenEnableButtons());
    }

    public void RefreshAutoButtonInteractable() { }

    public void SetAutoToggleWindow(bool isOpen)
    {
        _autoToggleWindow = isOpen;
        RefreshAutoButtonInteractable();
    }

    public void SetManualInputActive(bool active) => IsManualInputActive = active;
    public void SetManualStateEnd(bool value) => ManualStateEnd = value;

    /// <summary>
    /// Checks once per frame and has no time limit, so the buttons stay off for as long as either
    /// the current unit or the presentation is missing.
    /// </summary>
    public IEnumerator WaitBattleReadyThenEnableButtons()
    {
        while (UnitManager.Instance?.currentTurnUnit == null || Presentation == null) yield return null;
        _battleReady = true;
        RefreshAutoButtonInteractable();
    }
}

/// <summary>The turn processor and the keeper of the battle speed.</summary>
public sealed class BattleManager : NodeComponent
{
    public const string PrefKeyBattleSpeedMode = "UF_BATTLE_SPEED_MODE";
    public const int SpeedModeX1 = 1;
    public const int SpeedModeX2 = 2;
    public const float SpeedValueX1 = 1.0f;
    /// <summary>
    /// The mode labelled "x2" runs game time at 1.6 times the normal rate.
    /// </summary>
    public const float SpeedValueX2 = 1.6f;

    static BattleManager? _instance;
    public static BattleManager? Instance => _instance.IsAlive() ? _instance : null;

    /// <summary>The device's preference store; without one the speed is neither read nor stored.</summary>
    public static PreferenceStore? Preferences;

    public static event Action<int, float>? OnBattleSpeedChanged;

    public bool IsComplete { get; private set; }
    bool _isProcessing;
    public bool IsShuttingDown { get; private set; }
    public float BattleSpeed { get; private set; } = SpeedValueX1;
    public int BattleSpeedMode { get; private set; } = SpeedModeX1;
    /// <summary>
    /// The clock's fixed step as found at creation. Speeds are computed from it and not from the
    /// current step, since repeated changes would otherwise multiply up: 1.6 applied twice would
    /// give 2.56.
    /// </summary>
    double _baseFixedDeltaTime;

    public bool IsProcessing => _isProcessing;
    public string BattleSpeedLabel => BattleSpeedMode == SpeedModeX2 ? "x2" : "x1";

    protected override void OnCreated()
    {
        // An instance that doesn't win the claim leaves the clock alone. The base step has to be
        // read before the saved speed is applied, because applying multiplies by it.
        if (!Singleton.Claim(ref _instance, this)) return;
        _baseFixedDeltaTime = Host.Clock.FixedStep;
        LoadAndApplySavedBattleSpeed();
    }

    protected override void OnFirstFrame()
    {
        BattleSound.StartBattleMusic();
        // Raised again because listeners that subscribed after OnCreated missed the event sent
        // while the saved speed was applied.
        OnBattleSpeedChanged?.Invoke(BattleSpeedMode, BattleSpeed);
    }

    protected override void OnDestroyed()
    {
        // Only the instance that holds the claim restores the clock, so that the battle's speed
        // doesn't carry over into what runs next and a duplicate can't reset a running battle.
        if (!ReferenceEquals(_instance, this)) return;
        BattleTime.TimeScale = 1;
        Host.Clock.FixedStep = _baseFixedDeltaTime;
        _instance = null;
    }

    /// <summary>
    /// A call made while a turn is running is dropped, not queued.
    /// </summary>
    public void ProcessTurn(Unit unit)
    {
        if (_isProcessing) return;
        StartRoutine(ProcessBattle(unit));
    }

    /// <summary>
    /// Keeps the turn open until CompleteBattle raises IsComplete, checked once per frame.
    /// </summary>
    public IEnumerator ProcessBattle(Unit unit)
    {
        // Must come before ChangeState: a turn can finish inside that call, and clearing the flag
        // afterwards would lose the signal and leave the loop waiting.
        IsComplete = false;
        _isProcessing = true;
        UnitStateManager.Instance?.ChangeState(new TurnStartState(unit));
        while (!IsComplete) yield return null;
        _isProcessing = false;
    }

    /// <summary>Marks the current unit turn finished (not the battle).</summary>
    public void CompleteBattle() => IsComplete = true;

    public void OnShuttingDown() => IsShuttingDown = true;

    public void LoadAndApplySavedBattleSpeed()
    {
        // No store, no saved value or a number other than 1 and 2 all lead to x1. The result is
        // applied without being saved.
        int mode = Preferences?.GetInt(PrefKeyBattleSpeedMode, SpeedModeX1) ?? SpeedModeX1;
        ApplyBattleSpeedMode(mode is SpeedModeX1 or SpeedModeX2 ? mode : SpeedModeX1, false);
    }

    /// <summary>
    /// Treats each mode other than 2 as 1 and scales the fixed step along with the time scale: a
    /// base step of 0.02 becomes 0.032 in mode 2 and returns to 0.02 in mode 1. The event comes
    /// last, so listeners see the new values in place, and it is raised even if the mode didn't
    /// change.
    /// </summary>
    public void ApplyBattleSpeedMode(int mode, bool saveToPrefs)
    {
        BattleSpeedMode = mode == SpeedModeX2 ? SpeedModeX2 : SpeedModeX1;
        BattleSpeed = BattleSpeedMode == SpeedModeX2 ? SpeedValueX2 : SpeedValueX1;
        BattleTime.TimeScale = BattleSpeed;
        Host.Clock.FixedStep = BattleSpeed * _baseFixedDeltaTime;
        if (saveToPrefs && Preferences != null)
        {
            Preferences.SetInt(PrefKeyBattleSpeedMode, BattleSpeedMode);
            Preferences.Save();
        }
        OnBattleSpeedChanged?.Invoke(BattleSpeedMode, BattleSpeed);
    }

    public void ToggleBattleSpeed() => ApplyBattleSpeedMode(BattleSpeedMode == SpeedModeX1 ? SpeedModeX2 : SpeedModeX1, true);
}

/// <summary>Registers the movement styles when the battle scene starts.</summary>
public sealed class AttackStyleManager : NodeComponent
{
    protected override void OnCreated() => AttackStyleFactory.InitializeAttackStyles();
}

/// <summary>
/// The hazard's gauge: allied basic hits light markers two at a time, enemy hits put one out; once every marker
/// is lit the hazard switches on for the rest of the battle.
/// </summary>
public sealed class UmbrafellManager : NodeComponent
{
    public const int TurnOnBatch = 2;
    public const int TurnOffBatch = 1;

    /// <summary>A marker of the gauge; lit while it plays.</summary>
    public sealed class Marker
    {
        public bool isPlaying;
        public bool visible = true;
    }

    public int markerCount = 6;
    /// <summary>
    /// Null until OnCreated, and afterwards too if markerCount is negative. Single slots may also
    /// be null, and the loops skip those.
    /// </summary>
    public Marker?[]? umbrafellParticles;
    public bool moonPlaying;
    public System.Numerics.Vector2 moonPosition;
    public float turnOnStepDelay = 0.1f;
    RoutineHandle? _turnOnRoutine;
    public bool umbrafell;
    public float umbrafellDamage;
    bool _isArena;

    protected override void OnCreated()
    {
        // Read once; without a GameManager or a Setup the battle counts as no arena. In an arena
        // the markers are hidden and ToggleParticles does nothing.
        _isArena = GameManager.Instance?.Setup?.IsArena ?? false;
        if (markerCount < 0) return;
        umbrafellParticles = new Marker?[markerCount];
        for (int i = 0; i < markerCount; i++) umbrafellParticles[i] = new Marker();
        moonPlaying = false;
        umbrafell = false;
        umbrafellDamage = 0f;
        if (_isArena)
            foreach (var m in umbrafellParticles) if (m != null) m.visible = false;
    }

    /// <summary>
    /// Lights from the front and puts out from the back, which keeps the lit markers together. From
    /// an empty gauge, one allied hit lights 0 and 1, an enemy hit puts out 1, and the next allied
    /// hit lights 1 and 2.
    /// </summary>
    public void ToggleParticles(bool turnOn)
    {
        if (umbrafellParticles == null || _isArena) return;
        // Stops a sequence still in its delay, for either direction, so it can't light another
        // marker after this hit has been counted.
        _turnOnRoutine?.Stop();
        _turnOnRoutine = null;
        if (turnOn)
        {
            var handle = StartRoutine(TurnOnParticlesSequence(TurnOnBatch, turnOnStepDelay));
            // A sequence that ended inside StartRoutine has already cleared the field; storing its
            // handle would put a finished one back.
            if (handle.IsRunning) _turnOnRoutine = handle;
            return;
        }
        int off = 0;
        for (int i = umbrafellParticles.Length - 1; i >= 0 && off < TurnOffBatch; i--)
        {
            var m = umbrafellParticles[i];
            if (m is { isPlaying: true })
            {
                m.isPlaying = false;
                off++;
            }
        }
    }

    /// <summary>
    /// Needs the marker array to exist, which ToggleParticles checks. The delay follows each marker
    /// but the last of the batch, so with a single dark marker left it still passes once before the
    /// gauge is tested for being full.
    /// </summary>
    public IEnumerator TurnOnParticlesSequence(int count, float delay)
    {
        int lit = 0;
        var markers = umbrafellParticles!;
        for (int i = 0; i < markers.Length && lit < count; i++)
        {
            var m = markers[i];
            if (m == null || m.isPlaying) continue;
            m.isPlaying = true;
            lit++;
            if (lit < count) yield return Wait.GameSeconds(delay);
        }
        _turnOnRoutine = null;
        if (AreAllParticlesPlaying()) DisableNonParticleChildrenOfLoot();
    }

    public bool AreAllParticlesPlaying()
    {
        // An empty gauge, or one with only null slots, counts as not full; otherwise the hazard
        // would start with nothing lit.
        if (umbrafellParticles == null || umbrafellParticles.Length == 0) return false;
        bool any = false;
        foreach (var m in umbrafellParticles)
        {
            if (m == null) continue;
            if (!m.isPlaying) return false;
            any = true;
        }
        return any;
    }

    public int LitCount => umbrafellParticles?.Count(m => m is { isPlaying: true }) ?? 0;

    /// <summary>
    /// Can run again when a marker is put out and relit after the hazard began; the umbrafell flag
    /// is tested before it is set, so the sounds play only the first time. Without a GameManager
    /// the flag and sounds are skipped, but the markers still hide and the moon plays.
    /// </summary>
    public void DisableNonParticleChildrenOfLoot()
    {
        if (umbrafellParticles == null) return;
        foreach (var m in umbrafellParticles) if (m != null) m.visible = false;
        if (GameManager.Instance != null)
        {
            if (!umbrafell) PlaySfx();
            umbrafell = true;
        }
        moonPlaying = true;
    }

    /// <summary>Sound groups played when the hazard appears.</summary>
    public static void PlaySfx()
    {
        BattleSound.PlaySfx("UmbrafellBgm");
        BattleSound.PlaySfx("UmbrafellAppears");
    }
}
