/*
 * Follows quest progress from a game event to the queued batch. MissionTriggerHelper hands an
 * event to the loaded QuestManager, a QuestEventRouter passes it to the live quests inside a
 * progress capture, and the end of the capture puts the collected deltas into QuestService.Outbox
 * as one batch. Some tests build a router or a quest directly to check one stage alone, others
 * load the manager first, since the entry point works on its live quests. The outbox and the
 * manager are reached through statics, so tests read the batches from there or through the
 * device's helpers.
 */
using Umbrafell.Data;
using Umbrafell.Game.Tests.App;
using Umbrafell.Missions;
using Umbrafell.Quests;
using Umbrafell.Stages;
using static Umbrafell.Game.Tests.Missions.QuestDevice;

namespace Umbrafell.Game.Tests.Missions;

/// <summary>The road from a game event to the outbox: the entry point, the router's captures and the manager's live quests.</summary>
[Collection(AppHostCollection.Name)]
public sealed class QuestRoutingTests : IDisposable
{
    readonly QuestDevice _device = new();

    public void Dispose() => _device.Dispose();

    /// <summary>
    /// Implements the stage-clear interface so that the router calls it like any other quest, and
    /// fails in the middle of the capture.
    /// </summary>
    sealed class Throwing : QuestMissionBase, IStageClearCondition
    {
        public void OnStageCleared(BattleResultData battleResultData) => throw new InvalidOperationException("broken quest");
    }

    /// <summary>
    /// Without a file the current manager is loaded again; with one, a new manager becomes the
    /// instance. When synced is false the manager gets no sync result at all, which it treats as a
    /// failed load and builds from the save.
    /// </summary>
    static QuestManager LoadedManager(bool synced = true, QuestFile? file = null)
    {
        var manager = QuestManager.Instance = file == null ? QuestManager.Instance! : new QuestManager(file);
        manager.OnSynced(synced ? new QuestService.ResultSync(true, "", "", 0, null) : null, null, null, null);
        return manager;
    }

    /// <summary>
    /// Three quests listen for the same campaign win, but one is at 2 of 2 and one is already
    /// claimed, so a single win queues 1 for "open" alone. The summary quest at its goal is shut to
    /// game events too, yet still gets the category notice.
    /// </summary>
    [Fact]
    public void Game_events_reach_only_quests_that_can_still_count_but_category_notices_reach_all()
    {
        var atGoal = Make("CompleteAllDailyQuest", goal: 1, id: "done");
        var full = Make("Campaign4Win", goal: 2, id: "full");
        full.InjectProgress(new QuestProgressEntry("full", 2, MissionResetCategory.Daily) { currentCount = 2 });
        var claimed = Make("Campaign4Win", goal: 9, id: "claimed");
        // The count stays at 0 of 9, so the claimed flag is the sole reason this quest is passed
        // over.
        claimed.InjectProgress(new QuestProgressEntry("claimed", 9, MissionResetCategory.Daily) { isRewardClaimed = true });
        var open = Make("Campaign4Win", goal: 9, id: "open");
        var done = new QuestProgressEntry("done", 1, MissionResetCategory.Daily) { currentCount = 1 };
        atGoal.InjectProgress(done);
        var router = new QuestEventRouter([full, claimed, open, atGoal]);

        router.OnStageCleared(Result(EpisodeType.EarthlyCampaign, true));
        Assert.Equal(new Dictionary<string, int> { ["open"] = 1 }, _device.Queued());

        // The notice reaches the quest at its goal (its count here is not the save's, so the service queues it).
        Assert.False(QuestEventRouter.CanReceiveProgress(atGoal));
        router.OnAllResetCategoryQuestsCompleted(MissionResetCategory.Daily);
        Assert.Equal(1, _device.QueuedFor("done"));
        Assert.False(QuestEventRouter.CanReceiveProgress(atGoal));
        Assert.False(QuestEventRouter.CanReceiveProgress(null));
    }

    /// <summary>
    /// Two wins give two batches with ids of their own. The orc kill matches neither quest, so its
    /// capture closes empty and adds no third batch.
    /// </summary>
    [Fact]
    public void Each_game_event_is_one_batch_and_an_empty_capture_queues_none()
    {
        var router = new QuestEventRouter([Make("Campaign4Win"), Make("PermanentQuestDragonKill100", category: MissionResetCategory.None)]);
        router.OnStageCleared(Result(EpisodeType.EarthlyCampaign, true));
        router.OnStageCleared(Result(EpisodeType.EarthlyCampaign, true));
        router.OnMonsterKilled(Result(EpisodeType.EarthlyCampaign, true, Enemy(Race.Orc)));
        var batches = QuestService.Outbox.Batches;
        Assert.Equal(2, batches.Count);
        Assert.NotEqual(batches[0].uniqueEventId, batches[1].uniqueEventId);
        Assert.All(batches, b => Assert.StartsWith("QBatch-", b.uniqueEventId));
        // A router without quests must still open and close its capture cleanly.
        new QuestEventRouter(null).OnHeroSummoned([]);
        Assert.Equal(2, QuestService.Outbox.Batches.Count);
        Assert.False(QuestService.IsCapturingProgress);
    }

    /// <summary>
    /// The quest before the broken one has already counted, and its delta must be queued although
    /// the exception passes through. A capture left open would swallow the progress of later
    /// events.
    /// </summary>
    [Fact]
    public void A_quest_that_throws_leaves_its_capture_flushed_and_the_exception_to_the_caller()
    {
        var counting = Make("Campaign4Win");
        var broken = new Throwing();
        broken.Initialize(new QuestMissionData { missionId = "broken", goalCount = 5 });
        // At 0 of 5 and unclaimed the quest can still receive progress; otherwise the router would
        // skip it and nothing would throw.
        broken.InjectProgress(new QuestProgressEntry("broken", 5, MissionResetCategory.Daily));
        var router = new QuestEventRouter([counting, broken, Make("Win250CampaignStages")]);
        Assert.Throws<InvalidOperationException>(() => router.OnStageCleared(Result(EpisodeType.EarthlyCampaign, true)));
        Assert.False(QuestService.IsCapturingProgress);
        Assert.Equal(new Dictionary<string, int> { ["Campaign4Win"] = 1 }, _device.Queued());
    }

    /// <summary>
    /// The clears come first and the kills second: the win counts for a daily and a weekly quest,
    /// and the two orcs give one process quest a delta of 2.
    /// </summary>
    [Fact]
    public void A_battle_end_writes_the_stage_clears_and_the_kills_as_two_batches()
    {
        Multiplier(1);
        LoadedManager();
        // Loading with a good sync queues the login, so the batches made before the battle are
        // skipped.
        int before = QuestService.Outbox.Batches.Count;
        MissionTriggerHelper.OnBattleEnd(Result(EpisodeType.EarthlyCampaign, true, Enemy(Race.Orc), Enemy(Race.Orc)));
        var batches = QuestService.Outbox.Batches.Skip(before).ToList();
        Assert.Equal(2, batches.Count);
        Assert.Equal(["Q_D_03", "Q_W_03"], batches[0].items.Select(i => i.missionId));
        Assert.Equal([("Q_P_01_3", 2)], batches[1].items.Select(i => (i.missionId, i.delta)));
        Assert.False(QuestService.IsCapturingProgress);
    }

    /// <summary>
    /// Deltas follow the amounts passed in: 2 levels and 2 summoned heroes count as 2, one
    /// equipment upgrade as 1.
    /// </summary>
    [Fact]
    public void A_level_up_and_the_other_hooks_reach_their_quests_through_the_entry_point()
    {
        LoadedManager();
        int before = QuestService.Outbox.Batches.Count;
        MissionTriggerHelper.OnUnitUpgrade(new UnitSaveData { rank = 3 }, UnitUpgradeType.LevelUp, 2);
        MissionTriggerHelper.OnEquipmentUpgrade(new EquipmentSaveData { level = 16 }, 1);
        MissionTriggerHelper.OnHeroSummoned([Enemy(Race.Human), Enemy(Race.Human)]);
        // ToDictionary throws on a repeated key, so this also checks that no mission is counted by
        // two of the three hooks.
        var queued = QuestService.Outbox.Batches.Skip(before).SelectMany(b => b.items).ToDictionary(i => i.missionId, i => i.delta);
        Assert.Equal(new Dictionary<string, int> { ["Q_D_08"] = 2, ["Q_D_07"] = 1, ["Q_M_04"] = 1, ["Q_D_06"] = 2, ["Q_W_05"] = 2 }, queued);
    }

    /// <summary>
    /// The eight daily missions are one summary quest and seven normal ones, and they are there
    /// even without a sync. The second load runs on the same manager and is the one that queues the
    /// login.
    /// </summary>
    [Fact]
    public void A_successful_load_counts_the_login_once_and_a_failed_one_builds_from_the_save_without_it()
    {
        var manager = LoadedManager(synced: false);
        Assert.Equal(0, _device.QueuedFor("Q_D_02"));
        Assert.Equal(8, manager.GetActiveMissionIds(MissionResetCategory.Daily).Count);
        Assert.Single(manager.GetSummaryQuests(MissionResetCategory.Daily));
        Assert.Equal(7, manager.GetNormalQuests(MissionResetCategory.Daily).Count);
        LoadedManager();
        Assert.Equal(1, _device.QueuedFor("Q_D_02"));
    }

    /// <summary>
    /// The reason is built as "Quest:", the code and the message; without a result it is
    /// "Quest:Unknown". Bad quest definitions are reported in the same way, joined with a bar, and
    /// turn even a successful sync into a failed load.
    /// </summary>
    [Fact]
    public void A_load_reports_why_it_failed_and_still_builds_what_it_can()
    {
        string? reason = null;
        bool? ok = null;
        var manager = QuestManager.Instance!;
        manager.OnSynced(new QuestService.ResultSync(false, "Network", "HTTP 0 refused", 0, null), null, null, (s, r) => (ok, reason) = (s, r));
        Assert.Equal((false, "Quest:Network:HTTP 0 refused"), (ok, reason));
        manager.OnSynced(null, null, null, (s, r) => (ok, reason) = (s, r));
        Assert.Equal("Quest:Unknown", reason);

        // A has no type name, B names a type the factory does not know, and C is valid, so C alone
        // becomes active while the other two each add a reason.
        var file = new QuestFile
        {
            dailyQuests =
            {
                new QuestMissionData { missionId = "A", resetCategory = MissionResetCategory.Daily, goalCount = 1 },
                new QuestMissionData { missionId = "B", missionTypeName = "Nope", resetCategory = MissionResetCategory.Daily, goalCount = 1 },
                new QuestMissionData { missionId = "C", missionTypeName = "Campaign4Win", resetCategory = MissionResetCategory.Daily, goalCount = 1 },
            },
        };
        var custom = new QuestManager(file);
        custom.OnSynced(new QuestService.ResultSync(true, "", "", 0, null), null, null, (s, r) => (ok, reason) = (s, r));
        Assert.Equal((false, "Quest:BadTypeName:A | Quest:FactoryMissing:Nope:B"), (ok, reason));
        Assert.Equal(["C"], custom.GetActiveMissionIds(MissionResetCategory.Daily));
    }

    /// <summary>
    /// A step of -1 falls back to the first step, 1 is the second because the index starts at 0,
    /// and 35 lies past the last one and gives neither quests nor a summary.
    /// </summary>
    [Theory]
    [InlineData(-1, "Q_P_01_2")]
    [InlineData(1, "Q_P_02_2")]
    [InlineData(35, null)]
    public void The_process_quests_are_those_of_the_saved_step(int step, string? expected)
    {
        // Has to be set before the load, which picks the process quests by the saved step.
        _device.Save.processQuestProgressData!.currentStepIndex = step;
        var manager = LoadedManager(synced: false);
        var ids = manager.GetActiveProcessMissionIds();
        if (expected == null) Assert.Empty(ids);
        else Assert.Contains(expected, ids);
        Assert.Equal(expected == null ? 0 : 1, manager.GetProcessSummaryQuests().Count);
    }

    /// <summary>
    /// No router is involved, so the quest's delta goes out as a batch of its own, marked by the
    /// "Q-" prefix instead of "QBatch-".
    /// </summary>
    [Fact]
    public void Progress_outside_a_capture_is_queued_alone_unless_the_entry_is_at_its_goal()
    {
        var quest = Make("Campaign4Win", goal: 2, id: "Q_D_03");
        // The saved goal is 4 while the quest object has 2, so the reply checked below shows that
        // the service answers from the save.
        _device.Save.resettableQuestProgressData!.GetOrCreate("Q_D_03", 4, MissionResetCategory.Daily);
        ((IStageClearCondition)quest).OnStageCleared(Result(EpisodeType.EarthlyCampaign, true));
        Assert.StartsWith("Q-", QuestService.Outbox.Batches.Single().uniqueEventId);

        _device.Save.resettableQuestProgressData!.TryGet("Q_D_03")!.currentCount = 4;
        QuestService.ResultProgress? reply = null;
        // Answers at once without queueing: the entry is at 4 of 4, so the 3 is not added and the
        // callback runs before TryProgress returns.
        QuestService.TryProgress("Q_D_03", 3, null, r => reply = r);
        Assert.True(reply!.Data!.Dedup);
        Assert.Equal((4, 4, true), (reply.Data.CurrentCount, reply.Data.GoalCount, reply.Data.IsCompleted));
        Assert.Single(QuestService.Outbox.Batches);
    }

    /// <summary>
    /// A delta of 0 counts as 1, so 2 and 0 add up to 3, and the delta without a mission id is
    /// dropped.
    /// </summary>
    [Fact]
    public void Two_deltas_for_one_mission_in_a_capture_are_one_item()
    {
        QuestService.BeginProgressCapture("  ");
        // Captures do not nest: this call leaves the open one as it is, and a single End is enough
        // to flush.
        QuestService.BeginProgressCapture("ignored");
        QuestService.EnqueueProgress("m", 2);
        QuestService.EnqueueProgress("m", 0);
        QuestService.EnqueueProgress("", 5);
        QuestService.ResultProgressBatch? result = null;
        QuestService.EndProgressCaptureAndFlush(r => result = r);
        Assert.Equal([("m", 3)], QuestService.Outbox.Batches.Single().items.Select(i => (i.missionId, i.delta)));
        Assert.False(result!.Data!.DedupBatch);
        // With no capture open there is nothing to queue; the callback still runs, reports a dedup
        // and carries a generated id.
        QuestService.EndProgressCaptureAndFlush(r => result = r);
        Assert.True(result.Data!.DedupBatch);
        Assert.StartsWith("QBatch-", result.Data.UniqueEventId);
    }
}
