/*
 * Steps one iterator by hand and lets List and string.Join enumerate another, then adds up what
 * they produced.
 */
using System.Collections;
using Engine.Routines;

namespace ScriptHostWarmup;

/// <summary>Interpreted iterators: a routine stepped to its end and a sequence read by native code.</summary>
public static class Routines
{
    public static int Run()
    {
        int steps = 0;
        IEnumerator routine = Intro();
        while (routine.MoveNext())
        {
            // Nothing really waits here: null adds 1, the two-second wait adds 2 and the boxed 3
            // adds 1, so steps ends at 4.
            steps += routine.Current is WaitSeconds wait ? (int)wait.Seconds : 1;
        }
        var numbers = new List<int>(Numbers(4));
        return steps + numbers.Count + string.Join(",", Numbers(3)).Length;
    }

    private static IEnumerator Intro()
    {
        yield return null;
        yield return new WaitSeconds(2f);
        yield return 3;
    }

    private static IEnumerable<int> Numbers(int count)
    {
        for (int i = 0; i < count; i++)
        {
            yield return i;
        }
    }
}
