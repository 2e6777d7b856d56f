/*
 * Builds the event window with a fixed set of rows and reward cards, then fills or hides those
 * instead of creating new ones. Two values carry the mode, the focused slot index and the focused
 * mission, set together when a row is focused and cleared together when the list is reset.
 * InitializedWindow shows the list from what the manager holds now and then asks it to load; the
 * manager's update event comes in through OnEventsUpdated, which refreshes whichever mode is on.
 * PopEventPoint reads the focused mission from here to pick its panel.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Events;

/// <summary>
/// The lobby's event screen. In list mode one row per live event, running ones first; a tap on a row focuses it:
/// only that row stays, with the event's reward steps under it and the back and point buttons shown.
/// </summary>
public sealed class EventWindow : NodeComponent
{
    /// <summary>
    /// The slots are built once in these numbers, so a ninth event or a seventh reward step gets no
    /// slot.
    /// </summary>
    public const int ListSlotCount = 8, RewardSlotCount = 6;

    public UiScrollView? scrollRect;
    public UiRect? content;
    public EventListSlot?[] eventListSlots = [];
    public UiScrollView? rewardScrollView;
    public UiRect? rewardContent;
    public EventRewardSlot?[] eventRewardSlots = [];
    public UiButton? backButton, pointButton, closeBgButton;
    /// <summary>
    /// -1 means list mode; otherwise it is a position in eventListSlots. It must change together
    /// with FocusedMission, since OnEventsUpdated goes back to the list when either is missing.
    /// </summary>
    int _focusOnlyTargetIndex = -1;
    /// <summary>
    /// True while subscribed to the manager, so a second activation adds no second handler.
    /// </summary>
    bool _listening;

    public IEventMission? FocusedMission { get; private set; }
    public int FocusIndex => _focusOnlyTargetIndex;

    public static ObjectTemplate Template() => LobbyTemplates.Window(nameof(PoolObject.EventWindow), Build);

    static void Build(Node frame, LobbyWindow window)
    {
        var listContent = ScreenParts.ScrollList(frame, "List", new Vector2(24, -84), new Vector2(1192, 440));
        var slots = new EventListSlot?[ListSlotCount];
        for (int i = 0; i < slots.Length; i++)
            slots[i] = EventListSlot.Template().Instantiate(listContent.Node, ParentMode.KeepLocal).Get<EventListSlot>();
        var rewardContent = ScreenParts.ScrollList(frame, "Rewards", new Vector2(24, -204), new Vector2(1192, 316), spacing: 14, axis: ListAxis.Horizontal);
        var rewards = new EventRewardSlot?[RewardSlotCount];
        for (int i = 0; i < rewards.Length; i++)
            rewards[i] = EventRewardSlot.Template().Instantiate(rewardContent.Node, ParentMode.KeepLocal).Get<EventRewardSlot>();
        var back = LobbyLook.Button(frame, "Back", new Vector2(1f, 1f), new Vector2(140, 52), new Vector2(-170, -20), KitLook.ButtonBlue, "Lobby", "Window_Back");
        var point = LobbyLook.Button(frame, "Points", new Vector2(1f, 1f), new Vector2(160, 52), new Vector2(-320, -20), KitLook.ButtonGold, "Common", "Event_PointButton");
        // Added last because it takes over the parts built above. ScrollList returns the content
        // rect, and the scroll view is found on that rect's parent.
        frame.Parent!.Add<EventWindow>(w =>
        {
            w.content = listContent;
            w.scrollRect = listContent.Node.Parent!.Get<UiScrollView>();
            w.eventListSlots = slots;
            w.rewardContent = rewardContent;
            w.rewardScrollView = rewardContent.Node.Parent!.Get<UiScrollView>();
            w.eventRewardSlots = rewards;
            w.backButton = back;
            w.pointButton = point;
            w.closeBgButton = window.closeButton;
        });
    }

    protected override void OnCreated()
    {
        ScreenParts.OnTap(backButton, ResetEventList, sound: "");
    }

    protected override void OnActivated()
    {
        // With no manager the flag stays false, so a later activation tries again.
        if (_listening || EventManager.Instance is not { } manager) return;
        _listening = true;
        manager.OnEventsUpdated += OnEventsUpdated;
    }

    protected override void OnDeactivated()
    {
        if (!_listening) return;
        _listening = false;
        if (EventManager.Instance is { } manager) manager.OnEventsUpdated -= OnEventsUpdated;
    }

    /// <summary>What entering the lobby's event state does: list mode, then the events again after a sync when one is due.</summary>
    public void InitializedWindow()
    {
        // Resetting first drops a focus left from an earlier visit, so an update raised by the
        // load refills the list rather than that old event.
        ResetEventList();
        EventManager.Instance?.LoadAllEvents();
    }

    public void ResetEventList()
    {
        _focusOnlyTargetIndex = -1;
        FocusedMission = null;
        SetListModeUI();
        SetPointButton();
        RebindListSlots(GetActiveEventsSorted());
    }

    public void FocusOnlyThisEvent(int targetIndex, IEventMission? mission)
    {
        // A null mission or an index outside the slots leaves the present mode untouched.
        if (mission == null || !IsValidIndex(targetIndex, eventListSlots)) return;
        FocusedMission = mission;
        _focusOnlyTargetIndex = targetIndex;
        for (int i = 0; i < eventListSlots.Length; i++)
        {
            if (eventListSlots[i] is not { } slot) continue;
            // The event stays in the slot it was given: focusing index 2 refreshes slot 2 and
            // hides 0, 1 and 3 to 7.
            if (i == targetIndex) slot.SetData(mission, targetIndex);
            else slot.Node.SetActive(false);
        }
        SetFocusModeUI();
        SetRewardList();
    }

    public void OnEventsUpdated()
    {
        if (!IsActiveAndEnabled) return;
        if (_focusOnlyTargetIndex < 0 || FocusedMission == null)
        {
            RebindListSlots(GetActiveEventsSorted());
            return;
        }
        // The mission kept since the focus is shown again in its own slot. The list is not sorted
        // anew here, so a changed order cannot swap the focused event for another.
        if (IsValidIndex(_focusOnlyTargetIndex, eventListSlots)) eventListSlots[_focusOnlyTargetIndex]?.SetData(FocusedMission, _focusOnlyTargetIndex);
        SetRewardList();
    }

    /// <summary>The manager's list itself, sorted in place: running, then upcoming, then ended; later starts first; then by title.</summary>
    public static List<IEventMission> GetActiveEventsSorted()
    {
        if (EventManager.Instance is not { } manager) return new();
        var list = manager.GetAllActiveEvents();
        // Pairing each event with its position does two jobs: List.Sort is not stable, so the
        // position settles full ties, and ToList completes the copy before the source list is
        // cleared below.
        var keyed = list.Select((m, i) => (Mission: m, Order: i)).ToList();
        keyed.Sort((a, b) =>
        {
            int c = Priority(a.Mission).CompareTo(Priority(b.Mission));
            if (c != 0) return c;
            // The operands are swapped for descending order: of two running events, one that began
            // two days ago stands above one that began five days ago.
            c = Start(b.Mission).CompareTo(Start(a.Mission));
            if (c != 0) return c;
            c = string.CompareOrdinal(a.Mission.GetEventData()?.title ?? "", b.Mission.GetEventData()?.title ?? "");
            return c != 0 ? c : a.Order.CompareTo(b.Order);
        });
        list.Clear();
        list.AddRange(keyed.Select(k => k.Mission));
        return list;

        // An event with no progress entry ranks 3, behind ended ones at 2.
        static int Priority(IEventMission m) => m.GetProgressEntry() == null ? 3 : GetSortPriority(EventClock.StateOf(m.GetProgressEntry()));
        static DateTime Start(IEventMission m) => m.GetProgressEntry() is { } e ? EventClock.ToUtc(e.StartDateTime) : DateTime.MinValue;
    }

    public static int GetSortPriority(EventDisplayState state) => state switch
    {
        EventDisplayState.Ongoing => 0,
        EventDisplayState.Upcoming => 1,
        EventDisplayState.Ended => 2,
        _ => 3,
    };

    public static bool IsValidIndex<T>(int idx, T[]? arr) => idx >= 0 && arr != null && idx < arr.Length;

    void RebindListSlots(List<IEventMission> events)
    {
        // With three events, slots 0 to 2 are filled and 3 to 7 hidden. Nothing in this class
        // switches a list slot on again, so a hidden one relies on SetData to come back.
        for (int i = 0; i < eventListSlots.Length; i++)
        {
            if (eventListSlots[i] is not { } slot) continue;
            if (i < events.Count) slot.SetData(events[i], i);
            else slot.Node.SetActive(false);
        }
    }

    void SetListModeUI()
    {
        if (scrollRect != null) scrollRect.ScrollingEnabled = true;
        backButton?.Node.SetActive(false);
        rewardScrollView?.Node.SetActive(false);
        ScrollListToTop();
        pointButton?.Node.SetActive(false);
    }

    void SetFocusModeUI()
    {
        if (scrollRect != null) scrollRect.ScrollingEnabled = false;
        backButton?.Node.SetActive(true);
        rewardScrollView?.Node.SetActive(true);
        ScrollListToTop();
        pointButton?.Node.SetActive(true);
    }

    void ScrollListToTop()
    {
        if (scrollRect != null) scrollRect.NormalizedPosition = new Vector2(scrollRect.NormalizedPosition.X, 1f);
    }

    /// <summary>
    /// The popup is handed no event: it looks up FocusedMission when activated, which is why the
    /// button is shown only in focus mode.
    /// </summary>
    void SetPointButton() => ScreenParts.OnTap(pointButton, () =>
        ObjectPooler.SpawnFromPoolUI<PopEventPoint>(PoolObject.PopEventPoint, LobbyUIManager.Instance?.systemUIRoot));

    void SetRewardList()
    {
        if (FocusedMission == null || eventRewardSlots.Length == 0) return;
        // Missing event data counts as no steps, which hides the cards.
        var steps = FocusedMission.GetEventData()?.rewardSteps ?? [];
        for (int i = 0; i < eventRewardSlots.Length; i++)
        {
            if (eventRewardSlots[i] is not { } slot) continue;
            if (i < steps.Length)
            {
                slot.Node.SetActive(true);
                slot.InitializedSlot(FocusedMission, i, steps[i]);
            }
            else slot.Node.SetActive(false);
        }
        // 0 is the left end, so a manager update in focus mode also brings the cards back to the
        // first step.
        if (rewardScrollView != null) rewardScrollView.NormalizedPosition = new Vector2(0f, rewardScrollView.NormalizedPosition.Y);
    }
}
