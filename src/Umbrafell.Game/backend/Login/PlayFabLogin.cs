/*
 * Chooses how the player logs in at the first frame and carries the result on to the game start. A
 * stored custom id is used directly; without one the silent Google check decides between a Google
 * login and the account choice. All these ways end in OnLoginSuccess or OnLoginFailure, which read
 * the pending provider and popup to know which attempt was answered, so both must be set before a
 * login is sent. After success the mode is saved, a provider account gets its custom id, and
 * FirestoreLoginFlowRunner leads to onboarding, the game or a network error.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Arena;
using Umbrafell.Data;
using Umbrafell.Backend.Platform;
using Umbrafell.Engine.Core;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Backend;

/// <summary>The first-login account choice (Google or guest) that the intro shows.</summary>
public interface IAccountChoicePopup
{
    void Show();
    void Hide();
}

/// <summary>
/// Signs the player in on the platform when the intro starts: a stored custom id, else the silent game-service
/// sign-in, else the account choice (or a guest login without one). Then hands over to the server-side load,
/// which ends in the start-up manager.
/// </summary>
public sealed class PlayFabLogin : NodeComponent
{
    /// <summary>
    /// The numbers are written to the preferences, so changing one would make saved modes read as
    /// another.
    /// </summary>
    public enum SavedLoginMode { Unknown = 0, Guest = 1, Apple = 2, Google = 3 }

    public enum LoginProvider { CustomId = 0, Apple = 1, Google = 2 }

    public const string PrefKey = PlayFabEnv.CustomIdPrefKey;
    public const string LoginModeKey = PlayFabEnv.LoginModePrefKey;
    const string NetworkErrorKey = "Common_NetworkError_TryLater";
    const string GoogleCanceledText = "구글 로그인이 취소되었습니다.";

    static PlayFabLogin? _instance;

    public static PlayFabLogin? Instance => _instance.IsAlive() ? _instance : null;
    public static string? MyPlayFabIdCache { get; private set; }
    /// <summary>
    /// Tells whether the key existed when sign-in began; it is true even if the stored text was
    /// empty and a new id had to be made.
    /// </summary>
    public static bool HadLocalIdOnBoot { get; private set; }
    public static SavedLoginMode CurrentLoginMode { get; private set; }
    public static bool IsGuestAccount => CurrentLoginMode == SavedLoginMode.Guest;

    /// <summary>The intro's account choice, when the intro has one.</summary>
    public static Func<IAccountChoicePopup?>? FirstLoginPopup { get; set; }

    /// <summary>The new player's onboarding: it builds the first save and sends it; it reports done or an error.</summary>
    public static Func<Action, Action<string>, IEnumerator>? NewUserOnboarding { get; set; }

    /// <summary>
    /// The custom id last sent to the platform, or the one the account turned out to have after a
    /// provider login.
    /// </summary>
    public string customID = "";
    /// <summary>
    /// Which kind of login is under way. The callbacks carry no provider, so this field decides the
    /// saved mode on success and the way back on failure.
    /// </summary>
    LoginProvider _pendingProvider = LoginProvider.CustomId;
    /// <summary>
    /// The popup that started the login: hidden after success, shown again after failure. Null when
    /// the login began without one.
    /// </summary>
    IAccountChoicePopup? _pendingPopup;

    protected override void OnCreated() => Singleton.Claim(ref _instance, this);

    protected override void OnDestroyed() => Singleton.Release(ref _instance, this);

    protected override void OnFirstFrame()
    {
        // Only the component that holds the singleton may log in; a second copy would send a
        // second login.
        if (Instance != this) return;
        if (ColdStart.IsWaitingForBackend) StartRoutine(SignInOnceConnected());
        else SignIn();
    }

    /// <summary>The embedded server may still be starting while the title is already drawn.</summary>
    IEnumerator SignInOnceConnected()
    {
        while (ColdStart.IsWaitingForBackend) yield return null;
        // Tested again because the singleton may have gone or changed hands during the wait.
        if (Instance == this) SignIn();
    }

    void SignIn()
    {
        // The title id must be set before any login request goes out.
        PlayFabEnv.Apply();
        var prefs = PlayFabEnv.Prefs;
        CurrentLoginMode = ReadSavedMode();
        HadLocalIdOnBoot = prefs.HasKey(PrefKey);
        if (!HadLocalIdOnBoot)
        {
            GoogleAutoFlow();
            return;
        }
        var id = prefs.GetString(PrefKey, "");
        // A key with empty text counts as a known device, so it gets a fresh guest id and skips
        // the account choice.
        if (id.Length == 0)
        {
            id = NewCustomId();
            StoreGuest(id);
        }
        _pendingProvider = CurrentLoginMode switch
        {
            SavedLoginMode.Apple => LoginProvider.Apple,
            SavedLoginMode.Google => LoginProvider.Google,
            _ => LoginProvider.CustomId,
        };
        // A stored id is sent as a custom id whatever the saved mode; the provider set above only
        // keeps that mode through OnLoginSuccess.
        LoginWithCustomId(id);
    }

    static SavedLoginMode ReadSavedMode()
    {
        var prefs = PlayFabEnv.Prefs;
        if (!prefs.HasKey(LoginModeKey)) return SavedLoginMode.Unknown;
        var value = prefs.GetInt(LoginModeKey, 0);
        // A number outside the enum, such as 7, reads as Unknown instead of becoming an unnamed
        // mode.
        return Enum.IsDefined(typeof(SavedLoginMode), value) ? (SavedLoginMode)value : SavedLoginMode.Unknown;
    }

    static string NewCustomId() => Guid.NewGuid().ToString("D");

    /// <summary>
    /// Runs before the login is answered, so an id whose login fails is still there for the next
    /// start to use.
    /// </summary>
    static void StoreGuest(string id)
    {
        var prefs = PlayFabEnv.Prefs;
        prefs.SetString(PrefKey, id);
        prefs.SetInt(LoginModeKey, (int)SavedLoginMode.Guest);
        CurrentLoginMode = SavedLoginMode.Guest;
        prefs.Save();
    }

    void LoginWithCustomId(string id)
    {
        customID = id;
        PlatformClient.LoginWithCustomId(id, createAccount: true, OnLoginSuccess, OnLoginFailure);
    }

    void GoogleAutoFlow() =>
        GooglePlayGamesAccountLinker.CheckAutoAuthenticationAtStartup((ok, _) =>
        {
            // The answer may arrive after this component was destroyed or replaced; it is then
            // dropped.
            if (!this.IsAlive() || Instance != this) return;
            if (ok)
            {
                _pendingProvider = LoginProvider.Google;
                _pendingPopup = null;
                GooglePlayGamesAccountLinker.LoginWithGooglePlayGamesServicesUsingCurrentSession(OnLoginSuccess, OnLoginFailure);
                return;
            }
            // Without a popup to offer the choice, the player goes in as a guest.
            if (FirstLoginPopup?.Invoke() is { } popup) popup.Show();
            else BeginFirstLoginAsGuest(null);
        });

    /// <summary>
    /// Makes and stores a new id on every call, replacing a stored one, and hides the popup before
    /// the login is sent. OnLoginFailure brings the popup back if the login fails.
    /// </summary>
    public void BeginFirstLoginAsGuest(IAccountChoicePopup? sourcePopup)
    {
        _pendingPopup = sourcePopup;
        _pendingProvider = LoginProvider.CustomId;
        var id = NewCustomId();
        StoreGuest(id);
        sourcePopup?.Hide();
        LoginWithCustomId(id);
    }

    /// <summary>Apple sign-in is not offered here; the choice takes the guest road.</summary>
    public void BeginFirstLoginWithApple(IAccountChoicePopup? sourcePopup) => BeginFirstLoginAsGuest(sourcePopup);

    /// <summary>
    /// The popup is not hidden here but in AfterLogin, so it stays up if the player cancels.
    /// </summary>
    public void BeginFirstLoginWithGoogle(IAccountChoicePopup? sourcePopup)
    {
        _pendingProvider = LoginProvider.Google;
        _pendingPopup = sourcePopup;
        GooglePlayGamesAccountLinker.LoginWithGooglePlayGamesServicesManual(OnLoginSuccess, OnLoginFailure);
    }

    void OnLoginSuccess(LoginResult result)
    {
        if (!this.IsAlive()) return;
        if (!string.IsNullOrEmpty(result.PlayFabId)) MyPlayFabIdCache = result.PlayFabId;
        var saved = ReadSavedMode();
        // A custom-id login does not downgrade a saved Apple or Google mode: saved Google stays
        // Google, while Unknown becomes Guest.
        var mode = _pendingProvider switch
        {
            LoginProvider.Apple => SavedLoginMode.Apple,
            LoginProvider.Google => SavedLoginMode.Google,
            _ => saved is SavedLoginMode.Apple or SavedLoginMode.Google ? saved : SavedLoginMode.Guest,
        };
        var prefs = PlayFabEnv.Prefs;
        prefs.SetInt(LoginModeKey, (int)mode);
        CurrentLoginMode = mode;
        prefs.Save();
        Log.Info($"[PlayFabLogin] Logged in as {result.PlayFabId} ({mode}).");

        // Only Apple accounts store the id on the device. After a first Google login the key stays
        // missing, so the next start takes the silent Google check again.
        if (_pendingProvider is LoginProvider.Apple or LoginProvider.Google)
            SyncCustomId(storeOnDevice: _pendingProvider == LoginProvider.Apple, AfterLogin);
        else
            AfterLogin();
    }

    void AfterLogin()
    {
        // Tested again because the account query and the link in SyncCustomId answer later.
        if (!this.IsAlive()) return;
        _pendingPopup?.Hide();
        _pendingPopup = null;
        _pendingProvider = LoginProvider.CustomId;
        StartRoutine(FirestoreLoginFlowRunner.Run(OnNewUser, StartGame, StopWithNetworkError));
    }

    /// <summary>
    /// Needs NewUserOnboarding to be set. The defence is confirmed in the trophy callback, but the
    /// game start does not wait for that callback.
    /// </summary>
    void OnNewUser() =>
        StartRoutine(NewUserOnboarding!(() =>
        {
            ArenaHooks.EnsureTrophyRegistered(_ => ArenaHooks.ConfirmDefence(BootstrapNewUserData.ArenaDefenceDungeonKey));
            StartGame();
        }, StopWithNetworkError));

    /// <summary>
    /// Does nothing when no start manager exists.
    /// </summary>
    static void StartGame() => GameStartManager.Instance?.StartGameAfterLogin();

    static void ShowNetworkError() => UISystemMessageUtil.ShowSystemMessage(NetworkErrorKey);

    /// <summary>The login goes no further: nothing is retried, the start button stays off.</summary>
    static void StopWithNetworkError(string reason)
    {
        Log.Warn("[PlayFabLogin] The login went no further: " + reason);
        ShowNetworkError();
    }

    /// <summary>After a provider login: makes sure the account has a custom id; stores it on the device only when asked.</summary>
    void SyncCustomId(bool storeOnDevice, Action done) =>
        PlatformClient.GetAccountInfo(info =>
        {
            if (info.HasCustomId)
            {
                customID = info.CustomId ?? "";
                if (storeOnDevice && customID.Length > 0)
                {
                    PlayFabEnv.Prefs.SetString(PrefKey, customID);
                    PlayFabEnv.Prefs.Save();
                }
                done();
                return;
            }
            var fresh = NewCustomId();
            // A refused link, like a failed account query, still calls done: a missing custom id
            // does not stop a login that has succeeded.
            PlatformClient.LinkCustomId(fresh, forceLink: false, () =>
            {
                customID = fresh;
                if (storeOnDevice)
                {
                    PlayFabEnv.Prefs.SetString(PrefKey, fresh);
                    PlayFabEnv.Prefs.Save();
                }
                done();
            }, _ => done());
        }, _ => done());

    void OnLoginFailure(PlatformError error)
    {
        if (!this.IsAlive()) return;
        // Matches the code that GooglePlayGamesAccountLinker puts in front of the message; change
        // both together.
        if (error.ErrorMessage.Contains("[GPGS_USER_CANCELED]", StringComparison.OrdinalIgnoreCase))
            UISystemMessageUtil.ShowSystemMessageStringOnlyHold(GoogleCanceledText, hold: false);
        else
            ShowNetworkError();
        Log.Warn("[PlayFabLogin] Login failed: " + error.ErrorMessage);

        if (_pendingProvider == LoginProvider.Google)
        {
            // The way back from a failed Google login: the popup that started it, else the intro's
            // popup, else a guest login.
            if (_pendingPopup is { } popup) popup.Show();
            else if (FirstLoginPopup?.Invoke() is { } intro) intro.Show();
            else
            {
                _pendingProvider = LoginProvider.CustomId;
                CurrentLoginMode = ReadSavedMode();
                BeginFirstLoginAsGuest(null);
                return;
            }
        }
        else
        {
            // A failed guest login returns to its popup; without one nothing more is tried.
            _pendingPopup?.Show();
        }
        _pendingProvider = LoginProvider.CustomId;
        // Back to what the preferences hold, since the failed attempt saved no provider mode.
        CurrentLoginMode = ReadSavedMode();
    }

    internal static void ResetForTests()
    {
        // Leaves the popup and onboarding hooks and the singleton as they are; tests that set
        // those must clear them.
        MyPlayFabIdCache = null;
        HadLocalIdOnBoot = false;
        CurrentLoginMode = SavedLoginMode.Unknown;
    }
}

/// <summary>
/// The least onboarding a new player needs until the intro's own flow exists: the first save in the device's
/// language, without the night-push consent, sent once to the server.
/// </summary>
public static class NewUserOnboarding
{
    public static IEnumerator Run(Action onDone, Action<string> onErr)
    {
        var locale = DeviceLocaleUtil.PickSupportedLocaleCode(DeviceLocaleUtil.GetPreferredLocaleTag());
        SaveData save;
        // Only the setup sits in the try, because C# allows no yield return inside a try with a
        // catch. A setup failure reports through onErr and ends before anything is sent.
        try
        {
            save = BootstrapNewUserData.Setup(new NewUserOnboardingResult(locale, nightPushConsent: false));
        }
        catch (Exception ex)
        {
            onErr("Setup failed: " + ex.Message);
            yield break;
        }
        yield return FirestoreBootstrapSender.RunOnceWithSave(save, _ => onDone(), onErr);
    }
}
