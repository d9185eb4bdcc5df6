using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.Arm;
using System.Runtime.Intrinsics.X86;

namespace Interpreter.Runtime;

/// <summary>
/// Float addition and multiplication with the operands kept in the order written. The JIT may swap
/// the operands of a plain a + b or a * b, which changes nothing but which NaN comes out when both
/// are NaN; these give the first operand's, as compiled native code of a + b does, so that bound
/// operations match native ones bit for bit.
/// </summary>
internal static class OrderedFloat
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Add(float a, float b)
    {
        if (Sse.IsSupported) return Sse.AddScalar(Vector128.CreateScalarUnsafe(a), Vector128.CreateScalarUnsafe(b)).ToScalar();
        if (AdvSimd.IsSupported) return AdvSimd.AddScalar(Vector64.CreateScalarUnsafe(a), Vector64.CreateScalarUnsafe(b)).ToScalar();
        return a + b;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Multiply(float a, float b)
    {
        if (Sse.IsSupported) return Sse.MultiplyScalar(Vector128.CreateScalarUnsafe(a), Vector128.CreateScalarUnsafe(b)).ToScalar();
        if (AdvSimd.IsSupported) return AdvSimd.MultiplyScalar(Vector64.CreateScalarUnsafe(a), Vector64.CreateScalarUnsafe(b)).ToScalar();
        return a * b;
    }
}
