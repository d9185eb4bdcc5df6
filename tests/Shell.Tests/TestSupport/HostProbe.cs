namespace Shell.Tests.TestSupport;

/// <summary>What test game logic reports back: the modules call <see cref="Record"/>.</summary>
public static class HostProbe
{
    private static readonly List<string> events = new();

    public static IReadOnlyList<string> Events => events.ToArray();

    public static void Record(string what) => events.Add(what);

    public static void Reset() => events.Clear();

    /// <summary>Steps an enumerator as native code does (advance, current value), then disposes it; records what it saw.</summary>
    public static void Drive(System.Collections.IEnumerator routine)
    {
        Record("driven as " + routine.GetType().FullName);
        while (routine.MoveNext())
        {
            Record("current " + (routine.Current ?? "null"));
        }
        (routine as IDisposable)?.Dispose();
    }
}
