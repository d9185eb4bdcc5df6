namespace Shell.Tests.TestSupport;

/// <summary>What test game logic reports back: the modules call <see cref="Record"/>.</summary>
public static class HostProbe
{
    private static readonly List<string> events = new();

    public static IReadOnlyList<string> Events => events.ToArray();

    public static void Record(string what) => events.Add(what);

    public static void Reset() => events.Clear();
}
