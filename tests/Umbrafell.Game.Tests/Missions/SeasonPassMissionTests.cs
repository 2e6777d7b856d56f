/*
 * Checks the season-pass missions, the manager that builds them from a sync, and the outbox that
 * stores their progress. Missions made by class name are fed battle results inside a capture, and
 * Queued then reads from the outbox what they reported. The constructor installs an outbox whose
 * send never ends, so batches stay there to be inspected; tests of sending pass Reply instead and
 * step the device until the outbox is empty. Time comes from the _now field, which moves only when
 * a test moves it. The service, its outbox, the save and the manager are static state shared with
 * the device.
 */
using System.Collections;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Engine.Storage;
using Umbrafell.Game.Tests.App;
using Umbrafell.Missions;
using Umbrafell.SeasonPass;
using Umbrafell.Stages;
using static Umbrafell.Game.Tests.Missions.QuestDevice;
using ProgressEvent = Umbrafell.SeasonPass.SeasonPassQuestService.ProgressEvent;

namespace Umbrafell.Game.Tests.Missions;

/// <summary>
/// What each season-pass class counts, reached by name as the server names it, inside a capture as the router calls
/// it, and the stored outbox's chunks, packing, retries and restarts.
/// </summary>
[Collection(AppHostCollection.Name)]
public sealed class SeasonPassMissionTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the device is up before the
    /// constructor replaces the outbox.
    /// </summary>
    readonly QuestDevice _device = new();
    /// <summary>
    /// The outboxes read this through a lambda, so moving it forward also moves the time of those
    /// already built.
    /// </summary>
    DateTime _now = new(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);

    public SeasonPassMissionTests() => SeasonPassQuestService.Outbox = NewOutbox();

    public void Dispose() => _device.Dispose();

    /// <summary>
    /// Without a send the outbox gets Hold, and its batches stay queued. A back-off of 0 makes a
    /// failed batch due at the same _now, so retries need no clock change. Tests that read stored
    /// batches back pass a prefs store.
    /// </summary>
    SeasonPassOutbox NewOutbox(PreferenceStore? prefs = null, Func<IReadOnlyList<ProgressEvent>, Action<SeasonPassQuestService.Result<SeasonPassProgressBatchData>>, IEnumerator>? send = null) =>
        new(prefs) { UtcNow = () => _now, Send = send ?? ((_, _) => Hold()), BackoffSeconds = _ => 0 };

    /// <summary>
    /// Never calls back, so the send it stands for stays in flight and its batch is neither removed
    /// nor retried.
    /// </summary>
    static IEnumerator Hold()
    {
        while (true) yield return null;
    }

    /// <summary>
    /// The class name also serves as the mission id, which is why Queued can be asked by class. The
    /// goal of 1000 is beyond what the counting tests reach, so no mission completes part way; an
    /// unknown class throws instead of giving null.
    /// </summary>
    static ISeasonPassMission Make(string typeName, int goal = 1000, MissionResetCategory category = MissionResetCategory.Daily)
    {
        var mission = SeasonPassFactory.Create(typeName) ?? throw new InvalidOperationException("no class " + typeName);
        mission.Initialize(new SeasonPassMissionData { missionId = typeName, missionTypeName = typeName, goalCount = goal, resetCategory = category });
        return mission;
    }

    /// <summary>
    /// Sums over the events of all batches, so it does not matter how the progress was split up or
    /// packed.
    /// </summary>
    int Queued(string missionId) => SeasonPassQuestService.Outbox.Batches.SelectMany(b => b.events).Where(e => e.missionId == missionId).Sum(e => e.delta);

    static ItemData Item(string name, int count) => new(name, count, 0, ItemType.General);

    /// <summary>
    /// Theory rows pick an event by its key. The item events mix sizes, letter case and counts of
    /// zero or less to show which names and amounts are taken.
    /// </summary>
    static readonly Dictionary<string, BattleResultData> Events = new()
    {
        ["arena lost"] = Result(EpisodeType.Arena, false),
        ["accessory won"] = Result(EpisodeType.AccessoryDungeonFire, true),
        ["accessory lost"] = Result(EpisodeType.AccessoryDungeonWater, false),
        ["potion won"] = Result(EpisodeType.AwakeningPotionDungeonNeutral, true),
        ["campaign won"] = Result(EpisodeType.HeavenlyCampaign, true),
        ["tower won"] = Result(EpisodeType.InfiniteTower, true),
        ["small potions 3 and 2"] = new() { battleReward = new() { items = [Item("FirePotion_Small", 3), Item("EarthPotion_Small", 2), Item("FirePotion_Medium", 4)] } },
        ["small potion in other case"] = new() { battleReward = new() { items = [Item("FirePotion_small", 3)] } },
        ["small potions of count 0"] = new() { battleReward = new() { items = [Item("FirePotion_Small", 0), Item("WaterPotion_Small", -2)] } },
        ["no reward"] = new() { battleReward = null! },
    };

    /// <summary>
    /// An arena battle counts 1 even when lost and whatever the multiplier, while a won accessory
    /// dungeon at multiplier 5 counts 5. Obtained items are not multiplied: 3 and 2 small potions
    /// give 5 at multiplier 5. Item names are matched with their case, and counts of 0 or below add
    /// nothing.
    /// </summary>
    public static TheoryData<string, string, int, int> Cases => new()
    {
        // class, event, battle multiplier, counted
        { "ArenaClearSeasonPass", "arena lost", 1, 1 },
        { "ArenaClearSeasonPass", "arena lost", 5, 1 },
        { "AccessoryDungeonClearSeasonPass", "accessory won", 5, 5 },
        { "AccessoryDungeonClearSeasonPass", "accessory lost", 5, 0 },
        { "PotionDungeonClearSeasonPass", "potion won", 1, 1 },
        { "PotionDungeonClearSeasonPass", "accessory won", 1, 0 },
        { "SkillStoneDungeonClearSeasonPass", "campaign won", 1, 0 },
        { "SpecialEquipmentDungeonClearSeasonPass", "tower won", 1, 0 },
        { "ItemObtainPotionSmallSeasonPass", "small potions 3 and 2", 5, 5 },
        { "ItemObtainPotionMediumSeasonPass", "small potions 3 and 2", 1, 4 },
        { "ItemObtainPotionLargeSeasonPass", "small potions 3 and 2", 1, 0 },
        { "ItemObtainPotionSmallSeasonPass", "small potion in other case", 1, 0 },
        { "ItemObtainPotionSmallSeasonPass", "small potions of count 0", 1, 0 },
        { "ItemObtainSkillStoneSmallSeasonPass", "no reward", 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_class_counts_what_its_table_says(string typeName, string happening, int multiplier, int counted)
    {
        Multiplier(multiplier);
        var mission = Make(typeName);
        var result = Events[happening];
        SeasonPassQuestService.BeginProgressCapture("test");
        // The interfaces are tested one by one, as a class is driven only through those it
        // implements.
        if (mission is IStageClearCondition stage) stage.OnStageCleared(result);
        if (mission is IItemObtainCondition items) items.OnItemObtained(result);
        // Progress made during the capture reaches the outbox here, so Queued has to be read after
        // this call.
        SeasonPassQuestService.EndProgressCaptureAndFlush();
        Assert.Equal(counted, Queued(typeName));
    }

    [Fact]
    public void Four_dead_orcs_count_for_both_orc_classes_by_the_multiplier_and_a_done_mission_counts_nothing()
    {
        Multiplier(1);
        var plain = Make("OrcKillSeasonPass");
        var monthly = Make("OrcKillSeasonPassMonthly", category: MissionResetCategory.None);
        var done = Make("DragonKillSeasonPass");
        // Marks the daily entry in the save as completed; the dead dragon in the battle below
        // would otherwise be counted for this mission.
        DataManager.Instance!.saveData.seasonPassProgressData!.resettableSeasonPassProgressData!.GetOrCreate("DragonKillSeasonPass", MissionResetCategory.Daily)!.isCompleted = true;
        // The battle is lost, which does not matter for kills. Four orcs at multiplier 1 give 4 to
        // both orc classes.
        var battle = Result(EpisodeType.EarthlyCampaign, false, Enemy(Race.Orc), Enemy(Race.Orc), Enemy(Race.Orc), Enemy(Race.Orc), Enemy(Race.Dragon));
        var router = new SeasonPassQuestRouter([plain, monthly, done]);
        router.OnMonsterKilled(battle);
        Assert.Equal((4, 4, 0), (Queued("OrcKillSeasonPass"), Queued("OrcKillSeasonPassMonthly"), Queued("DragonKillSeasonPass")));
        // One event is one batch, every mission in it under the capture's id.
        var batch = Assert.Single(SeasonPassQuestService.Outbox.Batches);
        Assert.Single(batch.events.Select(e => e.uniqueEventId).Distinct());
        Assert.StartsWith("batch-", batch.events[0].uniqueEventId);
    }

    [Fact]
    public void The_daily_login_counts_only_when_the_last_sync_lists_it_among_the_days()
    {
        var login = Make("DailyLoginSeasonPass");
        var router = new SeasonPassQuestRouter([login]);
        router.OnLogin();
        Assert.Equal(0, Queued("DailyLoginSeasonPass"));
        // The same node is listed first under the weeks and then under the days. Its own
        // ResetCategory stays 1, so it is the list it stands in that decides.
        var node = new SeasonPassActiveMission { MissionId = "DailyLoginSeasonPass", MissionTypeName = "DailyLoginSeasonPass", GoalCount = 1, ResetCategory = 1 };
        SeasonPassQuestService.ApplySync(new SeasonPassQuestSyncData { Active = new() { Weekly = [node] } });
        router.OnLogin();
        Assert.Equal(0, Queued("DailyLoginSeasonPass"));
        SeasonPassQuestService.ApplySync(new SeasonPassQuestSyncData { Active = new() { Daily = [node] } });
        router.OnLogin();
        Assert.Equal(1, Queued("DailyLoginSeasonPass"));
    }

    [Theory]
    [InlineData("progress")]
    [InlineData("claim")]
    public void A_mission_bound_again_merges_the_entry_it_held_into_the_saves_own(string road)
    {
        // The mission still holds the entry of a save since replaced: count 7 of 5, which the new save's entry lacks.
        var mission = Make("OrcKillSeasonPass", goal: 5);
        // The mission holds 7 of 5, while the save's own entry for the same id gets 3 of 5 below.
        mission.InjectProgress(new SeasonPassProgressEntry("OrcKillSeasonPass", MissionResetCategory.Daily) { goalCount = 5, currentCount = 7 });
        var pass = _device.Save.seasonPassProgressData ??= new();
        var entry = (pass.resettableSeasonPassProgressData ??= new()).GetOrCreate("OrcKillSeasonPass", MissionResetCategory.Daily)!;
        entry.goalCount = 5;
        entry.currentCount = 3;

        if (road == "progress")
        {
            ((SeasonPassMissionBase)mission).TryProgress(1);
            // Done by the merged count: nothing more to report.
            Assert.Equal(0, Queued("OrcKillSeasonPass"));
        }
        // The claim starts: the merged entry is done (no server here, so its reply takes the mark back).
        else Assert.True(mission.TryClaimReward());
        // The higher count wins: 3 and 7 give 7, not 10, and on the progress road the extra 1 is
        // not added either. As 7 is past the goal of 5, the merged entry is marked completed.
        Assert.Equal((7, true), (entry.currentCount, entry.isCompleted));
        Assert.Equal(7, mission.CurrentCount);
    }

    [Fact]
    public void A_sync_outside_a_load_builds_a_new_active_set_afresh_and_only_binds_the_same_one_again()
    {
        static SeasonPassActiveMission N(string id, string type) => new() { MissionId = id, MissionTypeName = type, GoalCount = 1, ResetCategory = 1 };
        var manager = SeasonPassManager.Instance!;
        SeasonPassQuestService.ApplySync(new SeasonPassQuestSyncData { Active = new() { Daily = [N("SP_D1_1", "DailyLoginSeasonPass"), N("SP_D1_4", "OrcKillSeasonPass")] } });
        manager.RebuildFromLastSync();
        var router = manager.Router;
        // Building the active set also reports the login, so the daily login mission has one event
        // queued already.
        Assert.Equal(1, Queued("SP_D1_1"));

        // The same missions in another order: bound again to the save, no new router and no second login.
        SeasonPassQuestService.ApplySync(new SeasonPassQuestSyncData { Active = new() { Daily = [N("SP_D1_4", "OrcKillSeasonPass"), N("SP_D1_1", "DailyLoginSeasonPass")] } });
        // Here the manager follows the sync through this signal, with no call of
        // RebuildFromLastSync. It must see that only the order differs, or a rebuild would report
        // the login a second time.
        SeasonPassQuestService.RaiseSynced();
        Assert.Same(router, manager.Router);
        Assert.Equal(1, Queued("SP_D1_1"));

        // Another set: the live missions follow it.
        SeasonPassQuestService.ApplySync(new SeasonPassQuestSyncData { Active = new() { Daily = [N("SP_D2_1", "DailyLoginSeasonPass"), N("SP_D2_4", "DrakeKillSeasonPass")] } });
        SeasonPassQuestService.RaiseSynced();
        Assert.Equal(["SP_D2_1", "SP_D2_4"], manager.ActiveMissions.Select(m => m.MissionId));
        // The new set has a login mission of its own, so a login is reported once under the new
        // id.
        Assert.Equal(1, Queued("SP_D2_1"));
    }

    [Fact]
    public void A_mission_the_data_set_lacks_is_named_by_its_id_and_described_by_its_class()
    {
        var node = new SeasonPassActiveMission { MissionId = "SP_NEW_1", MissionTypeName = "OrcKillSeasonPass", GoalCount = 3, ResetCategory = 1 };
        SeasonPassQuestService.ApplySync(new SeasonPassQuestSyncData { Active = new() { Daily = [node] } });
        var manager = SeasonPassManager.Instance!;
        manager.RebuildFromLastSync();
        var data = manager.ActiveMissions.Single(m => m.MissionId == "SP_NEW_1").GetMissionData()!;
        // With no entry in the data set, the id stands in for the title and the class name for the
        // description.
        Assert.Equal(("SP_NEW_1", "OrcKillSeasonPass"), (data.title, data.description));
    }

    [Fact]
    public void A_capture_sums_each_mission_into_one_event_of_at_most_a_thousand_and_an_empty_one_stores_nothing()
    {
        SeasonPassQuestService.BeginProgressCapture("empty");
        SeasonPassQuestService.EndProgressCaptureAndFlush();
        Assert.Empty(SeasonPassQuestService.Outbox.Batches);

        SeasonPassQuestService.BeginProgressCapture("sums");
        // Mission a gives 2 and then 0, and the 0 counts as 1, so the sum is 3. Mission b gives 1
        // + 3 = 4, and c gives 2500, held at 1000. The events keep the order in which the missions
        // first appeared.
        foreach (var (id, delta) in new[] { ("a", 2), ("b", 1), ("a", 0), ("c", 1500), ("b", 3), ("c", 1000) })
            SeasonPassQuestService.EnqueueProgress(id, delta);
        SeasonPassQuestService.EndProgressCaptureAndFlush();
        var batch = Assert.Single(SeasonPassQuestService.Outbox.Batches);
        Assert.Equal([("a", 3), ("b", 4), ("c", 1000)], batch.events.Select(e => (e.missionId, e.delta)));
    }

    [Fact]
    public void A_batch_of_a_hundred_missions_goes_as_eighty_then_the_other_twenty()
    {
        var sent = new List<int>();
        var outbox = NewOutbox(send: (chunk, done) => Reply(chunk, done, sent));
        // All hundred events go in as one batch, but a send takes at most 80, so the rest needs a
        // second send before the batch is done.
        outbox.Enqueue(Enumerable.Range(0, 100).Select(i => new ProgressEvent("m" + i, 1, "batch-x")).ToList());
        Assert.True(_device.StepUntil(() => outbox.Batches.Count == 0 && !outbox.IsPumping));
        Assert.Equal([80, 20], sent);
    }

    /// <summary>
    /// Notes the size of the chunk, lets one frame pass and then answers, so the reply comes in a
    /// later frame as it would from a server. A failure code gives a failed result; null gives
    /// success.
    /// </summary>
    static IEnumerator Reply(IReadOnlyList<ProgressEvent> chunk, Action<SeasonPassQuestService.Result<SeasonPassProgressBatchData>> done, List<int> sent,
        string? failure = null)
    {
        sent.Add(chunk.Count);
        yield return null;
        done(failure == null ? new(true, "", "", new SeasonPassProgressBatchData()) : SeasonPassQuestService.Result<SeasonPassProgressBatchData>.Fail(failure, ""));
    }

    [Theory]
    [InlineData("ServerBusy", 20)]
    [InlineData("NetworkError", 20)]
    [InlineData("BadRequest", 1)]
    [InlineData("Queued", 1)]
    public void A_retryable_failure_is_tried_twenty_times_and_any_other_drops_the_batch_at_once(string code, int sends)
    {
        var sent = new List<int>();
        var outbox = NewOutbox(send: (chunk, done) => Reply(chunk, done, sent, code));
        outbox.Enqueue([new ProgressEvent("a", 1, "batch-y")]);
        // The clock stands still, which works because the back-off is 0 and the batch is due again
        // at once.
        Assert.True(_device.StepUntil(() => outbox.Batches.Count == 0 && !outbox.IsPumping));
        Assert.Equal(sends, sent.Count);
        // Giving up after the twentieth try and refusing after the first both count the one event
        // as dropped.
        Assert.Equal(1, outbox.DroppedEvents);
    }

    [Fact]
    public void Retries_wait_two_five_ten_twenty_forty_sixty_then_a_hundred_and_twenty_seconds() =>
        Assert.Equal([2, 2, 5, 10, 20, 40, 60, 120, 120], Enumerable.Range(0, 9).Select(SeasonPassOutbox.ComputeBackoffSeconds));

    [Fact]
    public void Past_fifty_batches_the_events_are_packed_oldest_first_into_chunks_the_server_takes()
    {
        var outbox = NewOutbox();
        for (int i = 0; i < 51; i++)
        {
            // One second between batches gives them different creation times, so that oldest first
            // is well defined.
            _now = _now.AddSeconds(1);
            outbox.Enqueue([new ProgressEvent("a", 300, "e" + i), new ProgressEvent("m" + i, 1, "e" + i)]);
        }
        var batches = outbox.Batches;
        // One batch may hold at most 1000 of a mission. Three portions of 300 make 900 and a
        // fourth would make 1200, so three old batches fit into one: 51 / 3 = 17.
        Assert.Equal(17, batches.Count);
        Assert.All(batches, b => Assert.True(SeasonPassOutbox.IsBatchSafe(b.events) && b.events.Count <= SeasonPassOutbox.MaxEventsPerBatch));
        // Packing must lose nothing: 51 batches of 300 + 1 are 15351 in all.
        Assert.Equal(51 * 301, batches.Sum(b => b.events.Sum(e => e.delta)));
        Assert.Equal(0, outbox.DroppedEvents);
    }

    /// <summary>
    /// The rows vary the mission and amount of the first new event; the outcome must be the same
    /// for all of them.
    /// </summary>
    [Theory]
    [InlineData("b", 1)]
    [InlineData("b", 1000)]
    [InlineData("c", 250)]
    public void Past_what_fifty_packed_batches_hold_the_oldest_progress_goes_and_the_newest_stays(string mission, int delta)
    {
        var outbox = NewOutbox();
        for (int i = 0; i < 50; i++)
        {
            _now = _now.AddSeconds(1);
            // Each batch is full for mission a, so no further progress of a fits into it, though
            // another mission's still does.
            outbox.Enqueue([new ProgressEvent("a", 1000, "old" + i)]);
        }
        // The first event fits into an old batch, the second needs a batch of its own: one batch too many.
        _now = _now.AddSeconds(1);
        outbox.Enqueue([new ProgressEvent(mission, delta, "newest-1"), new ProgressEvent("a", 1000, "newest-2")]);
        var kept = outbox.Batches.SelectMany(b => b.events).Select(e => e.uniqueEventId).ToList();
        Assert.Equal(SeasonPassOutbox.BatchCap, outbox.Batches.Count);
        // Only the watched ids are compared, and old0 is missing from the expected list: the
        // oldest batch went. The event newest-1 must survive even though it was packed in among
        // old progress.
        Assert.Equal(["newest-1", "newest-2", "old1", "old49"], kept.Where(id => id is "newest-1" or "newest-2" or "old0" or "old1" or "old49").Order());
        Assert.Equal(1, outbox.DroppedEvents);
        // Packing and dropping must leave the list sorted by creation time.
        Assert.Equal(outbox.Batches.OrderBy(b => b.createdUtcTicks), outbox.Batches);
    }

    [Fact]
    public void A_stored_batch_is_read_back_after_a_restart_and_one_over_the_limits_is_split_into_ones_that_pass()
    {
        var prefs = _device.Prefs;
        var before = NewOutbox(prefs);
        // The second event breaks two rules: 5000 is held at 1000, and the empty id is replaced by
        // one that starts with the mission id.
        before.Enqueue([new ProgressEvent("a", 3, "batch-1"), new ProgressEvent("b", 5000, "")]);
        // A second store on the same folder reads the file, not the first store's memory, so this
        // passes only if Enqueue has written the batch out.
        var after = NewOutbox(new PreferenceStore(Path.GetDirectoryName(prefs.FilePath)!));
        var stored = Assert.Single(after.Batches);
        Assert.Equal([("a", 3, "batch-1"), ("b", 1000, stored.events[1].uniqueEventId)], stored.events.Select(e => (e.missionId, e.delta, e.uniqueEventId)));
        Assert.StartsWith("b-", stored.events[1].uniqueEventId);

        // Stored text from elsewhere: 700 + 600 of one mission in one batch.
        prefs.SetString(SeasonPassOutbox.PrefsKey, """[{"events":[{"missionId":"a","delta":700,"uniqueEventId":"x1"},{"missionId":"a","delta":600,"uniqueEventId":"x2"}],"attempt":0,"createdUtcTicks":1,"nextRetryUtcTicks":1}]""");
        // Writes the text to the file, from which the next store reads it.
        prefs.Save();
        var sent = new List<int>();
        var split = NewOutbox(new PreferenceStore(Path.GetDirectoryName(prefs.FilePath)!), (chunk, done) => Reply(chunk, done, sent));
        // Loading keeps the batch as it was stored, although 700 + 600 = 1300 is over the 1000
        // allowed for a mission. The split comes later, when it is sent.
        Assert.False(SeasonPassOutbox.IsBatchSafe(split.Batches[0].events));
        // Nothing is enqueued here, so the pump has to be started by hand for the restored batch
        // to go out.
        split.Kick();
        Assert.True(_device.StepUntil(() => split.Batches.Count == 0 && !split.IsPumping));
        // The two events go out in separate sends, since together they are over the limit, and
        // neither is dropped.
        Assert.Equal([1, 1], sent);
        Assert.Equal(0, split.DroppedEvents);
    }

    /// <summary>
    /// Without the purchase only the free lane counts: one done mission and two steps. With it, the
    /// premium mission and the same two steps of the second lane join in, which makes 2 + 4.
    /// </summary>
    [Theory]
    [InlineData(false, 1 + 2)]
    [InlineData(true, 2 + 4)]
    public void The_badge_counts_done_missions_and_reached_steps_of_each_open_lane(bool purchased, int count)
    {
        // SP_W1_3 is a premium mission of the data set; two steps are reached at 300 points.
        static SeasonPassActiveMission Node(string id, string type, int category) => new() { MissionId = id, MissionTypeName = type, GoalCount = 1, ResetCategory = category };
        static SeasonPassEntry Done(string id, int category) => new() { MissionId = id, ResetCategory = category, GoalCount = 1, CurrentCount = 1, IsCompleted = true };
        // SP_W1_4 is active but has no progress entry, so it must not be counted in either case.
        SeasonPassQuestService.ApplySync(new SeasonPassQuestSyncData
        {
            TotalPassPoint = 300,
            Active = new() { Daily = [Node("SP_D1_2", "PotionDungeonClearSeasonPass", 1)], Weekly = [Node("SP_W1_3", "OrcKillSeasonPass", 2), Node("SP_W1_4", "PurpleDemonKillSeasonPass", 2)] },
            Progress = new() { Resettable = new() { Entries = [Done("SP_D1_2", 1), Done("SP_W1_3", 2)] } },
        });
        var pass = DataManager.Instance!.saveData.seasonPassProgressData!;
        pass.isSeasonPassPurchased = purchased;
        var manager = SeasonPassManager.Instance!;
        manager.RebuildFromLastSync();
        // The expected numbers rest on this mission being premium in the data set; the check makes
        // a change there show up here and not as a wrong count.
        Assert.Equal(SeasonPassMissionType.Premium, manager.ActiveMissions.Single(m => m.MissionId == "SP_W1_3").MissionType);
        Assert.Equal(count, SeasonPassRedDotSource.ClaimableMissions(manager, pass) + SeasonPassRedDotSource.ClaimableSteps(manager, pass));
    }
}
