namespace Shell.Platform;

/// <summary>The consent SDK's error of a consent or privacy-options form, or of a consent update.</summary>
public sealed class ConsentFormError(int code, string message)
{
    public int Code { get; } = code;

    public string Message { get; } = message;

    /// <summary>The text form of a consent error is its message.</summary>
    public override string ToString() => Message;
}
