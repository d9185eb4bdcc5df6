namespace Engine.Bridge;

/// <summary>
/// A bridge call that cannot be answered: the class, field or method is absent on this host, the
/// result has another type than asked, or the implementation failed (its error is the inner
/// exception). Callers catch it to run their fallback.
/// </summary>
public sealed class BridgeException : Exception
{
    public BridgeException(string message)
        : base(message)
    {
    }

    public BridgeException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
