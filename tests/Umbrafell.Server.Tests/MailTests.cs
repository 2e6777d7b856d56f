/*
 * Drives the mailbox functions over HTTP and compares the player's gold, gems and save version
 * before and after each claim, so a grant is proved by the save and not only by the reply. Fn is
 * the common path: it posts a function name with an argument and hands back the inner result, in
 * which a refusal is ordinary data with ok false. Tests that depend on a mail's window set the
 * fake clock first, and Send puts personal mails straight into the store. The last test goes round
 * Fn with its own client, because Fn fails on the broken replies which that test injects.
 */
using System.Net;
using System.Text.Json;
using Umbrafell.Backend.Contracts;
using Umbrafell.Server.Dev;
using Umbrafell.Server.Faults;
using Umbrafell.Server.Store;
using Xunit.Abstractions;

namespace Umbrafell.Server.Tests;

/// <summary>
/// The mailbox on the platform stand-in: claims grant once however often and from however many sessions they
/// come, nobody sees or claims what is addressed to someone else, and windows and audiences hold.
/// </summary>
public sealed class MailTests(ITestOutputHelper output) : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row has its own
    /// fixture, and clock settings, faults and mails do not carry over.
    /// </summary>
    readonly ServerFixture _fx = new();

    public Task InitializeAsync() => _fx.InitializeAsync();
    public Task DisposeAsync() => _fx.DisposeAsync();

    // In the window of the welcome mail and the winter news.
    static readonly DateTime Winter = new(2026, 12, 27, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Two ok flags are nested here. The outer one says the call was carried out and is asserted;
    /// the inner one, in the returned result, says whether the claim was accepted and is left to
    /// the caller. A refused claim therefore passes through with ok false and an error.
    /// </summary>
    async Task<JsonElement> Fn(Player p, string name, object? argument = null)
    {
        var (status, json) = await _fx.Api.PostAsync("/platform/" + PlatformRoutes.CloudExecute, p, new { functionName = name, argument, logEvents = false });
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(json.GetProperty("ok").GetBoolean(), json.ToString());
        return json.GetProperty("data").GetProperty("result");
    }

    /// <summary>
    /// Writes the mail through the repository, without a request. In the raw string single braces
    /// are JSON and the doubled ones mark the hole, so gold 10 gives one Gold item with count 10.
    /// The transaction has to be committed before the test calls the server about the mail.
    /// </summary>
    void Send(Player p, string mailId, int gold, string newsKey = "")
    {
        using var db = _fx.Host.Services.Store.Begin();
        new MailRepository(db).Send(p.Id, mailId, newsKey, $$"""[{"itemName":"Gold","count":{{gold}},"itemType":"Gold","rank":0}]""", "", _fx.Host.Services.Now());
        db.Commit();
    }

    /// <summary>
    /// News is claimed by newsKey and both mail kinds by mailId; picking the field here lets one
    /// theory run all three functions.
    /// </summary>
    static object ClaimArgument(string function, string id) => function == MailRoutes.ClaimNewsReward ? new { newsKey = id } : new { mailId = id };

    /// <summary>
    /// Asks for the save again at each call, so a test must keep the value from before a claim in a
    /// local.
    /// </summary>
    long Gold(Player p) => _fx.Api.Save(p).gameProgress.gold;
    long Gem(Player p) => _fx.Api.Save(p).gameProgress.gem;

    /// <summary>
    /// Function, id, and the gold and gems one claim must add. The amounts are compared exactly, so
    /// changing the reward of one of these ids in the data means changing its row here.
    /// </summary>
    public static TheoryData<string, string, long, long> EachKind => new()
    {
        { MailRoutes.ClaimNewsReward, "news-welcome", 50000, 300 },
        { MailRoutes.ClaimPersonalMail, "pm-starter", 20000, 50 },
        { MailRoutes.ClaimCustomMail, "mail-welcome", 0, 100 },
    };

    /// <summary>
    /// The repeat must be a success marked dedup with nothing granted, not an error, so a caller
    /// who lost the first reply can simply ask again. For pm-starter the two calls together add
    /// 20000 gold, 50 gems and one version step: the repeat writes nothing to the save.
    /// </summary>
    [Theory]
    [MemberData(nameof(EachKind))]
    public async Task A_claim_made_twice_grants_once_and_steps_the_version_once(string function, string id, long gold, long gem)
    {
        _fx.Clock.Set(Winter);
        var p = await _fx.Api.NewPlayerAsync();
        // Taken after the account exists, so whatever a new player starts with drops out of the
        // comparison.
        var (gold0, gem0, version0) = (Gold(p), Gem(p), _fx.Api.Version(p));

        var first = await Fn(p, function, ClaimArgument(function, id));
        Assert.True(first.GetProperty("ok").GetBoolean(), first.ToString());
        Assert.False(first.GetProperty("dedup").GetBoolean());
        Assert.NotEmpty(first.GetProperty("granted").EnumerateArray());
        var again = await Fn(p, function, ClaimArgument(function, id));
        Assert.True(again.GetProperty("ok").GetBoolean() && again.GetProperty("dedup").GetBoolean(), again.ToString());
        Assert.Empty(again.GetProperty("granted").EnumerateArray());

        Assert.Equal((gold0 + gold, gem0 + gem, version0 + 1), (Gold(p), Gem(p), _fx.Api.Version(p)));
    }

    [Theory]
    [MemberData(nameof(EachKind))]
    public async Task Claims_from_two_sessions_at_once_grant_once(string function, string id, long gold, long gem)
    {
        _fx.Clock.Set(Winter);
        var p = await _fx.Api.NewPlayerAsync();
        // Logging in with the same CustomId gives a second session on the same account, not a
        // second player.
        var second = await _fx.Api.LoginAsync(p.CustomId);
        var (gold0, gem0) = (Gold(p), Gem(p));

        // Even numbers claim from the first session and odd ones from the second, six each, all
        // started before any reply is awaited.
        var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => Fn(i % 2 == 0 ? p : second, function, ClaimArgument(function, id))));

        Assert.All(replies, r => Assert.True(r.GetProperty("ok").GetBoolean(), r.ToString()));
        // Exactly one of the twelve replies may be the real grant; the other eleven must be marked
        // as repeats.
        Assert.Single(replies, r => !r.GetProperty("dedup").GetBoolean());
        Assert.Equal((gold0 + gold, gem0 + gem), (Gold(p), Gem(p)));
    }

    [Fact]
    public async Task A_forged_caller_sees_and_claims_nothing_addressed_to_another_player()
    {
        _fx.Clock.Set(Winter);
        // a owns the mail and is addressed by the news, b is the outsider, and c is a second
        // addressee whose id must stay hidden from a as well.
        var (a, b, c) = (await _fx.Api.NewPlayerAsync(), await _fx.Api.NewPlayerAsync(), await _fx.Api.NewPlayerAsync());
        // The starter news aimed at two accounts, neither of them b.
        new Seeder(_fx.Host.Services).TitleData(MailRoutes.NewsTableKey, JsonSerializer.Serialize(new
        {
            schemaVersion = 1,
            RewardPresets = new Dictionary<string, object>(),
            RewardsByNewsKey = new Dictionary<string, object>
            {
                ["news-welcome"] = new { presets = Array.Empty<string>(), extra = new[] { new { itemName = "Gem", count = 5, itemType = "Gem", rank = 0 } } },
                ["news-starter"] = new { IsPublic = false, target = new { allowPlayerIds = new[] { a.Id, c.Id } }, extra = new[] { new { itemName = "Gold", count = 7, itemType = "Gold", rank = 0 } } },
            },
        }));
        Send(a, "pm-secret", 1000);

        // The table comes back as a string that itself holds JSON, so a caller who wants its
        // fields has to parse it a second time.
        async Task<string> Table(Player p) =>
            (await _fx.Api.PostAsync("/platform/" + PlatformRoutes.TitleData, p, new { keys = new[] { MailRoutes.NewsTableKey } })).Json
                .GetProperty("data").GetProperty("data").GetProperty(MailRoutes.NewsTableKey).GetString()!;
        var seenByA = JsonDocument.Parse(await Table(a)).RootElement.GetProperty("RewardsByNewsKey");
        // The stored list names a and c, but a gets back only a's own id: the server trims the
        // audience for each reader.
        Assert.Equal([a.Id], seenByA.GetProperty("news-starter").GetProperty("target").GetProperty("allowPlayerIds").EnumerateArray().Select(e => e.GetString()));
        var seenByB = await Table(b);
        // Searching the raw text finds a leaked key or id wherever in the table it stands, not
        // just in the expected field.
        Assert.DoesNotContain("news-starter", seenByB);
        Assert.DoesNotContain(a.Id, seenByB);
        Assert.DoesNotContain(c.Id, seenByB);

        // A body naming another player changes nothing: every function answers for the ticket's own player.
        var mailsOfB = await Fn(b, MailRoutes.GetPersonalMails, new { includeClaimed = true, includeArchived = true, playerId = a.Id });
        Assert.DoesNotContain(mailsOfB.GetProperty("mails").EnumerateArray(), m => m.GetProperty("id").GetString() == "pm-secret");
        var (news, _) = await _fx.Api.PostAsync("/platform/" + MailRoutes.TitleNews, b, new { count = 20 });
        Assert.DoesNotContain(news.ToString(), "News_Starter_Title");

        var goldOfA = Gold(a);
        foreach (var (function, id) in new[] { (MailRoutes.ClaimPersonalMail, "pm-secret"), (MailRoutes.ClaimNewsReward, "news-starter") })
        {
            // The refusal says NotFound, so b does not learn that the mail exists for somebody
            // else.
            var refused = await Fn(b, function, ClaimArgument(function, id));
            Assert.Equal(MailRoutes.NotFound, refused.GetProperty("error").GetString());
        }
        // Archiving an id that is not the caller's is no error; it is left out of the archived
        // list.
        var archived = await Fn(b, MailRoutes.ArchivePersonalMails, new { ids = new[] { "pm-secret" } });
        Assert.Empty(archived.GetProperty("archived").EnumerateArray());
        Assert.Equal(goldOfA, Gold(a));
        // After b's attempts the mail must still be pending for a, neither claimed nor archived.
        var pending = await Fn(a, MailRoutes.GetPersonalMails, new { includeClaimed = true });
        Assert.Contains(pending.GetProperty("mails").EnumerateArray(), m => m.GetProperty("id").GetString() == "pm-secret" && m.GetProperty("state").GetString() == MailRoutes.Pending);
        // The counter-check: a can claim the same news, so b was refused because of the audience
        // and not because the entry was unusable.
        Assert.True((await Fn(a, MailRoutes.ClaimNewsReward, new { newsKey = "news-starter" })).GetProperty("ok").GetBoolean());
    }

    /// <summary>
    /// A label for the failure message, function and id joined by a colon, days after the fixture's
    /// start, and the expected error. The same winter news is NotClaimable on day 0 and Expired on
    /// day 400, while a player outside the audience gets NotFound. Neither half of the joined text
    /// may contain a colon, because the test splits on it.
    /// </summary>
    public static TheoryData<string, string, int, string> OutsideWindowOrAudience => new()
    {
        { "winter news before it opens", MailRoutes.ClaimNewsReward + ":news-winter", 0, MailRoutes.NotClaimable },
        { "a segment-only news", MailRoutes.ClaimNewsReward + ":news-starter", 0, MailRoutes.NotFound },
        { "a custom mail past its end", MailRoutes.ClaimCustomMail + ":mail-launch", 200, MailRoutes.Expired },
        { "a custom mail above the player's level", MailRoutes.ClaimCustomMail + ":mail-veteran", 0, MailRoutes.NotFound },
        { "winter news after it closed", MailRoutes.ClaimNewsReward + ":news-winter", 400, MailRoutes.Expired },
    };

    [Theory]
    [MemberData(nameof(OutsideWindowOrAudience))]
    public async Task A_mail_outside_its_window_or_audience_is_not_claimable(string what, string claim, int daysAfterStart, string error)
    {
        var (function, id) = (claim.Split(':')[0], claim.Split(':')[1]);
        var p = await _fx.Api.NewPlayerAsync();
        // The player is created at the start date and only then does time move, so the account
        // itself is no younger than the fixture's start.
        _fx.Clock.Set(ServerFixture.Start.AddDays(daysAfterStart));
        var (gold0, gem0, version0) = (Gold(p), Gem(p), _fx.Api.Version(p));

        var refused = await Fn(p, function, ClaimArgument(function, id));

        Assert.False(refused.GetProperty("ok").GetBoolean(), what);
        Assert.Equal(error, refused.GetProperty("error").GetString());
        // The version is compared too: a refusal must not write the save, even with unchanged
        // amounts.
        Assert.Equal((gold0, gem0, version0), (Gold(p), Gem(p), _fx.Api.Version(p)));
    }

    [Fact]
    public async Task Custom_mails_list_only_what_the_player_may_claim_and_open_with_the_audience()
    {
        _fx.Clock.Set(Winter);
        var p = await _fx.Api.NewPlayerAsync();
        async Task<List<string>> Ids() => [.. (await Fn(p, MailRoutes.GetCustomMails, new { includeClaimed = true, limit = 50 })).GetProperty("mails").EnumerateArray().Select(m => m.GetProperty("id").GetString()!)];
        Assert.DoesNotContain("mail-veteran", await Ids());

        // The level is raised by editing the save and seeding it back. The mail missing from the
        // list before must then appear and be claimable in the same session, so the audience is
        // judged at each call.
        var save = _fx.Api.Save(p);
        save.gameProgress.playerLevel = 5;
        new Seeder(_fx.Host.Services).Player(p.Id, save);
        Assert.Contains("mail-veteran", await Ids());
        Assert.True((await Fn(p, MailRoutes.ClaimCustomMail, new { mailId = "mail-veteran" })).GetProperty("ok").GetBoolean());
    }

    [Fact]
    public async Task Archives_move_exactly_the_callers_claimed_entries_and_list_them()
    {
        _fx.Clock.Set(Winter);
        var p = await _fx.Api.NewPlayerAsync();
        // Never claimed in this test, so it must survive the archive call below and still be
        // listed.
        Send(p, "pm-kept", 10);
        await Fn(p, MailRoutes.ClaimNewsReward, new { newsKey = "news-welcome" });
        await Fn(p, MailRoutes.ClaimPersonalMail, new { mailId = "pm-starter" });
        await Fn(p, MailRoutes.ClaimCustomMail, new { mailId = "mail-welcome" });

        // Of the four keys, the unclaimed winter news and the empty key are dropped and the
        // duplicate counts once, which leaves a single entry.
        var news = await Fn(p, MailRoutes.ArchiveClaimedNews, new { keys = new[] { "news-winter", "news-welcome", "", "news-welcome" } });
        Assert.Equal(["news-welcome"], news.GetProperty("archived").EnumerateArray().Select(e => e.GetString()));
        var personal = await Fn(p, MailRoutes.ArchivePersonalMails, new { ids = new[] { "pm-kept", "pm-starter" } });
        Assert.Equal(["pm-starter"], personal.GetProperty("archived").EnumerateArray().Select(e => e.GetString()));
        var custom = await Fn(p, MailRoutes.ArchiveCustomMails, new { ids = new[] { "mail-welcome", "mail-veteran" } });
        // Custom mails answer with a count, not a list: of the two ids only mail-welcome was
        // claimed.
        Assert.Equal(1, custom.GetProperty("archivedCount").GetInt32());

        Assert.Equal(["news-welcome"], (await Fn(p, MailRoutes.GetArchivedNews)).GetProperty("keys").EnumerateArray().Select(e => e.GetString()));
        // Archived news stays in the claimed list as well; archiving adds a mark and does not undo
        // the claim.
        Assert.Equal(["news-welcome"], (await Fn(p, MailRoutes.GetClaimedNews)).GetProperty("keys").EnumerateArray().Select(e => e.GetString()));
        var listed = (await Fn(p, MailRoutes.GetPersonalMails, new { includeClaimed = true })).GetProperty("mails").EnumerateArray().Select(m => m.GetProperty("id").GetString());
        Assert.Equal(["pm-kept"], listed);
        Assert.DoesNotContain("mail-welcome", (await Fn(p, MailRoutes.GetCustomMails, new { includeClaimed = true })).ToString());
        // An archived entry stays claimed: claiming it again grants nothing.
        Assert.True((await Fn(p, MailRoutes.ClaimNewsReward, new { newsKey = "news-welcome" })).GetProperty("dedup").GetBoolean());
    }

    [Fact]
    public async Task Five_hundred_claims_under_faults_and_retries_lose_none_and_grant_none_twice()
    {
        // Ten players with 50 mails each make the 500 claims. MaxAttempts turns a claim that never
        // gets through into a failure instead of an endless loop.
        const int Players = 10, MailsEach = 50, MaxAttempts = 30;
        var players = new List<Player>();
        for (int i = 0; i < Players; i++) players.Add(await _fx.Api.NewPlayerAsync());
        // The seed fixes the amounts, which are drawn in one thread. The faults are drawn later by
        // parallel lanes, so their spread can differ from run to run.
        var random = new Random(35);
        var expected = new long[Players];
        var start = players.Select(Gold).ToArray();
        for (int p = 0; p < Players; p++)
            for (int m = 0; m < MailsEach; m++)
            {
                // The upper bound is exclusive, so 1 to 999. Varied amounts make it unlikely that
                // a lost mail is hidden by another one paid twice.
                var gold = random.Next(1, 1000);
                Send(players[p], $"soak-{m}", gold);
                expected[p] += gold;
            }
        (FaultKind, bool)[] menu =
        [
            (FaultKind.Drop, false), (FaultKind.Drop, true), (FaultKind.Status, false), (FaultKind.Status, true),
            (FaultKind.Empty, true), (FaultKind.Malformed, true), (FaultKind.NullBody, false), (FaultKind.Delay, true), (FaultKind.Refuse, false),
        ];
        int faults = 0, retries = 0, dedups = 0;
        // The 500 ms timeout makes an injected delay of 800 ms look like a lost reply, while one
        // of 20 ms still gets through.
        using var client = new HttpClient { BaseAddress = _fx.Host.BaseAddress, Timeout = TimeSpan.FromMilliseconds(500) };

        // Returns the result only when the claim was answered with ok true; null means the caller
        // must try again, since it cannot know whether the claim was booked.
        async Task<JsonElement?> TryOnce(Player player, string mailId)
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "/platform/" + PlatformRoutes.CloudExecute)
                {
                    Content = new StringContent(JsonSerializer.Serialize(new { functionName = MailRoutes.ClaimPersonalMail, argument = new { mailId }, logEvents = true })),
                };
                request.Headers.Authorization = new("Bearer", player.Ticket);
                using var response = await client.SendAsync(request);
                if (response.StatusCode != HttpStatusCode.OK) return null;
                using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
                var result = doc.RootElement.GetProperty("data").GetProperty("result");
                // Cloned because the document is disposed on return, and the caller still reads
                // dedup from the element.
                return result.GetProperty("ok").GetBoolean() ? result.Clone() : null;
            }
            catch (Exception ex) when (ex is TaskCanceledException or HttpRequestException or JsonException or InvalidOperationException or KeyNotFoundException)
            {
                // Covers timeouts, broken connections, text that is not JSON, and JSON without the
                // expected shape, such as a bare null. Any other exception ends the test.
                return null;
            }
        }

        // Claims one player's mails in order, each until it is answered. A fault rule names only
        // the route, so it may strike another lane's request.
        async Task Lane(int p)
        {
            for (int m = 0; m < MailsEach; m++)
            {
                // Random is not thread-safe and all lanes share this one.
                lock (random)
                    if (random.NextDouble() < 0.3)
                    {
                        var (kind, after) = menu[random.Next(menu.Length)];
                        // With AfterCommit true the claim is already booked when the reply is
                        // spoiled, so the retry must come back as dedup; with false the retry may
                        // be the one that grants.
                        _fx.Host.Faults.Add(new FaultRule("POST /platform/" + PlatformRoutes.CloudExecute, kind, AfterCommit: after) { DelayMs = random.Next(2) == 0 ? 20 : 800 });
                        Interlocked.Increment(ref faults);
                    }
                for (int attempt = 1; ; attempt++)
                {
                    Assert.True(attempt <= MaxAttempts, "a claim was never answered");
                    if (attempt > 1) Interlocked.Increment(ref retries);
                    if (await TryOnce(players[p], $"soak-{m}") is { } reply)
                    {
                        // A repeat is as good an answer as a first grant: an earlier attempt
                        // booked the mail and its reply was lost.
                        if (reply.GetProperty("dedup").GetBoolean()) Interlocked.Increment(ref dedups);
                        break;
                    }
                }
            }
        }

        await Task.WhenAll(Enumerable.Range(0, Players).Select(p => Task.Run(() => Lane(p))));
        // Leftover rules would hit the checks below, where Fn accepts no failed reply.
        _fx.Host.Faults.Clear();

        for (int p = 0; p < Players; p++)
        {
            // Less than the sum means a lost mail, more means one granted twice.
            Assert.Equal(start[p] + expected[p], Gold(players[p]));
            // The prefix keeps any other mail of the account out of the count.
            var states = (await Fn(players[p], MailRoutes.GetPersonalMails, new { includeClaimed = true })).GetProperty("mails").EnumerateArray()
                .Where(e => e.GetProperty("id").GetString()!.StartsWith("soak-", StringComparison.Ordinal)).Select(e => e.GetProperty("state").GetString()).ToList();
            Assert.Equal(MailsEach, states.Count(s => s == MailRoutes.Claimed));
        }
        output.WriteLine($"mail soak: {Players * MailsEach} claims from {Players} players, {faults} faults injected, {retries} retries, " +
                         $"{dedups} answered as repeats of a claim whose reply was lost; every mail granted once");
    }
}
