namespace Shell.Platform;

/// <summary>The corner of a native ad where the network's "about this ad" mark goes.</summary>
public enum AdChoicesPlacement
{
    TopLeftCorner,
    TopRightCorner,
    BottomRightCorner,
    BottomLeftCorner,
}
