/*
 * Runs sign-in calls against a fake game sign-in and checks the error texts, tags and stored
 * values they leave. Each test sets what the fake reports, starts a call with callbacks that
 * capture the answer, then steps the host, because most answers arrive only once frames have run.
 * The host field is built before the constructor body puts the fake into its static slot, and
 * Dispose releases the host after each test.
 */
using Umbrafell.Backend;
using Umbrafell.Backend.Platform;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Platform;
using Umbrafell.Game.Tests.App;

namespace Umbrafell.Game.Tests.Backend;

/// <summary>The login's own decisions and the game-service sign-in, up to the point where the platform would answer.</summary>
[Collection(AppHostCollection.Name)]
public sealed class SignInTests : IDisposable
{
    readonly BackendHost _b = new();
    readonly FakeGameSignIn _signIn = new();

    public SignInTests() => PlatformStandIns.GameSignIn = _signIn;

    public void Dispose() => _b.Dispose();

    [Fact]
    public void A_second_silent_sign_in_while_one_runs_is_refused_as_busy()
    {
        var answers = new List<(bool Ok, string? Message)>();
        GooglePlayGamesAccountLinker.CheckAutoAuthenticationAtStartup((ok, e) => answers.Add((ok, e?.ErrorMessage)));
        GooglePlayGamesAccountLinker.CheckAutoAuthenticationAtStartup((ok, e) => answers.Add((ok, e?.ErrorMessage)));
        // The refusal comes back inside the second call, before any frame, while the first is
        // still pending. That is why the list holds one entry here and the first call's own answer
        // lands at index 1.
        Assert.Equal((false, "[GPGS_BUSY] Authentication already in progress."), Assert.Single(answers));
        _b.Host.Step(2);
        Assert.Equal((false, "[GPGS_AUTO_AUTH_FAIL] Auto auth failed: InternalError"), answers[1]);
    }

    [Theory]
    [InlineData(SignInStatus.Canceled, "[GPGS_USER_CANCELED] Manual sign-in canceled: Canceled", "[GPGS_USER_CANCELED] Manual link canceled: Canceled")]
    [InlineData(SignInStatus.InternalError, "[GPGS_MANUAL_AUTH_FAIL] Manual sign-in failed: InternalError", "[GPGS_MANUAL_AUTH_FAIL] Manual auth failed before link: InternalError")]
    public void A_failed_interactive_sign_in_says_why(SignInStatus status, string loginMessage, string linkMessage)
    {
        _signIn.ManualStatus = status;
        string? login = null, link = null;
        GooglePlayGamesAccountLinker.LoginWithGooglePlayGamesServicesManual(_ => Assert.Fail("no login"), e => login = e.ErrorMessage);
        // The login has to finish before the link starts, or the link would meet an attempt still
        // in progress.
        _b.Host.Step(2);
        GooglePlayGamesAccountLinker.LinkGooglePlayGamesServicesManual((ok, e) => link = e?.ErrorMessage);
        _b.Host.Step(2);
        Assert.Equal((loginMessage, linkMessage), (login, link));
    }

    [Fact]
    public void An_internal_error_while_authenticated_counts_as_signed_in()
    {
        // The fake's status stays at its default, which yields InternalError in the busy test
        // above, so only this flag turns the answer into a success.
        _signIn.IsAuthenticated = true;
        bool? ok = null;
        GooglePlayGamesAccountLinker.CheckAutoAuthenticationAtStartup((o, _) => ok = o);
        _b.Host.Step(2);
        Assert.True(ok);
    }

    [Fact]
    public void An_empty_auth_code_never_reaches_the_platform()
    {
        _signIn.EmptyCode = true;
        string? error = null;
        GooglePlayGamesAccountLinker.LoginToPlayFabWithCurrentGoogleSession(_ => Assert.Fail("no login"), e => error = e.ErrorMessage);
        _b.Host.Step(2);
        Assert.Equal("[GPGS_CODE_EMPTY] RequestServerSideAccess returned empty auth code.", error);
        Assert.Equal(0, EngineServices.Of(_b.Host).Http.InFlightCount);
        Assert.False(_b.Logged("gpg1."));
    }

    [Fact]
    public void A_platform_failure_is_tagged_with_its_code()
    {
        var tagged = GooglePlayGamesAccountLinker.TagError("[PF_GPGS_LOGIN_FAIL]", new PlatformError { ErrorMessage = "InvalidAuthCode" });
        Assert.Equal("[PF_GPGS_LOGIN_FAIL] InvalidAuthCode", tagged.ErrorMessage);
        // A null error still gives a tagged message, with fallback text after the tag.
        Assert.Equal("[PF_GPGS_LINK_FAIL] Unknown PlayFab error.", GooglePlayGamesAccountLinker.TagError("[PF_GPGS_LINK_FAIL]", null).ErrorMessage);
    }

    [Theory]
    [InlineData(true, "", 7, 1)]
    [InlineData(false, null, 7, 1)]
    [InlineData(true, "", 3, 1)]
    public void The_stored_login_state_is_read_leniently(bool hasId, string? storedId, int storedMode, int modeAfter)
    {
        var prefs = EngineServices.Of(_b.Host).Preferences;
        // Both preferences must be in place before the login node is added, since it reads them as
        // it starts.
        if (hasId) prefs.SetString(PlayFabEnv.CustomIdPrefKey, storedId!);
        prefs.SetInt(PlayFabEnv.LoginModePrefKey, storedMode);
        new Engine.Core.Node("Login").Add<PlayFabLogin>();
        _b.Host.Step(3);
        // No platform is configured: the login itself fails, but what it stored before asking stays.
        var id = prefs.GetString(PlayFabEnv.CustomIdPrefKey);
        // An empty or missing id is replaced by a new GUID in lower-case "D" form, and stored
        // modes 7 and 3 both end as 1.
        Assert.True(Guid.TryParseExact(id, "D", out _));
        Assert.Equal(id.ToLowerInvariant(), id);
        Assert.Equal(modeAfter, prefs.GetInt(PlayFabEnv.LoginModePrefKey));
        // The flag follows the presence of the key, not its content: a stored empty id still
        // counts as one that was there.
        Assert.Equal(hasId, PlayFabLogin.HadLocalIdOnBoot);
        Assert.False(_b.Logged(id));
    }
}
