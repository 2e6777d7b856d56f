/*
 * Runs the season-pass client against a local server and checks that progress and rewards count
 * exactly once when requests fail, replies get lost or the device restarts. A test starts a
 * StageDevice on a save folder, injects faults on a route, sends events through
 * SeasonPassQuestService and steps the device until its outbox is drained. It then compares the
 * server's save with the device's. The services are reached through statics, so one device is
 * disposed before the next is started; a restart is a new device on the same folder and server.
 */
using System.Diagnostics;
using Umbrafell.Data;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Game.Tests.Stages;
using Umbrafell.SeasonPass;
using Umbrafell.Server.Faults;
using Xunit.Abstractions;
using ProgressEvent = Umbrafell.SeasonPass.SeasonPassQuestService.ProgressEvent;

namespace Umbrafell.Game.Tests.Missions;

/// <summary>The season-pass services and outbox against the real back end: exactly once through faults and restarts, and the claims of both halves.</summary>
[Collection(AppHostCollection.Name)]
public sealed class SeasonPassServerTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The same route key places the faults and counts the requests, so both speak of the same
    /// calls.
    /// </summary>
    const string Batch = "POST /v1/seasonPass/quests/progressBatch";
    /// <summary>
    /// xUnit makes a new instance for each test case, so a test has its own server, which outlives
    /// the device restarts within it.
    /// </summary>
    readonly LocalServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Looks among the resettable missions first and turns to the permanent ones when that gives
    /// null. Without progress data the result is null, which the two counters below turn into 0.
    /// </summary>
    static SeasonPassProgressEntry? Entry(SaveData save, string id) =>
        save.seasonPassProgressData?.resettableSeasonPassProgressData?.TryGet(id) ?? save.seasonPassProgressData?.permanentSeasonPassProgressData?.TryGet(id);

    static int ServerCount(StageDevice device, string id) => Entry(device.ServerSave, id)?.currentCount ?? 0;
    static int DeviceCount(StageDevice device, string id) => Entry(device.Save, id)?.currentCount ?? 0;

    /// <summary>
    /// Both parts are needed: the list may be empty while the pump is still running, and a batch
    /// waiting for its next try leaves the pump idle.
    /// </summary>
    static bool Drained() => SeasonPassQuestService.Outbox.Batches.Count == 0 && !SeasonPassQuestService.Outbox.IsPumping;

    /// <summary>
    /// The back-off is set anew at each start, after the device is up. Passing false keeps the real
    /// waiting time, for a test that looks at a batch between two tries.
    /// </summary>
    static StageDevice Start(LocalServer server, string folder, bool fastBackOff = true)
    {
        var device = new StageDevice(server, folder);
        // A failed batch is due again at once, so a soak does not sit out the back-off.
        if (fastBackOff) SeasonPassQuestService.Outbox.BackoffSeconds = static _ => 0;
        return device;
    }

    /// <summary>The active missions that count by play (not the login), with their goals.</summary>
    static List<(string Id, int Goal, MissionResetCategory Category)> Countable() => SeasonPassManager.Instance!.ActiveMissions
        .Where(m => m.GetMissionData()!.missionTypeName != "DailyLoginSeasonPass")
        .Select(m => (m.MissionId, m.GetMissionData()!.goalCount, m.GetMissionData()!.resetCategory)).ToList();

    /// <summary>
    /// True when the load has answered, the outbox is empty and the answer was a success; running
    /// out of steps gives false.
    /// </summary>
    bool Load(StageDevice device)
    {
        // Null means no answer yet, which keeps a load still under way apart from one that failed.
        bool? ok = null;
        SeasonPassManager.Instance!.LoadAll(true, false, (r, _) => ok = r);
        return device.StepUntil(() => ok != null && Drained()) && ok == true;
    }

    [Fact]
    public void A_batch_stored_while_the_server_is_down_survives_a_restart_and_counts_once()
    {
        var folder = StageDevice.NewFolder();
        // With the real back-off the batch waits after its first failure, so its attempt count can
        // be read as exactly 1 below.
        var device = Start(_server, folder, fastBackOff: false);
        // A goal of at least 3 leaves the 2 events short of completion, and a double count would
        // show as something other than 2 even if it stopped at the goal.
        var (id, _, _) = Countable().First(m => m.Goal >= 3);
        _server.Fault(Batch, FaultKind.Drop, count: 1000);
        SeasonPassQuestService.TryProgressBatch([new ProgressEvent(id, 2, "")]);
        // Waits for the request to arrive and for its failure to be handled; before that the
        // attempt count is not settled.
        Assert.True(device.StepUntil(() => _server.CountRequests(Batch) >= 1 && !SeasonPassQuestService.Outbox.InFlight));
        Assert.Equal(1, SeasonPassQuestService.Outbox.Batches.Single().attempt);
        // The device goes before the faults are cleared, so the batch cannot slip through before
        // the restart.
        device.Dispose();
        _server.Host.Faults.Clear();

        // Started again: the stored batch goes out under its first id and counts once, also when its reply is lost.
        _server.Fault(Batch, FaultKind.Drop, afterCommit: true);
        device = Start(_server, folder);
        try
        {
            Assert.True(device.StepUntil(Drained));
            // The server proves that the resent batch was not added again, the device that it
            // ended on the same number.
            Assert.Equal((2, 2), (ServerCount(device, id), DeviceCount(device, id)));
        }
        finally
        {
            device.Dispose();
        }
    }

    [Fact]
    public void A_mission_claim_adds_its_points_a_failed_one_takes_its_mark_back_and_a_step_claim_grants_once()
    {
        using var device = Start(_server, StageDevice.NewFolder());
        // At least 150 points, so that this one claim is enough for the first reward step claimed
        // further down.
        var mission = SeasonPassManager.Instance!.ActiveMissions.First(m => m.MissionType == SeasonPassMissionType.Normal && m.PassPoint >= 150);
        // One event carries the full goal, which completes the mission in a single batch.
        SeasonPassQuestService.TryProgressBatch([new ProgressEvent(mission.MissionId, mission.GetMissionData()!.goalCount, "")]);
        Assert.True(device.StepUntil(() => Drained() && mission.CanClaim),
            $"{mission.MissionId}: {SeasonPassQuestService.Outbox.Batches.Count} batches, device {DeviceCount(device, mission.MissionId)}, server {ServerCount(device, mission.MissionId)}, bound {mission.CurrentCount}, dropped {SeasonPassQuestService.Outbox.DroppedEvents}");
        int points = device.Save.seasonPassProgressData!.totalPassPoint;

        _server.Fault("POST /v1/seasonPass/quests/claimMission", FaultKind.Status, status: 503);
        bool? failed = null;
        // The return value says that the claim was sent; its outcome comes later through the
        // callback.
        Assert.True(mission.TryClaimReward(ok => failed = ok));
        Assert.True(device.StepUntil(() => failed != null));
        Assert.False(failed);
        Assert.False(mission.IsRewardClaimed);
        // The failed claim must leave no trace: neither the mark nor the points may stay, and the
        // same mission is claimed again next.
        Assert.Equal(points, device.Save.seasonPassProgressData.totalPassPoint);

        bool? claimed = null;
        Assert.True(mission.TryClaimReward(ok => claimed = ok));
        Assert.False(mission.TryClaimReward(), "a second tap while the claim is out asks nothing");
        Assert.True(device.StepUntil(() => claimed != null));
        Assert.True(claimed);
        Assert.Equal(points + mission.PassPoint, device.Save.seasonPassProgressData.totalPassPoint);
        Assert.Equal(device.ServerSave.seasonPassProgressData!.totalPassPoint, device.Save.seasonPassProgressData.totalPassPoint);

        // Taken from the server before the step claims, as the base for both sides.
        long gold = device.ServerSave.gameProgress.gold;
        var results = new List<SeasonPassQuestService.Result<Umbrafell.Backend.Contracts.SeasonPassClaimStepData>>();
        // All three claims are made before the device is stepped again, so the second meets the
        // first still unanswered. The results are matched by content below, not by order of
        // arrival.
        SeasonPassRewardService.ClaimStep(0, SeasonPassMissionType.Normal, results.Add);
        SeasonPassRewardService.ClaimStep(0, SeasonPassMissionType.Normal, results.Add);
        SeasonPassRewardService.ClaimStep(0, SeasonPassMissionType.Premium, results.Add);
        Assert.True(device.StepUntil(() => results.Count == 3));
        var reward = SeasonPassManager.Instance.GetCurrentRewardTable()!.rewardSteps[0].normalReward!.reward;
        // The first of the two equal claims grants the reward; the other succeeds too, but is
        // marked as a repeat and grants nothing.
        Assert.Single(results, r => r.Ok && !r.Data!.Dedup && r.Data.Granted.Count == 1);
        Assert.Single(results, r => r.Ok && r.Data!.Dedup && r.Data.Granted.Count == 0);
        Assert.Single(results, r => r is { Ok: false, ErrorCode: "PremiumRequired" });
        // A step may hold something other than gold, so the sum is checked just for gold. A second
        // grant would add the amount twice and fail here.
        if (reward.rewardType == ItemType.Gold) Assert.Equal((gold + reward.amount, gold + reward.amount), (device.ServerSave.gameProgress.gold, device.Save.gameProgress.gold));
        Assert.Equal([0], device.Save.seasonPassProgressData.claimedNormalRewardIndexes!);
        Assert.Empty(device.Save.seasonPassProgressData.claimedPremiumRewardIndexes!);
    }

    [Fact]
    public void A_thousand_events_under_faults_and_restarts_count_exactly_once_each()
    {
        // Gives four rounds of 250 events, with a restart after the events at index 100, 300, 500,
        // 700 and 900.
        const int Events = 1000, PerWeek = 250;
        var folder = StageDevice.NewFolder();
        // The fixed seed repeats the same sequence of draws in each run.
        var random = new Random(17);
        var faults = new Dictionary<string, int>();
        var clock = Stopwatch.StartNew();
        int restarts = 0, checkedWeeks = 0, sent = 0;
        // A Tuesday in March; each round a week later, still in March, so the season missions carry on.
        _server.Clock.Set(new DateTime(2026, 3, 3, 3, 0, 0, DateTimeKind.Utc));
        var device = Start(_server, folder);
        var expected = new Dictionary<string, int>();
        try
        {
            for (int week = 0; sent < Events; week++)
            {
                var missions = Countable();
                // Daily and weekly missions begin each round at 0. A season mission is set to 0
                // when first seen and then carries its count on, as the server does.
                foreach (var m in missions)
                    if (m.Category != MissionResetCategory.None || !expected.ContainsKey(m.Id)) expected[m.Id] = 0;
                for (int e = 0; e < PerWeek && sent < Events; e++, sent++)
                {
                    // About 17 in 100 events bring a fault: 5 dropped requests, 5 refusals, 5 lost
                    // replies and 2 unreadable answers. A roll of 0.12, for example, loses a
                    // reply.
                    double roll = random.NextDouble();
                    if (roll < 0.05) Note("server down", () => _server.Fault(Batch, FaultKind.Drop, count: 1 + random.Next(3)));
                    else if (roll < 0.10) Note("503", () => _server.Fault(Batch, FaultKind.Status, status: 503));
                    else if (roll < 0.15) Note("reply lost", () => _server.Fault(Batch, FaultKind.Drop, afterCommit: true));
                    else if (roll < 0.17) Note("unreadable 200", () => _server.Fault(Batch, FaultKind.Malformed));
                    // Missions at their goal are left out, so the expected number never passes the
                    // goal. The goals together must have room for a round's 250 events, or the
                    // draw below finds an empty list and throws.
                    var open = missions.Where(m => expected[m.Id] < m.Goal).ToList();
                    var (id, _, _) = open[random.Next(open.Count)];
                    expected[id]++;
                    // Some events are batches of their own, some are captures as the router makes them.
                    if (random.Next(2) == 0) SeasonPassQuestService.TryProgressBatch([new ProgressEvent(id, 1, "")]);
                    else
                    {
                        SeasonPassQuestService.BeginProgressCapture("soak");
                        SeasonPassQuestService.EnqueueProgress(id, 1);
                        SeasonPassQuestService.EndProgressCaptureAndFlush();
                    }
                    // Zero to two frames between events let batches pile up behind one that is
                    // still out.
                    device.Host.Step(random.Next(3));
                    if (sent % 200 == 100)
                    {
                        // Killed mid-way and started again: what was stored is all that is left.
                        restarts++;
                        device.Dispose();
                        _server.Host.Faults.Clear();
                        device = Start(_server, folder);
                    }
                }
                // Leftover faults would go on failing the batches, so they are cleared before the
                // outbox has to drain.
                _server.Host.Faults.Clear();
                Assert.True(device.StepUntil(Drained, 20_000), $"week {week}: the outbox did not drain");
                // Missions that got no event are checked as well; they must stand at their
                // expected count, so progress booked on the wrong mission is caught.
                foreach (var (id, goal, _) in missions)
                {
                    Assert.True(expected[id] == ServerCount(device, id), $"week {week}: {id} counted {ServerCount(device, id)} on the server for {expected[id]} events");
                    Assert.True(expected[id] == DeviceCount(device, id), $"week {week}: {id} shows {DeviceCount(device, id)} on the device for {expected[id]} events");
                }
                Assert.Equal(0, SeasonPassQuestService.Outbox.DroppedEvents);
                checkedWeeks++;

                // A week later: the server resets the day's and the week's missions and the device takes them over.
                _server.Clock.Advance(TimeSpan.FromDays(7));
                // Has to finish before the next round, which takes its missions from the manager.
                Assert.True(Load(device), $"week {week}: the season pass did not load again");
            }
        }
        finally
        {
            device.Dispose();
        }
        // Reached when no check has failed, which is why the two zeros can be fixed text.
        output.WriteLine($"{sent} events over {checkedWeeks} weeks, {restarts} restarts, {_server.CountRequests(Batch)} batch requests, " +
                         $"faults {string.Join(", ", faults.Select(f => $"{f.Key} {f.Value}"))}, 0 lost, 0 counted twice, {clock.Elapsed.TotalSeconds:0.0} s");

        // Counts injections by kind, not failed requests: one "server down" may drop up to three.
        void Note(string what, Action inject)
        {
            faults[what] = faults.GetValueOrDefault(what) + 1;
            inject();
        }
    }
}
