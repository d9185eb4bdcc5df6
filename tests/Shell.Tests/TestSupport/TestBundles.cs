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

    /// <summary>
    /// A whole bundle of exactly <paramref name="size"/> bytes (at least about 600 more than its
    /// texts): the text assets named, each holding its own name, and a filler asset stored
    /// uncompressed that makes up the size. The same arguments give the same bytes.
    /// </summary>
    public static byte[] OfSize(int size, params string[] textAssetNames)
    {
        int payload = Math.Max(1, size - 600);
        for (int attempt = 0; attempt < 64; attempt++)
        {
            byte[] filler = new byte[payload];
            new Random(attempt).NextBytes(filler);
            var writer = new BundleWriter();
            foreach (string name in textAssetNames)
            {
                writer.Add(name, AssetKind.Text, "text of " + name);
            }
            writer.Add("filler", AssetKind.Sprite, filler);
            byte[] bundle = Write(writer);
            if (bundle.Length == size)
            {
                return bundle;
            }
            payload = Math.Max(1, payload + size - bundle.Length);
        }
        throw new ArgumentOutOfRangeException(nameof(size), size, "no bundle of exactly this size could be made");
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
