using Interpreter.Code;

namespace Interpreter.Runtime;

/// <summary>
/// How many of each instruction the executor has run, counted only in a build made with
/// <c>-c Profile</c> (the main loop's count is compiled in there and nowhere else, so other builds
/// run the loop as it is). The counts are shared by all threads and not synchronised: profile one
/// thread's work at a time.
/// </summary>
public static class InstructionProfile
{
    internal static readonly long[] Counts = new long[Enum.GetValues<Op>().Max(o => (int)o) + 1];

    /// <summary>Whether this build of the interpreter counts instructions.</summary>
    public static bool Enabled =>
#if INSTRUCTION_PROFILE
        true;
#else
        false;
#endif

    /// <summary>The counts since the last call, largest first (instructions never run left out), and a fresh start.</summary>
    public static IReadOnlyList<KeyValuePair<string, long>> Take()
    {
        var taken = new List<KeyValuePair<string, long>>();
        for (var i = 0; i < Counts.Length; i++)
            if (Counts[i] != 0) taken.Add(new(((Op)i).ToString(), Counts[i]));
        Array.Clear(Counts);
        return [.. taken.OrderByDescending(c => c.Value)];
    }
}
