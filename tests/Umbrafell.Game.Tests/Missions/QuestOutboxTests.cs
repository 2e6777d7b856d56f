/*
 * Drives a QuestOutbox by hand: a test enqueues batches, moves the clock in _now and steps the
 * headless host so that the outbox's send routine can run. The real send is replaced by a routine
 * that either holds a batch in flight or answers from a scripted queue of replies. xUnit builds a
 * new instance of the class for each case, so clock, device and release flag start fresh, and the
 * shared collection keeps its classes from running in parallel.
 */
using System.Collections;
using Umbrafell.Engine.Storage;
using Umbrafell.Game.Tests.App;
using Umbrafell.Quests;

namespace Umbrafell.Game.Tests.Missions;

/// <summary>The stored outbox on its own: the cap's merge, the back-off, the retry rule and what survives a restart.</summary>
[Collection(AppHostCollection.Name)]
public sealed class QuestOutboxTests : IDisposable
{
    readonly QuestDevice _device = new();
    /// <summary>
    /// The outbox reads this field through a lambda, so moving it in mid-test changes what counts
    /// as due without any real waiting.
    /// </summary>
    DateTime _now = new(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);

    public void Dispose() => _device.Dispose();

    /// <summary>
    /// Unless a test passes its own send, a batch that goes out stays in flight, so no reply can
    /// change the list while the test looks at it.
    /// </summary>
    QuestOutbox NewOutbox(PreferenceStore? prefs = null, Func<QuestOutbox.OutboxBatch, Action<QuestService.ResultProgressBatch>, IEnumerator>? send = null)
    {
        var outbox = new QuestOutbox(prefs) { UtcNow = () => _now };
        outbox.Send = send ?? ((_, _) => Hold());
        return outbox;
    }

    bool _release;

    /// <summary>
    /// Ends without calling the done callback, so even after the release the outbox gets no result
    /// from it.
    /// </summary>
    IEnumerator Hold()
    {
        while (!_release) yield return null;
    }

    /// <summary>
    /// Batch i is stamped i seconds after nine and adds 2 to "a", so fifty of them give 100; odd
    /// ones add to "c" and even ones to "b", 25 each. "c" comes before "b" because batch 1 is odd
    /// and items keep the order in which they first appear.
    /// </summary>
    [Fact]
    public void The_51st_batch_merges_all_waiting_ones_into_one_with_the_sums_and_the_earliest_times()
    {
        var outbox = NewOutbox(send: (_, _) => Hold());
        // The first batch goes out and is held in flight; the merge leaves it alone so it is not sent twice.
        outbox.Enqueue("QBatch-first", [("a", 1)]);
        _device.Host.Step(2);
        for (int i = 1; i <= 50; i++)
        {
            _now = _now.AddSeconds(1);
            outbox.Enqueue($"QBatch-{i}", [("a", 2), (i % 2 == 0 ? "b" : "c", 1)]);
        }
        var batches = outbox.Batches;
        Assert.Equal(2, batches.Count);
        Assert.Equal("QBatch-first", batches[0].uniqueEventId);
        var merged = batches[1];
        Assert.StartsWith("QMerge-", merged.uniqueEventId);
        Assert.Equal([("a", 100), ("c", 25), ("b", 25)], merged.items.Select(x => (x.missionId, x.delta)));
        Assert.Equal(new DateTime(2026, 3, 1, 9, 0, 1, DateTimeKind.Utc).Ticks, merged.nextRetryUtcTicks);
        Assert.Equal(0, merged.attempt);
    }

    /// <summary>
    /// Attempts 0 and 1 share the shortest wait, and from the ninth on the cap of 300 seconds
    /// holds, so a huge count such as 40 cannot overflow the wait.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(2, 5)]
    [InlineData(3, 10)]
    [InlineData(8, 180)]
    [InlineData(9, 300)]
    [InlineData(40, 300)]
    public void The_wait_grows_with_the_failures_and_stays_at_five_minutes(int attempt, int seconds) =>
        Assert.Equal(seconds, QuestOutbox.ComputeBackoffSeconds(attempt));

    [Theory]
    [InlineData(null, true)]
    [InlineData("Network", true)]
    [InlineData("BadResponse", true)]
    [InlineData("Rejected", false)]
    [InlineData("BadRequest", false)]
    public void Only_a_ruling_of_the_server_ends_a_failed_batch(string? code, bool retried) =>
        Assert.Equal(retried, QuestOutbox.IsRetryable(code == null ? null : new QuestService.ResultProgressBatch(false, code, "", 0, null)));

    /// <summary>
    /// Old fails at second 0 and is due at 2; new goes out at 1 and is rejected; at 3 old is due
    /// again and succeeds. Replies are dequeued in sending order, so the script must match that
    /// order.
    /// </summary>
    [Fact]
    public void A_failed_send_waits_its_back_off_and_a_refusal_drops_the_batch_and_goes_on_at_once()
    {
        var sent = new List<string>();
        var replies = new Queue<QuestService.ResultProgressBatch>([
            new(false, "Network", "down", 0, null),
            new(false, "Rejected", "", 0, null),
            new(true, "", "", 0, null),
        ]);
        var outbox = NewOutbox(send: (b, done) => Reply(b, done));
        outbox.Enqueue("QBatch-old", [("a", 1)]);
        _device.Host.Step(3);
        Assert.Equal(["QBatch-old"], sent);
        Assert.Equal(1, outbox.Batches[0].attempt);
        Assert.Equal(_now.AddSeconds(2).Ticks, outbox.Batches[0].nextRetryUtcTicks);

        // Not due yet: a newer batch that is due goes first.
        _now = _now.AddSeconds(1);
        outbox.Enqueue("QBatch-new", [("b", 1)]);
        // Reply records the send a frame before it answers, so the count alone would stop too
        // early; InFlight shows that the answer has been handled.
        Assert.True(_device.StepUntil(() => sent.Count == 2 && !outbox.InFlight));
        Assert.Equal("QBatch-new", sent[1]);
        Assert.Equal(["QBatch-old"], outbox.Batches.Select(b => b.uniqueEventId));
        _now = _now.AddSeconds(2);
        Assert.True(_device.StepUntil(() => outbox.Batches.Count == 0 && !outbox.IsPumping));
        Assert.Equal(["QBatch-old", "QBatch-new", "QBatch-old"], sent);

        IEnumerator Reply(QuestOutbox.OutboxBatch batch, Action<QuestService.ResultProgressBatch> done)
        {
            sent.Add(batch.uniqueEventId);
            yield return null;
            done(replies.Dequeue());
        }
    }

    /// <summary>
    /// The second batch also covers input repair: a blank id gets a generated one, a delta of 0
    /// counts as 1, and the item without a mission id is dropped.
    /// </summary>
    [Fact]
    public void The_stored_outbox_is_read_back_whole_after_a_restart_and_a_damaged_one_starts_empty()
    {
        var prefs = _device.Prefs;
        var before = NewOutbox(prefs);
        before.Enqueue("QBatch-1", [("a", 3)]);
        before.Enqueue("", [("b", 0), ("", 4)]);
        // A second store over the same directory plays the restart.
        var after = NewOutbox(new PreferenceStore(Path.GetDirectoryName(prefs.FilePath)!));
        Assert.Equal([("QBatch-1", "a", 3), (before.Batches[1].uniqueEventId, "b", 1)],
            after.Batches.Select(b => (b.uniqueEventId, b.items.Single().missionId, b.items.Single().delta)));
        Assert.StartsWith("QBatch-", after.Batches[1].uniqueEventId);

        // JSON cut off in the middle must give an empty list instead of an exception out of the
        // constructor or Batches.
        prefs.SetString(QuestOutbox.OutboxPrefsKey, "[{\"uniqueEventId\":");
        Assert.Empty(NewOutbox(prefs).Batches);
        _release = true;
    }
}
