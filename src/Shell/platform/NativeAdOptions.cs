namespace Shell.Platform;

/// <summary>What a native ad load asks for beyond the ad request.</summary>
public sealed record NativeAdOptions(MediaShape MediaShape, AdChoicesPlacement AdChoicesPlacement);
