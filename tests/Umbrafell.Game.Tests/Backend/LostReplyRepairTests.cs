/*
 * Plays changes against a LocalServer whose replies are replaced by errors after the commit, and
 * checks that the device still ends up with the server's save. Device builds a stocked player who
 * stands in the lobby and matches the server. The theory takes a Change from the table, runs its
 * Prepare, sets the fault, makes the change, then makes a good summon and restarts on the same
 * folder. The two facts use SummonLostThenGood to leave the device behind and marked stale, then
 * check the repair on lobby entry and on coming home from a window. The server is shared by the
 * whole class, so faults are cleared after use.
 */
using System.Text.Json.Nodes;
using Umbrafell.App;
using Umbrafell.Arena;
using Umbrafell.Backend.Contracts;
using Umbrafell.SeasonPass;
using Umbrafell.Stages;
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Equipment;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Stages;
using Umbrafell.Heroes;
using Umbrafell.Lobby;
using Umbrafell.Quests;
using Umbrafell.Rewards;
using Umbrafell.Rewards.Mail;
using Umbrafell.Server.Faults;
using Xunit.Abstractions;

namespace Umbrafell.Game.Tests.Backend;

/// <summary>
/// A change the server committed whose reply was spoiled, then a good change, then a restart: the device ends with
/// the server's save, whether the resend of its operation id learnt the outcome or the save was marked stale.
/// </summary>
[Collection(AppHostCollection.Name)]
public sealed class LostReplyRepairTests(LocalServer server, ITestOutputHelper output) : IClassFixture<LocalServer>
{
    /// <summary>
    /// Device adds this hero to the save, and the upgrade change finds it there by name.
    /// </summary>
    const string Target = "Stout Mercenary";
    const string Quest = "Q_D_03";

    /// <summary>
    /// One kind of change: the route its fault is set on, the change as the game makes it (true when accepted), and
    /// whether it carries an operation id whose resend the server answers with the first reply, and whether it changes the
    /// save (an arena report settles trophies the arena keeps apart).
    /// </summary>
    sealed record Change(string Route, Func<StageDevice, bool> Make, bool Replays = false, Action<StageDevice>? Prepare = null, bool InSave = true);

    /// <summary>
    /// Passes the fetched mail list from the mail claim's Prepare to its Make. It is static, so
    /// Prepare must empty it before fetching.
    /// </summary>
    static List<NewsEntry>? _mailbox;

    static readonly Dictionary<string, Change> Changes = new()
    {
        ["summon"] = new("POST /unit/gacha", d => d.Await(() => SummonFlow.SummonAsync(SummonType.Wanderer, 1)).Accepted, Replays: true),
        ["upgrade"] = new("POST /v1/upgrade/levelup", d =>
        {
            // Looked up in the device's save at the time of the call, because reloading the save
            // can replace the records.
            var hero = d.Save.unitSaveData!.First(u => u.unitName == Target);
            return d.Await(() => HeroUpgradeFlow.LevelUpAsync(HeroRoster.FindUnitDataById(hero.uniqueId)!, [], [UpgradeRules.LevelUpBookFire])).Ok;
        }, Replays: true),
        ["equipment sale"] = new("POST /v1/equipment/sell", d =>
            d.Await(() => EquipmentSale.SellAsync([d.Save.inventoryEquipmentSaveData![0].uniqueId!])).Sold == 1, Replays: true),
        ["capacity"] = new("POST /v1/capacity/expand", d => d.Await(() => UnitCapacityApi.ExpandAsync(UnitCapacityApi.PayGem)).Reply?.Ok == true, Replays: true),
        ["arena report"] = new("POST /v1/arena/report", d =>
        {
            var result = new BattleResultData { isVictory = true };
            // The report runs as a routine and leaves its verdict in the result object, which is
            // why that object is read afterwards.
            Umbrafell.Game.Tests.Arena.ArenaDeviceTests.RunPaced(d, BattleResultDelivery.ReportArena(result, 8f, d.Host));
            return result.applyBattleResultOk;
        }, Replays: true, Prepare: d =>
        {
            // A report needs a prepared battle: the candidate list gives the batch id, the batch
            // and a defender not yet attacked give a token, and ArenaManager holds defender and
            // token for the report. All this happens before the fault is set.
            var list = d.Await(() => ServerArenaApi.GetCandidatesAsync(false));
            Assert.True(list.Ok, list.Error);
            list.Normalize();
            ServerArenaApi.SetCurrentBatchId(list.BatchId);
            var defender = list.Candidates!.First(c => !c!.Attacked)!;
            var prep = d.Await(() => ServerArenaApi.PrepareAsync(new PrepareRequest
            {
                OpId = ServerArenaApi.MakeOpId(), DefenderId = defender.PlayFabId!, BatchId = ServerArenaApi.CurrentBatchId,
            }));
            Assert.True(prep.Ok, prep.Error);
            ArenaManager.Instance!.defenderId = defender.PlayFabId!;
            ArenaManager.Instance.token = prep.Token!;
        }, InSave: false),
        ["season-pass claim"] = new("POST /v1/seasonPass/rewards/claimStep", d =>
        {
            // Null means the callback has not run yet; the wait ends on any result, accepted or
            // refused.
            SeasonPassQuestService.Result<SeasonPassClaimStepData>? result = null;
            SeasonPassRewardService.ClaimStep(0, SeasonPassMissionType.Normal, r => result = r);
            Assert.True(d.StepUntil(() => result is not null), "the step claim did not end");
            return result!.Ok;
        }, Prepare: d =>
        {
            // The points are raised in the server's save, and the device then loads that save.
            // Seeding alone would leave the two sides different before the claim is made.
            var save = d.ServerSave;
            save.seasonPassProgressData!.totalPassPoint = 5_000;
            d.Server.Host.Seed.Player(d.PlayerId, save);
            d.RunRoutine(FirestoreExistingUserLoader.RunOnce(null, null));
        }),
        // The platform's functions share one route: the mailbox is read before the fault is set.
        ["mail claim"] = new("POST **/cloud/execute", d =>
        {
            // Three states are needed: null while the claim runs, then true or false, so a refusal
            // ends the wait instead of timing out.
            bool? ok = null;
            MailFlows.ClaimEntry(_mailbox!.Single(e => e.isCustom && e.customMailId == "mail-welcome"), _mailbox!, r => ok = r);
            Assert.True(d.StepUntil(() => ok != null), "the mail claim did not end");
            return ok == true;
        }, Prepare: d =>
        {
            // Without this reset, a list left by an earlier run would satisfy the wait at once and
            // the claim would work on old entries.
            _mailbox = null;
            PlayFabMailManager.InitMailAndFetch(10, l => _mailbox = l);
            Assert.True(d.StepUntil(() => _mailbox != null), "the mailbox fetch never answered");
        }),
        ["quest claim"] = new("POST /v1/quest/claim", d =>
        {
            QuestService.ResultClaim? result = null;
            QuestService.ClaimQuest(Quest, r => result = r);
            Assert.True(d.StepUntil(() => result is not null), "the claim did not end");
            return result!.Ok;
        }),
        ["free gems"] = new("POST /v1/freegem/claim", d =>
        {
            bool ok = false;
            // Either callback may settle the claim; only a success callback whose reply is Ok
            // counts as accepted.
            d.Await(() => FreeGemApi.Claim("daily", r => ok = r.Ok, _ => ok = false));
            return ok;
        }),
    };

    // kind, how many replies the fault spoils (1: the resend of the operation id is answered; more: the outcome stays unknown)
    public static readonly TheoryData<string, int> Cases = new()
    {
        { "summon", 1 },
        { "summon", 20 },
        { "upgrade", 1 },
        { "upgrade", 20 },
        { "equipment sale", 1 },
        { "equipment sale", 20 },
        { "capacity", 20 },
        { "quest claim", 1 },
        { "free gems", 1 },
        { "mail claim", 1 },
        { "arena report", 1 },
        { "arena report", 20 },
        { "season-pass claim", 1 },
    };

    /// <summary>A returning player in the lobby with orbs, books, gold, a hero to raise and a daily quest to claim.</summary>
    StageDevice Device(string folder)
    {
        var device = new StageDevice(server, folder);
        // Progress is reported and the outbox drained before the server's save is read below. That
        // save is later written back whole, so progress arriving in between would be overwritten.
        QuestService.TryProgress(Quest, 4, null, null);
        Assert.True(device.StepUntil(() => QuestService.Outbox.Batches.Count == 0 && !QuestService.Outbox.IsPumping), "the quest progress did not go out");
        device.HoldQuestProgress();
        var save = device.ServerSave;
        // Stocks orbs for each summon type, so the good summon that follows a lost one can still
        // be paid for.
        foreach (var type in Enum.GetValues<SummonType>())
            save.inventoryData.AddToInventory(new ItemData(GachaBanners.OrbItem(type), 30, 0, ItemType.General));
        save.inventoryData.AddToInventory(new ItemData(UpgradeRules.LevelUpBookFire, 10, 0, ItemType.General));
        save.unitSaveData!.Add(UnitDataManager.Instance!.Initializer.CreateInitialUnitSaveData(Target, 1, 2, 0)!);
        var tables = UnitDataManager.Instance!.Context.EquipmentTables!;
        // The fixed random seed gives the same weapon on each run. It also makes sure the
        // equipment sale, which takes the first inventory entry, has something to sell.
        save.EquipmentAddToInventoryIfNotExists(tables.CreateInitializer(new Random(7))
            .CreateInitialEquipmentSaveData(tables.GetAssetData(EquipmentSet.AttackSet, EquipmentType.Weapon)!, 2, 0));
        save.gameProgress.gold = 5_000_000;
        save.gameProgress.gem = 5_000;
        save.gameProgress.playerLevel = 5;
        save.gameProgress.unitCapacity = 100;
        save.TryMarkTutorialCompleted("GameStart");
        // The edits so far exist only in this object. Seeding puts them on the server, and the
        // loader then brings them to the device.
        server.Host.Seed.Player(device.PlayerId, save);
        device.RunRoutine(FirestoreExistingUserLoader.RunOnce(null, null));
        // Reaching the scene is not enough: the wait also needs the idle state and the end of the
        // new-day refresh, so that work does not fall inside the test's change.
        var load = device.Host.Scenes.LoadAsync(SceneLoader.LobbyScene);
        load.AllowActivation = true;
        Assert.True(device.StepUntil(() => device.Host.Scenes.ActiveSceneName == SceneLoader.LobbyScene
            && StateManager.Instance?.CurrentState?.GetStateName() == "LobbyIdleState" && device.Logged("new-day refresh done")));
        Assert.True(device.StepUntilQuiet(() => true));
        // A baseline: both sides are equal here, so a later difference comes from the change under
        // test.
        AssertMirrored(device, "before the change");
        return device;
    }

    /// <summary>
    /// Three examples show the branches. "summon" with 1 spoiled reply: the resend of its id gets
    /// the first reply, so it is accepted. "summon" with 20: the resends are spoiled too, so the
    /// save is marked stale. "quest claim" with 1: it does not replay, so a single lost reply
    /// already leads to the mark.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_change_whose_reply_was_spoiled_after_the_commit_ends_with_the_device_equal_to_the_server(string kind, int spoiled)
    {
        var change = Changes[kind];
        var folder = StageDevice.NewFolder();
        var device = Device(folder);
        try
        {
            change.Prepare?.Invoke(device);
            Assert.True(device.StepUntilQuiet(() => true));
            // Read after Prepare, which may itself change the server's save; only a rise from here
            // on proves that the change was committed.
            long version = device.ServerSave.serverSaveVersion;
            // AfterCommit lets the server carry out the change and then answer 500, so the device
            // sees a failure for something that happened.
            server.Host.Faults.Add(new FaultRule(change.Route, FaultKind.Status, spoiled, AfterCommit: true) { StatusCode = 500 });
            bool accepted = change.Make(device);
            // Up to 20 replies were to be spoiled and fewer may have been used; what is left would
            // hit the good summon below.
            server.Host.Faults.Clear();
            // An arena report does not alter the save, so its version cannot serve as proof and
            // the check is skipped for it.
            Assert.True(!change.InSave || device.ServerSave.serverSaveVersion > version, $"{kind}: the server did not commit the change");
            if (spoiled == 1 && change.Replays)
            {
                // The resend of its operation id was answered with the first reply: the device has the change now.
                Assert.True(accepted, $"{kind}: the replayed change was not accepted");
                // The battle outbox must be empty too, or a settled report would still be waiting
                // to go out.
                Assert.Empty(BattleOutboxStore.LoadAll());
                AssertMirrored(device, $"{kind}: after the replay");
            }
            else
            {
                Assert.True(SnapshotStale.IsSet, $"{kind}: the save was not marked stale");
            }

            // A good change stamps the device with the server's version; the restart must not trust it.
            Assert.True(Changes["summon"].Make(device), $"{kind}: the good change was refused");
            Assert.True(device.StepUntilQuiet(() => true));
            // Disposing the device and building another on the same folder is the restart: local
            // files survive, memory does not. The variable is reassigned so that the finally block
            // disposes the second device.
            device.Dispose();
            device = new StageDevice(server, folder);
            Assert.True(device.StepUntilQuiet(() => true));
            output.WriteLine(string.Join("\n", device.LogLines.Lines.Where(l => l.Text.Contains("FirestoreLoginFlow")).Select(l => l.Text)));
            AssertMirrored(device, $"{kind}: after the restart");
            // The mark must last through the good summon and go only with the download; if it
            // stayed, the save would still count as stale.
            Assert.False(SnapshotStale.IsSet, $"{kind}: the download did not clear the mark");
        }
        finally
        {
            device.Dispose();
        }
    }

    [Fact]
    public void The_next_lobby_entry_downloads_a_save_marked_stale()
    {
        using var device = Device(StageDevice.NewFolder());
        SummonLostThenGood(device);

        // Device has already entered the lobby, and the log keeps old lines. The reload is
        // therefore recognised by the count rising above this number, not by the line being
        // present.
        int entries = device.LogLines.Lines.Count(l => l.Text.Contains("entry: reload", StringComparison.Ordinal));
        var load = device.Host.Scenes.LoadAsync(SceneLoader.LobbyScene);
        load.AllowActivation = true;
        Assert.True(device.StepUntil(() => device.LogLines.Lines.Count(l => l.Text.Contains("entry: reload", StringComparison.Ordinal)) > entries
            && device.Logged("entry: arena sync") && !SnapshotStale.IsSet), "the lobby entry did not download the save");
        Assert.True(device.StepUntilQuiet(() => true));
        AssertMirrored(device, "after the lobby entry");
    }

    [Fact]
    public void Coming_home_from_a_window_downloads_a_save_marked_stale_once_no_change_is_in_flight()
    {
        using var device = Device(StageDevice.NewFolder());
        // The window is opened before the changes, so they happen while it holds its records, and
        // the repair has to wait for the return home.
        StateChanger.Open(LobbyScreens.HeroWindowRosterListState);
        Assert.True(device.StepUntilQuiet(() => StateManager.Instance?.CurrentState?.GetStateName() == "HeroWindowRosterListState"));
        // The next change is made on the records the open window holds; the save stays marked.
        SummonLostThenGood(device);

        StateChanger.Back(false);
        // Waits for the install message and for the repair to stop running, so the comparison
        // below does not read a save that is still being replaced.
        Assert.True(device.StepUntil(() => device.Logged("[HomeSaveRepair] the server's save is installed.") && !HomeSaveRepair.IsRunning),
            "coming home did not download the save");
        Assert.Equal("LobbyIdleState", StateManager.Instance?.CurrentState?.GetStateName());
        Assert.False(SnapshotStale.IsSet);
        AssertMirrored(device, "after coming home");
    }

    /// <summary>A summon whose every reply is spoiled after the commit, then a good one: the device lacks the first, marked stale.</summary>
    void SummonLostThenGood(StageDevice device)
    {
        // 20 is more than the sends one summon makes, so its resends fail as well and the summon
        // is reported as not accepted.
        server.Host.Faults.Add(new FaultRule("POST /unit/gacha", FaultKind.Status, 20, AfterCommit: true) { StatusCode = 500 });
        Assert.False(Changes["summon"].Make(device));
        server.Host.Faults.Clear();
        Assert.True(Changes["summon"].Make(device));
        // The good summon must not remove the mark, and the saves must still differ. Without that
        // difference, the repair tests would pass with nothing to repair.
        Assert.True(SnapshotStale.IsSet);
        Assert.NotEqual(StageDevice.Comparable(device.ServerSave), StageDevice.Comparable(device.Save));
    }

    static void AssertMirrored(StageDevice device, string what) => device.AssertMirrored(what);
}
