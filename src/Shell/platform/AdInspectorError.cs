namespace Shell.Platform;

/// <summary>The ad network SDK's error from its ad inspector.</summary>
public sealed class AdInspectorError(int code, string message)
{
    public int Code { get; } = code;

    public string Message { get; } = message;

    public override string ToString() => Message;
}
