using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Storage;

namespace Umbrafell.Battle;

/// <summary>The turn processor and the keeper of the battle speed.</summary>
public sealed class BattleManager : NodeComponent
{
    public const string PrefKeyBattleSpeedMode = "UF_BATTLE_SPEED_MODE";
    public const int SpeedModeX1 = 1;
    public const int SpeedModeX2 = 2;
    public const float SpeedValueX1 = 1.0f;
    public const float SpeedValueX2 = 1.6f;

    static BattleManager? _instance;
    public static BattleManager? Instance => _instance.IsAlive() ? _instance : null;

    public static event Action<int, float>? OnBattleSpeedChanged;

    public bool IsComplete { get; private set; }
    bool _isProcessing;
    public bool IsShuttingDown { get; private set; }
    public float BattleSpeed { get; private set; } = SpeedValueX1;
    public int BattleSpeedMode { get; private set; } = SpeedModeX1;
    double _baseFixedDeltaTime;

    public bool IsProcessing => _isProcessing;
    public string BattleSpeedLabel => BattleSpeedMode == SpeedModeX2 ? "x2" : "x1";

    protected override void OnCreated()
    {
        if (!Singleton.Claim(ref _instance, this)) return;
        _baseFixedDeltaTime = Host.Clock.FixedStep;
        LoadAndApplySavedBattleSpeed();
    }

    protected override void OnFirstFrame()
    {
        BattleSound.StartBattleMusic();
        OnBattleSpeedChanged?.Invoke(BattleSpeedMode, BattleSpeed);
    }

    protected override void OnDestroyed()
    {
        if (!ReferenceEquals(_instance, this)) return;
        BattleTime.TimeScale = 1;
        Host.Clock.FixedStep = _baseFixedDeltaTime;
        _instance = null;
    }

    /// <summary>
    /// Starts the unit's turn, a chain of unit states that ends with <see cref="CompleteBattle"/>; nothing waits for it
    /// here, so a turn makes no routine of its own. An inactive manager starts nothing.
    /// </summary>
    public void ProcessTurn(Unit unit)
    {
        if (_isProcessing || IsDestroyed || !Node.ActiveInHierarchy) return;
        IsComplete = false;
        _isProcessing = true;
        UnitStateManager.Instance?.ChangeState(TurnStartState.For(unit));
    }

    /// <summary>Marks the current unit turn finished (not the battle).</summary>
    public void CompleteBattle()
    {
        IsComplete = true;
        _isProcessing = false;
    }

    public void OnShuttingDown() => IsShuttingDown = true;

    /// <summary>The host's preference store, where the chosen speed is kept between battles.</summary>
    PreferenceStore Preferences => EngineServices.Of(Host).Preferences;

    public void LoadAndApplySavedBattleSpeed()
    {
        int mode = Preferences.GetInt(PrefKeyBattleSpeedMode, SpeedModeX1);
        ApplyBattleSpeedMode(mode is SpeedModeX1 or SpeedModeX2 ? mode : SpeedModeX1, false);
    }

    public void ApplyBattleSpeedMode(int mode, bool saveToPrefs)
    {
        BattleSpeedMode = mode == SpeedModeX2 ? SpeedModeX2 : SpeedModeX1;
        BattleSpeed = BattleSpeedMode == SpeedModeX2 ? SpeedValueX2 : SpeedValueX1;
        BattleTime.TimeScale = BattleSpeed;
        Host.Clock.FixedStep = BattleSpeed * _baseFixedDeltaTime;
        if (saveToPrefs)
        {
            Preferences.SetInt(PrefKeyBattleSpeedMode, BattleSpeedMode);
            Preferences.Save();
        }
        OnBattleSpeedChanged?.Invoke(BattleSpeedMode, BattleSpeed);
    }

    public void ToggleBattleSpeed() => ApplyBattleSpeedMode(BattleSpeedMode == SpeedModeX1 ? SpeedModeX2 : SpeedModeX1, true);
}
