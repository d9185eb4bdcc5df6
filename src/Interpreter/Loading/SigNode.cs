/*
 * Represents a signature type as a tree whose Kind decides which of the other fields carry
 * meaning. SigProvider builds the nodes from the leaves upwards. Same compares two trees and
 * Matches compares a tree with a reflection type, both recursing through Element and Arguments
 * until a leaf or a mismatch settles the answer.
 */
using System.Collections.Immutable;
using System.Reflection.Metadata;

namespace Interpreter.Loading;

/// <summary>
/// A decoded type signature before generic arguments are bound. Resolved to an <see cref="Types.IType"/>
/// within a generic context, or matched against native parameter types when looking up native members.
/// </summary>
internal sealed class SigNode
{
    public SigKind Kind;
    public Type? Native;
    public TypeDefinitionHandle Definition;
    /// <summary>
    /// The inner type of an array, by-ref or pointer; for a generic instance, the open generic
    /// type.
    /// </summary>
    public SigNode? Element;
    /// <summary>
    /// Set for generic instances only. Otherwise it is a default array, whose Length throws, so
    /// check Kind before reading it.
    /// </summary>
    public ImmutableArray<SigNode> Arguments;
    /// <summary>
    /// The zero-based position of a type parameter, or the rank of a MultiArray: 2 for int[,].
    /// </summary>
    public int Index;

    public static bool Same(SigNode a, SigNode b)
    {
        if (a.Kind != b.Kind) return false;
        switch (a.Kind)
        {
            case SigKind.Native: return a.Native == b.Native;
            case SigKind.Definition: return a.Definition == b.Definition;
            case SigKind.TypeParameter: case SigKind.MethodParameter: return a.Index == b.Index;
            case SigKind.Array: case SigKind.ByRef: case SigKind.Pointer: return Same(a.Element!, b.Element!);
            case SigKind.MultiArray: return a.Index == b.Index && Same(a.Element!, b.Element!);
            case SigKind.GenericInstance:
                if (!Same(a.Element!, b.Element!) || a.Arguments.Length != b.Arguments.Length) return false;
                for (var i = 0; i < a.Arguments.Length; i++)
                    if (!Same(a.Arguments[i], b.Arguments[i])) return false;
                return true;
        }
        return false;
    }

    /// <summary>Whether this signature denotes the native parameter type <paramref name="t"/> of a generic definition.</summary>
    public bool Matches(Type t)
    {
        switch (Kind)
        {
            case SigKind.Native:
                return Native == t || (t.IsGenericTypeDefinition && Native == t);
            case SigKind.TypeParameter:
                // DeclaringMethod separates a type's !0 from a method's !!0, since both have
                // position 0.
                return t.IsGenericParameter && t.DeclaringMethod == null && t.GenericParameterPosition == Index;
            case SigKind.MethodParameter:
                return t.IsGenericParameter && t.DeclaringMethod != null && t.GenericParameterPosition == Index;
            case SigKind.Array:
                return t.IsSZArray && Element!.Matches(t.GetElementType()!);
            case SigKind.MultiArray:
                // Excluding IsSZArray keeps a rank-1 MultiArray from matching int[], whose rank is
                // also 1.
                return t.IsArray && !t.IsSZArray && t.GetArrayRank() == Index && Element!.Matches(t.GetElementType()!);
            case SigKind.ByRef:
                return t.IsByRef && Element!.Matches(t.GetElementType()!);
            case SigKind.Pointer:
                return t.IsPointer && Element!.Matches(t.GetElementType()!);
            case SigKind.GenericInstance:
                if (!t.IsGenericType) return false;
                // For List<!0>, Element is compared with List<>, then !0 with the argument.
                if (!Element!.Matches(t.GetGenericTypeDefinition())) return false;
                var args = t.GetGenericArguments();
                if (args.Length != Arguments.Length) return false;
                for (var i = 0; i < args.Length; i++)
                    if (!Arguments[i].Matches(args[i])) return false;
                return true;
        }
        // Definition nodes end here, so a signature containing one matches no native type.
        return false;
    }

    public override string ToString() => Kind switch
    {
        SigKind.Native => Native!.Name,
        SigKind.TypeParameter => "!" + Index,
        SigKind.MethodParameter => "!!" + Index,
        SigKind.Array => Element + "[]",
        SigKind.ByRef => Element + "&",
        SigKind.GenericInstance => Element + "<" + string.Join(",", Arguments) + ">",
        _ => Kind.ToString(),
    };
}
