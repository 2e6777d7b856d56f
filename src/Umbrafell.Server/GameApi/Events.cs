/*
 * Handles event sync, progress reports and step claims against each player's saved event entries.
 * All three routes read the player's offset, derive the window from it and the server's time, and
 * find that window's entry through Entry, which matches on mission id and start. Sync prunes and
 * opens entries, progress raises currentCount, and claims read that count before recording a step
 * and granting its rewards. Progress is guarded against repeats by an operation keyed on the
 * report id, claims by the step indexes kept in the entry.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Ops;
using Umbrafell.Server.Rules;
using Umbrafell.Server.Store;

namespace Umbrafell.Server.GameApi;

/// <summary>
/// The event routes. Every window is the server's own, from its clock, the definitions and the player's pinned
/// offset, whatever the device sends. The sync lists every event with its window and state, drops expired entries
/// and opens one for each window that runs or has just ended, as the device's merge does; points count once per
/// unique event id, only while the event runs, capped at its goal; a step is granted once per window, from the
/// running window or the one that has just ended.
/// </summary>
public static class Events
{
    public static void Map(WebApplication app, ServerServices s)
    {
        app.MapPost(EventRoutes.Sync, async http =>
        {
            // A null result means the request could not be opened; the handler then simply
            // returns.
            if (await GameRequest.OpenAsync<EventSyncRequest>(http, s) is not { } request) return;
            // There is no operation id here because running a sync again does no harm: entries
            // opened by the first run are found by the second and not added twice.
            await request.RunAsync(null,
                code => new EventSyncReply { Error = code, ServerNowUtc = BackendJson.Instant(s.Clock.UtcNow) },
                change =>
                {
                    var offset = PlayerState.Offset(change.Db, s, change.PlayerId);
                    // SaveChanged is not set by hand on this route; the wrapper around the work is
                    // what accounts for whether the document changed.
                    return change.ChangedByDocument(() =>
                    {
                        // The save ends as the device's own merge leaves it: expired entries gone, an entry for every
                        // window that runs or has just ended.
                        (change.Save.resettableEventProgressData ??= new()).RemoveExpired(change.Now);
                        // An event in any other state, such as one still to come, gets no entry
                        // here, though it is still listed in the reply with a count of zero.
                        foreach (var e in s.Content.Shared.events.allEventDatas)
                            if (EventsCalendar.Current(e, offset, change.Now) is { State: EventDisplayState.Ongoing or EventDisplayState.Ended } window)
                                Entry(change.Save, e, window.StartUtc, create: true);
                        // The items are listed after the loop, so they already show the entries
                        // that were opened above.
                        return Outcome<EventSyncReply>.Accept(v => new EventSyncReply
                        {
                            Ok = true,
                            SaveVersion = v,
                            ServerNowUtc = BackendJson.Instant(change.Now),
                            Items = s.Content.Shared.events.allEventDatas.Select(e => Item(e, change.Save, offset, change.Now)).ToList(),
                        });
                    });
                });
        });

        app.MapPost(EventRoutes.Progress, async http =>
        {
            if (await GameRequest.OpenAsync<EventProgressRequest>(http, s) is not { } request) return;
            var fields = request.Fields;
            var definition = Definition(s, fields.EventId);
            // The unique event id stands where other routes have an operation id. A delta below 1
            // is refused, so a report cannot lower a count or pass as an empty one.
            if (definition == null || fields.Delta < 1 || request.Operation(EventRoutes.Progress, ReportKey(fields.UniqueEventId)) is not { } op)
            {
                await request.RefuseAsync(new EventProgressReply { Error = BackendErrors.BadRequest, MissionId = fields.EventId }, BackendErrors.BadRequest);
                return;
            }
            // The id is the report; the offset the device sends may differ between its resends.
            op = op with { RequestHash = RequestHash.Of(JsonSerializer.SerializeToNode(new { definition.missionId, fields.Delta }, BackendJson.Options)) };
            await request.RunAsync(op,
                code => new EventProgressReply { Error = code, MissionId = definition.missionId },
                change =>
                {
                    var offset = PlayerState.Offset(change.Db, s, change.PlayerId);
                    var (start, state) = EventsCalendar.Current(definition, offset, change.Now);
                    // Progress needs a running window. One that has just ended still allows claims
                    // in the route below, but its count is closed.
                    if (state != EventDisplayState.Ongoing)
                        return Outcome<EventProgressReply>.Refuse(EventErrors.EventNotActive,
                            new() { Error = EventErrors.EventNotActive, MissionId = definition.missionId });
                    // With create true Entry does not return null, so the first report of a window
                    // opens its entry even if no sync came before it.
                    var entry = Entry(change.Save, definition, start, create: true)!;
                    int goal = EventsCalendar.FinalRequired(definition.rewardSteps);
                    // The old count is kept so that the reply can tell what was really added and
                    // not what was asked. With a goal of 100, a count of 95 and a delta of 10, a
                    // sum held at 100 gives applied 5. At the goal the difference is 0 and
                    // SaveChanged stays false.
                    int previous = entry.currentCount;
                    entry.currentCount = EventsCalendar.Add(previous, fields.Delta, goal);
                    change.SaveChanged = entry.currentCount != previous;
                    int applied = entry.currentCount - previous;
                    return Outcome<EventProgressReply>.Accept(v => ProgressReply(definition, entry, start, offset, goal, applied, v));
                },
                // A report sent again counts nothing: it tells the count as it stands now.
                (first, change) =>
                {
                    // The offset and window are worked out afresh, since a resend may arrive after
                    // the window of the first report has passed. The reply then describes the
                    // current window.
                    var offset = PlayerState.Offset(change.Db, s, change.PlayerId);
                    var (start, _) = EventsCalendar.Current(definition, offset, change.Now);
                    // A repeat must not open an entry in the save. When the current window has
                    // none, a temporary entry that is not added to the book supplies the zero
                    // count for the reply.
                    var entry = Entry(change.Save, definition, start, create: false)
                                ?? new EventProgressEntry(definition.missionId, start, definition.durationDays);
                    return ProgressReply(definition, entry, start, offset, EventsCalendar.FinalRequired(definition.rewardSteps), 0, change.Version)
                        with { Dedup = true };
                });
        });

        app.MapPost(EventRoutes.ClaimStep, async http =>
        {
            if (await GameRequest.OpenAsync<EventClaimStepRequest>(http, s) is not { } request) return;
            var fields = request.Fields;
            var definition = Definition(s, fields.EventId);
            // The index is bounded here because it is used directly on rewardSteps further down.
            if (definition == null || fields.StepIndex < 0 || fields.StepIndex >= definition.rewardSteps.Length)
            {
                await request.RefuseAsync(new EventClaimStepReply { Error = BackendErrors.BadRequest }, BackendErrors.BadRequest);
                return;
            }
            // Claims carry no operation id. The step index stored in the entry marks a claim as
            // done, so a repeat is recognised from the save itself.
            await request.RunAsync(null,
                code => new EventClaimStepReply { Error = code },
                change =>
                {
                    static Outcome<EventClaimStepReply> No(string code) => Outcome<EventClaimStepReply>.Refuse(code, new() { Error = code });
                    var offset = PlayerState.Offset(change.Db, s, change.PlayerId);
                    // A claim names its window; with none it means the latest one.
                    DateTime claimed;
                    // An empty start falls back to the latest start; text that cannot be read as
                    // an instant is refused and not treated as empty, so a garbled claim does not
                    // land on another window.
                    if (string.IsNullOrWhiteSpace(fields.StartUtcIso))
                        claimed = EventsCalendar.LatestStartUtc(definition.startDay, offset, change.Now);
                    else if (!BackendJson.TryReadInstant(fields.StartUtcIso, out claimed))
                        return No(EventErrors.WindowMismatch);
                    // The start returned here, not the one the device sent, is used for the entry
                    // and the reply from now on. Null means that the named window cannot be
                    // claimed at this time.
                    if (EventsCalendar.ClaimableStartUtc(definition, offset, change.Now, claimed) is not { } start)
                        return No(EventErrors.WindowMismatch);

                    // Nothing is opened for a claim: a missing entry means no progress was
                    // recorded in that window, which ends in NotReached below.
                    var entry = Entry(change.Save, definition, start, create: false);
                    int goal = EventsCalendar.FinalRequired(definition.rewardSteps);
                    bool dedup = entry?.HasClaimed(fields.StepIndex) == true;
                    // Stays empty for a repeated claim, so the device is told Ok and Dedup without
                    // being handed the rewards a second time.
                    var granted = new List<EventGrantedItem>();
                    if (!dedup)
                    {
                        // This also settles the null case. Past this block entry exists, either
                        // because it held the claimed index or because this check passed, and the
                        // reply below relies on that.
                        if (entry == null || !EventsCalendar.Reached(definition.rewardSteps, fields.StepIndex, entry.currentCount))
                            return No(EventErrors.NotReached);
                        // The index is recorded in the same change that grants the rewards;
                        // splitting the two would let a step pay twice or be marked without
                        // paying.
                        entry.claimedStepIndexes.Add(fields.StepIndex);
                        granted = RewardGrants.Grant(change.Save, definition.rewardSteps[fields.StepIndex].rewardDatas, RewardGrants.EventLine);
                        change.SaveChanged = true;
                    }
                    return Outcome<EventClaimStepReply>.Accept(v => new EventClaimStepReply
                    {
                        Ok = true,
                        // A claim made again must not stamp the device with a version whose change it may lack.
                        SaveVersion = dedup ? 0 : v,
                        Dedup = dedup,
                        Window = Window(definition, start, offset),
                        Ev = Header(definition),
                        Progress = new EventItemProgress
                        {
                            CurrentCount = entry!.currentCount,
                            FinalRequired = goal,
                            Claimed = entry.claimedStepIndexes.ToList(),
                        },
                        DoubleExpUntilUtcStr = change.Save.gameProgress?.DoubleExpUntilText ?? "",
                        Granted = granted,
                    });
                });
        });
    }

    /// <summary>A report id as the operation log keys it: one longer than a key (the event id leads it) by its SHA-256.</summary>
    static string? ReportKey(string? uniqueEventId)
    {
        var id = uniqueEventId?.Trim();
        // An id of up to 64 characters is the key as it stands. A longer one becomes 64
        // hexadecimal digits, so keys stay within that length while the same id still gives the
        // same key. A null or blank id is returned without hashing.
        if (string.IsNullOrEmpty(id) || id.Length <= 64) return id;
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(id)));
    }

    /// <summary>
    /// The trimmed id must match exactly, including case; an unknown id gives null, which the
    /// callers answer with BadRequest.
    /// </summary>
    static EventMissionData? Definition(ServerServices s, string? eventId) =>
        s.Content.Shared.events.allEventDatas.FirstOrDefault(e => string.Equals(e.EffectiveMissionId, eventId?.Trim(), StringComparison.Ordinal));

    /// <summary>The save's entry of one window (its start read as an instant), opened when asked to.</summary>
    static EventProgressEntry? Entry(SaveData save, EventMissionData e, DateTime startUtc, bool create)
    {
        // The book and its list are filled in when missing even if create is false, so a plain
        // lookup can still replace nulls in the save with empty collections.
        var book = save.resettableEventProgressData ??= new();
        // Starts are compared with a tolerance of under one minute, so a stored start that lost
        // its seconds still matches: 59 seconds apart is the same window, 60 is not. HasValidStart
        // is tested first because StartDateTime is read right after it.
        var entry = (book.entries ??= new()).FirstOrDefault(x => x != null && x.missionId == e.EffectiveMissionId && x.HasValidStart
            && Math.Abs((EventsUtc(x.StartDateTime) - startUtc).TotalMinutes) < 1);
        if (entry != null || !create) return entry;
        entry = new EventProgressEntry(e.EffectiveMissionId, startUtc, e.durationDays);
        book.entries.Add(entry);
        return entry;
    }

    /// <summary>
    /// A local time is converted, while an unspecified one is taken to be UTC already and only
    /// relabelled. Without this the subtraction in Entry could be off by the machine's time zone.
    /// </summary>
    static DateTime EventsUtc(DateTime value) =>
        value.Kind == DateTimeKind.Local ? value.ToUniversalTime() : DateTime.SpecifyKind(value, DateTimeKind.Utc);

    /// <summary>
    /// A window lasts at least one day: a duration of 0 ends 24 hours after the start, and 7 ends
    /// seven days after it. The start and end go out under two pairs of names with the same text,
    /// so both pairs must be kept in step.
    /// </summary>
    static EventPeriod Window(EventMissionData e, DateTime start, int offset)
    {
        var end = start.AddDays(Math.Max(1, e.durationDays));
        return new EventPeriod
        {
            StartUtcIso = BackendJson.Instant(start),
            EndUtcIso = BackendJson.Instant(end),
            StartUtc = BackendJson.Instant(start),
            EndUtc = BackendJson.Instant(end),
            TzOffsetMinutesUsed = offset,
        };
    }

    static EventHeader Header(EventMissionData e) => new() { Id = e.EffectiveMissionId, Title = e.title, DurationDays = Math.Max(1, e.durationDays) };

    /// <summary>
    /// Shared by the first answer and the resend, which differ in the applied amount and the
    /// version passed in. The goal must be above zero for IsCompleted; otherwise an event with goal
    /// 0 would count as complete at 0.
    /// </summary>
    static EventProgressReply ProgressReply(EventMissionData e, EventProgressEntry entry, DateTime start, int offset, int goal, int applied, long version)
    {
        var window = Window(e, start, offset);
        return new EventProgressReply
        {
            Ok = true,
            SaveVersion = version,
            MissionId = e.EffectiveMissionId,
            Window = window,
            Entry = new EventEntryOut
            {
                MissionId = e.EffectiveMissionId,
                CurrentCount = entry.currentCount,
                ClaimedStepIndexes = entry.claimedStepIndexes.ToList(),
                StartUtcIso = window.StartUtcIso,
                DurationDays = Math.Max(1, e.durationDays),
            },
            Ev = Header(e),
            Data = new EventProgressData
            {
                MissionId = e.EffectiveMissionId,
                CurrentCount = entry.currentCount,
                FinalRequired = goal,
                DeltaApplied = applied,
                IsCompleted = goal > 0 && entry.currentCount >= goal,
            },
        };
    }

    /// <summary>
    /// Builds one row of the sync list without opening an entry, so an event with no entry shows
    /// count 0 and no claimed steps. The state, count, claims and window times each appear under
    /// two names and are filled from the same locals to keep them equal.
    /// </summary>
    static EventItem Item(EventMissionData e, SaveData save, int offset, DateTime now)
    {
        var (start, state) = EventsCalendar.Current(e, offset, now);
        var entry = Entry(save, e, start, create: false);
        var finalRequired = EventsCalendar.FinalRequired(e.rewardSteps);
        var claimed = entry?.claimedStepIndexes.ToList() ?? [];
        var window = Window(e, start, offset);
        var stateText = state.ToString();
        return new EventItem
        {
            Id = e.EffectiveMissionId,
            Title = e.title,
            MissionTypeName = e.missionTypeName,
            StartUtc = window.StartUtc,
            EndUtc = window.EndUtc,
            DurationDays = Math.Max(1, e.durationDays),
            CurrentCount = entry?.currentCount ?? 0,
            ClaimedStepIndexes = claimed,
            DisplayState = stateText,
            FinalRequired = finalRequired,
            TzOffsetMinutes = offset,
            StartDay = e.startDay.ToString(),
            State = stateText,
            Window = window,
            Progress = new EventItemProgress { CurrentCount = entry?.currentCount ?? 0, FinalRequired = finalRequired, Claimed = claimed },
        };
    }
}
