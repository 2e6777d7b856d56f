/*
 * Checks how game events turn into event points and claims, without a server. A mission is made by
 * EventFactory, given data and a progress entry, and then called through its condition interface,
 * directly or by EventMissionRouter. What it reports lands as operations in the static
 * EventService.Outbox, whose sending is held back so that the tests can read the queue.
 * EventManager is tested on the list it builds from the local save, and a second class checks the
 * same rebuild after a failed sync.
 */
using System.Collections;
using Umbrafell.Data;
using Umbrafell.Events;
using Umbrafell.Game.Tests.App;
using Umbrafell.Missions;
using Umbrafell.Stages;

namespace Umbrafell.Game.Tests.Missions;

/// <summary>The event missions' points, the router's eligibility and the manager's list, on the device alone.</summary>
[Collection(AppHostCollection.Name)]
public sealed class EventMissionTests : IDisposable
{
    // The device starts on Sunday 2026-03-01 09:00 UTC, offset 0.
    readonly QuestDevice _device = new();

    public EventMissionTests()
    {
        // A send that never ends keeps the operations in the queue, where Reported and the claim
        // test look for them.
        EventService.Outbox.Send = static (_, _) => Never();
    }

    public void Dispose() => _device.Dispose();

    static IEnumerator Never()
    {
        while (true) yield return null;
    }

    /// <summary>
    /// Adds up the points queued for one mission; a mission that reported nothing gives 0.
    /// </summary>
    static int Reported(string id) => EventService.Outbox.Ops.Where(o => o.eventId == id).Sum(o => o.delta);

    /// <summary>A mission of the class running since today, with the data set's steps.</summary>
    static IEventMission Running(string typeName, int count = 0)
    {
        // The order matters: the mission gets its data first and its progress entry second. The
        // entry starts on the latest Sunday, which is the device's today, and lasts the same 3
        // days as the data, so the event is running.
        var mission = EventFactory.Create(typeName)!;
        var data = new EventMissionData
        {
            missionId = "T_" + typeName, missionTypeName = typeName, startDay = StartDayOfWeek.Sunday, durationDays = 3,
            rewardSteps = [new() { requiredCount = 100 }, new() { requiredCount = 1500 }],
        };
        mission.Initialize(data, default);
        mission.InjectProgress(new EventProgressEntry(data.missionId, EventClock.LatestStart(StartDayOfWeek.Sunday), 3) { currentCount = count });
        return mission;
    }

    static EquipmentSaveData Piece(int rank) => new() { rank = rank };

    /// <summary>
    /// Worked rows: rank 2 is worth 2 points a level, so 3 levels give 6. Rank-4 gear is worth 8 a
    /// level, so 2 levels give 16. In the hunt, ranks 1 and 2 give 5 + 10, while 0 and 7 lie
    /// outside the table and add nothing, hence 15. A rank-up worth 0 points still reports 1, but
    /// an awakening reports nothing.
    /// </summary>
    public static TheoryData<string, Action<IEventMission>, int> Points => new()
    {
        // The data set's table: level-ups 1..6, rank-ups 0,20,40..., equipment levels 2,4..., hunts 5,10,20..., arena 30/10.
        { "level-up of 3 at rank 2", m => ((IHeroUpgradeCondition)m).OnHeroUpgraded(new UnitSaveData { rank = 2 }, UnitUpgradeType.LevelUp, 3), 6 },
        { "rank-up to rank 3", m => ((IHeroUpgradeCondition)m).OnHeroUpgraded(new UnitSaveData { rank = 3 }, UnitUpgradeType.RankUp, 0), 40 },
        { "rank-up to rank 1 (0 points) still reports", m => ((IHeroUpgradeCondition)m).OnHeroUpgraded(new UnitSaveData { rank = 1 }, UnitUpgradeType.RankUp, 0), 1 },
        { "an awakening", m => ((IHeroUpgradeCondition)m).OnHeroUpgraded(new UnitSaveData { rank = 3 }, UnitUpgradeType.Awaken, 0), 0 },
        { "two levels of rank-4 gear", m => ((IEquipmentUpgradeCondition)m).OnEquipmentUpgraded(Piece(4), 2), 16 },
        { "hunt: ranks 1, 2, 0 and 7", m => ((IEquipmentObtainCondition)m).OnEquipmentHunt([Piece(1), Piece(2), Piece(0), Piece(7)], EpisodeType.EarthlyCampaign), 15 },
        { "arena victory", m => ((IStageClearCondition)m).OnStageCleared(new BattleResultData { episodeType = EpisodeType.Arena, isVictory = true }), 30 },
        { "arena defeat", m => ((IStageClearCondition)m).OnStageCleared(new BattleResultData { episodeType = EpisodeType.Arena, isVictory = false }), 10 },
        { "a campaign clear", m => ((IStageClearCondition)m).OnStageCleared(new BattleResultData { episodeType = EpisodeType.EarthlyCampaign, isVictory = true }), 0 },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_game_event_reports_the_points_of_the_table(string what, Action<IEventMission> play, int points)
    {
        // The row's label picks the mission class, so rewording a label can send its event to a
        // class without the needed interface, and the cast in the row would throw. Labels that
        // match nothing here, such as the level-up ones, use HeroUpgradeEvent.
        var typeName = what.StartsWith("arena") || what.StartsWith("a campaign") ? "ArenaTakedownEvent"
            : what.Contains("gear") ? "EquipmentUpgradeEvent" : what.StartsWith("hunt") ? "EquipmentHuntEvent" : "HeroUpgradeEvent";
        var mission = Running(typeName);
        play(mission);
        Assert.Equal(points, Reported(mission.MissionId));
    }

    [Theory]
    [InlineData("SpecialDungeon1Event", EpisodeType.SpecialEquipmentDungeon1, 10)]
    [InlineData("SpecialDungeon2Event", EpisodeType.SpecialEquipmentDungeon1, 0)]
    [InlineData("SpecialDungeon2Event", EpisodeType.SpecialEquipmentDungeon2, 10)]
    [InlineData("SpecialDungeon3Event", EpisodeType.SpecialEquipmentDungeon2, 0)]
    [InlineData("EquipmentHuntEvent", EpisodeType.SpecialEquipmentDungeon1, 10)]
    public void A_special_dungeon_event_counts_its_own_dungeon_only(string typeName, EpisodeType where, int points)
    {
        var mission = Running(typeName);
        ((IEquipmentObtainCondition)mission).OnEquipmentHunt([Piece(2)], where);
        // One rank-2 piece is worth 10 points. The numbered events give them only when the dungeon
        // is their own, while EquipmentHuntEvent takes the special dungeon's pieces too.
        Assert.Equal(points, Reported(mission.MissionId));
    }

    [Fact]
    public void A_full_event_takes_no_more_points_and_the_router_skips_it()
    {
        // 1500 is the requirement of the last step in Running, so the mission starts out complete.
        var full = Running("HeroSummonEvent", count: 1500);
        Assert.True(full.IsCompleted);
        // Called directly, past the router, so the mission's own refusal is checked apart from the
        // router's.
        full.TryProgress(10);
        Assert.False(EventMissionRouter.CanReceiveProgress(full));
        Assert.Equal(0, Reported(full.MissionId));
    }

    sealed class Throwing : EventMissionBase, IHeroSummonCondition
    {
        public void OnHeroSummoned(List<UnitData> summonedHero) => throw new InvalidOperationException("broken");
    }

    [Fact]
    public void A_mission_that_throws_does_not_keep_the_next_from_its_event()
    {
        var broken = new Throwing();
        var good = Running("HeroSummonEvent");
        broken.Initialize(new EventMissionData { missionId = "T_broken", rewardSteps = [new() { requiredCount = 10 }] }, default);
        // The broken mission borrows the good one's running entry so that the router finds it
        // eligible. Without progress it could be skipped, and its exception would never be thrown.
        broken.InjectProgress(good.GetProgressEntry()!);
        var hero = QuestDevice.Enemy(Race.Human, baseRank: 3);
        // The broken mission stands first, so its exception comes before the good one's turn.
        new EventMissionRouter([broken, good]).OnHeroSummoned([hero]);
        Assert.Equal(40, Reported(good.MissionId));
        // The log line proves that the exception did happen, and it names the interface that was
        // being called.
        Assert.True(_device.Logged("[EventRouter] Invoke error (IHeroSummonCondition)"));
    }

    [Fact]
    public void The_manager_lists_the_running_and_just_ended_events_and_builds_a_router_over_them()
    {
        // Sunday: the Sunday, Saturday and Friday events run, Thursday's ended yesterday; the others are not listed.
        var manager = EventManager.Instance!;
        manager.BuildActiveEventsFromLocal();
        // ToDictionary throws on a repeated key, so this also shows that no mission is listed
        // twice.
        var listed = manager.GetAllActiveEvents().ToDictionary(m => m.MissionId, m => m.DisplayState);
        Assert.Equal(new Dictionary<string, EventDisplayState>
        {
            ["EV_HeroSummonEvent"] = EventDisplayState.Ongoing,
            ["EV_SpecialDungeon1Event"] = EventDisplayState.Ended,
            ["EV_SpecialDungeon2Event"] = EventDisplayState.Ongoing,
            ["EV_SpecialDungeon3Event"] = EventDisplayState.Ongoing,
            ["EV_ArenaTakedownEvent"] = EventDisplayState.Ongoing,
        }, listed);
        Assert.NotNull(manager.Router);
        // Only the entries of listed windows stay in the save.
        Assert.Equal(listed.Keys.Order(), _device.Save.resettableEventProgressData!.entries.Select(e => e.missionId).Order());

        // A manager without any missions still builds a router, so Router is not null even when
        // the list is empty.
        var empty = new EventManager([]);
        empty.BuildActiveEventsFromLocal();
        Assert.Empty(empty.GetAllActiveEvents());
        Assert.NotNull(empty.Router);
    }

    [Fact]
    public void A_reached_step_is_claimed_once_through_the_outbox_and_counted_by_the_badge()
    {
        var manager = EventManager.Instance!;
        manager.BuildActiveEventsFromLocal();
        var summon = manager.GetAllActiveEvents().Single(m => m.MissionId == "EV_HeroSummonEvent");
        // Written straight into the entry and not through TryProgress, so no progress operation
        // joins the claim in the outbox.
        summon.GetProgressEntry()!.currentCount = 320;   // steps at 100 and 300 reached
        Assert.Equal(2, EventRedDotSource.Claimable(manager.GetAllActiveEvents()));
        Assert.True(summon.TryClaimStepReward(0));
        Assert.False(summon.TryClaimStepReward(0));   // already waiting in the outbox
        Assert.False(summon.TryClaimStepReward(2));   // not reached
        Assert.False(summon.TryClaimStepReward(9));
        // Of the four calls only the first left an operation; the refused ones return false
        // without queuing or throwing.
        Assert.Single(EventService.Outbox.Ops, o => o.kind == EventOutboxKind.Claim);
        // The claim carries the start of its event's window, taken from the progress entry. Single
        // also fails if anything besides the claim is queued.
        Assert.Equal(summon.GetProgressEntry()!.startDateTimeString, EventService.Outbox.Ops.Single().startUtcIso);
    }
}

/// <summary>
/// Runs the periodic refresh's event load with a sync that fails. The failure is reported, but the
/// list is still rebuilt from the local save, so the player keeps the events.
/// </summary>
[Collection(AppHostCollection.Name)]
public sealed class EventNewDayTests : IDisposable
{
    readonly QuestDevice _device = new();

    public void Dispose() => _device.Dispose();

    [Fact]
    public void A_failed_sync_still_rebuilds_the_events_from_the_save_and_says_why()
    {
        (bool Ok, string Reason)? outcome = null;
        // The result stays null until the callback comes, which keeps "not finished yet" apart
        // from a finished load with Ok false.
        Umbrafell.Backend.PeriodicRefreshFacade.Features.LoadAllEvents(true, (ok, reason) => outcome = (ok, reason));
        Assert.True(_device.StepUntil(() => outcome != null));
        Assert.False(outcome!.Value.Ok);
        // Only the prefix is compared, so the text after it may vary.
        Assert.StartsWith("Event:Network:", outcome.Value.Reason);
        Assert.NotEmpty(EventManager.Instance!.GetAllActiveEvents());
    }
}
