/*
 * Checks how FrameLoop runs async work on the thread that calls Tick: awaits resume inside a tick,
 * timed waits follow a manual clock, and a fault ends its task but not the loop. The tests start
 * work with Run and then call Tick themselves, since nothing else drives the loop. Where a real
 * pool thread takes part, they tick until a deadline, so a continuation that never comes back
 * fails the test and does not hang it.
 */
using Portico.Platform.Frames;
using Portico.Platform.Logging;

namespace Portico.Tests.Platform;

public class FrameLoopTests
{
    private sealed class ListLog : IDebugLog
    {
        public List<string> Lines { get; } = new();
        public void Write(LogLevel level, string message) => Lines.Add($"{level}: {message}");
    }

    [Fact]
    public void Work_sent_off_the_loop_runs_on_another_thread_and_counts_as_queued_until_its_result_is_back_in_a_tick()
    {
        var frames = new FrameLoop(new ManualClock(new DateTime(2026, 1, 1)), new ListLog());
        var loopThread = Environment.CurrentManagedThreadId;
        // Holds the background work back until the test lets go, so the check after the first tick
        // is sure to find it unfinished.
        using var release = new ManualResetEventSlim();
        int? workThread = null, resumedOn = null;
        var result = 0;
        frames.Run(async () =>
        {
            result = await frames.OffThread(() =>
            {
                workThread = Environment.CurrentManagedThreadId;
                release.Wait();
                return 42;
            });
            resumedOn = Environment.CurrentManagedThreadId;
        });

        frames.Tick();
        Assert.True(frames.HasQueuedWork); // held on the pool thread: a settling test must wait for it
        release.Set();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        // When the pool thread finishes is not predictable, so the loop is ticked until the result
        // is back, for ten seconds at most.
        while (resumedOn == null && DateTime.UtcNow < deadline)
        {
            frames.Tick();
            Thread.Sleep(1);
        }
        Assert.Equal(42, result);
        Assert.NotEqual(loopThread, workThread);
        Assert.Equal(loopThread, resumedOn);
        Assert.False(frames.HasQueuedWork);
    }

    [Fact]
    public void A_timed_wait_resumes_inside_a_tick_only_when_the_clock_has_moved()
    {
        var clock = new ManualClock(new DateTime(2026, 1, 1));
        var frames = new FrameLoop(clock, new ListLog());
        var done = false;
        var thread = -1;
        frames.Run(async () =>
        {
            await frames.Delay(TimeSpan.FromSeconds(4));
            done = true;
            thread = Environment.CurrentManagedThreadId;
        });

        // However many ticks pass, the wait stays open while the clock stands still.
        for (var i = 0; i < 5; i++) frames.Tick();
        Assert.False(done);
        // 3.9 of the 4 seconds are not enough; the further 0.2 below make 4.1 and end the wait.
        clock.Advance(TimeSpan.FromSeconds(3.9));
        frames.Tick();
        Assert.False(done);
        clock.Advance(TimeSpan.FromSeconds(0.2));
        // Two ticks are allowed, so the test does not fix which of them resumes the task.
        frames.Tick();
        frames.Tick();
        Assert.True(done);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(0, frames.RunningTasks);
    }

    [Fact]
    public async Task An_await_of_background_work_resumes_on_the_loop()
    {
        var frames = new FrameLoop(new ManualClock(DateTime.Now), new ListLog());
        SynchronizationContext? resumedOn = null;
        frames.Run(async () =>
        {
            await Task.Run(() => Thread.Sleep(20));
            resumedOn = SynchronizationContext.Current;
        });

        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (resumedOn == null && DateTime.UtcNow < deadline)
        {
            frames.Tick();
            await Task.Delay(5);
        }
        // Compares contexts and not thread ids: this test awaits between ticks, so it may itself
        // move to another thread, while the loop's context stays the same object.
        Assert.Same(frames.Context, resumedOn);
    }

    [Fact]
    public void A_fault_in_a_task_is_logged_and_the_loop_goes_on()
    {
        var log = new ListLog();
        var frames = new FrameLoop(new ManualClock(DateTime.Now), log);
        frames.Run(async () =>
        {
            // Waiting first moves the throw into a tick, so it is the loop that meets the fault
            // and not the caller of Run.
            await frames.EndOfFrame();
            throw new InvalidOperationException("boom");
        }, "WaitForTest");

        frames.Tick();
        frames.Tick();
        frames.Tick();
        // The name given to Run has to be in the line, as it is what ties the fault to its task.
        Assert.Contains(log.Lines, l => l.Contains("WaitForTest") && l.Contains("boom"));
        Assert.Equal(0, frames.RunningTasks);
    }

    [Fact]
    public void Work_that_requeues_itself_cannot_starve_a_frame()
    {
        var frames = new FrameLoop(new ManualClock(DateTime.Now), new ListLog());
        var rounds = 0;
        frames.Run(async () =>
        {
            while (true)
            {
                rounds++;
                // Yield queues the rest of the loop again at once. A tick that ran its queue until
                // it was empty would never return here.
                await Task.Yield();
            }
        });

        frames.Tick();
        var afterOne = rounds;
        frames.Tick();
        // Work queued during a tick waits for the next, so one tick adds exactly one round. The
        // difference is checked because the first count may include a round run by Run itself.
        Assert.Equal(afterOne + 1, rounds);
    }

    [Fact]
    public void End_of_frame_waits_complete_at_the_end_of_each_frame()
    {
        var frames = new FrameLoop(new ManualClock(DateTime.Now), new ListLog());
        var marks = new List<long>();
        frames.Run(async () =>
        {
            await frames.EndOfFrame();
            marks.Add(frames.FrameCount);
            await frames.EndOfFrame();
            marks.Add(frames.FrameCount);
        });
        for (var i = 0; i < 4; i++) frames.Tick();
        Assert.Equal(2, marks.Count);
        // A wait begun as one frame ends must not be completed by that same frame, so the second
        // mark has to be a later one. Four ticks are more than two waits need.
        Assert.True(marks[1] > marks[0]);
    }
}
