/*
 * Drives the static QuestService through a StageDevice against a LocalServer and compares the
 * counts in the server's save with the ones expected, and mostly with the device's own save. A
 * test injects faults on the batch route, makes progress, then steps the device until Drained
 * finds the outbox empty and idle; only then are counts read. A restart is played by disposing the
 * device and building another on the same folder, while the server and its save live on. The old
 * device has to be disposed first, since the outbox is reached through static state.
 */
using System.Diagnostics;
using Umbrafell.Data;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Game.Tests.Stages;
using Umbrafell.Quests;
using Umbrafell.Server.Faults;
using Xunit.Abstractions;

namespace Umbrafell.Game.Tests.Missions;

/// <summary>The quest service and its outbox against the real back end: exactly once through faults and restarts.</summary>
[Collection(AppHostCollection.Name)]
public sealed class QuestServerTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Faults and request counts are both looked up by this text, so it has to name the route the
    /// outbox posts to, or the faults would hit nothing.
    /// </summary>
    const string Batch = "POST /v1/quest/progressBatch";
    // Daily quests that count one event at a time, with their goals (the login and the summary count by themselves).
    static readonly (string Id, int Goal)[] Dailies = [("Q_D_03", 4), ("Q_D_04", 30), ("Q_D_05", 2), ("Q_D_06", 2), ("Q_D_07", 3), ("Q_D_08", 3)];
    /// <summary>
    /// xUnit builds the class anew for each test case, so each case has its own LocalServer, which
    /// outlives the device restarts inside it.
    /// </summary>
    readonly LocalServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Reads the server's save, not the device's. A missing table or entry reads as 0, so a quest
    /// without events compares equal to an expected 0.
    /// </summary>
    static int ServerCount(StageDevice device, string id) => device.ServerSave.resettableQuestProgressData?.TryGet(id)?.currentCount ?? 0;

    /// <summary>
    /// An empty list is not enough, since the pump may still be running; both must hold before
    /// counts are compared.
    /// </summary>
    static bool Drained(StageDevice device) => QuestService.Outbox.Batches.Count == 0 && !QuestService.Outbox.IsPumping;

    /// <summary>A failed batch is due again at once, so a soak does not sit out the back-off.</summary>
    static void FastBackOff() => QuestService.Outbox.BackoffSeconds = static _ => 0;

    [Fact]
    public void A_batch_stored_while_the_server_is_down_survives_a_restart_and_counts_once()
    {
        var folder = StageDevice.NewFolder();
        var device = new StageDevice(_server, folder);
        // A thousand drops are far more than the first device uses up, so the server stays down
        // for that device's whole life.
        _server.Fault(Batch, FaultKind.Drop, count: 1000);
        QuestService.TryProgress("Q_D_03", 2, null, null);
        // Waits until one send has gone out and come back, so that the failure is already written
        // to the batch as attempt 1. FastBackOff is not called here, as a retry at once could
        // raise the attempt before it is read.
        Assert.True(device.StepUntil(() => _server.CountRequests(Batch) >= 1 && !QuestService.Outbox.InFlight));
        var stored = QuestService.Outbox.Batches.Single();
        Assert.Equal(1, stored.attempt);
        device.Dispose();
        // Most of the thousand drops are still waiting; left in place they would also stop the
        // second device's sends.
        _server.Host.Faults.Clear();

        // The program started again: the stored batch goes out under its first id and counts once.
        device = new StageDevice(_server, folder);
        try
        {
            Assert.True(device.StepUntil(() => Drained(device)));
            Assert.Equal(2, ServerCount(device, "Q_D_03"));
            Assert.Equal(2, device.Save.resettableQuestProgressData!.TryGet("Q_D_03")!.currentCount);
        }
        finally
        {
            device.Dispose();
        }
    }

    [Fact]
    public void A_batch_whose_reply_was_lost_is_sent_again_and_counts_once()
    {
        using var device = new StageDevice(_server);
        FastBackOff();
        int before = _server.CountRequests(Batch);
        // With afterCommit the server has already counted the 5 when the reply is dropped. The
        // second send must be recognised as the same batch, or the count would be 10.
        _server.Fault(Batch, FaultKind.Drop, afterCommit: true);
        QuestService.TryProgress("Q_D_04", 5, null, null);
        Assert.True(device.StepUntil(() => Drained(device)));
        // One request whose reply was lost and one resend; the difference leaves out requests made
        // before the fault.
        Assert.Equal(2, _server.CountRequests(Batch) - before);
        Assert.Equal(5, ServerCount(device, "Q_D_04"));
        Assert.Equal(5, device.Save.resettableQuestProgressData!.TryGet("Q_D_04")!.currentCount);
    }

    [Fact]
    public void A_claim_sent_twice_grants_once()
    {
        using var device = new StageDevice(_server);
        // The goal of Q_D_03 is 4, so this one call completes it and makes it claimable.
        QuestService.TryProgress("Q_D_03", 4, null, null);
        Assert.True(device.StepUntil(() => Drained(device)));
        long gold = device.ServerSave.gameProgress.gold;

        var results = new List<QuestService.ResultClaim>();
        // Both claims are started before the device is stepped, so the second does not wait for
        // the first one's reply.
        QuestService.ClaimQuest("Q_D_03", results.Add);
        QuestService.ClaimQuest("Q_D_03", results.Add);
        Assert.True(device.StepUntil(() => results.Count == 2));
        Assert.All(results, r => Assert.True(r.Ok));
        // Both replies are Ok, but just one carries the grant and just one is marked Dedup; the
        // gold therefore rises by 10000 and not by 20000.
        Assert.Single(results, r => r.Data!.Dedup);
        Assert.Single(results, r => r.Data!.Granted.Count > 0);
        Assert.Equal(gold + 10000, device.ServerSave.gameProgress.gold);
        Assert.Equal(gold + 10000, device.Save.gameProgress.gold);
        Assert.True(device.Save.resettableQuestProgressData!.TryGet("Q_D_03")!.isRewardClaimed);

        QuestService.ResultClaim? early = null;
        // Q_D_04 has no progress towards its goal of 30, so the claim is refused.
        QuestService.ClaimQuest("Q_D_04", r => early = r);
        Assert.True(device.StepUntil(() => early != null));
        Assert.Equal((false, "NotReached"), (early!.Ok, early.ErrorCode));
    }

    /// <summary>
    /// 2 March 2026 is a Monday, so it serves as both a day and a week boundary; the monthly case
    /// needs the first of a month.
    /// </summary>
    [Theory]
    [InlineData(MissionResetCategory.Daily, "2026-03-02T00:00:00Z")]
    [InlineData(MissionResetCategory.Weekly, "2026-03-02T00:00:00Z")]
    [InlineData(MissionResetCategory.Monthly, "2026-04-01T00:00:00Z")]
    public void The_device_takes_the_servers_reset_at_the_pinned_boundary(MissionResetCategory category, string boundaryUtc)
    {
        // The device's zone is UTC, so the server pinned offset 0 at the first clock sync.
        using var device = new StageDevice(_server);
        var quest = category switch { MissionResetCategory.Daily => "Q_D_04", MissionResetCategory.Weekly => "Q_W_03", _ => "Q_M_02" };
        // Made at the server's starting time, which has to lie in the same day, week or month as
        // the minute before the boundary, or the 2 would be gone at the first check.
        QuestService.TryProgress(quest, 2, null, null);
        Assert.True(device.StepUntil(() => Drained(device)));
        // AdjustToUniversal keeps the parsed time in UTC; without it Parse would turn the Z time
        // into the machine's local time.
        var boundary = DateTime.Parse(boundaryUtc, null, System.Globalization.DateTimeStyles.AdjustToUniversal);

        // The order matters: one minute before the boundary the count is still 2, one minute after
        // it is 0, and the reset cannot be undone for a later check.
        foreach (var (at, count) in new[] { (boundary.AddMinutes(-1), 2), (boundary.AddMinutes(1), 0) })
        {
            _server.Clock.Set(at);
            bool? ok = null;
            QuestManager.Instance!.LoadAllQuests(onDoneWithResult: r => ok = r);
            Assert.True(device.StepUntil(() => ok != null && Drained(device)));
            Assert.Equal((count, count), (ServerCount(device, quest), device.Save.resettableQuestProgressData!.TryGet(quest)!.currentCount));
        }
    }

    [Fact]
    public void A_thousand_events_under_faults_and_restarts_count_exactly_once_each()
    {
        const int Events = 1000, PerDay = 40;
        var folder = StageDevice.NewFolder();
        // The fixed seed repeats the same sequence of random draws from run to run.
        var random = new Random(11);
        var faults = new Dictionary<string, int>();
        var clock = Stopwatch.StartNew();
        int restarts = 0, checkedDays = 0, sent = 0;
        var device = new StageDevice(_server, folder);
        try
        {
            FastBackOff();
            for (int day = 0; sent < Events; day++)
            {
                // Starts from zero for each day, because the load at the end of the loop takes
                // over the server's daily reset. With 40 events a day the thousand take 25 days.
                var expected = Dailies.ToDictionary(d => d.Id, _ => 0);
                for (int e = 0; e < PerDay && sent < Events; e++, sent++)
                {
                    double roll = random.NextDouble();
                    // The bands add up to 17 in 100 events that inject a fault; the other rolls
                    // inject none. The fault is set before the event is made, so that event's own
                    // batch can meet it.
                    if (roll < 0.05) Note("server down", () => _server.Fault(Batch, FaultKind.Drop, count: 1 + random.Next(3)));
                    else if (roll < 0.10) Note("503", () => _server.Fault(Batch, FaultKind.Status, status: 503));
                    else if (roll < 0.15) Note("reply lost", () => _server.Fault(Batch, FaultKind.Drop, afterCommit: true));
                    else if (roll < 0.17) Note("unreadable 200", () => _server.Fault(Batch, FaultKind.Malformed));
                    // Events past a goal would not be counted, so only open quests are drawn. The
                    // goals add up to 44 and a day has at most 40 events, so the list cannot run
                    // empty.
                    var open = Dailies.Where(d => expected[d.Id] < d.Goal).ToList();
                    var (id, _) = open[random.Next(open.Count)];
                    expected[id]++;
                    // Some events are batches of their own, some are captures as the routers make them.
                    if (random.Next(2) == 0) QuestService.TryProgress(id, 1, null, null);
                    else
                    {
                        QuestService.BeginProgressCapture(null);
                        QuestService.EnqueueProgress(id, 1);
                        QuestService.EndProgressCaptureAndFlush(null);
                    }
                    // Zero to two frames, so the next event, fault or restart can find a batch
                    // waiting, in flight or done.
                    device.Host.Step(random.Next(3));
                    // True at events 100, 300, 500, 700 and 900, which makes five restarts, each
                    // in the middle of a day.
                    if (sent % 200 == 100)
                    {
                        // Killed mid-way and started again: what was stored is all that is left.
                        restarts++;
                        device.Dispose();
                        _server.Host.Faults.Clear();
                        device = new StageDevice(_server, folder);
                        FastBackOff();
                    }
                }
                // Faults not yet used up would hold up the final drain, which has to finish before
                // the counts are compared.
                _server.Host.Faults.Clear();
                Assert.True(device.StepUntil(() => Drained(device), 20_000), $"day {day}: the outbox did not drain");
                // Compares for equality, so both a lost event and one counted twice fail; quests
                // with no events that day must read 0.
                foreach (var (id, count) in expected)
                    Assert.True(count == ServerCount(device, id), $"day {day}: {id} counted {ServerCount(device, id)} for {count} events");
                checkedDays++;

                // The next day: the server resets the dailies and the device takes them over.
                _server.Clock.Advance(TimeSpan.FromDays(1));
                bool? ok = null;
                QuestManager.Instance!.LoadAllQuests(onDoneWithResult: r => ok = r);
                // The reset must have reached the device before the next day's events, which are
                // counted from zero. Here the load has to succeed, not just end.
                Assert.True(device.StepUntil(() => ok == true && Drained(device)));
            }
        }
        finally
        {
            device.Dispose();
        }
        output.WriteLine($"{sent} events over {checkedDays} days, {restarts} restarts, {_server.CountRequests(Batch)} batch requests, " +
                         $"faults {string.Join(", ", faults.Select(f => $"{f.Key} {f.Value}"))}, {clock.Elapsed.TotalSeconds:0.0} s");

        // Counts the injected faults by name for the closing output line; the counts are not
        // asserted.
        void Note(string what, Action inject)
        {
            faults[what] = faults.GetValueOrDefault(what) + 1;
            inject();
        }
    }
}
