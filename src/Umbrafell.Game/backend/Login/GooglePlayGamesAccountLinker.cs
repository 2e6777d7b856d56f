/*
 * Turns a game-service session into a platform login or an account link. A manual entry activates
 * the service, signs in unless a session is already there, asks for a server auth code and hands
 * that code to PlatformClient. The silent start-up check stops after the sign-in, and its caller
 * goes on with the current-session login. Two static flags keep sign-ins and code requests from
 * overlapping; a call that meets a raised flag gets a busy error at once instead of waiting.
 */
using Umbrafell.Backend.Platform;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Platform;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Backend;

/// <summary>
/// The road to the platform through the game service: sign-in (silent or interactive), a one-time server auth code,
/// then a platform login or a link to the logged-in account. Every failure is an error whose message starts with a
/// bracketed code, so callers can tell a cancel from the rest.
/// </summary>
public static class GooglePlayGamesAccountLinker
{
    static bool _initialized;
    /// <summary>
    /// Shared by the silent check, the manual login and the manual link, so one running sign-in
    /// turns the others away. It is raised before the service is called and lowered in the
    /// callback.
    /// </summary>
    static bool _authInProgress;
    /// <summary>
    /// Separate from the sign-in flag, because a code is requested only after the sign-in callback
    /// has lowered that one.
    /// </summary>
    static bool _codeRequestInProgress;

    static IGameSignIn SignIn => PlatformStandIns.GameSignIn;

    /// <summary>Forgets the process-wide flags (tests and a new host).</summary>
    internal static void ResetForTests()
    {
        _initialized = false;
        _authInProgress = false;
        _codeRequestInProgress = false;
    }

    public static PlatformError MakeError(string code, string message) => new() { ErrorMessage = code + " " + message };

    /// <summary>
    /// Changes the given error in place and returns the same object, so tagging it twice leaves
    /// both codes in the text, the later one first. A null source becomes a new error.
    /// </summary>
    public static PlatformError TagError(string code, PlatformError? source)
    {
        if (source is null) return MakeError(code, "Unknown PlayFab error.");
        source.ErrorMessage = code + " " + source.ErrorMessage;
        return source;
    }

    public static void EnsureInitialized()
    {
        if (_initialized) return;
        SignIn.Activate();
        // Set only after Activate returns, so an activation that throws is tried again by the next
        // call.
        _initialized = true;
        Log.Info("[GPGS] Initialized.");
    }

    /// <summary>
    /// A live session counts even when the reported status is not Success, so callers go on with
    /// the session instead of reporting a failure.
    /// </summary>
    static bool Authenticated(SignInStatus status) => status == SignInStatus.Success || SignIn.IsAuthenticated;

    public static void CheckAutoAuthenticationAtStartup(Action<bool, PlatformError?>? onDone)
    {
        EnsureInitialized();
        if (_authInProgress)
        {
            onDone?.Invoke(false, MakeError("[GPGS_BUSY]", "Authentication already in progress."));
            return;
        }
        _authInProgress = true;
        SignIn.Authenticate(status =>
        {
            // Lowered before onDone runs, so the callback may start another sign-in without
            // getting [GPGS_BUSY].
            _authInProgress = false;
            bool ok = Authenticated(status);
            Log.Info($"[GPGS] Auto Authenticate status={status}, ok={ok}");
            if (ok) onDone?.Invoke(true, null);
            else onDone?.Invoke(false, MakeError("[GPGS_AUTO_AUTH_FAIL]", $"Auto auth failed: {status}"));
        });
    }

    public static void LoginWithGooglePlayGamesServicesManual(Action<LoginResult>? onSuccess, Action<PlatformError>? onError)
    {
        EnsureInitialized();
        // Tested before the busy flag: with a session at hand no sign-in is needed, so another
        // attempt in progress does not block this login.
        if (SignIn.IsAuthenticated)
        {
            LoginToPlayFabWithCurrentGoogleSession(onSuccess, onError);
            return;
        }
        if (_authInProgress)
        {
            onError?.Invoke(MakeError("[GPGS_BUSY]", "Authentication already in progress."));
            return;
        }
        _authInProgress = true;
        SignIn.ManuallyAuthenticate(status =>
        {
            _authInProgress = false;
            bool ok = Authenticated(status);
            Log.Info($"[GPGS] Manual Authenticate status={status}, ok={ok}");
            // The cancel test comes after the success test, so a canceled prompt with a session
            // still present logs in. Cancel has a code of its own because PlayFabLogin shows a
            // different message for it.
            if (ok) LoginToPlayFabWithCurrentGoogleSession(onSuccess, onError);
            else if (IsCancel(status)) onError?.Invoke(MakeError("[GPGS_USER_CANCELED]", $"Manual sign-in canceled: {status}"));
            else onError?.Invoke(MakeError("[GPGS_MANUAL_AUTH_FAIL]", $"Manual sign-in failed: {status}"));
        });
    }

    /// <summary>
    /// Never starts a sign-in: without a session the caller gets [GPGS_NOT_AUTHED] at once.
    /// PlayFabLogin calls it after a successful silent check.
    /// </summary>
    public static void LoginWithGooglePlayGamesServicesUsingCurrentSession(Action<LoginResult>? onSuccess, Action<PlatformError>? onError)
    {
        EnsureInitialized();
        if (SignIn.IsAuthenticated) LoginToPlayFabWithCurrentGoogleSession(onSuccess, onError);
        else onError?.Invoke(MakeError("[GPGS_NOT_AUTHED]", "GPGS session is not authenticated."));
    }

    /// <summary>
    /// Two steps in a row: the auth code, then the platform login with it. A failed code request
    /// reaches onError with its own [GPGS_CODE_...] tag, a refused login with [PF_GPGS_LOGIN_FAIL].
    /// It does not activate the service itself, so call EnsureInitialized first, as the entries
    /// above do.
    /// </summary>
    public static void LoginToPlayFabWithCurrentGoogleSession(Action<LoginResult>? onSuccess, Action<PlatformError>? onError) =>
        RequestServerAuthCode(code => PlatformClient.LoginWithGooglePlayGames(code, createAccount: true,
            result =>
            {
                Log.Info("[PlayFab] LoginWithGooglePlayGamesServices OK: " + result.PlayFabId);
                onSuccess?.Invoke(result);
            },
            error =>
            {
                Log.Error("[PlayFab] LoginWithGooglePlayGamesServices FAILED: " + error.GenerateErrorReport());
                onError?.Invoke(TagError("[PF_GPGS_LOGIN_FAIL]", error));
            }), onError);

    /// <summary>
    /// Same order as the manual login, but the session is linked to the account that is already
    /// logged in, and success and failure arrive through the one callback.
    /// </summary>
    public static void LinkGooglePlayGamesServicesManual(Action<bool, PlatformError?>? onDone)
    {
        EnsureInitialized();
        if (SignIn.IsAuthenticated)
        {
            LinkCurrentGoogleSessionToPlayFab(onDone);
            return;
        }
        if (_authInProgress)
        {
            onDone?.Invoke(false, MakeError("[GPGS_BUSY]", "Authentication already in progress."));
            return;
        }
        _authInProgress = true;
        SignIn.ManuallyAuthenticate(status =>
        {
            _authInProgress = false;
            bool ok = Authenticated(status);
            Log.Info($"[GPGS] Manual Authenticate(for Link) status={status}, ok={ok}");
            if (ok) LinkCurrentGoogleSessionToPlayFab(onDone);
            else if (IsCancel(status)) onDone?.Invoke(false, MakeError("[GPGS_USER_CANCELED]", $"Manual link canceled: {status}"));
            else onDone?.Invoke(false, MakeError("[GPGS_MANUAL_AUTH_FAIL]", $"Manual auth failed before link: {status}"));
        });
    }

    public static void LinkGooglePlayGamesServices(Action<bool, PlatformError?>? onDone) => LinkGooglePlayGamesServicesManual(onDone);

    /// <summary>
    /// Needs a platform login as well as a game-service session. The link is asked for without
    /// force, and a refusal comes back as false with [PF_GPGS_LINK_FAIL].
    /// </summary>
    public static void LinkCurrentGoogleSessionToPlayFab(Action<bool, PlatformError?>? onDone) =>
        RequestServerAuthCode(code => PlatformClient.LinkGooglePlayGames(code, forceLink: false,
            () =>
            {
                Log.Info("[PlayFab] LinkGooglePlayGamesServicesAccount OK.");
                onDone?.Invoke(true, null);
            },
            error =>
            {
                Log.Error("[PlayFab] LinkGooglePlayGamesServicesAccount FAILED: " + error.GenerateErrorReport());
                onDone?.Invoke(false, TagError("[PF_GPGS_LINK_FAIL]", error));
            }), error => onDone?.Invoke(false, error));

    public static void RequestServerAuthCode(Action<string>? onSuccess, Action<PlatformError>? onError)
    {
        if (_codeRequestInProgress)
        {
            onError?.Invoke(MakeError("[GPGS_CODE_BUSY]", "Server auth code request already in progress."));
            return;
        }
        _codeRequestInProgress = true;
        try
        {
            SignIn.RequestServerSideAccess(forceRefreshToken: true, code =>
            {
                // Lowered before either callback, so that the caller can ask for a new code from
                // inside it.
                _codeRequestInProgress = false;
                // Only the length: the code is a credential.
                Log.Info("[GPGS] serverAuthCode len = " + (code?.Length ?? 0));
                // An empty code is reported here instead of being sent on to the platform.
                if (string.IsNullOrEmpty(code)) onError?.Invoke(MakeError("[GPGS_CODE_EMPTY]", "RequestServerSideAccess returned empty auth code."));
                else onSuccess?.Invoke(code);
            });
        }
        catch (Exception ex)
        {
            // When the request itself throws, its callback may never come; with the flag left up,
            // later requests would all end in [GPGS_CODE_BUSY].
            _codeRequestInProgress = false;
            onError?.Invoke(MakeError("[GPGS_CODE_EXCEPTION]", ex.Message));
        }
    }

    /// <summary>Forgets the game service's account, so the next start offers the account choice again.</summary>
    public static void SignOut()
    {
        SignIn.SignOut();
        // Lets a new sign-in start even if an earlier one has not answered. The initialized flag
        // stays up, so Activate is not run again.
        _authInProgress = false;
    }

    /// <summary>
    /// Goes by the status name, in any letter case, so a name such as "Canceled" matches. Renaming
    /// a status can turn a cancel into a plain failure.
    /// </summary>
    static bool IsCancel(SignInStatus status) => status.ToString().Contains("cancel", StringComparison.OrdinalIgnoreCase);
}

/// <summary>The Apple side: not offered on this platform.</summary>
public static class AppleAccountLinker
{
    public static void Init() { }
    public static void Update() { }

    /// <summary>
    /// Answers before it returns, so callers must be ready for the callback during the call.
    /// </summary>
    public static void LinkApple(Action<bool, PlatformError?>? onDone) =>
        onDone?.Invoke(false, new PlatformError { ErrorMessage = "Apple link not supported on this platform" });

    public static void LoginWithApple(Action<LoginResult>? onSuccess, Action<PlatformError>? onError) =>
        onError?.Invoke(new PlatformError { ErrorMessage = "Apple login not supported on this platform" });
}

public sealed class AppleAuthBootstrap : NodeComponent { }
