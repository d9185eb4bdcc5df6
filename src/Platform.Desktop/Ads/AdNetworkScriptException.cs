namespace Platform.Desktop.Ads;

/// <summary>An ads script that cannot be used; the message names the file and what is wrong.</summary>
public sealed class AdNetworkScriptException(string message) : Exception(message);
