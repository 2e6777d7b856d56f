using System.Collections;
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Platform;
using Umbrafell.Engine.Routines;

namespace Umbrafell.Lobby;

/// <summary>The empty state a battle drain leaves the machine in.</summary>
public sealed class IdleDrainState : BaseState
{
    public IdleDrainState() : base(nameof(IdleDrainState)) { }
}

/// <summary>
/// The screens' state machine: a change runs the old state's end routine, makes the new state current, runs its
/// start routine and then calls back. A change to the state already current does nothing. In the lobby, an expired local session is checked with the server first (at
/// most once every 20 s) and the game closes when another device holds it.
/// </summary>
public sealed class StateManager : NodeComponent
{
    public const float TtlGuardCooldownSec = 20f;

    static StateManager? _instance;

    public static StateManager? Instance => _instance.IsAlive() ? _instance : null;

    public BaseState? CurrentState { get; set; }
    public bool ShutdownRequested { get; set; }
    public bool BetweenTurns { get; set; }
    double _nextTtlGuardAllowedRealtime;

    /// <summary>Whether the game is signed in and ready, so the session is worth checking; tests replace it.</summary>
    public Func<bool> IsGameReady { get; set; } = static () => GameStartManager.IsReady;

    /// <summary>The session check; tests replace it.</summary>
    public Func<string, Action<SessionDecision>, IEnumerator> LoginGuard { get; set; } =
        static (device, cb) => DeviceSessionApi.LoginGuard(device, cb);

    /// <summary>Whether the locally known session has run out; tests replace it.</summary>
    public Func<bool> IsLocallyExpired { get; set; } = DeviceSessionTtlHelper.IsLocallyExpired;

    /// <summary>Ends the application; tests replace it.</summary>
    public Action Quit { get; set; } = AppLife.Quit;

    protected override void OnCreated()
    {
        Singleton.Claim(ref _instance, this);
    }

    protected override void OnDestroyed() => Singleton.Release(ref _instance, this);

    public void ChangeState(BaseState newState, Action? onComplete) => ChangeState(newState, null, onComplete);

    public void ChangeState(BaseState newState, Node? owner, Action? onComplete)
    {
        bool inLobby = SceneLoader.IsLobbyScene();
        if (inLobby)
        {
            if (CurrentState is { } current && current.GetStateName() == newState.GetStateName())
            {
                if (current is not LobbyScreenState screen) return;
                if (screen.StillOpen)
                {
                    screen.Refresh((newState as LobbyScreenState)?.Args);
                    return;
                }
            }
        }
        else if (ShutdownRequested)
        {
            ShutdownRequested = false;
            StartRoutine(new IdleDrainState().Start());
            return;
        }
        StartRoutine(Transition(newState, owner, onComplete));
    }

    IEnumerator Transition(BaseState newState, Node? owner, Action? onComplete)
    {
        if (IsGameReady() && SceneLoader.IsLobbyScene() && IsLocallyExpired()
            && Host.Clock.RealTime >= _nextTtlGuardAllowedRealtime)
        {
            _nextTtlGuardAllowedRealtime = Host.Clock.RealTime + TtlGuardCooldownSec;
            SessionDecision? decision = null;
            yield return LoginGuard(DeviceSessionApi.GetDefaultDeviceId(), d => decision = d);
            if (decision is { } d && !string.Equals(d.error, "NetworkError", StringComparison.OrdinalIgnoreCase) && !d.allow
                && (string.Equals(d.error, "ConcurrentLogin", StringComparison.OrdinalIgnoreCase) || !string.IsNullOrEmpty(d.currentDeviceId)))
            {
                if (!string.IsNullOrEmpty(d.message)) UISystemMessageUtil.ShowSystemMessageStringOnlyHold(d.message, hold: false);
                else UISystemMessageUtil.ShowSystemMessageKeyHold("Account_ConcurrentLogin_QuitSoon", hold: true);
                yield return Wait.RealSeconds(3);
                Quit();
                yield break;
            }
        }

        if (CurrentState is { } old)
        {
            UpdateNavigation(newState);
            yield return old is LobbyScreenState screen ? screen.EndBefore(newState) : old.End();
        }
        CurrentState = newState;
        Foundation.Logging.Log.Info("[StateManager] state " + newState.GetStateName());
        if (CurrentState is not null)
        {
            UpdateNavigation(newState);
            yield return newState.Start();
        }
        if (owner is not null && !owner.IsAlive()) yield break;
        onComplete?.Invoke();
    }

    static void UpdateNavigation(BaseState state)
    {
        if (!SceneLoader.IsLobbyScene()) return;
        var name = state.GetStateName();
        LobbyUIManager.Instance?.UpdateMainNavigation(name != LobbyScreens.LobbyIdleState.State && name != LobbyScreens.PopMailState.State);
    }

    public void NotifyTurnEnded() => BetweenTurns = true;

    public void ForceIdleAll() => ChangeState(new IdleDrainState(), null, null);

    /// <summary>Lets the running battle turn finish, or gives up after <paramref name="timeoutRealtime"/> seconds.</summary>
    public IEnumerator RequestShutdownAndDrain(float timeoutRealtime)
    {
        if (ShutdownRequested) yield break;
        ShutdownRequested = true;
        BetweenTurns = false;
        double scale = Host.Clock.Scale;
        Host.Clock.Scale = 1;
        double deadline = Host.Clock.RealTime + timeoutRealtime;
        while (Host.Clock.RealTime < deadline && !BetweenTurns) yield return null;
        if (!BetweenTurns) ForceIdleAll();
        Host.Clock.Scale = scale;
    }
}
