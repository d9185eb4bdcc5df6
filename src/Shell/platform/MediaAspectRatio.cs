namespace Shell.Platform;

/// <summary>The media shape a native ad may bring.</summary>
public enum MediaAspectRatio
{
    Any,
    Landscape,
    Portrait,
    Square,
}
