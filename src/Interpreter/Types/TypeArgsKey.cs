/*
 * Compares type argument lists by the identity and order of their elements, so separate arrays
 * holding the same type objects make equal keys.
 */
namespace Interpreter.Types;

/// <summary>Structural key for a list of type arguments.</summary>
internal readonly struct TypeArgsKey(IType[] args) : IEquatable<TypeArgsKey>
{
    public readonly IType[] Args = args;

    public bool Equals(TypeArgsKey other)
    {
        if (Args.Length != other.Args.Length) return false;
        for (var i = 0; i < Args.Length; i++) if (!ReferenceEquals(Args[i], other.Args[i])) return false;
        return true;
    }

    public override bool Equals(object? obj) => obj is TypeArgsKey k && Equals(k);

    public override int GetHashCode()
    {
        var h = new HashCode();
        // Identity hashes agree with the ReferenceEquals test in Equals, whatever GetHashCode a
        // type defines.
        foreach (var a in Args) h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(a));
        return h.ToHashCode();
    }
}
