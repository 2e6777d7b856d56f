using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.Storage;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.Platform;

/// <summary>The answer of a game-service sign-in.</summary>
public enum SignInStatus { Success = 0, InternalError = 1, Canceled = 2 }

/// <summary>The game service of the platform: sign-in and one-time server auth codes.</summary>
public interface IGameSignIn
{
    void Activate();
    bool IsAuthenticated { get; }
    /// <summary>The silent sign-in at start.</summary>
    void Authenticate(Action<SignInStatus> onStatus);
    /// <summary>The interactive sign-in.</summary>
    void ManuallyAuthenticate(Action<SignInStatus> onStatus);
    /// <summary>A one-time auth code for the back end; may be empty, may throw.</summary>
    void RequestServerSideAccess(bool forceRefreshToken, Action<string?> onCode);
    /// <summary>Forgets the signed-in account: the next silent sign-in fails until an interactive one succeeds.</summary>
    void SignOut() { }
}

/// <summary>The app analytics facility.</summary>
public interface IAnalytics
{
    void SetLogLevelErrorsOnly();
    /// <summary>Checks what the facility needs; the status 0 means available.</summary>
    void CheckAndFixDependencies(Action<int> onStatus);
    void SetCollectionEnabled(bool enabled);
    void LogEvent(string name);
}

/// <summary>The store's in-app update check.</summary>
public interface IAppUpdateInfo
{
    AppUpdateInfoOperation RequestAppUpdateInfo();
}

public sealed class AppUpdateInfoOperation : IOperation
{
    public bool IsDone { get; private set; }
    public bool Succeeded { get; private set; }
    public bool UpdateAvailable { get; private set; }

    public void Complete(bool succeeded, bool updateAvailable)
    {
        Succeeded = succeeded;
        UpdateAvailable = updateAvailable;
        IsDone = true;
    }
}

/// <summary>
/// The platform services of this desktop build: stand-ins that answer the way the game expects, on the main
/// thread, scriptable from tests. Replace one to change what the game sees.
/// </summary>
public static class PlatformStandIns
{
    public static IGameSignIn GameSignIn { get; set; } = new FakeGameSignIn();
    public static IAnalytics Analytics { get; set; } = new LogAnalytics();
    public static IAppUpdateInfo AppUpdate { get; set; } = new NoAppUpdate();
    public static IRewardedAds RewardedAds { get; set; } = new FakeRewardedAds();
    public static ILocalNotifications Notifications { get; set; } = new LogNotifications();
    public static IReviewPrompts ReviewPrompts { get; set; } = new FakeReviewPrompts();

    /// <summary>Back to the desktop defaults (tests).</summary>
    public static void Reset()
    {
        GameSignIn = new FakeGameSignIn();
        Analytics = new LogAnalytics();
        AppUpdate = new NoAppUpdate();
        RewardedAds = new FakeRewardedAds();
        Notifications = new LogNotifications();
        ReviewPrompts = new FakeReviewPrompts();
    }

    /// <summary>Runs the callback in the next frame's main-thread step, as a real platform callback would arrive.</summary>
    internal static void Later(Action action)
    {
        if (EngineHost.Current is { } host) host.SyncContext.Post(_ => action(), null);
        else action();
    }
}

/// <summary>
/// The desktop's game-service sign-in: the silent sign-in succeeds only once this device has signed in
/// interactively (the phone's service remembers its account the same way), else it fails and the game offers its
/// account choice; the interactive one succeeds for a fixed fake account; auth codes are
/// "gpg1.&lt;account&gt;.&lt;nonce&gt;", each nonce new.
/// </summary>
public sealed class FakeGameSignIn : IGameSignIn
{
    /// <summary>The device's remembered account, kept in the preferences like the service's own sign-in.</summary>
    public const string RememberedAccountKey = "GAME_SIGN_IN_ACCOUNT";

    /// <summary>The silent sign-in's answer; unset, it follows whether the device remembers an account.</summary>
    public SignInStatus? AutoStatus { get; set; }
    public SignInStatus ManualStatus { get; set; } = SignInStatus.Success;
    public string AccountId { get; set; } = "fake-google-account-1";
    /// <summary>The next code requests answer an empty code.</summary>
    public bool EmptyCode { get; set; }
    /// <summary>The next code requests throw when started.</summary>
    public bool ThrowOnCodeRequest { get; set; }
    /// <summary>While set, sign-ins never answer (a stuck platform dialog).</summary>
    public bool Hold { get; set; }

    public bool IsActivated { get; private set; }
    public bool IsAuthenticated { get; set; }

    static PreferenceStore? Prefs => EngineServices.Current?.Preferences;

    public void Activate() => IsActivated = true;

    public void Authenticate(Action<SignInStatus> onStatus)
    {
        var remembered = Prefs?.GetString(RememberedAccountKey, "") ?? "";
        if (AutoStatus is null && remembered.Length > 0) AccountId = remembered;
        Answer(AutoStatus ?? (remembered.Length > 0 ? SignInStatus.Success : SignInStatus.InternalError), remember: false, onStatus);
    }

    public void ManuallyAuthenticate(Action<SignInStatus> onStatus) => Answer(ManualStatus, remember: true, onStatus);

    public void SignOut()
    {
        IsAuthenticated = false;
        if (Prefs is not { } prefs) return;
        prefs.DeleteKey(RememberedAccountKey);
        prefs.Save();
    }

    void Answer(SignInStatus status, bool remember, Action<SignInStatus> onStatus)
    {
        if (Hold) return;
        PlatformStandIns.Later(() =>
        {
            if (status == SignInStatus.Success)
            {
                IsAuthenticated = true;
                if (remember && Prefs is { } prefs)
                {
                    prefs.SetString(RememberedAccountKey, AccountId);
                    prefs.Save();
                }
            }
            Log.Info($"[GameSignIn] sign-in answered {status}");
            onStatus(status);
        });
    }

    public void RequestServerSideAccess(bool forceRefreshToken, Action<string?> onCode)
    {
        if (ThrowOnCodeRequest) throw new InvalidOperationException("The sign-in service is not available.");
        var code = EmptyCode ? "" : $"gpg1.{AccountId}.{Guid.NewGuid():N}";
        PlatformStandIns.Later(() => onCode(code));
    }
}

/// <summary>Analytics that go to the log: always available.</summary>
public sealed class LogAnalytics : IAnalytics
{
    public int DependencyStatus { get; set; }
    public bool CollectionEnabled { get; private set; }
    public List<string> Events { get; } = new();

    public void SetLogLevelErrorsOnly() { }

    public void CheckAndFixDependencies(Action<int> onStatus) => PlatformStandIns.Later(() => onStatus(DependencyStatus));

    public void SetCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    public void LogEvent(string name)
    {
        Events.Add(name);
        Log.Info($"[Analytics] event {name}");
    }
}

/// <summary>The store never has an update for a desktop build, unless a test says otherwise.</summary>
public sealed class NoAppUpdate : IAppUpdateInfo
{
    public bool UpdateAvailable { get; set; }
    public bool Fails { get; set; }

    public AppUpdateInfoOperation RequestAppUpdateInfo()
    {
        var operation = new AppUpdateInfoOperation();
        PlatformStandIns.Later(() => operation.Complete(!Fails, !Fails && UpdateAvailable));
        return operation;
    }
}

/// <summary>The never-sleep screen setting: kept as a value, it changes nothing on a desktop.</summary>
public static class ScreenSleep
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    public static int Timeout { get; set; } = SystemSetting;
}
