namespace Shell.Platform;

/// <summary>Which response of the ad network an ad came from, and the source that filled it.</summary>
public sealed record ResponseInfo(string ResponseId, string AdSourceName);
