/*
 * Checks how async work runs on the engine's loop. Tests post work to the host's synchronization
 * context, step the host by hand, then compare recorded frame numbers, thread ids or log lines.
 * Nothing posted runs until a step, so the order of posting, changing the clock and stepping
 * decides the results.
 */
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Time;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.Tests;

[Collection(HostCollection.Name)]
public sealed class TaskTests : HostTest
{
    readonly int _mainThread = Environment.CurrentManagedThreadId;

    /// <summary>Starts async work the way game code does: from inside a frame, under the engine's context.</summary>
    void RunInFrame(Func<Task> work) => Host.SyncContext.Post(_ => _ = work(), null);

    [Fact]
    public void Continuations_after_thread_pool_work_come_back_to_the_main_thread_inside_a_frame()
    {
        var seen = new List<string>();
        RunInFrame(async () =>
        {
            // The await captures the engine's context, so the pool thread posts the continuation
            // there and it waits for a frame.
            var value = await Task.Run(() => 41 + 1);
            seen.Add($"{value} main={Environment.CurrentManagedThreadId == _mainThread} engine={SynchronizationContext.Current is EngineSyncContext}");
            await Frames.NextFrame();
            seen.Add($"next frame main={Environment.CurrentManagedThreadId == _mainThread}");
        });

        // The pool finishes after an unknown real time, so frames are stepped until both entries
        // exist, up to 500.
        Assert.True(Host.StepUntil(() => seen.Count == 2, maxFrames: 500));
        Assert.Equal(["42 main=True engine=True", "next frame main=True"], seen);
        Assert.Null(SynchronizationContext.Current as EngineSyncContext); // restored after Step
    }

    [Fact]
    public void Work_that_posts_itself_again_runs_once_per_frame()
    {
        var frames = new List<long>();
        void Again(object? _)
        {
            frames.Add(Host.Clock.FrameCount);
            if (frames.Count < 3) SynchronizationContext.Current!.Post(Again, null);
        }
        Host.SyncContext.Post(Again, null);

        var yields = new List<long>();
        RunInFrame(async () =>
        {
            while (yields.Count < 3)
            {
                yields.Add(Host.Clock.FrameCount);
                await Task.Yield();
            }
        });

        // Two frames more than needed, so an extra run would show up in the lists.
        Host.Step(5);
        Assert.Equal([1L, 2L, 3L], frames);
        Assert.Equal([1L, 2L, 3L], yields);
    }

    /// <summary>
    /// Half scale adds half as much game time per frame, so 8 frames become 16; -1 means not done
    /// within the 31 steps.
    /// </summary>
    [Theory]
    [InlineData(TimeBase.Game, 1.0, 8)]
    [InlineData(TimeBase.Game, 0.5, 16)]
    [InlineData(TimeBase.Game, 0.0, -1)]
    [InlineData(TimeBase.Real, 0.0, 8)]
    public void Delay_completes_by_host_time(TimeBase timeBase, double scale, long expectedFrame)
    {
        Host.Clock.Scale = scale;
        long doneAt = -1;
        RunInFrame(async () =>
        {
            await Frames.Delay(0.125, timeBase);
            doneAt = Host.Clock.FrameCount;
        });
        Host.Step(1); // the work starts in frame 1
        Host.Step(30);
        // The wait begins in frame 1, so 8 frames of delay end in frame 9.
        Assert.Equal(expectedFrame == -1 ? -1 : expectedFrame + 1, doneAt);
    }

    static async void FailLater()
    {
        await Frames.NextFrame();
        throw new InvalidOperationException("handler blew up");
    }

    [Fact]
    public void An_async_void_exception_is_logged_and_the_loop_goes_on()
    {
        Host.SyncContext.Post(_ => FailLater(), null);
        // An async void method hands its exception to the context it started under, so it surfaces
        // inside a step.
        Host.Step(3);
        Assert.True(LogLines.Contains("handler blew up", LogLevel.Error));

        var after = 0;
        Host.SyncContext.Post(_ => after++, null);
        Host.Step();
        Assert.Equal(1, after);
    }

    [Fact]
    public void Shutdown_cancels_frame_waits_that_would_never_complete()
    {
        Task? waiting = null;
        RunInFrame(() => waiting = Frames.Delay(100, TimeBase.Real));
        Host.Step();
        Host.Shutdown();
        // Read without another step, so the cancellation must be finished when Shutdown returns.
        Assert.True(waiting!.IsCanceled);
    }
}
