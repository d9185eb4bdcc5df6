namespace Platform.Desktop.Ads;

/// <summary>An error the script makes the network report.</summary>
public sealed record ScriptedError(int Code, string Message);
