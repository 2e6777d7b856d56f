/*
 * Tests how the change runner batches work behind the store's write turn. The tests share one
 * method: take the turn with BeginAsync, start several RunAsync calls without awaiting them,
 * release the turn by leaving the using block, then await the results. The expected numbers depend
 * on the changes running in the order they were started. AddGold is the usual accepted rule,
 * Refused builds the refusal reply, and final values are read back from the store as well as from
 * the replies.
 */
using System.Net;
using Umbrafell.Backend.Contracts;
using Umbrafell.Server.Identity;
using Umbrafell.Server.Ops;
using Umbrafell.Server.Store;

namespace Umbrafell.Server.Tests;

/// <summary>
/// The store's one write turn: reads never wait for it, and the changes that queue while it is taken are written
/// together, each kept or undone on its own.
/// </summary>
public sealed class WriteTurnTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case gets its own fixture
    /// here, started and disposed through IAsyncLifetime. Holding the write turn therefore cannot
    /// stall another case's server.
    /// </summary>
    readonly ServerFixture _fx = new();
    Api Api => _fx.Api;
    ChangeRunner Runner => _fx.Host.Services.Runner;

    public Task InitializeAsync() => _fx.InitializeAsync();
    public Task DisposeAsync() => _fx.DisposeAsync();

    // The offset-asking clock reads twice: once before any offset is pinned (none offered) and once after (another offered).
    public static TheoryData<string, bool> ReadRoutes => new()
    {
        { TimeRoutes.Now, false },
        { TimeRoutes.Now + "?tzOffsetMin=840", true },
        { TimeRoutes.Now, true },
        { UserRoutes.Exists, false },
        { UserRoutes.Load, false },
        { YearlyRoutes.State, false },
    };

    [Theory]
    [MemberData(nameof(ReadRoutes))]
    public async Task A_read_answers_while_a_change_holds_the_write_turn(string route, bool pinned)
    {
        var player = await Api.NewPlayerAsync();
        // Pins -600 before the turn is taken. The later request that offers 840 must still be
        // answered with -600.
        if (pinned) await Api.GetAsync(TimeRoutes.Now + "?tzOffsetMin=-600", player);

        // Declared outside the using block so that the reply can still be examined after the turn
        // is released.
        Task<(HttpStatusCode Status, System.Text.Json.JsonElement Json)> read;
        using (await _fx.Host.Services.Store.BeginAsync())
        {
            read = Api.GetAsync(route, player);
            // The delay turns a read that waits for the turn into a failed assertion after ten
            // seconds. Awaiting the read directly would hang, since the turn is released only when
            // this block ends.
            var first = await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10)));
            Assert.Same(read, first);
        }
        var (status, json) = await read;
        Assert.Equal(HttpStatusCode.OK, status);
        if (route.StartsWith(TimeRoutes.Now, StringComparison.Ordinal) && pinned)
            Assert.Equal(-600, json.GetProperty("tzOffsetMinutesUsed").GetInt32());
    }

    [Fact]
    public async Task Changes_queued_behind_the_turn_share_a_transaction_but_each_is_kept_or_undone_alone()
    {
        // Player one gains 5, is refused after 1000, then gains 7, ending at gold + 12 and two
        // versions up. Player two faults, reads, gains 3, repeats that operation, then faults
        // after 500, ending at goldTwo + 3 and one version up.
        var (one, two) = (await Api.NewPlayerAsync(), await Api.NewPlayerAsync());
        var (callerOne, callerTwo) = (Caller(one), Caller(two));
        var (gold, goldTwo) = (Api.Save(one).gameProgress.gold, Api.Save(two).gameProgress.gold);
        var (versionOne, versionTwo) = (Api.Version(one), Api.Version(two));
        // Writes a row outside the save through the change's own connection. Finding it missing
        // later proves that the statements of an undone change were rolled back, not just its
        // edits to the save.
        void Probe(PlayerChange change, string name) =>
            new PlayerStateRepository(change.Db).Set(change.PlayerId, name, "1", "2026-03-10T03:00:00.000Z");
        // Both calls that use this key also carry the same hash, so the second counts as a repeat
        // of the first and not as a different request under a used key.
        var repeated = new OpKey("test", "same-op", "hash");

        // The tasks must not be awaited inside the using block: they cannot finish until the turn
        // it holds is released.
        Task<ChangeResult<DevGoldReply>> added, faulted, refused, read, addedAgain, first, repeat, faultedAfter;
        using (await _fx.Host.Services.Store.BeginAsync())
        {
            added = Runner.RunAsync(callerOne, null, Refused, c => AddGold(c, 5));
            faulted = Runner.RunAsync<DevGoldReply>(callerTwo, null, Refused, c =>
            {
                Probe(c, "probe-faulted");
                throw new InvalidOperationException("the rule broke");
            });
            // A refusal after the rule changed the save in place: the next change of the player must not see it.
            refused = Runner.RunAsync(callerOne, null, Refused, c =>
            {
                Probe(c, "probe-refused");
                c.Save.gameProgress.gold += 1000;
                return Outcome<DevGoldReply>.Refuse("NotNow", Refused("NotNow"));
            });
            // Another player's stored document, read inside the batch, already holds the first change.
            read = Runner.RunAsync(callerTwo, null, Refused, c =>
            {
                var seen = Umbrafell.Server.Ops.Payloads.Read(new PlayerRepository(c.Db).Get(one.Id)!.PayloadJson).gameProgress.gold;
                // Accepted without setting SaveChanged, so player two's version does not move.
                // That is why the next change of player two is expected at versionTwo + 1 and not
                // + 2.
                return Outcome<DevGoldReply>.Accept(v => new DevGoldReply { Ok = true, SaveVersion = v, GoldLeft = seen });
            });
            addedAgain = Runner.RunAsync(callerOne, null, Refused, c => AddGold(c, 7));
            first = Runner.RunAsync(callerTwo, repeated, Refused, c => AddGold(c, 3), (r, now) => r with { Dedup = true, SaveVersion = now.Version });
            // The rule must not run again here, or player two would gain 6. The last argument
            // rebuilds the stored reply, marking it Dedup and giving it the player's current
            // version.
            repeat = Runner.RunAsync(callerTwo, repeated, Refused, c => AddGold(c, 3), (r, now) => r with { Dedup = true, SaveVersion = now.Version });
            // The last change of a player in the batch breaks after changing the save in place: what is stored is
            // the accepted change before it.
            faultedAfter = Runner.RunAsync<DevGoldReply>(callerTwo, null, Refused, c =>
            {
                AddGold(c, 500);
                throw new InvalidOperationException("the rule broke late");
            });
            // Gives the started tasks time to queue, so that they meet in one batch. The check
            // after it shows that none got past the held turn.
            await Task.Delay(50);
            Assert.All(new[] { added, faulted, refused, read, addedAgain, first, repeat, faultedAfter }, t => Assert.False(t.IsCompleted));
        }

        Assert.Equal(versionOne + 1, (await added).Reply.SaveVersion);
        // The exception reaches the caller whose rule threw it, while the neighbours in the batch
        // still get their own replies.
        Assert.Equal("the rule broke", (await Assert.ThrowsAsync<InvalidOperationException>(() => faulted)).Message);
        Assert.Equal("NotNow", (await refused).Refusal);
        Assert.Equal(gold + 5, (await read).Reply.GoldLeft);
        Assert.Equal(gold + 12, (await addedAgain).Reply.GoldLeft);
        Assert.Equal(versionTwo + 1, (await first).Reply.SaveVersion);
        Assert.True((await repeat).Reply.Dedup);
        // The repeat reports the same version as the first run, since it stored nothing new.
        Assert.Equal(versionTwo + 1, (await repeat).Reply.SaveVersion);
        await Assert.ThrowsAsync<InvalidOperationException>(() => faultedAfter);

        // What landed, read back from the store itself.
        Assert.Equal(versionOne + 2, Api.Version(one));
        Assert.Equal(gold + 12, Api.Save(one).gameProgress.gold);
        Assert.Equal(versionTwo + 1, Api.Version(two));
        Assert.Equal(goldTwo + 3, Api.Save(two).gameProgress.gold);
        // Opened after the replies have been awaited, so it sees what was committed and not the
        // state inside the batch.
        using var db = _fx.Host.Services.Store.Open();
        var state = new PlayerStateRepository(db);
        Assert.Null(state.Get(two.Id, "probe-faulted"));
        Assert.Null(state.Get(one.Id, "probe-refused"));
    }

    /// <summary>
    /// Runs gains of 5, 1000 and 7 for one player, with the middle one undone by a fault or by a
    /// refusal. A rule edits the save object in place, so a leaked edit would show as gold + 1012
    /// instead of gold + 12.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_change_undone_between_accepted_ones_of_its_player_leaves_them_and_the_next_batch_on_the_accepted_save(bool faults)
    {
        var player = await Api.NewPlayerAsync();
        var caller = Caller(player);
        var (gold, version) = (Api.Save(player).gameProgress.gold, Api.Version(player));

        Task<ChangeResult<DevGoldReply>> before, undone, after;
        using (await _fx.Host.Services.Store.BeginAsync())
        {
            before = Runner.RunAsync(caller, null, Refused, c => AddGold(c, 5));
            // Changes the save in place, then breaks or refuses, with no read of the store before the next change.
            undone = Runner.RunAsync(caller, null, Refused, c =>
            {
                AddGold(c, 1000);
                // Both ways out come after AddGold has changed the save and marked it changed, so
                // the runner must drop the edit whichever way the rule ends.
                return faults ? throw new InvalidOperationException("the rule broke") : Outcome<DevGoldReply>.Refuse("NotNow", Refused("NotNow"));
            });
            after = Runner.RunAsync(caller, null, Refused, c => AddGold(c, 7));
            await Task.Delay(50);
        }

        Assert.Equal(gold + 5, (await before).Reply.GoldLeft);
        if (faults) await Assert.ThrowsAsync<InvalidOperationException>(() => undone);
        else Assert.Equal("NotNow", (await undone).Refusal);
        // The undone change uses up no version: two accepted changes give version + 2.
        Assert.Equal((version + 2, gold + 12), ((await after).Reply.SaveVersion, (await after).Reply.GoldLeft));
        Assert.Equal((version + 2, gold + 12), (Api.Version(player), Api.Save(player).gameProgress.gold));

        // The save the runner keeps for the next batch is the stored one.
        var next = await Runner.RunAsync(caller, null, Refused, c => AddGold(c, 1));
        Assert.Equal((version + 3, gold + 13), (next.Reply.SaveVersion, next.Reply.GoldLeft));
        Assert.Equal(gold + 13, Api.Save(player).gameProgress.gold);
        // An undone change's player is stored from a copy of the save: the copy writes the same document.
        var stored = Api.Save(player);
        // Both writes get the same fixed instant, so a difference in the text can come only from
        // the copy.
        var at = new DateTime(2026, 3, 10, 3, 0, 0, DateTimeKind.Utc);
        Assert.Equal(Payloads.Write(stored, at), Payloads.Write(stored.DeepCopy(), at));
    }

    /// <summary>
    /// Player one's accepted rename is followed in the same batch by player two's rule, which
    /// queries the players table directly. The refused case checks that undoing the reader does not
    /// also undo or lose player one's pending row.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_rule_s_statement_on_players_sees_the_rows_the_batch_changed_and_an_undone_one_leaves_them_to_the_commit(bool readerRefuses)
    {
        var (one, two) = (await Api.NewPlayerAsync(), await Api.NewPlayerAsync());
        var (gold, version) = (Api.Save(one).gameProgress.gold, Api.Version(one));
        // Built from the player's own id to keep the name distinct. The range needs an id of at
        // least six characters.
        var name = "Row" + one.Id[..6];

        Task<ChangeResult<DevGoldReply>> renamed, read;
        (long? Version, bool Taken) seen = default;
        using (await _fx.Host.Services.Store.BeginAsync())
        {
            renamed = Runner.RunAsync(Caller(one), null, Refused, c =>
            {
                c.Save.gameProgress.playerNickname = name;
                return AddGold(c, 5);
            });
            // Statements other than a document read: the version and the name's lookup copy.
            read = Runner.RunAsync(Caller(two), null, Refused, c =>
            {
                var players = new PlayerRepository(c.Db);
                // Captured in an outer variable because a refusal carries no query results back.
                // Expected here are version + 1 and a taken name, both from a change that ran
                // earlier in the batch.
                seen = (players.Version(one.Id), players.NicknameTaken(name, two.Id));
                return readerRefuses ? Outcome<DevGoldReply>.Refuse("NotNow", Refused("NotNow")) : AddGold(c, 1);
            });
            await Task.Delay(50);
        }

        Assert.Equal(version + 1, (await renamed).Reply.SaveVersion);
        Assert.Equal(readerRefuses ? "NotNow" : null, (await read).Refusal);
        Assert.Equal((version + 1, true), seen);
        Assert.Equal((version + 1, gold + 5, name), (Api.Version(one), Api.Save(one).gameProgress.gold, Api.Save(one).gameProgress.playerNickname));
        // Asks again on a new connection, to show that the name's lookup copy was committed along
        // with the document.
        using var db = _fx.Host.Services.Store.Open();
        Assert.True(new PlayerRepository(db).NicknameTaken(name, two.Id));
    }

    /// <summary>
    /// Lookup returns the version, a matching operation and the lease together. The cases make one
    /// part missing at a time, to show that an absent operation or lease does not blank out the
    /// parts that do exist.
    /// </summary>
    [Fact]
    public async Task A_change_s_one_look_finds_only_its_own_player_s_version_operation_and_lease()
    {
        var (one, two) = (await Api.NewPlayerAsync(), await Api.NewPlayerAsync());
        const string at = "2026-03-10T03:00:00.000Z";
        using (var db = _fx.Host.Services.Store.Begin())
        {
            new OperationRepository(db).Insert(one.Id, "scope", "key", new OperationRow("hash", "{\"ok\":true}", 4), at);
            new SessionRepository(db).Put(new SessionRow(one.Id, "device", "ticket-hash", "2026-03-10T04:00:00.000Z", at));
            // Removes whatever session player two may hold, so that a null lease is the right
            // answer. Player two still has a version, unlike "nobody", who has no row at all.
            new SessionRepository(db).Delete(two.Id);
            db.Commit();
        }

        using var read = _fx.Host.Services.Store.Open();
        var ops = new OperationRepository(read);
        // Repeats the ticket hash and the 04:00 instant from the session row above, and must be
        // kept in step with it.
        var lease = new LeaseRow("ticket-hash", "2026-03-10T04:00:00.000Z");
        var cases = new (string Player, string? Scope, string? Key, long? Version, OperationRow? Operation, LeaseRow? Lease)[]
        {
            (one.Id, "scope", "key", Api.Version(one), new OperationRow("hash", "{\"ok\":true}", 4), lease),
            (one.Id, null, null, Api.Version(one), null, lease),
            (one.Id, "other", "key", Api.Version(one), null, lease),
            (one.Id, "scope", "other", Api.Version(one), null, lease),
            (two.Id, "scope", "key", Api.Version(two), null, null),
            ("nobody", "scope", "key", null, null, null),
        };
        foreach (var (player, scope, key, version, operation, leaseRow) in cases)
            Assert.Equal(new ChangeLookup(version, operation, leaseRow), ops.Lookup(player, scope, key));
    }

    /// <summary>
    /// Passed to RunAsync as the builder of a refusal reply, and also called directly by rules that
    /// refuse.
    /// </summary>
    static DevGoldReply Refused(string code) => new() { Error = code };

    /// <summary>
    /// Edits the save in place and sets SaveChanged, which makes the runner store it under a new
    /// version. The reply is built by a callback because that version is not known while the rule
    /// runs. GoldLeft is read when the callback runs, so it depends on the save still holding this
    /// change's result at that moment.
    /// </summary>
    static Outcome<DevGoldReply> AddGold(PlayerChange change, int amount)
    {
        change.Save.gameProgress.gold += amount;
        change.SaveChanged = true;
        return Outcome<DevGoldReply>.Accept(v => new DevGoldReply { Ok = true, SaveVersion = v, Added = amount, GoldLeft = change.Save.gameProgress.gold });
    }

    /// <summary>
    /// The caller carries the ticket's hash, the form in which the session row keeps it.
    /// </summary>
    static Caller Caller(Player player) => new(player.Id, Tickets.Hash(player.Ticket));
}
