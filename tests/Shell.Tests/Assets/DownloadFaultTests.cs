/*
 * Runs ResManager's downloads against a content server that serves a temporary folder with chosen
 * faults, and checks callbacks, stored files, catalogue flags and log lines. The constructor
 * writes the served bundle and initialises ResManager. A test then calls Start for the base URL,
 * hands a manifest to PrepareForAb where it needs a catalogue entry, queues a download and steps
 * the engine until the queue is empty. Outcomes are delivered by that stepping, so they are
 * asserted after it. The server's log lines, gathered in requests, show how many transfers really
 * took place.
 */
using System.Collections.Concurrent;
using ContentServer;
using Engine.Networking;
using Shell.Assets;
using Shell.Tests.TestSupport;
using Server = ContentServer.ContentServer;

namespace Shell.Tests.Assets;

/// <summary>
/// The download queue against the content server's faults: only a whole body of the manifest's
/// size that opens as a bundle is stored; everything else fails its attempts, is said in the log,
/// and leaves nothing behind.
/// </summary>
public sealed class DownloadFaultTests : IDisposable
{
    /// <summary>
    /// Used as the path below the served folder, as the manifest's file name and as the path in the
    /// request line, so one string has to fit all three.
    /// </summary>
    private const string Name = "res/a.ab";

    /// <summary>
    /// The size 3000 and its half, 1500, are written out in the expected messages of Transfers; a
    /// different size here must be changed there too.
    /// </summary>
    private static readonly byte[] Bundle = TestBundles.OfSize(3000, "Assets/Resources/a.txt");

    private readonly ShellEngine engine = new();
    private readonly LogRecorder log = new();
    /// <summary>
    /// The server may log from its own threads while the test reads, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> requests = new();
    private readonly string content;
    private Server? server;

    /// <summary>
    /// The served folder has to lie outside engine.DataPath, because several tests assert that the
    /// data folder holds no file at all.
    /// </summary>
    public DownloadFaultTests()
    {
        content = Directory.CreateDirectory(Path.Combine(engine.Root, "server")).FullName;
        Directory.CreateDirectory(Path.Combine(content, "res"));
        File.WriteAllBytes(Path.Combine(content, Name), Bundle);
        ResManager.Init();
    }

    /// <summary>
    /// The server is null in a test that never calls Start. It stops before the engine goes, since
    /// it serves a folder under engine.Root.
    /// </summary>
    public void Dispose()
    {
        server?.Dispose();
        log.Dispose();
        engine.Dispose();
    }

    /// <summary>
    /// Call it once per test: Dispose stops only the server held in the field.
    /// </summary>
    private string Start(FaultOptions faults)
    {
        server = new Server();
        return server.Start(content, new ServeOptions { Faults = faults, Log = requests.Enqueue });
    }

    private void StepUntilQueueEmpty() => engine.StepUntil(() => ResManager.downloadItemList.Count == 0, timeoutSeconds: 30);

    /// <summary>
    /// A null Failure means the download must succeed; otherwise its text must occur in both retry
    /// warnings and in the final error. ServedInstead replaces the file on the server while the
    /// manifest keeps the real bundle's size.
    /// </summary>
    public sealed record TransferCase(string Name, FaultOptions Faults, int TimeoutSeconds, byte[]? ServedInstead, string? Failure)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Each fault is caught at a different stage. A cut body with Content-Length fails in the
    /// transfer itself, but without that header its 1500 bytes look complete and only the
    /// manifest's 3000 exposes them. The 3000 zero bytes pass the size check and fail only when
    /// opened as a bundle. The delays are 300 ms against a limit of 5 s, which passes, and 2500 ms
    /// against 1 s, which does not.
    /// </summary>
    public static TheoryData<TransferCase> Transfers => new()
    {
        new TransferCase("a whole body", FaultOptions.None, -1, null, null),
        new TransferCase("a whole body without Content-Length", new FaultOptions { NoLengthShare = 1 }, -1, null, null),
        new TransferCase("a slow first byte within the time limit", new FaultOptions { FirstByteDelayMilliseconds = 300 }, 5, null, null),
        new TransferCase("cut mid-body with Content-Length", new FaultOptions { CutShare = 1 }, -1, null, "ConnectionError"),
        new TransferCase("cut mid-body without Content-Length", new FaultOptions { CutShare = 1, NoLengthShare = 1 }, -1, null, "the body is 1500 bytes, the manifest says 3000"),
        new TransferCase("an HTML page with 200", new FaultOptions { HtmlShare = 1 }, -1, null, "the manifest says 3000"),
        new TransferCase("a body that cannot be decoded", new FaultOptions { BadEncodingShare = 1 }, -1, null, "DataProcessingError"),
        new TransferCase("a slow first byte past the time limit", new FaultOptions { FirstByteDelayMilliseconds = 2500 }, 1, null, "Request timeout"),
        new TransferCase("the manifest's size but no bundle", FaultOptions.None, -1, new byte[3000], "the body is not a bundle"),
    };

    [Theory]
    [MemberData(nameof(Transfers))]
    public void A_bundle_is_stored_only_when_its_whole_body_has_the_manifests_size_and_opens(TransferCase test)
    {
        if (test.ServedInstead != null)
        {
            File.WriteAllBytes(Path.Combine(content, Name), test.ServedInstead);
        }
        string url = Start(test.Faults);
        ResManager.PrepareForAb(url, ManifestText.Lines(new ManifestGroup(Name, "Assets/Resources/a.txt", Bundle.Length, 0)), []);
        ResItem item = ResManager.resItemList[0];
        var probe = new CallbackProbe();

        ResManager.Download(item.abUrl, item.abFile, probe.Handler, test.TimeoutSeconds);
        StepUntilQueueEmpty();

        // One log line per GET of the bundle, so the count equals the number of attempts that
        // reached the server.
        int attempts = requests.Count(r => r.Contains("GET /" + Name, StringComparison.Ordinal));
        if (test.Failure == null)
        {
            Assert.IsType<WebRequest>(probe.Single());
            Assert.Equal(Bundle, File.ReadAllBytes(item.abFile));
            Assert.True(item.abFileExists);
            Assert.False(item.isDownloadError);
            Assert.Equal(1, attempts);
            Assert.Empty(log.Errors);
            return;
        }
        Assert.Null(probe.Single());
        Assert.False(File.Exists(item.abFile));
        // Searching the whole data folder also catches a temporary file left beside the target.
        Assert.Empty(Directory.GetFiles(engine.DataPath, "*", SearchOption.AllDirectories));
        Assert.False(item.abFileExists);
        Assert.True(item.isDownloadError);
        // Three attempts: two that are retried, the last one that fails for good.
        Assert.Equal(2, log.Warnings.Count(w => w.StartsWith("Download attempt ", StringComparison.Ordinal) && w.Contains(test.Failure)));
        string error = Assert.Single(log.Errors);
        Assert.StartsWith($"Download failed for good after 3 attempts: {item.abUrl}: ", error);
        Assert.Contains(test.Failure, error);
    }

    /// <summary>
    /// Only the request line matters here, so it makes no difference whether the server has such a
    /// file. A backslash and a space are escaped, while ".." is not collapsed and an existing %41
    /// is neither decoded nor escaped again.
    /// </summary>
    [Theory]
    [InlineData("res\\a.ab", "/res%5Ca.ab")]
    [InlineData("res/../res/a.ab", "/res/../res/a.ab")]
    [InlineData("res/a b.ab", "/res/a%20b.ab")]
    [InlineData("res/%41.ab", "/res/%41.ab")]
    public void A_url_is_requested_as_written_with_what_a_request_line_cannot_hold_escaped(string path, string target)
    {
        string url = Start(FaultOptions.None);
        var probe = new CallbackProbe();

        ResManager.Download(url + "/" + path, null, probe.Handler, -1);
        StepUntilQueueEmpty();

        // The space after the target makes the match cover the whole target and not just its
        // beginning.
        Assert.Contains(requests, r => r.StartsWith("GET " + target + " ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The names come from the manifest, and the refusal happens before any transfer. The error
    /// lacks the "after 3 attempts" wording because a refused name is not retried.
    /// </summary>
    [Theory]
    [InlineData("res\\a.ab")]
    [InlineData("res\\..\\..\\a.ab")]
    [InlineData("res/a\0.ab")]
    [InlineData("res/../../a.ab")]
    [InlineData("a.ab")]
    public void A_refused_bundle_name_fails_once_for_good_without_a_request_or_a_file(string fileName)
    {
        string url = Start(FaultOptions.None);
        ResManager.PrepareForAb(url, ManifestText.Lines(new ManifestGroup(fileName, "Assets/Resources/a.txt", Bundle.Length, 0)), []);
        ResItem item = ResManager.resItemList[0];
        var probe = new CallbackProbe();

        ResAsyncResult result = ResManager.LoadAbForGame();
        StepUntilQueueEmpty();
        engine.Step(3, 0.01);

        Assert.Null(probe.Received.SingleOrDefault());
        // The load as a whole ends with false instead of waiting forever for the refused bundle.
        Assert.Equal(false, result.obj);
        Assert.True(item.isDownloadError);
        Assert.Empty(requests);
        Assert.Empty(Directory.GetFiles(engine.DataPath, "*", SearchOption.AllDirectories));
        Assert.Single(log.Errors, e => e.StartsWith("Download failed for good: ", StringComparison.Ordinal));
        Assert.Single(log.Errors, e => e.StartsWith("Bundle file name refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// The refused caller comes first on purpose: its target outside the data folder must not
    /// affect how the two valid callers of the same URL are joined, so exactly one GET is expected.
    /// </summary>
    [Fact]
    public void A_refused_caller_does_not_split_later_callers_of_the_url_into_two_transfers()
    {
        string url = Start(FaultOptions.None);
        var refused = new CallbackProbe();
        var first = new CallbackProbe();
        var second = new CallbackProbe();

        ResManager.Download(url + "/" + Name, "/tmp/outside.ab", refused.Handler, -1);
        ResManager.Download(url + "/" + Name, ResManager.GetPersistentPath("res/one.ab"), first.Handler, -1);
        ResManager.Download(url + "/" + Name, ResManager.GetPersistentPath("res/two.ab"), second.Handler, -1);
        StepUntilQueueEmpty();

        Assert.Null(refused.Single());
        Assert.IsType<WebRequest>(first.Single());
        Assert.IsType<WebRequest>(second.Single());
        Assert.Single(requests, r => r.Contains("GET /" + Name, StringComparison.Ordinal));
        Assert.Equal(Bundle, File.ReadAllBytes(ResManager.GetPersistentPath("res/two.ab")));
    }

    /// <summary>
    /// The bundle is written to the package folder and named in the last argument of PrepareForAb,
    /// which makes it a shipped one. The caller gets null without a request, yet the entry keeps
    /// abFileExists and is not flagged as failed.
    /// </summary>
    [Fact]
    public void Downloading_a_shipped_bundle_fails_that_call_and_leaves_the_bundle_present()
    {
        string url = Start(FaultOptions.None);
        TestBundles.WriteTo(Path.Combine(engine.PackagePath, Name), Bundle);
        ResManager.PrepareForAb(url, ManifestText.Lines(new ManifestGroup(Name, "Assets/Resources/a.txt", Bundle.Length, 0)), [Name]);
        ResItem shipped = ResManager.resItemList[0];
        var probe = new CallbackProbe();

        ResManager.DownloadResItem(shipped, probe.Handler);
        StepUntilQueueEmpty();

        Assert.Null(probe.Single());
        Assert.True(shipped.abFileExists);
        Assert.False(shipped.isDownloadError);
        Assert.Empty(requests);
    }

    [Fact]
    public void Download_of_no_url_fails_that_call_with_an_error_line_and_throws_nothing()
    {
        var probe = new CallbackProbe();

        ResManager.Download(null, ResManager.GetPersistentPath("res/x.ab"), probe.Handler, -1);
        // Even an immediate refusal is not reported from inside Download; the callback waits for
        // the next stepping.
        Assert.False(probe.Called);
        StepUntilQueueEmpty();

        Assert.Null(probe.Single());
        Assert.Contains(log.Errors, e => e == "Download refused: no URL was given (for null)");
    }
}
