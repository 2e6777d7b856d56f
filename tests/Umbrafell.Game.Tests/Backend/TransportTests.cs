/*
 * Sends real requests from the client's three transports, by coroutine or by task, to a local
 * server and checks how each one reports success, refusal and failure. The constructor signs a new
 * player in and uploads a starter save; a test then injects a fault for one route, starts a call
 * and steps frames until an answer is there. The server is shared by the whole class, so Dispose
 * clears its faults, while the host is new for each test. Sign-in must come before any fault or
 * shortened timeout.
 */
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Backend.Platform;
using Umbrafell.Game.Tests.App;
using Umbrafell.Server.Faults;

namespace Umbrafell.Game.Tests.Backend;

/// <summary>What each shared transport reports for each server fault, and whether the retry classifier calls it transient.</summary>
[Collection(AppHostCollection.Name)]
public sealed class TransportTests : IDisposable, IClassFixture<LocalServer>
{
    readonly LocalServer _server;
    readonly BackendHost _b;

    public TransportTests(LocalServer server)
    {
        _server = server;
        _b = new BackendHost();
        // The test framework doesn't dispose an object whose constructor threw, so the host has to
        // be released here before the exception goes on.
        try
        {
            SignIn();
        }
        catch
        {
            _b.Dispose();
            throw;
        }
    }

    void SignIn()
    {
        ColdStart.Configure(_server.BaseUrl, _server.PlatformUrl);
        // The addresses must be configured first, since applying the environment and logging in
        // both depend on them.
        PlayFabEnv.Apply();
        bool done = false;
        string? failure = null;
        // Both callbacks set done, so a failed login ends the wait at once and its report shows up
        // in the assertion instead of a bare timeout.
        PlatformClient.LoginWithCustomId(Guid.NewGuid().ToString("D"), true, _ => done = true, e => { failure = e.GenerateErrorReport(); done = true; });
        Assert.True(_b.StepUntil(() => done));
        Assert.Null(failure);
        // A player with a save, so that the save and session routes answer.
        var save = Umbrafell.Data.BootstrapNewUserData.Setup(new Umbrafell.Data.NewUserOnboardingResult("ko-KR", false));
        save.gameProgress.playerNickname = Umbrafell.Data.StarterNickname.For(PlatformClient.PlayerId!, "ko-KR");
        string? error = null;
        // The flag is reused; without this reset the next wait would end before the save had been
        // sent.
        done = false;
        CoroutineRunner.Instance.StartRoutine(FirestoreBootstrapSender.RunOnceWithSave(save, _ => done = true, e => { error = e; done = true; }));
        Assert.True(_b.StepUntil(() => done));
        Assert.Null(error);
        // Short, so that a reply held back by the server times out quickly.
        BackendHttp.UnboundedCallTimeoutSeconds = 1;
    }

    public void Dispose()
    {
        _server.Host.Faults.Clear();
        _b.Dispose();
    }

    /// <summary>The result of a task the frames already finished.</summary>
    static T Completed<T>(Task<T> task)
    {
        // Checked first so that GetResult below can neither block the frame loop nor hide an
        // unfinished call.
        Assert.True(task.IsCompletedSuccessfully);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Turns a fault name from the test data into a rule for the one route given as method and
    /// path. The name "down" is different: it leaves the server alone and points the client at a
    /// local port where no server is expected. A name not listed injects nothing.
    /// </summary>
    void Inject(string match, string fault)
    {
        switch (fault)
        {
            case "none": break;
            case "down": ApiEnv.LiveCloudRunUrl = "http://127.0.0.1:1"; break;
            case "503": _server.Fault(match, FaultKind.Status, status: 503); break;
            case "404": _server.Fault(match, FaultKind.Status, status: 404); break;
            case "drop": _server.Fault(match, FaultKind.Drop); break;
            // The delay of 2500 ms outlasts the one-second client timeout set during sign-in, so
            // the client gives up first.
            case "late": _server.Fault(match, FaultKind.Delay, delayMs: 2500); break;
            case "malformed": _server.Fault(match, FaultKind.Malformed); break;
            case "refuse": _server.Host.Faults.Add(new FaultRule(match, FaultKind.Refuse) { Code = "ConcurrentLogin" }); break;
        }
    }

    /// <summary>
    /// A dropped connection, a timeout and an unreachable host all carry code 0, so the retry
    /// decision rests on the text after it: the timeout and the failed connection are transient,
    /// the drop is not. Among the HTTP codes, 503 is retried and 404 is not.
    /// </summary>
    [Theory]
    [InlineData("none", "ok", false)]
    [InlineData("503", "HTTP 503 ", true)]
    [InlineData("404", "HTTP 404 ", false)]
    [InlineData("drop", "HTTP 0 ", false)]
    [InlineData("late", "HTTP 0 Request timeout", true)]
    [InlineData("down", "HTTP 0 Cannot connect to destination host", true)]
    public void Raw_transport(string fault, string starts, bool transient)
    {
        Inject("GET /v1/users/me/exists", fault);
        string? ok = null, err = null;
        CoroutineRunner.Instance.StartRoutine(FirestoreLoadManager.SendRaw("GET", FirestoreLoadManager.ExistsPath, null, t => ok = t, e => err = e));
        Assert.True(_b.StepUntil(() => ok is not null || err is not null));
        // The success row has no error to classify, so it ends here and its transient value is not
        // used.
        if (starts == "ok")
        {
            Assert.Contains("\"exists\":true", ok);
            return;
        }
        Assert.StartsWith(starts, err);
        Assert.Equal(transient, TransientErrorUtil.IsAbortRetryable(err));
    }

    /// <summary>
    /// A refusal is a readable reply with ok false and so reaches the success callback. The error
    /// callback gets NetworkError for a bad status or a lost connection, and BadJson for a body
    /// that can't be parsed.
    /// </summary>
    [Theory]
    [InlineData("none", "ok")]
    [InlineData("refuse", "refused")]
    [InlineData("503", "NetworkError:code=503 err=HTTP/1.1 503 Service Unavailable body={\"ok\":false,\"error\":\"ServerBusy\"}")]
    [InlineData("404", "NetworkError:code=404 ")]
    [InlineData("drop", "NetworkError:code=0 ")]
    [InlineData("malformed", "BadJson:")]
    [InlineData("down", "NetworkError:code=0 err=Cannot connect to destination host body=")]
    public void Record_transport(string fault, string expected)
    {
        Inject("GET /v1/time/now", fault);
        string? outcome = null;
        CoroutineRunner.Instance.StartRoutine(UfCloudRunApiUtil.GetJson<TimeNowResponse>("/v1/time/now?tzOffsetMin=0",
            r => outcome = r.ok ? "ok" : "refused", (code, detail) => outcome = code + ":" + detail));
        Assert.True(_b.StepUntil(() => outcome is not null));
        Assert.StartsWith(expected, outcome);
    }

    [Theory]
    [InlineData("none", true, 200)]
    [InlineData("503", false, 503)]
    [InlineData("drop", false, 0)]
    [InlineData("late", false, 0)]
    [InlineData("down", false, 0)]
    public void Awaitable_transport(string fault, bool ok, long code)
    {
        Inject("POST /v1/session/touch", fault);
        Task<(bool ok, long code, string body)>? call = null;
        // The call starts on the host's own context, so it begins only when a frame runs the post.
        // Until then the task is null, which the wait below allows for.
        _b.Host.SyncContext.Post(_ => call = CloudRunHttp.PostJsonAsync("v1/session/touch", """{"deviceId":"d","ttlSec":0}"""), null);
        Assert.True(_b.StepUntil(() => call is { IsCompleted: true }));
        var (gotOk, gotCode, body) = Completed(call!);
        Assert.Equal((ok, code), (gotOk, gotCode));
        // Without a reply the body is empty; with an error status such as 503 the server's body is
        // still handed back.
        if (code == 0) Assert.Equal("", body);
        else Assert.Contains("\"ok\"", body);
    }

    [Fact]
    public void The_awaitable_transport_refuses_to_send_without_an_address_or_a_ticket()
    {
        Task<(bool ok, long code, string body)>? noTicket = null, noBase = null;
        // The address is still valid here, so the missing ticket is the only reason to refuse.
        PlatformClient.ForgetAllCredentials();
        _b.Host.SyncContext.Post(_ => noTicket = CloudRunHttp.PostJsonAsync("/v1/session/touch", ""), null);
        _b.Host.Step(2);
        // The ticket is still missing, so getting NoBaseUrl shows that the address is checked
        // before the ticket. Blanks count as no address.
        ApiEnv.LiveCloudRunUrl = "  ";
        _b.Host.SyncContext.Post(_ => noBase = CloudRunHttp.PostJsonAsync("/v1/session/touch", ""), null);
        _b.Host.Step(2);
        Assert.Equal((false, 0L, "NoSessionTicket"), Completed(noTicket!));
        Assert.Equal((false, 0L, "NoBaseUrl"), Completed(noBase!));
    }

    [Fact]
    public void The_awaitable_transport_adds_the_extra_headers_but_never_a_second_ticket()
    {
        (bool ok, long code, string body) Post(string path, Dictionary<string, string?> headers)
        {
            CloudRunHttp.ExtraHeaderProvider = () => headers;
            Task<(bool ok, long code, string body)>? call = null;
            _b.Host.SyncContext.Post(_ => call = CloudRunHttp.PostJsonAsync(path, """{"deviceId":"d","ttlSec":0}"""), null);
            Assert.True(_b.StepUntil(() => call is { IsCompleted: true }));
            return Completed(call!);
        }

        // The provider is static and would leak into later tests, so it is restored in the finally
        // block even when an assertion fails.
        var original = CloudRunHttp.ExtraHeaderProvider;
        try
        {
            // The identity header reaches the server, which refuses a claim to another player.
            Assert.Equal(403, Post(UnitLockRoutes.LockToggle, new() { ["X-PlayFabId"] = "someone-else" }).code);
            // A forged ticket, in any letter case, and a pair without a name are left out.
            var touched = Post("/v1/session/touch", new() { ["authorization"] = "Bearer forged", [""] = "x", ["X-Note"] = null });
            // Success shows that the request went out with the player's real ticket and not the
            // forged one, and that a header with a null value does no harm.
            Assert.Equal((true, 200L), (touched.ok, touched.code));
        }
        finally
        {
            CloudRunHttp.ExtraHeaderProvider = original;
        }
    }

    [Fact]
    public void A_session_denial_is_only_read_from_a_success_status()
    {
        var decisions = new List<SessionDecision>();
        _server.Host.Faults.Add(new FaultRule("POST /v1/session/begin", FaultKind.Refuse) { Code = "ConcurrentLogin" });
        CoroutineRunner.Instance.StartRoutine(DeviceSessionApi.Begin("dev-a", null, decisions.Add));
        Assert.True(_b.StepUntil(() => decisions.Count == 1));
        Assert.Equal(("ConcurrentLogin", false), (decisions[0].error, decisions[0].allow));
        // A denial is a real answer from the server, so it is still recorded as the last session.
        Assert.NotNull(DeviceSessionApi.Last);

        var last = DeviceSessionApi.Last;
        _server.Fault("POST /v1/session/begin", FaultKind.Status, status: 409);
        CoroutineRunner.Instance.StartRoutine(DeviceSessionApi.Begin("dev-a", null, decisions.Add));
        Assert.True(_b.StepUntil(() => decisions.Count == 2));
        Assert.Equal(("NetworkError", false, ""), (decisions[1].error, decisions[1].allow, decisions[1].message));
        // The 409 is reported as a plain network error with no message, and the recorded session
        // stays the very same object.
        Assert.Same(last, DeviceSessionApi.Last);

        // No fault is injected for this call and it is allowed, so each of the two rules covered a
        // single request.
        CoroutineRunner.Instance.StartRoutine(DeviceSessionApi.Begin("dev-a", null, decisions.Add));
        Assert.True(_b.StepUntil(() => decisions.Count == 3));
        Assert.True(decisions[2].allow);
        Assert.False(DeviceSessionTtlHelper.IsLocallyExpired());
    }
}
