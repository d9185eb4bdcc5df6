using Interpreter.Code;

namespace Interpreter.Translation;

/// <summary>
/// The element instruction for a primitive array: the one that reads or writes the array as exactly
/// the element type it is expected to be, so that the executor tests one array type and touches the
/// element directly. The expected type is the array's own where its static type names a primitive
/// vector whose elements the instruction reads the same way (a <c>bool[]</c> read by <c>ldelem.u1</c>),
/// otherwise the instruction's own.
/// </summary>
internal static class TypedElements
{
    /// <summary>The load of an element of kind <paramref name="instruction"/> from an array whose static type is <paramref name="array"/>.</summary>
    public static Op Load(TypeCode instruction, Type? array) => Expected(instruction, array, load: true) switch
    {
        TypeCode.Boolean => Op.LdElemBool,
        TypeCode.SByte => Op.LdElemI1,
        TypeCode.Byte => Op.LdElemU1,
        TypeCode.Int16 => Op.LdElemI2,
        TypeCode.UInt16 => Op.LdElemU2,
        TypeCode.Char => Op.LdElemChar,
        TypeCode.Int32 => Op.LdElemI4,
        TypeCode.UInt32 => Op.LdElemU4,
        TypeCode.Int64 => Op.LdElemI8,
        TypeCode.UInt64 => Op.LdElemU8,
        TypeCode.Single => Op.LdElemR4,
        TypeCode.Double => Op.LdElemR8,
        _ => Op.LdElem,
    };

    /// <summary>The store of an element of kind <paramref name="instruction"/> into an array whose static type is <paramref name="array"/>.</summary>
    public static Op Store(TypeCode instruction, Type? array) => Expected(instruction, array, load: false) switch
    {
        TypeCode.Boolean => Op.StElemBool,
        TypeCode.SByte => Op.StElemI1,
        TypeCode.Byte => Op.StElemU1,
        TypeCode.Int16 => Op.StElemI2,
        TypeCode.UInt16 => Op.StElemU2,
        TypeCode.Char => Op.StElemChar,
        TypeCode.Int32 => Op.StElemI4,
        TypeCode.UInt32 => Op.StElemU4,
        TypeCode.Int64 => Op.StElemI8,
        TypeCode.UInt64 => Op.StElemU8,
        TypeCode.Single => Op.StElemR4,
        TypeCode.Double => Op.StElemR8,
        _ => Op.StElem,
    };

    /// <summary>The form of a typed store that takes the stored value as a constant (Imm), where there is one.</summary>
    public static Op? WithConstant(Op store) => store == Op.StElemBool ? Op.StElemBoolImm : null;

    /// <summary>
    /// The element type to expect: the static array's when it has the instruction's width and kind
    /// (integer or floating point) and, for a load narrower than 32 bits, its signedness (a load
    /// extends the value as the instruction says); otherwise the instruction's.
    /// </summary>
    private static TypeCode Expected(TypeCode instruction, Type? array, bool load)
    {
        if (array is not { IsSZArray: true } || array.GetElementType() is not { IsPrimitive: true } element) return instruction;
        var own = Type.GetTypeCode(element);
        var (width, floating, signed) = Shape(own);
        var (iWidth, iFloating, iSigned) = Shape(instruction);
        var alike = width != 0 && width == iWidth && floating == iFloating && (!load || width >= 4 || signed == iSigned);
        return alike ? own : instruction;
    }

    /// <summary>Bytes, floating point, signed; width 0 for anything that is not a primitive number.</summary>
    private static (int Width, bool Floating, bool Signed) Shape(TypeCode code) => code switch
    {
        TypeCode.Boolean or TypeCode.Byte => (1, false, false),
        TypeCode.SByte => (1, false, true),
        TypeCode.Char or TypeCode.UInt16 => (2, false, false),
        TypeCode.Int16 => (2, false, true),
        TypeCode.UInt32 => (4, false, false),
        TypeCode.Int32 => (4, false, true),
        TypeCode.UInt64 => (8, false, false),
        TypeCode.Int64 => (8, false, true),
        TypeCode.Single => (4, true, true),
        TypeCode.Double => (8, true, true),
        _ => (0, false, false),
    };
}
