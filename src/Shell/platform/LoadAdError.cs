namespace Shell.Platform;

/// <summary>Why an ad could not be loaded.</summary>
public sealed class LoadAdError(int code, string message) : AdError(code, message);
