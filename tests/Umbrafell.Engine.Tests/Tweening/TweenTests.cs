/*
 * Tests easing, single tweens, sequences and restarts without a host. A test adds tweens to its
 * own TweenRunner and calls Advance with a game delta and a real delta in seconds, so time is
 * exact and under its control. Getters and setters bind to plain variables, and callbacks append
 * to lists, which makes both values and event order visible. Most expected numbers follow from
 * linear easing: start plus the elapsed share of the distance.
 */
using System.Numerics;
using Umbrafell.Engine.Tweening;

namespace Umbrafell.Engine.Tests.Tweening;

/// <summary>
/// Needs no runner: Evaluate is called directly with a time fraction.
/// </summary>
public class EaseTests
{
    /// <summary>
    /// The midpoints follow from the curves: InQuad gives 0.5 * 0.5 = 0.25 and OutQuad 1 - 0.25 =
    /// 0.75. OutBack is above 1 at the half because it overshoots before settling.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.OutSine, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.OutCirc, 0.8660254f)]
    [InlineData(Ease.InOutBounce, 0.5f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    public void Each_ease_starts_at_0_ends_at_1_and_has_its_midpoint(Ease ease, float half)
    {
        Assert.Equal(0f, Eases.Evaluate(ease, 0f), 5);
        Assert.Equal(half, Eases.Evaluate(ease, 0.5f), 5);
        Assert.Equal(1f, Eases.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void Default_ease_is_out_quad()
    {
        Assert.Equal(Ease.OutQuad, Eases.Default);
        // A tween built without SetEase takes the default, which is why tests that check
        // intermediate values set Linear themselves.
        Assert.Equal(Ease.OutQuad, new ValueTween<float>(() => 0, _ => { }, 1, 1, Lerps.Float).Ease);
    }
}

public class TweenTests
{
    /// <summary>
    /// xUnit builds a new test object for each case, so neither tweens nor events carry over.
    /// </summary>
    readonly TweenRunner _runner = new();
    readonly List<string> _events = new();

    /// <summary>
    /// Adds a linear tween to the runner and records its two events. These handlers are attached
    /// before any that a test adds, so they run first.
    /// </summary>
    ValueTween<float> FloatTween(Func<float> get, Action<float> set, float end, float duration)
    {
        var t = _runner.Add(new ValueTween<float>(get, set, end, duration, Lerps.Float)).SetEase(Ease.Linear);
        t.OnComplete += () => _events.Add("complete");
        t.OnEnd += () => _events.Add("end");
        return t;
    }

    [Fact]
    public void Start_value_is_read_when_the_tween_first_plays_and_it_completes_on_the_first_step_past_its_duration()
    {
        float x = 0;
        var t = FloatTween(() => x, v => x = v, 10, 1f);
        x = 2; // changed after creation, before the first step
        // The start is read now as 2, so halfway to 10 is 6; a start captured at creation would
        // have given 5.
        _runner.Advance(0.5f, 0.5f);
        Assert.Equal(6f, x, 4);
        Assert.Empty(_events);
        _runner.Advance(0.5f, 0.5f);
        Assert.Equal(10f, x);
        Assert.Equal(["complete", "end"], _events);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Zero_duration_completes_on_the_next_step()
    {
        float x = 0;
        FloatTween(() => x, v => x = v, 3, 0f);
        Assert.Equal(0f, x);
        // Even a delta of 0 completes it, but it takes a pass: adding the tween alone left x at 0.
        _runner.Advance(0f, 0f);
        Assert.Equal(3f, x);
        Assert.Equal(["complete", "end"], _events);
    }

    [Theory]
    [InlineData(false, 2.5f, new[] { "end" })]
    [InlineData(true, 10f, new[] { "complete", "end" })]
    public void Kill_fires_end_only_or_jumps_to_the_end_with_completion(bool complete, float expected, string[] events)
    {
        float x = 0;
        var t = FloatTween(() => x, v => x = v, 10, 1f);
        // A quarter of the way to 10 is 2.5, the value a plain kill must leave in place.
        _runner.Advance(0.25f, 0.25f);
        t.Kill(complete);
        t.Kill(complete); // idempotent
        Assert.Equal(expected, x);
        Assert.Equal(events, _events);
        // A killed tween must not write again, even when more than its remaining time passes.
        _runner.Advance(1f, 1f);
        Assert.Equal(expected, x);
    }

    [Fact]
    public void Without_auto_kill_completion_comes_at_the_end_and_the_end_only_when_killed()
    {
        float x = 0;
        // Completion and end are separate here: the tween stays active but idle after its last
        // step, until someone kills it.
        var t = FloatTween(() => x, v => x = v, 1, 0.1f).SetAutoKill(false);
        _runner.Advance(0.2f, 0.2f);
        Assert.Equal(["complete"], _events);
        Assert.True(t.IsActive);
        Assert.False(t.IsPlaying);
        // It has already completed, so asking for completion again adds "end" and no second
        // "complete".
        t.Kill(true);
        Assert.Equal(["complete", "end"], _events);
    }

    [Fact]
    public void Game_time_tweens_stop_at_time_scale_zero_real_time_ones_go_on()
    {
        float game = 0, real = 0;
        FloatTween(() => game, v => game = v, 1, 1f);
        FloatTween(() => real, v => real = v, 1, 1f).SetRealTime();
        _runner.Advance(0f, 0.5f); // scale 0: game delta 0
        Assert.Equal(0f, game);
        Assert.Equal(0.5f, real, 4);
    }

    [Fact]
    public void Yoyo_loops_go_there_and_back_and_end_where_the_loop_count_says()
    {
        float x = 0;
        var t = FloatTween(() => x, v => x = v, 4, 1f).SetLoops(2, LoopMode.YoYo);
        // The first second goes from 0 to 4 and the next half second comes halfway back, to 2. The
        // fraction counts both loops: 1.5 of 2 seconds is 0.75.
        _runner.Advance(1.5f, 1.5f);
        Assert.Equal(2f, x, 4);
        Assert.Equal(0.75f, t.ElapsedFraction, 4);
        _runner.Advance(0.5f, 0.5f);
        // An even number of yoyo loops finishes back at the start value, not at the end value of
        // 4.
        Assert.Equal(0f, x, 4);
        Assert.Equal(["complete", "end"], _events);
    }

    [Fact]
    public void Endless_loop_kill_with_completion_lands_on_the_end_value()
    {
        float x = 0;
        var t = FloatTween(() => x, v => x = v, 4, 1f).SetLoops(-1, LoopMode.YoYo);
        // Midway through the third leg. An endless loop has no last leg to finish on, so
        // completion uses the end value itself.
        _runner.Advance(2.5f, 2.5f);
        Assert.True(t.IsPlaying);
        t.Kill(true);
        Assert.Equal(4f, x);
    }

    [Fact]
    public void Tween_created_in_a_host_frame_first_moves_in_the_next_frame()
    {
        long frame = 5;
        // The runner asks this function for the current frame number, and a tween added in frame 5
        // is skipped by a pass in frame 5.
        var runner = new TweenRunner(() => frame);
        float x = 0;
        runner.Add(new ValueTween<float>(() => x, v => x = v, 1, 1f, Lerps.Float).SetEase(Ease.Linear));
        runner.Advance(0.5f, 0.5f);
        Assert.Equal(0f, x);
        // Once the number moves on the tween plays, and the skipped half second is not made up: x
        // is 0.5, not 1.
        frame++;
        runner.Advance(0.5f, 0.5f);
        Assert.Equal(0.5f, x, 4);
    }

    [Fact]
    public void Counts_move_in_whole_numbers_and_land_exactly()
    {
        long gold = 0;
        // The end value has more digits than a float can hold, so landing on it exactly shows that
        // the count doesn't pass through one.
        var t = _runner.Add(new ValueTween<long>(() => gold, v => gold = v, 1_000_000_000_001, 1f, Lerps.Long)).SetEase(Ease.Linear);
        _runner.Advance(0.5f, 0.5f);
        // Half of this odd number falls between two integers, so either neighbour is accepted.
        Assert.InRange(gold, 500_000_000_000, 500_000_000_001);
        _runner.Advance(0.5f, 0.5f);
        Assert.Equal(1_000_000_000_001, gold);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Kill_targets_stops_only_that_targets_tweens()
    {
        var a = new object();
        Vector2 p = Vector2.Zero, q = Vector2.Zero;
        _runner.Add(new ValueTween<Vector2>(() => p, v => p = v, Vector2.One, 1, Lerps.Vec2)).SetTarget(a);
        _runner.Add(new ValueTween<Vector2>(() => q, v => q = v, Vector2.One, 1, Lerps.Vec2));
        // Matches by the target object, so the tween without one is not counted. Completion works
        // even though the runner has not advanced yet.
        Assert.Equal(1, _runner.KillTargets(a, complete: true));
        Assert.Equal(Vector2.One, p);
        _runner.Advance(2, 2);
        Assert.Equal(Vector2.One, q);
    }

    [Theory]
    [InlineData(LinkBehaviour.KillOnDeactivate, false, true)]
    [InlineData(LinkBehaviour.KillOnDestroy, false, false)]
    [InlineData(LinkBehaviour.KillOnDestroy, true, true)]
    public void A_linked_tween_dies_with_its_owner_without_completing(LinkBehaviour link, bool destroy, bool dies)
    {
        float x = 0;
        var owner = new FakeLink();
        var t = FloatTween(() => x, v => x = v, 1, 1f).SetLink(owner, link);
        _runner.Advance(0.1f, 0.1f);
        // The owner goes inactive in all three cases; the destroy flag alone separates the last
        // two.
        owner.Active = false;
        owner.Destroyed = destroy;
        // The change is noticed in this pass. Just 0.2 of 1 second has been played, so completion
        // can't be the cause of an end.
        _runner.Advance(0.1f, 0.1f);
        Assert.Equal(!dies, t.IsActive);
        Assert.Equal(dies ? ["end"] : Array.Empty<string>(), _events);
    }

    [Fact]
    public void A_throwing_callback_is_contained_and_the_end_still_fires()
    {
        float x = 0;
        var t = FloatTween(() => x, v => x = v, 1, 0.1f);
        // Runs after the recording handler, so "complete" is already listed when it throws. The
        // exception must neither leave Advance nor prevent the end event.
        t.OnComplete += () => throw new InvalidOperationException("boom");
        _runner.Advance(1, 1);
        Assert.Equal(["complete", "end"], _events);
    }

    /// <summary>
    /// An owner whose state is set by hand. As the properties are written, a destroyed owner counts
    /// as inactive too, whatever Active says.
    /// </summary>
    sealed class FakeLink : ITweenLink
    {
        public bool Active = true, Destroyed;
        public bool IsDestroyed => Destroyed;
        public bool IsActiveInHierarchy => Active && !Destroyed;
    }
}

/// <summary>
/// Sequences place tweens, gaps and callbacks on one timeline, and the runner advances the sequence
/// as a single entry.
/// </summary>
public class SequenceTests
{
    readonly TweenRunner _runner = new();

    [Fact]
    public void Append_join_interval_and_callbacks_follow_one_timeline()
    {
        var log = new List<string>();
        float a = 0, b = 0, c = 0;
        var seq = _runner.Add(new TweenSequence());
        // Join starts b together with a. The resulting slots are a from 0 to 1, b from 0 to 0.5, a
        // gap to 1.5, the callback at 1.5, and c from 1.5 to 2.5.
        seq.Append(new ValueTween<float>(() => a, v => a = v, 1, 1f, Lerps.Float).SetEase(Ease.Linear))
           .Join(new ValueTween<float>(() => b, v => b = v, 1, 0.5f, Lerps.Float).SetEase(Ease.Linear))
           .AppendInterval(0.5f)
           .AppendCallback(() => log.Add("cb"))
           .Append(new ValueTween<float>(() => c, v => c = v, 1, 1f, Lerps.Float).SetEase(Ease.Linear));
        seq.OnComplete += () => log.Add("complete");
        seq.OnEnd += () => log.Add("end");
        Assert.Equal(2.5f, seq.Duration);

        _runner.Advance(0.5f, 0.5f);
        Assert.Equal((0.5f, 1f, 0f), (a, b, c));
        _runner.Advance(1f, 1f); // t = 1.5: interval over, callback due
        Assert.Equal(["cb"], log);
        Assert.Equal(0f, c);
        // Time is now 2.0: c is halfway through its slot, and 2.0 / 2.5 gives the fraction 0.8.
        _runner.Advance(0.5f, 0.5f);
        Assert.Equal(0.5f, c, 4);
        Assert.Equal(0.8f, seq.ElapsedFraction, 4);
        _runner.Advance(0.5f, 0.5f);
        Assert.Equal(["cb", "complete", "end"], log);
    }

    [Fact]
    public void Killing_a_sequence_kills_children_without_their_events()
    {
        var log = new List<string>();
        float a = 0;
        // Never added to the runner itself; it plays because the sequence holds it.
        var child = new ValueTween<float>(() => a, v => a = v, 1, 1f, Lerps.Float);
        child.OnEnd += () => log.Add("child end");
        var seq = _runner.Add(new TweenSequence()).Append(child);
        seq.OnEnd += () => log.Add("seq end");
        _runner.Advance(0.5f, 0.5f);
        seq.Kill();
        // The child becomes inactive silently, so a handler on a child's end can't be relied on to
        // report that its sequence was killed.
        Assert.Equal(["seq end"], log);
        Assert.False(child.IsActive);
    }

    [Fact]
    public void Restart_loops_replay_steps_and_callbacks()
    {
        int calls = 0;
        float x = 0;
        var seq = _runner.Add(new TweenSequence())
            .Append(new ValueTween<float>(() => x, v => x = v, 2, 1f, Lerps.Float).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .SetLoops(3);
        // One full loop and half of the second: the callback ran once, and x started over and is
        // halfway to 2.
        _runner.Advance(1.5f, 1.5f);
        Assert.Equal(1, calls);
        Assert.Equal(1f, x, 4);
        // This single pass crosses the ends of loops two and three and must run the callback for
        // both, even though 3.5 seconds exceeds the total of 3.
        _runner.Advance(2f, 2f);
        Assert.Equal(3, calls);
        Assert.Equal(2f, x);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Delayed_call_runs_once_after_its_delay_in_its_time_base()
    {
        int ran = 0;
        // On real time the zero game deltas below don't hold it back. It becomes due in the second
        // pass, at 1.2 seconds, and the third shows that it doesn't repeat.
        var call = _runner.Add(new DelayedCall(1f, () => ran++)).SetRealTime();
        _runner.Advance(0f, 0.6f);
        Assert.Equal(0, ran);
        _runner.Advance(0f, 0.6f);
        _runner.Advance(0f, 0.6f);
        Assert.Equal(1, ran);
        Assert.False(call.IsActive);
    }
}

/// <summary>
/// Covers callbacks that act on the tween raising them, and sequences placed inside other
/// sequences.
/// </summary>
public class TweenReentryTests
{
    readonly TweenRunner _runner = new();

    [Fact]
    public void Killing_a_tween_from_its_own_completion_ends_it_once()
    {
        var events = new List<string>();
        float x = 0;
        // Declared first because the handlers capture the variable and call Kill on the tween it
        // holds.
        ValueTween<float>? t = null;
        t = _runner.Add(new ValueTween<float>(() => x, v => x = v, 1, 0.1f, Lerps.Float));
        t.OnComplete += () => { events.Add("complete"); t.Kill(); };
        // Asking for completion from within the end event must not raise "complete" again or call
        // this handler a second time.
        t.OnEnd += () => { events.Add("end"); t.Kill(true); };
        _runner.Advance(1, 1);
        Assert.Equal(["complete", "end"], events);
    }

    [Fact]
    public void Nested_sequences_play_in_their_slot_of_the_outer_timeline()
    {
        var log = new List<string>();
        float x = 0;
        var inner = new TweenSequence()
            .Append(new ValueTween<float>(() => x, v => x = v, 1, 0.5f, Lerps.Float).SetEase(Ease.Linear))
            .Append(new ValueTween<float>(() => x, v => x = v, 0, 0.5f, Lerps.Float).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("inner done"));
        var outer = _runner.Add(new TweenSequence()).AppendInterval(0.5f).Append(inner).AppendCallback(() => log.Add("outer done"));
        Assert.Equal(1.5f, outer.Duration);
        // The outer gap takes 0.5, so the inner sequence is at 0.25, halfway up its first tween.
        _runner.Advance(0.75f, 0.75f);
        Assert.Equal(0.5f, x, 4);
        // Inner time is 0.75, halfway through the return, so x is 0.5 again.
        _runner.Advance(0.5f, 0.5f);
        Assert.Equal(0.5f, x, 4); // on the way back
        Assert.Empty(log);
        // Outer time passes 1.5, where both callbacks fall due at the same moment; the inner one
        // must come first.
        _runner.Advance(0.5f, 0.5f);
        Assert.Equal(["inner done", "outer done"], log);
        Assert.Equal(0f, x);
    }
}

/// <summary>One tween played again and again by its owner, as a new tween each time would play.</summary>
public class TweenRestartTests
{
    readonly TweenRunner _runner = new();
    /// <summary>
    /// Shared by all tweens in a test, so a restarted tween picks up whatever value was written
    /// last.
    /// </summary>
    float _x;

    ValueTween<float> Tween(float end, float duration) =>
        _runner.Add(new ValueTween<float>(() => _x, v => _x = v, end, duration, Lerps.Float)).SetEase(Ease.Linear);

    [Theory]
    [InlineData("running")]
    [InlineData("completed")]
    [InlineData("killed")]
    public void A_restarted_tween_plays_from_the_value_it_finds_and_fires_none_of_its_earlier_callbacks(string state)
    {
        var events = new List<string>();
        var t = Tween(10, 1f);
        t.OnComplete += () => events.Add("old complete");
        t.OnEnd += () => events.Add("old end");
        // Leaves _x at 5. The completed case goes on to 10, while the running and killed cases
        // restart from 5.
        _runner.Advance(0.5f, 0.5f);
        if (state == "completed") _runner.Advance(1f, 1f);
        if (state == "killed") t.Kill();
        // The same object is reused. Restarting a running tween ends its earlier play first, so
        // "old end" is raised in all three cases.
        Assert.Same(t, t.Restart(-10, 1f));
        // The earlier play's end fired once, when it ended or was cut short.
        Assert.Equal(state == "completed" ? ["old complete", "old end"] : ["old end"], events);
        events.Clear();
        // Restart dropped the old handlers, so callbacks for the new play have to be attached
        // after it.
        t.OnEnd += () => events.Add("new end");
        float from = _x;

        _runner.Advance(0.5f, 0.5f);
        // Halfway to -10 is -2.5 from 5, or 0 from 10.
        Assert.Equal((from + -10f) / 2, _x, 4);
        Assert.True(t.IsActive);
        _runner.Advance(0.5f, 0.5f);
        Assert.Equal(-10f, _x);
        Assert.False(t.IsActive);
        Assert.Equal(["new end"], events);
        // The runner keeps no leftover entry from either play.
        Assert.Equal(0, _runner.ActiveCount);
    }

    [Fact]
    public void A_tween_restarted_by_a_callback_in_a_pass_moves_once_a_frame_from_the_next_one()
    {
        var events = new List<string>();
        var t = Tween(10, 1f);
        t.OnEnd += () => events.Add("old end");
        _runner.Advance(0.1f, 0.1f);
        // Killed and played again while the runner walks its list, before its own turn in the pass.
        var other = Tween(0, 0f);
        other.OnComplete = () => { t.Kill(); t.Restart(20, 1f); };
        _runner.Advance(0.1f, 0.1f);
        Assert.Equal(["old end"], events);
        // Taken after the pass: the new play must read its start in the next pass, so a move
        // during this one would break the sum below.
        float start = _x;
        _runner.Advance(0.25f, 0.25f);
        Assert.Equal(start + (20 - start) * 0.25f, _x, 4);
        // The kill and restart must not leave t registered twice, or it would advance twice in a
        // frame.
        Assert.Equal(1, _runner.ActiveCount);
        _runner.Advance(1f, 1f);
        Assert.Equal(20f, _x);
        Assert.Equal(["old end"], events);
        Assert.Equal(0, _runner.ActiveCount);
    }

    [Fact]
    public void A_tween_of_a_sequence_is_not_restarted_alone()
    {
        var child = new ValueTween<float>(() => _x, v => _x = v, 1, 1, Lerps.Float);
        _runner.Add(new TweenSequence()).Append(child);
        // The sequence owns the child's slot on its timeline, so restarting the child alone is
        // refused with an exception.
        Assert.Throws<InvalidOperationException>(() => child.Restart(2, 1));
    }
}
