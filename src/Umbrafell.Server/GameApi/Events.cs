using Microsoft.AspNetCore.Builder;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Ops;
using Umbrafell.Server.Store;

namespace Umbrafell.Server.GameApi;

/// <summary>
/// The event sync: one item per defined event with its current window in the player's pinned offset and its
/// display state, and the progress the save holds for that window. It reads the save only.
/// </summary>
public static class Events
{
    public static void Map(WebApplication app, ServerServices s)
    {
        app.MapPost(EventRoutes.Sync, async http =>
        {
            if (await GameRequest.OpenAsync<EventSyncRequest>(http, s) is not { } request) return;
            var caller = request.Caller;
            EventSyncReply reply;
            using (var db = s.Store.Open())
            {
                var row = new PlayerRepository(db).Get(caller.PlayerId);
                var now = s.Clock.UtcNow;
                if (row == null)
                {
                    reply = new EventSyncReply { Error = BackendErrors.NotFound, ServerNowUtc = BackendJson.Instant(now) };
                }
                else
                {
                    var save = Payloads.Read(row.PayloadJson);
                    var offset = PlayerState.Offset(db, s, caller.PlayerId);
                    reply = new EventSyncReply
                    {
                        Ok = true,
                        SaveVersion = row.SaveVersion,
                        ServerNowUtc = BackendJson.Instant(now),
                        Items = s.Content.Shared.events.allEventDatas.Select(e => Item(e, save, offset, now)).ToList(),
                    };
                }
            }
            await Replies.Json(http, reply, reply.Ok ? null : reply.Error);
        });
    }

    /// <summary>The window starts at 00:00 local of the latest start weekday on or before now.</summary>
    public static (DateTime StartUtc, DateTime EndUtc) Window(EventMissionData e, int offset, DateTime nowUtc)
    {
        var local = nowUtc.AddMinutes(offset);
        var back = ((int)local.DayOfWeek - (int)e.startDay + 7) % 7;
        var startLocal = local.Date.AddDays(-back);
        var start = DateTime.SpecifyKind(startLocal.AddMinutes(-offset), DateTimeKind.Utc);
        return (start, start.AddDays(Math.Max(1, e.durationDays)));
    }

    /// <summary>Ongoing inside the window, Ended the day after it, Upcoming the day before the next one, else Expired.</summary>
    public static EventDisplayState State(ref DateTime start, ref DateTime end, DateTime now)
    {
        if (now < end) return EventDisplayState.Ongoing;
        if (now < end.AddDays(1)) return EventDisplayState.Ended;
        var next = start.AddDays(7);
        if (next > now && next - now <= TimeSpan.FromDays(1))
        {
            end = next + (end - start);
            start = next;
            return EventDisplayState.Upcoming;
        }
        return EventDisplayState.Expired;
    }

    static EventItem Item(EventMissionData e, SaveData save, int offset, DateTime now)
    {
        var (start, end) = Window(e, offset, now);
        var state = State(ref start, ref end, now).ToString();
        var id = e.EffectiveMissionId;
        var entry = (save.resettableEventProgressData?.entries ?? [])
            .Where(x => x != null && x.missionId == id && x.HasValidStart)
            .FirstOrDefault(x => Math.Abs((x.StartDateTime.ToUniversalTime() - start).TotalMinutes) < 1);
        var finalRequired = e.rewardSteps.Length == 0 ? 0 : e.rewardSteps.Max(r => r.requiredCount);
        var claimed = entry?.claimedStepIndexes.ToList() ?? [];
        var window = new EventWindow
        {
            StartUtcIso = BackendJson.Instant(start),
            EndUtcIso = BackendJson.Instant(end),
            StartUtc = BackendJson.Instant(start),
            EndUtc = BackendJson.Instant(end),
            TzOffsetMinutesUsed = offset,
        };
        return new EventItem
        {
            Id = id,
            Title = e.title,
            MissionTypeName = e.missionTypeName,
            StartUtc = window.StartUtc,
            EndUtc = window.EndUtc,
            DurationDays = e.durationDays,
            CurrentCount = entry?.currentCount ?? 0,
            ClaimedStepIndexes = claimed,
            DisplayState = state,
            FinalRequired = finalRequired,
            TzOffsetMinutes = offset,
            StartDay = e.startDay.ToString(),
            State = state,
            Window = window,
            Progress = new EventItemProgress { CurrentCount = entry?.currentCount ?? 0, FinalRequired = finalRequired, Claimed = claimed },
        };
    }
}
