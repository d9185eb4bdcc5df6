/*
 * Exercises the queue that carries callbacks from any thread onto the thread that steps the
 * engine. Each test posts actions to a queue bound to its own engine, then calls Step and checks
 * which actions ran, in what order and on which thread. Posting only stores an action; a Step runs
 * what was waiting when it began.
 */
using Engine.Diagnostics;
using Engine.Hosting;

namespace Engine.Tests.Hosting;

[Collection(ProcessWideState.Name)]
public sealed class MainThreadQueueTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public async Task Actions_posted_from_other_threads_run_in_order_at_the_next_frame_on_the_main_thread()
    {
        using var queue = new MainThreadQueue(engine.Host);
        var ran = new List<(int Value, int Thread)>();
        // Awaited so that this action is queued before the next one; without the wait, the order
        // asserted below would depend on thread scheduling.
        await Task.Run(() => queue.Post(() => ran.Add((1, Environment.CurrentManagedThreadId)))).ConfigureAwait(true);
        queue.Post(() =>
        {
            ran.Add((2, Environment.CurrentManagedThreadId));
            // Posted while the queue runs: waits for the frame after.
            queue.Post(() => ran.Add((3, Environment.CurrentManagedThreadId)));
        });
        Assert.Empty(ran);

        // The thread that steps the engine is its main thread.
        int mainThread = Environment.CurrentManagedThreadId;
        engine.Step();
        Assert.Equal([(1, mainThread), (2, mainThread)], ran);
        engine.Step();
        // The nested action ran one frame later: two entries after the first step, three after the
        // second.
        Assert.Equal(3, ran.Count);
    }

    [Fact]
    public void An_action_that_throws_is_logged_and_the_rest_run_and_nothing_runs_after_dispose()
    {
        var errors = new List<string>();
        void Record(LogEntry e)
        {
            if (e.Level == LogLevel.Error)
            {
                errors.Add(e.Message);
            }
        }
        // The log event is static, so the handler has to come off again in the finally block or it
        // would outlive this test.
        Log.Written += Record;
        try
        {
            var queue = new MainThreadQueue(engine.Host);
            int after = 0;
            queue.Post(() => throw new InvalidOperationException("boom"));
            queue.Post(() => after++);
            engine.Step();
            // The counter reads 1 because the second action ran in the same frame, although the
            // one before it threw.
            Assert.Equal(1, after);
            Assert.Contains(errors, m => m.StartsWith("A callback posted to the main thread failed", StringComparison.Ordinal) && m.Contains("boom", StringComparison.Ordinal));

            queue.Post(() => after++);
            queue.Dispose();
            engine.Step();
            Assert.Equal(1, after);
        }
        finally
        {
            Log.Written -= Record;
        }
    }
}
