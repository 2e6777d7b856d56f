/*
 * Opens the event window in the headless lobby and checks what its rows, steps and point popup
 * show for the events in the save. Open first gives the outbox a sender that never finishes, then
 * changes the lobby state and steps the host until the window is there. A test edits save entries
 * directly, calls PulseUI to have the widgets read them again, and presses buttons through Invoke,
 * with a few host steps where the interface needs frames. The last theory needs no window and
 * checks how an event id maps to its panel.
 */
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Events;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Lobby;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.Missions;

/// <summary>The event window's list and focus modes, its reward steps and the point popup, in the headless lobby.</summary>
[Collection(AppHostCollection.Name)]
public sealed class EventScreenTests : LobbyHostTest
{
    // The lobby opens on Wednesday 2026-03-04: the Monday, Tuesday and Wednesday events run, Sunday's ended yesterday.
    EventWindow Open()
    {
        // A claim made in a test stays in the outbox for good, so its pending look can be
        // inspected.
        EventService.Outbox.Send = static (_, _) => Never();
        StateChanger.Open(LobbyScreens.EventState);
        Step(5);
        return Ui.Window<EventWindow>()!;
    }

    static System.Collections.IEnumerator Never()
    {
        while (true) yield return null;
    }

    /// <summary>
    /// Hidden slots stay in the list, so only active ones are read; an active row without a mission
    /// shows up as an empty id and fails the comparison.
    /// </summary>
    static string[] Listed(EventWindow w) =>
        w.eventListSlots.Where(s => s!.Node.ActiveSelf).Select(s => s!.GetMission()?.MissionId ?? "").ToArray();

    /// <summary>
    /// Single throws when the event has no entry or entries for two windows, so a test cannot edit
    /// the wrong one.
    /// </summary>
    static EventProgressEntry Entry(string id) => DataManager.Instance!.saveData.resettableEventProgressData!.entries.Single(e => e.missionId == id);

    [Fact]
    public void The_list_shows_running_events_latest_first_then_the_ended_ones_by_title()
    {
        var window = Open();
        // Wednesday's, Tuesday's and Monday's events come first. The two ended ones follow by
        // title, so Arena stands before Hero Summon whatever their start.
        Assert.Equal(["EV_EquipmentHuntEvent", "EV_EquipmentUpgradeEvent", "EV_HeroUpgradeEvent", "EV_ArenaTakedownEvent", "EV_HeroSummonEvent"], Listed(window));
        var rows = window.eventListSlots.Where(s => s!.Node.ActiveSelf).ToArray();
        Assert.Equal([false, false, false, true, true], rows.Select(r => r!.endedCover!.ActiveSelf));
        Assert.Equal(LocalizationManager.GetLocalizedText("Common", "Event_EndedClaimable"), rows[3]!.remainingTime!.Text);
        Assert.False(window.backButton!.Node.ActiveSelf);
        Assert.False(window.rewardScrollView!.Node.ActiveSelf);
    }

    [Fact]
    public void A_focused_event_shows_its_steps_and_a_claim_waiting_in_the_outbox_keeps_its_cover_without_a_dot()
    {
        var window = Open();
        // 320 passes the steps at 100 and 300 and no further, hence two dots out of five below.
        // The save is changed behind the window's back, so PulseUI must follow.
        Entry("EV_HeroUpgradeEvent").currentCount = 320;   // steps at 100 and 300 reached
        EventManager.Instance!.PulseUI();
        var row = window.eventListSlots.First(s => s!.GetMission()?.MissionId == "EV_HeroUpgradeEvent")!;
        Assert.True(row.redDot!.ActiveSelf);
        row.slotButton!.Invoke();
        Step(2);
        Assert.Equal(["EV_HeroUpgradeEvent"], Listed(window));
        Assert.True(window.backButton!.Node.ActiveSelf && window.pointButton!.Node.ActiveSelf);
        var steps = window.eventRewardSlots.Where(s => s!.Node.ActiveSelf).ToArray();
        Assert.Equal(5, steps.Length);
        Assert.Equal([true, true, false, false, false], steps.Select(s => s!.redDot!.ActiveSelf));

        steps[0]!.button!.Invoke();
        Step(1);
        EventManager.Instance.PulseUI();
        // The claim is pending under the window start of the save's own entry; another start would
        // not find it.
        Assert.True(EventService.IsClaimPending("EV_HeroUpgradeEvent", Entry("EV_HeroUpgradeEvent").startDateTimeString, 0));
        // A pending step keeps its cover but loses its dot and its button, which stops a second
        // press. Step 1 is untouched and can still be claimed.
        Assert.True(steps[0]!.canClaimCover!.ActiveSelf);
        Assert.False(steps[0]!.button!.Interactable);
        Assert.False(steps[0]!.redDot!.ActiveSelf);
        Assert.True(steps[1]!.button!.Interactable);

        // The manager's refresh keeps the focus; the back button returns to the list.
        EventManager.Instance.BuildActiveEventsFromLocal();
        EventManager.Instance.PulseUI();
        Assert.Equal(["EV_HeroUpgradeEvent"], Listed(window));
        window.backButton.Invoke();
        Assert.Equal(5, Listed(window).Length);
        Assert.Null(window.FocusedMission);
    }

    [Fact]
    public void The_point_popup_shows_the_panel_of_the_focused_event_with_a_row_per_rank()
    {
        var window = Open();
        window.FocusOnlyThisEvent(0, window.eventListSlots[0]!.GetMission());   // the equipment hunt event
        window.pointButton!.Invoke();
        Step(2);
        // Single also checks that exactly one popup is showing, which holds for the second opening
        // only because the first popup was closed.
        var popup = Ui.systemUIRoot!.GetAllInChildren<PopEventPoint>().Single(p => p.Node.ActiveInHierarchy);
        Assert.Equal(PopEventPoint.EquipmentHuntPanel, popup.ShownPanel);
        var rows = popup.pointSlots[PopEventPoint.EquipmentHuntPanel]!.Get<EventPointWidget>()!.Rows;
        Assert.Equal(6, rows.Count);
        // Ranks are labelled from 1 while rows are indexed from 0, so the first row is rank 1 with
        // 5 points.
        Assert.Equal((string.Format(LocalizationManager.GetLocalizedText("Common", "Event_PointRank"), 1), "5P"), (rows[0].title!.Text, rows[0].point!.Text));
        popup.closeButton!.Invoke();

        // Focus narrows the list to one event, so the full list has to come back before slot 4
        // holds the summon event again.
        window.ResetEventList();
        window.FocusOnlyThisEvent(4, window.eventListSlots[4]!.GetMission());   // the summon event
        window.pointButton.Invoke();
        Step(2);
        popup = Ui.systemUIRoot.GetAllInChildren<PopEventPoint>().Single(p => p.Node.ActiveInHierarchy);
        Assert.Equal(PopEventPoint.SummonPanel, popup.ShownPanel);
    }

    /// <summary>
    /// The id works with or without its EV_ prefix, both special dungeons share the equipment hunt
    /// panel, and an unknown id falls back to the hero upgrade panel.
    /// </summary>
    [Theory]
    [InlineData("SpecialDungeon2Event", PopEventPoint.EquipmentHuntPanel)]
    [InlineData("EV_SpecialDungeon3Event", PopEventPoint.EquipmentHuntPanel)]
    [InlineData("EV_EquipmentUpgradeEvent", PopEventPoint.EquipmentLevelUpPanel)]
    [InlineData("EV_ArenaTakedownEvent", PopEventPoint.ArenaPanel)]
    [InlineData("EV_HeroUpgradeEvent", PopEventPoint.HeroUpgradePanel)]
    [InlineData("SomethingElse", PopEventPoint.HeroUpgradePanel)]
    public void Each_event_names_its_point_panel(string id, int panel) => Assert.Equal(panel, PopEventPoint.ReturnMissionIdToIndex(id));
}
