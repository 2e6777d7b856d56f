/*
 * Drives the stage routes over HTTP and checks the replies against the stored saves. A battle goes
 * through enter, which charges, confirm, which marks it as begun, and result, which grants;
 * reconcile refunds a start left unconfirmed too long. xUnit creates a new instance for each test,
 * so each has its own fixture, and the tests move time by advancing the fixture's clock. Operation
 * ids carry the meaning of a resend: the same id asks for the first reply again, while a fresh one
 * from Op() is a new request. Refusals are checked by comparing the stored payload and save
 * version before and after.
 */
using System.Text.Json;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Server.Faults;
using static Umbrafell.Server.Tests.StageRoad;

namespace Umbrafell.Server.Tests;

/// <summary>Stage entry, confirmation, result and refund over loopback HTTP: each charge and each grant happens once.</summary>
public sealed class StageEntryTests : IAsyncLifetime
{
    readonly ServerFixture _fx = new();
    Api Api => _fx.Api;

    public Task InitializeAsync() => _fx.InitializeAsync();
    public Task DisposeAsync() => _fx.DisposeAsync();

    /// <summary>
    /// The save as stored JSON text. Comparing it as a string catches a change in any field,
    /// including ones a test does not name.
    /// </summary>
    string Payload(Player p) => _fx.Host.Inspect.PayloadJson(p.Id)!;

    /// <summary>
    /// Follows one battle from entry to reward, then repeats the result under its old id and under
    /// a new one. The save version tells the writes apart: 1 for a new player, 2 after the entry, 3
    /// after the result.
    /// </summary>
    [Fact]
    public async Task Enter_confirm_and_result_give_exactly_one_reward()
    {
        var player = await Api.NewPlayerAsync();
        var party = Party(Api, player);
        var before = Api.Save(player);
        var entry = await Api.EnterAsync(player, FirstStage, party, opId: "start-1");
        Assert.True(entry.Ok(), entry.ToString());
        var cost = entry.GetProperty("cost").GetProperty("amount").GetInt32();
        Assert.Equal("ActionEnergy", entry.GetProperty("entryKey").GetString());
        // The cost is taken from the reply itself, so this checks that the reply, the old balance
        // and the new balance agree, not a fixed price.
        Assert.Equal(before.gameProgress.actionEnergy - cost, entry.GetProperty("newEntryResourceAmount").GetInt32());
        Assert.Equal(2, entry.GetProperty("saveVersion").GetInt64());
        // The entry also stores the party under the stage key, empty slots included.
        Assert.Equal(party, Api.Save(player).dungeonSaveData!.Single(d => d.dungeonKey == FirstStage).unitIds);

        var (_, confirm) = await Api.PostAsync(DungeonRoutes.Confirm, player, new { startOpId = "start-1" });
        Assert.False(confirm.GetProperty("alreadyConfirmed").GetBoolean());
        (_, confirm) = await Api.PostAsync(DungeonRoutes.Confirm, player, new { startOpId = "start-1" });
        // Confirming twice is harmless: the second reply reports the earlier confirmation, and
        // neither call raises the version.
        Assert.True(confirm.GetProperty("alreadyConfirmed").GetBoolean());
        Assert.Equal(2, Api.Version(player));

        // Claims seven stars on purpose; the server cuts this to the three a stage can give, in
        // the reply and in the save.
        var body = ResultBody("result-1", "start-1", FirstStage, party, stars: 7);
        var result = await Api.ResultAsync(player, body);
        Assert.True(result.Ok(), result.ToString());
        Assert.Equal(3, result.GetProperty("appliedStarAmount").GetInt32());
        Assert.Equal(3, result.GetProperty("saveVersion").GetInt64());
        var gold = result.GetProperty("goldGained").GetInt32();
        Assert.True(gold > 0);
        // The result arrays keep one place per party slot. The fifth slot is empty, so index 4
        // must be null rather than missing, and a unit is found by its slot index.
        Assert.Equal(5, result.GetProperty("expGainResults").GetArrayLength());
        Assert.Equal(JsonValueKind.Null, result.GetProperty("expGainResults")[4].ValueKind);
        Assert.Equal(party[0], result.GetProperty("updatedPartyUnits")[0].GetProperty("uniqueId").GetString());
        Assert.Equal(JsonValueKind.Null, result.GetProperty("updatedPartyUnits")[4].ValueKind);
        Assert.Equal(1, result.GetProperty("episodeProgress").GetProperty("topSubStageNumber").GetInt32());
        Assert.Equal(0, result.GetProperty("reward").GetProperty("items").GetArrayLength());
        var goldLine = result.GetProperty("itemApplied").EnumerateArray().Single(i => i.GetProperty("name").GetString() == "gold");
        Assert.Equal(before.gameProgress.gold + gold, goldLine.GetProperty("newAmount").GetInt64());

        var after = Api.Save(player);
        Assert.Equal(before.gameProgress.gold + gold, after.gameProgress.gold);
        Assert.Equal(3, after.dungeonSaveData!.Single(d => d.dungeonKey == FirstStage).totalStarsCollected);
        var progress = after.GetEpisodeSaveData(EpisodeType.EarthlyCampaign)!;
        Assert.Equal((0, 0, 1), (progress.topEpisodeTypeIndex, progress.topMainStageNumber, progress.topSubStageNumber));
        // Level and experience are joined into one number because a level-up may lower exp. Level
        // 1 with 90 becomes 1090 and level 2 with 5 becomes 2005, so growth shows even when exp
        // alone went down.
        Assert.NotEqual(before.FindUnitSaveDataByUniqueId(party[0])!.exp + before.FindUnitSaveDataByUniqueId(party[0])!.level * 1000,
            after.FindUnitSaveDataByUniqueId(party[0])!.exp + after.FindUnitSaveDataByUniqueId(party[0])!.level * 1000);
        // Taken after the first grant, so both later attempts are measured against a save that was
        // already rewarded.
        var stored = Payload(player);

        // The same result again is the first reply; another result for the start is refused.
        var again = await Api.ResultAsync(player, body);
        Assert.True(again.GetProperty("dedup").GetBoolean());
        Assert.Equal(gold, again.GetProperty("goldGained").GetInt32());
        // Compares the raw JSON text, so the repeated reply must match the first down to each
        // unit's numbers.
        Assert.Equal(result.GetProperty("expGainResults").ToString(), again.GetProperty("expGainResults").ToString());
        // A new operation id gets past the repeat check, so here it is the spent start that stops
        // a second reward.
        var second = await Api.ResultAsync(player, ResultBody("result-2", "start-1", FirstStage, party));
        Assert.Equal("StartAlreadyUsed", second.Error());
        Assert.Equal(stored, Payload(player));
        Assert.Equal(3, Api.Version(player));
    }

    /// <summary>
    /// Two starts are paid for and one is refunded. The versions run 1 for the new player, 2 for
    /// the lost entry, 3 for the battle that began and 4 for the refund.
    /// </summary>
    [Fact]
    public async Task A_lost_entry_reply_charges_once_and_the_unconfirmed_start_is_refunded_once_after_the_floor()
    {
        var player = await Api.NewPlayerAsync();
        var party = Party(Api, player);
        var energy = Api.Save(player).gameProgress.actionEnergy;
        var lost = EnterBody("lost-start", FirstStage, party);
        // The charge is committed before the reply is dropped, so the resend must find the start
        // and not charge again.
        _fx.Host.Faults.Add(new FaultRule("POST " + DungeonRoutes.Enter, FaultKind.Drop, AfterCommit: true));
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => Api.PostAsync(DungeonRoutes.Enter, player, lost));
        var (_, resent) = await Api.PostAsync(DungeonRoutes.Enter, player, lost);
        Assert.True(resent.Ok());
        var cost = resent.GetProperty("cost").GetProperty("amount").GetInt32();
        Assert.Equal(energy - cost, resent.GetProperty("newEntryResourceAmount").GetInt32());
        Assert.Equal(2, Api.Version(player));
        await Api.StartAsync(player, FirstStage, party);     // a battle that began: never refunded
        Assert.Equal(energy - 2 * cost, Api.Save(player).gameProgress.actionEnergy);

        // Asks for a minimum age of 30 seconds, yet the server refunds nothing at 600 seconds. The
        // client's figure cannot bring the wait below the server's own floor.
        var reconcile = new { minAgeSec = 30, limit = 20, debug = true };
        var (_, early) = await Api.PostAsync(DungeonRoutes.Reconcile, player, reconcile);
        Assert.Equal(0, early.GetProperty("recoveredCount").GetInt32());
        _fx.Clock.Advance(TimeSpan.FromSeconds(600));
        (_, early) = await Api.PostAsync(DungeonRoutes.Reconcile, player, reconcile);
        Assert.Equal(0, early.GetProperty("recoveredCount").GetInt32());

        // Brings the age of the start to 901 seconds, 600 from the step before plus 301, which is
        // past the floor.
        _fx.Clock.Advance(TimeSpan.FromSeconds(301));
        var (_, late) = await Api.PostAsync(DungeonRoutes.Reconcile, player, reconcile);
        // Single also proves that the confirmed start of the same age is left alone.
        var recovered = Assert.Single(late.GetProperty("recovered").EnumerateArray());
        Assert.Equal("lost-start", recovered.GetProperty("startOpId").GetString());
        Assert.Equal(cost, recovered.GetProperty("restoredAmount").GetInt32());
        // Two entries were paid and one comes back: energy - 2 * cost + cost gives energy - cost.
        Assert.Equal(energy - cost, recovered.GetProperty("newEntryResourceAmount").GetInt32());
        Assert.Equal(4, recovered.GetProperty("saveVersion").GetInt64());
        Assert.Equal(energy - cost, Api.Save(player).gameProgress.actionEnergy);

        var stored = Payload(player);
        var (_, none) = await Api.PostAsync(DungeonRoutes.Reconcile, player, reconcile);
        Assert.Equal(0, none.GetProperty("recoveredCount").GetInt32());
        // A refunded start is closed for good. Neither a result nor a late confirmation may revive
        // it, or the player would have both the energy and the reward.
        var refused = await Api.ResultAsync(player, ResultBody(Op(), "lost-start", FirstStage, party));
        Assert.Equal("StartRefunded", refused.Error());
        var (_, confirm) = await Api.PostAsync(DungeonRoutes.Confirm, player, new { startOpId = "lost-start" });
        Assert.Equal("StartRefunded", confirm.Error());
        Assert.Equal(stored, Payload(player));
        Assert.Equal(4, Api.Version(player));
    }

    /// <summary>
    /// The start is not confirmed before its result. One hour is well past the age at which an
    /// unconfirmed start is refunded, so a count of zero shows that the result itself protected it.
    /// </summary>
    [Fact]
    public async Task A_result_confirms_its_own_start_so_a_later_reconcile_leaves_it()
    {
        var player = await Api.NewPlayerAsync();
        var party = Party(Api, player);
        var entry = await Api.EnterAsync(player, FirstStage, party, opId: "unconfirmed");
        Assert.True(entry.Ok());
        Assert.True((await Api.ResultAsync(player, ResultBody(Op(), "unconfirmed", FirstStage, party))).Ok());
        _fx.Clock.Advance(TimeSpan.FromHours(1));
        var (_, reconcile) = await Api.PostAsync(DungeonRoutes.Reconcile, player, new { minAgeSec = 30, limit = 20 });
        Assert.Equal(0, reconcile.GetProperty("recoveredCount").GetInt32());
    }

    [Fact]
    public async Task A_slot_left_empty_at_the_start_may_be_filled_from_the_standby_list()
    {
        var player = await Api.NewPlayerAsync();
        var heroes = Party(Api, player);
        // Starts with two heroes and three empty slots; the hero at index 3 is put on the standby
        // list first, which is what lets the result name him.
        var party = new[] { heroes[0], heroes[1], null, null, null };
        var (_, standby) = await Api.PostAsync(EpisodeRoutes.StandbyUnits, player, new { opId = Op(), unitIds = new[] { heroes[3] } });
        Assert.True(standby.Ok(), standby.ToString());
        var start = await Api.StartAsync(player, FirstStage, party);
        // The hero joins in slot 3 while slot 2 stays empty, so the reply must report him at index
        // 3 and null at index 2, without closing the gap.
        var result = await Api.ResultAsync(player, ResultBody(Op(), start, FirstStage, [heroes[0], heroes[1], null, heroes[3], null]));
        Assert.True(result.Ok(), result.ToString());
        Assert.Equal(heroes[3], result.GetProperty("expGainResults")[3].GetProperty("unitId").GetString());
        Assert.Equal(JsonValueKind.Null, result.GetProperty("expGainResults")[2].ValueKind);
    }

    /// <summary>
    /// Sends six results together, each with its own operation id. Repeat detection by id cannot
    /// help here; the start has to be used up in one step for a single request to win.
    /// </summary>
    [Fact]
    public async Task Two_results_for_one_start_sent_at_once_grant_once()
    {
        var player = await Api.NewPlayerAsync();
        var party = Party(Api, player);
        var start = await Api.StartAsync(player, FirstStage, party);
        // Read after the entry and before the results, so the final balance must differ by the one
        // accepted grant.
        var gold = Api.Save(player).gameProgress.gold;
        var replies = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Api.ResultAsync(player, ResultBody(Op(), start, FirstStage, party))));
        var granted = Assert.Single(replies, r => r.Ok());
        Assert.All(replies.Where(r => !r.Ok()), r => Assert.Equal("StartAlreadyUsed", r.Error()));
        Assert.Equal(gold + granted.GetProperty("goldGained").GetInt32(), Api.Save(player).gameProgress.gold);
    }

    [Theory]
    [InlineData(DungeonRoutes.Enter)]
    [InlineData(DungeonRoutes.Confirm)]
    [InlineData(DungeonRoutes.Reconcile)]
    [InlineData(DungeonRoutes.Ensure)]
    [InlineData(DungeonRoutes.ClaimAllStars)]
    [InlineData(DungeonRoutes.ApplyBattleResult)]
    [InlineData(EpisodeRoutes.LastPlayed)]
    [InlineData(EpisodeRoutes.TowerMonthlyReset)]
    [InlineData(EpisodeRoutes.StandbyUnits)]
    public async Task Stage_routes_need_a_ticket(string path)
    {
        // A null player sends no ticket. The body holds nothing but an operation id, and the
        // answer must still be 401 rather than a complaint about missing fields.
        var (status, _) = await Api.PostAsync(path, null, new { opId = Op() });
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, status);
    }

    /// <summary>
    /// Both players use one start id. The second player enters, confirms and finishes first; the
    /// first player's confirmation must then still be new and its result still accepted, which
    /// holds if starts are looked up by player and id together.
    /// </summary>
    [Fact]
    public async Task A_start_id_belongs_to_its_player_so_another_players_same_id_takes_nothing_from_it()
    {
        var player = await Api.NewPlayerAsync();
        var other = await Api.NewPlayerAsync();
        var shared = Op();
        Assert.True((await Api.EnterAsync(player, FirstStage, Party(Api, player), opId: shared)).Ok());
        // The same id from another player is a start of that player's own.
        var theirs = await Api.EnterAsync(other, FirstStage, Party(Api, other), opId: shared);
        Assert.True(theirs.Ok(), theirs.ToString());

        var (_, confirm) = await Api.PostAsync(DungeonRoutes.Confirm, other, new { startOpId = shared });
        Assert.True(confirm.Ok());
        Assert.False(confirm.GetProperty("alreadyConfirmed").GetBoolean());
        Assert.True((await Api.ResultAsync(other, ResultBody(Op(), shared, FirstStage, Party(Api, other)))).Ok());
        // The first player's start is still unconfirmed and unused: its own result is taken.
        var (_, mine) = await Api.PostAsync(DungeonRoutes.Confirm, player, new { startOpId = shared });
        Assert.False(mine.GetProperty("alreadyConfirmed").GetBoolean());
        Assert.True((await Api.ResultAsync(player, ResultBody(Op(), shared, FirstStage, Party(Api, player)))).Ok());
    }

    /// <summary>
    /// Ways in which a result can disagree with its start. The last two send a body that fits, and
    /// are refused because the start has already been used.
    /// </summary>
    public enum Forgery { NeverStarted, AnotherPlayersStart, AnotherKey, AnotherParty, HeroOffTheStandbyList, AnotherMultiplier, SecondResult, DefeatThenVictory }

    [Theory]
    [InlineData(Forgery.NeverStarted, "StartNotFound")]
    [InlineData(Forgery.AnotherPlayersStart, "StartNotFound")]
    [InlineData(Forgery.AnotherKey, "StartMismatch")]
    [InlineData(Forgery.AnotherParty, "StartMismatch")]
    [InlineData(Forgery.HeroOffTheStandbyList, "StartMismatch")]
    [InlineData(Forgery.AnotherMultiplier, "StartMismatch")]
    [InlineData(Forgery.SecondResult, "StartAlreadyUsed")]
    [InlineData(Forgery.DefeatThenVictory, "StartAlreadyUsed")]
    public async Task Forged_results_are_refused_and_change_nothing(Forgery forgery, string code)
    {
        var player = await Api.NewPlayerAsync();
        var other = await Api.NewPlayerAsync();
        var party = Party(Api, player);
        var start = await Api.StartAsync(player, FirstStage, party);
        // A genuine start with the other player's own party, so in the AnotherPlayersStart case
        // the owner is what is wrong, and not the party or the key.
        var othersStart = await Api.StartAsync(other, FirstStage, Party(Api, other));
        // Each of the named cases changes one thing in an otherwise fitting result.
        // HeroOffTheStandbyList moves the fourth hero from index 3 to index 4, a slot that was
        // empty at the start, without putting him on the standby list.
        var body = forgery switch
        {
            Forgery.NeverStarted => ResultBody(Op(), Op(), FirstStage, party),
            Forgery.AnotherPlayersStart => ResultBody(Op(), othersStart, FirstStage, Party(Api, other)),
            Forgery.AnotherKey => ResultBody(Op(), start, "EarthlyCampaignNormal_1_2", party),
            Forgery.AnotherParty => ResultBody(Op(), start, FirstStage, Party(Api, player, 3)),
            Forgery.HeroOffTheStandbyList => ResultBody(Op(), start, FirstStage, [.. party[..3], null, party[3]]),
            Forgery.AnotherMultiplier => ResultBody(Op(), start, FirstStage, party, times: 5),
            _ => ResultBody(Op(), start, FirstStage, party),
        };
        // Uses up the start first, with a victory for SecondResult and a defeat for
        // DefeatThenVictory. A defeat spends the start too, so a player cannot lose and then
        // report a win.
        if (forgery is Forgery.SecondResult or Forgery.DefeatThenVictory)
            Assert.True((await Api.ResultAsync(player, ResultBody(Op(), start, FirstStage, party, victory: forgery == Forgery.SecondResult))).Ok());
        // Confirmation follows the same ownership rule: another player's start is answered as if
        // it did not exist.
        var (_, confirm) = await Api.PostAsync(DungeonRoutes.Confirm, player, new { startOpId = othersStart });
        Assert.Equal("StartNotFound", confirm.Error());
        // Taken after the preparing results, so what is compared is the effect of the forged
        // request alone. The other player's save is watched too, as the forgery may name that
        // player's start.
        var mine = (Payload(player), Api.Version(player));
        var theirs = (Payload(other), Api.Version(other));

        var refused = await Api.ResultAsync(player, body);
        Assert.False(refused.Ok());
        Assert.Equal(code, refused.Error());
        Assert.Equal(mine, (Payload(player), Api.Version(player)));
        Assert.Equal(theirs, (Payload(other), Api.Version(other)));
    }

    /// <summary>
    /// Entries a new player may not make. The keys are matched with their case, so the lower-case
    /// form of a real stage is invalid. A multiplier of 5 is refused here because the stage has not
    /// been won yet; the x5 test shows it accepted after a win.
    /// </summary>
    public static TheoryData<string, int, int, string> EntryRefusals => new()
    {
        // key, heroes placed (negative: the first hero twice; 9: another player's hero), multiplier, code
        { "EarthlyCampaignNormal_1_99", 4, 1, "InvalidDungeonKey" },
        { "earthlycampaignnormal_1_1", 4, 1, "InvalidDungeonKey" },
        { "ArenaDefence_1_1", 4, 1, "InvalidDungeonKey" },
        { "EarthlyCampaignNormal_1_2", 4, 1, "StageLocked" },
        { "InfiniteTower_1_2", 4, 1, "StageLocked" },
        { FirstStage, -2, 1, "DuplicateUnits" },
        { FirstStage, 9, 1, "UnitsNotFound" },
        { FirstStage, 0, 1, "UnitsNotFound" },
        { FirstStage, 4, 5, "BadRequest" },
        { FirstStage, 4, 3, "BadRequest" },
    };

    [Theory]
    [MemberData(nameof(EntryRefusals))]
    public async Task Refused_entries_change_nothing_and_are_not_remembered(string key, int heroes, int multiplier, string code)
    {
        var player = await Api.NewPlayerAsync();
        // Turns the heroes number into a party. For -2 two heroes are fetched and the first is
        // placed twice; the var pattern matches whatever it is given and serves to name the array,
        // so the null branch is not reached. The case for 9 must stand before the general one,
        // which would otherwise ask for nine heroes.
        var party = heroes switch
        {
            < 0 => Party(Api, player, -heroes) is var p ? [p[0], p[0], null, null, null] : null!,
            9 => Party(Api, await Api.NewPlayerAsync(), 1),
            _ => Party(Api, player, heroes),
        };
        var stored = Payload(player);
        var body = EnterBody("refused", key, party, multiplier);
        var (_, reply) = await Api.PostAsync(DungeonRoutes.Enter, player, body);
        Assert.Equal(code, reply.Error());
        Assert.Equal(stored, Payload(player));
        Assert.Equal(1, Api.Version(player));
        // A refusal leaves no operation behind, so the same id can be sent again and judged afresh
        // once the cause is gone.
        Assert.Equal(0, _fx.Host.Inspect.Player(player.Id).Operations);
    }

    /// <summary>
    /// The same body, with the same operation id, is refused and later accepted. A server that
    /// remembered refusals would answer NotEnough the second time as well.
    /// </summary>
    [Fact]
    public async Task An_entry_the_player_cannot_pay_is_refused_and_a_retry_after_regeneration_succeeds()
    {
        var player = await Api.NewPlayerAsync();
        var save = Api.Save(player);
        save.gameProgress.actionEnergy = 0;
        _fx.Host.Seed.Player(player.Id, save);
        // Sent while energy is zero and before the clock moves; the check after the refused entry
        // finds the balance still at zero.
        await Api.PostAsync(RegenRoutes.Tick, player, new { tzOffsetMin = 540, reason = "server-refresher:initial" });
        var body = EnterBody("poor", FirstStage, Party(Api, player));
        var (_, poor) = await Api.PostAsync(DungeonRoutes.Enter, player, body);
        Assert.Equal("NotEnough", poor.Error());
        Assert.Equal(0, Api.Save(player).gameProgress.actionEnergy);

        // No further tick is sent after the hour passes, so the entry has to count the regenerated
        // energy before it decides whether the player can pay.
        _fx.Clock.Advance(TimeSpan.FromHours(1));
        var (_, paid) = await Api.PostAsync(DungeonRoutes.Enter, player, body);
        Assert.True(paid.Ok(), paid.ToString());
        Assert.Equal(Api.Save(player).gameProgress.actionEnergy, paid.GetProperty("newEntryResourceAmount").GetInt32());
    }

    [Fact]
    public async Task X5_charges_and_rewards_five_times_on_a_cleared_energy_stage_and_once_on_a_key_stage()
    {
        var player = await Api.NewPlayerAsync();
        var party = Party(Api, player);
        // Wins the stage once at the normal rate. This opens the multiplier and also gives the
        // gold amount that the fivefold result is measured against.
        var once = await Api.ResultAsync(player, ResultBody(Op(), await Api.StartAsync(player, FirstStage, party), FirstStage, party));
        var gold = once.GetProperty("goldGained").GetInt32();

        var opId = Op();
        var x5 = await Api.EnterAsync(player, FirstStage, party, 5, opId);
        Assert.True(x5.Ok(), x5.ToString());
        // Takes the price of a single entry from the stage rules with an empty save, so the
        // expected charge does not come from the reply under test.
        var costOnce = Umbrafell.Stages.StageRules.EntryCost(new SaveData(), new Umbrafell.Stages.StageCatalogue(Data).Find(FirstStage)!, 1)!.Amount;
        Assert.Equal(5 * costOnce, x5.GetProperty("cost").GetProperty("amount").GetInt32());
        var five = await Api.ResultAsync(player, ResultBody(Op(), opId, FirstStage, party, times: 5));
        Assert.Equal(5 * gold, five.GetProperty("goldGained").GetInt32());

        var skill = Api.Save(player).gameProgress.skillKey;
        var keyStart = Op();
        var keyEntry = await Api.EnterAsync(player, "SkillStoneDungeon_1_1", party, 5, keyStart);
        Assert.True(keyEntry.Ok(), keyEntry.ToString());
        // On a key stage the multiplier is accepted but has no effect: one key is taken although 5
        // was asked for, and the gold below is the catalogue's single amount. This stage was not
        // won beforehand either.
        Assert.Equal(skill - 1, keyEntry.GetProperty("newEntryResourceAmount").GetInt32());
        var keyResult = await Api.ResultAsync(player, ResultBody(Op(), keyStart, "SkillStoneDungeon_1_1", party, times: 5));
        Assert.Equal(new Umbrafell.Stages.StageCatalogue(Data).Find("SkillStoneDungeon_1_1")!.Info!.gold, keyResult.GetProperty("goldGained").GetInt32());
    }

    [Fact]
    public async Task Experience_doubles_while_double_experience_lasts_and_stops_at_the_rank_cap()
    {
        var player = await Api.NewPlayerAsync();
        var save = Api.Save(player);
        // The bonus ends one hour after the fixture's start time, so the first battle falls inside
        // it and the one after a two-hour advance falls outside.
        save.gameProgress.SetDoubleExpUntilFromServer(Umbrafell.Backend.BackendJson.Instant(ServerFixture.Start.AddHours(1)));
        var capped = save.unitSaveData![0];
        // Puts the first hero at the top level for his rank, ten per rank: rank 1 stops at 10,
        // rank 3 at 30. With exp at 0, any experience wrongly kept would show.
        capped.level = capped.rank * 10;
        capped.exp = 0;
        _fx.Host.Seed.Player(player.Id, save);
        var party = Party(Api, player, 2);
        var stageExp = new Umbrafell.Stages.StageCatalogue(Data).Find(FirstStage)!.Info!.exp;

        var result = await Api.ResultAsync(player, ResultBody(Op(), await Api.StartAsync(player, FirstStage, party), FirstStage, party));
        Assert.Equal(2 * stageExp, result.GetProperty("unitExpGained").GetInt32());
        var top = result.GetProperty("expGainResults")[0];
        // The party still gains doubled experience, but the capped hero's own line must show the
        // same level and zero exp.
        Assert.Equal((capped.level, 0), (top.GetProperty("afterLevel").GetInt32(), top.GetProperty("afterExp").GetInt32()));
        var grown = Api.Save(player).FindUnitSaveDataByUniqueId(party[1])!;
        var reported = result.GetProperty("updatedPartyUnits")[1];
        Assert.Equal((grown.level, grown.exp), (reported.GetProperty("level").GetInt32(), reported.GetProperty("exp").GetInt32()));
        // A hero who levelled up has spent part of his exp, so the exact sum is required just when
        // he is still at level 1, where exp must equal twice the stage's amount.
        Assert.True(grown.level > 1 || grown.exp == 2 * stageExp);

        _fx.Clock.Advance(TimeSpan.FromHours(2));
        var later = await Api.ResultAsync(player, ResultBody(Op(), await Api.StartAsync(player, FirstStage, party), FirstStage, party));
        Assert.Equal(stageExp, later.GetProperty("unitExpGained").GetInt32());
    }

    static readonly StaticGameData Data = StaticDataLoader.Load(StaticDataLoader.DefaultFolder);

    /// <summary>
    /// Winning floor 1 opens floor 2 but not floor 3, since floor 2 is entered and not finished.
    /// After the reset floor 2 is locked again.
    /// </summary>
    [Fact]
    public async Task A_tower_floor_opens_the_next_one_and_the_monthly_reset_closes_them_again()
    {
        var player = await Api.NewPlayerAsync();
        var party = Party(Api, player);
        var towerKeys = Api.Save(player).gameProgress.towerKey;
        var start = await Api.StartAsync(player, "InfiniteTower_1_1", party);
        var floor = await Api.ResultAsync(player, ResultBody(Op(), start, "InfiniteTower_1_1", party));
        Assert.True(floor.GetProperty("episodeProgress").GetProperty("hasTowerTopSubStage").GetBoolean());
        Assert.Equal(1, floor.GetProperty("episodeProgress").GetProperty("towerTopSubStageNumber").GetInt32());
        Assert.Equal(towerKeys - 1, Api.Save(player).gameProgress.towerKey);
        Assert.True((await Api.EnterAsync(player, "InfiniteTower_1_2", party)).Ok());
        Assert.Equal("StageLocked", (await Api.EnterAsync(player, "InfiniteTower_1_3", party)).Error());

        // Each call uses a new operation id, so its answer comes from the state of the month and
        // not from a remembered reply.
        async Task<JsonElement> Reset() => (await Api.PostAsync(EpisodeRoutes.TowerMonthlyReset, player, new { opId = Op(), tdVersion = 1, tzOffsetMin = 540 })).Json;
        var first = await Reset();
        // The first call resets nothing and does not yet report the same month; the second
        // recognises the month, so the first must have left a mark.
        Assert.False(first.GetProperty("resetApplied").GetBoolean());
        Assert.False(first.GetProperty("sameMonthPass").GetBoolean());
        Assert.True((await Reset()).GetProperty("sameMonthPass").GetBoolean());
        // No month is longer than 31 days, so this lands in a later month whatever the starting
        // date.
        _fx.Clock.Advance(TimeSpan.FromDays(31));
        var version = Api.Version(player);
        var reset = await Reset();
        Assert.True(reset.GetProperty("resetApplied").GetBoolean());
        Assert.Equal(version + 1, reset.GetProperty("saveVersion").GetInt64());
        Assert.Equal(0, Api.Save(player).GetEpisodeSaveData(EpisodeType.InfiniteTower)!.topSubStageNumber);
        Assert.Equal("StageLocked", (await Api.EnterAsync(player, "InfiniteTower_1_2", party)).Error());
    }

    /// <summary>
    /// Claims on an ineligible type, with too few stars, with all stars, and once more after the
    /// grant. The required number is taken from the refusal and compared with the full star count
    /// later.
    /// </summary>
    [Fact]
    public async Task The_all_stars_reward_needs_every_star_of_the_difficulty_and_grants_once()
    {
        var player = await Api.NewPlayerAsync();
        // Sends maxStars as 1 on purpose. If the server believed it, the required number would be
        // 1 and would not match the full count checked below.
        async Task<JsonElement> Claim(string type) =>
            (await Api.PostAsync(DungeonRoutes.ClaimAllStars, player, new { opId = Op(), tdVersion = 1, dungeonTypeKey = type, maxStars = 1, debug = true })).Json;
        Assert.Equal("NotEligible", (await Claim("InfiniteTower")).Error());
        var poor = await Claim("EarthlyCampaignNormal");
        Assert.Equal("NotEnoughStars", poor.Error());
        var required = poor.GetProperty("requiredStars").GetInt32();

        var save = Api.Save(player);
        var catalogue = new Umbrafell.Stages.StageCatalogue(Data);
        var list = catalogue.GetEpisodeListByDungeonType(DungeonType.EarthlyCampaignNormal);
        // Adds a three-star record for each sub stage of the difficulty, with indexes counted from
        // 0. Ten sub stages, for example, would give 30 stars, and one missing record would leave
        // the claim short.
        for (int m = 0; m < list.Count; m++)
            for (int s = 0; s < Umbrafell.Stages.StageCatalogue.GetSubStageCount(list[m].episode); s++)
                save.dungeonSaveData!.Add(new DungeonSaveData(new Umbrafell.Stages.DungeonKey(DungeonType.EarthlyCampaignNormal, m, s).ToString()) { totalStarsCollected = 3 });
        _fx.Host.Seed.Player(player.Id, save);
        var claim = await Claim("EarthlyCampaignNormal");
        Assert.True(claim.Ok(), claim.ToString());
        Assert.Equal(required, claim.GetProperty("currentStars").GetInt32());
        Assert.Equal("Royal_Orb", claim.GetProperty("granted")[0].GetProperty("itemName").GetString());
        var orbs = Api.Save(player).inventoryData.GetItemCount("Royal_Orb");
        var again = await Claim("EarthlyCampaignNormal");
        // The second claim has a new operation id and is still marked as a repeat, so the reward
        // itself is remembered and not just the request. This reply grants nothing and carries a
        // save version of 0.
        Assert.True(again.GetProperty("dedup").GetBoolean());
        Assert.Equal(0, again.GetProperty("granted").GetArrayLength());
        Assert.Equal(0, again.GetProperty("saveVersion").GetInt64());
        Assert.Equal(orbs, Api.Save(player).inventoryData.GetItemCount("Royal_Orb"));
    }

    [Fact]
    public async Task Last_played_ensure_and_standby_refuse_what_the_save_cannot_hold()
    {
        var player = await Api.NewPlayerAsync();
        // Party marks empty slots with null; they are removed so that the indexes below name real
        // heroes.
        var heroes = Party(Api, player).Where(id => id != null).ToArray();
        async Task<JsonElement> LastPlayed(int episode, int dungeon, int main, int sub) =>
            (await Api.PostAsync(EpisodeRoutes.LastPlayed, player, new
            {
                opId = Op(), tdVersion = 1, episodeType = episode, lastPlayedDungeonType = dungeon,
                lastPlayedMainStageNumber = main, lastPlayedSubStageNumber = sub, debug = false,
            })).Json;
        Assert.True((await LastPlayed((int)EpisodeType.HeavenlyCampaign, (int)DungeonType.HeavenlyCampaignHard, 2, 0)).Ok());
        Assert.Equal((DungeonType.HeavenlyCampaignHard, 2), (Api.Save(player).GetEpisodeSaveData(EpisodeType.HeavenlyCampaign)!.lastPlayedDungeonType,
            Api.Save(player).GetEpisodeSaveData(EpisodeType.HeavenlyCampaign)!.lastPlayedMainStageNumber));
        // The dungeon type exists but belongs to another episode, so the pair is refused although
        // each value is valid alone. The next two calls try a sub stage and an episode number out
        // of range.
        Assert.Equal("BadRequest", (await LastPlayed((int)EpisodeType.EarthlyCampaign, (int)DungeonType.HeavenlyCampaignHard, 0, 0)).Error());
        Assert.Equal("BadRequest", (await LastPlayed((int)EpisodeType.EarthlyCampaign, 0, 0, 99)).Error());
        Assert.Equal("BadRequest", (await LastPlayed(40, 0, 0, 0)).Error());

        var ensure = new { opId = Op(), tdVersion = 1, dungeonKey = "SkillStoneDungeon_2_3", debug = false };
        var (_, created) = await Api.PostAsync(DungeonRoutes.Ensure, player, ensure);
        Assert.True(created.GetProperty("created").GetBoolean());
        // Separates two kinds of repeat: the same operation id returns the remembered reply with
        // dedup, while a new id for an existing record is accepted with created set to false.
        Assert.True((await Api.PostAsync(DungeonRoutes.Ensure, player, ensure)).Json.GetProperty("dedup").GetBoolean());
        Assert.False((await Api.PostAsync(DungeonRoutes.Ensure, player, ensure with { opId = Op() })).Json.GetProperty("created").GetBoolean());
        // Text after a valid key makes the whole key invalid; the server must not read the good
        // beginning and ignore the rest.
        Assert.Equal("InvalidDungeonKey", (await Api.PostAsync(DungeonRoutes.Ensure, player, ensure with { opId = Op(), dungeonKey = "SkillStoneDungeon_2_3 " + "x" })).Json.Error());

        async Task<JsonElement> Standby(object?[] ids) => (await Api.PostAsync(EpisodeRoutes.StandbyUnits, player, new { opId = Op(), unitIds = ids })).Json;
        // Null and blank entries are dropped, spaces around an id are trimmed, and the order sent
        // is kept: four entries become the two ids in the order 1, 0.
        var set = await Standby([heroes[1], null, " " + heroes[0] + " ", ""]);
        Assert.Equal(new[] { heroes[1]!, heroes[0]! }, set.GetProperty("battleStandbyUnits").EnumerateArray().Select(e => e.GetString()!).ToArray());
        var version = Api.Version(player);
        // Sending the list that is already stored, under a new id, succeeds without a write, so
        // the version stays the same.
        Assert.Equal(version, (await Standby([heroes[1], heroes[0]])).GetProperty("saveVersion").GetInt64());
        Assert.Equal("DuplicateUnits", (await Standby([heroes[0], heroes[0]])).Error());
        Assert.Equal("UnitsNotFound", (await Standby(["nobody"])).Error());
        // These 21 ids are unknown as well, yet the answer is TooMany, so the length is checked
        // before the ids are looked up.
        Assert.Equal("TooMany", (await Standby(Enumerable.Range(0, 21).Select(i => (object?)("id" + i)).ToArray())).Error());
        // Covers the three refused lists together: none of them may have written to the save.
        Assert.Equal(version, Api.Version(player));
    }
}
