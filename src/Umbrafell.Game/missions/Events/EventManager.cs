using Umbrafell.Data;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Events;

/// <summary>
/// The live events: after each sync it rebuilds, from the save, one mission per event whose window is listed
/// (running, just ended, or opening tomorrow when the save already knows that window), the router over them, and
/// tells the event views.
/// </summary>
public sealed class EventManager(IReadOnlyList<EventMissionData> allEventDatas)
{
    public static EventManager? Instance { get; set; }

    public IReadOnlyList<EventMissionData> allEventDatas { get; } = allEventDatas;
    readonly List<IEventMission> _activeEvents = new();
    readonly List<Action> _listeners = new();

    public EventMissionRouter? Router { get; private set; }

    /// <summary>The active list itself: the router walks it, the window sorts it and the badge counts from it.</summary>
    public List<IEventMission> GetAllActiveEvents() => _activeEvents;

    public event Action OnEventsUpdated
    {
        add => _listeners.Add(value);
        remove => _listeners.Remove(value);
    }

    public void PulseUI()
    {
        try
        {
            foreach (var listener in _listeners.ToArray()) listener();
        }
        catch (Exception ex)
        {
            Log.Warn($"[EventManager] PulseUI error: {ex}");
        }
    }

    /// <summary>Syncs (unless the throttle holds it back), then rebuilds from the save whatever the sync came to.</summary>
    public void LoadAllEvents(Action? onDone = null, Action<bool>? onDoneWithResult = null, Action<bool, string>? onDoneWithReason = null,
        bool force = false)
    {
        try
        {
            if (force) EventService.MarkDirty();
            EventService.SyncStateIfNeeded(result => Finish(result == null ? (false, "Event:Unknown") : Reason(result)));
        }
        catch (Exception ex)
        {
            Finish((false, $"Event:Exception:{ex.GetType().Name}:{ex.Message}"));
        }

        void Finish((bool Ok, string Reason) outcome)
        {
            try
            {
                BuildActiveEventsFromLocal();
                PulseUI();
            }
            catch (Exception ex)
            {
                outcome = (false, $"Event:Exception:{ex.GetType().Name}:{ex.Message}");
                BuildActiveEventsFromLocal();
                PulseUI();
            }
            onDoneWithReason?.Invoke(outcome.Ok, outcome.Reason);
            onDoneWithResult?.Invoke(outcome.Ok);
            onDone?.Invoke();
        }
    }

    static (bool, string) Reason<T>(EventService.CsResult<T> result)
    {
        if (result.Ok) return (true, "");
        var code = string.IsNullOrEmpty(result.ErrorCode) ? "Unknown" : result.ErrorCode;
        return (false, string.IsNullOrEmpty(result.ErrorDetail) ? "Event:" + code : $"Event:{code}:{result.ErrorDetail}");
    }

    public void BuildActiveEventsFromLocal()
    {
        _activeEvents.Clear();
        if (allEventDatas.Count > 0 && DataManager.Instance?.saveData is { } save)
        {
            var book = save.resettableEventProgressData ??= new();
            book.RemoveExpired(UfTimeService.UtcNow);
            foreach (var definition in allEventDatas)
            {
                if (definition == null || string.IsNullOrEmpty(definition.missionTypeName) || string.IsNullOrEmpty(definition.missionId)) continue;
                int days = Math.Max(1, definition.durationDays);
                var start = EventClock.LatestStart(definition.startDay);
                var entry = book.GetOrCreate(definition.missionId, start, days);
                var state = EventClock.StateOf(entry);
                if (state == EventDisplayState.Upcoming)
                {
                    start = EventClock.NextStart(definition.startDay);
                    entry = book.GetOrCreate(definition.missionId, start, days);
                    state = EventClock.StateOf(entry);
                }
                if (entry == null || state == EventDisplayState.Expired) continue;
                if (EventFactory.Create(definition.missionTypeName) is not { } mission) continue;
                mission.Initialize(definition, start);
                mission.InjectProgress(entry);
                _activeEvents.Add(mission);
            }
            book.RemoveExpired(UfTimeService.UtcNow);
        }
        Router = new EventMissionRouter(_activeEvents);
    }

    // The lobby and the battle report to the router through the trigger entry point; these pass on what they get.
    public void OnStageCleared(Stages.BattleResultData result) => Router?.OnStageCleared(result);
    public void OnHeroSummoned(List<UnitData> heroes) => Router?.OnHeroSummoned(heroes);
    public void OnHeroUpgraded(UnitSaveData hero, UnitUpgradeType type, int levelUps) => Router?.OnHeroUpgraded(hero, type, levelUps);
    public void OnEquipmentUpgraded(EquipmentSaveData piece, int levelUps) => Router?.OnEquipmentUpgraded(piece, levelUps);
    public void OnEquipmentHunt(List<EquipmentSaveData> obtained, EpisodeType type) => Router?.OnEquipmentHunt(obtained, type);
}
