namespace Engine.Window;

/// <summary>How the game window opens.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Game";

    /// <summary>Width in screen points (pixels without display scaling).</summary>
    public int Width { get; init; } = 450;

    public int Height { get; init; } = 800;

    public bool Resizable { get; init; } = true;

    /// <summary>Draw at the display's full pixel density on scaled displays.</summary>
    public bool HighDpi { get; init; } = true;

    /// <summary>The display language ("zh-tw", "ru"), which orders the fonts for characters many scripts share.</summary>
    public string? TextLanguage { get; init; }

    /// <summary>Open the audio output (off for tests and benchmarks that want no sound).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Parses "WxH" (such as "720x1280"); false for anything else or a side outside 64..8192.</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        string[] parts = text.Trim().ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 8192 && height is >= 64 and <= 8192;
    }
}
