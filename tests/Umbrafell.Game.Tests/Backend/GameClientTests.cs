/*
 * Checks how GameClient ends, repeats and accounts for a request when the transport under it fails
 * in scripted ways. Each test builds a GameCall and passes it to Run, which wires a
 * ScriptedHandler into an HttpTransport, steps the host until the call is over and returns the
 * reply beside the handler's record of sends. The handler picks its answer by send number, so a
 * test can fail the first send and answer the second. GameClient's resend settings and the
 * SnapshotStale mark are static, so tests set them first and Dispose puts the resend settings
 * back.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Net;
using Umbrafell.Backend;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Net;
using Umbrafell.Game.Tests.App;

namespace Umbrafell.Game.Tests.Backend;

/// <summary>What each retry policy of the opening does with each way a request can end, over a scripted transport.</summary>
[Collection(AppHostCollection.Name)]
public sealed class GameClientTests : AppHostTest
{
    const string Url = "http://127.0.0.1:9/v1/test";

    // The policies are looked at alone; the resends of an operation id after them have tests of their own.
    public GameClientTests()
    {
        // With zero outcome resends, the send count is the retry policy's own work; tests that
        // want the later resends of an operation id set this to 2 themselves.
        GameClient.OutcomeResends = 0;
        GameClient.OutcomeResendPauseSeconds = 0.01;
    }

    public override void Dispose()
    {
        // These fields are static and outlive the test object, so the values changed by the
        // constructor or a test body must be put back here, or later tests in the process would
        // run with them.
        GameClient.OutcomeResends = 2;
        GameClient.OutcomeResendPauseSeconds = 0.5;
        base.Dispose();
    }

    /// <summary>Answers each request with the fault of its number (1-based), and keeps what it was sent.</summary>
    sealed class ScriptedHandler(Func<int, string> faultOf) : HttpMessageHandler
    {
        /// <summary>
        /// Raised by Interlocked in SendAsync and read through Volatile, because sends may run on a
        /// different thread from the one that reads the count.
        /// </summary>
        int _count;
        public readonly ConcurrentQueue<string> Seen = new();

        public int Count => Volatile.Read(ref _count);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // The body is read and the request recorded before the fault is chosen, so a send that
            // ends in an exception still shows up in Seen.
            var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(ct);
            // Content headers such as Content-Type live on request.Content, not in this
            // collection, so the record does not show them. Connection is left out so that it
            // cannot make two otherwise equal sends look different.
            var headers = string.Join(";", request.Headers.Where(h => h.Key != "Connection").Select(h => h.Key + "=" + string.Join(",", h.Value)));
            Seen.Enqueue($"{request.Method} {request.RequestUri} [{headers}] {body}");
            // Increment returns the new value, so the first send asks for fault 1, the second for
            // fault 2.
            var fault = faultOf(Interlocked.Increment(ref _count));
            // Names with a case of their own come first; any other fault must be a number, which
            // becomes the status code, so "503" gives a 503 with an error body and a misspelt name
            // fails in int.Parse. "noReply" fails before there is a response, while "truncated"
            // has a 200 status and fails only when its body is read.
            return fault switch
            {
                "noReply" => throw new HttpRequestException(HttpRequestError.ConnectionError, "refused"),
                "truncated" => new HttpResponseMessage(HttpStatusCode.OK) { Content = new BrokenContent() },
                "unreadable" => Reply(200, "{"),
                "none" => Reply(200, """{"ok":true}"""),
                "dedup" => Reply(200, """{"ok":true,"dedup":true}"""),
                _ => Reply(int.Parse(fault), """{"ok":false,"error":"ServerBusy"}"""),
            };
        }

        static HttpResponseMessage Reply(int status, string body) => new((HttpStatusCode)status) { Content = new StringContent(body) };
    }

    /// <summary>A body that breaks off after the status line.</summary>
    sealed class BrokenContent : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => throw new IOException("cut off");

        protected override bool TryComputeLength(out long length)
        {
            // Returning false says the length is not known ahead, so no Content-Length is promised
            // for a body that cannot be delivered.
            length = 0;
            return false;
        }
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theory rows carry a name and the policy is
    /// built here. The expected counts depend on these numbers: ResendUnanswered(3, 2) and
    /// ResendNoReply(2, 0.01) stop at 3 and 2 sends in all, while Backoff(2, 1) makes 2 resends
    /// after the first, again 3 sends.
    /// </summary>
    static RetryPolicy PolicyNamed(string name) => name switch
    {
        "None" => RetryPolicy.None,
        "Routine" => RetryPolicy.Routine,
        "ResendUnanswered" => RetryPolicy.ResendUnanswered(3, 2),
        "Backoff" => RetryPolicy.Backoff(2, 1),
        "ResendNoReply" => RetryPolicy.ResendNoReply(2, 0.01),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    (GameReply Reply, ScriptedHandler Handler) Run(GameCall call, Func<int, string> faultOf, bool routine = false)
    {
        var handler = new ScriptedHandler(faultOf);
        using var transport = new HttpTransport(() => Host.Clock.RealTime, handler);
        Host.AddService(transport);
        GameReply? reply = null;
        if (routine)
        {
            // The iterator form hands its reply to the callback. The wait condition itself
            // advances the iterator one step each time it is checked and ends when MoveNext
            // returns false; whatever the iterator yields is ignored.
            IEnumerator steps = GameClient.Send(call, transport, r => reply = r);
            Assert.True(Host.StepUntil(() => !steps.MoveNext(), maxFrames: 2000));
        }
        else
        {
            Task<GameReply>? task = null;
            // The call is started from the host's synchronization context, so it begins only when
            // the host is stepped. Until then task is null, which the pattern in the wait treats
            // as not finished.
            Host.SyncContext.Post(_ => task = GameClient.SendAsync(call, transport, CancellationToken.None), null);
            Assert.True(Host.StepUntil(() => task is { IsCompleted: true }, maxFrames: 2000));
            // The task has completed, so this does not block, and GetResult rethrows a failure as
            // itself instead of wrapping it in an AggregateException.
            reply = task!.GetAwaiter().GetResult();
        }
        Assert.NotNull(reply);
        return (reply, handler);
    }

    /// <summary>
    /// A POST with an operation id, the kind of call whose outcome can be unknown and which may be
    /// sent again under the same id. Tests for queries or for changes without an id build their
    /// call directly.
    /// </summary>
    static GameCall Change(RetryPolicy policy) =>
        GameCall.Post(Url).WithBody("""{"opId":"op-1","n":1}""").Header("Content-Type", "application/json").Bearer("t")
            .WithOpId("op-1").WithRetry(policy);

    // fault, what the attempt comes to, whether a change's outcome is then unknown
    public static readonly TheoryData<string, ReplyKind, bool> Faults = new()
    {
        { "none", ReplyKind.Answered, false },
        { "noReply", ReplyKind.NoReply, true },
        { "503", ReplyKind.ServerFault, true },
        { "408", ReplyKind.Throttled, false },
        { "429", ReplyKind.Throttled, false },
        { "404", ReplyKind.Refused, false },
        { "unreadable", ReplyKind.Unreadable, true },
        { "truncated", ReplyKind.Truncated, true },
    };

    /// <summary>
    /// Static initializers run in textual order, so this must stay below Faults. The order of the
    /// rows matters too: the send counts in the policy test are matched to these keys by position.
    /// </summary>
    static readonly Dictionary<string, (ReplyKind Kind, bool Unknown)> ByFault =
        Faults.ToDictionary(row => (string)row[0], row => ((ReplyKind)row[1], (bool)row[2]));

    /// <summary>
    /// Each array gives the sends for one policy, one column per fault. For example,
    /// ResendUnanswered meeting 503 makes 3 sends and ends as ServerFault with the outcome unknown,
    /// but meeting 404 it stops after 1 as Refused. The kind and the unknown flag come from ByFault
    /// alone, since a policy changes how often a request goes out, not how its last attempt is
    /// judged.
    /// </summary>
    [Theory]
    //           policy              none noReply 503 408 429 404 unreadable truncated: sends made
    [InlineData("None", new[] { 1, 1, 1, 1, 1, 1, 1, 1 })]
    [InlineData("Routine", new[] { 1, 1, 1, 1, 1, 1, 1, 1 })]
    [InlineData("ResendUnanswered", new[] { 1, 3, 3, 3, 3, 1, 3, 1 })]
    [InlineData("Backoff", new[] { 1, 3, 3, 3, 3, 3, 3, 3 })]
    [InlineData("ResendNoReply", new[] { 1, 2, 1, 1, 1, 1, 1, 2 })]
    public void A_policy_sends_again_only_what_it_names_and_the_same_request_each_time(string policy, int[] sends)
    {
        var faults = ByFault.Keys.ToArray();
        for (int i = 0; i < faults.Length; i++)
        {
            var fault = faults[i];
            // A new handler for each fault starts its count at zero and repeats the same fault on
            // each send, so the policy runs to its limit.
            var (reply, handler) = Run(Change(PolicyNamed(policy)), _ => fault);
            var (kind, unknown) = ByFault[fault];
            Assert.True(sends[i] == handler.Count, $"{policy} / {fault}: {handler.Count} sends, expected {sends[i]}");
            Assert.Equal(sends[i], reply.Attempts);
            Assert.Equal(kind, reply.Kind);
            Assert.Equal(unknown, reply.OutcomeUnknown);
            // One distinct record means that method, address, recorded headers and body were equal
            // in all the sends.
            Assert.Single(handler.Seen.Distinct());
        }
    }

    /// <summary>
    /// The first send gets 503 and the second is answered, so the call stops at 2 of its 3
    /// permitted sends. The earlier failure leaves no trace in the reply: the kind, the body and
    /// the known outcome are those of the second send.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_resend_that_is_answered_ends_the_call_in_either_form(bool routine)
    {
        var (reply, handler) = Run(Change(RetryPolicy.ResendUnanswered(3, 2)), n => n == 1 ? "503" : "none", routine);
        Assert.Equal(2, handler.Count);
        Assert.Equal(ReplyKind.Answered, reply.Kind);
        Assert.True(reply.Succeeded);
        Assert.False(reply.OutcomeUnknown);
        Assert.Equal("""{"ok":true}""", reply.Body);
    }

    /// <summary>
    /// RetryPolicy.None makes one send, which ends in 503 with the outcome unknown. GameClient then
    /// repeats the same operation id; the first repeat is answered, so the second of the two
    /// permitted is not used and the save is not marked stale.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_resend_of_the_operation_id_that_is_answered_settles_the_outcome(bool routine)
    {
        GameClient.OutcomeResends = 2;
        EngineServices.Install(Host);
        // The mark is static and may be left from another test; clearing it first ties the final
        // check to this call.
        SnapshotStale.ClearAfterDownload(SnapshotStale.Marks);
        var (reply, handler) = Run(Change(RetryPolicy.None), n => n == 1 ? "503" : "none", routine);
        Assert.Equal(2, handler.Count);
        Assert.Single(handler.Seen.Distinct());
        Assert.True(reply.Succeeded);
        Assert.False(reply.OutcomeUnknown);
        Assert.False(SnapshotStale.IsSet);
    }

    [Fact]
    public void A_change_whose_outcome_stays_unknown_or_that_is_answered_as_a_repeat_marks_the_save_stale()
    {
        GameClient.OutcomeResends = 2;
        EngineServices.Install(Host);
        var (_, resent) = Run(Change(RetryPolicy.ResendUnanswered(3, 2)), _ => "503");
        // 3 sends by the policy and then 2 outcome resends, all the same request.
        Assert.Equal(5, resent.Count);
        Assert.Single(resent.Seen.Distinct());
        Assert.True(SnapshotStale.IsSet);

        // Without an operation id nothing is sent again: a claim's repeat would only be answered "claimed already".
        SnapshotStale.ClearAfterDownload(SnapshotStale.Marks);
        var (reply, handler) = Run(GameCall.Post(Url).WithBody("{}"), _ => "noReply");
        Assert.Equal(1, handler.Count);
        Assert.True(reply.OutcomeUnknown);
        Assert.True(SnapshotStale.IsSet);

        // Cleared and checked again, so that the mark seen next can come only from the repeat
        // answer. That answer is a success and still marks the save.
        SnapshotStale.ClearAfterDownload(SnapshotStale.Marks);
        Assert.False(SnapshotStale.IsSet);
        (reply, _) = Run(Change(RetryPolicy.None), _ => "dedup");
        Assert.True(reply.Succeeded);
        Assert.True(SnapshotStale.IsSet);

        // A repeat is recognised by a true flag at the top level or directly inside "data" or
        // "result".
        foreach (var body in new[] { """{"ok":true,"data":{"dedup":true}}""", """{"ok":true,"result":{"dedup":true}}""", """{"ok":true,"alreadyClaimed":true}""" })
            Assert.True(GameClient.IsRepeatAnswer(body), body);
        // The word "dedup" also appears here as a value, so a plain text search would give the
        // wrong answer. A flag inside a list entry does not count either, and a body that is not
        // valid JSON gives false instead of an exception.
        Assert.False(GameClient.IsRepeatAnswer("""{"ok":true,"dedup":false,"note":"dedup"}"""));
        Assert.False(GameClient.IsRepeatAnswer("""{"ok":true,"entries":[{"dedup":true}]}"""));
        Assert.False(GameClient.IsRepeatAnswer("{"));

        // A query and a refusal leave the save trusted.
        SnapshotStale.ClearAfterDownload(SnapshotStale.Marks);
        Run(GameCall.Get(Url), _ => "503");
        Run(Change(RetryPolicy.None), _ => "404");
        Assert.False(SnapshotStale.IsSet);
    }

    /// <summary>
    /// The hook samples the counter just before each send. For the change it runs twice, and the
    /// value kept is that of the resend: still 1, so a resend does not count as a second change.
    /// Starting from -1 shows that the hook ran at all.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_change_counts_as_in_flight_until_its_reply_is_handed_back_and_a_query_never(bool routine)
    {
        int whileChangeSent = -1, whileQuerySent = -1;
        Run(Change(RetryPolicy.ResendUnanswered(3, 2)).BeforeEachSend((_, _) => whileChangeSent = GameClient.ChangesInFlight), n => n == 1 ? "503" : "none", routine);
        Assert.Equal(1, whileChangeSent);
        Assert.Equal(0, GameClient.ChangesInFlight);
        Run(GameCall.Get(Url).BeforeEachSend((_, _) => whileQuerySent = GameClient.ChangesInFlight), _ => "none", routine);
        Assert.Equal(0, whileQuerySent);
    }

    /// <summary>
    /// A query changes nothing on the server, so losing its reply leaves no outcome to settle. With
    /// no response there is no status code either, and Status is 0.
    /// </summary>
    [Fact]
    public void A_query_that_gets_no_reply_leaves_no_unknown_outcome()
    {
        var (reply, _) = Run(GameCall.Get(Url).Bearer("t"), _ => "noReply");
        Assert.Equal(ReplyKind.NoReply, reply.Kind);
        Assert.False(reply.Succeeded);
        Assert.Equal(0, reply.Status);
        Assert.False(reply.OutcomeUnknown);
    }

    /// <summary>
    /// The body {"ok":true} would normally end the call after 1 send. Here the predicate rejects it
    /// for lacking "items", so it counts as unreadable, which ResendUnanswered sends again up to
    /// its limit of 3.
    /// </summary>
    [Fact]
    public void A_caller_can_say_what_a_readable_body_is()
    {
        var (reply, handler) = Run(Change(RetryPolicy.ResendUnanswered(3, 2)).Readable(body => body.Contains("\"items\"")), _ => "none");
        Assert.Equal(3, handler.Count);
        Assert.Equal(ReplyKind.Unreadable, reply.Kind);
    }

    /// <summary>
    /// Attempt numbers start at 1. The second value must replace the first: were both kept, the
    /// handler would record "X-Attempt=1,2" and the last check would fail.
    /// </summary>
    [Fact]
    public void Per_send_headers_are_set_before_each_send()
    {
        var call = Change(RetryPolicy.ResendNoReply(2, 0.01)).BeforeEachSend((c, attempt) => c.Header("X-Attempt", attempt.ToString()));
        var (_, handler) = Run(call, _ => "noReply");
        var seen = handler.Seen.ToArray();
        Assert.Equal(2, seen.Length);
        Assert.Contains("X-Attempt=1", seen[0]);
        Assert.Contains("X-Attempt=2", seen[1]);
    }
}
