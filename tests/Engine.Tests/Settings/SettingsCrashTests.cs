/*
 * Tests that settings survive a process that dies without warning. For each kill point the test
 * starts a helper process that writes rounds of keys and prints a line per flush, kills it, then
 * opens the same file and checks it. The file carries over from one kill point to the next, so
 * later runs also start from what an earlier kill left behind. A round found in the file may be
 * newer than the last one reported, but never older, and it has to be complete.
 */
using System.Diagnostics;
using System.Globalization;
using Engine.Diagnostics;
using Engine.Settings;

namespace Engine.Tests.Settings;

/// <summary>
/// A child process flushes round after round and is killed at various moments; every round it
/// reported as flushed must be in the file, and no round may be there in part.
/// </summary>
[Collection(ProcessWideState.Name)]
public class SettingsCrashTests : IDisposable
{
    /// <summary>
    /// Keys per round. The number is passed to the writer on its command line and used again when
    /// checking, so both sides agree on what a full round is.
    /// </summary>
    private const int Batch = 100;
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_killed_writer_never_loses_a_flushed_round_nor_leaves_half_of_one()
    {
        string path = folder.File(SettingsStore.DefaultFileName);
        var errors = new List<string>();
        // The log belongs to the whole process, so only errors that name this test's file count.
        // The lock covers entries written from another thread.
        void Record(LogEntry entry)
        {
            if (entry.Level == LogLevel.Error && entry.Message.Contains(path, StringComparison.Ordinal))
            {
                lock (errors)
                {
                    errors.Add(entry.Message);
                }
            }
        }

        // Kill points: after a number of reported flushes, or after a delay from the start
        // (which can fall before the store is open, inside a flush, or between flushes).
        (int Flushes, int DelayMs)[] killPoints = [(1, 0), (0, 150), (25, 0), (0, 400), (3, 0), (0, 700), (60, 0), (0, 250)];
        int lastReported = -1;
        Log.Written += Record;
        try
        {
            foreach ((int flushes, int delayMs) in killPoints)
            {
                // The maximum keeps the earlier floor when a writer dies before reporting anything
                // and the call returns -1. Rounds must not go backwards from one run to the next
                // either.
                lastReported = Math.Max(lastReported, RunWriterAndKill(path, flushes, delayMs));
                using var store = SettingsStore.Open(path);
                int round = store.GetInt("round", -1);
                Assert.True(round >= lastReported, $"round {lastReported} was reported flushed, the file has {round}");
                AssertRoundsComplete(store, round);
                // The file may be ahead of the reports, when the kill fell between a flush and its
                // line. What was once read from the file becomes the new floor.
                lastReported = round;
            }
        }
        finally
        {
            Log.Written -= Record;
        }

        Assert.Empty(errors);
        Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt-*"));
        // The kill points that count flushes wait for 1 + 25 + 3 + 60 = 89 reports in total, so 60
        // is well within reach if each run goes on from the round in the file.
        Assert.True(lastReported >= 60, "the writer should have made progress");
    }

    /// <summary>
    /// Every key of each round up to this one has to hold its value, and no key of the next round
    /// may exist. With round -1 only the second part applies: the file must hold nothing of round
    /// 0.
    /// </summary>
    private static void AssertRoundsComplete(SettingsStore store, int round)
    {
        if (round >= 0)
        {
            Assert.Equal(round + 0.5f, store.GetFloat("round_float"));
        }
        for (int r = 0; r <= round; r++)
        {
            for (int k = 0; k < Batch; k++)
            {
                Assert.Equal($"value {r} {k}", store.GetString($"r{r}_{k}", "missing"));
            }
        }
        for (int k = 0; k < Batch; k++)
        {
            Assert.False(store.HasKey($"r{round + 1}_{k}"), $"part of round {round + 1} is in the file");
        }
    }

    // Returns the last round the child reported as flushed (-1 when none).
    private static int RunWriterAndKill(string path, int flushes, int delayMs)
    {
        string helper = Path.Combine(AppContext.BaseDirectory, "Engine.TestHelper.dll");
        Assert.True(File.Exists(helper), $"test helper missing: {helper}");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { "exec", helper, "settings-writer", path, Batch.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(arg);
        }

        using var child = Process.Start(start)!;
        int last = -1;
        int seen = 0;
        var reported = new SemaphoreSlim(0);
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null && e.Data.StartsWith("flushed ", StringComparison.Ordinal))
            {
                // The round is stored before the count goes up, so once the waiting loop sees
                // enough flushes, the last round is at least as new as that count.
                Volatile.Write(ref last, int.Parse(e.Data["flushed ".Length..], CultureInfo.InvariantCulture));
                Interlocked.Increment(ref seen);
                reported.Release();
            }
        };
        child.BeginOutputReadLine();
        try
        {
            if (flushes > 0)
            {
                var deadline = DateTime.UtcNow.AddSeconds(60);
                while (Volatile.Read(ref seen) < flushes)
                {
                    Assert.False(child.HasExited, $"writer exited with {(child.HasExited ? child.ExitCode : 0)}");
                    Assert.True(DateTime.UtcNow < deadline, "writer made no progress");
                    // The semaphore only shortens the wait. The 100 ms limit brings the loop back
                    // to check for an exited or stuck writer even when no line arrives.
                    reported.Wait(100);
                }
            }
            else
            {
                Thread.Sleep(delayMs);
            }
        }
        finally
        {
            child.Kill(entireProcessTree: true);
            // Besides the exit, this waits until the redirected output has been read to its end,
            // so reports still in the pipe at the kill are counted in the result.
            child.WaitForExit();
        }
        return Volatile.Read(ref last);
    }
}
