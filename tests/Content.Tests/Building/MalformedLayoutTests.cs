/*
 * Checks that a content build refuses bad input with a telling error and leaves the output folders
 * alone. Each entry of a table pairs one change to a small valid layout, or to its asset folder,
 * with a piece of the message it must cause; a single theory runs them all by name. Two further
 * tests cover what the table cannot: a failure after an earlier successful build, and output
 * folders that lie inside one another. Every test works on its own content, which is disposed
 * afterwards.
 */
using System.Text.Json.Nodes;
using Content.Building;
using Content.Layout;
using Content.Tests.Support;

namespace Content.Tests.Building;

public sealed class MalformedLayoutTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory case, so one case's
    /// damage to the layout or the assets does not reach the next.
    /// </summary>
    private readonly SmallContent content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Returns the live node, not a copy, so an assignment on the result changes the layout being
    /// edited. The index is the bundle's position in the layout's array; the cases rely on the
    /// order there, with "res/base.ab" before "res/ui.ab".
    /// </summary>
    private static JsonObject Bundle(JsonObject layout, int index) => layout["bundles"]![index]!.AsObject();

    /// <summary>Each case breaks the small layout (or its asset folder) in one way and names the error it must give.</summary>
    private static readonly Dictionary<string, (Action<SmallContent> Break, string Error)> Cases = new()
    {
        ["not JSON"] = (c => c.WriteLayout("{ \"bundles\": [ "), "not valid JSON"),
        ["missing asset file"] = (c => File.Delete(Path.Combine(c.AssetFolder, "Texts", "hello.txt")), "asset \"Texts/hello.txt\" of bundle \"res/ui.ab\" is not in the asset folder"),
        ["dependency on an unknown bundle"] = (c => c.ChangeLayout(l => Bundle(l, 1)["dependencies"] = new JsonArray("res/nope.ab")), "depends on \"res/nope.ab\", which the layout does not define"),
        ["bundle outside res/"] = (c => c.ChangeLayout(l => Bundle(l, 0)["file"] = "other/base.ab"), "must lie below res/"),
        ["bundle name climbing out"] = (c => c.ChangeLayout(l => Bundle(l, 0)["file"] = "res/../../base.ab"), "not a relative path"),
        ["bundle not ending in .ab"] = (c => c.ChangeLayout(l => Bundle(l, 0)["file"] = "res/base.zip"), "end in \".ab\""),
        ["asset path climbing out"] = (c => c.ChangeLayout(l => Bundle(l, 0)["assets"]!.AsArray().Add("../layout.json")), "asset path \"../layout.json\" is not allowed"),
        ["asset path with a comma"] = (c => c.ChangeLayout(l => Bundle(l, 0)["assets"]!.AsArray().Add("UI/a,b.png")), "is not allowed"),
        ["unknown kind"] = (c => c.ChangeLayout(l => Bundle(l, 1)["assets"]![0]!["kind"] = "movie"), "unknown asset kind \"movie\""),
        ["unknown extension"] = (c => c.ChangeLayout(l => Bundle(l, 0)["assets"]!.AsArray().Add("UI/a.psd")), "no asset kind is known"),
        ["level not an integer"] = (c => c.ChangeLayout(l => Bundle(l, 0)["level"] = "1"), "layout.bundles[0].level: expected a 32-bit integer"),
        ["misspelt member"] = (c => c.ChangeLayout(l => Bundle(l, 0)["dependency"] = new JsonArray()), "unknown member \"dependency\""),
        ["version lists an undefined bundle"] = (c => c.ChangeLayout(l => l["versions"]![0]!["bundles"]!.AsArray().Add("res/x.ab")), "lists \"res/x.ab\", which the layout does not define"),
        ["dependency missing from the version"] = (c => c.ChangeLayout(l => l["versions"]![1]!["bundles"]!.AsArray().RemoveAt(0)), "depends on \"res/base.ab\", which content version \"2\" does not list"),
        ["asset in two bundles of a version"] = (c => c.ChangeLayout(l => Bundle(l, 1)["assets"]!.AsArray().Add("UI/bg.png")), "asset \"UI/bg.png\" is in both"),
        ["shipped bundle not in the built-in version"] = (c => c.ChangeLayout(l => l["package"]!["shipped"] = new JsonArray("res/ui_2.ab")), "is not a bundle of the built-in version"),
        ["unknown built-in version"] = (c => c.ChangeLayout(l => l["package"]!["version"] = "7"), "content version \"7\" is not among the versions"),
        ["server with a trailing slash"] = (c => c.ChangeLayout(l => l["package"]!["servers"] = new JsonArray("http://cdn1.example.test/")), "without a trailing \"/\""),
        ["header that reads as a server"] = (c => c.ChangeLayout(l => l["package"]!["header"] = "http://looks.like.a.server"), "must not start with http://"),
        ["app version with a slash"] = (c => c.ChangeLayout(l => l["versionFiles"]![0]!["appVersion"] = "1/0"), "application version \"1/0\""),
        ["version file for an unknown version"] = (c => c.ChangeLayout(l => l["versionFiles"]![0]!["version"] = "3"), "content version \"3\" is not among the versions"),
        ["content version with a space"] = (c => c.ChangeLayout(l => l["versions"]![0]!["version"] = "1 "), "content version \"1 \""),
        ["content version longer than 32 characters"] = (c => c.ChangeLayout(l => l["versions"]![0]!["version"] = new string('1', 33)), "is longer than 32 characters"),
        ["PNG that does not decode"] = (c => File.WriteAllText(Path.Combine(c.AssetFolder, "UI", "bg.png"), "not a png"), "asset \"UI/bg.png\" is not a valid sprite"),
        ["template that does not parse"] = (c => File.WriteAllText(Path.Combine(c.AssetFolder, "Prefabs", "Lane.json"), "{ \"children\": 3 }"), "is not a valid template"),
        ["generated asset hiding a real file"] = (c => c.ChangeLayout(l => l["generated"]![0]!["path"] = "Texts/hello.txt"), "also has a file of that name"),
    };

    /// <summary>
    /// Passes only the names, because a string can be serialised by the test runner and a delegate
    /// cannot; the test looks the rest up in the table. A new entry there becomes a test without
    /// further changes.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// For "bundle outside res/", the change sets the first bundle's file to "other/base.ab", and
    /// the build must then throw a message containing "must lie below res/".
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void FailsWithAClearErrorAndWritesNothing(string name)
    {
        var (breakIt, expected) = Cases[name];
        breakIt(content);

        // Accepts exactly LayoutException: another exception, even a derived one, fails the test,
        // so a raw JSON or file error must not escape the build.
        var error = Assert.Throws<LayoutException>(() => ContentBuilder.Build(content.Request()));

        Assert.Contains(expected, error.Message);
        // Looks at the parent of the package folder, so even an empty folder left behind by the
        // failed build counts as output.
        Assert.False(Directory.Exists(Path.GetDirectoryName(content.PackageOut)), "nothing is written");
    }

    /// <summary>
    /// Builds once with valid content, breaks one asset, and builds again to the same folders.
    /// </summary>
    [Fact]
    public void AFailedBuildLeavesThePreviousOutputAsItWas()
    {
        ContentBuilder.Build(content.Request());
        // Reads the bytes into memory before the second build, keyed by path relative to the
        // server folder, since the files themselves could be overwritten.
        var before = SmallContent.FilesBelow(content.ServerOut).ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(content.ServerOut, f)));
        File.WriteAllText(Path.Combine(content.AssetFolder, "Songs", "intro.json"), "{ \"notes\": [] }");

        var error = Assert.Throws<LayoutException>(() => ContentBuilder.Build(content.Request()));

        Assert.Contains("Songs/intro.json", error.Message);
        // Compares the paths in order, so a file added or removed by the failed build shows up
        // here; the next check finds changed contents.
        Assert.Equal(before.Keys, SmallContent.FilesBelow(content.ServerOut));
        Assert.All(before, file => Assert.Equal(file.Value, File.ReadAllBytes(Path.Combine(content.ServerOut, file.Key))));
        // Searches beside the server folder, not inside it, for a leftover directory with
        // "staging" in its name.
        Assert.Empty(Directory.GetDirectories(Path.GetDirectoryName(content.ServerOut)!, "*staging*"));
    }

    [Fact]
    public void OverlappingOutputFoldersAreRefused()
    {
        // Copies the valid request and moves only the package folder, placing it inside the server
        // folder, so the overlap is the sole reason to fail.
        var request = content.Request() with { PackageOut = Path.Combine(content.ServerOut, "package") };
        var error = Assert.Throws<LayoutException>(() => ContentBuilder.Build(request));
        Assert.Contains("separate folders", error.Message);
    }
}
