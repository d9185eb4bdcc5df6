namespace Shell.Platform;

/// <summary>The media shape a native ad may bring.</summary>
public enum MediaShape
{
    Any,
    Landscape,
    Portrait,
    Square,
}
