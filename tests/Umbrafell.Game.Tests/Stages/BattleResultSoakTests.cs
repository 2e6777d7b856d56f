/*
 * Plays a thousand stage entries and results against one local server while a seeded random source
 * injects faults and now and then restarts the client device. Each round enters the stage, may arm
 * a fault, builds the result request and delivers it; a delivery that fails is finished by a lobby
 * entry. The start and result ids are noted before sending, and only after the loop and a last
 * restart are they compared with the server's rows. The server and the save folder outlive every
 * device, which is what lets a new device pick up what the old one left.
 */
using System.Diagnostics;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Server.Faults;
using Umbrafell.Stages;
using Xunit.Abstractions;

namespace Umbrafell.Game.Tests.Stages;

/// <summary>
/// A thousand battle results over loopback with the server failing in every way it can: each is granted exactly once
/// and none is lost, whether the retry, the lobby's recovery, the outbox or a restart of the program delivers it.
/// </summary>
[Collection(AppHostCollection.Name)]
public sealed class BattleResultSoakTests(ITestOutputHelper output) : IDisposable
{
    const string Stage = "EarthlyCampaignNormal_1_1";
    const string Apply = "POST /v1/dungeon/applyBattleResult";
    readonly LocalServer _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public void Results_under_injected_faults_and_restarts_are_granted_once_each_and_none_is_lost()
    {
        const int Results = 1000;
        var folder = StageDevice.NewFolder();
        // The fixed seed gives the same sequence of draws, and so the same choice of faults, on
        // each run.
        var random = new Random(7);
        var delivered = new List<(string Start, string Result, string Kind)>();
        var refusals = new List<string>();
        string kind = "";
        var faults = new Dictionary<string, int>();
        var clock = Stopwatch.StartNew();
        var device = new StageDevice(_server, folder);
        // One second is shorter than the 1500 ms delay injected below, so that delay counts as a
        // time-out. The setting is static, hence its reset in the finally block.
        UfDungeonApplyBattleResultApi.TimeoutSeconds = 1;
        try
        {
            var save = device.ServerSave;
            // Enough energy that no entry is refused for want of it in a thousand rounds.
            save.gameProgress.actionEnergy = 1_000_000;
            _server.Host.Seed.Player(device.PlayerId, save);

            for (int i = 0; i < Results; i++)
            {
                // Drawn apart from the result's fault, so a round can have both. The entry must be
                // accepted all the same.
                if (random.NextDouble() < 0.05) Note("entry 503", () => _server.Fault("POST /v1/dungeon/enterConsumeEntry", FaultKind.Status, status: 503));
                var start = device.Enter(Stage);
                Assert.True(start.Accepted, $"start {i}: {start.MessageKey} {start.Reply?.Error}");

                kind = "none";
                // One draw picks at most one case by bands: 8, 8, 4, 3, 2 and 2 percent, which
                // leaves 73 percent undisturbed. A draw of 0.18, for example, answers 500 three
                // times.
                double r = random.NextDouble();
                bool kill = false;
                if (r < 0.08) Note("5xx then ok", () => _server.Fault(Apply, FaultKind.Status, status: 503));
                else if (r < 0.16) Note("reply lost after commit", () => _server.Fault(Apply, FaultKind.Drop, afterCommit: true));
                else if (r < 0.20) Note("5xx for every send", () => _server.Fault(Apply, FaultKind.Status, count: 3, status: 500));
                else if (r < 0.23) Note("server down", () => _server.Fault(Apply, FaultKind.Drop, count: 3));
                else if (r < 0.25) Note("time-out", () => _server.Fault(Apply, FaultKind.Delay, delayMs: 1500));
                else if (r < 0.27) kill = Note("killed after the battle", () => { });

                EpisodeDataManager.Instance!.SetCurrent(Stage);
                var result = new BattleResultData { isVictory = random.NextDouble() < 0.8, starAmount = 3, episodeType = Umbrafell.Data.EpisodeType.EarthlyCampaign };
                if (!result.isVictory) result.starAmount = 0;
                // Built once per round: its OpId is the one the server's row must hold in the end,
                // whichever path delivers it.
                var req = BattleResultRequestBuilder.Build(result, DungeonStartRuntimeState.CurrentStartOpId);
                delivered.Add((start.OpId, req.OpId, kind));
                var manager = BattleResultManager.EnsureInstance();
                if (kill)
                {
                    // The result is on its way when the program dies; the next start delivers it from the outbox.
                    device.Await(() =>
                    {
                        // The task is dropped on purpose and a finished one returned, so Await
                        // comes back without waiting for the send and the device can be disposed
                        // under it.
                        _ = manager.DeliverAsync(result, req);
                        return Task.FromResult(true);
                    });
                    device.Dispose();
                    // The same folder gives the new device the stored outbox of the old one.
                    device = new StageDevice(_server, folder);
                    refusals.AddRange(device.LogLines.Lines.Where(l => l.Text.Contains("refused")).Select(l => l.Text));
                    device.LobbyEntry();
                    // The result object belonged to the device that is gone, so this round is
                    // judged only by the server's row after the loop.
                    continue;
                }
                device.Await(() => manager.DeliverAsync(result, req));
                if (!result.applyBattleResultOk)
                {
                    // The lobby's entry: the pump, then the recovery of the result it skipped.
                    Assert.True(!BattleOutboxPump.InFlight, $"result {i}: a pump is still running");
                    device.LobbyEntry();
                    Assert.True(result.applyBattleResultOk, $"result {i}: {result.applyBattleResultError}");
                }
            }
            // A last start delivers anything still stored.
            device.Dispose();
            device = new StageDevice(_server, folder);
            device.LobbyEntry();

            Assert.Empty(BattleOutboxStore.LoadAll());
            int granted = 0;
            foreach (var (startId, resultId, what) in delivered)
            {
                var row = device.ServerStart(startId);
                Assert.NotNull(row);
                Assert.Null(row!.RefundedUtc);
                // The row must name the very result noted for this start. Refusals logged after
                // restarts are only added to the message, to help explain a mismatch.
                Assert.True(resultId == row.ResultOpId, $"{what}: {string.Join(" | ", refusals)}");
                granted++;
            }
            Assert.Equal(Results, granted);
            // Equal gold shows that the client also ended with what the server granted, with
            // nothing missing or counted twice.
            Assert.Equal(device.ServerSave.gameProgress.gold, device.Save.gameProgress.gold);
            output.WriteLine($"{Results} results, {granted} granted once each, none lost, in {clock.Elapsed.TotalSeconds:F0} s; faults: "
                             + string.Join(", ", faults.Select(f => $"{f.Key} {f.Value}")));
        }
        finally
        {
            UfDungeonApplyBattleResultApi.TimeoutSeconds = 15;
            device.Dispose();
        }

        // Note has a parameter called kind that hides the outer variable, so the outer one is set
        // through here.
        void this_kind(string k) => kind = k;

        // Returns true so that a call can also set the kill flag. The kind it sets for an entry
        // fault is overwritten with none before the result is noted, so entry faults show up only
        // in the final tally.
        bool Note(string kind, Action add)
        {
            add();
            this_kind(kind);
            faults[kind] = faults.GetValueOrDefault(kind) + 1;
            return true;
        }
    }
}
