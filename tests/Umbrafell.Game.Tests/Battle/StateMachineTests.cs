/*
 * Checks the request rules of two state machines: BattleStateManager, which queues requests, and
 * UnitStateManager, which keeps a single waiting one. Probe states write their Start and End into
 * the shared list _steps, and the tests judge by that list, by the callbacks and by the queue
 * length. Time passes only through StepFrames, 1/64 s a frame, so the number of frames between two
 * requests decides whether they fall into the repeat window.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Engine.Core;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Game.Tests.Battle;

[Collection(BattleHostCollection.Name)]
public sealed class StateMachineTests : BattleHostTest
{
    /// <summary>A state that writes its steps and may wait or throw.</summary>
    sealed class Probe : BaseState
    {
        /// <summary>
        /// The list belongs to the test and is shared by its probes, so it shows the order of steps
        /// across states.
        /// </summary>
        readonly List<string> _into;
        /// <summary>
        /// The machines judge a state by its name; the label only tells two probes of the same name
        /// apart in the steps.
        /// </summary>
        readonly string _label;
        readonly int _waitFrames;
        readonly bool _throw;
        readonly Action? _inStart;

        public Probe(List<string> into, string name, string? label = null, int waitFrames = 0, bool throws = false, Action? inStart = null)
            : base(name)
        {
            _into = into;
            _label = label ?? name;
            _waitFrames = waitFrames;
            _throw = throws;
            _inStart = inStart;
        }

        /// <summary>
        /// The step is written first, then the frames are waited out, and only then does the probe
        /// throw or run its action. A throwing probe therefore never reaches _inStart.
        /// </summary>
        public override IEnumerator Start()
        {
            _into.Add(_label + ".Start");
            for (int i = 0; i < _waitFrames; i++) yield return null;
            if (_throw) throw new InvalidOperationException("boom");
            _inStart?.Invoke();
        }

        /// <summary>
        /// As an iterator this writes its step when the machine runs it, not when End is merely
        /// called.
        /// </summary>
        public override IEnumerator End()
        {
            _into.Add(_label + ".End");
            yield break;
        }
    }

    readonly List<string> _steps = new();
    readonly BattleStateManager _battle;
    readonly UnitStateManager _units;

    /// <summary>
    /// xUnit creates the class anew for each test case, so each one starts with fresh machines and
    /// an empty step list.
    /// </summary>
    public StateMachineTests()
    {
        var root = new Node("Machines");
        _battle = root.Add<BattleStateManager>();
        _units = root.Add<UnitStateManager>();
    }

    Probe P(string name, string? label = null, int wait = 0, bool throws = false, Action? inStart = null) =>
        new(_steps, name, label, wait, throws, inStart);

    // Requests are made from inside a long first state so that they queue; frames of 1/64 s pass between rows.
    public static TheoryData<string, string[], string[]> AdmissionCases => new()
    {
        // the current state's name, asked again at once: refused
        { "same-as-current", new[] { "TickState" }, new[] { "refused" } },
        // exclusive name already queued: refused
        { "exclusive-queued", new[] { "wait:TurnState", "TurnState" }, new[] { "queued", "refused" } },
        // forcing passes the one-copy rule of exclusive names, but not the same name as the newest queued request
        { "forced-after-its-twin", new[] { "wait:TurnState", "force:TurnState" }, new[] { "queued", "refused" } },
        { "forced-with-one-between", new[] { "wait:TurnState", "wait:OtherProbe", "force:TurnState" }, new[] { "queued", "queued", "queued" } },
        // a non-exclusive name asked twice in a row: the second is refused
        { "non-exclusive-twice", new[] { "wait:MoveProbe", "wait:MoveProbe" }, new[] { "queued", "refused" } },
        // with another request between them both are queued
        { "non-exclusive-apart", new[] { "wait:MoveProbe", "wait:OtherProbe", "wait:MoveProbe" }, new[] { "queued", "queued", "queued" } },
    };

    [Theory]
    [MemberData(nameof(AdmissionCases))]
    public void Battle_queue_admits_by_name_rules(string label, string[] requests, string[] expected)
    {
        // The label only names the case in the test output.
        _ = label;
        // A long first state keeps the queue busy while the requests arrive, 1/64 s apart (beyond the repeat window).
        _battle.ChangeState(P("TickState", wait: 200));
        StepFrames(2);
        var results = new List<string>();
        foreach (var request in requests)
        {
            bool force = request.StartsWith("force:");
            // Takes what follows the last colon, so "wait:TurnState" and "TurnState" ask for the
            // same state. Only the prefix "force:" changes the request.
            string name = request.Split(':')[^1];
            bool called = false;
            int queuedBefore = _battle.QueuedCount;
            // The last two arguments are allowSameState and force. A refused request runs its
            // callback before ChangeState returns, which the next line relies on.
            _battle.ChangeState(P(name), null, () => called = true, false, force);
            // A longer queue means the request was accepted. An unchanged queue with the callback
            // already run means it was refused, and "?" matches no expectation, so any other
            // result fails.
            results.Add(_battle.QueuedCount > queuedBefore ? "queued" : called ? "refused" : "?");
            StepFrames(2);
        }
        Assert.Equal(expected, results);
    }

    [Fact]
    public void Forced_duplicates_run_only_the_last_and_call_every_callback_once()
    {
        // Ten frames of waiting keep this state current while the next three requests queue up
        // behind it.
        _battle.ChangeState(P("TickState", "tick0", wait: 10));
        StepFrames(2);
        int calls = 0;
        _battle.ChangeState(P("TurnState", "first"), null, () => calls++, false, false);
        StepFrames(2);
        // This request has to stand between the twins: a forced request with the same name as the
        // newest queued one would be refused.
        _battle.ChangeState(P("OtherProbe"));
        StepFrames(2);
        _battle.ChangeState(P("TurnState", "second"), null, () => calls++, false, true);
        StepFrames(30);
        // The dropped request still gets its callback, so whoever waits on it is not left hanging;
        // the steps show that its state never started.
        Assert.Equal(2, calls);
        Assert.DoesNotContain("first.Start", _steps);
        Assert.Contains("second.Start", _steps);
    }

    [Fact]
    public void The_repeat_window_refuses_even_forced_requests_and_is_renewed_by_a_refusal()
    {
        _battle.ChangeState(P("TickState", wait: 100));
        StepFrames(2);
        int refused = 0;
        // This first request is accepted and opens the repeat window for its name.
        _battle.ChangeState(P("OtherProbe"), null, null, false, false);
        // Same frame (0 s apart): refused although forced and allowed to repeat.
        _battle.ChangeState(P("OtherProbe"), null, () => refused++, true, true);
        Assert.Equal(1, refused);
        StepFrames(2);
        // 2/64 s later it is judged by the other rules: allowSameState lets it queue behind its twin.
        int queued = _battle.QueuedCount;
        _battle.ChangeState(P("OtherProbe"), null, () => refused++, true, false);
        Assert.Equal(queued + 1, _battle.QueuedCount);
    }

    [Fact]
    public void A_state_that_throws_is_logged_its_callback_runs_and_the_next_state_is_entered()
    {
        bool called = false;
        _battle.ChangeState(P("TileState", throws: true), null, () => called = true, false, false);
        _battle.ChangeState(P("UnitsState"));
        StepFrames(3);
        Assert.True(called);
        // End runs even though Start threw. UnitsState shows no End because no state followed it.
        Assert.Equal(new[] { "TileState.Start", "TileState.End", "UnitsState.Start" }, _steps);
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom"));
    }

    [Fact]
    public void Run_with_timeout_gives_up_after_at_least_a_hundredth_of_a_second()
    {
        bool done = false;
        // Never finishes by itself, so only the timeout can let Caller go on.
        IEnumerator Forever() { while (true) yield return null; }
        IEnumerator Caller()
        {
            yield return _battle.RunWithTimeout(Forever(), 0f, "never");
            done = true;
        }
        _battle.StartRoutine(Caller());
        // Even with a timeout of zero the caller is not released at once; one frame, about 0.0156
        // s, is then enough.
        Assert.False(done);
        StepFrames(1);
        Assert.True(done, "1/64 s is past the 0.01 s floor");
        Assert.Contains(LogLines.Lines, l => l.Text == "[BattleStateManager] TIMEOUT: never (forced continue)");
    }

    [Fact]
    public void Unit_machine_keeps_one_waiting_request_and_supersedes_the_older()
    {
        int firstCalls = 0;
        // Both requests are made in one go while the first state is still in its Start. The second
        // takes the only waiting place, so BuffState never starts, yet its callback runs once.
        _units.ChangeState(P("TurnStartState", wait: 5, inStart: () =>
        {
            _units.ChangeState(P("BuffState"), () => firstCalls++);
            _units.ChangeState(P("BeforeAttackState"));
        }));
        StepFrames(10);
        Assert.Equal(1, firstCalls);
        Assert.Equal(new[] { "TurnStartState.Start", "TurnStartState.End", "BeforeAttackState.Start" }, _steps);
        int same = 0;
        // The state asked for is already current, so the request is refused: the callback runs at
        // once and no step is added.
        _units.ChangeState(P("BeforeAttackState"), () => same++);
        Assert.Equal(1, same);
        Assert.Equal(3, _steps.Count);
    }

    [Fact]
    public void A_request_made_inside_a_running_state_waits_until_that_start_has_ended()
    {
        // No frame is stepped here: both states run within the outer ChangeState call. "returned"
        // comes before "TurnStartState.End", which shows that the inner request was only stored
        // and did not start BuffState in the middle of the running Start.
        _units.ChangeState(P("TurnStartState", inStart: () =>
        {
            _steps.Add("asked");
            _units.ChangeState(P("BuffState"));
            _steps.Add("returned");
        }));
        Assert.Equal(new[] { "TurnStartState.Start", "asked", "returned", "TurnStartState.End", "BuffState.Start" }, _steps);
    }
}
