/*
 * Checks the order and bookkeeping of ResManager's download queue against a loopback server whose
 * responses can be held, slowed or made to fail. Download only adds an entry to downloadItemList,
 * or joins a waiting one for the same URL; stepping the engine creates the requests and later
 * delivers results. Tests therefore queue work, step until a condition holds, and compare
 * callbacks, files, catalogue flags and the server's request counts. Hold and Release let a test
 * freeze transfers in flight to look at the state between those steps.
 */
using System.Text;
using Engine.Networking;
using Shell.Assets;
using Shell.Tests.TestSupport;

namespace Shell.Tests.Assets;

public sealed class DownloadQueueTests : IDisposable
{
    private readonly ShellEngine engine = new();
    private readonly LoopbackServer server = new();
    private readonly LogRecorder log = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so Init runs before each one; the queue and the
    /// catalogue are static and outlive a single instance.
    /// </summary>
    public DownloadQueueTests()
    {
        ResManager.Init();
    }

    public void Dispose()
    {
        log.Dispose();
        engine.Dispose();
        server.Dispose();
    }

    private string DataFile(string relative) => ResManager.GetPersistentPath(relative);

    /// <summary>
    /// Repeats the name once more than needed and cuts to size, so the length is exact for a name
    /// of any length above zero. Body("b0") repeats two characters 501 times, giving 1002, and
    /// keeps 1000.
    /// </summary>
    private static byte[] Body(string name, int size = 1000) =>
        Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat(name, size / name.Length + 1))[..size]);

    /// <summary>A whole bundle of the size the tests' manifests give.</summary>
    private static readonly byte[] Bundle1000 = TestBundles.OfSize(1000);

    private void StepUntilQueueEmpty() => engine.StepUntil(() => ResManager.downloadItemList.Count == 0);

    [Fact]
    public void Seven_urls_in_one_frame_start_five_transfers_and_the_other_two_when_transfers_finish()
    {
        // With responses held, no transfer can finish and free a slot while the start order is
        // being checked.
        server.Hold();
        var probes = new List<CallbackProbe>();
        for (int i = 0; i < 7; i++)
        {
            server.Serve($"res/{i}.ab", Body("b" + i));
            var probe = new CallbackProbe();
            probes.Add(probe);
            ResManager.Download(server.Url($"res/{i}.ab"), DataFile($"res/{i}.ab"), probe.Handler, -1);
        }
        // Queuing alone creates no request; that happens in the first frame.
        Assert.All(ResManager.downloadItemList, d => Assert.Null(d.request));

        // After one frame all seven entries own a request, but only the first five have been sent.
        engine.Step(1, 0.01);
        Assert.Equal(
            [true, true, true, true, true, false, false],
            ResManager.downloadItemList.Select(d => d.request!.IsSent));
        engine.StepUntil(() => server.WaitingCount == 5);
        // Twenty more frames give a sixth transfer the chance to start wrongly before the count is
        // taken.
        engine.Step(20, 0.01);
        Assert.Equal(5, server.RequestLog.Count);
        // The paths are sorted because five parallel connections may arrive in any order.
        Assert.Equal(["/res/0.ab", "/res/1.ab", "/res/2.ab", "/res/3.ab", "/res/4.ab"], server.RequestLog.Order());

        Assert.Equal(5, ResManager.TransfersRunning);
        server.Release();
        // The limit is checked at each poll, so a brief excess while slots are being refilled
        // would show as well.
        engine.StepUntil(() =>
        {
            Assert.InRange(ResManager.TransfersRunning, 0, ResManager.maxDownload);
            return ResManager.downloadItemList.Count == 0;
        });

        Assert.Equal(["/res/5.ab", "/res/6.ab"], server.RequestLog.Skip(5).Order());
        for (int i = 0; i < 7; i++)
        {
            Assert.IsType<WebRequest>(probes[i].Single());
            Assert.Equal(Body("b" + i), File.ReadAllBytes(DataFile($"res/{i}.ab")));
        }
    }

    [Fact]
    public void A_freed_slot_starts_the_next_queued_transfer_at_once_and_outcomes_wait_for_the_pump()
    {
        server.Hold();
        var probes = new List<CallbackProbe>();
        for (int i = 0; i < 6; i++)
        {
            server.Serve($"res/{i}.ab", Body("b" + i));
            var probe = new CallbackProbe();
            probes.Add(probe);
            ResManager.Download(server.Url($"res/{i}.ab"), DataFile($"res/{i}.ab"), probe.Handler, -1);
        }
        engine.Step(1, 0.01);
        engine.StepUntil(() => server.WaitingCount == 5);

        // No frame is stepped from here on: the sixth transfer starts when one of the first five ends.
        server.Release();
        // The loop has its own deadline because engine.StepUntil would step frames, and the point
        // is that a slot is refilled without one.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (server.RequestCount("res/5.ab") == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the sixth transfer did not start without a frame");
            Assert.InRange(ResManager.TransfersRunning, 0, ResManager.maxDownload);
            Thread.Sleep(1);
        }
        // The server has answered by now, but no frame has run, so neither a callback nor a file
        // may exist yet.
        Assert.All(probes, p => Assert.False(p.Called));
        Assert.False(File.Exists(DataFile("res/0.ab")));

        StepUntilQueueEmpty();
        Assert.All(probes, p => Assert.IsType<WebRequest>(p.Single()));
        Assert.Equal(0, ResManager.TransfersRunning);
    }

    /// <summary>Steps until the queue is empty and returns the number of attempts (transfers started) per URL.</summary>
    private Dictionary<string, int> StepUntilQueueEmptyCountingAttempts() => StepUntilQueueEmptyCountingAttempts(new HashSet<WebRequest>());

    /// <summary>
    /// Counts by object identity: an entry gets a new WebRequest for each attempt, and seen.Add
    /// returns true only the first time a request is met. An entry that fails twice and then
    /// succeeds shows three objects and counts as 3. The caller may pass in the set to examine the
    /// requests afterwards.
    /// </summary>
    private Dictionary<string, int> StepUntilQueueEmptyCountingAttempts(HashSet<WebRequest> seen)
    {
        var attempts = new Dictionary<string, int>();
        engine.StepUntil(() =>
        {
            foreach (DownloadItem item in ResManager.downloadItemList)
            {
                if (item.request != null && seen.Add(item.request))
                {
                    attempts[item.url] = attempts.GetValueOrDefault(item.url) + 1;
                }
            }
            return ResManager.downloadItemList.Count == 0;
        });
        return attempts;
    }

    /// <summary>
    /// Three callers share one URL: one with the bundle's own file, one with no file and one with
    /// another file. The attempts belong to the URL, so there are three in all and not three per
    /// caller, and each caller still gets its own null.
    /// </summary>
    [Theory]
    [InlineData(Fault.Refuse)]
    [InlineData(Fault.Reset)]
    [InlineData(Fault.ServerError)]
    [InlineData(Fault.CutBody)]
    [InlineData(Fault.BadEncoding)]
    public void Three_failed_attempts_give_null_to_every_callback_and_write_nothing(Fault fault)
    {
        ResManager.PrepareForAb(server.BaseUrl, ManifestText.Lines(new ManifestGroup("res/a.ab", "Assets/Resources/a.png", 1000, 0)), []);
        ResItem bundle = ResManager.resItemList[0];
        server.Serve("res/a.ab", Bundle1000);
        server.FailAlways("res/a.ab", fault);
        var withFile = new CallbackProbe();
        var withoutFile = new CallbackProbe();
        var otherFile = new CallbackProbe();
        ResManager.Download(bundle.abUrl, bundle.abFile, withFile.Handler, -1);
        ResManager.Download(bundle.abUrl, null, withoutFile.Handler, -1);
        ResManager.Download(bundle.abUrl, DataFile("copy/a.ab"), otherFile.Handler, -1);
        Assert.False(bundle.isDownloadError);

        var requests = new HashSet<WebRequest>();
        Dictionary<string, int> attempts = StepUntilQueueEmptyCountingAttempts(requests);

        Assert.Equal(3, attempts[bundle.abUrl]);
        if (fault == Fault.BadEncoding)
        {
            // A body that cannot be decoded is a failed attempt, not a success with an empty body.
            Assert.All(requests, r => Assert.Equal(WebRequestResult.DataProcessingError, r.Result));
        }
        Assert.Null(withFile.Single());
        Assert.Null(withoutFile.Single());
        Assert.Null(otherFile.Single());
        Assert.True(bundle.isDownloadError);
        Assert.False(bundle.abFileExists);
        Assert.False(File.Exists(bundle.abFile));
        Assert.False(File.Exists(DataFile("copy/a.ab")));
        // Covers temporary files too, which the checks of the two named targets would miss.
        Assert.Empty(Directory.GetFiles(engine.DataPath, "*", SearchOption.AllDirectories));

        // The URL is gone from the queue: asking again starts from zero attempts.
        server.StopFailing("res/a.ab");
        var again = new CallbackProbe();
        ResManager.Download(bundle.abUrl, bundle.abFile, again.Handler, -1);
        StepUntilQueueEmpty();
        Assert.IsType<WebRequest>(again.Single());
        // A later success clears the error flag that the failed round had set.
        Assert.False(bundle.isDownloadError);
        Assert.True(bundle.abFileExists);
    }

    [Fact]
    public void An_unreachable_server_is_tried_three_times_then_reported_as_null()
    {
        int closedPort;
        // Starting and disposing a server yields a port that was free a moment ago and on which
        // nothing listens now, so connections to it are refused.
        using (var probeServer = new LoopbackServer())
        {
            closedPort = probeServer.Port;
        }
        var probe = new CallbackProbe();
        var attempts = new List<int>();
        ResManager.Download($"http://127.0.0.1:{closedPort}/res/a.ab", DataFile("res/a.ab"), probe.Handler, -1);

        // Collects each distinct errorCount seen between frames. The values are 0, 1 and 2; the
        // third failure ends the entry, so a 3 is never found in the queue.
        engine.StepUntil(() =>
        {
            DownloadItem? item = ResManager.downloadItemList.FirstOrDefault();
            if (item != null && !attempts.Contains(item.errorCount))
            {
                attempts.Add(item.errorCount);
            }
            return probe.Called;
        });

        Assert.Equal([0, 1, 2], attempts);
        Assert.Null(probe.Single());
        Assert.Empty(ResManager.downloadItemList);
        Assert.False(File.Exists(DataFile("res/a.ab")));
    }

    [Fact]
    public void Two_failures_then_success_deliver_the_request_and_write_the_file_once()
    {
        server.Serve("res/a.ab", Body("a"));
        // Injected faults are used up one per request: the first gets a server error, the second a
        // cut body, and the third the whole file.
        server.Inject("res/a.ab", Fault.ServerError, Fault.CutBody);
        var probe = new CallbackProbe();
        var writes = 0;
        ResManager.Download(server.Url("res/a.ab"), DataFile("res/a.ab"), probe.Handler, -1);
        // The second caller counts the files in the data folder at the moment it is called back,
        // when a leftover temporary copy would make the count 2.
        ResManager.Download(server.Url("res/a.ab"), DataFile("res/a.ab"), obj =>
        {
            writes = Directory.GetFiles(engine.DataPath, "*", SearchOption.AllDirectories).Length;
        }, -1);

        StepUntilQueueEmpty();

        Assert.Equal(3, server.RequestCount("res/a.ab"));
        var request = Assert.IsType<WebRequest>(probe.Single());
        Assert.Equal(Body("a"), request.Data);
        Assert.Equal(Body("a"), File.ReadAllBytes(DataFile("res/a.ab")));
        // Only the finished file is there, no temporary copy, when callbacks run.
        Assert.Equal(1, writes);
    }

    /// <summary>
    /// Results go out file by file and not in calling order. The calls are A1, B1, A2, but the
    /// trace is A1, A2, B1, because both callers of fileA are served before fileB is written. That
    /// is also why A1 sees b=False.
    /// </summary>
    [Fact]
    public void Two_files_of_one_url_share_one_transfer_and_are_written_and_reported_file_by_file()
    {
        server.Serve("res/a.ab", Body("a"));
        string fileA = DataFile("one/a.ab");
        string fileB = DataFile("two/a.ab");
        var trace = new List<string>();
        ResManager.Download(server.Url("res/a.ab"), fileA, _ => trace.Add($"A1 a={File.Exists(fileA)} b={File.Exists(fileB)}"), -1);
        ResManager.Download(server.Url("res/a.ab"), fileB, _ => trace.Add($"B1 a={File.Exists(fileA)} b={File.Exists(fileB)}"), -1);
        ResManager.Download(server.Url("res/a.ab"), fileA, _ => trace.Add("A2"), -1);
        Assert.Single(ResManager.downloadItemList);

        StepUntilQueueEmpty();

        Assert.Equal(1, server.RequestCount("res/a.ab"));
        Assert.Equal(["A1 a=True b=False", "A2", "B1 a=True b=True"], trace);
        Assert.Equal(Body("a"), File.ReadAllBytes(fileB));
    }

    [Fact]
    public void A_caller_without_a_file_gets_the_body_and_one_without_a_callback_still_gets_its_file()
    {
        server.Serve("res/manifest_3.dat", "res/a.ab\n");
        server.Serve("res/b.ab", Body("b"));
        var probe = new CallbackProbe();
        ResManager.Download(server.Url("res/manifest_3.dat"), null, probe.Handler, -1);
        ResManager.Download(server.Url("res/b.ab"), DataFile("res/b.ab"), null, -1);

        StepUntilQueueEmpty();

        Assert.Equal("res/a.ab\n", Assert.IsType<WebRequest>(probe.Single()).Text);
        // Only b.ab is on disk, so the body fetched without a target was handed over in memory and
        // never stored.
        Assert.Equal(["b.ab"], Directory.GetFiles(Path.Combine(engine.DataPath, "res")).Select(Path.GetFileName));
        Assert.Equal(Body("b"), File.ReadAllBytes(DataFile("res/b.ab")));
    }

    /// <summary>
    /// The second caller joins an existing entry and its limit is ignored: 30 then 5 stays 30. The
    /// entry keeps the first value as given, while the request gets 15 in place of 0 or -1.
    /// </summary>
    [Theory]
    [InlineData(30, 5, 30)]
    [InlineData(-1, 30, 15)]
    [InlineData(0, -1, 15)]
    [InlineData(1, -1, 1)]
    public void The_first_caller_sets_the_time_limit_of_every_attempt(int first, int second, int expected)
    {
        // Holding the response keeps the entry in the queue after the frame, so that its request
        // can be inspected.
        server.Hold();
        server.Serve("res/a.ab", Body("a"));
        ResManager.Download(server.Url("res/a.ab"), null, null, first);
        ResManager.Download(server.Url("res/a.ab"), DataFile("res/a.ab"), null, second);

        engine.Step(1, 0.01);

        DownloadItem item = Assert.Single(ResManager.downloadItemList);
        Assert.Equal(first, item.timeout);
        Assert.Equal(expected, item.request!.TimeoutSeconds);
        server.Release();
    }

    /// <summary>
    /// Only the first request stalls. It runs into the one-second limit and raises errorCount to 1,
    /// and the second attempt gets the body, hence two requests and a normal result.
    /// </summary>
    [Fact]
    public void A_slow_transfer_past_its_time_limit_counts_as_a_failed_attempt()
    {
        server.Serve("res/a.ab", Body("a"));
        server.Inject("res/a.ab", Fault.Stall);
        var probe = new CallbackProbe();
        ResManager.Download(server.Url("res/a.ab"), DataFile("res/a.ab"), probe.Handler, 1);

        // Indexing the first entry is valid here because a failed first attempt leaves the entry
        // in the queue for its retry.
        engine.StepUntil(() => ResManager.downloadItemList[0].errorCount == 1);
        StepUntilQueueEmpty();

        Assert.IsType<WebRequest>(probe.Single());
        Assert.Equal(2, server.RequestCount("res/a.ab"));
    }

    /// <summary>
    /// Both files are stored without an error, but only the ".ab" name sets abFileExists. The flag
    /// is read inside the callback as well, since a caller may use the bundle right there and the
    /// entry must be marked before callbacks run.
    /// </summary>
    [Theory]
    [InlineData("res/b.ab", true)]
    [InlineData("res/c.dat", false)]
    public void A_stored_bundle_file_marks_its_catalogue_entry_present(string fileName, bool marked)
    {
        ResManager.PrepareForAb(server.BaseUrl, ManifestText.Lines(new ManifestGroup(fileName, "Assets/Resources/b.png", 1000, 0)), []);
        ResItem item = ResManager.resItemList[0];
        server.Serve(fileName, Bundle1000);
        bool presentInCallback = false;
        ResManager.Download(item.abUrl, item.abFile, _ => presentInCallback = item.abFileExists, -1);

        StepUntilQueueEmpty();

        Assert.True(File.Exists(item.abFile));
        Assert.Equal(marked, item.abFileExists);
        Assert.Equal(marked, presentInCallback);
        Assert.False(item.isDownloadError);
    }

    [Fact]
    public void Progress_of_a_transfer_in_flight_is_copied_to_its_bundle()
    {
        ResManager.PrepareForAb(server.BaseUrl, ManifestText.Lines(new ManifestGroup("res/a.ab", "Assets/Resources/a.png", 200_000, 0)), []);
        ResItem item = ResManager.resItemList[0];
        server.Serve("res/a.ab", TestBundles.OfSize(200_000));
        // At 400,000 bytes per second the 200,000 bytes take about half a second, long enough for
        // several frames to catch a value between 0.1 and 0.9.
        server.BytesPerSecond = 400_000;
        var seen = new List<float>();
        ResManager.DownloadResItem(item, _ => { });

        engine.StepUntil(() =>
        {
            seen.Add(item.downloadProgress);
            return item.abFileExists;
        });

        Assert.Contains(seen, p => p > 0.1f && p < 0.9f);
        // A list equal to its sorted self means that progress never went backwards.
        Assert.Equal(seen.Order(), seen);
    }

    /// <summary>
    /// An abort counts as a failed attempt and does not remove the entry. The new call for the same
    /// URL cannot join the aborted entry, so two entries exist side by side. Three requests reach
    /// the server: the cancelled one, its retry and the one of the second entry.
    /// </summary>
    [Fact]
    public void A_cancelled_transfer_is_tried_again_and_a_new_request_for_its_url_gets_its_own_entry()
    {
        ResManager.PrepareForAb(server.BaseUrl, ManifestText.Lines(new ManifestGroup("res/a.ab", "Assets/Resources/a.png", 1000, 0)), []);
        ResItem item = ResManager.resItemList[0];
        server.Serve("res/a.ab", Bundle1000);
        server.Hold();
        var first = new CallbackProbe();
        var second = new CallbackProbe();
        ResManager.DownloadResItem(item, first.Handler);
        engine.Step(1, 0.01);
        // The cancelled request must have reached the server before the abort, or the final count
        // of 3 would not hold.
        engine.StepUntil(() => server.WaitingCount == 1);

        ResManager.AbortDownloadByResItem(item);
        DownloadItem cancelled = ResManager.downloadItemList[0];
        Assert.True(cancelled.isAbort);
        // The abort settles the request's result at once, but errorCount rises only in the next
        // frame.
        Assert.Equal(WebRequestResult.ConnectionError, cancelled.request!.Result);
        ResManager.DownloadResItem(item, second.Handler);
        Assert.Equal(2, ResManager.downloadItemList.Count);

        engine.Step(1, 0.01);
        Assert.Equal(1, cancelled.errorCount);
        server.Release();
        StepUntilQueueEmpty();

        Assert.IsType<WebRequest>(first.Single());
        Assert.IsType<WebRequest>(second.Single());
        Assert.True(item.abFileExists);
        Assert.Equal(3, server.RequestCount("res/a.ab"));
    }

    /// <summary>
    /// No frame has run, so the entry has no transfer to cancel. Both aborts must leave isAbort
    /// false; the download then takes a single request, as if nothing had happened.
    /// </summary>
    [Fact]
    public void Aborting_an_entry_that_waits_for_its_attempt_cancels_nothing_and_leaves_it_queued()
    {
        ResManager.PrepareForAb(server.BaseUrl, ManifestText.Lines(new ManifestGroup("res/a.ab", "Assets/Resources/a.png", 1000, 0)), []);
        ResItem item = ResManager.resItemList[0];
        server.Serve("res/a.ab", Bundle1000);
        var probe = new CallbackProbe();
        ResManager.DownloadResItem(item, probe.Handler);

        ResManager.AbortDownloadByResItem(item);
        ResManager.AbortDownloadByResItem(ResManager.resItemList[0]);

        DownloadItem waiting = Assert.Single(ResManager.downloadItemList);
        Assert.False(waiting.isAbort);
        StepUntilQueueEmpty();
        Assert.IsType<WebRequest>(probe.Single());
        Assert.Equal(1, server.RequestCount("res/a.ab"));
    }

    /// <summary>
    /// The inner call comes while the outer entry is handing out its result. Joining that entry
    /// would be too late to be served, so the inner call gets its own entry and its own transfer,
    /// hence two requests.
    /// </summary>
    [Fact]
    public void A_callback_that_asks_for_the_url_being_delivered_gets_a_fresh_entry()
    {
        server.Serve("res/a.ab", Body("a"));
        var again = new CallbackProbe();
        ResManager.Download(server.Url("res/a.ab"), DataFile("res/a.ab"), _ =>
            ResManager.Download(server.Url("res/a.ab"), DataFile("res/copy.ab"), again.Handler, -1), -1);

        engine.StepUntil(() => again.Called);

        Assert.IsType<WebRequest>(again.Single());
        Assert.Equal(2, server.RequestCount("res/a.ab"));
        Assert.True(File.Exists(DataFile("res/copy.ab")));
        Assert.Empty(ResManager.downloadItemList);
    }

    /// <summary>
    /// The exception is caught per callback: the log names the URL and the message, the second
    /// caller of the same entry still gets its request, and a later download works normally.
    /// </summary>
    [Fact]
    public void A_throwing_callback_is_logged_the_others_still_run_and_the_queue_goes_on()
    {
        ResManager.PrepareForAb(server.BaseUrl, ManifestText.Lines(new ManifestGroup("res/a.ab", "Assets/Resources/a.png", 1000, 0)), []);
        ResItem item = ResManager.resItemList[0];
        server.Serve("res/a.ab", Bundle1000);
        server.Serve("res/b.ab", Body("b"));
        var after = new CallbackProbe();
        var next = new CallbackProbe();
        ResManager.DownloadResItem(item, _ => throw new InvalidOperationException("game logic fault"));
        ResManager.DownloadResItem(item, after.Handler);

        StepUntilQueueEmpty();
        ResManager.Download(server.Url("res/b.ab"), DataFile("res/b.ab"), next.Handler, -1);
        StepUntilQueueEmpty();

        Assert.Contains(log.Errors, e => e.Contains(item.abUrl) && e.Contains("game logic fault"));
        Assert.IsType<WebRequest>(after.Single());
        // The bundle is on the device: a caller's fault does not mark its download failed.
        Assert.False(item.isDownloadError);
        Assert.True(item.abFileExists);
        Assert.IsType<WebRequest>(next.Single());
    }

    /// <summary>
    /// Storing fails per target, not per transfer. The caller without a file shares the URL with
    /// the blocked one and still gets its request, while the blocked caller gets null and the
    /// bundle is flagged as failed.
    /// </summary>
    [Fact]
    public void A_file_that_cannot_be_written_fails_its_callers_for_good_and_the_queue_goes_on()
    {
        ResManager.PrepareForAb(server.BaseUrl, ManifestText.Lines(new ManifestGroup("res/blocked/a.ab", "Assets/Resources/a.png", 1000, 0)), []);
        ResItem item = ResManager.resItemList[0];
        // A plain file where the bundle's folder should be: the folder cannot be created.
        Directory.CreateDirectory(DataFile("res"));
        File.WriteAllText(DataFile("res/blocked"), "not a folder");
        server.Serve("res/blocked/a.ab", Bundle1000);
        server.Serve("res/b.ab", Body("b"));
        var noFile = new CallbackProbe();
        var blocked = new CallbackProbe();
        var next = new CallbackProbe();
        ResManager.Download(item.abUrl, null, noFile.Handler, -1);
        ResManager.DownloadResItem(item, blocked.Handler);
        ResManager.Download(server.Url("res/b.ab"), DataFile("res/b.ab"), next.Handler, -1);

        StepUntilQueueEmpty();

        Assert.IsType<WebRequest>(noFile.Single());
        Assert.Null(blocked.Single());
        Assert.True(item.isDownloadError);
        Assert.False(item.abFileExists);
        Assert.Contains(log.Errors, e => e.Contains("could not be stored") && e.Contains(item.abFile));
        Assert.IsType<WebRequest>(next.Single());
    }

    /// <summary>
    /// Covers a relative climb, an absolute path and a climb hidden behind a valid folder. The
    /// valid caller of the same URL must not suffer from the refused one before it.
    /// </summary>
    [Theory]
    [InlineData("../outside.ab")]
    [InlineData("/tmp/outside.ab")]
    [InlineData("res/../../outside.ab")]
    public void A_target_outside_the_data_folder_is_refused_without_a_transfer(string target)
    {
        server.Serve("res/a.ab", Body("a"));
        // The relative targets are appended as plain text, so their ".." reaches Download
        // unresolved.
        string file = target.StartsWith('/') ? target : engine.DataPath + "/" + target;
        var refused = new CallbackProbe();
        var fine = new CallbackProbe();
        ResManager.Download(server.Url("res/a.ab"), file, refused.Handler, -1);
        ResManager.Download(server.Url("res/a.ab"), DataFile("res/a.ab"), fine.Handler, -1);
        Assert.False(refused.Called);

        StepUntilQueueEmpty();

        Assert.Null(refused.Single());
        Assert.IsType<WebRequest>(fine.Single());
        Assert.False(File.Exists(file));
        // The one request belongs to the valid caller; the refused one adds none.
        Assert.Equal(1, server.RequestCount("res/a.ab"));
        Assert.Contains(log.Errors, e => e.Contains("refused") && e.Contains(file));
    }

    [Fact]
    public void A_write_killed_midway_never_leaves_a_bundle_taken_as_present()
    {
        // What a process killed while writing leaves behind: a truncated temporary file beside the target.
        Directory.CreateDirectory(DataFile("res"));
        File.WriteAllBytes(DataFile("res/a.ab.tmp"), Bundle1000[..300]);
        string[] manifest = ManifestText.Lines(new ManifestGroup("res/a.ab", "Assets/Resources/a.png", 1000, 0));
        ResManager.PrepareForAb(server.BaseUrl, manifest, []);
        ResItem item = ResManager.resItemList[0];
        // The 300-byte leftover is named "a.ab.tmp", and the catalogue must not take it for the
        // bundle.
        Assert.False(item.abFileExists);

        server.Serve("res/a.ab", Bundle1000);
        ResManager.DownloadResItem(item, _ => { });
        StepUntilQueueEmpty();

        Assert.True(item.abFileExists);
        Assert.Equal(Bundle1000, File.ReadAllBytes(item.abFile));
        // The download has to cope with the stale temporary file: it ends with the full 1000 bytes
        // in the target and no ".tmp" beside it.
        Assert.False(File.Exists(item.abFile + ".tmp"));
        // Preparing again rebuilds the entry from what is on disk, so presence does not depend on
        // the flag set by the download.
        ResManager.PrepareForAb(server.BaseUrl, manifest, []);
        Assert.True(ResManager.resItemList[0].abFileExists);
    }

    [Fact]
    public void A_stored_bundle_only_ever_appears_whole_by_a_rename_of_its_temporary_file()
    {
        Directory.CreateDirectory(DataFile("res"));
        // An old file is put in place first, so that overwriting it directly would raise a
        // "changed" event. It is written before the watcher exists, which keeps this setup out of
        // the recorded events.
        File.WriteAllBytes(DataFile("res/a.ab"), Body("old"));
        // The watcher raises its events on other threads, so they are gathered in a concurrent
        // queue.
        var events = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var watcher = new FileSystemWatcher(DataFile("res"));
        watcher.Created += (_, e) => events.Enqueue("created " + e.Name);
        watcher.Changed += (_, e) => events.Enqueue("changed " + e.Name);
        watcher.Renamed += (_, e) => events.Enqueue($"renamed {e.OldName} {e.Name}");
        watcher.EnableRaisingEvents = true;
        // The body is 4 << 20 bytes, that is 4,194,304, so the write is far larger than in the
        // other tests.
        server.Serve("res/a.ab", Body("a", 4 << 20));

        ResManager.Download(server.Url("res/a.ab"), DataFile("res/a.ab"), null, -1);
        StepUntilQueueEmpty();
        // File system events can arrive after the queue is empty, so the test waits up to five
        // seconds for the rename before it judges the list.
        engine.StepUntil(() => events.Any(e => e.StartsWith("renamed")), timeoutSeconds: 5);

        Assert.Equal(Body("a", 4 << 20), File.ReadAllBytes(DataFile("res/a.ab")));
        // The target is never opened for writing: a process killed at any moment leaves either the
        // old file or the new one, and at worst a ".tmp" that the scan ignores.
        Assert.DoesNotContain(events, e => e is "created a.ab" or "changed a.ab");
        Assert.Contains("renamed a.ab.tmp a.ab", events);
    }
}
