namespace Shell.Assets;

/// <summary>
/// The bundle file names the catalogue accepts: plain relative paths below "res/" with "/"
/// separators, as the content tool writes them. A name with "\", a control character (NUL
/// included), or an empty, "." or ".." segment could land elsewhere than the manifest says (or
/// nowhere the data-folder scan looks), so it is refused.
/// </summary>
internal static class BundleNames
{
    private const string Folder = "res/";

    public static bool IsAcceptable(string name)
    {
        if (!name.StartsWith(Folder, StringComparison.Ordinal) || name.Length == Folder.Length)
        {
            return false;
        }
        foreach (char c in name)
        {
            if (c == '\\' || char.IsControl(c))
            {
                return false;
            }
        }
        foreach (string segment in name.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return false;
            }
        }
        return true;
    }
}
