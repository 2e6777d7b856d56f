/*
 * Drives the event routes through a real server fixture and reads the stored save back after each
 * call. A test first pins the player's UTC offset with a time request, then reports points, claims
 * steps or syncs, often after moving the fixture's clock. Replies are checked for what the server
 * said and the save or its version for what it kept, so a reply that promises more than was stored
 * fails. Each test has its own fixture, because xUnit builds a new instance of the class per test,
 * and a moved clock cannot leak into another.
 */
using System.Globalization;
using System.Text.Json;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;

namespace Umbrafell.Server.Tests;

/// <summary>The event routes: points once per report and only while the event runs, steps once per window, the server's windows.</summary>
public sealed class EventTests : IAsyncLifetime
{
    // From the data set: steps at 100, 300, 600, 1000 and 1500 points, the first granting 20000 gold; three days each.
    // The fixture starts on Tuesday 2026-03-10 03:00 UTC.
    const string MondayEvent = "EV_HeroUpgradeEvent";
    /// <summary>
    /// Its window opens on Thursday, so at the fixture's Tuesday it does not run: the last one
    /// covered 5 to 7 March and the next opens on the 12th.
    /// </summary>
    const string ThursdayEvent = "EV_SpecialDungeon1Event";
    /// <summary>
    /// Compared as text with the server's reply, so the seven decimals and the Z matter here; a
    /// claim may spell the same moment differently.
    /// </summary>
    const string MondayStart = "2026-03-09T00:00:00.0000000Z";

    readonly ServerFixture _fx = new();
    Api Api => _fx.Api;

    public Task InitializeAsync() => _fx.InitializeAsync();
    public Task DisposeAsync() => _fx.DisposeAsync();

    /// <summary>
    /// Text with a Z or an offset comes back as UTC. Text without either would keep an unspecified
    /// kind, so callers write the zone.
    /// </summary>
    static DateTime Utc(string text) => DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);

    /// <summary>
    /// The offset has to reach the server before any event request, since the first one sent stays
    /// the player's own. With 0 the Monday window opens at Monday 00:00Z, with 540 at Sunday
    /// 15:00Z.
    /// </summary>
    async Task<Player> PinnedPlayer(int offset = 0)
    {
        var player = await Api.NewPlayerAsync();
        await Api.GetAsync(TimeRoutes.Now + "?tzOffsetMin=" + offset, player);
        return player;
    }

    /// <summary>
    /// The caller picks the report id, because sending the same id again is how a test repeats a
    /// report.
    /// </summary>
    Task<(System.Net.HttpStatusCode Status, JsonElement Json)> Progress(Player player, string eventId, int delta, string uniqueId) =>
        Api.PostAsync(EventRoutes.Progress, player, new { eventId, delta, uniqueEventId = uniqueId, tzOffsetMinutes = 0 });

    /// <summary>
    /// The window is named by its start, as text, so a test can send another spelling, an old
    /// window or nonsense.
    /// </summary>
    Task<(System.Net.HttpStatusCode Status, JsonElement Json)> Claim(Player player, string eventId, int stepIndex, string startUtcIso) =>
        Api.PostAsync(EventRoutes.ClaimStep, player, new { eventId, stepIndex, startUtcIso, tzOffsetMinutes = 0 });

    /// <summary>
    /// Gives null when the save has no event data or no entry for the event. Two entries for one
    /// event make it throw, so a duplicate fails the test as well.
    /// </summary>
    EventProgressEntry? Saved(Player player, string eventId) =>
        Api.Save(player).resettableEventProgressData?.entries.SingleOrDefault(e => e.missionId == eventId);

    /// <summary>
    /// Null means the reply was accepted. A reply without an "ok" field throws instead of passing
    /// as a success.
    /// </summary>
    static string? Error(JsonElement reply) => reply.GetProperty("ok").GetBoolean() ? null : reply.GetProperty("error").GetString();

    [Fact]
    public async Task Points_count_once_per_report_and_never_past_the_goal()
    {
        var player = await PinnedPlayer();
        var (_, first) = await Progress(player, MondayEvent, 30, "EV-1-a");
        Assert.Equal(30, first.GetProperty("data").GetProperty("deltaApplied").GetInt32());
        Assert.Equal(1500, first.GetProperty("data").GetProperty("finalRequired").GetInt32());
        Assert.Equal(MondayStart, first.GetProperty("window").GetProperty("startUtcIso").GetString());
        // Taken after the first report has been saved, so the equality below proves that the
        // repeat wrote nothing.
        var version = Api.Version(player);

        // The same report again (a lost reply, a restart) counts nothing and tells the count as it stands.
        var (_, again) = await Progress(player, MondayEvent, 30, "EV-1-a");
        Assert.True(again.GetProperty("ok").GetBoolean());
        Assert.Equal(0, again.GetProperty("data").GetProperty("deltaApplied").GetInt32());
        Assert.Equal(30, again.GetProperty("entry").GetProperty("currentCount").GetInt32());
        Assert.Equal(version, Api.Version(player));

        // The device's ids are longer than an operation key: they dedup all the same.
        var longId = MondayEvent + "-639085536000000000-" + Guid.NewGuid().ToString("N");
        // This id has 71 characters: 19 for the event name, 20 for the number with its dashes and
        // 32 for the guid. The first send adds 20, which brings the count to 30 + 20 = 50.
        var (_, longFirst) = await Progress(player, MondayEvent, 20, longId);
        var (_, longAgain) = await Progress(player, MondayEvent, 20, longId);
        Assert.Equal((20, 0), (longFirst.GetProperty("data").GetProperty("deltaApplied").GetInt32(), longAgain.GetProperty("data").GetProperty("deltaApplied").GetInt32()));

        var (_, capped) = await Progress(player, MondayEvent, 5000, "EV-2-b");
        // Only the room that is left is applied: 1500 - 50 = 1450 of the 5000 points sent.
        Assert.Equal(1450, capped.GetProperty("data").GetProperty("deltaApplied").GetInt32());
        Assert.True(capped.GetProperty("data").GetProperty("isCompleted").GetBoolean());
        Assert.Equal(1500, Saved(player, MondayEvent)!.currentCount);
        Assert.Equal(Utc(MondayStart), Saved(player, MondayEvent)!.StartDateTime.ToUniversalTime());
    }

    /// <summary>
    /// Each row holds a label, the route, the body and the expected error. The steps are numbered 0
    /// to 4, so 5 is the first past the table. The test reports 150 points beforehand, which
    /// reaches step 0 (100) but not step 1 (300). The rows with an unreadable or future window
    /// therefore claim a step that is reached, and only the window can refuse them.
    /// </summary>
    public static TheoryData<string, string, object, string> Forged => new()
    {
        { "unknown event", EventRoutes.Progress, new { eventId = "EV_Nope", delta = 10, uniqueEventId = "EV-3-c" }, "BadRequest" },
        { "no points", EventRoutes.Progress, new { eventId = MondayEvent, delta = 0, uniqueEventId = "EV-3-c" }, "BadRequest" },
        { "negative points", EventRoutes.Progress, new { eventId = MondayEvent, delta = -50, uniqueEventId = "EV-3-c" }, "BadRequest" },
        { "no report id", EventRoutes.Progress, new { eventId = MondayEvent, delta = 10, uniqueEventId = "" }, "BadRequest" },
        { "event not running", EventRoutes.Progress, new { eventId = ThursdayEvent, delta = 10, uniqueEventId = "EV-3-c" }, "EventNotActive" },
        { "step past the table", EventRoutes.ClaimStep, new { eventId = MondayEvent, stepIndex = 5, startUtcIso = MondayStart }, "BadRequest" },
        { "negative step", EventRoutes.ClaimStep, new { eventId = MondayEvent, stepIndex = -1, startUtcIso = MondayStart }, "BadRequest" },
        { "step not reached", EventRoutes.ClaimStep, new { eventId = MondayEvent, stepIndex = 1, startUtcIso = MondayStart }, "NotReached" },
        { "claim of an unknown event", EventRoutes.ClaimStep, new { eventId = "EV_Nope", stepIndex = 0, startUtcIso = MondayStart }, "BadRequest" },
        { "claim of an event not running", EventRoutes.ClaimStep, new { eventId = ThursdayEvent, stepIndex = 0, startUtcIso = "2026-03-05T00:00:00Z" }, "WindowMismatch" },
        { "unreadable window", EventRoutes.ClaimStep, new { eventId = MondayEvent, stepIndex = 0, startUtcIso = "last monday" }, "WindowMismatch" },
        { "a window to come", EventRoutes.ClaimStep, new { eventId = MondayEvent, stepIndex = 0, startUtcIso = "2026-03-16T00:00:00Z" }, "WindowMismatch" },
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public async Task A_forged_request_is_refused_and_changes_nothing(string why, string route, object body, string code)
    {
        var player = await PinnedPlayer();
        // Gives the save something to lose: without these points an unchanged count of zero would
        // prove little, and no step would be within reach.
        await Progress(player, MondayEvent, 150, "EV-0-z");
        var version = Api.Version(player);
        long gold = Api.Save(player).gameProgress.gold;

        var (_, reply) = await Api.PostAsync(route, player, body);
        Assert.Equal(code, Error(reply));
        Assert.Equal(version, Api.Version(player));
        Assert.Equal(gold, Api.Save(player).gameProgress.gold);
        Assert.Equal(150, Saved(player, MondayEvent)!.currentCount);
        Assert.Empty(Saved(player, MondayEvent)!.claimedStepIndexes);
        // A refused report or claim must not leave an empty entry behind for the event it named.
        Assert.Null(Saved(player, ThursdayEvent));
        // The label only tells the cases apart in the test results; the discard counts as its use.
        _ = why;
    }

    [Fact]
    public async Task A_step_is_granted_once_per_window()
    {
        var player = await PinnedPlayer();
        // Enough for step 0 at 100 points and short of step 1 at 300.
        await Progress(player, MondayEvent, 120, "EV-4-d");
        long gold = Api.Save(player).gameProgress.gold;
        // The window may be named with any offset.
        var (_, claim) = await Claim(player, MondayEvent, 0, "2026-03-09T09:00:00+09:00");
        // 09:00 at +09:00 is 00:00Z, the very start of the Monday window, so the claim is
        // accepted.
        Assert.Null(Error(claim));
        Assert.False(claim.GetProperty("dedup").GetBoolean());
        var granted = claim.GetProperty("granted").EnumerateArray().Single();
        Assert.Equal(("Gold", 20000), (granted.GetProperty("itemType").GetString(), granted.GetProperty("count").GetInt32()));
        Assert.Equal([0], claim.GetProperty("progress").GetProperty("claimed").EnumerateArray().Select(c => c.GetInt32()));
        Assert.Equal(gold + 20000, Api.Save(player).gameProgress.gold);

        var version = Api.Version(player);
        var (_, twice) = await Claim(player, MondayEvent, 0, MondayStart);
        // The repeat spells the window in UTC while the first claim used +09:00, so a claim is
        // recognised by the moment and not by the text.
        Assert.True(twice.GetProperty("dedup").GetBoolean());
        Assert.Empty(twice.GetProperty("granted").EnumerateArray());
        // A repeat carries no version: the device may lack the first claim's change.
        Assert.Equal(0, twice.GetProperty("saveVersion").GetInt64());
        Assert.Equal(gold + 20000, Api.Save(player).gameProgress.gold);
        Assert.Equal(version, Api.Version(player));
    }

    [Fact]
    public async Task A_window_runs_on_its_weekday_boundaries_and_its_ended_day_still_takes_claims()
    {
        var player = await PinnedPlayer(540);
        // At +09:00 the Monday window opens at 2026-03-08T15:00Z; the device's own offset in a request does not count.
        const string start = "2026-03-08T15:00:00.0000000Z";
        // 23:59 on Wednesday at +09:00, the last minute of the window: three days from 8 March
        // 15:00Z end at 11 March 15:00Z. The 100 points sent now are exactly what step 0 needs
        // later.
        _fx.Clock.Set(Utc("2026-03-11T14:59:00Z"));
        var (_, last) = await Api.PostAsync(EventRoutes.Progress, player, new { eventId = MondayEvent, delta = 100, uniqueEventId = "EV-5-e", tzOffsetMinutes = 0 });
        Assert.Equal(start, last.GetProperty("window").GetProperty("startUtcIso").GetString());
        Assert.Equal(100, last.GetProperty("data").GetProperty("deltaApplied").GetInt32());

        // One minute on, the end itself is already outside: points are refused from here, while
        // the claim of step 0 still goes through for this one day.
        _fx.Clock.Set(Utc("2026-03-11T15:00:00Z"));
        var (_, sync) = await Api.PostAsync(EventRoutes.Sync, player, new { tzOffsetMinutes = -300 });
        var item = sync.GetProperty("items").EnumerateArray().Single(i => i.GetProperty("id").GetString() == MondayEvent);
        Assert.Equal(("Ended", start, 100), (item.GetProperty("displayState").GetString(), item.GetProperty("startUtc").GetString(), item.GetProperty("currentCount").GetInt32()));
        var (_, late) = await Api.PostAsync(EventRoutes.Progress, player, new { eventId = MondayEvent, delta = 100, uniqueEventId = "EV-6-f", tzOffsetMinutes = 0 });
        Assert.Equal(EventErrors.EventNotActive, Error(late));
        var (_, claim) = await Claim(player, MondayEvent, 0, start);
        Assert.Null(Error(claim));

        // The day after, that window is an older one: its steps are no longer claimable, and the sync drops its entry.
        await Api.PostAsync(EventRoutes.Progress, player, new { eventId = "EV_HeroSummonEvent", delta = 10, uniqueEventId = "EV-7-g", tzOffsetMinutes = 0 });
        // Midnight into Friday at +09:00, a full day after the window ended, so the day of grace
        // is over too.
        _fx.Clock.Set(Utc("2026-03-12T15:00:00Z"));
        var version = Api.Version(player);
        var (_, old) = await Claim(player, MondayEvent, 0, start);
        Assert.Equal(EventErrors.WindowMismatch, Error(old));
        Assert.Equal(version, Api.Version(player));
        var (_, pruned) = await Api.PostAsync(EventRoutes.Sync, player, new { tzOffsetMinutes = 540 });
        // Dropping the old entry is a change to the save, so this sync raises the version by one.
        Assert.Equal(version + 1, pruned.GetProperty("saveVersion").GetInt64());
        Assert.Null(Saved(player, MondayEvent));
        Assert.Equal("Expired", pruned.GetProperty("items").EnumerateArray().Single(i => i.GetProperty("id").GetString() == MondayEvent)
            .GetProperty("displayState").GetString());
    }

    [Fact]
    public async Task The_sync_shows_the_next_window_the_day_before_it_opens()
    {
        var player = await PinnedPlayer();
        _fx.Clock.Set(Utc("2026-03-11T12:00:00Z"));   // Wednesday: the Thursday event opens tomorrow
        var (_, sync) = await Api.PostAsync(EventRoutes.Sync, player, new { tzOffsetMinutes = 0 });
        var item = sync.GetProperty("items").EnumerateArray().Single(i => i.GetProperty("id").GetString() == ThursdayEvent);
        Assert.Equal(("Upcoming", "2026-03-12T00:00:00.0000000Z"), (item.GetProperty("displayState").GetString(), item.GetProperty("window").GetProperty("startUtcIso").GetString()));
        // The save holds an entry for each window that runs or has just ended, as the device's own merge leaves it.
        Assert.NotNull(Saved(player, MondayEvent));
        Assert.NotNull(Saved(player, "EV_HeroSummonEvent"));
        Assert.Null(Saved(player, ThursdayEvent));
        // An event shown as upcoming takes no points yet, though its window is already in the
        // reply.
        var (_, early) = await Progress(player, ThursdayEvent, 10, "EV-8-h");
        Assert.Equal(EventErrors.EventNotActive, Error(early));
    }
}
