namespace Shell.Platform;

/// <summary>A banner's or a native overlay's size in screen pixels.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>Asked for as a width: the full width of the screen.</summary>
    public const int FullWidth = -1;
}
