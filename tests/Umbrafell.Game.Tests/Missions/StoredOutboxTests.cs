/*
 * Plants outbox text in a preference store, reopens the store from its folder as a restart would,
 * and checks what the quest, event and season-pass outboxes count and send from it. Open wraps the
 * outbox a theory names in a Box, so one test body serves several kinds. Stored writes the text,
 * saves it and opens a box over a fresh store. A test then kicks the box, steps the device until
 * the count reaches zero and compares the recorded sends. The outbox clock stands still at Now, so
 * a stored retry time is judged against that instant alone.
 */
using System.Collections;
using Umbrafell.Backend.Contracts;
using Umbrafell.Engine.Storage;
using Umbrafell.Events;
using Umbrafell.Game.Tests.App;
using Umbrafell.Quests;
using Umbrafell.SeasonPass;
using ProgressEvent = Umbrafell.SeasonPass.SeasonPassQuestService.ProgressEvent;

namespace Umbrafell.Game.Tests.Missions;

/// <summary>
/// What the quest, event and season-pass outboxes make of the text they find stored: damaged text, retry times
/// no back-off gives, more entries than the cap, deltas below 1.
/// </summary>
[Collection(AppHostCollection.Name)]
public sealed class StoredOutboxTests : IDisposable
{
    readonly QuestDevice _device = new();
    static readonly DateTime Now = new(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);

    public void Dispose() => _device.Dispose();

    /// <summary>One of the three outboxes behind the same few handles; every send is answered with a success.</summary>
    sealed class Box
    {
        public required string Key;
        public required Func<long, int, string> Stored;   // one stored entry: its retry time and its delta
        public required Func<int> Count;
        public required Action Enqueue;
        public required Action Kick;
        /// <summary>
        /// Filled by the Send handlers just before they report success, one pair per item, so a
        /// count of zero means the sends are already recorded here.
        /// </summary>
        public readonly List<(string Id, int Delta)> Sent = new();
    }

    /// <summary>
    /// The answer comes on the second resume, not inside the send itself, so a test has to step the
    /// device after Kick before anything is recorded.
    /// </summary>
    static IEnumerator Answer(Action done)
    {
        yield return null;
        done();
    }

    static Box Open(string kind, PreferenceStore prefs)
    {
        // The Send handlers capture this variable while it is still null. They read it only when a
        // send is answered, after the return has filled it.
        Box? box = null;
        switch (kind)
        {
            case "quest":
                var quest = new QuestOutbox(prefs) { UtcNow = () => Now };
                quest.Send = (b, done) => Answer(() =>
                {
                    box!.Sent.AddRange(b.items.Select(i => (b.uniqueEventId, i.delta)));
                    done(new QuestService.ResultProgressBatch(true, "", "", 0, null));
                });
                // The stored entry carries the id "late" and the enqueued one "fresh", so a
                // recorded send shows which of them went out. With two dollar signs only doubled
                // braces interpolate, and the single ones stay JSON.
                return box = new Box
                {
                    Key = QuestOutbox.OutboxPrefsKey,
                    Stored = (retry, delta) => $$"""{"uniqueEventId":"late","items":[{"missionId":"a","delta":{{delta}}}],"attempt":3,"createdUtcTicks":1,"nextRetryUtcTicks":{{retry}}}""",
                    Count = () => quest.Batches.Count,
                    Enqueue = () => quest.Enqueue("fresh", [("a", 1)]),
                    Kick = quest.Kick,
                };
            case "event":
                var events = new EventOutbox(prefs) { UtcNow = () => Now };
                events.Send = (op, done) => Answer(() =>
                {
                    box!.Sent.Add((op.uniqueEventId ?? "", op.delta));
                    done(EventService.CsResult<object>.Success(null, 0));
                });
                return box = new Box
                {
                    Key = EventOutbox.PrefsKey,
                    Stored = (retry, delta) => $$"""{"kind":0,"eventId":"EV_A","delta":{{delta}},"uniqueEventId":"late","stepIndex":0,"startUtcIso":"","attempt":3,"createdUtcTicks":1,"nextRetryUtcTicks":{{retry}}}""",
                    Count = () => events.Ops.Count,
                    Enqueue = () => events.EnqueueProgress("EV_A", 1, "fresh", "", true, false),
                    Kick = events.Kick,
                };
            default:
                var pass = new SeasonPassOutbox(prefs) { UtcNow = () => Now };
                pass.Send = (chunk, done) => Answer(() =>
                {
                    box!.Sent.AddRange(chunk.Select(e => (e.UniqueEventId, e.Delta)));
                    done(new(true, "", "", new SeasonPassProgressBatchData()));
                });
                return box = new Box
                {
                    Key = SeasonPassOutbox.PrefsKey,
                    Stored = (retry, delta) => $$"""{"events":[{"missionId":"a","delta":{{delta}},"uniqueEventId":"late"}],"attempt":3,"createdUtcTicks":1,"nextRetryUtcTicks":{{retry}}}""",
                    Count = () => pass.Batches.Count,
                    Enqueue = () => pass.Enqueue([new ProgressEvent("a", 1, "fresh")]),
                    Kick = pass.Kick,
                };
        }
    }

    /// <summary>
    /// A second store over the same folder shares no memory with the device's store, so it shows
    /// only what was really saved.
    /// </summary>
    PreferenceStore Restarted() => new(Path.GetDirectoryName(_device.Prefs.FilePath)!);

    /// <summary>
    /// The first Open serves only to learn the key. The save must come before Restarted, or the new
    /// store would not find the text.
    /// </summary>
    Box Stored(string kind, string text)
    {
        var prefs = _device.Prefs;
        prefs.SetString(Open(kind, prefs).Key, text);
        prefs.Save();
        return Open(kind, Restarted());
    }

    /// <summary>
    /// The damage differs by case: JSON cut short, an object where a list belongs, a word where the
    /// stored kind is a number, a number where a list of events belongs, and no JSON at all.
    /// </summary>
    [Theory]
    [InlineData("quest", "[{\"uniqueEventId\":")]
    [InlineData("quest", "{\"not\":\"a list\"}")]
    [InlineData("event", "[{\"kind\":\"Progress\"}]")]
    [InlineData("event", "[1,2")]
    [InlineData("season pass", "[{\"events\":7}]")]
    [InlineData("season pass", "garbage")]
    public void A_damaged_outbox_starts_empty_and_its_text_is_kept_aside_from_the_next_progress(string kind, string damaged)
    {
        var box = Stored(kind, damaged);
        Assert.Equal(0, box.Count());
        // This writes a good entry under the outbox's own key. The reopened store must then hold
        // both that entry and the damaged text under its numbered key.
        box.Enqueue();

        var prefs = Restarted();
        Assert.Equal(damaged, prefs.GetString(box.Key + ".unreadable-1"));
        Assert.Equal(1, Open(kind, prefs).Count());

        // A second damaged outbox does not overwrite the first one kept.
        prefs.SetString(box.Key, "[");
        prefs.Save();
        // Nothing is enqueued after this open, yet the next stores find "[" under the second
        // number, so reading the damage is enough to save the copy.
        Assert.Equal(0, Open(kind, Restarted()).Count());
        Assert.Equal(damaged, Restarted().GetString(box.Key + ".unreadable-1"));
        Assert.Equal("[", Restarted().GetString(box.Key + ".unreadable-2"));
    }

    /// <summary>
    /// DateTime.MaxValue has 3155378975999999999 ticks, so that case still fits a DateTime but
    /// leaves no room to add to it, while long.MaxValue cannot become one at all.
    /// </summary>
    [Theory]
    [InlineData("quest", long.MaxValue)]
    [InlineData("quest", 3155378975999999999)]   // the last tick of the year 9999
    [InlineData("event", long.MaxValue)]
    [InlineData("event", 3155378975999999999)]
    [InlineData("season pass", long.MaxValue)]
    [InlineData("season pass", 3155378975999999999)]
    public void An_entry_due_at_the_end_of_time_is_sent_at_once(string kind, long retry)
    {
        // The box opened on the device's own store only supplies the entry's text; the box under
        // test is the one Stored returns.
        var box = Stored(kind, $"[{Open(kind, _device.Prefs).Stored(retry, 4)}]");
        box.Kick();
        Assert.True(_device.StepUntil(() => box.Count() == 0));
        Assert.Equal([("late", 4)], box.Sent);
    }

    [Theory]
    [InlineData("quest", 0)]
    [InlineData("quest", -5)]
    [InlineData("quest", int.MinValue)]
    [InlineData("event", 0)]
    [InlineData("event", -5)]
    [InlineData("event", int.MinValue)]
    public void A_stored_delta_below_one_is_sent_as_one(string kind, int delta)
    {
        // A retry time equal to the clock already counts as due, so the delta is the only odd
        // thing about this entry.
        var box = Stored(kind, $"[{Open(kind, _device.Prefs).Stored(Now.Ticks, delta)}]");
        box.Kick();
        Assert.True(_device.StepUntil(() => box.Count() == 0));
        Assert.Equal([("late", 1)], box.Sent);
    }

    [Theory]
    [InlineData("quest", 51, 1)]         // merged into one batch
    [InlineData("quest", 20_000, 1)]
    [InlineData("event", 51, 50)]        // the oldest reports dropped
    [InlineData("event", 20_000, 50)]
    public void A_stored_outbox_over_the_cap_is_held_to_it_when_read(string kind, int stored, int kept)
    {
        var template = Open(kind, _device.Prefs);
        var text = "[" + string.Join(",", Enumerable.Range(0, stored).Select(_ => template.Stored(Now.Ticks, 2))) + "]";
        var box = Stored(kind, text);
        // The entries share the id "late", yet the event outbox still counts fifty of them: equal
        // ids are not folded together on reading.
        Assert.Equal(kept, box.Count());
        // The cap holds in what is stored too, not only in this run.
        Assert.Equal(kept, Open(kind, Restarted()).Count());
        box.Kick();
        Assert.True(_device.StepUntil(() => box.Count() == 0));
        // With 51 stored deltas of 2, the quest batch keeps the whole sum, 102, in one send. The
        // event outbox keeps 50 entries, so 50 sends add up to 100.
        Assert.Equal(kind == "quest" ? stored * 2 : kept * 2, box.Sent.Sum(s => s.Delta));
        Assert.Equal(kept, box.Sent.Count);
    }

    [Fact]
    public void Stored_quest_deltas_too_large_to_sum_merge_into_the_largest_delta_and_do_not_stop_the_read()
    {
        // One entry over the cap of 50 forces the merge, and already the second int.MaxValue takes
        // the sum past an int. The merged delta must stop at 2147483647 instead of wrapping or
        // throwing.
        var template = Open("quest", _device.Prefs);
        var box = Stored("quest", "[" + string.Join(",", Enumerable.Range(0, 51).Select(_ => template.Stored(Now.Ticks, int.MaxValue))) + "]");
        Assert.Equal(1, box.Count());
        box.Kick();
        Assert.True(_device.StepUntil(() => box.Count() == 0));
        Assert.Equal(int.MaxValue, Assert.Single(box.Sent).Delta);
    }
}
