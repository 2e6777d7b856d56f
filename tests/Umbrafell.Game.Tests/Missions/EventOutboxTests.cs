/*
 * Drives the event service and its outbox with a clock and a sender the tests control, so no
 * server is needed. The constructor puts a fresh outbox into the static EventService, and a test
 * then queues entries through the service or on an outbox directly. While _release is false a send
 * just waits; once it is set, Record notes the entry in _sent and answers with _answer, and
 * StepUntil runs the host until the awaited state is there. The two theories at the end leave the
 * outbox aside and check how reply texts are read and how a sync item reaches the save.
 */
using System.Collections;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Engine.Storage;
using Umbrafell.Events;
using Umbrafell.Game.Tests.App;

namespace Umbrafell.Game.Tests.Missions;

/// <summary>The event service's capture and its stored outbox on their own: sums, the cap, the back-off, windows, restarts.</summary>
[Collection(AppHostCollection.Name)]
public sealed class EventOutboxTests : IDisposable
{
    readonly QuestDevice _device = new();
    DateTime _now = new(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);
    readonly List<EventOutboxOp> _sent = new();
    /// <summary>
    /// While this is false a send that has started keeps waiting, so a test can count queued
    /// entries without one leaving in between.
    /// </summary>
    bool _release;
    /// <summary>
    /// Read when a send finishes, not when it starts, so a test can swap the answer between two
    /// attempts of the same entry.
    /// </summary>
    EventService.CsResult<object> _answer = EventService.CsResult<object>.Success(null, 0);

    public EventOutboxTests()
    {
        // Field initialisers run before this body, so the device is already up when the outbox is
        // replaced by one on the test's clock.
        EventService.Outbox = NewOutbox(null);
    }

    public void Dispose() => _device.Dispose();

    /// <summary>
    /// The clock is a lambda over _now, so moving the field also moves the time for an outbox that
    /// already exists.
    /// </summary>
    EventOutbox NewOutbox(PreferenceStore? prefs) => new(prefs) { UtcNow = () => _now, Send = Record };

    /// <summary>
    /// An entry joins _sent just before it is answered, so the count of _sent is the count of
    /// answered sends, not of started ones.
    /// </summary>
    IEnumerator Record(EventOutboxOp op, Action<EventService.CsResult<object>> done)
    {
        while (!_release) yield return null;
        _sent.Add(op);
        done(_answer);
    }

    static IEnumerator Never()
    {
        while (true) yield return null;
    }

    /// <summary>
    /// A snapshot made at each use, so the checks walk an array that does not shift while the queue
    /// changes.
    /// </summary>
    static EventOutboxOp[] Ops => EventService.Outbox.Ops.ToArray();

    [Fact]
    public void A_capture_sums_the_points_of_each_event_into_one_entry_and_only_the_outer_end_writes_them()
    {
        // Captures nest: the first end closes the inner level and must leave the outbox empty, the
        // second writes. EV_A gives 3 + 4 = 7 in one entry, and EV_B's report of 0 becomes 1.
        EventService.BeginProgressCapture();
        EventService.BeginProgressCapture();
        // A captured report is answered as not ok with the code Queued, which tells the caller
        // that no server has counted it yet.
        EventService.TryProgress("EV_A", 3, r => Assert.Equal((false, EventService.Queued), (r.Ok, r.ErrorCode)));
        EventService.TryProgress("EV_A", 4, null);
        EventService.TryProgress("EV_B", 0, null);   // a report of nothing still counts one
        EventService.EndProgressCaptureAndFlush();
        Assert.Empty(Ops);
        EventService.EndProgressCaptureAndFlush();
        Assert.Equal([("EV_A", 7), ("EV_B", 1)], Ops.Select(o => (o.eventId, o.delta)));
        Assert.All(Ops, o => Assert.StartsWith(o.eventId + "-", o.uniqueEventId));
        Assert.NotEqual(Ops[0].uniqueEventId, Ops[1].uniqueEventId);

        // Bad input is refused with its own code before anything is queued, so the two entries
        // from the capture are still the only ones below.
        EventService.TryProgress("", 5, r => Assert.Equal("BadEventId", r.ErrorCode));
        EventService.TryClaimStep("EV_A", -1, "", r => Assert.Equal("BadStepIndex", r.ErrorCode));
        Assert.Equal(2, Ops.Length);
    }

    [Fact]
    public void Past_the_cap_the_oldest_reports_go_first_and_claims_last()
    {
        var outbox = EventService.Outbox;
        // Multiples of five become claims, which makes 10 claims and 40 reports, exactly the cap
        // of 50. The oldest entry is the claim at 0 and the oldest report is id-1.
        for (int i = 0; i < 50; i++)
            if (i % 5 == 0) outbox.EnqueueClaim("EV_C", i, "w");
            else outbox.EnqueueProgress("EV_P", i, "id-" + i, "w", true, false);
        // The 51st entry forces one out. That is id-1, although the claim at 0 is older, so all 10
        // claims stay.
        outbox.EnqueueProgress("EV_P", 99, "id-new", "w", true, false);
        Assert.Equal(50, outbox.Ops.Count);
        Assert.Equal(10, outbox.Ops.Count(o => o.kind == EventOutboxKind.Claim));
        Assert.DoesNotContain(outbox.Ops, o => o.uniqueEventId == "id-1");
        Assert.Contains(outbox.Ops, o => o.uniqueEventId == "id-new");

        // With claims alone there is no report to give up, so the oldest claim goes: step 0 leaves
        // and steps 1 to 50 remain in order.
        var claims = NewOutbox(null);
        for (int i = 0; i < 50; i++) claims.EnqueueClaim("EV_C", i, "w");
        claims.EnqueueClaim("EV_C", 50, "w");
        Assert.Equal(Enumerable.Range(1, 50), claims.Ops.Select(o => o.stepIndex));
    }

    [Fact]
    public void A_claim_of_a_step_and_window_is_stored_once()
    {
        var outbox = EventService.Outbox;
        // Event, step and window together identify a claim. The second call repeats all three and
        // adds nothing; the third names another window and is stored, which gives two.
        outbox.EnqueueClaim("EV_C", 2, "2026-03-01T00:00:00.0000000Z");
        outbox.EnqueueClaim("EV_C", 2, "2026-03-01T00:00:00.0000000Z");
        outbox.EnqueueClaim("EV_C", 2, "2026-02-22T00:00:00.0000000Z");
        Assert.Equal(2, outbox.Ops.Count);
        Assert.True(EventService.IsClaimPending("EV_C", "2026-03-01T00:00:00.0000000Z", 2));
        // An empty window matches the step whatever window its claim was stored with.
        Assert.True(EventService.IsClaimPending("EV_C", "", 2));
        Assert.False(EventService.IsClaimPending("EV_C", "2026-03-01T00:00:00.0000000Z", 3));
    }

    /// <summary>
    /// Attempts 0 and 1 both wait 2 seconds, 7 is the first listed to reach the ceiling of 120, and
    /// 50 shows that a large count stays there instead of overflowing.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(2, 5)]
    [InlineData(5, 40)]
    [InlineData(6, 60)]
    [InlineData(7, 120)]
    [InlineData(8, 120)]
    [InlineData(50, 120)]
    public void Each_failure_waits_longer_up_to_two_minutes(int attempt, int seconds) =>
        Assert.Equal(seconds, EventOutbox.ComputeBackoffSeconds(attempt));

    /// <summary>
    /// Codes are compared without regard to case, as the two spellings of Network show. ServerError
    /// counts as a ruling, so it is final.
    /// </summary>
    [Theory]
    [InlineData("Network", true)]
    [InlineData("network", true)]
    [InlineData("ParseError", true)]
    [InlineData("BadResponse", true)]
    [InlineData("TxAborted", true)]
    [InlineData("EventNotActive", false)]
    [InlineData("WindowMismatch", false)]
    [InlineData("ServerError", false)]
    public void Only_failures_that_kept_the_server_from_ruling_are_tried_again(string code, bool retried)
    {
        Assert.Equal(retried, EventOutbox.IsRetryable(EventService.CsResult<object>.Fail(code, "", 0)));
        Assert.False(EventOutbox.IsRetryable(EventService.CsResult<object>.Success(null, 0)));
        // No result at all is treated as no answer and is tried again. The type argument is
        // spelled out because null gives the compiler nothing to infer it from.
        Assert.True(EventOutbox.IsRetryable<object>(null));
    }

    [Fact]
    public void A_network_failure_keeps_the_entry_for_two_seconds_and_a_refusal_drops_it()
    {
        _release = true;
        _answer = EventService.CsResult<object>.Fail("Network", "down", 0);
        EventService.Outbox.EnqueueClaim("EV_C", 0, "");
        // Waiting for InFlight to fall as well makes sure the outcome is written to the entry
        // before it is read.
        Assert.True(_device.StepUntil(() => _sent.Count == 1 && !EventService.Outbox.InFlight));
        var kept = EventService.Outbox.Ops.Single();
        Assert.Equal((1, _now.AddSeconds(2).Ticks), (kept.attempt, kept.nextRetryUtcTicks));

        _answer = EventService.CsResult<object>.Fail(EventErrors.WindowMismatch, "", 0);
        // The clock stands still by itself, so the entry becomes due only when the test adds the
        // two seconds that the first failure set.
        _now = _now.AddSeconds(2);
        Assert.True(_device.StepUntil(() => EventService.Outbox.Ops.Count == 0));
        Assert.Equal(2, _sent.Count);
        Assert.True(EventService.IsDirty);
    }

    [Fact]
    public void An_entry_of_a_window_that_has_passed_is_dropped_unsent_and_one_of_no_window_is_sent()
    {
        var save = DataManager.Instance!.saveData;
        // The save's entry for EV_W tells which window is current; the queued reports below are
        // measured against its start.
        save.resettableEventProgressData = new();
        var thisWeek = new EventProgressEntry("EV_W", new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc), 3);
        save.resettableEventProgressData.entries.Add(thisWeek);
        _release = true;
        EventService.Outbox.EnqueueProgress("EV_W", 5, "old", "2026-02-22T00:00:00.0000000Z", true, true);
        EventService.Outbox.EnqueueProgress("EV_W", 6, "none", "", true, true);
        EventService.Outbox.EnqueueProgress("EV_W", 7, "now", thisWeek.startDateTimeString, true, true);
        Assert.True(_device.StepUntil(() => EventService.Outbox.Ops.Count == 0));
        // The first report names a start a week earlier and must not show up here: an empty queue
        // alone would not tell a dropped entry from a sent one.
        Assert.Equal(["none", "now"], _sent.Select(o => o.uniqueEventId));
    }

    [Fact]
    public void Stored_entries_come_back_after_a_restart_and_go_out_oldest_first()
    {
        var prefs = _device.Prefs;
        var first = NewOutbox(prefs);
        first.Send = (_, _) => Never();   // the program is killed before anything is answered
        first.EnqueueProgress("EV_A", 5, "late", "", true, false);
        // The report is stored first but dated a minute after the claim, so stored order and age
        // disagree. The field is changed directly on the entry, hence the explicit Save below.
        first.Ops[0].createdUtcTicks = _now.AddMinutes(1).Ticks;
        first.EnqueueClaim("EV_A", 1, "");
        first.Save();

        // A second outbox over the same preferences plays the restarted program. Loading keeps the
        // stored order, report before claim; sorting by age shows only in the sending.
        var again = NewOutbox(prefs);
        Assert.Equal([(EventOutboxKind.Progress, "late", 5), (EventOutboxKind.Claim, null, 0)],
            again.Ops.Select(o => (o.kind, o.uniqueEventId, o.delta)));
        _release = true;
        again.Kick();
        Assert.True(_device.StepUntil(() => again.Ops.Count == 0));
        Assert.Equal([EventOutboxKind.Claim, EventOutboxKind.Progress], _sent.Select(o => o.kind));
    }

    /// <summary>
    /// Columns are raw text, ok, error code and save version. A missing ok reads as success, the
    /// version may be a number or a string, and null or absent gives 0. Empty text is BadResponse,
    /// while text that is no JSON object is ParseError.
    /// </summary>
    public static TheoryData<string, bool, string, long> Replies => new()
    {
        { "{}", true, "", 0 },
        { """{"ok":true,"saveVersion":"42"}""", true, "", 42 },
        { """{"Ok":true,"saveVersion":null}""", true, "", 0 },
        { """{"ok":false}""", false, "ServerError", 0 },
        { """{"ok":false,"error":"TxAborted","saveVersion":7}""", false, "TxAborted", 7 },
        { "", false, "BadResponse", 0 },
        { "[1]", false, "ParseError", 0 },
        { "{not json", false, "ParseError", 0 },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_reply_text_reads_as_one_result(string raw, bool ok, string code, long version)
    {
        var r = EventService.ReadResult<EventProgressReply>(raw);
        Assert.Equal((ok, code, version), (r.Ok, r.ErrorCode, r.SaveVersion));
    }

    /// <summary>
    /// The choice is made per field: in the third row the count 20 comes from the progress object
    /// and the claims from the item, because the object has none.
    /// </summary>
    public static TheoryData<string, string, int, int[]> SyncItems => new()
    {
        // what the item carries, its count and claim fields, the count and claims the save takes
        { "a progress object", "\"progress\":{\"currentCount\":40,\"claimed\":[0]},\"currentCount\":5,\"claimedStepIndexes\":[2]", 40, [0] },
        { "only the item's own fields", "\"currentCount\":30,\"claimedStepIndexes\":[0,1]", 30, [0, 1] },
        { "a progress object without claims", "\"progress\":{\"currentCount\":20},\"claimedStepIndexes\":[1]", 20, [1] },
    };

    [Theory]
    [MemberData(nameof(SyncItems))]
    public void A_sync_item_takes_its_count_and_claims_from_the_progress_object_or_else_from_its_own_fields(string what, string fields, int count, int[] claimed)
    {
        // Starting a day ago with a duration of three days keeps the event running by the game's
        // own clock, which is not the test's _now.
        var start = UfTimeService.UtcNow.AddDays(-1).ToString("o", System.Globalization.CultureInfo.InvariantCulture);
        var raw = $$"""{"ok":true,"items":[{"id":"EV_HeroSummonEvent","startUtc":"{{start}}","durationDays":3,"displayState":"Ongoing",{{fields}}}]}""";
        var reply = EventService.ReadResult<EventSyncReply>(raw);
        Assert.True(reply.Ok, what);
        EventService.Apply_SyncToLocal(reply.Data);
        // The empty window finds the entry whatever its start, so the test need not repeat the
        // start text.
        var entry = EventService.FindLocalEntry("EV_HeroSummonEvent", "");
        Assert.NotNull(entry);
        Assert.Equal(count, entry!.currentCount);
        // Sorted first, so the check is on which steps are claimed and not on the order they were
        // stored in.
        Assert.Equal(claimed, entry.claimedStepIndexes.Order());
    }
}
