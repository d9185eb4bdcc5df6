namespace Shell.Tests.TestSupport;

/// <summary>A <see cref="ResLoadedHandler"/> that records every call and what it received.</summary>
public sealed class CallbackProbe
{
    private readonly List<object?> received = new();

    public CallbackProbe()
    {
        Handler = obj => received.Add(obj);
    }

    public ResLoadedHandler Handler { get; }

    public IReadOnlyList<object?> Received => received;

    public int Calls => received.Count;

    public bool Called => received.Count > 0;

    public object? Single() => Assert.Single(received);
}
