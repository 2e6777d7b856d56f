/*
 * Exercises stage rules that run on the device: party records, the standby list, the battle
 * multiplier and repeat controls, the episode progress patch and the two pending-work stores. The
 * save rules run on a small SaveData built in memory by Hero and SaveWith. The multiplier, store
 * and pump tests go through static or host-wide state, so they need the BackendHost that is built
 * before each test and disposed after it. Static hooks that a test replaces are put back by that
 * test, because the next one would otherwise still see them.
 */
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Stages;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Game.Tests.Stages;

/// <summary>The device-side stage rules: parties, the standby list, the repeat and multiplier controls and the two local files.</summary>
[Collection(AppHostCollection.Name)]
public sealed class StageDeviceRulesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test, so each test starts its own host and
    /// Dispose ends it.
    /// </summary>
    readonly BackendHost _b = new();

    public void Dispose() => _b.Dispose();

    static UnitSaveData Hero(string id, int level = 1, int rank = 3) => new() { unitName = "Hero" + id, uniqueId = id, level = level, rank = rank };

    /// <summary>
    /// The roster is cleared before the heroes go in, so counts and order in the tests depend on
    /// the arguments alone.
    /// </summary>
    static SaveData SaveWith(params UnitSaveData[] heroes)
    {
        var save = new SaveData();
        save.unitSaveData!.Clear();
        save.unitSaveData.AddRange(heroes);
        return save;
    }

    [Fact]
    public void A_party_keeps_five_slots_refuses_taken_places_and_a_new_stage_is_seeded_from_the_last_used_party()
    {
        var (a, b, c) = (Hero("a"), Hero("b"), Hero("c"));
        var save = SaveWith(a, b, c);
        Assert.True(EpisodeParty.RegisterUnitToDungeon(save, "K1", a, 0));
        // Three refusals follow, one per reason: slot 0 already holds a, hero a already stands in
        // slot 0, and index 5 lies past the last slot, 4.
        Assert.False(EpisodeParty.RegisterUnitToDungeon(save, "K1", b, 0));
        Assert.False(EpisodeParty.RegisterUnitToDungeon(save, "K1", a, 2));
        Assert.False(EpisodeParty.RegisterUnitToDungeon(save, "K1", b, 5));
        Assert.True(EpisodeParty.RegisterUnitToDungeon(save, "K1", c, 3));
        // Registering also records the last-used party. The two accepted calls put a in slot 0 and
        // c in slot 3, and the gaps stay as nulls so positions survive.
        Assert.Equal(new string?[] { "a", null, null, "c", null }, save.lastUsedDungeonSaveData!.unitIds.AsEnumerable());

        // Opening a stage never used before makes its record but leaves the last-used party to seed it.
        var fresh = EpisodeParty.GetDungeonEntryUnits(save, "K2", autoSanitize: true, autosaveIfChanged: true);
        // Empty slots come back as units without an id, not as null entries, so callers can read
        // uniqueId on every slot.
        Assert.All(fresh, u => Assert.Null(u.uniqueId));
        Assert.Equal(["a", "c"], EpisodeParty.GetValidLastUsedUnits(save).Select(u => u.uniqueId));

        // A hero who left the roster leaves a blank slot; a record of three slots reads as five.
        save.unitSaveData!.Remove(a);
        // Of the three stored ids, a is no longer in the roster and the last is blank, so just b
        // keeps its place, at index 1, and two blank slots are added behind.
        EpisodeParty.GetDungeonSaveData(save, "K1")!.unitIds = ["a", "b", ""];
        Assert.Equal([null, "b", null, null, null], EpisodeParty.GetDungeonEntryUnits(save, "K1").Select(u => u.uniqueId));
    }

    [Fact]
    public void Opening_the_standby_list_keeps_the_first_twenty_candidates_in_order_and_drops_the_rest()
    {
        // The roster is h0 to h25 plus one hero at level 30. With h0 deployed on the stage and the
        // level 30 hero excluded, the candidates are h1 to h25.
        var heroes = Enumerable.Range(0, 26).Select(i => Hero("h" + i)).ToList();
        heroes.Add(Hero("max", level: 30, rank: 3));
        var save = SaveWith([.. heroes]);
        EpisodeParty.SetDungeonEntryUnits(save, "K", [heroes[0]]);
        // The stored list mixes in everything normalizing must drop: the deployed hero, a blank, a
        // non-candidate, a second h1 and an id outside the roster. What remains is h1 to h25 in
        // order, five more than the limit of twenty.
        save.battleStandbyUnits = ["h0", "", "max", "h1", "h1", "gone", .. Enumerable.Range(2, 24).Select(i => "h" + i)];

        var candidates = StandbyList.Candidates(save, "K");
        Assert.DoesNotContain(candidates, c => c.uniqueId is "h0" or "max");
        Assert.True(StandbyList.Normalize(save, candidates));
        Assert.Equal(Enumerable.Range(1, 20).Select(i => "h" + i), save.battleStandbyUnits);
        // The return value tells whether the list changed, so a second pass over a clean list
        // gives false.
        Assert.False(StandbyList.Normalize(save, candidates));
        // With twenty stored, adding h25 returns the message. The next two calls return null for
        // success: the first takes h1 out, the second appends it at the end. The list then holds
        // the same ids in another order, which AreSameList counts as different.
        Assert.Equal(StandbyList.FullMessage, StandbyList.Toggle(save, "h25"));
        Assert.Null(StandbyList.Toggle(save, "h1"));
        Assert.Null(StandbyList.Toggle(save, "h1"));
        Assert.False(StandbyList.AreSameList(Enumerable.Range(1, 20).Select(i => "h" + i).ToList(), save.battleStandbyUnits));
    }

    [Fact]
    public void The_multiplier_switch_stores_five_or_one_and_the_cover_follows_the_repeat_flag()
    {
        var manager = ColdStart.EnsureManagers(_b.Host);
        var toasts = new List<(string, int)>();
        // The toast hook is static, so the old one is kept and restored in the finally block even
        // when an assertion fails.
        var toast = BattleMultiplierSwitchGroup.Toast;
        BattleMultiplierSwitchGroup.Toast = (key, value) => toasts.Add((key, value));
        try
        {
            var group = BattleMultiplierSwitchGroup.Template().Instantiate(null, Umbrafell.Engine.Core.ParentMode.KeepLocal).Get<BattleMultiplierSwitchGroup>()!;
            var (x1, x5) = (group.battleMultiplier1!, group.battleMultiplier5!);
            Assert.True(x1.IsOn && !x5.IsOn && group.Current == x1);
            Assert.Equal(BattleMultiplierSwitchGroup.InactiveColor, x5.colorTarget!.Color);
            // Five inputs give four toasts: 5 stores five, the repeated 5 is silent, 3 falls back
            // to one, and the two buttons then give five and one.
            group.SetValue(5);
            group.SetValue(5);
            Assert.Equal(5, manager.BattleMultiplier);
            group.SetValue(3);
            x5.Button!.Invoke();
            x1.Button!.Invoke();
            Assert.Equal([5, 1, 5, 1], toasts.Select(t => t.Item2));
            Assert.All(toasts, t => Assert.Equal(BattleMultiplierSwitchGroup.RewardMultiplierMessage, t.Item1));
            Assert.Equal(1, manager.BattleMultiplier);
            Assert.True(x1.IsOn && !x5.IsOn);

            // The fade ends on the lit colour; a side without a colour target still switches.
            _b.Host.Step(30);
            Assert.Equal(x1.ActiveColor, x1.colorTarget!.Color);
            var bare = new Umbrafell.Engine.Core.Node("Bare", group.Node).Add<Umbrafell.Engine.UI.UiButton>().Node.Add<SwitchColorButton>();
            bare.Bind(group, 5, false);
            bare.Button!.Invoke();
            Assert.Equal(5, manager.BattleMultiplier);
            Assert.True(bare.IsOn && group.Current == bare && bare.colorTarget is null);
        }
        finally
        {
            BattleMultiplierSwitchGroup.Toast = toast;
        }

        manager.SetBattleRepeat(true);
        bool cancelled = false;
        var cancel = BattleRepeatCoverRules.CancelPendingRestart;
        // Closing the cover must do two things: clear the repeat flag, which hides the cover, and
        // call this hook to cancel a restart already waiting.
        BattleRepeatCoverRules.CancelPendingRestart = () => cancelled = true;
        Assert.True(BattleRepeatCoverRules.ShouldShow());
        BattleRepeatCoverRules.Close();
        Assert.False(BattleRepeatCoverRules.ShouldShow());
        Assert.True(cancelled);
        BattleRepeatCoverRules.CancelPendingRestart = cancel;
    }

    [Fact]
    public void The_episode_patch_takes_the_server_s_progress_even_when_lower_and_logs_what_it_cannot_place()
    {
        var save = new SaveData();
        save.UnlockEpisodeIfNotExists(EpisodeType.EarthlyCampaign);
        var record = save.GetEpisodeSaveData(EpisodeType.EarthlyCampaign)!;
        record.topMainStageNumber = 4;
        // The type name matches regardless of case, and the record drops from main stage 4 to 2
        // because the patch overwrites instead of keeping the higher value.
        BattleResultApplier.ApplyEpisodeProgressPatch(save, new UfDungeonApplyBattleResultApi.EpisodeProgressPatch { EpisodeType = "earthlycampaign", TopMainStageNumber = 2, TopSubStageNumber = 1 });
        Assert.Equal((2, 1), (record.topMainStageNumber, record.topSubStageNumber));
        BattleResultApplier.ApplyEpisodeProgressPatch(save, new UfDungeonApplyBattleResultApi.EpisodeProgressPatch { EpisodeType = "NoSuchEpisode", TopMainStageNumber = 9 });
        BattleResultApplier.ApplyEpisodeProgressPatch(save, new UfDungeonApplyBattleResultApi.EpisodeProgressPatch { EpisodeType = " 99 ", TopMainStageNumber = 9 });
        Assert.Equal(2, record.topMainStageNumber);
        // A name that is none fails to parse; a number is a type, one no record exists for.
        Assert.True(_b.Logged("[EpisodeProgressPatch] TryParseEpisodeType FAIL raw='NoSuchEpisode'"));
        Assert.True(_b.Logged("[EpisodeProgressPatch] episodeSave is NULL for type=99"));
        Assert.False(_b.Logged("raw='99'"));
    }

    [Fact]
    public void The_outbox_keeps_one_entry_per_pair_a_failed_write_leaves_the_previous_file_and_a_damaged_one_is_kept_aside()
    {
        BattleOutboxStore.Upsert(BattleOutboxStore.ArenaReport, "T1", "{}", 3);
        BattleOutboxStore.Upsert(BattleOutboxStore.DungeonApply, "op1", "{\"opId\":\"op1\"}");
        // The second write for the same kind and key replaces the entry in place: it stays first
        // in the list, and its attempt count goes from 3 back to the default 0.
        BattleOutboxStore.Upsert(BattleOutboxStore.ArenaReport, "T1", "{}");
        Assert.Equal([("ArenaReport", "T1", 0), ("DungeonApply", "op1", 0)], BattleOutboxStore.LoadAll().Select(e => (e.kind, e.key, e.attempt)));
        var before = File.ReadAllText(BattleOutboxStore.FilePath);

        // The temporary file cannot be made: the write fails and the outbox stays as it was.
        Directory.CreateDirectory(BattleOutboxStore.FilePath + ".tmp");
        // A directory now occupies the temporary path, so the removal cannot be written. It does
        // not throw, and op1 is still in the file afterwards.
        BattleOutboxStore.Remove(BattleOutboxStore.DungeonApply, "op1");
        Directory.Delete(BattleOutboxStore.FilePath + ".tmp");
        Assert.Equal(before, File.ReadAllText(BattleOutboxStore.FilePath));

        // A damaged file reads as empty and is kept aside whole, so the next write loses none of its results.
        const string Torn = "{\"entries\":[{\"kind\":\"DungeonApply\",\"key\":\"op7\",\"pay";
        File.WriteAllText(BattleOutboxStore.FilePath, Torn);
        Assert.Empty(BattleOutboxStore.LoadAll());
        Assert.Equal(Torn, File.ReadAllText(BattleOutboxStore.FilePath + ".unreadable-1"));
        Assert.True(_b.Logged("kept as " + BattleOutboxStore.FilePath + ".unreadable-1"));
        BattleOutboxStore.Upsert(BattleOutboxStore.DungeonApply, "op8", "{\"opId\":\"op8\"}");
        Assert.Equal(["op8"], BattleOutboxStore.LoadAll().Select(e => e.key));
        Assert.Equal(Torn, File.ReadAllText(BattleOutboxStore.FilePath + ".unreadable-1"));
        // Text that is not UTF-8, or JSON of another shape, is damage too; each keeps its own name.
        File.WriteAllBytes(BattleOutboxStore.FilePath, [0x7B, 0xFF, 0xFE, 0x7D]);
        Assert.Empty(BattleOutboxStore.LoadAll());
        File.WriteAllText(BattleOutboxStore.FilePath, "{\"entries\":5}");
        // Remove has to read the file before changing it, so it too sets a damaged one aside, here
        // under the next free number, 3.
        BattleOutboxStore.Remove(BattleOutboxStore.DungeonApply, "op8");
        Assert.Equal([0x7B, 0xFF, 0xFE, 0x7D], File.ReadAllBytes(BattleOutboxStore.FilePath + ".unreadable-2"));
        Assert.Equal("{\"entries\":5}", File.ReadAllText(BattleOutboxStore.FilePath + ".unreadable-3"));
        Assert.Empty(BattleOutboxStore.LoadAll());
        DungeonStartPendingStore.Upsert("A", "K1");
        DungeonStartPendingStore.Upsert("B", null);
        // Writing A again updates its key but keeps it ahead of B, and the null key of B is read
        // back as an empty string.
        DungeonStartPendingStore.Upsert("A", "K2");
        Assert.Equal([("A", "K2"), ("B", "")], DungeonStartPendingStore.LoadAll().Select(e => (e.startOpId, e.dungeonKey)));
    }

    [Fact]
    public void A_pump_run_drops_unreadable_and_expired_entries_and_keeps_what_it_could_not_send()
    {
        var now = new DateTimeOffset(UfTimeService.DeviceUtcNow).ToUnixTimeSeconds();
        // Each entry meets a different rule: an empty request, a sendable result, a report at
        // attempt 11, one at 12, one a second older than 24 hours (86400 seconds), and one whose
        // creation time of 0 means its age is not judged.
        BattleOutboxStore.SaveAll(
        [
            new() { kind = BattleOutboxStore.DungeonApply, key = "empty", payload = "{}" },
            new() { kind = BattleOutboxStore.DungeonApply, key = "op1", payload = "{\"opId\":\"op1\",\"startOpId\":\"s1\"}" },
            new() { kind = BattleOutboxStore.ArenaReport, key = "T11", payload = "{\"token\":\"T11\",\"isVictory\":true,\"timeoutSec\":0.2}", attempt = 11, createdUtc = now },
            new() { kind = BattleOutboxStore.ArenaReport, key = "T12", payload = "{\"token\":\"T12\"}", attempt = 12, createdUtc = now },
            new() { kind = BattleOutboxStore.ArenaReport, key = "old", payload = "{\"token\":\"old\"}", createdUtc = now - 86401 },
            new() { kind = BattleOutboxStore.ArenaReport, key = "ageless", payload = "{\"token\":\"ageless\"}", createdUtc = 0 },
        ]);
        // Nullable so that the final check also fails when the callback was never called: null
        // does not pass Assert.False.
        bool? applied = null;
        bool done = false;
        CoroutineRunner.Instance.StartRoutine(Run());
        // A second run started meanwhile ends at once without calling back.
        bool secondCalled = false;
        // This must start after Run, since the run already in progress is what makes it end early.
        CoroutineRunner.Instance.StartRoutine(BattleOutboxPump.PumpOnce(_ => secondCalled = true));
        // The pump's waits run on real time; frames alone can outrun them on a fast machine or fall behind on a busy one.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            _b.StepUntil(() => done, 100);
            Thread.Sleep(2);
        }
        Assert.True(done, "the pump run did not end");

        // False reports that no stored battle result was delivered, so the caller has no reason to
        // download the save again.
        Assert.False(applied);
        Assert.False(secondCalled);
        // No address to send to: the result stays, its count untouched; a report sent and not settled counts an
        // attempt (the eleventh is still sent), and the spent and the old ones go unsent.
        Assert.Equal([("DungeonApply", "op1", 0), ("ArenaReport", "T11", 12), ("ArenaReport", "ageless", 1)],
            BattleOutboxStore.LoadAll().Select(e => (e.kind, e.key, e.attempt)));

        System.Collections.IEnumerator Run()
        {
            yield return BattleOutboxPump.PumpOnce(a => applied = a);
            done = true;
        }
    }
}
