/*
 * Separates plain numeric conversions from overflow-checked ones, per target type.
 */
namespace Interpreter.Code;

/// <summary>Target of a conversion instruction.</summary>
internal enum ConvCode
{
    I1, U1, I2, U2, I4, U4, I8, U8, R4, R8, RUn,
    OvfI1, OvfU1, OvfI2, OvfU2, OvfI4, OvfU4, OvfI8, OvfU8,
    /// <summary>
    /// The source is read as unsigned, so int -1 overflows OvfUnI4.
    /// </summary>
    OvfUnI1, OvfUnU1, OvfUnI2, OvfUnU2, OvfUnI4, OvfUnU4, OvfUnI8, OvfUnU8,
}
