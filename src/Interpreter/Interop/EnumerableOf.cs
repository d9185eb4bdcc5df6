using System.Collections;

namespace Interpreter.Interop;

/// <summary>A one-shot enumerable over an existing enumerator.</summary>
internal sealed class EnumerableOf(IEnumerator e) : IEnumerable
{
    public IEnumerator GetEnumerator() => e;
}
