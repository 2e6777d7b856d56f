/*
 * Pins down when routines run, resume and end. Tests start iterators on a RoutineHost component,
 * step the host frame by frame and compare the frame numbers or log entries the iterators leave
 * behind. StartRoutine runs the body at once, up to its first wait, so work before that wait
 * belongs to frame 0 in these tests. The cases also cover reuse of ended handles, the order of
 * end-of-frame waits, GuardedStepper as a barrier for exceptions, and what stops a routine when
 * its node or component changes.
 */
using System.Collections;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.Tests;

[Collection(HostCollection.Name)]
public sealed class RoutineTests : HostTest
{
    /// <summary>
    /// xUnit makes a new instance of the class for a test case, so routines of one case do not
    /// share this component with another.
    /// </summary>
    readonly RoutineHost _host;

    public RoutineTests() => _host = new Node("routines").Add<RoutineHost>();

    /// <summary>
    /// Attribute arguments must be constants, so the theory names its waits by text and this builds
    /// them. The frame number comes in as a delegate because the conditions must read it anew when
    /// they are tested, not when the wait is made.
    /// </summary>
    static object? MakeWait(string kind, Func<long> frame) => kind switch
    {
        "null" => null,
        "NextFrame" => Wait.NextFrame,
        "Frames(3)" => Wait.Frames(3),
        "Game(0.125)" => Wait.GameSeconds(0.125),
        "Game(0.5)" => Wait.GameSeconds(0.5),
        "Game(0)" => Wait.GameSeconds(0),
        "Real(0.125)" => Wait.RealSeconds(0.125),
        "Real(0.5)" => Wait.RealSeconds(0.5),
        "Until(true)" => Wait.Until(() => true),
        "Until(frame>=4)" => Wait.Until(() => frame() >= 4),
        "While(frame<4)" => Wait.While(() => frame() < 4),
        "EndOfFrame" => Wait.EndOfFrame,
        "done Task" => Task.CompletedTask,
        "other object" => "something else",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// Started at frame 0, so the recorded frame number equals the number of frames the wait took.
    /// </summary>
    IEnumerator YieldThenRecord(object? wait, List<long> resumedAt)
    {
        yield return wait;
        resumedAt.Add(Host.Clock.FrameCount);
    }

    // Yields its child once (when it has one), then ends; reset before each run so that a run makes no enumerator.
    sealed class Once : IEnumerator
    {
        public IEnumerator? Child;
        int _step;
        public object? Current { get; private set; }
        /// <summary>
        /// Rewinds the nested chain as well; otherwise an inner routine would stay finished and the
        /// next run would not nest to full depth.
        /// </summary>
        public Once Rewind() { _step = 0; (Child as Once)?.Rewind(); return this; }
        public bool MoveNext()
        {
            // The first call sees step 0 and hands out the child; the second ends. Without a child
            // the first call already ends, so such a run contains no wait.
            if (_step++ > 0 || Child is null) return false;
            Current = Child;
            return true;
        }
        public void Reset() => Rewind();
    }

    [Fact]
    public void A_routine_that_nests_costs_no_more_than_a_flat_one_once_an_ended_routine_has_nested()
    {
        var flat = new Once();
        // Three levels deep, with no wait at the bottom, so the whole run completes inside
        // StartRoutine.
        var nesting = new Once { Child = new Once { Child = new Once() } };
        // Takes the smallest of five runs, so memory that only an early run pays for drops out of
        // the comparison.
        long BytesOfRun(Once routine) => Enumerable.Range(0, 5).Min(_ =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Assert.False(_host.StartRoutine(routine.Rewind()).IsRunning);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });

        Assert.Equal(BytesOfRun(flat), BytesOfRun(nesting));
    }

    /// <summary>
    /// Records its name during StartRoutine and again in each following frame until count entries
    /// are made, so it ends in the count-th step after the start.
    /// </summary>
    IEnumerator Frames(int count, string name, List<string> seen)
    {
        for (int i = 0; i < count; i++)
        {
            seen.Add(name);
            yield return null;
        }
    }

    IEnumerator WaitsForTheEndOfFrame()
    {
        yield return Wait.EndOfFrame;
    }

    /// <summary>
    /// The cases differ in what may still refer to the old handle when the new run asks for it.
    /// Reuse is right only if nothing does; otherwise the new run must get a handle of its own and
    /// leave the old one as it was.
    /// </summary>
    [Theory]
    [InlineData("ended a frame ago", true)]
    [InlineData("ended this frame", false)] // the scheduler still lists it
    [InlineData("still running", false)]
    [InlineData("stopped at the end of a frame", false)] // the end-of-frame queue may still hold it
    [InlineData("none", false)]
    public void A_run_started_again_takes_a_kept_handle_only_once_the_scheduler_has_let_go_of_it(string kept, bool reused)
    {
        var seen = new List<string>();
        RoutineHandle? old = kept switch
        {
            "ended a frame ago" or "ended this frame" => _host.StartRoutine(Frames(1, "old", seen)),
            "still running" => _host.StartRoutine(Frames(5, "old", seen)),
            "stopped at the end of a frame" => _host.StartRoutine(WaitsForTheEndOfFrame()),
            _ => null,
        };
        // The step resumes Frames(1) past its one wait, so the routine ends inside that frame and
        // the scheduler can drop it.
        if (kept == "ended a frame ago") Host.Step();
        if (kept == "ended this frame") old!.Stop();
        if (kept == "stopped at the end of a frame")
        {
            // Stopped before the step, so its end-of-frame wait is still pending when the frame
            // runs.
            old!.Stop();
            Host.Step();
        }

        var again = _host.StartRoutineAgain(old, Frames(2, "new", seen));

        Assert.Equal(reused, ReferenceEquals(old, again));
        Assert.True(again.IsRunning);
        // Refusing reuse must not disturb the old run: it goes on if it was running, and an ended
        // or absent one does not count as running.
        if (!reused) Assert.Equal(kept == "still running", old?.IsRunning ?? false);
        Host.Step();
        Host.Step();
        Assert.False(again.IsRunning);
        // One entry from the start and one from the first step; the second step ends the routine.
        Assert.Equal(2, seen.Count(n => n == "new"));
    }

    [Fact]
    public void A_run_on_a_kept_handle_steps_after_the_routines_started_before_it()
    {
        var seen = new List<string>();
        var kept = _host.StartRoutine(Frames(1, "kept", seen));
        _ = _host.StartRoutine(Frames(3, "earlier", seen));
        Host.Step();
        // The handle is older than the "earlier" routine, but its new run begins now, so it has to
        // queue behind.
        var again = _host.StartRoutineAgain(kept, Frames(2, "again", seen));
        Assert.Same(kept, again);
        // Drops the entries written during the starts and the first step, leaving the order of a
        // single frame.
        seen.Clear();

        Host.Step();

        Assert.Equal(["earlier", "again"], seen);
    }

    /// <summary>
    /// The columns are wait, time scale, frame length and the frame of resumption, with -1 for no
    /// resumption. Eight frames of 1/64 s make 0.125 s, and at scale 0.5 it takes 16. With
    /// one-second frames, 0.5 s of game time needs two, since 1/3 is too little and 2/3 is enough.
    /// A zero-length game wait still costs a frame, while a condition already true or a completed
    /// task costs none.
    /// </summary>
    [Theory]
    [InlineData("null", 1.0, 1.0 / 64, 1)]
    [InlineData("NextFrame", 1.0, 1.0 / 64, 1)]
    [InlineData("other object", 1.0, 1.0 / 64, 1)]
    [InlineData("Frames(3)", 1.0, 1.0 / 64, 3)]
    [InlineData("Game(0.125)", 1.0, 1.0 / 64, 8)]
    [InlineData("Game(0.125)", 0.5, 1.0 / 64, 16)]
    [InlineData("Game(0.125)", 0.0, 1.0 / 64, -1)] // frozen at scale 0
    [InlineData("Game(0)", 0.0, 1.0 / 64, 1)]
    [InlineData("Game(0.5)", 1.0, 1.0, 2)] // a long frame adds at most 1/3 s of game time
    [InlineData("Real(0.125)", 0.0, 1.0 / 64, 8)] // real time runs on at scale 0
    [InlineData("Real(0.5)", 1.0, 1.0, 1)]
    [InlineData("Until(true)", 1.0, 1.0 / 64, 0)] // tested at once
    [InlineData("Until(frame>=4)", 1.0, 1.0 / 64, 4)]
    [InlineData("While(frame<4)", 1.0, 1.0 / 64, 4)]
    [InlineData("EndOfFrame", 1.0, 1.0 / 64, 1)]
    [InlineData("done Task", 1.0, 1.0 / 64, 0)]
    public void A_wait_resumes_in_the_expected_frame(string kind, double scale, double delta, long expectedFrame)
    {
        Host.Clock.Scale = scale;
        var resumedAt = new List<long>();
        _host.StartRoutine(YieldThenRecord(MakeWait(kind, () => Host.Clock.FrameCount), resumedAt));
        // Stops at the first resumption. Forty frames exceed the longest finite case, 16, so an
        // empty list means the wait is frozen.
        for (var i = 0; i < 40 && resumedAt.Count == 0; i++) Host.Step(1, delta);
        Assert.Equal(expectedFrame, resumedAt.Count == 0 ? -1 : resumedAt[0]);
    }

    [Fact]
    public void Start_runs_to_the_first_wait_and_nested_routines_cost_no_frame()
    {
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner");
            yield break;
        }
        IEnumerator Outer()
        {
            log.Add("start");
            // A nested routine that ends without waiting hands control back in the same frame, so
            // both inner runs and the line after them are logged before StartRoutine returns.
            yield return Inner();
            yield return Inner();
            log.Add($"after nested, frame {Host.Clock.FrameCount}");
            yield return null;
            log.Add($"resumed, frame {Host.Clock.FrameCount}");
        }

        var handle = _host.StartRoutine(Outer());
        Assert.Equal(["start", "inner", "inner", "after nested, frame 0"], log);
        Assert.True(handle.IsRunning);
        Host.Step(2);
        // The first step resumes the routine in frame 1 and it ends there; the second adds
        // nothing.
        Assert.Equal("resumed, frame 1", log[^1]);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_drawing_in_the_same_frame()
    {
        var seen = new List<(long Frame, int Rendered)>();
        IEnumerator Body()
        {
            yield return null;
            yield return Wait.EndOfFrame;
            seen.Add((Host.Clock.FrameCount, Host.Backend.Render.FramesRendered));
            yield return Wait.EndOfFrame; // yielded during the end of frame: the next frame's
            seen.Add((Host.Clock.FrameCount, Host.Backend.Render.FramesRendered));
        }
        _host.StartRoutine(Body());
        Host.Step(3);
        // The rendered count already equals the frame number at resumption, which shows that the
        // frame had been drawn by then.
        Assert.Equal([(1L, 1), (2L, 2)], seen);
    }

    /// <summary>
    /// Starts a routine from inside the frame update, once: the field is cleared first, so later
    /// frames find nothing to start.
    /// </summary>
    sealed class StartsInFrameHook : NodeComponent
    {
        public Func<IEnumerator>? Body;
        protected override void OnFrame()
        {
            if (Body is not { } body) return;
            Body = null;
            StartRoutine(body());
        }
    }

    [Fact]
    public void End_of_frame_waits_resume_in_start_order_whatever_order_they_were_yielded_in()
    {
        var order = new List<string>();
        IEnumerator Body(string name)
        {
            yield return null;
            while (true)
            {
                yield return Wait.EndOfFrame;
                order.Add($"{name}@{Host.Clock.FrameCount}");
            }
        }
        // Lacks the leading null wait of Body, so it reaches its end-of-frame wait as soon as it
        // is started.
        IEnumerator AtOnce(string name)
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                order.Add($"{name}@{Host.Clock.FrameCount}");
            }
        }
        _host.StartRoutine(Body("a"));
        var b = _host.StartRoutine(Body("b"));
        // Started from a frame hook, "c" yields its wait in step 5, before "a" and "b" reach theirs in step 6.
        new Node("starter").Add<StartsInFrameHook>(s => s.Body = () => AtOnce("c"));
        Host.Step();
        Assert.Equal(["a@1", "b@1", "c@1"], order);

        order.Clear();
        // Removing the middle routine must leave the order of the others intact.
        b.Stop();
        Host.Step();
        Assert.Equal(["a@2", "c@2"], order);
    }

    /// <summary>
    /// Nests itself to depth 3 and throws there. Each level waits one frame first, so starting at
    /// depth 1 the throw comes in frame 3. The finally entries show how the unwinding runs,
    /// innermost first, and "went on" would appear only if a level survived its child.
    /// </summary>
    static IEnumerator Level(List<string> log, int depth)
    {
        try
        {
            yield return null;
            if (depth == 3) throw new InvalidOperationException("deep failure");
            yield return Level(log, depth + 1);
            log.Add($"level {depth} went on");
        }
        finally { log.Add($"finally {depth}"); }
    }

    [Fact]
    public void The_guarded_stepper_catches_an_exception_three_levels_deep_and_the_caller_goes_on()
    {
        var log = new List<string>();
        Exception? reported = null;
        // The stepper is itself an iterator that drives the nested levels, so the exception ends
        // at it and does not reach the caller.
        var stepper = new GuardedStepper(Level(log, 1), "[Test] guarded", ex => reported = ex);
        IEnumerator Caller()
        {
            yield return stepper;
            log.Add($"caller went on in frame {Host.Clock.FrameCount}");
        }

        var handle = _host.StartRoutine(Caller());
        Host.Step(5);

        // The caller resumes in frame 3, the frame of the throw, so catching the failure costs no
        // extra frame.
        Assert.Equal(["finally 3", "finally 2", "finally 1", "caller went on in frame 3"], log);
        Assert.IsType<InvalidOperationException>(stepper.Fault);
        Assert.Same(stepper.Fault, reported);
        Assert.True(LogLines.Contains("[Test] guarded", LogLevel.Error));
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void A_stepper_with_its_context_in_parts_names_it_whole_in_the_log_line()
    {
        var log = new List<string>();
        var stepper = new GuardedStepper(Level(log, 1), "[Test]", "SomeState", ".Start");
        _host.StartRoutine(stepper);
        Host.Step(5);
        Assert.True(stepper.IsFinished);
        Assert.True(LogLines.Contains("[Test] SomeState.Start", LogLevel.Error));
        // The parts are joined with a space after the first and nothing before the last.
        Assert.Equal("[Test] SomeState.Start", stepper.Context);
    }

    [Fact]
    public void A_finished_stepper_runs_another_routine_as_a_new_one_would()
    {
        var log = new List<string>();
        var stepper = new GuardedStepper(Level(log, 1), "[Test]", "First", ".Start");
        // The stepper has not finished its first routine, so rearming is refused. The iterator
        // passed in never runs, and therefore leaves no entry in the log.
        Assert.Throws<InvalidOperationException>(() => stepper.Rearm(Level(log, 2), "[Test]", "Second", ".Start"));
        IEnumerator Caller()
        {
            yield return stepper;
            log.Add("first done");
            // Rearming inside the caller, once the first run has finished, lets the same object be
            // yielded a second time.
            stepper.Rearm(Two(log), "[Test]", "Second", ".End");
            yield return stepper;
            log.Add("second done");
        }

        var handle = _host.StartRoutine(Caller());
        Host.Step(8);
        Assert.False(handle.IsRunning);
        // The first run failed, so a null fault here shows that rearming cleared it.
        Assert.Null(stepper.Fault);
        Assert.True(stepper.IsFinished);
        Assert.Equal(["finally 3", "finally 2", "finally 1", "first done", "two a", "two b", "second done"], log);
        Assert.Equal("[Test] Second.End", stepper.Context);
    }

    static IEnumerator Two(List<string> log)
    {
        log.Add("two a");
        yield return null;
        log.Add("two b");
    }

    [Fact]
    public void Without_the_stepper_an_exception_ends_the_whole_routine_and_is_logged()
    {
        var log = new List<string>();
        IEnumerator Caller()
        {
            yield return Level(log, 1);
            log.Add("caller went on");
        }
        var handle = _host.StartRoutine(Caller());
        Host.Step(5);
        // All levels are unwound as with the stepper, but the caller is part of the same routine
        // and ends with them.
        Assert.Equal(["finally 3", "finally 2", "finally 1"], log);
        Assert.False(handle.IsRunning);
        Assert.True(LogLines.Contains("deep failure", LogLevel.Error));
    }

    /// <summary>
    /// Three ways for the host component to go inactive or be destroyed, one of them through the
    /// parent node.
    /// </summary>
    [Theory]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    [InlineData("destroy")]
    public void Losing_the_host_stops_the_routine_at_once_with_finally_and_no_callback(string how)
    {
        var parent = new Node("parent");
        var component = new Node("child", parent).Add<RoutineHost>();
        var log = new List<string>();
        IEnumerator Body()
        {
            try
            {
                yield return Wait.GameSeconds(1);
                log.Add("callback");
            }
            finally { log.Add("finally"); }
        }
        var handle = component.StartRoutine(Body());
        Host.Step();

        switch (how)
        {
            case "deactivate": component.Node.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            default: component.Node.Destroy(); break;
        }
        // Checked without a step in between: the iterator is disposed during the call itself,
        // which runs its finally block.
        Assert.Equal(["finally"], log);
        Assert.False(handle.IsRunning);
        // 100 frames are about 1.56 s, well past the one-second wait, so a surviving routine would
        // have logged its callback.
        Host.Step(100);
        Assert.Equal(["finally"], log);
        handle.Stop(); // harmless once ended

        // A start on a lost host returns an ended handle and does not throw, so callers have to
        // look at IsRunning.
        var refused = component.StartRoutine(Body());
        Assert.False(refused.IsRunning);
        Assert.Equal(["finally"], log); // the body never ran
        Assert.True(LogLines.Contains("not started", LogLevel.Warn));
    }

    [Fact]
    public void Disabling_only_the_component_keeps_its_routines()
    {
        var count = 0;
        IEnumerator Body()
        {
            while (true) { count++; yield return null; }
        }
        var handle = _host.StartRoutine(Body());
        _host.Enabled = false;
        Host.Step(3);
        Assert.True(handle.IsRunning);
        // One count from the start plus one for each of the three steps.
        Assert.Equal(4, count);
    }

    [Fact]
    public void A_self_stop_takes_effect_at_the_next_wait_and_waiters_on_the_handle_resume()
    {
        var log = new List<string>();
        RoutineHandle? self = null;
        IEnumerator Body()
        {
            // This wait lets StartRoutine return and assign self before the body uses it.
            yield return null;
            // The code is executing at this point, so it cannot be cut off; the stop bites at the
            // next yield.
            self!.Stop();
            log.Add("after stop");
            yield return null;
            log.Add("never");
        }
        self = _host.StartRoutine(Body());
        IEnumerator Waiter()
        {
            yield return self;
            log.Add($"waiter resumed in frame {Host.Clock.FrameCount}");
        }
        _host.StartRoutine(Waiter());
        Host.Step(3);
        // The waiter resumes in frame 1, the frame in which the routine it waits for ended.
        Assert.Equal(["after stop", "waiter resumed in frame 1"], log);
    }

    [Fact]
    public void StopAllRoutines_ends_every_routine_of_the_component()
    {
        IEnumerator Forever() { while (true) yield return null; }
        var a = _host.StartRoutine(Forever());
        var b = _host.StartRoutine(Forever());
        Host.Step();
        _host.StopAllRoutines();
        Assert.False(a.IsRunning || b.IsRunning);
        // No other routine was started on this host, so the scheduler's own count must fall to
        // zero too.
        Assert.Equal(0, Host.Routines.RunningCount);
    }
}
