/*
 * Supplies the callbacks through which the metadata decoder turns a signature into a SigNode tree.
 * The decoder hands over inner types first, so int[] arrives as GetPrimitiveType and then
 * GetSZArrayType, which wraps the finished node. Type parameters stay as bare indexes, because the
 * generic context is passed along but never consulted. The only state shared between calls is a
 * per-thread count that limits nested type specifications.
 */
using System.Collections.Immutable;
using System.Reflection.Metadata;

namespace Interpreter.Loading;

/// <summary>Decodes signature blobs into <see cref="SigNode"/> trees.</summary>
/// <remarks>Without <paramref name="resolve"/> it only checks the blobs (type references become placeholders).</remarks>
internal sealed class SigProvider(ScriptModule module, bool resolve) : ISignatureTypeProvider<SigNode, object?>
{
    public SigNode GetPrimitiveType(PrimitiveTypeCode typeCode) => new()
    {
        Kind = SigKind.Native,
        Native = typeCode switch
        {
            PrimitiveTypeCode.Boolean => typeof(bool),
            PrimitiveTypeCode.Byte => typeof(byte),
            PrimitiveTypeCode.Char => typeof(char),
            PrimitiveTypeCode.Double => typeof(double),
            PrimitiveTypeCode.Int16 => typeof(short),
            PrimitiveTypeCode.Int32 => typeof(int),
            PrimitiveTypeCode.Int64 => typeof(long),
            PrimitiveTypeCode.IntPtr => typeof(IntPtr),
            PrimitiveTypeCode.Object => typeof(object),
            PrimitiveTypeCode.SByte => typeof(sbyte),
            PrimitiveTypeCode.Single => typeof(float),
            PrimitiveTypeCode.String => typeof(string),
            PrimitiveTypeCode.TypedReference => typeof(TypedReference),
            PrimitiveTypeCode.UInt16 => typeof(ushort),
            PrimitiveTypeCode.UInt32 => typeof(uint),
            PrimitiveTypeCode.UInt64 => typeof(ulong),
            PrimitiveTypeCode.UIntPtr => typeof(UIntPtr),
            PrimitiveTypeCode.Void => typeof(void),
            _ => throw new BadImageFormatException($"unknown primitive type code {typeCode}"),
        },
    };

    /// <summary>
    /// Keeps just the handle and does not read the definition, so a type whose members mention the
    /// type itself causes no recursion here.
    /// </summary>
    public SigNode GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) =>
        new() { Kind = SigKind.Definition, Definition = handle };

    public SigNode GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
    {
        if (resolve) return module.SigFromTypeReference(handle);
        // The name is discarded; reading it makes a malformed reference throw even when nothing is
        // resolved.
        reader.GetString(reader.GetTypeReference(handle).Name);
        return new SigNode { Kind = SigKind.Native, Native = typeof(object) };
    }

    /// <summary>How many type specifications the decoder is inside on this thread: one may name another, or itself.</summary>
    [ThreadStatic] private static int specificationDepth;

    /// <summary>
    /// SignatureDepth measures one blob and does not follow the tokens in it, so recursion from one
    /// specification into another needs this separate limit.
    /// </summary>
    private const int MaxSpecificationDepth = 8;

    public SigNode GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind)
    {
        // Tested before the increment: counts 0 to 7 pass, so eight levels may be open and a ninth
        // throws.
        if (specificationDepth >= MaxSpecificationDepth)
            throw new BadImageFormatException($"type specifications nest more than {MaxSpecificationDepth} deep (or refer to themselves)");
        specificationDepth++;
        try { return reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext); }
        finally { specificationDepth--; }
    }

    public SigNode GetSZArrayType(SigNode elementType) => new() { Kind = SigKind.Array, Element = elementType };
    /// <summary>
    /// Only the rank survives; sizes and lower bounds are dropped, so arrays differing just in
    /// those compare as the same.
    /// </summary>
    public SigNode GetArrayType(SigNode elementType, ArrayShape shape) => new() { Kind = SigKind.MultiArray, Element = elementType, Index = shape.Rank };
    public SigNode GetByReferenceType(SigNode elementType) => new() { Kind = SigKind.ByRef, Element = elementType };
    public SigNode GetPointerType(SigNode elementType) => new() { Kind = SigKind.Pointer, Element = elementType };
    public SigNode GetGenericInstantiation(SigNode genericType, ImmutableArray<SigNode> typeArguments) =>
        new() { Kind = SigKind.GenericInstance, Element = genericType, Arguments = typeArguments };
    public SigNode GetGenericTypeParameter(object? genericContext, int index) => new() { Kind = SigKind.TypeParameter, Index = index };
    public SigNode GetGenericMethodParameter(object? genericContext, int index) => new() { Kind = SigKind.MethodParameter, Index = index };
    /// <summary>
    /// Drops the modifier, so a volatile int decodes as plain int and no Modified node is created
    /// here.
    /// </summary>
    public SigNode GetModifiedType(SigNode modifier, SigNode unmodifiedType, bool isRequired) => unmodifiedType;
    public SigNode GetPinnedType(SigNode elementType) => elementType;
    /// <summary>
    /// Parameter and return types are lost: every function pointer becomes IntPtr, and Same cannot
    /// tell two of them apart.
    /// </summary>
    public SigNode GetFunctionPointerType(MethodSignature<SigNode> signature) => new() { Kind = SigKind.Native, Native = typeof(IntPtr) };
}
