/*
 * Tests hero votes at two levels. ReadAs feeds hand-written function answers straight into the
 * manager's readers, without a device or a request, while the warm-up test sends real calls from a
 * device to a LocalServer shared by the whole class. The steps of that test build on each other:
 * the caches are reset and warmed, the hero is voted up, up again and then down, and the last
 * summary must show the down vote. Calls are compared as differences, because the shared server
 * may have counted others before.
 */
using System.Text.Json;
using Umbrafell.Backend.Contracts;
using Umbrafell.Backend.Platform;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Game.Tests.Stages;
using Umbrafell.Rewards;

namespace Umbrafell.Game.Tests.Rewards;

/// <summary>The hero votes through the platform's cloud functions: how an answer is read, and the caches against the real stand-in.</summary>
[Collection(AppHostCollection.Name)]
public sealed class PlayUnitVoteTests(LocalServer server) : IClassFixture<LocalServer>
{
    /// <summary>A record written short, so a table row can say what it must read as.</summary>
    static string Render(object record) => record switch
    {
        PlayUnitVoteManager.VoteResponse v => $"{v.unitId} my={v.myVote} {v.up}/{v.down}/{v.score} at={v.updatedAt}",
        PlayUnitVoteManager.Summary s => $"count={s.count} " + string.Join(" ", s.Items.Select(i => $"{i.Key}={i.Value.up}/{i.Value.down}/{i.Value.score}")),
        PlayUnitVoteManager.MyVotes m => $"count={m.count} " + string.Join(" ", m.Items.Select(i => $"{i.Key}={i.Value}")),
        _ => record.ToString() ?? "",
    };

    /// <summary>
    /// Wraps the JSON and the optional script error as a function answer and lets the call name
    /// pick the reader; a name that is neither VoteUnit nor GetMyVotes is read as a summary. The
    /// outcome comes back as one line, either the rendered record or the error text.
    /// </summary>
    static string ReadAs(string call, string? scriptError, string resultJson)
    {
        var data = new ExecuteFunctionData
        {
            Result = JsonSerializer.Deserialize<JsonElement>(resultJson),
            Error = scriptError == null ? null : new FunctionError { Message = scriptError },
        };
        (object? Record, PlatformError? Error) read = call switch
        {
            "VoteUnit" => PlayUnitVoteManager.Read(data, call, PlayUnitVoteManager.ReadVote),
            "GetMyVotes" => PlayUnitVoteManager.Read(data, call, PlayUnitVoteManager.ReadMyVotes),
            _ => PlayUnitVoteManager.Read(data, call, PlayUnitVoteManager.ReadSummary),
        };
        // An error decides the outcome, and the record is looked at only without one.
        return read.Error is { } error ? "error: " + error.ErrorMessage : Render(read.Record!);
    }

    /// <summary>
    /// A script error wins over a usable result, and an array counts as no result. Numbers are read
    /// leniently: "7" gives 7, 2.5 gives 3 and a missing score gives 0. In a summary the entry B,
    /// which is no object, is dropped while count stays 2, as it is taken from the answer and not
    /// from the items. In a vote list one bad value fails the whole answer.
    /// </summary>
    [Theory]
    [InlineData("VoteUnit", "NotOwned", """{"unitId":"A"}""", "error: CloudScript error: NotOwned")]
    [InlineData("VoteUnit", null, "null", "error: FunctionResult is null")]
    [InlineData("GetSummary", null, "[1,2]", "error: FunctionResult is null")]
    [InlineData("VoteUnit", null, """{"unitId":"A","myVote":1,"up":"7","down":2.5,"updatedAt":"2026-01-02"}""", "A my=1 7/3/0 at=2026-01-02")]
    [InlineData("GetSummary", null, """{"count":2,"items":{"A":{"up":3,"down":1,"score":2},"B":5,"C":{"score":-4}}}""", "count=2 A=3/1/2 C=0/0/-4")]
    [InlineData("GetAllSummary", null, """{"count":1,"items":[{"up":1}]}""", "count=1 ")]
    [InlineData("GetMyVotes", null, """{"count":2,"items":{"A":1,"B":-1}}""", "count=2 A=1 B=-1")]
    [InlineData("GetMyVotes", null, """{"count":2,"items":{"A":1,"B":"up"}}""", "error: Parse GetMyVotes failed")]
    public void A_function_answer_reads_as_its_record_or_as_the_error_passed_on(string call, string? scriptError, string resultJson, string expected) =>
        Assert.Equal(expected, ReadAs(call, scriptError, resultJson));

    [Fact]
    public void The_summary_of_chosen_heroes_names_them_in_order()
    {
        Assert.Equal("""{"unitIds":["B","A"]}""", PlayUnitVoteManager.SummaryArgument(["B", "A"]).ToJsonString());
        // Null still sends the property, as an empty array.
        Assert.Equal("""{"unitIds":[]}""", PlayUnitVoteManager.SummaryArgument(null).ToJsonString());
    }

    [Fact]
    public void The_warm_up_fills_both_caches_and_a_repeated_vote_calls_no_function()
    {
        using var device = new StageDevice(server);
        device.HoldQuestProgress();
        // The caches are static and may hold votes from another test.
        PlayUnitVoteManager.Reset();
        var hero = device.Save.unitSaveData![0].unitName;
        // Turns a pair of success and error callbacks into a return value: it steps the device
        // until either has fired and fails the test with the error's message. The class constraint
        // lets null stand for "no answer yet".
        T Answer<T>(Action<Action<T>, Action<PlatformError>> call) where T : class
        {
            T? answer = null;
            PlatformError? error = null;
            call(a => answer = a, e => error = e);
            Assert.True(device.StepUntil(() => answer != null || error != null), "the function never answered");
            Assert.True(error == null, error?.ErrorMessage);
            return answer!;
        }

        // The warm-up's success callback carries no value, so a boxed true stands in to end the
        // wait.
        Answer<object>((ok, err) => PlayUnitVoteManager.WarmUpOnce(true, null, () => ok(true), err));
        Assert.True(PlayUnitVoteManager.IsCacheReady);
        // Zero is the cached value for a hero this player has not voted on.
        Assert.Equal(0, PlayUnitVoteManager.GetCachedMyVote(hero));

        var up = Answer<PlayUnitVoteManager.VoteResponse>((ok, err) => PlayUnitVoteManager.Vote(hero, VoteChoice.Up, ok, err));
        Assert.Equal((hero, 1, 1), (up.unitId, up.myVote, up.up));
        Assert.Equal((1, up.score), (PlayUnitVoteManager.GetCachedMyVote(hero), PlayUnitVoteManager.GetCachedScore(hero)));

        // Counted after the first vote, so the repeat must leave the number as it is and the
        // changed vote must raise it by exactly one.
        var calls = server.CountRequests(PlatformRoutes.CloudExecute);
        var again = Answer<PlayUnitVoteManager.VoteResponse>((ok, err) => PlayUnitVoteManager.Vote(hero, VoteChoice.Up, ok, err));
        Assert.Equal(up, again);
        Assert.Equal(calls, server.CountRequests(PlatformRoutes.CloudExecute));

        var down = Answer<PlayUnitVoteManager.VoteResponse>((ok, err) => PlayUnitVoteManager.Vote(hero, VoteChoice.Down, ok, err));
        // A changed vote moves instead of adding: up goes from 1 to 0 and down from 0 to 1.
        Assert.Equal((-1, 0, 1), (down.myVote, down.up, down.down));
        Assert.Equal(calls + 1, server.CountRequests(PlatformRoutes.CloudExecute));

        // The server's own refusal arrives as the function's script error.
        PlatformError? refused = null;
        // Called without Answer, which would fail the test on the very error expected here.
        PlayUnitVoteManager.Vote("Nobody", VoteChoice.Up, _ => { }, e => refused = e);
        Assert.True(device.StepUntil(() => refused != null));
        Assert.StartsWith("CloudScript error: ", refused!.ErrorMessage);

        var chosen = Answer<PlayUnitVoteManager.Summary>((ok, err) => PlayUnitVoteManager.GetSummary([hero, "Nobody"], ok, err));
        // The unknown hero is left out of the summary without an error. The score is 0 up minus 1
        // down, so -1.
        Assert.Equal([hero], chosen.Items.Keys);
        Assert.Equal(-1, chosen.Items[hero].score);
    }
}
