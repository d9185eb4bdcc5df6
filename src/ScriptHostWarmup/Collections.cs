/*
 * Fills, sorts and queries small collections with fixed contents, then sums one figure from each,
 * so a wrong order or count shifts the result.
 */
namespace ScriptHostWarmup;

/// <summary>Lists, dictionaries, sets, arrays and queries, sorted through interpreted comparisons.</summary>
public static class Collections
{
    public static int Run()
    {
        var tunes = new List<Tune> { new("Neon Run", 128), new("Slow Tide", 90), new("Intro", 120) };
        tunes.Sort((a, b) => a.Bpm.CompareTo(b.Bpm));
        var byName = new Dictionary<string, Tune>();
        foreach (Tune tune in tunes)
        {
            byName[tune.Name] = tune;
        }
        int found = byName.TryGetValue("Intro", out Tune? intro) ? intro.Bpm : 0;
        var seen = new HashSet<int> { 1, 2, 2, 3 };
        int[] squares = new int[8];
        for (int i = 0; i < squares.Length; i++)
        {
            squares[i] = i * i;
        }
        // The swapped operands sort in descending order, which puts 49 rather than 0 at
        // squares[0].
        Array.Sort(squares, (a, b) => b.CompareTo(a));
        int fast = tunes.Where(t => t.Bpm > 100).Select(t => t.Bpm).Sum();
        List<string> names = tunes.OrderBy(t => t.Name).Select(t => t.Name).ToList();
        var queue = new Queue<int>([5, 6]);
        // 90 (slowest tune) + 120 + 3 (the repeated 2 counts once) + 49 + 248 (120 + 128) + 5
        // ("Intro") + 5 = 520.
        return tunes[0].Bpm + found + seen.Count + squares[0] + fast + names[0].Length + queue.Dequeue();
    }
}
