/*
 * Calls `ServerArenaApi` against a real local server and checks the record or callback that each
 * failure ends in. A test sets a fault on one route, makes the call and reads the fields the
 * record has for the error. The server is shared by the tests of this class, so request counts are
 * compared with an earlier reading and not with zero.
 */
using Umbrafell.Arena;
using Umbrafell.Backend.Platform;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Game.Tests.Stages;
using Umbrafell.Server.Faults;

namespace Umbrafell.Game.Tests.Arena;

/// <summary>The arena client's failure records: every call ends in a record, with the fields that record has for the failure.</summary>
[Collection(AppHostCollection.Name)]
public sealed class ArenaClientTests(LocalServer server) : IClassFixture<LocalServer>
{
    [Fact]
    public void A_spoiled_reply_is_a_record_naming_what_went_wrong()
    {
        using var device = new StageDevice(server);
        // Three kinds of unusable body each have their own error code, so a null, an empty and a
        // malformed reply can be told apart.
        server.Fault("GET /v1/arena/candidates", FaultKind.NullBody);
        Assert.Equal("NullResponse", device.Await(() => ServerArenaApi.GetCandidatesAsync(false)).Error);
        server.Fault("GET /v1/arena/candidates", FaultKind.Empty);
        Assert.Equal("EmptyResponse", device.Await(() => ServerArenaApi.GetCandidatesAsync(false)).Error);
        server.Fault("GET /v1/arena/candidates", FaultKind.Malformed);
        Assert.Equal("BadResponseJson", device.Await(() => ServerArenaApi.GetCandidatesAsync(false)).Error);
        server.Fault("GET /v1/arena/candidates", FaultKind.Status, status: 500);
        var failed = device.Await(() => ServerArenaApi.GetCandidatesAsync(false));
        Assert.Equal("HttpError", failed.Error);
        // `Error` holds only the kind of failure; the status code leads the detail, as in "500:".
        Assert.StartsWith("500:", failed.ErrorDetail);

        // A record without an error field keeps the detail where it can: the weekly status in its reason, the ten-win status nowhere.
        server.Fault("GET /v1/arena/weekly/status", FaultKind.Status, status: 503);
        var weekly = device.Await(() => ServerArenaApi.GetWeeklyRewardStatusAsync(true));
        Assert.False(weekly.Ok);
        Assert.StartsWith("503:", weekly.Reason);
        server.Fault("GET /v1/arena/tenwin/status", FaultKind.Status, status: 503);
        // The comparison is by value with a fresh record, so after a 503 every compared field must
        // still have its default.
        Assert.Equal(new TenWinStatusResponse(), device.Await(() => ServerArenaApi.GetTenWinStatusAsync(true)));

        // A transfer that said nothing keeps the report owed; the server's own refusal does not.
        Assert.True(ServerArenaApi.IsRetryableReportFail(new ReportResponse { Error = "HttpError" }));
        Assert.True(ServerArenaApi.IsRetryableReportFail(new ReportResponse()));
        Assert.False(ServerArenaApi.IsRetryableReportFail(new ReportResponse { Error = "TokenNotFound" }));
        Assert.False(ServerArenaApi.IsRetryableReportFail(new ReportResponse { Ok = true }));
    }

    [Fact]
    public void Without_a_ticket_nothing_is_sent_and_the_callers_still_get_a_record()
    {
        using var device = new StageDevice(server);
        // Taken before the credentials are dropped, so the last assertion can show that none of
        // the three call styles reached the server.
        int sent = server.CountRequests("/v1/arena/");
        PlatformClient.ForgetAllCredentials();
        var task = ServerArenaApi.GetLogsAsync();
        // Answered before the call returns.
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal("NoSessionTicket", device.Await(() => task).Error);
        ReportResponse? report = null;
        // The failure comes through the reply callback before `Report` returns, as no frame is
        // stepped between the call and the check.
        ServerArenaApi.Report(" T ", false, r => report = r, null);
        Assert.Equal("NoSessionTicket", report?.Error);
        string? failure = null;
        // The coroutine form hands its error to the failure callback as plain text, and the device
        // is stepped until that arrives.
        Umbrafell.Backend.CoroutineRunner.Instance.StartRoutine(ServerArenaApi.CoFetchLeaderboardTop(0, null, f => failure = f));
        Assert.True(device.StepUntil(() => failure != null));
        Assert.Equal("NoSessionTicket", failure);
        Assert.Equal(sent, server.CountRequests("/v1/arena/"));
    }

    [Fact]
    public void The_leaderboard_count_is_held_to_one_to_fifty()
    {
        using var device = new StageDevice(server);
        // Zero is raised to 1 and 500 is cut to 50 before the request is sent, which the logged
        // address shows.
        foreach (var (asked, shown) in new[] { (0, 1), (500, 50) })
        {
            List<ArenaRankItem>? items = null;
            Umbrafell.Backend.CoroutineRunner.Instance.StartRoutine(ServerArenaApi.CoFetchLeaderboardTop(asked, i => items = i, f => Assert.Fail(f)));
            Assert.True(device.StepUntil(() => items != null));
            // The line break closes the number: without it "count=1" would also match a logged
            // "count=10".
            Assert.True(device.Logged($"/v1/arena/leaderboard/top?count={shown}\n"));
            // Positions count from 0 without gaps, in the order of the list.
            Assert.Equal(Enumerable.Range(0, items!.Count), items.Select(i => i.Position));
            // The count is only an upper bound, since the board may hold fewer players than were
            // asked for.
            Assert.True(items.Count <= shown);
        }
    }
}
