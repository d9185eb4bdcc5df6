using Engine.Assets;

namespace Shell.Assets;

/// <summary>
/// One asset bundle of the manifest: where it comes from, where it lives on the device, whether it
/// is there, and the state of its download. The game logic reads these fields directly.
/// </summary>
public sealed class ResItem
{
    internal ResItem(string abFileName, string[] resFileNameList, int size, int level)
    {
        this.abFileName = abFileName;
        this.resFileNameList = resFileNameList;
        this.size = size;
        this.level = level;
    }

    public string abFileName;

    public string[] resFileNameList;

    public int size;

    /// <summary>3 marks a bundle fetched on demand; any other level is needed at start.</summary>
    public int level;

    /// <summary>Direct dependencies, in manifest order.</summary>
    public ResItem[] depResItemList = [];

    public string abUrl = "";

    public string abFile = "";

    public bool abFileExists;

    /// <summary>The open bundle, once opened; cleared when it is unloaded.</summary>
    public AssetBundle? assetBundle;

    public float downloadProgress;

    public bool isDownloadError;

    /// <summary>
    /// True when the bundle's file name points outside the folder it must live in; such a bundle
    /// is never written or opened.
    /// </summary>
    internal bool isPathRefused;

    public override string ToString() => abFileName;
}
