/*
 * Sets up a complete input for the content builder in a temp folder: asset files under Assets and
 * a layout.json beside them. Request points a build at these and at the output folders out/package
 * and out/server, which the constructor does not create. Tests either build the content as it is
 * or call ChangeLayout or WriteLayout first, since the build gets only the path of the layout
 * file.
 */
using System.Text.Json.Nodes;

namespace Content.Tests.Support;

/// <summary>
/// A small asset folder and layout in a temp folder: two versions, a shipped bundle, a level-3
/// bundle, a dependency, a generated filler, every asset kind.
/// </summary>
public sealed class SmallContent : IDisposable
{
    /// <summary>
    /// Version 2 replaces ui.ab with ui_2.ab, which holds the same two assets plus the filler, and
    /// adds the intro bundle. App version 0.9 has no serverName, which covers the version file
    /// without that line. HostingTests expects the resulting texts, so changes to versionFiles
    /// affect it.
    /// </summary>
    public const string LayoutText = """
        {
          "generated": [ { "path": "Filler/pad.bytes", "size": 70000, "seed": 5 } ],
          "bundles": [
            { "file": "res/base.ab", "level": 1, "assets": ["UI/bg.png", "Sound/tick.wav"] },
            { "file": "res/ui.ab", "level": 1, "dependencies": ["res/base.ab"],
              "assets": [ { "path": "Prefabs/Lane.json", "kind": "template" }, "Texts/hello.txt" ] },
            { "file": "res/ui_2.ab", "level": 1, "dependencies": ["res/base.ab"],
              "assets": [ { "path": "Prefabs/Lane.json", "kind": "template" }, "Texts/hello.txt", "Filler/pad.bytes" ] },
            { "file": "res/songs/intro.ab", "level": 3, "dependencies": ["res/ui_2.ab", "res/base.ab"],
              "assets": [ { "path": "Songs/intro.json", "kind": "beat-timing" }, "Scenes/Stage.scene" ] }
          ],
          "versions": [
            { "version": "1", "bundles": ["res/base.ab", "res/ui.ab"] },
            { "version": "2", "bundles": ["res/base.ab", "res/ui_2.ab", "res/songs/intro.ab"] }
          ],
          "package": {
            "version": "1",
            "header": "test package",
            "servers": ["http://cdn1.example.test", "https://cdn2.example.test/content"],
            "shipped": ["res/base.ab"],
            "resources": ["UI/bg.png"]
          },
          "versionFiles": [
            { "appVersion": "1.0.0", "version": "2", "serverName": "us2" },
            { "appVersion": "0.9", "version": "1" }
          ]
        }
        """;

    private readonly TempFolder temp = new();

    /// <summary>
    /// Writes each asset the layout names except Filler/pad.bytes, which is listed under
    /// "generated" and has no source file.
    /// </summary>
    public SmallContent()
    {
        temp.Write("Assets/UI/bg.png", SampleFiles.Png(4, 3, 200, 30, 90));
        // 441 frames at the default rate of 22,050 are 20 ms of silence.
        temp.Write("Assets/Sound/tick.wav", SampleFiles.Wav(441));
        temp.Write("Assets/Prefabs/Lane.json", """{ "name": "Lane", "children": [ { "name": "Hit" } ] }""");
        temp.Write("Assets/Texts/hello.txt", "hello\n");
        temp.Write("Assets/Songs/intro.json", """{ "bpm": 120, "beats": [0, 0.5], "notes": [ { "time": 0.5, "lane": 1 } ] }""");
        temp.Write("Assets/Scenes/Stage.scene", """{ "name": "Stage", "objects": [ { "name": "Root" } ] }""");
        WriteLayout(LayoutText);
    }

    public string Root => temp.Path;

    public string AssetFolder => temp.Combine("Assets");

    public string LayoutFile => temp.Combine("layout.json");

    /// <summary>
    /// Both outputs share the parent folder out, so a file written there lies outside either of
    /// them.
    /// </summary>
    public string PackageOut => temp.Combine("out", "package");

    public string ServerOut => temp.Combine("out", "server");

    public TempFolder Temp => temp;

    public void WriteLayout(string text) => File.WriteAllText(LayoutFile, text);

    /// <summary>Rewrites the layout after a change to its JSON.</summary>
    public void ChangeLayout(Action<JsonObject> change)
    {
        // Starts from the constant and not from the file on disk, so a second call drops the
        // changes of the first. All the changes a test needs belong in one call.
        var layout = JsonNode.Parse(LayoutText)!.AsObject();
        change(layout);
        WriteLayout(layout.ToJsonString());
    }

    /// <summary>
    /// The paths are fixed; only the server list can vary, and it stays null unless a test passes
    /// one.
    /// </summary>
    public Content.Building.BuildRequest Request(IReadOnlyList<string>? servers = null) =>
        new(LayoutFile, AssetFolder, PackageOut, ServerOut) { Servers = servers };

    /// <summary>Every file below a folder as "/"-separated relative paths, sorted.</summary>
    public static string[] FilesBelow(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Deletes the build output as well, since it lies in the same temp folder; a server on it
    /// should be stopped first.
    /// </summary>
    public void Dispose() => temp.Dispose();
}
