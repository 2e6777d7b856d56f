/*
 * Tests the settings' server calls without a lobby or a server: a clock moved by hand replaces
 * time, and delegates replace the calls. Advance moves that clock and runs the timers that fall
 * due, which is how a throttled call held back earlier gets sent. The nickname tests run
 * ChangeNickname as a routine, either to its end with Drain or one frame at a time with Frame. The
 * replaced toggle members are static, so the constructor installs them and Dispose puts the old
 * ones back.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Game.Tests.App;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.Lobby;

/// <summary>The settings' server calls, the nickname change and the support mails.</summary>
[Collection(AppHostCollection.Name)]
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// Seconds on the hand-moved clock, shared by the toggle and locale throttles.
    /// </summary>
    double _now = 100;
    readonly List<(double at, Action run)> _timers = new();
    readonly List<(string key, bool value)> _sent = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the next field hold the
    /// values from before the replacement.
    /// </summary>
    readonly SettingThrottle _previousToggle = ServerSettingToggleApi.Throttle;
    readonly Func<string, bool, Task<ServerSettingToggleApi.SimpleResponse?>> _previousSend = ServerSettingToggleApi.Send;

    public SettingsTests()
    {
        // After is given a delay, but the list stores the due time: a delay of 1.5 asked for at
        // 100 is stored as 101.5.
        ServerSettingToggleApi.Throttle = new SettingThrottle { Now = () => _now, After = (s, a) => _timers.Add((_now + s, a)) };
        ServerSettingToggleApi.Send = (key, value) =>
        {
            _sent.Add((key, value));
            return Task.FromResult<ServerSettingToggleApi.SimpleResponse?>(new(true, 1, "", ""));
        };
    }

    public void Dispose()
    {
        ServerSettingToggleApi.Throttle = _previousToggle;
        ServerSettingToggleApi.Send = _previousSend;
        // The runner keeps its state in static members, so it is cleared for the next test.
        NicknameFlowRunner.ResetForTests();
    }

    void Advance(double seconds)
    {
        _now += seconds;
        // The clock is already moved, so callbacks see the new time. The copy is needed because
        // the loop removes timers and a callback may add one; a timer added here waits for the
        // next Advance even if it is already due. Timers run in the order they were added, not by
        // due time.
        foreach (var t in _timers.Where(t => t.at <= _now).ToList())
        {
            _timers.Remove(t);
            t.run();
        }
    }

    [Fact]
    public async Task Switches_flipped_inside_the_window_answer_at_once_and_the_server_ends_with_the_newest_value()
    {
        // The first flip goes out and opens the window for bgm. The second is held and then
        // replaced by the third, while sfx has a window of its own and goes out at once.
        var first = ServerSettingToggleApi.UpdateToggleAsync(ServerSettingToggleApi.ToggleKey.Bgm, false);
        var second = ServerSettingToggleApi.UpdateToggleAsync(ServerSettingToggleApi.ToggleKey.Bgm, true);
        var third = ServerSettingToggleApi.UpdateToggleAsync(ServerSettingToggleApi.ToggleKey.Bgm, false);
        var other = ServerSettingToggleApi.UpdateToggleAsync(ServerSettingToggleApi.ToggleKey.Sfx, false);
        Assert.True(second.IsCompleted);
        var answer = await second;
        // A held call answers ok with the error "Throttled", so ok alone does not mean that the
        // server has the value.
        Assert.True(answer!.ok && answer.error == "Throttled");
        Assert.Equal([("bgm", false), ("sfx", false)], _sent);

        // At 101.0 the window is still closed; at 101.6 it has passed and the held call goes out
        // with the third flip's false, not the second's true.
        Advance(1.0);
        Assert.Equal(2, _sent.Count);
        Advance(0.6);
        Assert.Equal([("bgm", false), ("sfx", false), ("bgm", false)], _sent);
        Assert.Equal("bgm", _sent[^1].key);
        Assert.False(ServerSettingToggleApi.Throttle.HasTrailing("bgm"));

        // The held call opened a new window: a flip right after it waits again and goes out last.
        _ = ServerSettingToggleApi.UpdateToggleAsync(ServerSettingToggleApi.ToggleKey.Bgm, true);
        Assert.Equal(3, _sent.Count);
        // The window opened by the send at 101.6 has passed at 103.2.
        Advance(1.6);
        Assert.Equal(("bgm", true), _sent[^1]);
        Assert.True(first.IsCompleted && third.IsCompleted && other.IsCompleted);
    }

    [Fact]
    public async Task The_language_waits_for_its_held_call_before_the_game_may_quit()
    {
        var previous = (ServerSettingLocaleApi.Throttle, ServerSettingLocaleApi.Send);
        var sent = new List<string>();
        // Each send leaves its answer open here, so the test decides when the server replies.
        var answers = new List<TaskCompletionSource<ServerSettingLocaleApi.SimpleResponse?>>();
        try
        {
            ServerSettingLocaleApi.Throttle = new SettingThrottle { Now = () => _now, After = (s, a) => _timers.Add((_now + s, a)) };
            ServerSettingLocaleApi.Send = code =>
            {
                sent.Add(code);
                var answer = new TaskCompletionSource<ServerSettingLocaleApi.SimpleResponse?>();
                answers.Add(answer);
                return answer.Task;
            };
            _ = ServerSettingLocaleApi.UpdateLocaleAsync("en-US");
            var held = ServerSettingLocaleApi.UpdateLocaleAsync(" ko-KR ");
            var heldAnswer = await held;
            // The spaces around the code are trimmed before it is held.
            Assert.Equal(("Throttled", "ko-KR"), (heldAnswer!.error, heldAnswer.locale));
            // The caller's own task is finished by now although nothing was sent for it. Only
            // PendingTrailing shows that a call is still owed, so that is what a quit must wait
            // for.
            Assert.False(ServerSettingLocaleApi.PendingTrailing.IsCompleted);
            Advance(1.5);
            Assert.Equal(["en-US", "ko-KR"], sent);
            // Sent but unanswered still counts as pending.
            Assert.False(ServerSettingLocaleApi.PendingTrailing.IsCompleted);
            // Only the held call is answered. The first one stays open for good, so
            // PendingTrailing must not depend on it.
            answers[1].SetResult(new(true, 3, "", "", "", "ko-KR"));
            // The limit is real time and turns a wait that never ends into a failure.
            await ServerSettingLocaleApi.PendingTrailing.WaitAsync(TimeSpan.FromSeconds(5));
        }
        finally
        {
            (ServerSettingLocaleApi.Throttle, ServerSettingLocaleApi.Send) = previous;
        }
    }

    /// <summary>
    /// The fourth column is the debug detail, which names the stage that refused. The row with a
    /// small n in nameNotAvailable gets the general message, so error names are matched by case.
    /// </summary>
    public static TheoryData<string?, string?, string, string> NicknameCases => new()
    {
        // precheck error, finalize error, message shown
        { "InvalidLength", null, "Nickname_LengthInvalid", "precheck err=InvalidLength detail=d" },
        { "InsufficientFunds", null, "Nickname_ChangeCostNotEnough", "precheck err=InsufficientFunds detail=d" },
        { "NetworkError", null, "Nickname_ChangeFailed_TryAgain", "precheck err=NetworkError detail=d" },
        { "", "NotAppliedYet", "Common_Processing_TryAgain", "finalize err=NotAppliedYet detail=d" },
        { "", "NicknameChangeInProgress", "Common_Processing_TryAgain", "finalize err=NicknameChangeInProgress detail=d" },
        { "", "PendingMismatch", "Common_Processing_TryAgain", "finalize err=PendingMismatch detail=d" },
        { "", "InsufficientFunds", "Nickname_ChangeCostNotEnough", "finalize err=InsufficientFunds detail=d" },
        { "", "NameNotAvailable", "Nickname_AlreadyInUse", "finalize err=NameNotAvailable detail=d" },
        { "", "ProfaneDisplayName", "Nickname_NotAvailable", "finalize err=ProfaneDisplayName detail=d" },
        { "", "nameNotAvailable", "Nickname_ChangeFailed_TryAgain", "finalize err=nameNotAvailable detail=d" },
        { "", "BadJson", "Nickname_ChangeFailed_TryAgain", "finalize err=BadJson detail=d" },
    };

    /// <summary>
    /// The body runs at the first MoveNext, so the callback fires when the flow runs the routine,
    /// not when it creates it.
    /// </summary>
    static IEnumerator Answer<T>(Action<T> cb, T value)
    {
        cb(value);
        yield break;
    }

    static NicknameFlowRunner.NickResult RunChange(string? name, NicknameFlowRunner.NicknameCalls calls)
    {
        NicknameFlowRunner.NickResult? result = null;
        var routine = NicknameFlowRunner.ChangeNickname(name, r => result = r, calls);
        Drain(routine);
        // Relies on the flow having reported before it ended; without a report this returns null
        // and the caller's property access throws.
        return result!;
    }

    static void Drain(IEnumerator routine)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        // Runs without pause, so a routine that waits for something outside itself would loop here
        // forever. The held change below is therefore stepped with Frame first.
        while (Frame(stack)) { }
    }

    /// <summary>Runs a routine with its nested ones up to its next plain frame wait; false once it has ended.</summary>
    static bool Frame(Stack<IEnumerator> stack)
    {
        while (stack.Count > 0)
        {
            // The innermost routine is on top. When it ends it is popped and its parent resumes;
            // when it yields another routine, that one is pushed and started in the same frame.
            // Any other yielded value, such as null, ends the frame.
            if (!stack.Peek().MoveNext()) { stack.Pop(); continue; }
            if (stack.Peek().Current is IEnumerator inner) { stack.Push(inner); continue; }
            return true;
        }
        return false;
    }

    [Theory]
    [MemberData(nameof(NicknameCases))]
    public void Each_server_refusal_of_a_nickname_shows_its_own_message(string? precheckError, string? finalizeError, string key, string detail)
    {
        int finalizes = 0;
        var calls = new NicknameFlowRunner.NicknameCalls(
            (n, cb) => Answer(cb, precheckError is { Length: > 0 } e
                ? new SettingApi.NickPrecheckRes(false, false, false, e, "d", 0, 0, 0, 0, "")
                : new SettingApi.NickPrecheckRes(true, true, false, "", "", 0, 0, 10000, 20000, "GD")),
            (n, cb) =>
            {
                finalizes++;
                return Answer(cb, new SettingApi.NickFinalizeRes(false, 0, "", 0, "", 0, "", finalizeError ?? "", "d"));
            });
        var result = RunChange("  Aria  ", calls);
        Assert.Equal((false, key, detail), (result.ok, result.errorKey, result.debugDetail));
        // A refused precheck must never reach finalize, and finalize is called once without a
        // retry, even for NotAppliedYet.
        Assert.Equal(precheckError is { Length: > 0 } ? 0 : 1, finalizes);
        // A refusal must release the flag, or later changes would be turned away as still in
        // progress.
        Assert.False(NicknameFlowRunner.IsChangingNickname);
    }

    [Fact]
    public void A_nickname_change_is_trimmed_refuses_a_second_run_and_takes_the_server_s_gold()
    {
        var sentNames = new List<string>();
        IEnumerator? finalize = null;
        bool release = false;
        var calls = new NicknameFlowRunner.NicknameCalls(
            (n, cb) => { sentNames.Add(n); return Answer(cb, new SettingApi.NickPrecheckRes(true, true, false, "", "", 0, 0, 10000, 12000, "GD")); },
            (n, cb) => finalize = Held(cb));
        IEnumerator Held(Action<SettingApi.NickFinalizeRes> cb)
        {
            while (!release) yield return null;
            cb(new SettingApi.NickFinalizeRes(true, 7, "Aria", 2000, "GD", 10000, "", "", ""));
        }

        NicknameFlowRunner.NickResult? first = null;
        var running = new Stack<IEnumerator>();
        running.Push(NicknameFlowRunner.ChangeNickname("  Aria ", r => first = r, calls));
        // One frame runs the whole precheck and stops at the first wait inside Held.
        Assert.True(Frame(running));
        Assert.NotNull(finalize);
        Assert.Equal(["Aria"], sentNames);
        Assert.True(NicknameFlowRunner.IsChangingNickname);
        Assert.Equal("Common_Processing_TryAgain", RunChange("Other", calls).errorKey);
        // The refused second run must not clear the flag that belongs to the first.
        Assert.True(NicknameFlowRunner.IsChangingNickname);

        release = true;
        while (Frame(running)) { }
        Assert.Equal((true, "Aria", 2000), (first!.ok, first.displayName, first.goldLeft));
        Assert.False(NicknameFlowRunner.IsChangingNickname);

        // Replaces only the precheck, which now reports the name as unchanged. That shows the same
        // message as a name in use, and only the debug detail tells them apart.
        var unchanged = calls with { Precheck = (n, cb) => Answer(cb, new SettingApi.NickPrecheckRes(true, false, true, "", "", 0, 0, 10000, 12000, "GD")) };
        Assert.Equal(("Nickname_AlreadyInUse", "unchanged=true"), (RunChange("Aria", unchanged).errorKey, RunChange("Aria", unchanged).debugDetail));
        // Blank and null names are refused before the precheck, whose answer would have given
        // "unchanged=true" as the detail.
        Assert.Equal(("Nickname_LengthInvalid", "empty"), (RunChange("   ", unchanged).errorKey, RunChange(null, unchanged).debugDetail));
    }
}
