/*
 * Checks client start-up rules by stepping a host's frames under a clock the tests can set, with
 * no server to answer. Work is started through static entry points such as the refresh facade, the
 * session helper or the main-thread queue, then frames are stepped until a callback or a static
 * property shows the outcome. Because that state is static, the classes share one test collection,
 * each builds its own host per test, and runs that were started are stepped to their end. The
 * manager, refresher and queue tests first create the managers through ColdStart.
 */
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Game.Tests.App;

namespace Umbrafell.Game.Tests.Backend;

/// <summary>Start-up rules that need a host but no server: step retries, the new-day sequence, session expiry, the midnight nudge.</summary>
[Collection(AppHostCollection.Name)]
public sealed class StartupRulesTests : IDisposable
{
    readonly BackendHost _b = new();

    public void Dispose() => _b.Dispose();

    /// <summary>
    /// Attempts are the first try plus the retries, so a limit of 2 gives 3. The transient-only
    /// rule stops Quest:InvalidMission after one attempt, while HTTP 503 uses all three. In the row
    /// "never" the step doesn't answer at all: each attempt ends as Timeout, which the transient
    /// rule also retries.
    /// </summary>
    public static TheoryData<string, int, bool, string, int> StepCases => new()
    {
        // error the run reports, max retries, transient-only, final error, attempts
        { "Quest:InvalidMission", 2, true, "Quest:InvalidMission", 1 },
        { "HTTP 503", 2, true, "HTTP 503", 3 },
        { "ServerFail", 1, false, "ServerFail", 2 },
        { "never", 2, true, "Timeout", 3 },
    };

    [Theory]
    [MemberData(nameof(StepCases))]
    public void A_step_retries_as_its_rule_says(string error, int maxRetry, bool transientOnly, string finalError, int attempts)
    {
        int calls = 0;
        (int Attempts, bool Ok, string Error)? final = null;
        CoroutineRunner.Instance.StartRoutine(PeriodicRefreshFacade.CoStepWithRetry("T", maxRetry, 1f, done =>
        {
            calls++;
            // Leaving the callback uncalled is what makes the attempt run into its time limit of
            // one second.
            if (error != "never") done(false, error);
        }, transientOnly ? TransientErrorUtil.IsAbortRetryable : null, (a, ok, e, _) => final = (a, ok, e)));
        // Waiting for the final report rather than for a call count proves that no further attempt
        // follows it.
        Assert.True(_b.StepUntil(() => final is not null, 2000));
        Assert.Equal((attempts, false, finalError), final);
        Assert.Equal(attempts, calls);
    }

    [Fact]
    public void A_late_answer_of_a_timed_out_attempt_does_not_count()
    {
        var answers = new List<Action<bool, string>>();
        (int Attempts, bool Ok, string Error)? final = null;
        CoroutineRunner.Instance.StartRoutine(PeriodicRefreshFacade.CoStepWithRetry("T", 1, 0.5f, done => answers.Add(done), null,
            (a, ok, e, _) => final = (a, ok, e)));
        // A second entry means the first attempt has timed out and been replaced, so calling
        // answers[0] now delivers a success that is too late.
        Assert.True(_b.StepUntil(() => answers.Count == 2, 500));
        answers[0](true, "");
        Assert.True(_b.StepUntil(() => final is not null, 500));
        // Had the late success been counted, this would read (1 or 2, true, ""). The second
        // attempt is left unanswered, so it times out as well.
        Assert.Equal((2, false, "Timeout"), final);
    }

    [Fact]
    public void The_new_day_sequence_runs_its_six_steps_once_and_drops_a_second_call()
    {
        // No server address: the yearly state and both total-refresh calls fail at once on the client and are retried once each.
        PeriodicRefreshFacade.ApplyNewDayRefresh(force: true);
        // This call arrives while the first run is active and is dropped in spite of force, which
        // the count of one completed run below confirms.
        PeriodicRefreshFacade.ApplyNewDayRefresh(force: true);
        Assert.True(_b.StepUntil(() => !PeriodicRefreshFacade.IsRunning, 2000));
        var reports = PeriodicRefreshFacade.LastReports;
        Assert.Equal(["YFR.GetState", "TotalRefreshApi.Commit", "TotalRefreshSyncApi.Sync", "Quest.LoadAll", "Event.LoadAll", "SeasonPass.LoadAll"],
            reports.Select(r => r.Tag));
        Assert.Equal(1, PeriodicRefreshFacade.CompletedRuns);
        // Two attempts are the first try and one retry. The error texts come from the client, as
        // no address exists to send anything to.
        Assert.Equal(("BaseUrlEmpty", 2), (reports[0].Err, reports[0].Attempts));
        Assert.Equal(("ClientMissingBaseUrl", 2), (reports[1].Err, reports[1].Attempts));
        Assert.Equal(("ClientMissingBaseUrl", 2), (reports[2].Err, reports[2].Attempts));
        // Without a sign-in the quest and event syncs have no ticket to send: transport failures, not retried.
        Assert.Equal((false, 1), (reports[3].Ok, reports[3].Attempts));
        Assert.StartsWith("Quest:Network:", reports[3].Err);
        Assert.Equal((false, 1), (reports[4].Ok, reports[4].Attempts));
        Assert.StartsWith("Event:Network:", reports[4].Err);
        // The season pass's transport failure is one the step tries again.
        Assert.Equal((false, 3), (reports[5].Ok, reports[5].Attempts));
        Assert.StartsWith("SeasonPass:NetworkError:", reports[5].Err);
    }

    [Fact]
    public void A_sync_reply_replaces_the_whole_purchase_book()
    {
        var save = DataManager.Instance!.saveData;
        // The old counter is there to show replacement: a merge would leave two entries after the
        // first reply.
        save.limitedPurchaseBook = [new Umbrafell.Data.PurchaseCounter { productId = "old", count = 3 }];
        Assert.True(TotalRefreshSnapshotApplier.Apply(new TotalRefreshSyncApi.Res
        {
            ok = true,
            limitedPurchaseBook = [new() { productId = "p1", count = 2, resetCycle = 7, lastPeriodKeyLocal = "x" }],
        }));
        var counter = Assert.Single(save.limitedPurchaseBook!);
        // The reply's reset cycle of 7 is not kept as a raw number but ends as None, so an unknown
        // value can't reach the save.
        Assert.Equal(("p1", PurchaseResetCycle.None), (counter.productId, counter.resetCycle));

        // A successful reply without a book empties the list instead of leaving p1 in it. A reply
        // with ok false is reported as not applied.
        Assert.True(TotalRefreshSnapshotApplier.Apply(new TotalRefreshSyncApi.Res { ok = true }));
        Assert.Empty(save.limitedPurchaseBook!);
        Assert.False(TotalRefreshSnapshotApplier.Apply(new TotalRefreshSyncApi.Res { ok = false }));
    }

    [Fact]
    public void The_local_session_counts_as_expired_five_seconds_before_its_end()
    {
        // No session has been set at this point, and that already counts as expired.
        Assert.True(DeviceSessionTtlHelper.IsLocallyExpired());
        var end = BackendHost.Start.AddMinutes(15);
        SetLast(end.ToString("o"));
        // With 5001 ms left the session is still valid; with exactly 5000 ms left it is expired,
        // so the limit itself belongs to the expired side.
        _b.Clock.SetUtcNow(end.AddMilliseconds(-5001));
        Assert.False(DeviceSessionTtlHelper.IsLocallyExpired());
        _b.Clock.SetUtcNow(end.AddMilliseconds(-5000));
        Assert.True(DeviceSessionTtlHelper.IsLocallyExpired());
        // An end time that is empty can't be compared with the clock and is treated as expired.
        SetLast("");
        Assert.True(DeviceSessionTtlHelper.IsLocallyExpired());
    }

    /// <summary>
    /// Writes the static session through reflection and derives both forms of the end time from one
    /// string, so that the text and the milliseconds can't disagree.
    /// </summary>
    static void SetLast(string untilUtcIso)
    {
        var field = typeof(DeviceSessionApi).GetProperty(nameof(DeviceSessionApi.Last))!;
        field.SetValue(null, new SessionSnapshot { untilUtcIso = untilUtcIso, expiresAtUnixMs = DeviceSessionApi.ParseIsoToUnixMs(untilUtcIso) });
    }

    /// <summary>
    /// Units start at the largest one needed and run down to seconds, even when those are zero: 60
    /// gives 1m 0s, and 3661 = 3600 + 60 + 1 gives 1h 1m 1s. Zero seconds has a word of its own.
    /// </summary>
    [Theory]
    [InlineData(0, "soon")]
    [InlineData(59, "59s")]
    [InlineData(60, "1m 0s")]
    [InlineData(125, "2m 5s")]
    [InlineData(3661, "1h 1m 1s")]
    public void Durations_read_in_the_game_s_words(int seconds, string shape)
    {
        string W(string key) => LocalizationManager.GetLocalizedText("Common", key);
        // The letters in the shape are placeholders, swapped for the localized unit words so that
        // the test doesn't depend on the language in use.
        var expected = shape == "soon" ? W("Common_Soon") : shape
            .Replace("h", W("Time_Hour")).Replace("m", W("Time_Minute")).Replace("s", W("Time_Second"));
        Assert.Equal(expected, DeviceSessionApi.FormatDurationKr(seconds));
    }

    [Fact]
    public void The_midnight_nudge_arms_once_within_four_hours_of_midnight()
    {
        var nudge = ColdStart.EnsureManagers(_b.Host).midnightRefreshNudge!;
        // One second before the window opens: four hours and one second remain until midnight, so
        // arming is refused. At 20:00:00 exactly four hours remain and it succeeds.
        _b.Clock.SetUtcNow(new DateTimeOffset(2026, 3, 1, 19, 59, 59, TimeSpan.Zero));
        nudge.ArmIfNearMidnight();
        Assert.False(nudge.IsArmed);
        _b.Clock.SetUtcNow(new DateTimeOffset(2026, 3, 1, 20, 0, 0, TimeSpan.Zero));
        nudge.ArmIfNearMidnight();
        Assert.True(nudge.IsArmed);
        // The date held is the day that begins at the coming midnight, not the day on which it was
        // armed.
        Assert.Equal(new DateTime(2026, 3, 2), nudge.ArmedForDate);
        // Arming again must be harmless and leave the nudge armed.
        nudge.ArmIfNearMidnight();
        Assert.True(nudge.IsArmed);
    }
}

/// <summary>The start-up manager's own state: one instance, the screen kept awake, the battle flags.</summary>
[Collection(AppHostCollection.Name)]
public sealed class GameStartManagerTests : IDisposable
{
    readonly BackendHost _b = new();

    public void Dispose() => _b.Dispose();

    [Fact]
    public void A_second_manager_removes_itself_and_leaves_the_screen_awake()
    {
        // A recognisable value from before the manager exists, so the end of the test can tell
        // whether it was restored.
        Umbrafell.Engine.Platform.ScreenSleep.Timeout = 30;
        var first = ColdStart.EnsureManagers(_b.Host);
        Assert.Equal(Umbrafell.Engine.Platform.ScreenSleep.NeverSleep, Umbrafell.Engine.Platform.ScreenSleep.Timeout);
        var second = new Umbrafell.Engine.Core.Node("Second").Add<GameStartManager>();
        // The duplicate's removal is checked after a frame has run.
        _b.Host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(first, GameStartManager.Instance);
        // The duplicate's own teardown must not restore the old timeout, since the first manager
        // still needs the screen on. Only destroying the first brings back 30.
        Assert.Equal(Umbrafell.Engine.Platform.ScreenSleep.NeverSleep, Umbrafell.Engine.Platform.ScreenSleep.Timeout);
        first.Node.Destroy();
        Assert.Equal(30, Umbrafell.Engine.Platform.ScreenSleep.Timeout);
    }

    /// <summary>
    /// Zero and negative values are raised to 1, while 3 and 5 pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(-3, 1)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    public void The_battle_multiplier_is_at_least_one(int value, int stored)
    {
        var manager = ColdStart.EnsureManagers(_b.Host);
        manager.SetBattleMultiplier(value);
        Assert.Equal(stored, manager.BattleMultiplier);
    }

    [Theory]
    [InlineData("2025-01-01", "2025-01-02", true)]
    [InlineData("2025-01-01", "2025-01-01", false)]
    [InlineData("2025-01-01", "", false)]
    [InlineData("", "2025-01-02", false)]
    public void A_changed_daily_key_starts_the_new_day_refresh(string prev, string next, bool runs)
    {
        var progress = Umbrafell.Data.DataManager.Instance!.saveData.gameProgress;
        progress.LastDailyPeriodKey = prev;
        GameStartManager.TryApplyNewDayByPeriodKey(prev, next);
        // A refresh starts only when both keys are present and differ; the call returns with it
        // already running.
        Assert.Equal(runs, PeriodicRefreshFacade.IsRunning);
        // An empty new key leaves the stored one alone. An empty previous key starts no refresh,
        // yet the new key is still stored.
        Assert.Equal(next.Length > 0 ? next : prev, progress.LastDailyPeriodKey);
        // Lets a started run finish before the host is disposed. Rows that start none pass the
        // condition at once.
        _b.StepUntil(() => !PeriodicRefreshFacade.IsRunning, 2000);
    }
}

/// <summary>The refresher's refusals outside the lobby, and the main-thread queue.</summary>
[Collection(AppHostCollection.Name)]
public sealed class RefresherAndQueueTests : IDisposable
{
    readonly BackendHost _b = new();

    public void Dispose() => _b.Dispose();

    [Fact]
    public void The_refresher_refuses_a_refresh_outside_the_lobby_and_owes_none_before_the_first()
    {
        ColdStart.EnsureManagers(_b.Host);
        Assert.Equal(0, ServerTimeRefresher.SecondsUntilNextRefresh());
        Assert.False(ServerTimeRefresher.TryRefreshNow("energy-popup"));
    }

    [Fact]
    public void Posted_actions_run_in_order_in_the_next_frame()
    {
        ColdStart.EnsureManagers(_b.Host);
        var ran = new List<int>();
        MainThread.Post(() => ran.Add(1));
        // Posting null is accepted and must not disturb the actions around it.
        MainThread.Post(null);
        MainThread.Post(() =>
        {
            ran.Add(2);
            // Posted while the queue is being worked through, this still runs in the same frame,
            // which is why one step yields all three numbers.
            MainThread.Post(() => ran.Add(3));
        });
        _b.Host.Step();
        Assert.Equal([1, 2, 3], ran);
    }
}

/// <summary>The store's update check at start: a message, then the store page three seconds later; only web pages open.</summary>
[Collection(AppHostCollection.Name)]
public sealed class StoreUpdateTests : IDisposable
{
    readonly BackendHost _b = new(openIntro: true);

    public void Dispose() => _b.Dispose();

    [Fact]
    public void An_update_opens_the_store_page_after_the_message()
    {
        Umbrafell.Engine.Platform.PlatformStandIns.AppUpdate = new Umbrafell.Engine.Platform.NoAppUpdate { UpdateAvailable = true };
        _b.Host.Step(60);
        // The redirector shows a message before opening the page, so the pool that supplies
        // messages must exist first.
        new Umbrafell.Engine.Core.Node("Object Pooler").Add<ObjectPooler>(p => p.pools = AppPools.MessagePools(SceneLoader.IntroScene));
        new Umbrafell.Engine.Core.Node("Store").Add<StoreUpdateRedirector>(r => r.androidStoreUrl = "https://store.example/umbrafell");
        Assert.True(_b.StepUntil(() => _b.Host.OpenedUrls.Opened.Count > 0, 600));
        Assert.Equal(["https://store.example/umbrafell"], _b.Host.OpenedUrls.Opened);
    }

    [Theory]
    [InlineData("mailto:someone@example.org", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("https://store.example/x", true)]
    public void Only_web_pages_are_opened_as_store_pages(string url, bool opened)
    {
        // The return value and the host's record of opened addresses are both checked: a refused
        // scheme must return false and open nothing.
        Assert.Equal(opened, StoreAddresses.Open(url));
        Assert.Equal(opened ? 1 : 0, _b.Host.OpenedUrls.Opened.Count);
    }
}
