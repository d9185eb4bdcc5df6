/*
 * Builds the SmallContent sample once per test and puts one set of checks, CheckAnswers, to two
 * hosts: the in-process server and a real nginx. Both serve the same output folder, so a
 * difference in path handling shows up as a failure of one of them. The expected version texts
 * come from the layout in SmallContent, and the two must change together.
 */
using System.Net;
using Content.Building;
using Content.Tests.Support;
using Server = ContentServer.ContentServer;

namespace Content.Tests.Serving;

/// <summary>
/// The same built content answers the same way from our server and from nginx configured with the
/// rewrite rule of docs/content.md.
/// </summary>
public sealed class HostingTests : IDisposable
{
    /// <summary>The one rule nginx needs, exactly as docs/content.md gives it.</summary>
    public const string NginxRewriteRule = """rewrite "^/rs_[0-9a-f]{32}_re/([^/]+)\.dat$" /versions/$1.dat last;""";

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly SmallContent content = new();

    public HostingTests()
    {
        ContentBuilder.Build(content.Request());
        // Lands directly above the served folder out/server, where the traversal paths below would
        // find it.
        content.Temp.Write("out/secret.txt", "outside the content folder");
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public void TheDocumentationGivesTheRuleThatIsTested()
    {
        // Compares the constant with the document literally, so a change to the rule has to be
        // made in both places.
        Assert.Contains(NginxRewriteRule, File.ReadAllText(RepoFiles.Path("docs/content.md")));
    }

    [Fact]
    public async Task OurServerAnswersTheContent()
    {
        using var server = new Server();
        await CheckAnswers(server.Start(content.ServerOut));
    }

    [NginxFact]
    public async Task NginxWithTheRewriteRuleAnswersTheSameContent()
    {
        using var nginx = Nginx.Start(content.ServerOut, content.Temp.Combine("nginx"), NginxRewriteRule);
        await CheckAnswers(nginx.BaseUrl);
    }

    private async Task CheckAnswers(string baseUrl)
    {
        // The 16 bytes of a Guid give 32 lower-case hex digits, just what the rewrite rule's
        // [0-9a-f]{32} accepts.
        var random = Convert.ToHexStringLower(Guid.NewGuid().ToByteArray());
        // The layout maps 1.0.0 to version 2 with server name us2, and 0.9 to version 1 without a
        // name, hence one line fewer in the next answer.
        Assert.Equal("2\nus2\n", await Http.GetStringAsync($"{baseUrl}/rs_{random}_re/1.0.0.dat"));
        Assert.Equal("1\n", await Http.GetStringAsync($"{baseUrl}/rs_00000000000000000000000000000000_re/0.9.dat"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(content.ServerOut, "res/manifest_2.dat")), await Http.GetByteArrayAsync($"{baseUrl}/res/manifest_2.dat"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(content.ServerOut, "res/songs/intro.ab")), await Http.GetByteArrayAsync($"{baseUrl}/res/songs/intro.ab"));

        foreach (var missing in new[] { "/res/missing.ab", $"/rs_{random}_re/5.0.dat", $"/rs_{random.ToUpperInvariant()}_re/1.0.0.dat", "/rs_abc_re/1.0.0.dat" })
        {
            using var response = await Http.GetAsync(baseUrl + missing);
            Assert.True(response.StatusCode == HttpStatusCode.NotFound, $"{missing}: {response.StatusCode}");
        }

        var port = new Uri(baseUrl).Port;
        foreach (var traversal in new[] { "/../secret.txt", "/%2e%2e/secret.txt", "/res/..%2f..%2fsecret.txt" })
        {
            var answer = await RawHttp.GetAsync(port, traversal);
            // Either status will do, since the two hosts may refuse such a path differently; what
            // matters is that the secret does not appear.
            Assert.True(answer.Status is 400 or 404, $"{traversal}: {answer.Status}");
            Assert.DoesNotContain("outside the content folder", System.Text.Encoding.UTF8.GetString(answer.Body));
        }
    }
}
