/*
 * Drives the arena routes of a running test server over HTTP and checks replies, trophies, saves
 * and logs after each step. Most tests follow one road: fetch a batch of candidates, prepare a
 * fight against one of them to get a token, then report the outcome with that token, which settles
 * the trophies. The remaining ones cover the ten-win and weekly rewards, the defence deck and
 * account deletion. Time moves by hand through the fixture's clock, so cool-downs, expiry and the
 * weekly reset are reached by advancing or setting it before the next call.
 */
using System.Text.Json;
using Umbrafell.Arena;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Stages;

namespace Umbrafell.Server.Tests;

/// <summary>The arena routes: opponents under the cool-down, the token road, settlement once, claims once, refusals that change nothing.</summary>
public sealed class ArenaTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with its
    /// own fixture and may move the clock or spend keys without disturbing another.
    /// </summary>
    readonly ServerFixture _fx = new();
    Api Api => _fx.Api;

    public Task InitializeAsync() => _fx.InitializeAsync();
    public Task DisposeAsync() => _fx.DisposeAsync();

    [Fact]
    public async Task Candidates_come_in_batches_around_the_players_trophies_and_refresh_only_after_the_cool_down()
    {
        var player = await Api.ArenaPlayerAsync();
        var first = await Api.CandidatesAsync(player);
        Assert.True(first.Ok(), first.ToString());
        var candidates = first.GetProperty("candidates").EnumerateArray().ToList();
        Assert.Equal(5, candidates.Count);
        Assert.DoesNotContain(candidates, c => c.GetProperty("playFabId").GetString() == player.Id);
        Assert.Equal(0, first.GetProperty("myTrophy").GetInt32());
        // A new player at 0 trophies meets the low tiers; every offered deck can be fought.
        Assert.All(candidates, c => Assert.True(c.GetProperty("trophy").GetInt32() < 1100));
        // The five ids are deck slots and may be null. The units object holds the heroes actually
        // placed, so it is only required not to be empty.
        Assert.All(candidates, c => Assert.Equal(5, c.GetProperty("unitIds").GetArrayLength()));
        Assert.All(candidates, c => Assert.NotEmpty(c.GetProperty("units").EnumerateObject()));
        var hero = candidates[0].GetProperty("units").EnumerateObject().First().Value;
        Assert.True(hero.GetProperty("level").GetInt32() >= 1);
        Assert.False(string.IsNullOrEmpty(hero.GetProperty("unitName").GetString()));

        // Without force, a request inside the cool-down gets the stored batch back and says so
        // with fromCache.
        var again = await Api.CandidatesAsync(player);
        Assert.Equal(first.GetProperty("batchId").GetString(), again.GetProperty("batchId").GetString());
        Assert.True(again.GetProperty("fromCache").GetBoolean());

        // Twenty of the sixty seconds have passed, so a forced refresh is refused with 60 - 20 =
        // 40 left.
        _fx.Clock.Advance(TimeSpan.FromSeconds(20));
        var early = await Api.CandidatesAsync(player, force: true);
        Assert.False(early.Ok());
        Assert.Equal("RefreshCooldown", early.Error());
        Assert.Equal(40, early.GetProperty("remainingCooldownSec").GetInt32());
        // The refused refresh must leave the old batch in place, because preparations are checked
        // against the current batch id.
        Assert.Equal(first.GetProperty("batchId").GetString(), (await Api.CandidatesAsync(player)).GetProperty("batchId").GetString());

        // 20 + 40 makes exactly sixty seconds, which pins the boundary: the refresh is allowed at
        // the full cool-down, not only after it. The new batch then starts a full cool-down of its
        // own.
        _fx.Clock.Advance(TimeSpan.FromSeconds(40));
        var fresh = await Api.CandidatesAsync(player, force: true);
        Assert.True(fresh.Ok(), fresh.ToString());
        Assert.NotEqual(first.GetProperty("batchId").GetString(), fresh.GetProperty("batchId").GetString());
        Assert.Equal(60, fresh.GetProperty("remainingCooldownSec").GetInt32());
    }

    [Fact]
    public async Task A_reported_fight_settles_both_sides_once_and_shows_in_the_log()
    {
        var player = await Api.ArenaPlayerAsync();
        // The preparation also yields both sides' trophies before the fight. They are kept here
        // because the expected settlement is computed from them further down.
        var (token, defender, atk, def) = await Api.PreparedAsync(player);
        var version = Api.Version(player);
        var entry = await Api.EnterAsync(player, "Arena_1_1", StageRoad.Party(Api, player, 3));
        Assert.True(entry.Ok(), entry.ToString());

        var report = await Api.ReportAsync(player, token, win: true);
        Assert.True(report.Ok(), report.ToString());
        // The expectation comes from the server's own settlement rule, so this test proves that
        // the route applies the rule to the right trophies and stores the result, not that the
        // rule's numbers are right.
        var expected = ArenaSettlement.Settle(true, atk, def);
        Assert.Equal(expected.Attacker.Delta, report.GetProperty("delta").GetInt32());
        Assert.Equal(expected.Attacker.After, report.GetProperty("attacker").GetProperty("after").GetInt32());
        Assert.Equal(expected.Defender.After, report.GetProperty("defender").GetProperty("after").GetInt32());
        var board = await Api.BoardAsync(player);
        Assert.Equal(expected.Attacker.After, board[player.Id]);
        Assert.Equal(expected.Defender.After, board[defender]);

        // The outbox's resend is answered with the first reply and moves nothing.
        var again = await Api.ReportAsync(player, token, win: true);
        Assert.Equal(report.GetProperty("attacker").ToString(), again.GetProperty("attacker").ToString());
        Assert.Equal(board, await Api.BoardAsync(player));
        var ten = await Api.GetArenaAsync(ArenaRoutes.TenWinStatus, player);
        // One win after two accepted reports: the resend did not count towards the ten-win reward
        // either.
        Assert.Equal(1, ten.GetProperty("wins").GetInt32());

        var logs = await Api.GetArenaAsync(ArenaRoutes.Logs, player);
        var row = Assert.Single(logs.GetProperty("attacks").EnumerateArray());
        Assert.Equal(defender, row.GetProperty("opponentId").GetString());
        Assert.Equal("Win", row.GetProperty("result").GetString());
        Assert.Equal(expected.Attacker.Delta, row.GetProperty("delta").GetInt32());
        Assert.NotEmpty(row.GetProperty("units").EnumerateArray());
        // The fight is listed under attacks for the one who started it, and must not turn up among
        // that player's defences as well.
        Assert.Empty(logs.GetProperty("defenses").EnumerateArray());

        // The report bound the entry's start, so the reconcile never gives the key back.
        _fx.Clock.Advance(TimeSpan.FromHours(2));
        using var db = _fx.Host.Services.Store.Open();
        // Single also fails if the one entry left more than one start behind. A filled ResultOpId
        // is what ties the start to the report.
        var start = new Store.DungeonStartRepository(db).ForPlayer(player.Id).Single(s => s.DungeonKey == "Arena_1_1");
        Assert.NotNull(start.ResultOpId);
        Assert.True(Api.Version(player) >= version);
    }

    [Fact]
    public async Task A_fight_between_two_players_moves_the_defender_and_both_leaderboards_agree()
    {
        var attacker = await Api.ArenaPlayerAsync();
        var defender = await Api.ArenaPlayerAsync();
        string? token = null;
        // The defender is offered among the low-tier stand-ins; refresh until they are.
        for (int i = 0; i < 40 && token == null; i++)
        {
            var list = await Api.CandidatesAsync(attacker, force: i > 0);
            var mine = list.GetProperty("candidates").EnumerateArray().FirstOrDefault(c => c.GetProperty("playFabId").GetString() == defender.Id);
            // FirstOrDefault gives a default JsonElement when nothing matches, and its ValueKind
            // is Undefined. Testing for Object is therefore the check that the defender is in this
            // batch.
            if (mine.ValueKind == JsonValueKind.Object)
            {
                var prep = await Api.PrepareAsync(attacker, defender.Id, list.GetProperty("batchId").GetString()!);
                token = prep.GetProperty("token").GetString();
                Assert.Equal(5, prep.GetProperty("defender").GetProperty("unitIds").GetArrayLength());
            }
            _fx.Clock.Advance(TimeSpan.FromSeconds(61));
        }
        Assert.NotNull(token);
        // The attacker loses on purpose: from 0 trophies a loss has nothing to take, so they stay
        // at 0 while the defender rises from 0 to 20.
        Assert.True((await Api.ReportAsync(attacker, token!, win: false)).Ok());

        var board = await Api.BoardAsync(attacker);
        Assert.Equal(0, board[attacker.Id]);
        Assert.Equal(20, board[defender.Id]);
        var defenses = (await Api.GetArenaAsync(ArenaRoutes.Logs, defender)).GetProperty("defenses").EnumerateArray().ToList();
        var row = Assert.Single(defenses);
        // The log is written from the reader's side: the attacker's loss is the defender's "Win",
        // with the defender's own gain as delta.
        Assert.Equal(("Win", attacker.Id, 20), (row.GetProperty("result").GetString(), row.GetProperty("opponentId").GetString(), row.GetProperty("delta").GetInt32()));

        await AssertBoardsAgree(attacker, defender);
    }

    /// <summary>Every player's rank on the platform's board around them is their line on the server's top list.</summary>
    async Task AssertBoardsAgree(params Player[] players)
    {
        // The two boards name their fields differently, so both are mapped to the same tuple of
        // id, position and trophy. The comparison at the end relies on tuple equality, which needs
        // all three to match.
        var top = (await Api.GetArenaAsync(ArenaRoutes.LeaderboardTop + "?count=50", players[0])).GetProperty("items").EnumerateArray()
            .Select(i => (Id: i.GetProperty("playFabId").GetString()!, Position: i.GetProperty("position").GetInt32(), Trophy: i.GetProperty("trophy").GetInt32())).ToList();
        // Positions count from 0 without gaps or shared ranks, even between equal trophies.
        Assert.Equal(Enumerable.Range(0, top.Count), top.Select(t => t.Position));
        // Only the trophy values are compared, so this line leaves the order of tied players open.
        // The check against the platform's board settles that ties fall the same way on both.
        Assert.Equal(top.OrderByDescending(t => t.Trophy).Select(t => t.Trophy), top.Select(t => t.Trophy));
        foreach (var p in players)
        {
            var around = (await Api.AroundAsync(p, 3)).EnumerateArray()
                .Select(e => (Id: e.GetProperty("playerId").GetString()!, Position: e.GetProperty("position").GetInt32(), Trophy: e.GetProperty("value").GetInt32())).ToList();
            Assert.Contains(around, e => e.Id == p.Id);
            // Neighbours are checked too, not just the player. This holds only while they all fit
            // in the fifty lines requested above; a fuller board would need a larger count.
            foreach (var e in around) Assert.Contains(e, top);
        }
    }

    /// <summary>
    /// These names select an arm in the switches of the test below. A new name without its own arms
    /// would send the "Draw" report yet expect TokenNotFound, so add both arms along with it.
    /// </summary>
    public static TheoryData<string> ForgedReports => new() { "another player's token", "never issued", "expired", "second outcome", "no outcome" };

    [Theory]
    [MemberData(nameof(ForgedReports))]
    public async Task A_forged_report_is_refused_and_changes_nothing(string forgery)
    {
        var player = await Api.ArenaPlayerAsync();
        var other = await Api.ArenaPlayerAsync();
        var (token, _, _, _) = await Api.PreparedAsync(player);
        var (otherToken, _, _, _) = await Api.PreparedAsync(other);
        // The legitimate loss has to be settled before the board and version are read, so that the
        // snapshot already contains it and the later comparison sees only what the second report
        // does.
        if (forgery == "second outcome") Assert.True((await Api.ReportAsync(player, token, win: false)).Ok());
        var board = await Api.BoardAsync(player);
        var version = Api.Version(player);

        JsonElement reply = forgery switch
        {
            "another player's token" => await Api.ReportAsync(player, otherToken, win: true),
            "never issued" => await Api.ReportAsync(player, new string('a', 64), win: true),
            "expired" => await ExpiredAsync(),
            "second outcome" => await Api.ReportAsync(player, token, win: true),
            _ => await Api.PostArenaAsync(ArenaRoutes.Report, player, new { opId = StageRoad.Op(), token, result = "Draw", debug = true }),
        };
        // The clock moves only when this arm is chosen. Advancing it for every case would let all
        // tokens expire and hide the other reasons for refusal. One second past 26 hours is enough
        // to be too late.
        async Task<JsonElement> ExpiredAsync()
        {
            _fx.Clock.Advance(TimeSpan.FromHours(26) + TimeSpan.FromSeconds(1));
            return await Api.ReportAsync(player, token, win: true);
        }

        Assert.False(reply.Ok());
        // A token belonging to someone else, one never issued and one already settled the other
        // way all get the same code. Only age and a malformed result are told apart.
        var code = forgery switch { "expired" => "TokenExpired", "no outcome" => "BadRequest", _ => "TokenNotFound" };
        Assert.Equal(code, reply.Error());
        Assert.Equal(board, await Api.BoardAsync(player));
        Assert.Equal(version, Api.Version(player));
        // The other player's fight is still theirs to report (unless the clock ran out on both).
        if (forgery != "expired") Assert.True((await Api.ReportAsync(other, otherToken, win: true)).Ok());
    }

    [Fact]
    public async Task A_preparation_is_refused_for_the_wrong_target_and_without_a_key()
    {
        var player = await Api.ArenaPlayerAsync();
        var list = await Api.CandidatesAsync(player);
        var (defender, batch, _) = ArenaRoad.FirstOpen(list);
        // Picks a bot that exists in the content but was not offered, so the refusal is about the
        // batch and not about an unknown id. First throws if the batch ever covers every bot.
        var outsider = _fx.Host.Services.Content.Server.arenaBots.bots.Select(b => b.playerId)
            .First(id => list.GetProperty("candidates").EnumerateArray().All(c => c.GetProperty("playFabId").GetString() != id));

        Assert.Equal("SelfTarget", (await Api.PrepareAsync(player, player.Id, batch)).Error());
        Assert.Equal("NotInCurrentBatch", (await Api.PrepareAsync(player, outsider, batch)).Error());
        // Here the defender is right and only the batch id is wrong, and the code is the same as
        // for a target outside the batch.
        Assert.Equal("NotInCurrentBatch", (await Api.PrepareAsync(player, defender, "old-batch")).Error());
        Assert.True((await Api.PrepareAsync(player, defender, batch)).Ok());
        // The same target is refused a second time within a batch. The lost-reply test differs by
        // sending one operation id twice, which replays the first answer.
        Assert.Equal("AlreadyAttackedInBatch", (await Api.PrepareAsync(player, defender, batch)).Error());
        var marked = (await Api.CandidatesAsync(player)).GetProperty("candidates").EnumerateArray().Single(c => c.GetProperty("playFabId").GetString() == defender);
        Assert.True(marked.GetProperty("attacked").GetBoolean());

        // Ten entries use up the keys of a new player. Each must succeed, so a change to the
        // starting number of keys shows up either here or in the refusal below.
        for (int i = 0; i < 10; i++) Assert.True((await Api.EnterAsync(player, "Arena_1_1", StageRoad.Party(Api, player, 1))).Ok());
        // A defender not yet attacked is needed here, otherwise the refusal could come from the
        // earlier preparation instead of the missing key.
        var (next, _, _) = ArenaRoad.FirstOpen(await Api.CandidatesAsync(player));
        Assert.Equal("NotEnoughArenaKey", (await Api.PrepareAsync(player, next, batch)).Error());
    }

    [Fact]
    public async Task A_lost_preparation_reply_is_replayed_with_the_same_token()
    {
        var player = await Api.ArenaPlayerAsync();
        var (defender, batch, _) = ArenaRoad.FirstOpen(await Api.CandidatesAsync(player));
        // One operation id serves both calls. That is what makes the second a replay; under a new
        // id it would count as a second attack on the same target.
        var op = StageRoad.Op();
        var first = await Api.PrepareAsync(player, defender, batch, op);
        var again = await Api.PrepareAsync(player, defender, batch, op);
        Assert.Equal(first.GetProperty("token").GetString(), again.GetProperty("token").GetString());
        Assert.True((await Api.ReportAsync(player, again.GetProperty("token").GetString()!, win: true)).Ok());
    }

    [Fact]
    public async Task The_ten_win_reward_is_granted_once_per_ten_wins()
    {
        var player = await Api.ArenaPlayerAsync();
        Assert.Equal("NotReady", (await Api.PostArenaAsync(ArenaRoutes.TenWinClaim, player, new { opId = StageRoad.Op(), debug = true })).Error());
        // A batch holds five candidates and each can be attacked once, so ten wins need two
        // batches. The refresh comes after the fifth and tenth win (i = 4 and i = 9).
        for (int i = 0; i < 10; i++)
        {
            var (token, _, _, _) = await Api.PreparedAsync(player);
            Assert.True((await Api.ReportAsync(player, token, win: true)).Ok());
            // The clock has to move before the forced refresh, or the refresh is refused and the
            // sixth preparation finds no open candidate.
            if (i % 5 == 4) _fx.Clock.Advance(TimeSpan.FromSeconds(61));
            if (i % 5 == 4) await Api.CandidatesAsync(player, force: true);
        }
        var status = await Api.GetArenaAsync(ArenaRoutes.TenWinStatus, player);
        Assert.Equal((10, 10, true), (status.GetProperty("wins").GetInt32(), status.GetProperty("target").GetInt32(), status.GetProperty("canClaim").GetBoolean()));

        var gems = Api.Save(player).gameProgress.gem;
        var version = Api.Version(player);
        // The id is kept in a variable because the same claim is sent again below to check the
        // replay.
        var op = StageRoad.Op();
        var claim = await Api.PostArenaAsync(ArenaRoutes.TenWinClaim, player, new { opId = op, debug = true });
        Assert.True(claim.Ok(), claim.ToString());
        Assert.Equal(0, claim.GetProperty("wins").GetInt32());
        Assert.Equal(["Gem", "Knight_Orb"], claim.GetProperty("granted").EnumerateArray().Select(g => g.GetProperty("itemName").GetString()));
        Assert.Equal(gems + 100, Api.Save(player).gameProgress.gem);
        // Two items are granted but the version rises by one, so both arrive in a single save.
        Assert.Equal(version + 1, Api.Version(player));

        // The replay is answered with ok but adds no gems. A claim under a new id is judged afresh
        // and fails, since the first claim brought the wins back to 0.
        var replay = await Api.PostArenaAsync(ArenaRoutes.TenWinClaim, player, new { opId = op, debug = true });
        Assert.True(replay.Ok());
        Assert.Equal(gems + 100, Api.Save(player).gameProgress.gem);
        Assert.Equal("NotReady", (await Api.PostArenaAsync(ArenaRoutes.TenWinClaim, player, new { opId = StageRoad.Op(), debug = true })).Error());
        Assert.Equal(version + 1, Api.Version(player));
    }

    [Fact]
    public async Task The_weekly_reward_of_last_weeks_tier_is_claimed_once_after_monday()
    {
        var player = await Api.ArenaPlayerAsync();
        // This first read matters beyond its asserts: it is the touch that records the tier which
        // the claim after the reset pays out.
        var status = await Api.GetArenaAsync(ArenaRoutes.WeeklyStatus, player);
        Assert.True(status.Ok());
        Assert.False(status.GetProperty("canClaim").GetBoolean());
        Assert.Equal("2026-03-16T00:00:00.0000000Z", status.GetProperty("nextResetUtcIso").GetString());
        Assert.Equal("NotReady", (await Api.PostArenaAsync(ArenaRoutes.WeeklyClaim, player, new { opId = StageRoad.Op(), debug = true })).Error());

        // Climb into Bronze1's next step is not needed: last week's tier is what the trophies held on the first touch.
        _fx.Clock.Set(new DateTime(2026, 3, 16, 0, 0, 1, DateTimeKind.Utc));
        var monday = await Api.GetArenaAsync(ArenaRoutes.WeeklyStatus, player);
        Assert.True(monday.GetProperty("canClaim").GetBoolean());
        // justReset is reported once. The first read after the reset shows it and the next one no
        // longer does, so the order of these two reads is part of the test.
        Assert.True(monday.GetProperty("justReset").GetBoolean());
        Assert.Equal("Bronze1", monday.GetProperty("preview").GetProperty("tierId").GetString());
        Assert.False((await Api.GetArenaAsync(ArenaRoutes.WeeklyStatus, player)).GetProperty("justReset").GetBoolean());

        var gems = Api.Save(player).gameProgress.gem;
        var gold = Api.Save(player).gameProgress.gold;
        var claim = await Api.PostArenaAsync(ArenaRoutes.WeeklyClaim, player, new { opId = StageRoad.Op(), debug = true });
        Assert.True(claim.Ok(), claim.ToString());
        // The clock stands one second into week 12, yet the claim names week 11, the week being
        // rewarded.
        Assert.Equal(("2026-W11", "Bronze1"), (claim.GetProperty("weekId").GetString(), claim.GetProperty("tierId").GetString()));
        // The first entry is taken to be the Bronze1 row. If the content is reordered, this index
        // has to follow the tier asserted above.
        var bronze = _fx.Host.Services.Content.Shared.arenaWeeklyRewards.rewardDatas[0].rewards;
        // Amounts are summed by reward id, so the check also holds when the tier lists a currency
        // several times or not at all, where the sum is 0.
        Assert.Equal(gems + bronze.Where(r => r.reward.rewardId == "Gem").Sum(r => r.reward.amount), Api.Save(player).gameProgress.gem);
        Assert.Equal(gold + bronze.Where(r => r.reward.rewardId == "Gold").Sum(r => r.reward.amount), Api.Save(player).gameProgress.gold);

        Assert.Equal("NotReady", (await Api.PostArenaAsync(ArenaRoutes.WeeklyClaim, player, new { opId = StageRoad.Op(), debug = true })).Error());
        Assert.False((await Api.GetArenaAsync(ArenaRoutes.WeeklyStatus, player)).GetProperty("canClaim").GetBoolean());
    }

    /// <summary>
    /// Each row holds the case name, the expected error and the dungeon key. The last row sends a
    /// deck of the player's own heroes under a campaign key, so the key alone is at fault.
    /// </summary>
    public static TheoryData<string, string, string> BadDecks => new()
    {
        { "unknown hero", "UnitsNotFound", "ArenaDefence_1_1" },
        { "same hero twice", "DuplicateUnits", "ArenaDefence_1_1" },
        { "empty deck", "UnitsNotFound", "ArenaDefence_1_1" },
        { "other key", "InvalidDungeonKey", "EarthlyCampaignNormal_1_1" },
    };

    [Theory]
    [MemberData(nameof(BadDecks))]
    public async Task A_defence_deck_the_player_cannot_field_is_refused(string what, string code, string key)
    {
        var player = await Api.ArenaPlayerAsync();
        var ids = StageRoad.Party(Api, player, 2);
        // A blank string counts as an empty slot just like null, so the "empty deck" case names no
        // hero and gets the same code as an unknown one.
        string?[] slots = what switch
        {
            "unknown hero" => [ids[0], "not-a-hero", null, null, null],
            "same hero twice" => [ids[0], ids[0], null, null, null],
            "empty deck" => [null, " ", null, null, null],
            _ => ids,
        };
        var version = Api.Version(player);
        var reply = await Api.PostArenaAsync(ArenaRoutes.ConfirmDefence, player, new { opId = StageRoad.Op(), dungeonKey = key, unitIds = slots, debug = true });
        Assert.Equal(code, reply.Error());
        Assert.Equal(version, Api.Version(player));
    }

    [Fact]
    public async Task A_confirmed_defence_deck_is_saved_and_what_opponents_fight()
    {
        var player = await Api.ArenaPlayerAsync();
        var ids = StageRoad.Party(Api, player, 2);
        var version = Api.Version(player);
        // The hero stands in the second slot behind an empty one, so the asserts below can tell
        // whether slot positions survive saving and being offered.
        var body = new { opId = StageRoad.Op(), dungeonKey = "ArenaDefence_1_1", unitIds = new[] { null, ids[1], null, null, null }, debug = true };
        var reply = await Api.PostArenaAsync(ArenaRoutes.ConfirmDefence, player, body);
        Assert.True(reply.Ok(), reply.ToString());
        Assert.True(reply.GetProperty("changed").GetBoolean());
        Assert.Equal(version + 1, reply.GetProperty("saveVersion").GetInt64());
        Assert.Equal(new[] { null, ids[1], null, null, null }, Api.Save(player).dungeonSaveData!.Single(d => d.dungeonKey == DungeonKey.ArenaDefence).unitIds);
        // The new operation id makes this a fresh request and not a replay, so changed = false
        // means the server compared the decks. An equal deck writes nothing and the version stays.
        var same = await Api.PostArenaAsync(ArenaRoutes.ConfirmDefence, player, body with { opId = StageRoad.Op() });
        Assert.False(same.GetProperty("changed").GetBoolean());
        Assert.Equal(version + 1, Api.Version(player));

        var attacker = await Api.ArenaPlayerAsync();
        // Refreshes until the player is drawn as an opponent. Finding them ends the test with a
        // return, so reaching the end of the loop is a failure.
        for (int i = 0; i < 40; i++)
        {
            var list = await Api.CandidatesAsync(attacker, force: i > 0);
            var mine = list.GetProperty("candidates").EnumerateArray().FirstOrDefault(c => c.GetProperty("playFabId").GetString() == player.Id);
            if (mine.ValueKind == JsonValueKind.Object)
            {
                // unitIds keeps all slots, the empty ones as null, while units has one property
                // for each placed hero, named by the hero's id.
                Assert.Equal(ids[1], mine.GetProperty("unitIds")[1].GetString());
                Assert.Equal(JsonValueKind.Null, mine.GetProperty("unitIds")[0].ValueKind);
                Assert.Equal(ids[1], Assert.Single(mine.GetProperty("units").EnumerateObject()).Name);
                return;
            }
            _fx.Clock.Advance(TimeSpan.FromSeconds(61));
        }
        Assert.Fail("the player's deck was never offered");
    }

    [Fact]
    public async Task A_deleted_player_leaves_the_board_and_the_decks_and_their_open_fights_are_not_settled()
    {
        var attacker = await Api.ArenaPlayerAsync();
        var leaver = await Api.ArenaPlayerAsync();
        // The leaver settles a fight of their own first, so the deletion is tried on a player who
        // already has a result on the board.
        var (token, _, _, _) = await Api.PreparedAsync(leaver);
        Assert.True((await Api.ReportAsync(leaver, token, win: true)).Ok());
        string? open = null;
        // Looks for a batch that offers the leaver and leaves that fight prepared but unreported.
        // Even forty passes of 61 seconds take under 41 minutes, far short of the 26 hours a token
        // is good for, so the refusal below is not an expiry.
        for (int i = 0; i < 40 && open == null; i++)
        {
            var list = await Api.CandidatesAsync(attacker, force: i > 0);
            if (list.GetProperty("candidates").EnumerateArray().Any(c => c.GetProperty("playFabId").GetString() == leaver.Id))
                open = (await Api.PrepareAsync(attacker, leaver.Id, list.GetProperty("batchId").GetString()!)).GetProperty("token").GetString();
            _fx.Clock.Advance(TimeSpan.FromSeconds(61));
        }
        Assert.NotNull(open);

        var (_, deleted) = await Api.PostAsync("/platform/cloud/execute", leaver, new { functionName = "Account_DeleteMyTitlePlayer" });
        Assert.True(deleted.Ok(), deleted.ToString());
        Assert.DoesNotContain(leaver.Id, (await Api.BoardAsync(attacker)).Keys);
        Assert.Equal("TokenNotFound", (await Api.ReportAsync(attacker, open!, win: true)).Error());
        // The board is read again after the refused report, because settling the fight would have
        // been a way to bring the deleted player's line back.
        Assert.DoesNotContain(leaver.Id, (await Api.BoardAsync(attacker)).Keys);
        // Batches differ from one refresh to the next, so one without the leaver would prove
        // little. Five are checked.
        for (int i = 0; i < 5; i++)
        {
            _fx.Clock.Advance(TimeSpan.FromSeconds(61));
            var list = await Api.CandidatesAsync(attacker, force: true);
            Assert.DoesNotContain(list.GetProperty("candidates").EnumerateArray(), c => c.GetProperty("playFabId").GetString() == leaver.Id);
        }
    }
}
