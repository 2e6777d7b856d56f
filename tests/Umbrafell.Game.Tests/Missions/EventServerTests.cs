/*
 * Runs the event service and its outbox against a local server with faults injected on its routes,
 * and checks that points and rewards count once. A StageDevice is the running game; disposing it
 * and making another over the same folder is a restart that keeps what was stored. Reports go in
 * through EventService, the host is stepped until Drained holds, and the server's save and the
 * device's are then compared with the expected totals. Faults live on the server, which outlasts
 * the devices, so they are cleared before a full drain is expected.
 */
using System.Diagnostics;
using Umbrafell.Data;
using Umbrafell.Events;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Game.Tests.Stages;
using Umbrafell.Server.Faults;
using Xunit.Abstractions;

namespace Umbrafell.Game.Tests.Missions;

/// <summary>The event service and its outbox against the real back end: exactly once through faults and restarts.</summary>
[Collection(AppHostCollection.Name)]
public sealed class EventServerTests(ITestOutputHelper output) : IDisposable
{
    const string ProgressRoute = "POST /v1/event/progress";
    // Running on the device's first day (Sunday 2026-03-01), each with a goal of 1500 points.
    static readonly string[] Running = ["EV_HeroSummonEvent", "EV_ArenaTakedownEvent", "EV_SpecialDungeon2Event", "EV_SpecialDungeon3Event"];
    readonly LocalServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Adds up the event's entries over all its windows; a save without event data gives 0 instead
    /// of throwing.
    /// </summary>
    static int ServerCount(StageDevice device, string id) =>
        device.ServerSave.resettableEventProgressData?.entries.Where(e => e.missionId == id).Sum(e => e.currentCount) ?? 0;

    static int DeviceCount(StageDevice device, string id) =>
        device.Save.resettableEventProgressData?.entries.Where(e => e.missionId == id).Sum(e => e.currentCount) ?? 0;

    /// <summary>
    /// An empty queue alone is not enough, because the pump may still be finishing its last round.
    /// </summary>
    static bool Drained() => EventService.Outbox.Ops.Count == 0 && !EventService.Outbox.IsPumping;

    /// <summary>
    /// Takes away the wait between attempts so that retries follow at once. It acts on the outbox
    /// in use at the call, so it is repeated after a restart.
    /// </summary>
    static void FastBackOff() => EventService.Outbox.BackoffSeconds = static _ => 0;

    [Fact]
    public void A_report_stored_while_the_server_is_down_survives_a_restart_and_counts_once()
    {
        var folder = StageDevice.NewFolder();
        var device = new StageDevice(_server, folder);
        // A thousand drops are far more than the first device can use up, so no attempt gets
        // through before the restart.
        _server.Fault(ProgressRoute, FaultKind.Drop, count: 1000);
        EventService.TryProgress("EV_HeroSummonEvent", 40, null);
        // Waits until one attempt has reached the server and its failure is booked, so the stored
        // attempt count is 1.
        Assert.True(device.StepUntil(() => _server.CountRequests(ProgressRoute) >= 1 && !EventService.Outbox.InFlight));
        var stored = EventService.Outbox.Ops.Single();
        Assert.Equal(1, stored.attempt);
        var id = stored.uniqueEventId;
        device.Dispose();
        // The unused drops would otherwise hit the restarted device too.
        _server.Host.Faults.Clear();

        // Nothing is reported after this point, so the 40 points can come only from the entry
        // stored in the folder.
        device = new StageDevice(_server, folder);
        try
        {
            Assert.True(device.StepUntil(Drained));
            Assert.Equal(40, ServerCount(device, "EV_HeroSummonEvent"));
            Assert.Equal(40, DeviceCount(device, "EV_HeroSummonEvent"));
            Assert.True(_server.CountRequests(ProgressRoute) >= 2);
            _ = id;
        }
        finally
        {
            device.Dispose();
        }
    }

    [Fact]
    public void A_claim_whose_reply_was_lost_is_sent_again_and_grants_once()
    {
        using var device = new StageDevice(_server);
        FastBackOff();
        EventService.TryProgress("EV_HeroSummonEvent", 120, null);
        Assert.True(device.StepUntil(Drained));
        var summon = EventManager.Instance!.GetAllActiveEvents().Single(m => m.MissionId == "EV_HeroSummonEvent");
        Assert.True(summon.CanClaimStepReward(0));
        // The server's gold before the claim is the baseline; the first step is worth 20000.
        long gold = device.ServerSave.gameProgress.gold;

        // With afterCommit the server has already granted the reward when the reply is dropped.
        // The second request must therefore add nothing: gold ends at plus 20000, not plus 40000.
        _server.Fault("POST /v1/event/claimStep", FaultKind.Drop, afterCommit: true);
        Assert.True(summon.TryClaimStepReward(0));
        Assert.True(device.StepUntil(Drained));
        Assert.Equal(2, _server.CountRequests("POST /v1/event/claimStep"));
        Assert.Equal(gold + 20000, device.ServerSave.gameProgress.gold);
        // The first answer never arrived, so the device takes the server's save, grant included.
        Assert.True(device.StepUntil(() => device.Save.gameProgress.gold == gold + 20000));
        Assert.True(summon.HasClaimedStepReward(0));
        Assert.False(summon.CanClaimStepReward(0));
    }

    [Fact]
    public void A_thousand_reports_under_faults_and_restarts_count_exactly_once_each()
    {
        // 1000 reports in rounds of 40 make 25 rounds.
        const int Reports = 1000, PerRound = 40;
        var folder = StageDevice.NewFolder();
        // The fixed seed repeats the same draws on every run, so a failing round can be played
        // again.
        var random = new Random(17);
        var faults = new Dictionary<string, int>();
        var expected = Running.ToDictionary(id => id, _ => 0);
        var clock = Stopwatch.StartNew();
        int restarts = 0, rounds = 0, sent = 0, points = 0;
        var device = new StageDevice(_server, folder);
        try
        {
            FastBackOff();
            while (sent < Reports)
            {
                for (int e = 0; e < PerRound && sent < Reports; e++, sent++)
                {
                    // One draw picks the fault: 5% one to three drops, 5% a 503, 5% a lost reply,
                    // 2% an unreadable reply, and otherwise no new fault.
                    double roll = random.NextDouble();
                    if (roll < 0.05) Note("server down", () => _server.Fault(ProgressRoute, FaultKind.Drop, count: 1 + random.Next(3)));
                    else if (roll < 0.10) Note("503", () => _server.Fault(ProgressRoute, FaultKind.Status, status: 503));
                    else if (roll < 0.15) Note("reply lost", () => _server.Fault(ProgressRoute, FaultKind.Drop, afterCommit: true));
                    else if (roll < 0.17) Note("unreadable 200", () => _server.Fault(ProgressRoute, FaultKind.Malformed));
                    var id = Running[random.Next(Running.Length)];
                    // One to three points, about 2 on average, bring each of the four events to
                    // roughly 500, well below the goal of 1500.
                    int delta = 1 + random.Next(3);
                    expected[id] += delta;
                    points += delta;
                    // Some reports go alone, some inside a capture with another, as one game event makes them.
                    if (random.Next(2) == 0) EventService.TryProgress(id, delta, null);
                    else
                    {
                        EventService.BeginProgressCapture();
                        // Splits the points without changing their sum: 3 becomes 2 + 1, 2 becomes
                        // 1 + 1, and 1 is reported once, since a report of 0 would count as one.
                        EventService.TryProgress(id, delta - 1 > 0 ? delta - 1 : delta, null);
                        if (delta > 1) EventService.TryProgress(id, 1, null);
                        EventService.EndProgressCaptureAndFlush();
                    }
                    // Zero to two steps leave sends at different stages when the next report,
                    // fault or restart arrives.
                    device.Host.Step(random.Next(3));
                    // True at 100, 300, 500, 700 and 900, which makes five restarts, each in the
                    // middle of a round.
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
                _server.Host.Faults.Clear();
                // The totals are compared only after a full drain, as a report still queued would
                // look like a lost one.
                Assert.True(device.StepUntil(Drained, 20_000), $"round {rounds}: the outbox did not drain");
                foreach (var (id, count) in expected)
                {
                    // Expected totals run on across rounds. A higher count means a report was
                    // taken twice, a lower one that it was lost; server and device are checked
                    // apart.
                    Assert.True(count == ServerCount(device, id), $"round {rounds}: {id} counted {ServerCount(device, id)} on the server for {count}");
                    Assert.True(count == DeviceCount(device, id), $"round {rounds}: {id} counted {DeviceCount(device, id)} on the device for {count}");
                }
                rounds++;
            }
        }
        finally
        {
            device.Dispose();
        }
        output.WriteLine($"{sent} reports ({points} points) over {rounds} rounds, {restarts} restarts, {_server.CountRequests(ProgressRoute)} progress requests, " +
                         $"faults {string.Join(", ", faults.Select(f => $"{f.Key} {f.Value}"))}, {clock.Elapsed.TotalSeconds:0.0} s");

        // Tallies the fault by name for the closing line and then injects it; a name seen for the
        // first time starts from 0.
        void Note(string what, Action inject)
        {
            faults[what] = faults.GetValueOrDefault(what) + 1;
            inject();
        }
    }
}
