using Interpreter.Types;

namespace Interpreter.Interop;

/// <summary>
/// The native delegates made for one interpreted object as a target: an immutable list, one entry per
/// method and native delegate type, that grows at its head by compare-and-swap.
/// </summary>
internal sealed class MadeDelegate(IMethod method, Type type, Delegate native, MadeDelegate? next)
{
    public readonly IMethod Method = method;
    public readonly Type Type = type;
    public readonly Delegate Native = native;
    public readonly MadeDelegate? Next = next;

    public static Delegate? Find(MadeDelegate? head, IMethod method, Type type)
    {
        for (var e = head; e != null; e = e.Next)
            if (ReferenceEquals(e.Method, method) && e.Type == type) return e.Native;
        return null;
    }

    /// <summary>Adds <paramref name="native"/> unless another thread added one for the same method and type first; returns the one kept.</summary>
    public static Delegate Add(ref MadeDelegate? head, IMethod method, Type type, Delegate native)
    {
        while (true)
        {
            var seen = Volatile.Read(ref head);
            if (Find(seen, method, type) is { } first) return first;
            if (Interlocked.CompareExchange(ref head, new MadeDelegate(method, type, native, seen), seen) == seen) return native;
        }
    }
}
