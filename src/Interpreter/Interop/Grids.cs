using Interpreter.Runtime;

namespace Interpreter.Interop;

/// <summary>
/// Elements of two-dimensional arrays of the common scalar types read and written in place, without
/// the boxing and the index array of <c>Array.GetValue</c> and <c>SetValue</c>. The indices are
/// checked by the array access itself, with the runtime's own exception.
/// </summary>
internal static class Grids
{
    public static bool TryLoad(Array array, int i, int j, SlotStore dst, int di)
    {
        ref var d = ref dst.Slots[di];
        switch (array)
        {
            case int[,] ia: d.Value = ia[i, j]; d.Tag = SlotTag.Int32; break;
            case float[,] fa: d.Float = fa[i, j]; d.Tag = SlotTag.Float; break;
            case double[,] da: d.Double = da[i, j]; d.Tag = SlotTag.Double; break;
            case long[,] la: d.Int64 = la[i, j]; d.Tag = SlotTag.Int64; break;
            default: return false;
        }
        dst.Objects[di] = null;
        return true;
    }

    public static bool TryStore(Array array, int i, int j, SlotStore src, int si)
    {
        ref var s = ref src.Slots[si];
        switch (array)
        {
            case int[,] ia: ia[i, j] = s.Value; return true;
            case float[,] fa: fa[i, j] = s.Float; return true;
            case double[,] da: da[i, j] = s.Double; return true;
            case long[,] la: la[i, j] = s.Int64; return true;
            default: return false;
        }
    }
}
