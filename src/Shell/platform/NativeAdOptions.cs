namespace Shell.Platform;

/// <summary>The media shape a native ad may bring.</summary>
public enum MediaAspectRatio
{
    Any,
    Landscape,
    Portrait,
    Square,
}

/// <summary>The corner of a native ad where the network's "about this ad" mark goes.</summary>
public enum AdChoicesPlacement
{
    TopLeftCorner,
    TopRightCorner,
    BottomRightCorner,
    BottomLeftCorner,
}

/// <summary>What a native ad load asks for beyond the ad request.</summary>
public sealed record NativeAdOptions(MediaAspectRatio MediaAspectRatio, AdChoicesPlacement AdChoicesPlacement);
