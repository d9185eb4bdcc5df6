using System.Reflection;

namespace Interpreter.Interop;

/// <summary>
/// The members of object called on a nullable, given the nullable boxed: an empty nullable boxes to
/// null, yet it hashes to 0, prints as "" and equals only null; a full one asks its value (an
/// interpreted value's box runs the interpreted override).
/// </summary>
internal static class NullableMembers
{
    private static readonly MethodInfo hash = Own(nameof(HashOf));
    private static readonly MethodInfo text = Own(nameof(TextOf));
    private static readonly MethodInfo equality = Own(nameof(EqualsOf));

    public static int HashOf(object? boxed) => boxed?.GetHashCode() ?? 0;

    public static string TextOf(object? boxed) => boxed?.ToString() ?? "";

    public static bool EqualsOf(object? boxed, object? other) => boxed?.Equals(other) ?? other == null;

    /// <summary>The routine that stands for <paramref name="m"/> on a boxed nullable, or null when boxing answers it natively.</summary>
    public static MethodInfo? For(MethodBase m)
    {
        if (m.DeclaringType != typeof(object) && m.DeclaringType != typeof(ValueType)) return null;
        var arity = m.GetParameters().Length;
        return (m.Name, arity) switch
        {
            (nameof(GetHashCode), 0) => hash,
            (nameof(ToString), 0) => text,
            (nameof(Equals), 1) => equality,
            _ => null,
        };
    }

    private static MethodInfo Own(string name) => typeof(NullableMembers).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;
}
