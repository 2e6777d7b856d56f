/*
 * Tests the review prompt with its surroundings under control: a fixed clock, a preference store
 * in a temporary folder and a scripted platform. The waiting rules are tested by writing tick
 * strings into the store and asking whether a request is allowed. The flow is tested by starting
 * the coroutine, stepping the host until it answers and reading which of the two stored times has
 * changed. The stage rule is a plain function call, and the iOS manager is tried on nodes of its
 * own, without the store or the fake.
 */
using System.Globalization;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Platform;
using Umbrafell.Engine.Storage;
using Umbrafell.Game.Tests.App;
using Umbrafell.Rewards;

namespace Umbrafell.Game.Tests.Rewards;

/// <summary>The review prompt's cool-downs in the preferences, its two-step flow over a scripted facility, and when the lobby asks.</summary>
[Collection(AppHostCollection.Name)]
public sealed class ReviewPromptTests : AppHostTest
{
    /// <summary>
    /// A clock that stands still makes the limits exact: a time stored as 14 days ago is 14 days
    /// ago to the tick.
    /// </summary>
    static readonly DateTime Now = new(2026, 5, 1, 9, 0, 0, DateTimeKind.Utc);
    readonly FakeReviewPrompts _platform = new() { FramesToAnswer = 2 };
    /// <summary>
    /// The random name keeps tests from reading each other's stored times.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "umbrafell-review-" + Guid.NewGuid().ToString("N"));
    readonly PreferenceStore _prefs;
    readonly ReviewPromptManager _manager;

    public ReviewPromptTests()
    {
        _prefs = new PreferenceStore(_folder);
        _manager = new Node("Review").Add<ReviewPromptManager>(m =>
        {
            m.Prefs = _prefs;
            m.UtcNow = () => Now;
            m.Facility = _platform;
        });
    }

    public override void Dispose()
    {
        // The base is torn down before the folder used by the store is deleted.
        base.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The stored form of a moment before Now: UTC ticks as culture-independent digits.
    /// </summary>
    static string Ticks(TimeSpan ago) => (Now - ago).Ticks.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Both waits end exactly at their limit: 13.9 days is refused and 14 allowed, 59 minutes
    /// refused and 60 allowed. In the row with both times the attempt is old enough, so the failure
    /// gives the reason. Text, zero, a negative number and a number too large for a long all count
    /// as no stored time.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, "ok")]
    [InlineData("13.9d", null, false, "cooldown_after_attempt(13.9d/14d)")]
    [InlineData("14d", null, true, "ok")]
    [InlineData(null, "59m", false, "cooldown_after_failure(59m/60m)")]
    [InlineData(null, "60m", true, "ok")]
    [InlineData("20d", "30m", false, "cooldown_after_failure(30m/60m)")]
    [InlineData("not a number", "0", true, "ok")]
    [InlineData("-5", "99999999999999999999", true, "ok")]
    public void The_cool_downs_follow_the_stored_times_and_ignore_what_is_not_one(string? attempt, string? failure, bool allowed, string why)
    {
        // Reads "13.9d" or "59m" as an age and stores the matching ticks. Other text passes
        // through unchanged, which is how the malformed values reach the store, and null writes
        // nothing.
        string? Stored(string? text) => text switch
        {
            null => null,
            _ when text.EndsWith('d') && double.TryParse(text[..^1], CultureInfo.InvariantCulture, out var d) => Ticks(TimeSpan.FromDays(d)),
            _ when text.EndsWith('m') && double.TryParse(text[..^1], CultureInfo.InvariantCulture, out var m) => Ticks(TimeSpan.FromMinutes(m)),
            _ => text,
        };
        if (Stored(attempt) is { } a) _prefs.SetString(ReviewPromptManager.PrefKeyLastAttemptUtcTicks, a);
        if (Stored(failure) is { } f) _prefs.SetString(ReviewPromptManager.PrefKeyLastFailureUtcTicks, f);
        Assert.Equal(allowed, _manager.CanRequestNow(out var whyNot));
        Assert.Equal(why, whyNot);
    }

    /// <summary>
    /// One row succeeds; the others fail at the request, at a request that brings no review info,
    /// and at the launch.
    /// </summary>
    [Theory]
    [InlineData(ReviewErrorCode.NoError, false, ReviewErrorCode.NoError, true)]
    [InlineData(ReviewErrorCode.ErrorUnknown, false, ReviewErrorCode.NoError, false)]
    [InlineData(ReviewErrorCode.NoError, true, ReviewErrorCode.NoError, false)]
    [InlineData(ReviewErrorCode.NoError, false, ReviewErrorCode.PlayStoreNotFound, false)]
    public void A_completed_flow_starts_the_long_wait_and_any_failure_the_short_one(ReviewErrorCode request, bool noInfo, ReviewErrorCode launch, bool completed)
    {
        _platform.RequestError = request;
        _platform.NoInfo = noInfo;
        _platform.LaunchError = launch;
        // Both stored times lie beyond their waits, 30 days against 14 and 2 days against 60
        // minutes, so neither blocks the request.
        var earlier = Ticks(TimeSpan.FromDays(30));
        _prefs.SetString(ReviewPromptManager.PrefKeyLastAttemptUtcTicks, earlier);
        _prefs.SetString(ReviewPromptManager.PrefKeyLastFailureUtcTicks, Ticks(TimeSpan.FromDays(2)));
        var answers = new List<bool>();
        _manager.StartRoutine(_manager.TryRequestReviewCoroutine("stage_clear_5", answers.Add));
        // Busy before any step has run: starting the routine already carries it to its first wait.
        Assert.True(_manager.IsBusy);

        // A second request while the first runs is refused without touching the platform.
        var second = new List<bool>();
        _manager.StartRoutine(_manager.TryRequestReviewCoroutine("again", second.Add));
        // The refusal also arrives during the start itself, and the request count of 1 belongs to
        // the first routine.
        Assert.Equal([false], second);
        Assert.Equal(1, _platform.Requests);

        // The bound makes a flow that never answers fail at the next assert instead of looping
        // forever.
        for (int i = 0; i < 10 && answers.Count == 0; i++) Host.Step(0.02);
        Assert.Equal([completed], answers);
        Assert.False(_manager.IsBusy);
        // The launch is reached only when the request returned review info without an error.
        Assert.Equal(request == ReviewErrorCode.NoError && !noInfo ? 1 : 0, _platform.Launches);
        var now = Ticks(TimeSpan.Zero);
        // Success stores the attempt time and clears the failure time. A failure stores only its
        // own time and leaves the attempt at 30 days ago, so the long wait does not start.
        Assert.Equal(completed ? now : earlier, _prefs.GetString(ReviewPromptManager.PrefKeyLastAttemptUtcTicks));
        Assert.Equal(completed ? "" : now, _prefs.GetString(ReviewPromptManager.PrefKeyLastFailureUtcTicks));
        // Refused after either outcome, because one of the two waits has just begun.
        Assert.False(_manager.CanRequestNow(out _));
    }

    [Fact]
    public void Without_a_platform_facility_a_request_is_a_failure()
    {
        _manager.Facility = null;
        var answers = new List<bool>();
        _manager.StartRoutine(_manager.TryRequestReviewCoroutine("stage_clear_6", answers.Add));
        // The answer is there without a step, since there is no platform to wait for.
        Assert.Equal([false], answers);
        Assert.Equal(Ticks(TimeSpan.Zero), _prefs.GetString(ReviewPromptManager.PrefKeyLastFailureUtcTicks));
    }

    /// <summary>
    /// The rows mark the edges: sub-stages 5 and 9 ask and 4 does not, level 5 asks and 6 does not,
    /// and a defeat does not ask even where a victory would.
    /// </summary>
    [Theory]
    [InlineData(true, 5, 5, true)]
    [InlineData(true, 5, 6, false)]
    [InlineData(true, 9, 0, true)]
    [InlineData(true, 4, 1, false)]
    [InlineData(false, 5, 1, false)]
    public void The_lobby_asks_after_an_early_victory_of_a_new_player(bool victory, int subStage, int level, bool asks) =>
        Assert.Equal(asks, ReviewPromptManager.ShouldAskAfterStage(victory, subStage, level));

    [Fact]
    public void The_other_platforms_prompt_declines_at_once_and_stays_single()
    {
        var ios = new Node("iOS Review").Add<IOSReviewPromptManager>();
        Assert.False(ios.CanRequestNow(out var whyNot));
        Assert.Equal("not_ios_runtime", whyNot);
        bool? done = null;
        var routine = ios.TryRequestReviewCoroutine("stage_clear_5", ok => done = ok);
        // The routine is advanced by hand. The first MoveNext already returns false, so it answers
        // and ends without yielding a frame.
        Assert.False(routine.MoveNext());
        Assert.False(done);
        Assert.False(ios.IsBusy);
        var second = new Node("iOS Review 2").Add<IOSReviewPromptManager>();
        Assert.Same(ios, IOSReviewPromptManager.Instance);
        // The later copy destroys itself and the first one stays the instance.
        Assert.True(second.IsDestroyed);
        // Destroying the owner also clears the static instance, so it does not outlive the test.
        ios.Node.Destroy();
        Assert.Null(IOSReviewPromptManager.Instance);
    }
}
