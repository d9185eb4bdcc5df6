using Engine.Assets;

namespace Shell.Tests.TestSupport;

/// <summary>Writes real bundle files of text assets (and scenes) for the loading tests.</summary>
public static class TestBundles
{
    /// <summary>A bundle whose assets are text, each holding its own name unless given.</summary>
    public static byte[] Text(params string[] assetNames)
    {
        var writer = new BundleWriter();
        foreach (string name in assetNames)
        {
            writer.Add(name, AssetKind.Text, "text of " + name);
        }
        return Write(writer);
    }

    /// <summary>A bundle with one scene, stored under its scene name, holding one object named <paramref name="objectName"/>.</summary>
    public static byte[] Scene(string sceneName, string displayName, string objectName)
    {
        var writer = new BundleWriter();
        writer.Add(sceneName, AssetKind.Scene, $$"""{"name": "{{displayName}}", "objects": [{"name": "{{objectName}}"}]}""");
        return Write(writer);
    }

    public static void WriteTo(string path, byte[] bundle)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bundle);
    }

    private static byte[] Write(BundleWriter writer)
    {
        string file = Path.Combine(Path.GetTempPath(), "bundle-" + Guid.NewGuid().ToString("N") + ".ab");
        try
        {
            writer.Write(file);
            return File.ReadAllBytes(file);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
