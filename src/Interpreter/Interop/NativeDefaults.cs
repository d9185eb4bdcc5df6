namespace Interpreter.Interop;

/// <summary>The default value of a native struct as interpreted code holds it (boxed).</summary>
internal static class NativeDefaults
{
    /// <summary>A new default box; a fixed-size buffer is held as an array of its elements, a span as an empty array.</summary>
    public static object? Of(Type t)
    {
        if (Spans.IsSpan(t)) return Array.CreateInstance(t.GetGenericArguments()[0], 0);
        var (length, element) = InlineBuffers.NativeBuffer(t);
        return element != null ? Array.CreateInstance(element, length) : Activator.CreateInstance(t);
    }
}
