/*
 * Runs a release boot against local content servers that give good, damaged or misleading answers,
 * and checks which content version the boot ends up with. The package holds a complete version 10
 * and the server a complete version 11, so a case only has to break or replace one thing. Each
 * Case carries its change and the expected outcome, and the theory applies the change after the
 * default files are written. The boot then ends with version 11, with the packaged version 10, or
 * at the retry prompt. A separate test lists two servers to check that a bad one does not hide a
 * good one.
 */
using ContentServer;
using Engine.Diagnostics;
using Shell.Assets;
using Shell.Boot;
using Shell.Tests.TestSupport;

namespace Shell.Tests.Boot;

/// <summary>
/// The version check and the manifest against content servers that answer wrongly: what the boot
/// goes on with, what it says in the log and to analytics, and what it stores.
/// </summary>
public sealed class VersionAndManifestFaultTests
{
    /// <summary>
    /// Only the version 10 manifest lists this bundle, so finding it in the item list shows that
    /// the boot used the package.
    /// </summary>
    private static readonly ManifestGroup Shipped = new("res/shipped.ab", "Assets/Resources/ui/shipped.png", 1000, 0);

    /// <summary>
    /// Only the version 11 manifest lists this bundle. Its exact bytes are compared with the file
    /// in the data folder to prove the download.
    /// </summary>
    private static readonly byte[] StartBundle = TestBundles.OfSize(3000, "Assets/Resources/ui/a.txt");

    /// <summary>What one case does to the rig before the boot and what it must end with.</summary>
    public sealed record Case(
        string Name,
        Action<BootRig> Arrange,
        FaultOptions? Faults,
        string ExpectedVersion,
        string[] Warnings,
        string[] Errors,
        bool FallsBack,
        string PackageFolder = "package")
    {
        /// <summary>
        /// Gives the test runner the short case name in place of the record's printed members.
        /// </summary>
        public override string ToString() => Name;
    }

    private static void Version(BootRig rig, string body) => rig.WriteServerVersion(body);

    /// <summary>
    /// Warnings and errors are fragments of log lines, and each must match exactly one line.
    /// FallsBack tells whether the fallback event is expected. It is false for "abc", although 10
    /// is given as its version: "abc" passes as a valid version, so the boot asks for its manifest
    /// and stops at the retry prompt instead of falling back.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new Case("a version file", r => Version(r, "11\nus2\n"), null, "11", [], [], FallsBack: false),
        new Case("a missing server name is cs", r => Version(r, "11\n"), null, "11", [], [], FallsBack: false),
        new Case("an HTML page with 200", r => Version(r, "11\n"), new FaultOptions { HtmlShare = 1 }, "10",
            ["failed: the answer is not a version file: the version \"<!DOCTYPE html>\" does not begin", "Using the built-in content version 10: no content server gave a version"], [], FallsBack: true),
        new Case("a body that cannot be decoded", r => Version(r, "11\n"), new FaultOptions { BadEncodingShare = 1 }, "10",
            ["failed: DataProcessingError", "Using the built-in content version 10"], [], FallsBack: true),
        new Case("an empty answer", r => Version(r, ""), null, "10", ["the version is empty"], [], FallsBack: true),
        new Case("abc is a version without a manifest", r => Version(r, "abc"), null, "10", ["Retry prompt shown"], [], FallsBack: false),
        new Case("-1", r => Version(r, "-1\n"), null, "10", ["does not begin with a letter or a digit"], [], FallsBack: true),
        new Case("100k digits", r => Version(r, new string('7', 100_000)), null, "10", ["100000 characters long"], [], FallsBack: true),
        new Case("a version with a slash", r => Version(r, "../11\n"), null, "10", ["does not begin with a letter"], [], FallsBack: true),
        new Case("a version with ..", r => Version(r, "11/../../x\n"), null, "10", ["holds a character other than"], [], FallsBack: true),
        new Case("a 0-byte manifest", r => { Version(r, "11\n"); r.WriteServer("res/manifest_11.dat", ""); }, null, "10",
            ["Using the built-in content version 10: the manifest of version 11"], ["The downloaded manifest of version 11 does not parse: Manifest lists no bundle"], FallsBack: true),
        new Case("a manifest that does not parse", r => { Version(r, "11\n"); r.WriteServer("res/manifest_11.dat", "res/a.ab\nAssets/Resources/ui/a.txt\nnot a size\n0\n\n"); }, null, "10",
            ["Using the built-in content version 10"], ["the size 'not a size' is not an integer"], FallsBack: true),
        new Case("a package folder with %41 in its name", r => Version(r, "11\n"), null, "11", [], [], FallsBack: false, PackageFolder: "pack%41ge"),
        new Case("a package folder with %7E in its name", r => Version(r, "11\n"), null, "11", [], [], FallsBack: false, PackageFolder: "pack%7Ege"),
    };

    /// <summary>
    /// One body serves all rows: it builds a healthy package and server, lets the case spoil them,
    /// boots, and branches on how the boot ended. The folder names with %41 and %7E must work as
    /// they are: decoded to "A" or "~", they would point at a folder that does not exist.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_boot_takes_only_a_valid_version_and_manifest_and_otherwise_goes_on_with_the_packages(Case test)
    {
        using var rig = new BootRig(release: true, packageFolder: test.PackageFolder);
        string url = rig.StartServer(test.Faults);
        rig.WritePackage("http.dat", "servers\n" + url + "\nres/shipped.ab\n" + BootRig.GameLogicFile + "\n");
        // This version and the number in the name res/manifest_10.dat belong together; a change to
        // one needs the other.
        rig.WritePackage("manifest_version.dat", "10\n");
        ManifestGroup logic = rig.WriteGameLogic();
        rig.WritePackage("res/manifest_10.dat", BootRig.Manifest(Shipped, logic));
        rig.WritePackage("res/shipped.ab", BootRig.BundleBytes(Shipped.Size));
        // The game logic group is in both manifests, so the expected item lists differ only in
        // their first entry.
        rig.WriteServer("res/manifest_11.dat", BootRig.Manifest(new ManifestGroup("res/a.ab", "Assets/Resources/ui/a.txt", StartBundle.Length, 0), logic));
        rig.WriteServer("res/a.ab", StartBundle);
        // Arrange must come after the defaults above, because some cases overwrite them, such as
        // the one that replaces manifest_11.dat with an empty file.
        test.Arrange(rig);

        rig.LoadStartScene();
        // The wait ends on success, on the prompt and on an error alike, so a failed boot reaches
        // the BootError check below with its message.
        rig.StepUntil(() => Main.BootFinished || rig.RetryShown || Main.BootError != null);

        Assert.Null(Main.BootError);
        foreach (string line in test.Warnings)
        {
            Assert.Equal(1, rig.CountLog(LogLevel.Warning, line));
        }
        foreach (string line in test.Errors)
        {
            Assert.Equal(1, rig.CountLog(LogLevel.Error, line));
        }
        // The count is compared, not just presence: a fallback must be reported once, and a boot
        // that took version 11 or stopped at the prompt must not report one.
        Assert.Equal(test.FallsBack ? 1 : 0, rig.Events.DesignEvents.Count(e => e == "LoadVersion:Fallback:" + BootRig.AppVersion));
        if (rig.RetryShown)
        {
            // A valid version whose manifest the server does not have: the retry prompt, as for any failed download.
            Assert.Equal(ResManager.maxRetryNum, rig.CountRequests("/res/manifest_abc.dat"));
            // The boot is held at the prompt, so there is no finished item list or downloaded file
            // to check and the test returns here.
            Assert.False(Main.BootFinished);
            return;
        }
        Assert.True(Main.BootFinished);
        // The comparison includes order: the bundle comes first and the game logic second, as in
        // the manifests.
        Assert.Equal(test.ExpectedVersion == "11" ? ["res/a.ab", BootRig.GameLogicFile] : ["res/shipped.ab", BootRig.GameLogicFile], ResManager.resItemList.Select(i => i.abFileName));
        if (test.ExpectedVersion == "11")
        {
            Assert.Equal(StartBundle, File.ReadAllBytes(Path.Combine(rig.DataPath, "res", "a.ab")));
            // Only the first case sends a second line, "us2"; the other version 11 cases leave it
            // out and must be logged with the default "cs".
            Assert.Equal(1, rig.CountLog(LogLevel.Info, $"Content version 11 from {url} (server {(test.Name == "a version file" ? "us2" : "cs")})"));
        }
        else
        {
            // After a fallback nothing of version 11 may be left in the data folder.
            Assert.False(File.Exists(Path.Combine(rig.DataPath, "res", "a.ab")));
        }
    }

    [Fact]
    public void A_server_that_answers_with_a_page_is_dropped_and_the_next_servers_version_wins()
    {
        using var rig = new BootRig(release: true);
        string portal = rig.StartServer(new FaultOptions { HtmlShare = 1 });
        string good = rig.StartServer();
        // The faulty server is listed first, so the boot cannot succeed merely by taking the first
        // entry. Both servers belong to one rig, and only the first is given fault options.
        rig.WritePackage("http.dat", $"servers\n{portal}\n{good}\nres/shipped.ab\n{BootRig.GameLogicFile}\n");
        rig.WritePackage("manifest_version.dat", "10\n");
        ManifestGroup logic = rig.WriteGameLogic();
        rig.WritePackage("res/manifest_10.dat", BootRig.Manifest(Shipped, logic));
        rig.WritePackage("res/shipped.ab", BootRig.BundleBytes(Shipped.Size));
        rig.WriteServerVersion("11\n");
        rig.WriteServer("res/manifest_11.dat", BootRig.Manifest(new ManifestGroup("res/a.ab", "Assets/Resources/ui/a.txt", StartBundle.Length, 0), logic));
        rig.WriteServer("res/a.ab", StartBundle);

        rig.LoadStartScene();
        rig.StepUntil(() => Main.BootFinished);

        // The address in the log line proves which server the version came from; "cs" follows from
        // the one-line version file.
        Assert.Equal(1, rig.CountLog(LogLevel.Info, $"Content version 11 from {good} (server cs)"));
        Assert.Equal(StartBundle, File.ReadAllBytes(Path.Combine(rig.DataPath, "res", "a.ab")));
        // One usable server is enough, so no fallback may be reported, whatever version the event
        // would name.
        Assert.DoesNotContain(rig.Events.DesignEvents, e => e.StartsWith("LoadVersion:Fallback:", StringComparison.Ordinal));
    }
}
